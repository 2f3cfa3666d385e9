/*
 * Turns type names into types and creates instances from them, with helpers that inspect types.
 * EnsureCache builds the name table, the type list and the former names once under a lock, and the
 * lookups go through it first. GetType tries the table, then lets ResolveComposite put together
 * arrays and generics from known parts. GetTypeIncludingFormerNames adds a fallback in which
 * TryGetFormerType rewrites an old name into the current one and sends it back through GetType.
 * These methods call each other recursively for generic arguments, so each nested argument must
 * itself be a known type.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Veltrix.Utilities;

/// <summary>Marks a type with a full name it had before (type names stored in configuration and caches keep resolving).</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum, AllowMultiple = true, Inherited = false)]
public sealed class FormerlyKnownAsAttribute(string previousName) : Attribute
{
    /// <summary>
    /// Becomes a key of the former names exactly as written. Lookups cut the generic arity off, so
    /// a generic type is declared as "Old.Box" or "Old.Box, Tolvane.Game", not as "Old.Box`1".
    /// </summary>
    public string PreviousName { get; } = previousName;
}

/// <summary>
/// Type lookup and creation by name. Names resolve only against the types known to the framework:
/// every type of the game's own modules (simple name starting with "Tolvane") and a short list of
/// plain value and collection types. A name read from configuration, a patch or a server answer can
/// therefore never reach an arbitrary type of the platform. Tables are built on first use (main
/// thread, at the framework's start) and kept for the process.
/// </summary>
public static partial class ReflectionUtility
{
    private static readonly object s_gate = new();
    /// <summary>
    /// Doubles as the sign that all tables are ready: it is assigned last, and being volatile it
    /// guarantees that a thread seeing it non-null also sees the list and the scanned former names.
    /// </summary>
    private static volatile Dictionary<string, Type>? s_types;
    /// <summary>
    /// Holds types of the framework's own modules; the plain types are in the name table but not
    /// here, so listings and inheritance searches over it leave them out.
    /// </summary>
    private static List<Type> s_typeList = [];
    /// <summary>
    /// Concurrent because AddFormerTypeName writes to it after the build, outside the lock.
    /// </summary>
    private static readonly ConcurrentDictionary<string, string> s_formerNames = new(StringComparer.Ordinal);
    private static bool s_formerNamesScanned;

    /// <summary>
    /// The open generic definitions are entered under names such as
    /// "System.Collections.Generic.List`1", from which ResolveComposite builds constructed types
    /// like a list of integers.
    /// </summary>
    private static readonly Type[] s_plainTypes =
    [
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
        typeof(float), typeof(double), typeof(decimal), typeof(char), typeof(string), typeof(DateTime), typeof(TimeSpan), typeof(Guid),
        typeof(List<>), typeof(Dictionary<,>), typeof(Nullable<>),
    ];

    /// <summary>Simple names of modules whose types are never listed (test tooling and the like).</summary>
    public static IList<string> IgnoredAssemblies { get; set; } = ["Tolvane.Bench"];

    /// <summary>Former full name → current name (assembly-qualified, stripped of qualifiers).</summary>
    public static IReadOnlyDictionary<string, string> FormerTypeNamesMap
    {
        get
        {
            // Forces the attribute scan first. The result is the live dictionary, so names added
            // later show up in it.
            EnsureCache();
            return s_formerNames;
        }
    }

    /// <summary>The known type of that full name, or none.</summary>
    public static Type? GetType(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        var types = EnsureCache();
        if (types.TryGetValue(fullName, out var type))
        {
            return type;
        }

        // Reached for assembly-qualified names, arrays and constructed generics, whose text is not
        // a key of the table. Former names are not tried here.
        return ResolveComposite(StripAssemblyFullyQualifiedTypeName(fullName).Trim());
    }

    public static bool TryGetType(string? fullName, out Type? type)
    {
        type = GetType(fullName);
        return type is not null;
    }

    /// <summary>All known types, in listing order.</summary>
    public static IReadOnlyList<Type> GetAllTypes()
    {
        // The list starts empty and is replaced by the build, so it must be read after this call.
        EnsureCache();
        return s_typeList;
    }

    /// <summary>Removes version, culture and key qualifiers from an assembly-qualified name.</summary>
    public static string StripAssemblyFullyQualifiedTypeName(string name) => QualifierPattern().Replace(name, string.Empty);

    /// <summary>The type's assembly-qualified name without version, culture and key qualifiers.</summary>
    public static string GetStrippedAssemblyQualifiedName(Type type) =>
        StripAssemblyFullyQualifiedTypeName(type.AssemblyQualifiedName ?? type.FullName ?? type.Name);

    public static void AddFormerTypeName(Type type, string previousName)
    {
        ArgumentNullException.ThrowIfNull(type);
        AddFormerTypeName(GetStrippedAssemblyQualifiedName(type), previousName);
    }

    public static void AddFormerTypeName(string currentTypeName, string previousName)
    {
        ArgumentException.ThrowIfNullOrEmpty(currentTypeName);
        ArgumentException.ThrowIfNullOrEmpty(previousName);
        EnsureCache();
        // Replaces an entry that an attribute or an earlier call made for the same old name. The
        // old name is stored unstripped, so it has to be given without version, culture or key
        // qualifiers to be found.
        s_formerNames[previousName] = StripAssemblyFullyQualifiedTypeName(currentTypeName);
    }

    /// <summary>Looks a name up, accepting assembly-qualified names and the former names types declare.</summary>
    public static Type? GetTypeIncludingFormerNames(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        var stripped = StripAssemblyFullyQualifiedTypeName(fullName);
        // Splits at the comma outside all brackets: "A.Box`1[[B.C, M]], N" gives the type
        // "A.Box`1[[B.C, M]]" and the assembly "N".
        var comma = LastTopLevelComma(stripped);
        string typeName;
        var assemblyName = string.Empty;
        if (comma >= 1)
        {
            assemblyName = stripped[(comma + 1)..].Trim();
            typeName = stripped[..comma].Trim();
        }
        else
        {
            typeName = stripped.Trim();
        }

        var generic = stripped.EndsWith("]]", StringComparison.Ordinal);
        // A type that exists today wins over a former name spelled the same way.
        var type = GetType(stripped);
        if (type is not null)
        {
            return type;
        }

        if (!generic)
        {
            return TryGetFormerType(typeName, assemblyName, out var former) ? former : null;
        }

        // A name ending in "]]" has nothing after its generic arguments, and so no assembly name.
        // If GetType could not resolve it, it is reported as an error instead of being looked up
        // as a former name.
        if (assemblyName.Length == 0)
        {
            Exceptions.Throw(new InvalidOperationException($"Invalid type name exception for type '{fullName}'. Generic types names are required to have assembly name specified"));
        }

        return null;
    }

    /// <summary>Resolves a former name (generic arguments and array suffix carried over) to the current type.</summary>
    public static bool TryGetFormerType(string fullTypeName, string assemblyName, out Type? type)
    {
        type = null;
        EnsureCache();
        // With "Old.Box" mapped to "New.Box`1, Tolvane.Game", the name "Old.Box`1[[System.Int32,
        // M]][]" loses "[]", is looked up as "Old.Box", and is rebuilt as
        // "New.Box`1[[System.Int32, ...]][], Tolvane.Game", with the argument's own assembly in
        // the brackets. GetType then resolves that text.
        var name = fullTypeName;
        var isArray = name.EndsWith("[]", StringComparison.Ordinal);
        if (isArray)
        {
            name = name[..^2];
        }

        var tick = name.IndexOf('`', StringComparison.Ordinal);
        var baseName = tick >= 0 ? name[..tick] : name;
        var key = assemblyName.Length > 0 ? baseName + ", " + assemblyName : baseName;
        // The entry that names the assembly is preferred; the bare type name is the fallback, so
        // an old name declared without an assembly matches whichever assembly the caller gives.
        if (!s_formerNames.TryGetValue(key, out var current) && !s_formerNames.TryGetValue(baseName, out current))
        {
            return false;
        }

        var currentComma = LastTopLevelComma(current);
        var currentType = currentComma >= 1 ? current[..currentComma].Trim() : current;
        var currentTick = currentType.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0 && currentTick >= 0)
        {
            // The current name of a generic type carries its arity, which is appended again below.
            currentType = currentType[..currentTick];
        }

        var currentAssembly = currentComma >= 1 ? current[(currentComma + 1)..].Trim() : string.Empty;
        var builder = new StringBuilder(currentType);
        if (tick >= 0)
        {
            var open = name.IndexOf('[', tick);
            // A generic name must carry its arguments: "Old.Box`1" alone fails here, since there
            // is no bracket to read them from.
            if (open < 0 || !name.EndsWith(']'))
            {
                ErrorLog($"'{name}' is not a valid generic arguments format.");
                return false;
            }

            var arityText = name[(tick + 1)..open];
            var arguments = SplitGenericArguments(name[(open + 1)..^1]);
            if (arguments is null)
            {
                ErrorLog($"'{name[open..]}' is not a valid generic arguments format.");
                return false;
            }

            // NumberStyles.None accepts digits only, and the count after the backtick has to equal
            // the arguments found, so "`2" with one argument is rejected.
            if (!int.TryParse(arityText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var arity) || arity != arguments.Count)
            {
                ErrorLog($"Invalid generic arguments format for type '{name}'. Passed arguments string was: '{name[open..]}'");
                return false;
            }

            builder.Append('`').Append(arity).Append('[');
            for (var i = 0; i < arguments.Count; i++)
            {
                // Arguments may use former names as well, at any depth, because the lookup
                // recurses. Each is written back under its current name.
                var argument = GetTypeIncludingFormerNames(arguments[i]);
                if (argument is null)
                {
                    ErrorLog($"Unknown type '{arguments[i]}' while resolving generic type.");
                    return false;
                }

                builder.Append(i > 0 ? ",[" : "[").Append(GetStrippedAssemblyQualifiedName(argument)).Append(']');
            }

            builder.Append(']');
        }

        if (isArray)
        {
            builder.Append("[]");
        }

        if (currentAssembly.Length > 0)
        {
            builder.Append(", ").Append(currentAssembly);
        }

        type = GetType(builder.ToString());
        return type is not null;
    }

    /// <summary>Creates the named type (former names included) with the given constructor arguments.</summary>
    public static object? CreateInstance(string typeFullName, params object?[] args) => CreateInstance(GetTypeIncludingFormerNames(typeFullName), args);

    /// <summary>
    /// Gives null for a missing type and for one that cannot be instantiated: abstract, static,
    /// interface or with open generic parameters.
    /// </summary>
    public static object? CreateInstance(Type? type, params object?[] args)
    {
        if (type is null || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            return null;
        }

        try
        {
            // Non-public constructors are accepted in both forms. Just a missing constructor is
            // turned into a log entry and null; an exception thrown inside a constructor reaches
            // the caller wrapped in TargetInvocationException.
            return args.Length == 0
                ? Activator.CreateInstance(type, nonPublic: true)
                : Activator.CreateInstance(type, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        }
        catch (MissingMethodException)
        {
            ErrorLog($"Type {type.FullName} has no constructor taking {args.Length} argument(s).");
            return null;
        }
    }

    /// <summary>Known types that derive from or implement <paramref name="baseType"/>, in listing order.</summary>
    public static List<Type> GetInheritingTypes(Type baseType, bool includeAbstract = false, bool includeInterfaces = false, Assembly? customAssembly = null,
        IReadOnlyCollection<Type>? excludingDerivingFrom = null, bool includeBaseType = false)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        // A custom assembly is scanned directly, so its types need not be in the known list.
        IEnumerable<Type> source = customAssembly is null ? GetAllTypes() : SafeTypes(customAssembly);
        var result = new List<Type>();
        foreach (var type in source)
        {
            // Reflection reports interfaces as abstract too, hence the extra check: interfaces
            // depend on includeInterfaces alone, whatever includeAbstract says.
            if ((type.IsAbstract && !type.IsInterface && !includeAbstract) || (type.IsInterface && !includeInterfaces))
            {
                continue;
            }

            if (type == baseType ? !includeBaseType : !InheritsOrImplements(type, baseType))
            {
                continue;
            }

            // A type counts as deriving from itself here, so the listed types are left out along
            // with their descendants.
            if (excludingDerivingFrom is { Count: > 0 } && excludingDerivingFrom.Any(e => InheritsOrImplements(type, e)))
            {
                continue;
            }

            result.Add(type);
        }

        return result;
    }

    public static bool InheritsOrImplements(Type checkedType, Type baseType)
    {
        // No type is assignable to an open definition, so each class up the chain is compared by
        // its own definition: a class derived from List<int> matches List<>.
        if (baseType.IsGenericTypeDefinition)
        {
            for (var t = checkedType; t is not null && t != typeof(object); t = t.BaseType)
            {
                if (t.IsGenericType && t.GetGenericTypeDefinition() == baseType)
                {
                    return true;
                }
            }

            return false;
        }

        return baseType.IsAssignableFrom(checkedType);
    }

    /// <summary>None for reference types; a default instance for value types.</summary>
    public static object? GetDefaultValue(Type? type)
    {
        if (type is null || !type.IsValueType)
        {
            return null;
        }

        // Open generic types and non-public value types are refused with an exception rather than
        // answered with null, which would look like a reference type's default.
        if (type.ContainsGenericParameters || !(type.IsPublic || type.IsNestedPublic))
        {
            throw new ArgumentException($"Cannot create a default value of type {type}.", nameof(type));
        }

        return Activator.CreateInstance(type);
    }

    /// <summary>
    /// Matches List&lt;&gt; itself; a class derived from it does not count.
    /// </summary>
    public static bool IsListOrArray(Type type) => type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    public static bool IsDictionary(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>);

    /// <summary>
    /// One level is taken off: int[][] gives int[], and List&lt;string&gt; gives string.
    /// </summary>
    public static Type GetArrayTypeElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType()!;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return type.GetGenericArguments()[0];
        }

        throw new ArgumentException("Give type is not an array type", nameof(type));
    }

    /// <summary>
    /// Despite its name it returns the property "Values" of the dictionary type, not a field.
    /// </summary>
    public static MemberInfo GetDictionaryValueFieldInfo(Type type)
    {
        if (!IsDictionary(type))
        {
            throw new ArgumentException("Give type is not an dictionary type", nameof(type));
        }

        return type.GetProperty("Values")!;
    }

    /// <summary>Instance fields, public and not: the type's own first, then each base type's, up the chain.</summary>
    public static List<FieldInfo> GetAllFieldsForType(Type t)
    {
        var fields = new List<FieldInfo>();
        for (var type = t; type is not null && type != typeof(object); type = type.BaseType)
        {
            // GetFields on a derived type leaves out the private fields of its bases, so each
            // level is asked separately. DeclaredOnly keeps inherited public fields from being
            // listed twice.
            fields.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        }

        return fields;
    }

    private static Dictionary<string, Type> EnsureCache()
    {
        var types = s_types;
        if (types is not null)
        {
            return types;
        }

        lock (s_gate)
        {
            // Another thread may have finished the build while this one waited for the lock.
            if (s_types is not null)
            {
                return s_types;
            }

            var map = new Dictionary<string, Type>(StringComparer.Ordinal);
            var list = new List<Type>();
            foreach (var type in s_plainTypes)
            {
                // Plain types go in first and TryAdd keeps the first entry, so a module's type
                // with the same full name cannot take their place. Among modules, the first one
                // listed wins.
                map.TryAdd(type.FullName!, type);
            }

            foreach (var assembly in OwnAssemblies())
            {
                foreach (var type in SafeTypes(assembly))
                {
                    if (type.FullName is { } name && map.TryAdd(name, type))
                    {
                        list.Add(type);
                    }
                }
            }

            s_typeList = list;
            if (!s_formerNamesScanned)
            {
                s_formerNamesScanned = true;
                foreach (var type in list)
                {
                    foreach (var attribute in type.GetCustomAttributes<FormerlyKnownAsAttribute>(false))
                    {
                        s_formerNames.TryAdd(attribute.PreviousName, GetStrippedAssemblyQualifiedName(type));
                    }
                }
            }

            // Must stay the last assignment: readers skip the lock as soon as this is set, and
            // would otherwise see an unfinished list or missing former names.
            s_types = map;
            return map;
        }
    }

    /// <summary>
    /// Walks outward from the loaded assemblies through their references, so own modules the
    /// runtime has not loaded yet are loaded and listed too. Foreign assemblies are dropped on
    /// dequeue and their references are not followed.
    /// </summary>
    private static List<Assembly> OwnAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<Assembly>();
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (pending.Count > 0)
        {
            var assembly = pending.Dequeue();
            var name = assembly.GetName().Name ?? string.Empty;
            // An assembly can be queued more than once before it is handled; adding its name here
            // keeps the first and skips the rest.
            if (!IsOwn(name) || !seen.Add(name))
            {
                continue;
            }

            result.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is { } referenceName && IsOwn(referenceName) && !seen.Contains(referenceName))
                {
                    try
                    {
                        pending.Enqueue(Assembly.Load(reference));
                    }
                    catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        // A module missing from this build simply contributes no types.
                    }
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Evaluated while the tables are built, so changing IgnoredAssemblies after the first lookup
    /// has no effect on them.
    /// </summary>
    private static bool IsOwn(string simpleName) =>
        simpleName.StartsWith("Tolvane", StringComparison.Ordinal) && !IgnoredAssemblies.Contains(simpleName);

    private static Type[] SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types fail to load, the exception still carries the others, with null in
            // place of each failure; those are kept so one broken type does not hide its whole
            // module.
            return [.. e.Types.Where(t => t is not null).Cast<Type>()];
        }
    }

    /// <summary>Arrays and constructed generics built only from known parts.</summary>
    private static Type? ResolveComposite(string name)
    {
        var types = EnsureCache();
        var comma = LastTopLevelComma(name);
        if (comma >= 1)
        {
            // The table is keyed by full name alone, so the assembly part is cut off and plays no
            // part in the match.
            name = name[..comma].Trim();
        }

        if (types.TryGetValue(name, out var plain))
        {
            return plain;
        }

        if (name.EndsWith("[]", StringComparison.Ordinal))
        {
            // Takes off one array level per call, so "T[][]" resolves T, then T[], then the outer
            // array. An unknown element type gives null.
            return ResolveComposite(name[..^2])?.MakeArrayType();
        }

        var open = name.IndexOf('[', StringComparison.Ordinal);
        if (open <= 0 || !name.EndsWith(']'))
        {
            return null;
        }

        // The text before the bracket includes the arity, as in
        // "System.Collections.Generic.Dictionary`2", and has to be a known open definition.
        if (!types.TryGetValue(name[..open], out var definition) || !definition.IsGenericTypeDefinition)
        {
            return null;
        }

        var arguments = SplitGenericArguments(name[(open + 1)..^1]);
        if (arguments is null || arguments.Count != definition.GetGenericArguments().Length)
        {
            return null;
        }

        var resolved = new Type[arguments.Count];
        for (var i = 0; i < arguments.Count; i++)
        {
            // Goes back through GetType, so an argument may itself be an array or a generic, and
            // one unknown argument makes the whole name unresolved.
            var argument = GetType(arguments[i]);
            if (argument is null)
            {
                return null;
            }

            resolved[i] = argument;
        }

        try
        {
            return definition.MakeGenericType(resolved);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>"[A, x],[B, y]" → "A, x" and "B, y"; none when the brackets do not balance.</summary>
    private static List<string>? SplitGenericArguments(string text)
    {
        var result = new List<string>();
        var depth = 0;
        var start = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '[')
            {
                // Just the outermost bracket starts an argument; deeper ones are copied as part of
                // its text, so "[A`1[[B, y]], x]" yields the single argument "A`1[[B, y]], x".
                if (depth == 0)
                {
                    start = i + 1;
                }

                depth++;
            }
            else if (c == ']')
            {
                depth--;
                if (depth < 0)
                {
                    return null;
                }

                if (depth == 0)
                {
                    result.Add(text[start..i].Trim());
                }
            }
            else if (depth == 0 && c != ',' && !char.IsWhiteSpace(c))
            {
                // A bare argument without brackets ("List`1[System.Int32]").
                var end = text.IndexOf(',', i);
                end = end < 0 ? text.Length : end;
                result.Add(text[i..end].Trim());
                // Jumps to the comma, which the loop's increment then steps over:
                // "System.Int32,System.String" gives two arguments.
                i = end;
            }
        }

        return depth == 0 ? result : null;
    }

    /// <summary>
    /// Scans from the end, so "]" opens a level and "[" closes it, and commas inside generic
    /// arguments are passed over. Callers test for 1 or more, which treats both -1 and a leading
    /// comma as having no assembly part.
    /// </summary>
    private static int LastTopLevelComma(string text)
    {
        var depth = 0;
        for (var i = text.Length - 1; i >= 0; i--)
        {
            var c = text[i];
            if (c == ']')
            {
                depth++;
            }
            else if (c == '[')
            {
                depth--;
            }
            else if (c == ',' && depth == 0)
            {
                return i;
            }
        }

        return -1;
    }

    private static void ErrorLog(string message) => Logging.Log.Error(message);

    [GeneratedRegex(@", ((Culture|PublicKeyToken)=\w*)|(, Version=\d+.\d+.\d+.\d+)")]
    private static partial Regex QualifierPattern();
}

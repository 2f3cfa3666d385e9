/*
 * Builds objects from a PropertyTree by reflection. DeserializeFromPropertyTree is the recursive
 * centre: it settles the type from the marker first, then picks one reading by type: raw tree,
 * wrapped value, loose object, list, dictionary, or a created instance whose fields PopulateFields
 * sets. Leaves go through TryParseValueType, which handles null and logging, and on to
 * TryParseText, which converts the text. Subtrees come back to the centre. A value that cannot be
 * read ends as a default, a skipped entry or an untouched field, depending on what holds it.
 */
using System.Collections;
using System.Globalization;
using Veltrix.Configuration;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Json;

/// <summary>
/// Tree → object. A "core_InstanceType" marker chooses the concrete type, but only among the
/// framework's known types and only when it can be held by the requested type: a patch or a server
/// answer cannot make the reader construct anything else. Unparseable leaves are logged and leave
/// the field as it was.
/// </summary>
public static class JsonDeserializer
{
    /// <summary>
    /// The checks run from special to general, so their order matters. The args go to the
    /// constructor of this call's own instance; the recursive calls pass none.
    /// </summary>
    public static object? DeserializeFromPropertyTree(Type? type, PropertyTree? propertyTree, params object?[] args)
    {
        if (propertyTree is null)
        {
            Exceptions.Throw(new ArgumentException("Property tree cannot be null", nameof(propertyTree)));
            return null;
        }

        // Must run before the null check on type, because a marker may supply a type where the
        // caller gave none.
        if (!ResolveMarkedType(ref type, propertyTree, out var rejected))
        {
            return rejected;
        }

        if (type is null)
        {
            Exceptions.Throw(new ArgumentException("Type cannot be null when deserializing object", nameof(type)));
            return null;
        }

        // Apart from Config, the tree itself is handed back, not a copy, so the result and the
        // source share later changes.
        if (typeof(PropertyTree).IsAssignableFrom(type))
        {
            return type == typeof(Configuration.Config) ? new Configuration.Config(propertyTree) : propertyTree;
        }

        // Tested before the object and container cases, which would read the wrapper's own keys as
        // data. By now type is the marked one, if the marker was accepted. A leaf wins over a
        // subtree under the same key.
        if (propertyTree.Properties.ContainsKey(JsonSerializer.InstanceValueKey) || propertyTree.PropertyTrees.ContainsKey(JsonSerializer.InstanceValueKey))
        {
            // Loosely typed value: {"core_InstanceType": ..., "core_InstanceValue": ...}.
            return propertyTree.Properties.TryGetValue(JsonSerializer.InstanceValueKey, out var leaf)
                ? ParseLeaf(type, leaf, JsonSerializer.InstanceValueKey)
                : DeserializeFromPropertyTree(type, propertyTree.PropertyTrees[JsonSerializer.InstanceValueKey]);
        }

        // No concrete type is known here, so the shape decides: [1,2] becomes an object array and
        // {"a":1} a dictionary with string keys.
        if (type == typeof(object))
        {
            return propertyTree.HasSequentialLayout ? ToArray(propertyTree) : ToDictionary(propertyTree);
        }

        if (ReflectionUtility.IsListOrArray(type))
        {
            return ReadList(type, propertyTree);
        }

        if (ReflectionUtility.IsDictionary(type))
        {
            return ReadDictionary(type, propertyTree);
        }

        var instance = ReflectionUtility.CreateInstance(type, args);
        if (instance is null)
        {
            Log.ErrorFormat("Could not create an instance of type {0} while deserializing.", type);
            return null;
        }

        // Such a type reads the tree itself, so PopulateFields is skipped for it.
        if (instance is ICustomJsonSerialization custom)
        {
            custom.Deserialize(propertyTree);
            return instance;
        }

        PopulateFields(instance, propertyTree);
        return instance;
    }

    /// <summary>Fills the fields of <paramref name="instance"/> that the tree names.</summary>
    internal static void PopulateFields(object instance, PropertyTree propertyTree)
    {
        // The runtime type is used, so the fields of a marked subclass are looked up even when the
        // caller asked for its base.
        var type = instance.GetType();
        foreach (var (key, property) in propertyTree.Properties)
        {
            var descriptor = JsonUtility.GetFieldForKey(type, key);
            // A key without a matching field is passed over silently, so a tree may carry more
            // than the type has.
            if (descriptor is null)
            {
                continue;
            }

            // A JSON null counts as parsed and resets the field to its default; text that does not
            // parse leaves the earlier value in place.
            if (TryParseValueType(descriptor.Field.FieldType, property, descriptor.Field.Name, out var parsed))
            {
                descriptor.Field.SetValue(instance, parsed);
            }
        }

        foreach (var (key, subtree) in propertyTree.PropertyTrees)
        {
            var descriptor = JsonUtility.GetFieldForKey(type, key);
            if (descriptor is null)
            {
                continue;
            }

            // Unlike a leaf, a subtree is assigned whatever comes back, so a rejected marker or a
            // failed creation overwrites the field with the default or null. The object the field
            // held before is replaced, not merged.
            descriptor.Field.SetValue(instance, DeserializeFromPropertyTree(descriptor.Field.FieldType, subtree));
        }
    }

    /// <summary>Parses one leaf into <paramref name="type"/>; logs and answers false when it does not parse.</summary>
    public static bool TryParseValueType(Type type, SmartProperty<string> leaf, string name, out object? value)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(leaf);
        var text = leaf.Value;
        // A JsonProperty is null by its ObjectType, so the quoted text "null" stays a four-letter
        // string. Another kind of leaf has no such mark, so there the text itself means null.
        if (leaf is JsonProperty { ObjectType: JsonObjectType.Null } || (text == "null" && leaf is not JsonProperty))
        {
            value = ReflectionUtility.GetDefaultValue(Nullable.GetUnderlyingType(type) is null ? type : null);
            return true;
        }

        if (TryParseText(type, text, out value))
        {
            return true;
        }

        Log.ErrorFormat("Can't parse and match type for field: {0} with value '{1}'", name, text);
        return false;
    }

    /// <summary>Parses a leaf's text into a plain type (numbers in any style, invariant culture); false when it does not fit.</summary>
    internal static bool TryParseText(Type type, string? text, out object? value)
    {
        value = null;
        // Absent text fits the types that can hold null: string and int? succeed with null, int
        // fails.
        if (text is null)
        {
            return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        }

        // A nullable type is parsed as its underlying type; a boxed int can be stored in an int?
        // field as it is.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        var culture = CultureInfo.InvariantCulture;
        const NumberStyles any = NumberStyles.Any;
        if (target == typeof(string) || target == typeof(object))
        {
            value = text;
            return true;
        }

        if (target.IsEnum)
        {
            // Numbers are tried before names. For an enumeration with members 0 and 1 and no flags
            // attribute, "2" fails; one with the attribute accepts it as a combination.
            if (long.TryParse(text, NumberStyles.Integer, culture, out var number))
            {
                var candidate = Enum.ToObject(target, number);

                // A flags enumeration holds combinations (2147483647 is "every severity").
                if (Enum.IsDefined(target, candidate) || target.IsDefined(typeof(FlagsAttribute), false))
                {
                    value = candidate;
                    return true;
                }

                return false;
            }

            // Names must match in case; Enum.TryParse also accepts several names separated by
            // commas.
            if (Enum.TryParse(target, text, ignoreCase: false, out var named))
            {
                value = named;
                return true;
            }

            return false;
        }

        // On a failed parse value holds the type's zero rather than null, so callers must go by
        // the returned bool. NumberStyles.Any lets "1,000" and "1e3" both read as 1000, and "(5)"
        // as -5 in a signed type. Whole-number types fail on "1.5" and on overflow, such as "300"
        // for a byte.
        bool ok;
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Boolean:
                ok = bool.TryParse(text, out var b);
                value = b;
                return ok;
            case TypeCode.Char:
                ok = char.TryParse(text, out var c);
                value = c;
                return ok;
            case TypeCode.SByte:
                ok = sbyte.TryParse(text, any, culture, out var sb);
                value = sb;
                return ok;
            case TypeCode.Byte:
                ok = byte.TryParse(text, any, culture, out var by);
                value = by;
                return ok;
            case TypeCode.Int16:
                ok = short.TryParse(text, any, culture, out var s);
                value = s;
                return ok;
            case TypeCode.UInt16:
                ok = ushort.TryParse(text, any, culture, out var us);
                value = us;
                return ok;
            case TypeCode.Int32:
                ok = int.TryParse(text, any, culture, out var i);
                value = i;
                return ok;
            case TypeCode.UInt32:
                ok = uint.TryParse(text, any, culture, out var ui);
                value = ui;
                return ok;
            case TypeCode.Int64:
                ok = long.TryParse(text, any, culture, out var l);
                value = l;
                return ok;
            case TypeCode.UInt64:
                ok = ulong.TryParse(text, any, culture, out var ul);
                value = ul;
                return ok;
            case TypeCode.Single:
                ok = float.TryParse(text, any, culture, out var f);
                value = f;
                return ok;
            case TypeCode.Double:
                ok = double.TryParse(text, any, culture, out var d);
                value = d;
                return ok;
            case TypeCode.Decimal:
                ok = decimal.TryParse(text, any, culture, out var m);
                value = m;
                return ok;
            // With no style given, text that carries an offset or Z is converted to local time;
            // text without one gets an unspecified kind.
            case TypeCode.DateTime:
                ok = DateTime.TryParse(text, culture, DateTimeStyles.None, out var date);
                value = date;
                return ok;
            // Other types, such as a class or a list, have no text form here, so a leaf aimed at
            // one counts as unparseable.
            default:
                return false;
        }
    }

    /// <summary>
    /// Applies the instance-type marker to <paramref name="type"/>. False (with the neutral value in
    /// <paramref name="rejected"/>) when the marker names a known type that the requested type cannot hold.
    /// </summary>
    internal static bool ResolveMarkedType(ref Type? type, PropertyTree tree, out object? rejected)
    {
        rejected = null;
        if (!tree.Properties.TryGetValue(JsonSerializer.InstanceTypeKey, out var marker) || string.IsNullOrEmpty(marker.Value))
        {
            return true;
        }

        var marked = ReflectionUtility.GetTypeIncludingFormerNames(marker.Value);
        // An unknown name is not fatal: the requested type stands. If there was none,
        // DeserializeFromPropertyTree then stops at its null-type check.
        if (marked is null)
        {
            Log.ErrorFormat("The instance type '{0}' is not a type known to the framework; reading as {1}.", marker.Value, type?.FullName ?? "nothing");
            return true;
        }

        // A caller asking for the raw tree gets it with the marker still inside, instead of a
        // rejection.
        if (type == typeof(PropertyTree) && !typeof(PropertyTree).IsAssignableFrom(marked))
        {
            return true;
        }

        // The marker may narrow the type but not leave it: a subclass of the requested type
        // passes, while an unrelated type ends the reading of this whole subtree with the
        // requested type's default.
        if (type is not null && !type.IsAssignableFrom(marked))
        {
            Log.ErrorFormat("The instance type '{0}' cannot be read as {1}; using the default value.", marker.Value, type.FullName);
            rejected = ReflectionUtility.GetDefaultValue(type);
            return false;
        }

        type = marked;
        return true;
    }

    /// <summary>
    /// List items and wrapped values need something in their slot, so a leaf that fails to parse
    /// gives the default instead of being dropped.
    /// </summary>
    private static object? ParseLeaf(Type type, SmartProperty<string> leaf, string name) =>
        TryParseValueType(type, leaf, name, out var value) ? value : ReflectionUtility.GetDefaultValue(type);

    /// <summary>
    /// Leaves and subtrees are stored apart, so [1,{},3] is first gathered as keys 0, 2, 1; sorting
    /// by index restores 0, 1, 2. Trees without sequential layout yield their leaves first, then
    /// their subtrees.
    /// </summary>
    private static IEnumerable<(string Key, SmartProperty<string>? Leaf, PropertyTree? Tree)> ChildrenInKeyOrder(PropertyTree tree)
    {
        var children = new List<(string Key, SmartProperty<string>? Leaf, PropertyTree? Tree)>(tree.Count);
        foreach (var (key, leaf) in tree.Properties)
        {
            children.Add((key, leaf, null));
        }

        foreach (var (key, subtree) in tree.PropertyTrees)
        {
            children.Add((key, null, subtree));
        }

        if (tree.HasSequentialLayout)
        {
            children.Sort(static (a, b) => IndexOf(a.Key).CompareTo(IndexOf(b.Key)));
        }

        return children;
    }

    /// <summary>
    /// Compared as numbers, 10 follows 9, which text order would reverse. A key that is not plain
    /// digits, or is too large for an int, sorts to the end.
    /// </summary>
    private static int IndexOf(string key) => int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index) ? index : int.MaxValue;

    private static object? ReadList(Type type, PropertyTree tree)
    {
        Type elementType;
        try
        {
            elementType = ReflectionUtility.GetArrayTypeElementType(type);
        }
        catch (ArgumentException)
        {
            Log.ErrorFormat("Could not fetch array element type from array of type {0}", type);
            return null;
        }

        // Collected first because an array needs its length at creation. A failed leaf keeps its
        // place: [1,"x",3] read as int[] gives three items, the middle one the default.
        var items = new List<object?>();
        var position = 0;
        foreach (var (_, leaf, subtree) in ChildrenInKeyOrder(tree))
        {
            items.Add(leaf is not null ? ParseLeaf(elementType, leaf, string.Format(CultureInfo.InvariantCulture, "array[{0}]", position)) : DeserializeFromPropertyTree(elementType, subtree));
            position++;
        }

        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        // Needs a concrete type with a parameterless constructor that implements the non-generic
        // IList.
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>
    /// Expects the type itself to carry two generic arguments, key type first and value type
    /// second.
    /// </summary>
    private static object ReadDictionary(Type type, PropertyTree tree)
    {
        var arguments = type.GetGenericArguments();
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var (key, leaf) in tree.Properties)
        {
            // Unlike a list, a dictionary drops an entry whose key or leaf does not parse. A bad
            // value is logged by TryParseValueType; a bad key is skipped without a message.
            if (TryParseText(arguments[0], key, out var parsedKey) && parsedKey is not null && TryParseValueType(arguments[1], leaf, key, out var value))
            {
                // The indexer replaces where Add would throw: with int keys, "1" and "01" both
                // become 1 and the later one wins.
                dictionary[parsedKey] = value;
            }
        }

        foreach (var (key, subtree) in tree.PropertyTrees)
        {
            if (TryParseText(arguments[0], key, out var parsedKey) && parsedKey is not null)
            {
                dictionary[parsedKey] = DeserializeFromPropertyTree(arguments[1], subtree);
            }
        }

        return dictionary;
    }

    /// <summary>
    /// Items may be of mixed kinds: [1,"a",[true]] gives a long, a string and a nested object
    /// array.
    /// </summary>
    private static object?[] ToArray(PropertyTree tree) =>
        [.. ChildrenInKeyOrder(tree).Select(c => c.Leaf is not null ? LooseValue(c.Leaf) : DeserializeFromPropertyTree(typeof(object), c.Tree))];

    /// <summary>
    /// Keys are case-sensitive, and nested objects without a marker become dictionaries in turn.
    /// Leaves are entered before subtrees, so the order of a mixed object need not be that of its
    /// text.
    /// </summary>
    private static Dictionary<string, object?> ToDictionary(PropertyTree tree)
    {
        var result = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, leaf) in tree.Properties)
        {
            result[key] = LooseValue(leaf);
        }

        foreach (var (key, subtree) in tree.PropertyTrees)
        {
            result[key] = DeserializeFromPropertyTree(typeof(object), subtree);
        }

        return result;
    }

    /// <summary>
    /// The order of the arms matters: a number is tried as long first and then falls to double. So
    /// 5 gives a long, while 1.5, 1e3 and whole numbers beyond the range of long give doubles, the
    /// last with possible loss of digits. A leaf that is not a JsonProperty stays text, since it
    /// carries no kind.
    /// </summary>
    private static object? LooseValue(SmartProperty<string> leaf) => leaf switch
    {
        JsonProperty { ObjectType: JsonObjectType.Null } => null,
        JsonProperty { ObjectType: JsonObjectType.Boolean } p => p.Value == "true",
        JsonProperty { ObjectType: JsonObjectType.Number } p when long.TryParse(p.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole) => whole,
        JsonProperty { ObjectType: JsonObjectType.Number } p => double.Parse(p.Value, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => leaf.Value,
    };
}

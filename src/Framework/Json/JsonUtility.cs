using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Veltrix.Utilities;

namespace Veltrix.Json;

/// <summary>Field selection shared by both directions, the number grammar and pretty printing.</summary>
public static class JsonUtility
{
    // Worker threads serialize too (server connector), so the per-type caches are concurrent maps.
    private static readonly ConcurrentDictionary<Type, FieldDescriptor[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldDescriptor>> s_byKey = new();

    /// <summary>
    /// Fields written and read for <paramref name="type"/>: the type's own in declaration order, then
    /// each base type's. Public unless marked not to; non-public only when marked to; never
    /// constants, static or delegate-typed fields, nor fields carrying one of <paramref name="ignoreFieldAttributesTypes"/>.
    /// </summary>
    public static List<FieldInfo> GetSerializableFields(Type type, IReadOnlyCollection<Type>? ignoreFieldAttributesTypes = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<FieldInfo>();
        foreach (var field in ReflectionUtility.GetAllFieldsForType(type))
        {
            if (field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType) || field.IsDefined(typeof(DontSerializeToJsonAttribute), true))
            {
                continue;
            }

            var take = field.IsPublic ? !field.IsDefined(typeof(NonSerializedAttribute), false) : field.IsDefined(typeof(SerializeToJsonAttribute), true);
            if (!take)
            {
                continue;
            }

            if (ignoreFieldAttributesTypes is { Count: > 0 } && ignoreFieldAttributesTypes.Any(a => field.IsDefined(a, true)))
            {
                continue;
            }

            result.Add(field);
        }

        return result;
    }

    /// <summary>The JSON number grammar (RFC 8259); an empty text is not a number.</summary>
    public static bool IsValidJsonNumber(string? val) => IsValidJsonNumber(val.AsSpan());

    /// <inheritdoc cref="IsValidJsonNumber(string?)"/>
    internal static bool IsValidJsonNumber(ReadOnlySpan<char> val)
    {
        if (val.IsEmpty)
        {
            return false;
        }

        var i = 0;
        var n = val.Length;
        if (val[i] == '-')
        {
            i++;
        }

        if (i >= n)
        {
            return false;
        }

        if (val[i] == '0')
        {
            i++;
        }
        else if (val[i] is >= '1' and <= '9')
        {
            SkipDigits(val, ref i);
        }
        else
        {
            return false;
        }

        if (i < n && val[i] == '.')
        {
            i++;
            if (!SkipDigits(val, ref i))
            {
                return false;
            }
        }

        if (i < n && (val[i] == 'e' || val[i] == 'E'))
        {
            i++;
            if (i < n && (val[i] == '+' || val[i] == '-'))
            {
                i++;
            }

            if (!SkipDigits(val, ref i))
            {
                return false;
            }
        }

        return i == n;
    }

    /// <summary>Moves <paramref name="i"/> past a run of ASCII digits; true when there was at least one.</summary>
    private static bool SkipDigits(ReadOnlySpan<char> text, ref int i)
    {
        var start = i;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            i++;
        }

        return i > start;
    }

    /// <summary>Indents with tabs after "{" and "[", breaks lines after ",", one blank after ":"; strings are copied as they are.</summary>
    public static string PrettyPrintJson(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var builder = new StringBuilder(str.Length * 2);
        var depth = 0;
        var inString = false;
        for (var i = 0; i < str.Length; i++)
        {
            var c = str[i];
            if (c == '"')
            {
                var backslashes = 0;
                for (var j = i - 1; j >= 0 && str[j] == '\\'; j--)
                {
                    backslashes++;
                }

                if (backslashes % 2 == 0)
                {
                    inString = !inString;
                }

                builder.Append(c);
                continue;
            }

            if (inString)
            {
                builder.Append(c);
                continue;
            }

            switch (c)
            {
                case '{':
                case '[':
                    builder.Append(c).Append('\n');
                    depth++;
                    builder.Append('\t', depth);
                    break;
                case '}':
                case ']':
                    depth = Math.Max(0, depth - 1);
                    builder.Append('\n').Append('\t', depth).Append(c);
                    break;
                case ',':
                    builder.Append(c).Append('\n').Append('\t', depth);
                    break;
                case ':':
                    builder.Append(c).Append(' ');
                    break;
                default:
                    builder.Append(c);
                    break;
            }
        }

        return builder.ToString();
    }

    internal static FieldDescriptor[] GetDescriptors(Type type) =>
        s_fields.GetOrAdd(type, static t => [.. GetSerializableFields(t).Select(f => new FieldDescriptor(f))]);

    /// <summary>The field whose alias (or, without alias, whose name) equals <paramref name="key"/> exactly.</summary>
    internal static FieldDescriptor? GetFieldForKey(Type type, string key)
    {
        var map = s_byKey.GetOrAdd(type, static t =>
        {
            var byKey = new Dictionary<string, FieldDescriptor>(StringComparer.Ordinal);
            foreach (var descriptor in GetDescriptors(t))
            {
                byKey.TryAdd(descriptor.Key, descriptor);
            }

            return byKey;
        });
        return map.TryGetValue(key, out var found) ? found : null;
    }
}

/// <summary>A serializable field with its marks read once.</summary>
internal sealed class FieldDescriptor
{
    public FieldDescriptor(FieldInfo field)
    {
        Field = field;
        Key = field.GetCustomAttribute<SerializeToJsonAsAttribute>(true)?.Alias ?? field.Name;
        AsString = field.IsDefined(typeof(SerializeToJsonAsStringAttribute), true);
        Directly = field.IsDefined(typeof(SerializeToJsonDirectlyAttribute), true);
        GenericObject = field.IsDefined(typeof(GenericObjectAttribute), true);
        var type = field.FieldType;
        var elementAbstract = ReflectionUtility.IsListOrArray(type) && ReflectionUtility.GetArrayTypeElementType(type) is { } element && (element.IsAbstract || element.IsInterface);
        EncodeType = field.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true) || GenericObject || type.IsAbstract || type.IsInterface || elementAbstract;
    }

    public FieldInfo Field { get; }

    public string Key { get; }

    public bool AsString { get; }

    public bool Directly { get; }

    public bool GenericObject { get; }

    /// <summary>Values written from this field carry the type marker.</summary>
    public bool EncodeType { get; }
}

/*
 * Turns an object graph into JSON text by reflection. Serialize rents one text buffer and hands it
 * to Write, which picks a form from the value's runtime type: scalars directly, trees through
 * JsonWriter, dictionaries through WriteDictionary, other enumerables as arrays, and the rest
 * field by field from the descriptors JsonUtility caches per type. Write and WriteDictionary call
 * each other for nested values, passing the same buffer and a depth that grows by one per level.
 * Every branch must append exactly one JSON value, since the caller has already written the comma,
 * key and colon in front of it.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Veltrix.Configuration;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Json;

/// <summary>
/// Object → text from fields. Numbers in the invariant culture ("G7" for floats, "G15" for doubles),
/// enumerations as integers, dates in the sortable form. Unsupported values are logged and written
/// as null; nothing here throws for them.
/// </summary>
public static class JsonSerializer
{
    public const string InstanceTypeKey = "core_InstanceType";
    /// <summary>
    /// Used only in the wrapper around a generic-object field, after the type key; elsewhere the
    /// type key stands alone as the first member, beside the fields.
    /// </summary>
    public const string InstanceValueKey = "core_InstanceValue";

    // Deeper than this is a reference cycle in practice; written as null instead of overflowing the stack.
    private const int MaxDepth = 64;

    /// <summary>The JSON of <paramref name="objectToSerialize"/>, preceded by "<paramref name="key"/>": when the key is not empty.</summary>
    public static string Serialize(object? objectToSerialize, string? key = null)
    {
        // ToString copies the characters out before the buffer goes back to the pool at the end of
        // the method.
        using var builder = new JsonTextBuffer(128);
        if (!string.IsNullOrEmpty(key))
        {
            // With a key the result is a fragment such as "hp":5, to be placed inside an object,
            // not a document of its own.
            JsonWriter.AppendQuoted(builder, key);
            builder.Append(':');
        }

        Write(builder, objectToSerialize, null, encodeType: objectToSerialize is not null && objectToSerialize.GetType().IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true), key ?? string.Empty, 0);
        return builder.ToString();
    }

    /// <summary>
    /// The field is null for roots, list elements and dictionary values, so the field marks apply
    /// only to a value read straight from a field. encodeType matters only to the enumerable and
    /// plain-object branches; key serves the log messages.
    /// </summary>
    internal static void Write(JsonTextBuffer builder, object? value, FieldDescriptor? field, bool encodeType, string key, int depth)
    {
        if (field is { GenericObject: true } && value is not null)
        {
            builder.Append('{');
            JsonWriter.AppendQuoted(builder, InstanceTypeKey);
            builder.Append(':');
            JsonWriter.AppendQuoted(builder, ReflectionUtility.GetStrippedAssemblyQualifiedName(value.GetType()));
            builder.Append(',');
            JsonWriter.AppendQuoted(builder, InstanceValueKey);
            builder.Append(':');
            // Passing no field keeps this branch from matching again and recursing without end. It
            // also means that the string and direct marks of the field don't reach the wrapped
            // value.
            Write(builder, value, null, encodeType: false, key, depth + 1);
            builder.Append('}');
            return;
        }

        if (value is null)
        {
            builder.Append("null");
            return;
        }

        // The root has depth 0, so plain values are written down to depth 64 and logged as null at
        // 65. A generic-object wrapper uses up one level itself.
        if (depth > MaxDepth)
        {
            Log.ErrorFormat("Unable to parse object {0} of type {1} with key {2}", value, value.GetType(), key);
            builder.Append("null");
            return;
        }

        var asString = field is { AsString: true };
        switch (value)
        {
            // Must be caught before the enumerable branch, where a string would become an array of
            // its characters.
            case string text:
                JsonWriter.AppendQuoted(builder, text);
                return;
            case char c:
                JsonWriter.AppendQuoted(builder, c.ToString());
                return;
            case bool b:
                AppendRaw(builder, b ? "true" : "false", asString);
                return;
            // G7 may give an exponent, as in 1.677722E+07 for 16777216f, which is still a valid
            // JSON number. NaN and the infinities are forced into quotes whatever the field says.
            case float f:
                AppendNumber(builder, f.ToString("G7", CultureInfo.InvariantCulture), asString || !float.IsFinite(f));
                return;
            case double d:
                AppendNumber(builder, d.ToString("G15", CultureInfo.InvariantCulture), asString || !double.IsFinite(d));
                return;
            case Enum e:
                // Formatting the enumeration itself would give its name; converting to the
                // underlying type first gives the number, so JsonObjectType.Number is written as
                // 2.
                var underlying = Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), CultureInfo.InvariantCulture);
                AppendRaw(builder, Convert.ToString(underlying, CultureInfo.InvariantCulture)!, asString);
                return;
            case sbyte or byte or short or ushort or int or uint or long or ulong or decimal:
                AppendRaw(builder, ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture), asString);
                return;
            case DateTime date:
                JsonWriter.AppendQuoted(builder, date.ToString("s", CultureInfo.InvariantCulture));
                return;
            case PropertyTree tree:
                JsonWriter.Write(builder, tree);
                return;
            // Comes before the dictionary, enumerable and field branches, so a type's own tree
            // wins over its structure. No type marker is added here, even when encodeType is set.
            case ICustomJsonSerialization custom:
                var customTree = custom.Serialize();
                if (customTree is null)
                {
                    builder.Append("null");
                }
                else
                {
                    JsonWriter.Write(builder, customTree);
                }

                return;
            case Delegate or MemberInfo or Pointer:
                Log.ErrorFormat("Unable to parse object {0} of type {1} with key {2}", value, value.GetType(), key);
                builder.Append("null");
                return;
        }

        var type = value.GetType();
        // Dictionaries are enumerable too, so they are taken first; otherwise they would be
        // written as arrays of pairs. The direct mark has no effect on them.
        if (value is IDictionary dictionary)
        {
            WriteDictionary(builder, dictionary, type, key, depth);
            return;
        }

        if (value is IEnumerable enumerable && field is not { Directly: true })
        {
            // A list or array field arrives with encodeType false, and its wish for markers is
            // read from the descriptor here. The array has no place for a marker, so each element
            // carries its own.
            var elementsTyped = encodeType || (field is not null && field.EncodeType);
            builder.Append('[');
            var first = true;
            foreach (var element in enumerable)
            {
                if (!first)
                {
                    builder.Append(',');
                }

                first = false;
                Write(builder, element, null, elementsTyped, key, depth + 1);
            }

            builder.Append(']');
            return;
        }

        // Reached by primitives without a case above, such as nint, which have no useful fields to
        // write.
        if (type.IsPrimitive || type.IsPointer)
        {
            Log.ErrorFormat("Unable to parse object {0} of type {1} with key {2}", value, type, key);
            builder.Append("null");
            return;
        }

        builder.Append('{');
        var needsComma = false;
        // The attribute on the type counts even when the caller asked for no marker, so such an
        // object also carries one inside a generic-object wrapper.
        if (encodeType || type.IsDefined(typeof(EncodeInstanceTypeToJsonAttribute), true))
        {
            JsonWriter.AppendQuoted(builder, InstanceTypeKey);
            builder.Append(':');
            JsonWriter.AppendQuoted(builder, ReflectionUtility.GetStrippedAssemblyQualifiedName(type));
            needsComma = true;
        }

        foreach (var descriptor in JsonUtility.GetDescriptors(type))
        {
            if (needsComma)
            {
                builder.Append(',');
            }

            needsComma = true;
            JsonWriter.AppendQuoted(builder, descriptor.Key);
            builder.Append(':');
            var fieldValue = descriptor.Field.GetValue(value);
            // For a list or array the marker belongs to the elements, and the enumerable branch
            // adds it from the descriptor. A list marked to be written directly therefore gets no
            // marker from its field.
            var typed = descriptor.EncodeType && !ReflectionUtility.IsListOrArray(descriptor.Field.FieldType);
            Write(builder, fieldValue, descriptor, typed, descriptor.Key, depth + 1);
        }

        builder.Append('}');
    }

    private static void WriteDictionary(JsonTextBuffer builder, IDictionary dictionary, Type type, string key, int depth)
    {
        var generic = FindGenericDictionary(type);
        // Only the log message depends on the type being generic; both cases give null.
        if (generic is null)
        {
            Log.Error(type.IsGenericType ? "Can't serialize dictionary of different number of args than 2!" : "Can't serialize non-generic dictionary");
            builder.Append("null");
            return;
        }

        var arguments = generic.GetGenericArguments();
        var keyType = arguments[0];
        // Enumerations are not primitive types, so a dictionary keyed by one is refused here, as
        // are decimal keys.
        if (keyType != typeof(string) && !keyType.IsPrimitive)
        {
            Log.ErrorFormat("Type {0} can't be used as a key in serialized dictionary!", keyType);
            builder.Append("null");
            return;
        }

        // Judged by the declared value type: an abstract class or interface needs markers to tell
        // the concrete types apart. Object is neither, so Dictionary<string, object> values get
        // none.
        var valuesTyped = arguments[1].IsAbstract || arguments[1].IsInterface;
        builder.Append('{');
        var first = true;
        foreach (DictionaryEntry entry in dictionary)
        {
            if (!first)
            {
                builder.Append(',');
            }

            first = false;
            var entryKey = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty;
            // Convert gives "True" and "False"; keys use the lower-case JSON spelling, like
            // boolean values.
            if (entry.Key is bool flag)
            {
                entryKey = flag ? "true" : "false";
            }

            JsonWriter.AppendQuoted(builder, entryKey);
            builder.Append(':');
            Write(builder, entry.Value, null, valuesTyped, entryKey, depth + 1);
        }

        builder.Append('}');
    }

    /// <summary>
    /// A generic type is accepted only with exactly two arguments of its own. A non-generic class
    /// derived from Dictionary&lt;string, int&gt; passes, and the interface found supplies string
    /// and int as its arguments.
    /// </summary>
    private static Type? FindGenericDictionary(Type type)
    {
        if (type.IsGenericType && type.GetGenericArguments().Length != 2)
        {
            return null;
        }

        foreach (var candidate in type.GetInterfaces())
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Nothing is escaped, so callers may pass only text free of quotes, backslashes and control
    /// characters, such as formatted numbers and true or false.
    /// </summary>
    private static void AppendRaw(JsonTextBuffer builder, string text, bool quoted)
    {
        if (quoted)
        {
            builder.Append('"');
            builder.Append(text);
            builder.Append('"');
        }
        else
        {
            builder.Append(text);
        }
    }

    // Non-finite numbers have no JSON form; written as quoted text they still read back.
    private static void AppendNumber(JsonTextBuffer builder, string text, bool quoted) => AppendRaw(builder, text, quoted);
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tolvane.Engine.Core;

/// <summary>
/// The engine's JSON for simple records: public fields in declaration order, compact, booleans in
/// lower case, enums as integers. Reading a missing member leaves its default.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        IgnoreReadOnlyProperties = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        PropertyNamingPolicy = null,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver
        {
            Modifiers = { FieldsOnly },
        },
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, s_options);

    /// <summary>Parses <paramref name="json"/>; throws <see cref="JsonException"/> when it is not valid.</summary>
    public static T FromJson<T>(string json) where T : new() => JsonSerializer.Deserialize<T>(json, s_options) ?? new T();

    private static void FieldsOnly(System.Text.Json.Serialization.Metadata.JsonTypeInfo info)
    {
        if (info.Kind != System.Text.Json.Serialization.Metadata.JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not System.Reflection.FieldInfo)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }
}

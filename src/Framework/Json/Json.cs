using System.Net.Http.Headers;
using System.Text;
using Veltrix.Configuration;
using Veltrix.Logging;

namespace Veltrix.Json;

/// <summary>The framework's JSON facade: text ↔ tree ↔ object. Safe to call from worker threads.</summary>
public static class Json
{
    public static string SerializeToString(object? value, bool prettyPrint = false)
    {
        var text = JsonSerializer.Serialize(value);
        return prettyPrint ? JsonUtility.PrettyPrintJson(text) : text;
    }

    /// <summary>The serialized text parsed again.</summary>
    public static PropertyTree SerializeToPropertyTree(object? value) => GetPropertyTreeFromJson(SerializeToString(value));

    public static object? DeserializeFromString(Type type, string input)
    {
        var tree = GetPropertyTreeFromJson(input);
        if (tree is null)
        {
            Log.Error("Can't deserialize as object");
            return null;
        }

        return DeserializeFromPropertyTree(type, tree);
    }

    public static T? DeserializeFromString<T>(string input) => DeserializeFromString(typeof(T), input) is T value ? value : default;

    public static object? DeserializeFromPropertyTree(Type type, PropertyTree propertyTree) => JsonDeserializer.DeserializeFromPropertyTree(type, propertyTree);

    public static T? DeserializeFromPropertyTree<T>(PropertyTree propertyTree) => DeserializeFromPropertyTree(typeof(T), propertyTree) is T value ? value : default;

    public static string GetJsonFromPropertyTree(PropertyTree propertyTree, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(propertyTree);
        return JsonWriter.Write(propertyTree, prettyPrint);
    }

    /// <summary>Parses <paramref name="input"/>; malformed text raises <see cref="InvalidJsonFormatException"/>.</summary>
    public static PropertyTree GetPropertyTreeFromJson(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return JsonParser.ParseJsonToPropertyTree(input, 0, out _);
    }

    public static string Enquote(string? val) => "\"" + val + "\"";

    /// <summary>
    /// Backspace, tab, line feed, form feed and carriage return as their short escapes; quote and
    /// backslash with a backslash; other control and invisible ranges as "\u" and four lower-case
    /// hexadecimal digits; the solidus as it is.
    /// </summary>
    public static string Escape(string? stringToEscape) => JsonWriter.Escape(stringToEscape);
}

/// <summary>A JSON web request body.</summary>
public sealed class JsonPayload
{
    public string Payload { get; set; } = string.Empty;

    public string ContentType => "application/json";

    public string DefaultMethod => "POST";

    public bool AttachToUri => false;

    public byte[] BinaryData => Encoding.UTF8.GetBytes(Payload);

    public static JsonPayload CreatePostFromObject(object? payload) => new() { Payload = Json.SerializeToString(payload) };
}

/// <summary>An HTTP body holding the object's JSON ("application/json", UTF-8 unless another encoding is given).</summary>
public sealed class JsonHttpContent : StringContent
{
    public JsonHttpContent(object? jsonObject, Encoding? encoding = null)
        : base(Json.SerializeToString(jsonObject), encoding ?? Encoding.UTF8, "application/json")
    {
    }

    public static MediaTypeHeaderValue JsonMediaType => new("application/json");
}

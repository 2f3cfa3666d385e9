using System.Globalization;
using System.Xml;

namespace Quenmar.HyperCasual;

/// <summary>
/// Reads an XML property list (dict, array, string, integer, real, true, false, date, data) into
/// plain values: a dictionary becomes an ordered text-to-value map, an array a list. The document
/// type line of such files is skipped, never fetched, and no entity is expanded.
/// </summary>
public static class PropertyList
{
    /// <summary>The value of the document's one top element; throws <see cref="FormatException"/> on a malformed list.</summary>
    public static object Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true };
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            document.Load(reader);
        }
        catch (XmlException e)
        {
            throw new FormatException($"The property list is not well-formed XML: {e.Message}", e);
        }

        var root = document.DocumentElement ?? throw new FormatException("The property list is empty.");
        var top = root.Name == "plist" ? FirstElement(root) : root;
        return top is null ? throw new FormatException("The property list holds no value.") : ReadValue(top);
    }

    /// <summary>The text form in which values are read: texts as they are, numbers in the invariant culture, true and false as "True" and "False".</summary>
    public static string ToText(object? value) => value switch
    {
        null => string.Empty,
        string text => text,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static object ReadValue(XmlElement element) => element.Name switch
    {
        "dict" => ReadDictionary(element),
        "array" => ReadArray(element),
        "string" => element.InnerText,
        "integer" => long.TryParse(element.InnerText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole)
            ? whole
            : throw new FormatException($"'{element.InnerText}' is not an integer."),
        "real" => double.TryParse(element.InnerText.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var real)
            ? real
            : throw new FormatException($"'{element.InnerText}' is not a real number."),
        "true" => true,
        "false" => false,
        "date" => DateTime.TryParse(element.InnerText.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var date)
            ? date
            : throw new FormatException($"'{element.InnerText}' is not a date."),
        "data" => Convert.FromBase64String(string.Concat(element.InnerText.Where(c => !char.IsWhiteSpace(c)))),
        _ => throw new FormatException($"'{element.Name}' is not a property list value."),
    };

    private static Dictionary<string, object> ReadDictionary(XmlElement element)
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        string? key = null;
        foreach (var child in element.ChildNodes.OfType<XmlElement>())
        {
            if (key is null)
            {
                key = child.Name == "key" ? child.InnerText : throw new FormatException($"A dict holds '{child.Name}' where a key belongs.");
                continue;
            }

            // A repeated key keeps its last value, as the phone's reader does.
            map[key] = ReadValue(child);
            key = null;
        }

        return key is null ? map : throw new FormatException($"The key '{key}' has no value.");
    }

    private static List<object> ReadArray(XmlElement element) => [.. element.ChildNodes.OfType<XmlElement>().Select(ReadValue)];

    private static XmlElement? FirstElement(XmlElement element) => element.ChildNodes.OfType<XmlElement>().FirstOrDefault();
}

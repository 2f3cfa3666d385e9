/*
 * Writes a property tree as compact JSON and holds the string quoting and escaping that
 * JsonSerializer uses too. The tree form of Write recurses into subtrees, appending to the
 * caller's buffer; the string form wraps it with a buffer of its own and optional pretty printing.
 * NeedsEscape alone decides which characters are escaped, and the search set is built from it, so
 * the quick scan and the character loop agree.
 */
using Veltrix.Configuration;

namespace Veltrix.Json;

/// <summary>Tree → text: all leaves before all subtrees (arrays too), no white space.</summary>
internal static class JsonWriter
{
    /// <summary>
    /// Built once, when the class is first used, by testing all 65,536 char values; later scans for
    /// text that needs no escaping are then a single vectorized search.
    /// </summary>
    private static readonly System.Buffers.SearchValues<char> s_toEscape = System.Buffers.SearchValues.Create(BuildEscapeSet());

    private const string HexDigits = "0123456789abcdef";

    public static string Write(PropertyTree tree, bool prettyPrint)
    {
        string text;
        using (var builder = new JsonTextBuffer(256))
        {
            Write(builder, tree);
            text = builder.ToString();
        }

        return prettyPrint ? JsonUtility.PrettyPrintJson(text) : text;
    }

    /// <summary>
    /// In an array the keys are dropped and leaves still come first, so a leaf placed after a
    /// subtree moves ahead of it: 1, {…}, 2 is written as [1,2,{…}].
    /// </summary>
    public static void Write(JsonTextBuffer builder, PropertyTree tree)
    {
        var sequential = tree.HasSequentialLayout;
        builder.Append(sequential ? '[' : '{');
        // Shared by both loops, so a comma also separates the last leaf from the first subtree,
        // and none appears when there are no leaves.
        var first = true;
        if (tree.PropertiesMap is { } properties)
        {
            for (var i = 0; i < properties.Count; i++)
            {
                var property = properties.ValueAt(i);
                AppendEntryStart(builder, ref first, sequential, properties.KeyAt(i));
                // EnquoteValue decides, not ObjectType. Unquoted values are copied as they stand
                // and must already be valid JSON; leaves that aren't a JsonProperty are quoted.
                if (property is JsonProperty { EnquoteValue: false })
                {
                    builder.Append(property.Value);
                }
                else
                {
                    AppendQuoted(builder, property.Value);
                }
            }
        }

        if (tree.TreesMap is { } trees)
        {
            for (var i = 0; i < trees.Count; i++)
            {
                AppendEntryStart(builder, ref first, sequential, trees.KeyAt(i));
                Write(builder, trees.ValueAt(i));
            }
        }

        builder.Append(sequential ? ']' : '}');
    }

    /// <summary>The comma before every entry but the first, then the quoted key and colon unless in an array.</summary>
    private static void AppendEntryStart(JsonTextBuffer builder, ref bool first, bool sequential, string key)
    {
        if (!first)
        {
            builder.Append(',');
        }

        first = false;
        if (!sequential)
        {
            AppendQuoted(builder, key);
            builder.Append(':');
        }
    }

    /// <summary>
    /// Null gives an empty pair of quotes, not the JSON null; callers that need null write it
    /// themselves.
    /// </summary>
    public static void AppendQuoted(JsonTextBuffer builder, string? text)
    {
        builder.Append('"');
        AppendEscaped(builder, text);
        builder.Append('"');
    }

    /// <summary>
    /// Text with nothing to escape is returned as the same instance, without renting a buffer. The
    /// 16 extra characters are only a first guess, as the buffer grows.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var index = FirstToEscape(text);
        if (index < 0)
        {
            return text;
        }

        using var builder = new JsonTextBuffer(text.Length + 16);
        AppendEscaped(builder, text);
        return builder.ToString();
    }

    public static void AppendEscaped(JsonTextBuffer builder, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var first = text.AsSpan().IndexOfAny(s_toEscape);
        if (first < 0)
        {
            builder.Append(text);
            return;
        }

        // Start marks the beginning of the run not yet copied. For a"b the scan stops at 1: "a" is
        // copied, start becomes 2, \" is written, and the "b" is left for the final append.
        var start = 0;
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                continue;
            }

            builder.Append(text.AsSpan(start, i - start));
            start = i + 1;
            switch (c)
            {
                case '\b':
                    builder.Append("\\b");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\f':
                    builder.Append("\\f");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                default:
                    builder.Append("\\u");
                    builder.Append(HexDigits[c >> 12]);
                    builder.Append(HexDigits[(c >> 8) & 0xF]);
                    builder.Append(HexDigits[(c >> 4) & 0xF]);
                    builder.Append(HexDigits[c & 0xF]);
                    break;
            }
        }

        // Copies what follows the last escaped character; empty when the text ends with one.
        builder.Append(text.AsSpan(start));
    }

    private static int FirstToEscape(string text) => text.AsSpan().IndexOfAny(s_toEscape);

    private static string BuildEscapeSet()
    {
        var set = new System.Text.StringBuilder();
        // The counter is an int because a char would wrap from 0xFFFF to 0 and the loop would
        // never end.
        for (var c = 0; c <= 0xFFFF; c++)
        {
            if (NeedsEscape((char)c))
            {
                set.Append((char)c);
            }
        }

        return set.ToString();
    }

    /// <summary>Quote, backslash, and the control and invisible ranges that break or hide in JSON readers.</summary>
    private static bool NeedsEscape(char c)
    {
        // Settles nearly all ASCII with few comparisons. 0x7F is left out on purpose, so that it
        // falls into the range below.
        if (c < 0x7F)
        {
            return c < 0x20 || c == '"' || c == '\\';
        }

        // Only 0x7F and above get here, so this first test covers 0x7F to 0x9F. Surrogates match
        // no range, so pairs such as emoji are copied unescaped.
        return c <= 0x9F
            || c == '\u00AD'
            || (c >= '\u0600' && c <= '\u0604')
            || c == '\u070F'
            || c == '\u17B4' || c == '\u17B5'
            || (c >= '\u200C' && c <= '\u200F')
            || (c >= '\u2028' && c <= '\u202F')
            || (c >= '\u2060' && c <= '\u206F')
            || c == '\uFEFF'
            || c >= '\uFFF0';
    }
}

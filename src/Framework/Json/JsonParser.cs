/*
 * Turns JSON text into PropertyTree objects in one recursive scan. ParseJsonToPropertyTree finds
 * the opening bracket and takes a scratch; Parse then handles one object or array and calls itself
 * at each inner bracket. Quoted text comes from ReadString, and Flush makes a pending text or bare
 * word into a leaf at a comma or closing bracket. Finished entries pile up in the scratch like a
 * stack and move into their tree when it closes. What follows the outermost closing bracket is not
 * examined; callers learn its position from end.
 */
using System.Globalization;
using Veltrix.Configuration;
using Veltrix.Logging;

namespace Veltrix.Json;

/// <summary>
/// Text → <see cref="PropertyTree"/>. One pass over the characters; nested objects and arrays
/// recurse. Errors are <see cref="InvalidJsonFormatException"/> with the character index and an
/// excerpt of up to 30 characters starting 10 before it.
/// </summary>
public static class JsonParser
{
    /// <summary>
    /// Bounds the recursion, since a stack overflow cannot be caught. The outermost value has depth
    /// 0, so depth 512 still parses and 513 throws.
    /// </summary>
    private const int MaxDepth = 512;

    /// <summary>
    /// Ready-made keys "0" to "255", so low array positions create no new strings; IndexKey formats
    /// the larger ones.
    /// </summary>
    private static readonly string[] s_indexKeys = [.. Enumerable.Range(0, 256).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>Parses one object or array beginning at <paramref name="start"/>; <paramref name="end"/> is the index of its closing bracket.</summary>
    public static PropertyTree ParseJsonToPropertyTree(string json, int start, out int end)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Empty or blank text is not an error: it gives an empty tree.
        if (json.Length == 0)
        {
            end = start;
            return new PropertyTree();
        }

        var open = start;
        while (open < json.Length && char.IsWhiteSpace(json[open]))
        {
            open++;
        }

        if (open >= json.Length)
        {
            end = open;
            return new PropertyTree();
        }

        if (json[open] != '{' && json[open] != '[')
        {
            throw NotKeyNorValue(json, open);
        }

        var scratch = JsonParseScratch.Take();
        try
        {
            return Parse(json, open, 0, scratch, out end);
        }
        finally
        {
            // Runs also when Parse throws; otherwise half-read entries would stay behind and later
            // parses on this thread would find the scratch in use.
            scratch.Release();
        }
    }

    private static PropertyTree Parse(string json, int open, int depth, JsonParseScratch scratch, out int end)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidJsonFormatException($"JSON error at '{open}' '{Excerpt(json, open)}': Nesting is deeper than {MaxDepth} levels.");
        }

        var isArray = json[open] == '[';
        var tree = new PropertyTree { HasSequentialLayout = isArray };
        // Entries from mark upward belong to this tree. An inner tree moves its own entries out
        // before it is added here, so the two do not mix.
        var mark = scratch.Mark;
        var index = 0;
        string? key = null;
        // Holds the latest quoted text. In an object it is a key until ':' moves it to key, and
        // after that a value.
        string? quoted = null;
        // A bare word runs from rawStart up to, but not including, rawEnd; -1 in rawStart means
        // there is none.
        var rawStart = -1;
        var rawEnd = -1;
        // Set once a subtree is stored, so in [{} 1] the 1 is rejected; a comma clears it.
        var valueDone = false;
        for (var i = open + 1; i < json.Length; i++)
        {
            var c = json[i];
            switch (c)
            {
                case '"':
                    if (rawStart >= 0)
                    {
                        throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(json, i)}': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!");
                    }

                    if (quoted is not null || valueDone)
                    {
                        throw NotKeyNorValue(json, i);
                    }

                    // ReadString sets i to the closing quote, and the loop's own step then moves
                    // past it.
                    quoted = ReadString(json, i + 1, scratch, out i);
                    break;
                case ':':
                    if (quoted is null)
                    {
                        throw new InvalidJsonFormatException($"JSON error at '{i}' '{Excerpt(json, i)}': Read a ':' character, but there is no key before it.");
                    }

                    if (isArray || key is not null)
                    {
                        throw NotKeyNorValue(json, i);
                    }

                    key = quoted;
                    quoted = null;
                    break;
                case '{':
                case '[':
                    if ((!isArray && key is null) || quoted is not null || rawStart >= 0 || valueDone)
                    {
                        throw NotKeyNorValue(json, i);
                    }

                    // i comes back at the inner closing bracket, so the loop goes on after it. The
                    // subtree is stored at once rather than at the comma, and Flush later finds
                    // nothing pending for it.
                    var subtree = Parse(json, i, depth + 1, scratch, out i);
                    scratch.Add(isArray ? IndexKey(index) : key!, subtree);

                    valueDone = true;
                    break;
                case ',':
                    if (!isArray && key is null && quoted is not null)
                    {
                        throw NotKeyNorValue(json, i);
                    }

                    Flush(json, isArray, index, key, quoted, rawStart, rawEnd, scratch);
                    key = null;
                    quoted = null;
                    // rawEnd needs no reset, because it is read only while rawStart is set.
                    rawStart = -1;
                    valueDone = false;
                    if (isArray)
                    {
                        index++;
                    }

                    break;
                case '}':
                case ']':
                    // The last leaf has no comma after it, so it must be flushed before the
                    // entries move into the tree.
                    Flush(json, isArray, index, key, quoted, rawStart, rawEnd, scratch);
                    scratch.MoveInto(tree, mark);
                    end = i;
                    return tree;
                case ' ':
                case '\t':
                case '\n':
                case '\r':
                    break;
                default:
                    if (char.IsWhiteSpace(c))
                    {
                        break;
                    }

                    if ((!isArray && key is null) || quoted is not null || valueDone)
                    {
                        throw NotKeyNorValue(json, i);
                    }

                    if (rawStart < 0)
                    {
                        rawStart = i;
                    }

                    // Whitespace does not move the end, so "12 ," gives "12", while a gap inside,
                    // as in "1 2", stays part of the word.
                    rawEnd = i + 1;
                    break;
            }
        }

        throw new InvalidJsonFormatException($"JSON error at '{json.Length}' '{Excerpt(json, json.Length)}': The text ended before the closing bracket of the value opened at {open}.");
    }

    /// <summary>
    /// Quoted text is tested first, so "true" in quotes becomes a String leaf while a bare true is
    /// a Boolean. Bare words match in exact case, and numbers keep their spelling: 1.0 stays 1.0.
    /// </summary>
    private static void Flush(string json, bool isArray, int index, string? key, string? quoted, int rawStart, int rawEnd, JsonParseScratch scratch)
    {
        if (!isArray && key is null)
        {
            return;
        }

        JsonProperty property;
        if (quoted is not null)
        {
            property = new JsonProperty(quoted, JsonObjectType.String);
        }
        else if (rawStart >= 0)
        {
            var raw = json.AsSpan(rawStart, rawEnd - rawStart);
            property = raw switch
            {
                "true" => new JsonProperty("true", JsonObjectType.Boolean),
                "false" => new JsonProperty("false", JsonObjectType.Boolean),
                "null" => new JsonProperty("null", JsonObjectType.Null),
                _ when JsonUtility.IsValidJsonNumber(raw) => new JsonProperty(scratch.Text(raw), JsonObjectType.Number),
                _ => Improper(raw.ToString()),
            };
        }
        else
        {
            // Nothing is pending: the value was a subtree already stored, or the array is empty,
            // as in [].
            return;
        }

        scratch.Add(isArray ? IndexKey(index) : key!, property);
    }

    private static string IndexKey(int index) => index < s_indexKeys.Length ? s_indexKeys[index] : index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Tolerates a bad bare word instead of throwing: True is logged and kept as a String leaf,
    /// which a bool field still accepts because bool.TryParse ignores case.
    /// </summary>
    private static JsonProperty Improper(string raw)
    {
        Log.ErrorFormat("The value {0} is not a proper unescaped value in JSON. This will throw exceptions in future updates", raw);
        return new JsonProperty(raw, JsonObjectType.String);
    }

    /// <summary>Reads a quoted text from <paramref name="start"/> (after the opening quote); <paramref name="close"/> is its closing quote.</summary>
    private static string ReadString(string json, int start, JsonParseScratch scratch, out int close)
    {
        // When a quote comes before any backslash, the text is taken straight from the source.
        // Otherwise the loop below rereads from start; with neither character present it runs to
        // the end and throws.
        var stop = json.AsSpan(start).IndexOfAny('"', '\\');
        if (stop >= 0 && json[start + stop] == '"')
        {
            close = start + stop;
            return scratch.Text(json.AsSpan(start, stop));
        }

        using var builder = new JsonTextBuffer(stop < 0 ? 16 : stop + 16);
        var i = start;
        while (i < json.Length)
        {
            var c = json[i];
            if (c == '"')
            {
                close = i;
                // The string is made before the return disposes the builder that owns the
                // characters.
                return scratch.Text(builder.AsSpan());
            }

            if (c != '\\')
            {
                builder.Append(c);
                i++;
                continue;
            }

            if (i + 1 >= json.Length)
            {
                break;
            }

            var escaped = json[i + 1];
            switch (escaped)
            {
                case '"':
                case '\\':
                case '/':
                    builder.Append(escaped);
                    break;
                case 'b':
                    builder.Append('\b');
                    break;
                case 'f':
                    builder.Append('\f');
                    break;
                case 'n':
                    builder.Append('\n');
                    break;
                case 'r':
                    builder.Append('\r');
                    break;
                case 't':
                    builder.Append('\t');
                    break;
                case 'u':
                    // Near the end of the text the span is shorter than four, which the length
                    // check rejects. Each sequence adds one UTF-16 unit, so a surrogate pair
                    // written as two sequences joins up in the result.
                    var digits = json.AsSpan(i + 2, Math.Min(4, json.Length - (i + 2)));
                    if (digits.Length != 4 || !ushort.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                    {
                        throw new InvalidJsonFormatException($"The incoming unicode sequence '0x{digits.ToString()}' can not be parsed to an integer!");
                    }

                    builder.Append((char)unit);
                    i += 4;
                    break;
                default:
                    throw new InvalidJsonFormatException($"The incoming character '{escaped}' ({(int)escaped}) is not a valid escaped character!");
            }

            i += 2;
        }

        // Reached when there is no closing quote or the text ends in a backslash; start - 1 is the
        // opening quote.
        throw new InvalidJsonFormatException($"JSON error at '{start - 1}' '{Excerpt(json, start - 1)}': The text ended inside a quoted value.");
    }

    private static InvalidJsonFormatException NotKeyNorValue(string json, int position) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "JSON error at '{0}' '{2}': Read a '{1}' character, but because currently not parsing neither key, nor value, this is not allowed.",
            position, json[position], Excerpt(json, position)));

    /// <summary>
    /// Clamped at both ends: position 3 starts the excerpt at 0, and a position at the end of a
    /// longer text shows its last 10 characters.
    /// </summary>
    internal static string Excerpt(string json, int position)
    {
        var from = Math.Max(0, Math.Min(position - 10, json.Length));
        return json.Substring(from, Math.Min(30, json.Length - from));
    }
}

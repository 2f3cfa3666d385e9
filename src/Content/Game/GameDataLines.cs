using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Tolvane.Content.Game;

/// <summary>
/// Errors of the data files: an <see cref="InvalidDataException"/> whose message reads
/// "FILE line N: ENTRY: what is wrong", the line counted from 1.
/// </summary>
internal static class GameDataError
{
    public static InvalidDataException At(string file, int line, string problem, Exception? inner = null) =>
        new($"{file} line {line}: {problem}", inner);
}

/// <summary>
/// Where each entry of a data file starts, so a rule broken after reading can name its line. Paths
/// are written as the reader writes them ("buildables[2].levels[0][1].amount"), names compared
/// without case as the reader matches them.
/// </summary>
internal sealed partial class DataLines(string file, string json)
{
    private Dictionary<string, int>? _lines;

    /// <summary>The error for a rule broken at <paramref name="path"/> (or its nearest written parent).</summary>
    public InvalidDataException Fail(string path, string problem)
    {
        _lines ??= Map(json);
        var key = "$" + (path.Length == 0 || path[0] == '[' ? path : "." + path);
        while (true)
        {
            if (_lines.TryGetValue(key, out var line))
            {
                return GameDataError.At(file, line, problem);
            }

            var cut = key.LastIndexOfAny(['.', '[']);
            if (cut <= 0)
            {
                return GameDataError.At(file, 1, problem);
            }

            key = key[..cut];
        }
    }

    /// <summary>
    /// Whether the file writes the entry at <paramref name="path"/>: the reader leaves an entry it
    /// does not find at its default, and a missing kind would read as the first one.
    /// </summary>
    public bool Writes(string path)
    {
        _lines ??= Map(json);
        return _lines.ContainsKey("$" + (path.Length == 0 || path[0] == '[' ? path : "." + path));
    }

    /// <summary>The reader's message without its own position note (its lines count from 0).</summary>
    public static string WithoutPosition(string message) => PositionNote().Replace(message, string.Empty).Trim();

    private static Dictionary<string, int> Map(string json)
    {
        var lines = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var bytes = Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var containers = new Stack<(string Path, bool IsArray, int Count)>();
        var member = "$";
        var line = 1;
        long counted = 0;
        try
        {
            while (reader.Read())
            {
                for (; counted < reader.TokenStartIndex; counted++)
                {
                    line += bytes[counted] == '\n' ? 1 : 0;
                }

                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    member = containers.Peek().Path + "." + reader.GetString();
                    lines.TryAdd(member, line);
                    continue;
                }

                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    containers.Pop();
                    continue;
                }

                var path = member;
                if (containers.TryPeek(out var top) && top.IsArray)
                {
                    containers.Pop();
                    path = $"{top.Path}[{top.Count}]";
                    containers.Push(top with { Count = top.Count + 1 });
                }

                lines.TryAdd(path, line);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    containers.Push((path, reader.TokenType == JsonTokenType.StartArray, 0));
                }
            }
        }
        catch (JsonException)
        {
            // A file that reads as records but not as tokens cannot happen; keep what was found.
        }

        return lines;
    }

    [GeneratedRegex(@"\s*(Path: .*?)?\s*\|?\s*LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex PositionNote();
}

/// <summary>Reads an enumeration by name only, with a message a designer can act on.</summary>
internal sealed class NamedEnumConverter<T>(string noun) : JsonConverter<T>
    where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        if (text is not null && !char.IsAsciiDigit(text.TrimStart('-').FirstOrDefault()) && Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value))
        {
            return value;
        }

        var written = text is null ? reader.TokenType.ToString().ToLowerInvariant() : $"'{text}'";
        throw new JsonException($"{written} is not a {noun}; write one of {string.Join(", ", Enum.GetNames<T>())}.");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStringValue(value.ToString());
    }
}

using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Appends one compact JSON object per line to a file. Writes happen on the calling thread under a
/// lock; a failed write is logged and dropped, as a lost analytics line must never stop the game.
/// </summary>
public sealed class JsonLineLog
{
    private static readonly JsonWriterOptions s_options = new()
    {
        // The log is read as a file, never embedded in a page: keep Chinese texts readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly object _gate = new();
    private readonly EngineLog _log;
    private bool _warned;

    public JsonLineLog(string path, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(path);
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>Writes one line: the members written by <paramref name="writeMembers"/> inside one object.</summary>
    public void Append(Action<Utf8JsonWriter> writeMembers)
    {
        ArgumentNullException.ThrowIfNull(writeMembers);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, s_options))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            writeMembers(writer);
            writer.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_warned)
                {
                    _warned = true;
                    _log.Warning($"Could not write to '{FilePath}': {e.Message}; further lines may be lost.");
                }
            }
        }
    }

    /// <summary>Writes a parameter value: text, bool, int, long, float or double (non-finite numbers as text).</summary>
    public static void WriteValue(Utf8JsonWriter writer, string name, object value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        switch (value)
        {
            case string text:
                writer.WriteString(name, text);
                break;
            case bool flag:
                writer.WriteBoolean(name, flag);
                break;
            case int i:
                writer.WriteNumber(name, i);
                break;
            case long l:
                writer.WriteNumber(name, l);
                break;
            case float f when float.IsFinite(f):
                writer.WriteNumber(name, f);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumber(name, d);
                break;
            case float or double:
                writer.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            default:
                break;
        }
    }
}

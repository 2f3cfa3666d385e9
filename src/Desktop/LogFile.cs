using System.Globalization;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Desktop;

/// <summary>
/// Writes every engine log entry, info included, to "tolvane.log" in the data directory. The console
/// only gets warnings and worse; the file is what to read after a session. Started anew each launch,
/// the previous one kept as "tolvane.previous.log".
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "tolvane.log";
    public const string PreviousFileName = "tolvane.previous.log";

    private readonly EngineLog _log;
    private readonly StreamWriter? _writer;

    private LogFile(EngineLog log, StreamWriter? writer)
    {
        _log = log;
        _writer = writer;
        if (writer is not null)
        {
            log.Subscribe(Write);
        }
    }

    public static LogFile Open(string dataDirectory, EngineLog log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (File.Exists(path))
            {
                File.Move(path, Path.Combine(dataDirectory, PreviousFileName), overwrite: true);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new LogFile(log, new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game still runs; the console keeps the warnings.
            log.Warning($"Cannot write the log file '{path}': {e.Message}");
            return new LogFile(log, null);
        }
    }

    public void Dispose()
    {
        if (_writer is null)
        {
            return;
        }

        _log.Unsubscribe(Write);
        _writer.Dispose();
    }

    private void Write(LogEntry entry)
    {
        var time = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (_writer!)
        {
            _writer.WriteLine(entry.Exception is null ? $"{time} [{entry.Kind}] {entry.Message}" : $"{time} [{entry.Kind}] {entry.Message}\n{entry.Exception}");
        }
    }
}

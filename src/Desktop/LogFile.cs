using System.Globalization;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Desktop;

/// <summary>
/// Writes every engine log entry, info included, to "tolvane.log" in the data directory. The console
/// only gets warnings and worse; the file is what to read after a session. Started anew each launch,
/// the previous one kept as "tolvane.previous.log". A write that fails (a full disk) says so once on
/// stderr and ends the file for the session: the game plays on and exits as it would have.
/// Entries may come from any thread.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "tolvane.log";
    public const string PreviousFileName = "tolvane.previous.log";

    private readonly EngineLog _log;
    private readonly string _path;
    private readonly object _gate = new();
    private StreamWriter? _writer;

    private LogFile(EngineLog log, string path, StreamWriter? writer)
    {
        _log = log;
        _path = path;
        _writer = writer;
        if (writer is not null)
        {
            log.Subscribe(Write);
        }
    }

    /// <summary>False once writing failed (or the file never opened).</summary>
    public bool IsWriting
    {
        get
        {
            lock (_gate)
            {
                return _writer is not null;
            }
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

            // Unbuffered below the writer, so a failed write leaves nothing behind to fail again at close.
            return Over(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0), path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game still runs; the console keeps the warnings.
            log.Warning($"Cannot write the log file '{path}': {e.Message}");
            return new LogFile(log, path, null);
        }
    }

    /// <summary>A log file over <paramref name="stream"/>, named <paramref name="path"/> in messages.</summary>
    internal static LogFile Over(Stream stream, string path, EngineLog log) =>
        new(log, path, new StreamWriter(stream) { AutoFlush = true });

    public void Dispose()
    {
        _log.Unsubscribe(Write);
        lock (_gate)
        {
            Close();
        }
    }

    private void Write(LogEntry entry)
    {
        var time = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            if (_writer is null)
            {
                return;
            }

            try
            {
                _writer.WriteLine(entry.Exception is null ? $"{time} [{entry.Kind}] {entry.Message}" : $"{time} [{entry.Kind}] {entry.Message}\n{entry.Exception}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Console.Error.WriteLine($"Tolvane: the log file '{_path}' cannot be written ({e.Message}); this session's log ends there");
                Close();
            }
        }
    }

    /// <summary>Ends the file; the last flush may fail like the writes did, and that is the end of it.</summary>
    private void Close()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be written; the message above (or the one at the next write) said so.
        }
    }
}

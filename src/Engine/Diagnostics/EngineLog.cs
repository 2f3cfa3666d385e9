namespace Tolvane.Engine.Diagnostics;

/// <summary>Severity of an engine log entry.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One entry of the engine log.</summary>
public readonly record struct LogEntry(LogKind Kind, string Message, Exception? Exception)
{
    /// <summary>Stack of the exception of an <see cref="LogKind.Exception"/> entry; null otherwise.</summary>
    public string? StackTrace => Exception?.StackTrace;
}

/// <summary>
/// The engine's log. Subscribers (a debug screen, crash reporting, tests) see every entry, on the
/// thread that wrote it; warnings and worse also go to standard error (with the exception's stack)
/// unless <see cref="EchoToConsole"/> is off, so nothing is lost silently.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private Action<LogEntry>[] _listeners = [];
    private readonly HashSet<Action<LogEntry>> _failedListeners = [];

    /// <summary>Writes entries of <see cref="ConsoleThreshold"/> and above to standard error.</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Minimum kind echoed to standard error.</summary>
    public LogKind ConsoleThreshold { get; set; } = LogKind.Warning;

    public void Subscribe(Action<LogEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            _listeners = [.. _listeners, listener];
        }
    }

    public void Unsubscribe(Action<LogEntry> listener)
    {
        lock (_gate)
        {
            _listeners = Array.FindAll(_listeners, l => l != listener);
        }
    }

    public void Info(string message) => Write(new LogEntry(LogKind.Info, message, null));

    public void Warning(string message) => Write(new LogEntry(LogKind.Warning, message, null));

    public void Error(string message) => Write(new LogEntry(LogKind.Error, message, null));

    public void Exception(Exception exception, string? context = null) =>
        Write(new LogEntry(LogKind.Exception, context is null ? exception.Message : context + ": " + exception.Message, exception));

    public void Write(LogEntry entry)
    {
        // Copy-on-write array: listeners may unsubscribe inside their callback.
        var listeners = Volatile.Read(ref _listeners);
        foreach (var listener in listeners)
        {
            try
            {
                listener(entry);
            }
            catch (Exception e)
            {
                // Once per listener: one that fails on every entry would otherwise bury the log.
                bool first;
                lock (_gate)
                {
                    first = _failedListeners.Add(listener);
                }

                if (first)
                {
                    Console.Error.WriteLine($"log listener failed ({e.GetType().Name}: {e.Message}); its further failures are not shown");
                }
            }
        }

        if (EchoToConsole && entry.Kind >= ConsoleThreshold)
        {
            Console.Error.WriteLine(entry.Exception is null ? $"[{entry.Kind}] {entry.Message}" : $"[{entry.Kind}] {entry.Message}\n{entry.Exception}");
        }
    }
}

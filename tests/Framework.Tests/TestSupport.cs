using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;

namespace Veltrix.Tests;

/// <summary>
/// The headless engine of the running test, made on first use. The framework keeps its state per
/// engine runtime, so everything a test sets up (configuration, paths, logger) is set for this one,
/// and tests in other classes run beside it with their own.
/// </summary>
internal static class TestRuntime
{
    private static readonly AsyncLocal<HeadlessHost?> s_host = new();

    public static HeadlessHost Host => s_host.Value ??= new HeadlessHost();

    /// <summary>
    /// Makes the test's engine current from a test class's constructor, so what the constructor sets
    /// up, the test itself and the class's <c>Dispose</c> all reach the same runtime.
    /// </summary>
    public static void Begin() => _ = Host;
}

/// <summary>A headless engine whose log is recorded: framework log lines reach it through the engine console output.</summary>
internal sealed class EngineLogRecorder : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    /// <param name="logger">The framework logger to use; one passing everything to the engine console by default.</param>
    public EngineLogRecorder(Veltrix.Logging.Logger? logger = null)
    {
        Host = TestRuntime.Host;
        Veltrix.Logging.Log.Replace(logger ?? new Veltrix.Logging.Logger([]));
        Host.Runtime.Log.EchoToConsole = false;
        Host.Runtime.Log.Subscribe(Record);
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public IEnumerable<string> Messages(LogKind kind) => Entries.Where(e => e.Kind == kind).Select(e => e.Message);

    public IEnumerable<string> Errors => Messages(LogKind.Error);

    public IEnumerable<string> Warnings => Messages(LogKind.Warning);

    public IEnumerable<string> Infos => Messages(LogKind.Info);

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Dispose() => Host.Runtime.Log.Unsubscribe(Record);

    private void Record(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}

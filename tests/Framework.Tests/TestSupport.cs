using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;

// The framework's facades (Core, Log, ThreadUtility) are process-wide, as in the game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tolvane.Framework.Tests;

/// <summary>A headless engine whose log is recorded: framework log lines reach it through the engine console output.</summary>
internal sealed class EngineLogRecorder : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    /// <param name="logger">The framework logger to use; one passing everything to the engine console by default.</param>
    public EngineLogRecorder(Tolvane.Framework.Logging.Logger? logger = null)
    {
        Tolvane.Framework.Logging.Log.Replace(logger ?? new Tolvane.Framework.Logging.Logger([]));
        Host = new HeadlessHost();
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

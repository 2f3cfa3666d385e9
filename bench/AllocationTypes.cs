using System.Diagnostics.Tracing;

namespace Tolvane.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by type while it listens: a
/// quick answer to "what allocates in a steady frame" (bench --quick N --allocs).
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _samples = [];
    private bool _listening;

    public void Start() => _listening = true;

    public IEnumerable<KeyValuePair<string, int>> Stop()
    {
        _listening = false;
        return _samples.OrderByDescending(p => p.Value);
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!_listening || eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || eventData.PayloadNames is null)
        {
            return;
        }

        var index = eventData.PayloadNames.IndexOf("TypeName");
        var name = index >= 0 ? eventData.Payload![index] as string ?? "?" : "?";
        lock (_samples)
        {
            _samples[name] = _samples.GetValueOrDefault(name) + 1;
        }
    }
}

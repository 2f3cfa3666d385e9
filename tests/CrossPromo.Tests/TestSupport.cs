using Tolvane.Engine.Diagnostics;

namespace Veltrix.CrossPromo.Tests;

/// <summary>The engine log of one runtime, recorded (framework lines reach it through the engine console output).</summary>
internal sealed class LogRecorder
{
    private readonly List<LogEntry> _entries = [];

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

    public IEnumerable<string> All => Entries.Select(e => e.Message + (e.Exception is null ? string.Empty : "\n" + e.Exception));

    public int Count(LogKind kind, string message) => Messages(kind).Count(m => m == message);

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Record(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}

/// <summary>Driving a headless host the way the tests here need: frames with real time passing between them, and presses.</summary>
internal static class Frames
{
    /// <summary>Steps frames (about 2 ms of real time apart, so network work can land) until <paramref name="condition"/> holds; false on time-out.</summary>
    public static bool RunUntil(Tolvane.Engine.Hosting.HeadlessHost host, Func<bool> condition, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            host.Step();
            Thread.Sleep(2);
        }

        return condition();
    }

    /// <summary>A press and release at the centre of <paramref name="target"/>'s screen rectangle, as a person's click.</summary>
    public static void Press(Tolvane.Engine.Hosting.HeadlessHost host, Tolvane.Engine.Core.Component target)
    {
        host.Step();
        var point = target.GetComponent<Tolvane.Engine.UI.RectTransform>()!.ScreenRect.Center;
        var input = host.Runtime.GetSystem<Tolvane.Engine.Input.InputSystem>();
        input.InjectPointerDown(point);
        host.Step();
        input.InjectPointerUp(point);
        host.Step();
    }
}

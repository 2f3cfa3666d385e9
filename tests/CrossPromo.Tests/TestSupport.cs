using Tolvane.Engine.Diagnostics;

// The framework's facades (Core, Log, ThreadUtility) are process-wide, as in the game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tolvane.CrossPromo.Tests;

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

/// <summary>A clock that moves only when told: timers (and so <c>Task.Delay</c> on it) fire inside <see cref="Advance"/>.</summary>
internal sealed class ManualTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>Timers waiting to fire.</summary>
    public int PendingTimers
    {
        get
        {
            lock (_gate)
            {
                return _timers.Count(t => t.Due is not null);
            }
        }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            return _now;
        }
    }

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (_gate)
        {
            _timers.Add(timer);
        }

        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_gate)
        {
            _now += by;
            due = [.. _timers.Where(t => t.Due is { } when && when <= _now)];
            foreach (var timer in due)
            {
                timer.Due = timer.Period > TimeSpan.Zero && timer.Period != Timeout.InfiniteTimeSpan ? timer.Due + timer.Period : null;
            }
        }

        foreach (var timer in due)
        {
            timer.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider clock, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due { get; set; }

        public TimeSpan Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._gate)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock._now + dueTime;
                Period = period;
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (clock._gate)
            {
                Due = null;
                clock._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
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

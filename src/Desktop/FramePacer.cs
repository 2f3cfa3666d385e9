using System.Diagnostics;

namespace Tolvane.Desktop;

/// <summary>
/// Holds the loop to the target frame rate. Raylib's own wait sleeps the whole remainder and, on a
/// busy machine, wakes late every frame (54 fps for a 60 target); this sleeps to 2 ms before the
/// deadline and spins the rest. Each deadline follows the last by one period, so the schedule does
/// not drift and slow frames are made up by the next ones not waiting; a debt of more than
/// <see cref="MaxDebtPeriods"/> periods (a stall: loading, the window dragged) is forgiven and the
/// schedule restarts from now, so the game does not rush through frames to catch up.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Periods the loop may fall behind and still catch up.</summary>
    public const int MaxDebtPeriods = 3;

    private const double SpinSeconds = 0.002;

    private readonly Func<double> _now;
    private readonly Action<TimeSpan> _sleep;
    private double _deadline;

    public FramePacer()
        : this(Stopwatch.StartNew())
    {
    }

    /// <summary>A pacer on the given clock (seconds) and sleep.</summary>
    internal FramePacer(Func<double> now, Action<TimeSpan> sleep)
    {
        _now = now;
        _sleep = sleep;
        _deadline = now();
    }

    private FramePacer(Stopwatch clock)
        : this(() => clock.Elapsed.TotalSeconds, Thread.Sleep)
    {
    }

    /// <summary>Waits until the end of this frame's period; 0 or less does not wait.</summary>
    public void Wait(int targetFps)
    {
        var now = _now();
        if (targetFps <= 0)
        {
            _deadline = now;
            return;
        }

        var period = 1.0 / targetFps;
        _deadline += period;
        if (now - _deadline > MaxDebtPeriods * period)
        {
            _deadline = now;
            return;
        }

        var sleep = _deadline - now - SpinSeconds;
        if (sleep > 0)
        {
            _sleep(TimeSpan.FromSeconds(sleep));
        }

        while (_now() < _deadline)
        {
            Thread.SpinWait(64);
        }
    }
}

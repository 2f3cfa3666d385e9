using System.Diagnostics;

namespace Tolvane.Desktop;

/// <summary>
/// Holds the loop to the target frame rate. Raylib's own wait sleeps the whole remainder and, on a
/// busy machine, wakes late every frame (54 fps for a 60 target); this sleeps to 2 ms before the
/// deadline and spins the rest. Deadlines advance by whole periods so one slow frame is caught up,
/// but after falling more than a period behind the schedule restarts from now rather than rushing.
/// </summary>
internal sealed class FramePacer
{
    private const double SpinSeconds = 0.002;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _deadline;

    /// <summary>Waits until the end of this frame's period; 0 or less does not wait.</summary>
    public void Wait(int targetFps)
    {
        if (targetFps <= 0)
        {
            _deadline = _clock.Elapsed.TotalSeconds;
            return;
        }

        var period = 1.0 / targetFps;
        var now = _clock.Elapsed.TotalSeconds;
        _deadline += period;
        if (now - _deadline > period)
        {
            _deadline = now;
            return;
        }

        var sleep = _deadline - now - SpinSeconds;
        if (sleep > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }

        while (_clock.Elapsed.TotalSeconds < _deadline)
        {
            Thread.SpinWait(64);
        }
    }
}

namespace Tolvane.Desktop.Tests;

/// <summary>The frame pacer on a simulated clock: frames of a given length, then the wait.</summary>
public sealed class FramePacerTests
{
    private const double Period = 1.0 / 60;

    /// <summary>Runs frames of the given lengths (seconds) and returns when each wait ended.</summary>
    private static List<double> Run(params double[] frames)
    {
        var now = 0.0;
        // A sleep wakes a little late, as on a busy machine; each look at the clock costs 10 µs.
        var pacer = new FramePacer(() => now += 1e-5, span => now += span.TotalSeconds + 3e-4);
        var ends = new List<double>();
        foreach (var frame in frames)
        {
            now += frame;
            pacer.Wait(60);
            ends.Add(now);
        }

        return ends;
    }

    [Fact]
    public void Frames_under_the_period_end_on_its_multiples_without_drift()
    {
        var ends = Run([.. Enumerable.Repeat(0.010, 600)]);
        var first = ends[0];
        for (var i = 1; i < ends.Count; i++)
        {
            Assert.InRange(ends[i] - first, (i * Period) - 2e-5, (i * Period) + 2e-5);
        }
    }

    [Theory]
    [InlineData(0.030)]
    [InlineData(0.060)]
    public void A_short_stall_is_made_up_by_the_frames_after_it(double stall)
    {
        var ends = Run([0.010, 0.010, stall, .. Enumerable.Repeat(0.010, 30)]);
        // Frames after the stall do not wait until the schedule is met again, and then keep it.
        Assert.Equal(ends[^1] - ends[0], (ends.Count - 1) * Period, 4);
        Assert.True(ends[3] - ends[2] < Period, "the frame after the stall waited");
    }

    [Fact]
    public void A_long_stall_restarts_the_schedule_instead_of_rushing()
    {
        var ends = Run([0.010, 0.010, 0.5, .. Enumerable.Repeat(0.010, 30)]);
        for (var i = 4; i < ends.Count; i++)
        {
            Assert.Equal(Period, ends[i] - ends[i - 1], 4);
        }
    }

    [Fact]
    public void Uncapped_does_not_wait()
    {
        var now = 1.0;
        var slept = 0;
        var pacer = new FramePacer(() => now, _ => slept++);
        pacer.Wait(0);
        Assert.Equal(1.0, now);
        Assert.Equal(0, slept);
    }
}

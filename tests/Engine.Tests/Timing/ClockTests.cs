/*
 * Drives a headless runtime for a known number of frames and reads the engine clock back, both
 * directly and through the static `Time`. The host's default frame is 1/60 s, so 60 steps make one
 * second of real time. Two probes count fixed steps, a component and an engine system, and their
 * counts must agree. Every test builds its own host first, because the clock and `Time` are read
 * from the runtime it creates.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Timing;

namespace Tolvane.Engine.Tests.Timing;

public sealed class ClockTests
{
    /// <summary>Counts fixed steps and records the step length the handler sees.</summary>
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public int MostInOneFrame;
        /// <summary>
        /// Starts at the largest int so that the first `Math.Min` takes the real count. If `Update`
        /// never ran, it would stay there and fail the range check.
        /// </summary>
        public int LeastInOneFrame = int.MaxValue;
        public HashSet<float> StepLengths { get; } = [];
        private int _thisFrame;

        protected internal override void FixedUpdate()
        {
            Steps++;
            _thisFrame++;
            StepLengths.Add(Time.DeltaTime);
        }

        protected internal override void Update()
        {
            // `_thisFrame` holds the fixed steps since the previous `Update`, so frames without a
            // step count as 0. It must be cleared after both comparisons, or steps would pile up
            // across frames.
            MostInOneFrame = Math.Max(MostInOneFrame, _thisFrame);
            LeastInOneFrame = Math.Min(LeastInOneFrame, _thisFrame);
            _thisFrame = 0;
        }
    }

    private sealed class StepSystem(Runtime runtime) : EngineSystem(runtime)
    {
        public int Steps;
        public float Length;

        protected internal override void FixedStep(float stepSeconds)
        {
            Steps++;
            Length = stepSeconds;
        }
    }

    [Theory]
    [InlineData(0f, 0, 0, 0)]
    [InlineData(0.5f, 25, 0, 1)]
    [InlineData(1f, 50, 0, 1)]
    [InlineData(8f, 400, 6, 7)]
    public void Fixed_steps_spend_scaled_time_in_whole_steps(float timeScale, int steps, int least, int most)
    {
        var host = new HeadlessHost();
        var counter = new SceneObject("physics").AddComponent<FixedCounter>();
        var system = host.Runtime.GetSystem<StepSystem>();
        host.Step();
        // The first frame has already run, so its steps and extremes are dropped before the time
        // scale under test is set.
        counter.Steps = 0;
        system.Steps = 0;
        counter.MostInOneFrame = 0;
        counter.LeastInOneFrame = int.MaxValue;
        host.Runtime.Clock.TimeScale = timeScale;

        host.Step(60);

        // One step of slack covers time carried over between frames and float rounding. At scale
        // 8, 60 frames make 8 s, or 400 steps of 0.02 s; a single frame is 0.133 s, or 6.67 steps,
        // hence 6 or 7.
        Assert.InRange(counter.Steps, steps - 1, steps + 1);
        Assert.Equal(counter.Steps, system.Steps);
        Assert.InRange(counter.LeastInOneFrame, least, most);
        Assert.InRange(counter.MostInOneFrame, least, most);
        if (steps > 0)
        {
            // A set with a single entry proves that `Time.DeltaTime` read the fixed step, not the
            // frame's length, in every `FixedUpdate`.
            Assert.Equal([0.02f], counter.StepLengths);
            Assert.Equal(0.02f, system.Length);
        }
    }

    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(5f, 8f)]
    [InlineData(0.25f, 1f)]
    public void A_stalled_frame_is_clamped_but_real_time_counts_it_whole(float stall, float timeScale)
    {
        var host = new HeadlessHost();
        var counter = new SceneObject("physics").AddComponent<FixedCounter>();
        var clock = host.Runtime.Clock;
        clock.TimeScale = timeScale;

        host.Runtime.Frame(stall);

        // The clamp applies before the time scale, so game time in one frame may exceed
        // `MaximumDeltaTime` at scale 8. Real time takes the stall unclamped.
        var simulated = MathF.Min(stall, clock.MaximumDeltaTime);
        Assert.Equal(simulated, clock.UnscaledDeltaTime);
        Assert.Equal(simulated * timeScale, clock.FrameDeltaTime);
        Assert.Equal(simulated * timeScale, clock.GameTime, 5);
        Assert.Equal(stall, clock.RealTime, 5);
        // The cast drops a part step: 0.25 s gives 12.5, so 12 steps. The small addend keeps a
        // quotient that rounding left just under a whole number from losing a step.
        Assert.Equal((int)(simulated * timeScale / 0.02f + 1e-4f), counter.Steps);
    }

    [Fact]
    public void Game_time_stops_at_time_scale_0_while_real_time_and_frames_go_on()
    {
        var host = new HeadlessHost();
        var clock = host.Runtime.Clock;
        host.Step(60);
        clock.TimeScale = 0f;
        host.Step(60);
        // Only the first 60 frames add game time, while all 120 add real time.
        Assert.Equal(1.0, clock.GameTime, 4);
        Assert.Equal(2.0, clock.RealTime, 4);
        Assert.Equal(120, clock.FrameCount);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Game_time_keeps_counting_across_scene_loads()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => new SceneObject("level"));
        host.Step(30);
        SceneManager.LoadScene(0);
        host.Step(30);
        Assert.Equal(2, host.Runtime.SceneLoadCount);
        Assert.Equal(1.0, host.Runtime.Clock.GameTime, 4);
        Assert.Equal(60, Time.FrameCount);
    }

    public static TheoryData<string, Action<Clock>, string> Rejected => new()
    {
        { "negative time scale", c => c.TimeScale = -1f, "TimeScale" },
        { "NaN time scale", c => c.TimeScale = float.NaN, "TimeScale" },
        { "infinite time scale", c => c.TimeScale = float.PositiveInfinity, "TimeScale" },
        { "zero fixed step", c => c.FixedDeltaTime = 0f, "FixedDeltaTime" },
        { "zero stall clamp", c => c.MaximumDeltaTime = 0f, "MaximumDeltaTime" },
        { "NaN stall clamp", c => c.MaximumDeltaTime = float.NaN, "MaximumDeltaTime" },
        { "zero frame rate", c => c.TargetFrameRate = 0, "TargetFrameRate" },
        { "frame rate -2", c => c.TargetFrameRate = -2, "TargetFrameRate" },
        { "zero fixed steps per frame", c => c.MaximumFixedStepsPerFrame = 0, "MaximumFixedStepsPerFrame" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Setters_reject_values_out_of_range_and_name_them(string name, Action<Clock> set, string property)
    {
        // The name only labels the case in the test results.
        _ = name;
        var clock = new HeadlessHost().Runtime.Clock;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => set(clock));
        Assert.Contains($"`{property}`", e.Message);
    }

    [Fact]
    public void Target_frame_rate_takes_minus_one_for_as_fast_as_possible()
    {
        // Constructed for its effect alone: the static `Time` calls below need a runtime behind
        // them.
        _ = new HeadlessHost();
        Assert.Equal(60, Time.TargetFrameRate);
        Time.TargetFrameRate = -1;
        Assert.Equal(-1, Time.TargetFrameRate);
    }
}

/*
 * Checks when routines and delayed calls start, resume and end, by stepping a headless host by
 * hand. Most tests take a host and an owner from Setup, start iterators that write to a log, step
 * a known number of frames and compare the whole log, so order and missing entries count as much
 * as content. Since the first segment runs inside the start call, entry 0 is there before any
 * step, and with a next-frame wait each step adds one more.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.Routines;

public sealed class RoutineTests
{
    /// <summary>A behaviour that only owns routines.</summary>
    private sealed class Owner : Behaviour
    {
        /// <summary>Run once in the next per-frame pass.</summary>
        public Action? OnNextUpdate { get; set; }

        /// <summary>
        /// The action is cleared before it is invoked, so it runs once and may set a new one for
        /// the next pass without losing it.
        /// </summary>
        protected internal override void Update()
        {
            var action = OnNextUpdate;
            OnNextUpdate = null;
            action?.Invoke();
        }
    }

    /// <summary>
    /// The owner sits under a parent so that tests can also hide it through its ancestor. The step
    /// puts one frame behind the objects before a test begins.
    /// </summary>
    private static (HeadlessHost Host, Owner Owner, SceneObject Parent) Setup()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var so = new SceneObject("owner");
        so.Transform.SetParent(parent.Transform);
        var owner = so.AddComponent<Owner>();
        host.Step();
        return (host, owner, parent);
    }

    /// <summary>
    /// Logs before each wait, so entry N means the routine has resumed N times. The wait comes from
    /// a function so that each segment asks for a new one. Being an iterator, it logs nothing until
    /// it is first advanced, and after its last wait it ends without a further entry.
    /// </summary>
    private static IEnumerator<Wait> Counting(List<string> log, string name, Func<Wait> wait, int segments = 100)
    {
        for (var i = 0; i < segments; i++)
        {
            log.Add($"{name}{i}");
            yield return wait();
        }
    }

    [Fact]
    public void The_first_segment_runs_inside_the_start_call()
    {
        var (_, owner, _) = Setup();
        var log = new List<string>();
        var routine = owner.StartRoutine(Counting(log, "r", () => Wait.NextFrame));
        // No step has been made yet, so r0 can only come from the start call.
        Assert.Equal(["r0"], log);
        Assert.True(routine.IsRunning);
    }

    [Theory]
    [InlineData("hide object")]
    [InlineData("hide parent")]
    [InlineData("destroy object")]
    [InlineData("destroy behaviour")]
    public void A_routine_ends_when_its_object_hides_and_does_not_resume_when_shown(string how)
    {
        var (host, owner, parent) = Setup();
        var log = new List<string>();
        var routine = owner.StartRoutine(Counting(log, "r", () => Wait.NextFrame));
        host.Step(2);
        Assert.Equal(["r0", "r1", "r2"], log);

        switch (how)
        {
            case "hide object": owner.SceneObject.SetActive(false); break;
            case "hide parent": parent.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(owner.SceneObject); break;
            // Here the object itself stays active, so the routine has to end because its behaviour
            // was destroyed.
            default: EngineObject.Destroy(owner); break;
        }

        host.Step(2);
        // Both are shown again whichever way was chosen, to prove that the routine was ended and
        // not merely paused.
        owner.SceneObject.SetActive(true);
        parent.SetActive(true);
        host.Step(3);

        Assert.Equal(["r0", "r1", "r2"], log);
        Assert.False(routine.IsRunning);
        // The runtime must also drop the routine, not just report it as stopped.
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Disabling_only_the_behaviour_does_not_stop_its_routines()
    {
        var (host, owner, _) = Setup();
        var log = new List<string>();
        owner.StartRoutine(Counting(log, "r", () => Wait.NextFrame));
        owner.Enabled = false;
        host.Step(2);
        Assert.Equal(["r0", "r1", "r2"], log);
    }

    [Fact]
    public void Hiding_its_own_object_mid_segment_ends_the_routine_after_that_segment_and_runs_its_finally_then()
    {
        var (host, owner, _) = Setup();
        var log = new List<string>();
        // The start call runs up to the first yield. The first step then runs the rest of the
        // segment, including the line after the hide, up to the second yield. The body never gets
        // past that yield, so its finally block can only run because the engine disposes the
        // iterator.
        owner.StartRoutine(Collapse());
        host.Step(3);
        owner.SceneObject.SetActive(true);
        host.Step(3);
        Assert.Equal(["tip over", "hide", "after hide", "finally"], log);

        IEnumerator<Wait> Collapse()
        {
            try
            {
                yield return Wait.NextFrame;
                log.Add("tip over");
                log.Add("hide");
                owner.SceneObject.SetActive(false);
                log.Add("after hide");
                yield return Wait.NextFrame;
                log.Add("never");
            }
            finally
            {
                log.Add("finally");
            }
        }
    }

    [Fact]
    public void A_first_segment_that_hides_its_own_object_ends_the_routine()
    {
        var (host, owner, _) = Setup();
        var log = new List<string>();
        var routine = owner.StartRoutine(HideAtOnce());
        // The object is visible again before any step, so the routine must have been ended by the
        // hide itself and not by a later check of the object's state.
        owner.SceneObject.SetActive(true);
        host.Step(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(["first"], log);

        IEnumerator<Wait> HideAtOnce()
        {
            log.Add("first");
            owner.SceneObject.SetActive(false);
            yield return Wait.NextFrame;
            log.Add("never");
        }
    }

    [Fact]
    public void A_routine_started_on_a_hidden_object_does_not_run()
    {
        var (host, owner, _) = Setup();
        host.Runtime.Log.EchoToConsole = false;
        var warnings = new List<LogEntry>();
        host.Runtime.Log.Subscribe(warnings.Add);
        owner.SceneObject.SetActive(false);
        var log = new List<string>();
        // The start call still returns a handle, one that is not running, and leaves a warning.
        // The empty log shows that the iterator was not advanced even once.
        var routine = owner.StartRoutine(Counting(log, "r", () => Wait.NextFrame));
        host.Step();
        Assert.Empty(log);
        Assert.False(routine.IsRunning);
        Assert.Contains(warnings, w => w.Kind == LogKind.Warning && w.Message.Contains("'owner' is inactive or destroyed"));
    }

    [Fact]
    public void A_real_time_wait_completes_at_time_scale_0_and_a_game_time_wait_does_not()
    {
        var (host, owner, _) = Setup();
        host.Runtime.Clock.TimeScale = 0f;
        var log = new List<string>();
        // With two segments each routine logs twice, then waits once more and ends silently. That
        // is why the 10 s step adds no entry for the real-time one.
        owner.StartRoutine(Counting(log, "real", () => Wait.RealSeconds(0.5f), 2));
        owner.StartRoutine(Counting(log, "game", () => Wait.Seconds(0.5f), 2));
        host.StepSeconds(0.5f);
        Assert.Equal(["real0", "game0", "real1"], log);
        host.StepSeconds(10f);
        Assert.Equal(["real0", "game0", "real1"], log);
        // The game-time wait has gained nothing during 10.5 s at scale 0, so it needs its full 0.5
        // s from here.
        host.Runtime.Clock.TimeScale = 1f;
        host.StepSeconds(0.5f);
        Assert.Equal(["real0", "game0", "real1", "game1"], log);
    }

    /// <summary>
    /// A wait of 0 seconds still gives up the current frame, while end of frame resumes within it.
    /// The 0.1 s rows give 6 because at 60 frames a second 6 / 60 = 0.1.
    /// </summary>
    public static TheoryData<string, Func<Wait>, int> Waits => new()
    {
        // name, wait, frame (counted from the frame whose per-frame pass started it) that resumes it
        { "next frame", () => Wait.NextFrame, 1 },
        { "3 frames", () => Wait.Frames(3), 3 },
        { "0 seconds", () => Wait.Seconds(0f), 1 },
        { "0.1 s of game time", () => Wait.Seconds(0.1f), 6 },
        { "0.1 s of real time", () => Wait.RealSeconds(0.1f), 6 },
        { "end of frame", () => Wait.EndOfFrame, 0 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_its_frame(string name, Func<Wait> wait, int frame)
    {
        var (host, owner, _) = Setup();
        // If the wait never completes this stays at -1, so the difference from the start frame is
        // negative and matches no row.
        var resumed = -1;
        var start = -1;
        // Starting from Update puts the start in the middle of a frame. The end-of-frame row needs
        // that, as its wait must resume before the same frame is over.
        owner.OnNextUpdate = () =>
        {
            start = host.Runtime.Clock.FrameCount;
            owner.StartRoutine(Once());
        };
        host.Step(10);
        Assert.True(frame == resumed - start, $"{name}: resumed {resumed - start} frames after the start, expected {frame}");

        IEnumerator<Wait> Once()
        {
            yield return wait();
            resumed = host.Runtime.Clock.FrameCount;
        }
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Routines_with_equal_waits_started_in_one_frame_resume_in_start_order(string name, Func<Wait> wait, int frame)
    {
        // Rows of Waits carry three values, but only the wait matters here.
        _ = name;
        _ = frame;
        var (host, owner, _) = Setup();
        // The list is built at once so that each index keeps giving the same owner.
        var others = Enumerable.Range(0, 4).Select(i => new SceneObject($"o{i}").AddComponent<Owner>()).ToList();
        var log = new List<string>();
        // Starts alternate between owners, and the third object starts before the first, so
        // neither grouping by owner nor creation order would give the expected log. The slowest
        // wait takes 6 frames, so the last entries come by frame 12 of the 20.
        owner.StartRoutine(Counting(log, "a", wait, 3));
        others[2].StartRoutine(Counting(log, "b", wait, 3));
        owner.StartRoutine(Counting(log, "c", wait, 3));
        others[0].StartRoutine(Counting(log, "d", wait, 3));
        host.Step(20);
        Assert.Equal(["a0", "b0", "c0", "d0", "a1", "b1", "c1", "d1", "a2", "b2", "c2", "d2"], log);
    }

    [Fact]
    public void Until_and_while_resume_on_the_first_routine_step_their_predicate_allows()
    {
        var (host, owner, _) = Setup();
        var open = false;
        var log = new List<string>();
        owner.StartRoutine(Gate());
        host.Step(3);
        Assert.Equal(["waiting"], log);
        open = true;
        host.Step();
        Assert.Equal(["waiting", "until passed"], log);
        // The step that passed Until also reached While with open still true, so the routine is
        // held there until this change.
        open = false;
        host.Step();
        Assert.Equal(["waiting", "until passed", "while passed"], log);

        IEnumerator<Wait> Gate()
        {
            log.Add("waiting");
            yield return Wait.Until(() => open);
            log.Add("until passed");
            yield return Wait.While(() => open);
            log.Add("while passed");
        }
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_once_it_ends()
    {
        var (host, owner, _) = Setup();
        var log = new List<string>();
        owner.StartRoutine(Outer());
        host.Step(10);
        Assert.Equal(["outer", "inner0", "inner1", "inner2", "outer again", "done at once"], log);

        IEnumerator<Wait> Outer()
        {
            log.Add("outer");
            // The nested start logs inner0 before Outer reaches its wait. Steps 1 and 2 log inner1
            // and inner2, and inner ends when its third wait completes.
            var inner = owner.StartRoutine(Counting(log, "inner", () => Wait.NextFrame, 3));
            yield return Wait.For(inner);
            log.Add("outer again");
            // The routine waited for has already ended, so this wait must complete instead of
            // hanging.
            yield return Wait.For(inner);
            log.Add("done at once");
        }
    }

    [Fact]
    public void Stopping_by_handle_ends_one_routine_and_stop_all_ends_every_routine_of_the_behaviour()
    {
        var (host, owner, _) = Setup();
        var other = new SceneObject("other").AddComponent<Owner>();
        var log = new List<string>();
        var a = owner.StartRoutine(Counting(log, "a", () => Wait.NextFrame));
        owner.StartRoutine(Counting(log, "b", () => Wait.NextFrame));
        other.StartRoutine(Counting(log, "c", () => Wait.NextFrame));
        // Only a0 is logged for the stopped routine. The first step adds b1 and c1, then stopping
        // all of this owner's routines leaves c2 as the sole entry of the second step, because c
        // belongs to another behaviour.
        owner.StopRoutine(a);
        host.Step();
        owner.StopAllRoutines();
        host.Step();
        Assert.Equal(["a0", "b0", "c0", "b1", "c1", "c2"], log);
    }

    [Fact]
    public void Stop_all_from_a_first_segment_ends_that_routine_too_but_not_one_started_after_it()
    {
        var (host, owner, _) = Setup();
        var log = new List<string>();
        var restarting = owner.StartRoutine(Restart());
        host.Step(3);
        Assert.False(restarting.IsRunning);
        Assert.Equal(["restart", "fresh0", "fresh1", "fresh2", "fresh3"], log);

        IEnumerator<Wait> Restart()
        {
            log.Add("restart");
            // This runs while the outer start call has not yet returned, so stopping all must
            // reach a routine still in its first segment. The one started next must survive:
            // fresh0 is logged at once and three steps add fresh1 to fresh3.
            owner.StopAllRoutines();
            owner.StartRoutine(Counting(log, "fresh", () => Wait.NextFrame));
            yield return Wait.NextFrame;
            log.Add("restart went on");
        }
    }

    [Fact]
    public void A_throwing_routine_ends_and_logs_while_the_others_go_on()
    {
        var (host, owner, _) = Setup();
        host.Runtime.Log.EchoToConsole = false;
        var entries = new List<LogEntry>();
        host.Runtime.Log.Subscribe(entries.Add);
        var log = new List<string>();
        var bad = owner.StartRoutine(Throws());
        owner.StartRoutine(Counting(log, "good", () => Wait.NextFrame, 3));
        host.Step(3);
        Assert.False(bad.IsRunning);
        Assert.Equal(["good0", "good1", "good2"], log);
        // Exactly one entry proves that the failure is logged once and that ending the other
        // routine logs nothing. Its stack trace must still name the iterator that threw.
        var entry = Assert.Single(entries);
        Assert.Equal(LogKind.Exception, entry.Kind);
        Assert.Contains(nameof(Throws), entry.StackTrace);

        static IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void Delayed_calls_count_game_time_and_end_as_routines_do()
    {
        var (host, owner, _) = Setup();
        var once = 0;
        var repeated = 0;
        owner.Invoke(() => once++, 0.5f);
        // Calls fall due at 0.25, 0.5, 0.75 and 1 s, which makes 4 in the first second.
        owner.InvokeRepeating(() => repeated++, 0.25f, 0.25f);
        host.StepSeconds(1f);
        Assert.Equal(1, once);
        Assert.Equal(4, repeated);
        // Hiding ends the repeating call even though no frame passes before the object is shown
        // again, so the count stays at 4.
        owner.SceneObject.SetActive(false);
        owner.SceneObject.SetActive(true);
        host.StepSeconds(1f);
        Assert.Equal(4, repeated);
    }

    [Theory]
    [InlineData(0.04f, 0.25f, 40)] // 6.25 frames a call: waiting from each call would give 35
    [InlineData(1f / 60f, 0.1f, 100)]
    [InlineData(1f / 30f, 0.3f, 33)]
    [InlineData(0.05f, 0.02f, 200)] // shorter than a frame: once a frame
    public void A_repeating_call_keeps_its_pace_whatever_the_frame_time(float frameSeconds, float interval, int callsIn10Seconds)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        var owner = new SceneObject("spawner").AddComponent<Owner>();
        host.Step();
        var calls = 0;
        owner.InvokeRepeating(() => calls++, interval, interval);
        host.StepSeconds(10f);
        // The count must follow the interval, 10 / 0.25 = 40, without drifting by part of a frame
        // per call. One fewer is accepted because the last call can fall due right at the end of
        // the 10 s, where rounding decides. An interval of 0.02 s with 0.05 s frames gives 10 /
        // 0.05 = 200 calls, not 500.
        Assert.InRange(calls, callsIn10Seconds - 1, callsIn10Seconds);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void A_handle_free_delayed_call_runs_in_the_frame_a_routine_delayed_call_does(float delay)
    {
        var (host, owner, _) = Setup();
        var frames = new int[2];
        // Moves the frame count well past 0, so that a 0 left in the array means the call never
        // ran.
        host.Step(3);
        owner.Invoke(() => frames[0] = host.Runtime.Clock.FrameCount, delay);
        Assert.True(owner.InvokeLater(() => frames[1] = host.Runtime.Clock.FrameCount, delay));
        host.StepSeconds(1f);
        Assert.NotEqual(0, frames[0]);
        Assert.Equal(frames[0], frames[1]);
    }

    [Fact]
    public void Reused_delayed_calls_never_run_a_call_that_was_stopped_or_hidden()
    {
        var (host, owner, _) = Setup();
        var log = new List<string>();
        owner.InvokeLater(() => log.Add("stopped"), 0.5f);
        // Ends the pending call before anything new is queued, so a later call that wrongly
        // revived it would show up in the log.
        owner.StopAllRoutines();
        host.Step();
        owner.InvokeLater(() => log.Add("after stop"), 0.25f);
        owner.InvokeLater(() => log.Add("hidden"), 0.5f);
        host.StepSeconds(0.3f);
        owner.SceneObject.SetActive(false);
        // A hidden owner refuses the call and returns false, even with no delay.
        Assert.False(owner.InvokeLater(() => log.Add("on a hidden object"), 0f));
        owner.SceneObject.SetActive(true);
        // The inner call is queued while the outer one is still running, so reuse must cope with
        // an entry being asked for in the middle of a call. The 1 s that follows is also long
        // enough for a wrongly kept call to show.
        owner.InvokeLater(() => owner.InvokeLater(() => log.Add("inner"), 0f), 0.1f);
        host.StepSeconds(1f);
        Assert.Equal(["after stop", "inner"], log);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void Handle_free_delayed_calls_make_no_garbage_once_warm()
    {
        var (host, owner, _) = Setup();
        var calls = 0;
        // One delegate is made up front, so that creating it is not counted as garbage of the
        // delayed calls.
        Action call = () => calls++;
        void Window()
        {
            for (var i = 0; i < 20; i++)
            {
                owner.InvokeLater(call, 0.05f);
                owner.InvokeLater(call, 0.1f);
                host.Step();
            }
        }

        // The first window warms things up and is not measured. It queues 40 calls, so a total
        // above 40 proves that calls queued later ran too.
        Window();
        Assert.Equal(0, SteadyAllocation.Measure(Window));
        Assert.True(calls > 40);
    }

    [Fact]
    public void Reserved_delayed_calls_serve_the_first_calls_without_garbage()
    {
        var (host, owner, _) = Setup();
        host.Runtime.Routines.ReserveDelayedCalls(4);
        var calls = 0;
        Action call = () => calls++;
        // One call is queued and finished first, so that the measured loop sees neither first-use
        // costs nor a call still pending. The loop then has 4 calls pending at once, as many as
        // were reserved.
        owner.InvokeLater(call, 0f);
        host.Step(2);

        // The first window only: the pool must not grow on the first calls.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4; i++)
        {
            owner.InvokeLater(call, 0f);
        }

        // Read before the next step, so that only queuing is measured and not the work of a frame.
        var made = GC.GetAllocatedBytesForCurrentThread() - before;
        host.Step(2);
        Assert.Equal(0, made);
        Assert.Equal(5, calls);
    }
}

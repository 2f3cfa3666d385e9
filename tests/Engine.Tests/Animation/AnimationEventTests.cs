/*
 * Checks how an Animator turns the timed events of a clip into calls, by method name, on the
 * behaviours that share its scene object. The nested behaviours record what reaches them, as text,
 * counts or sums, and the tests read those records after stepping a HeadlessHost. Frames last 0.05
 * s unless a test changes FrameSeconds, so expected results follow from frames times 0.05. Scene
 * objects are made inside the LoadScene callback, which has run by the time LoadScene returns;
 * variables it fills are read after that. Build does this setup for tests that need one Receiver
 * and the log.
 */
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Animation;

public sealed class AnimationEventTests
{
    private sealed class Receiver : Behaviour
    {
        public List<string> Calls { get; } = [];

        public void OnStep() => Calls.Add("step");

        public void OnCutObjAnimEvent(int isNarrativeCutting) => Calls.Add($"cut {isNarrativeCutting}");

        /// <summary>
        /// Being private does not hide it from events: the clip order test expects "shake 2.5" in
        /// Calls.
        /// </summary>
        private void OnShake(float strength) => Calls.Add($"shake {strength}");

        public void OnSay(string text) => Calls.Add($"say {text}");

        /// <summary>
        /// Throws so that a test can see whether the events and behaviours that come after a
        /// failure are still served.
        /// </summary>
        public void Broken() => throw new InvalidOperationException("broken receiver");
    }

    private sealed class SecondReceiver : Behaviour
    {
        public int Steps { get; private set; }

        public void OnStep() => Steps++;

        /// <summary>
        /// Adds 100 where OnStep adds 1, so one number tells which of the two calls arrived.
        /// </summary>
        public void Broken() => Steps += 100;
    }

    /// <summary>
    /// Keeps numbers instead of the text Receiver builds, because building strings would allocate
    /// and spoil a measurement that must come out at zero bytes.
    /// </summary>
    private sealed class CountingReceiver : Behaviour
    {
        public int Steps { get; private set; }

        public int Total { get; private set; }

        public void OnStep() => Steps++;

        public void OnCutObjAnimEvent(int amount) => Total += amount;

        public void OnShake(float strength) => Total += (int)strength;
    }

    /// <summary>
    /// Has one method per Hit state, so playing a new state calls a method that has not run before
    /// and any cost of a first call falls inside the measurement.
    /// </summary>
    private sealed class ManyReceiver : Behaviour
    {
        public int Calls { get; private set; }

        public void Hit0() => Calls++;

        public void Hit1() => Calls++;

        public void Hit2() => Calls++;

        public void Hit3() => Calls++;

        public void Hit4() => Calls++;

        public void Hit5() => Calls++;

        public void Hit6() => Calls++;

        public void Hit7() => Calls++;
    }

    [Fact]
    public void A_receiver_called_for_the_first_time_in_the_middle_of_play_allocates_nothing()
    {
        // Each state raises its own event; every window plays a state whose receiver was never called.
        var host = new HeadlessHost(frameSeconds: 0.05f);
        ManyReceiver receiver = null!;
        Animator animator = null!;
        host.LoadScene(_ =>
        {
            var so = new SceneObject("swinger");
            receiver = so.AddComponent<ManyReceiver>();
            var controller = new AnimatorController("Swinger");
            controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
            for (var i = 0; i < 8; i++)
            {
                // State, clip and event share one name, so playing "Hit3" ends in a call of Hit3.
                // The event at 0.05 s lies within the two frames (0.1 s) stepped after each Play.
                controller.AddState("Hit" + i, new AnimationClip("Hit" + i, 0.2f, loop: true).AddEvent(0.05f, "Hit" + i));
            }

            animator = so.AddComponent<Animator>();
            animator.Controller = controller;
        });
        host.Step(4);
        var names = Enumerable.Range(0, 8).Select(i => "Hit" + i).ToArray();
        var next = 0;

        var bytes = Tests.Hosting.SteadyAllocation.Measure(() =>
        {
            // The remainder wraps the index back to Hit0 if the delegate runs more than eight
            // times.
            animator.Play(names[next++ % names.Length]);
            host.Step(2);
        });

        Assert.Equal(0, bytes);
        // Without this check, zero bytes could also mean that no event was raised at all.
        Assert.True(receiver.Calls >= 1);
    }

    [Fact]
    public void Events_raised_while_playing_allocate_nothing()
    {
        // A swing that lands every 0.2 s, as the survivor's axe does, with and without an argument.
        var clip = new AnimationClip("Swing", 0.2f, loop: true)
            .AddEvent(0.05f, "OnStep")
            .AddEvent(new AnimationEvent(0.1f, "OnCutObjAnimEvent", intValue: 2))
            .AddEvent(new AnimationEvent(0.15f, "OnShake", floatValue: 3f));
        CountingReceiver receiver = null!;
        var host = new HeadlessHost(frameSeconds: 0.05f);
        host.LoadScene(_ =>
        {
            var so = new SceneObject("swinger");
            receiver = so.AddComponent<CountingReceiver>();
            var controller = new AnimatorController("Swinger");
            controller.AddState("Swing", clip);
            so.AddComponent<Animator>().Controller = controller;
        });
        // Two full passes of the 0.2 s clip run before measuring, so all three receiver methods
        // have been called and setup costs stay out of the result.
        host.Step(8);

        var bytes = Tests.Hosting.SteadyAllocation.Measure(() => host.Step(40));

        Assert.Equal(0, bytes);
        Assert.True(receiver.Steps >= 10, $"only {receiver.Steps} steps");
        // A full pass adds 2 + 3 = 5 to Total, after its OnStep. Stepping may stop between these
        // events, so the last pass can be incomplete: 12 steps allow a total from 55 to 60.
        Assert.InRange(receiver.Total, (receiver.Steps - 1) * 5, receiver.Steps * 5);
    }

    /// <summary>
    /// Builds a host with one object that plays the given clip in the state "Work". The optional
    /// configure runs inside the scene load, after the controller is set, so it can add behaviours
    /// or states before the first frame.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Receiver Receiver, List<LogEntry> Logs) Build(AnimationClip clip, Action<Animator>? configure = null)
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        var logs = new List<LogEntry>();
        host.Runtime.Log.EchoToConsole = false;
        // Subscribed before the scene loads, so messages logged during loading are collected too.
        host.Runtime.Log.Subscribe(logs.Add);
        Animator animator = null!;
        Receiver receiver = null!;
        host.LoadScene(_ =>
        {
            var so = new SceneObject("cutter");
            receiver = so.AddComponent<Receiver>();
            animator = so.AddComponent<Animator>();
            var c = new AnimatorController("Cutter");
            c.AddState("Work", clip);
            animator.Controller = c;
            configure?.Invoke(animator);
        });
        return (host, animator, receiver, logs);
    }

    /// <summary>
    /// Events are added out of order to show that their times decide. The first frame raises the
    /// one at 0 s; ten frames reach 0.5 s, which includes the event lying exactly there; thirty
    /// pass the end, where the event at 1 s is raised once because the clip does not loop.
    /// </summary>
    [Fact]
    public void Events_reach_methods_by_name_with_their_argument_in_clip_order()
    {
        var clip = new AnimationClip("Cut", 1f)
            .AddEvent(new AnimationEvent(0.5f, "OnCutObjAnimEvent", intValue: 1))
            .AddEvent(new AnimationEvent(0.2f, "OnShake", floatValue: 2.5f))
            .AddEvent(0f, "OnStep")
            .AddEvent(new AnimationEvent(1f, "OnSay", stringValue: "done"));
        var (host, _, receiver, _) = Build(clip);
        host.Step();
        Assert.Equal(["step"], receiver.Calls);
        host.Step(9);
        Assert.Equal(["step", "shake 2.5", "cut 1"], receiver.Calls);
        host.Step(20);
        Assert.Equal(["step", "shake 2.5", "cut 1", "say done"], receiver.Calls);
    }

    /// <summary>
    /// Twenty frames cover 1 s, so the event comes at 0.25 and 0.75 s. The single 0.3 s frame then
    /// runs from 1.0 to 1.3 s and must still catch the one at 1.25 s.
    /// </summary>
    [Fact]
    public void A_looping_clip_raises_its_events_on_every_pass_even_in_one_long_frame()
    {
        var clip = new AnimationClip("Walk", 0.5f, loop: true).AddEvent(0.25f, "OnStep");
        var (host, _, receiver, _) = Build(clip);
        host.Step(20);
        Assert.Equal(2, receiver.Calls.Count);
        host.FrameSeconds = 0.3f;
        host.Step();
        host.FrameSeconds = 0.05f;
        Assert.Equal(3, receiver.Calls.Count);
    }

    /// <summary>
    /// Receiver.Broken throws, yet SecondReceiver must get both calls: 100 from Broken plus 1 from
    /// OnStep is 101. Receiver itself must still get the later OnStep, and the exception goes to
    /// the log instead of ending the frame.
    /// </summary>
    [Fact]
    public void Every_behaviour_on_the_object_receives_and_a_failing_one_is_logged()
    {
        var clip = new AnimationClip("Cut", 1f).AddEvent(0.1f, "Broken").AddEvent(0.1f, "OnStep");
        SecondReceiver? second = null;
        var (host, _, receiver, logs) = Build(clip, a => second = a.SceneObject.AddComponent<SecondReceiver>());
        host.Step(4);
        Assert.Equal(101, second!.Steps);
        Assert.Equal(["step"], receiver.Calls);
        Assert.Contains(logs, l => l.Kind == LogKind.Exception && l.Message.Contains("broken receiver", StringComparison.Ordinal));
    }

    /// <summary>
    /// Ten frames are 0.5 s, or five passes of the 0.1 s loop, so the missing method is met
    /// repeatedly but may be logged once.
    /// </summary>
    [Fact]
    public void An_event_without_receiver_warns_once()
    {
        var clip = new AnimationClip("Loop", 0.1f, loop: true).AddEvent(0.05f, "Nobody");
        var (host, _, _, logs) = Build(clip);
        host.Step(10);
        Assert.Single(logs, l => l.Message.Contains("'Nobody'", StringComparison.Ordinal));
    }

    [Fact]
    public void Override_replaces_a_clip_length_and_events_for_one_animator_only()
    {
        var shoot = new AnimationClip("wH_Shoot", 1f, loop: true).AddEvent(0.5f, "OnStep");
        var controller = new AnimatorController("Shooter");
        controller.AddState("Shoot", shoot);
        var host = new HeadlessHost(frameSeconds: 0.05f);
        Animator plain = null!, overridden = null!;
        Receiver plainReceiver = null!, overriddenReceiver = null!;
        host.LoadScene(_ =>
        {
            var a = new SceneObject("a");
            plainReceiver = a.AddComponent<Receiver>();
            plain = a.AddComponent<Animator>();
            plain.Controller = controller;
            var b = new SceneObject("b");
            overriddenReceiver = b.AddComponent<Receiver>();
            overridden = b.AddComponent<Animator>();
            var o = new AnimatorOverrideController(controller);
            // The key is the name of the clip, not of the state "Shoot". The new event carries no
            // argument, so the int parameter arrives as 0.
            o["wH_Shoot"] = new AnimationClip("Pistol", 0.25f, loop: true).AddEvent(0.1f, "OnCutObjAnimEvent");
            overridden.Controller = o;
        });
        // In 0.5 s the plain animator just reaches its event at 0.5 s, while the 0.25 s
        // replacement raises its own at 0.1 and 0.35 s.
        host.Step(10);
        Assert.Equal(1f, plain.GetCurrentStateInfo().Length);
        Assert.Equal(0.25f, overridden.GetCurrentStateInfo().Length);
        Assert.Equal(["step"], plainReceiver.Calls);
        Assert.Equal(["cut 0", "cut 0"], overriddenReceiver.Calls);
    }

    private sealed class Jumper : Behaviour
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Changes the state from inside an event call, while the animator is still working through
        /// that frame's events.
        /// </summary>
        public void OnLeave()
        {
            Calls++;
            GetComponent<Animator>()!.Play("Other");
        }
    }

    /// <summary>
    /// One 0.2 s frame covers both events, at 0.1 and 0.12 s. OnLeave switches to "Other" first, so
    /// the OnStep of the clip just left must not reach Receiver.
    /// </summary>
    [Fact]
    public void An_event_that_changes_the_state_drops_the_rest_of_that_frames_events()
    {
        var clip = new AnimationClip("Work", 1f).AddEvent(0.1f, "OnLeave").AddEvent(0.12f, "OnStep");
        Jumper? jumper = null;
        var (host, animator, receiver, _) = Build(clip, a =>
        {
            jumper = a.SceneObject.AddComponent<Jumper>();
            ((AnimatorController)a.Controller!).AddState("Other", new AnimationClip("Other", 1f, loop: true));
        });
        host.FrameSeconds = 0.2f;
        host.Step();
        Assert.Equal(1, jumper!.Calls);
        Assert.Empty(receiver.Calls);
        Assert.Equal("Other", animator.GetCurrentStateInfo().Name);
    }

    /// <summary>
    /// An event at exactly the clip's length is allowed, as "OnSay" at 1 s shows in the order test;
    /// 0.6 s in a 0.5 s clip is refused when it is added, not during play.
    /// </summary>
    [Fact]
    public void Clip_rejects_an_event_past_its_end()
    {
        var clip = new AnimationClip("Short", 0.5f);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(0.6f, "Late"));
        Assert.Contains("'Late'", e.Message, StringComparison.Ordinal);
    }
}

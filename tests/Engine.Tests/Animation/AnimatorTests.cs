/*
 * Checks the Animator state machine: how triggers, bools, floats and ints move it between states,
 * and how its clock, pose and blend weight advance. Worker builds the controller that the tests
 * use by default, and Rig puts it on one object in a headless host with its log collected. A test
 * sets parameters, steps the host and then reads the state, since transitions are taken during a
 * frame. Within that frame they come after Update and before LateUpdate, and several may follow
 * one another.
 */
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Timing;

namespace Tolvane.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// Seconds per frame: 20 frames make 1 s, so a 1 s clip at speed 1 gains 0.05 of its length per
    /// frame.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>A worker-like controller: Idle (default, loops), Walk, Cut, a one-shot Attack, Death from any state.</summary>
    private static AnimatorController Worker()
    {
        // A new controller is built on each call, so a test may add parameters or transitions
        // without touching another test's controller.
        var c = new AnimatorController("Worker")
            .AddTrigger("Idle").AddTrigger("Walk").AddTrigger("Cut").AddTrigger("Attack").AddTrigger("Death")
            .AddBool("IsWalking").AddFloat("RunVelocity").AddInt("WalkIndex");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 0.8f, loop: true));
        // Speed 2 plays the 1 s clip in 0.5 s, and the reported Length is that 0.5, not the clip's
        // own length.
        var cut = c.AddState("Cut", new AnimationClip("Cut", 1f, loop: true), speed: 2f);
        var attack = c.AddState("Attack", new AnimationClip("Attack", 1f));
        var death = c.AddState("Death", new AnimationClip("Death", 2f));
        var run = c.AddState("Run", new AnimationClip("Run", 0.5f, loop: true));
        var limp = c.AddState("Limp", new AnimationClip("Limp", 1f, loop: true));
        idle.AddTransition(walk).When("Walk");
        idle.AddTransition(cut).When("Cut");
        idle.AddTransition(attack).When("Attack");
        idle.AddTransition(walk).When("IsWalking");
        walk.AddTransition(idle).When("Idle");
        // With just the Walk trigger set, IsWalking is false and this way back is open at once.
        // The tests still expect the worker to be in Walk at the end of the frame that took the
        // trigger.
        walk.AddTransition(idle).WhenNot("IsWalking");
        // At exactly 0.5 neither this condition nor the WhenLess on the way back holds, so the
        // state stays as it is at the threshold.
        walk.AddTransition(run).WhenGreater("RunVelocity", 0.5f);
        walk.AddTransition(limp).WhenEquals("WalkIndex", 2);
        run.AddTransition(walk).WhenLess("RunVelocity", 0.5f);
        cut.AddTransition(idle).When("Idle");
        // Needs no parameter: the state leaves by itself once its clip has played through.
        attack.AddTransition(idle).AfterExitTime(1f);
        c.AddAnyStateTransition(death).When("Death");
        return c;
    }

    private sealed class Rig
    {
        /// <summary>
        /// Collects the log before loading the scene, so warnings from setup count as well. Without
        /// a controller argument the object gets a fresh Worker.
        /// </summary>
        public Rig(AnimatorController? controller = null)
        {
            Host = new HeadlessHost(frameSeconds: Frame);
            Host.Runtime.Log.EchoToConsole = false;
            Host.Runtime.Log.Subscribe(Logs.Add);
            Host.LoadScene(_ =>
            {
                var so = new SceneObject("worker");
                Animator = so.AddComponent<Animator>();
                Animator.Controller = controller ?? Worker();
            });
        }

        public HeadlessHost Host { get; }

        public Animator Animator { get; private set; } = null!;

        public List<LogEntry> Logs { get; } = [];

        public string State => Animator.GetCurrentStateInfo().Name;
    }

    /// <summary>Sets triggers in its update handler and notes the state its late handler sees.</summary>
    private sealed class TriggerSetter : Behaviour
    {
        public List<string> Pending { get; } = [];

        public string? SeenInLate { get; private set; }

        /// <summary>
        /// Sets the triggers in the middle of a frame, as game code would, so the animator has to
        /// take them later in the same frame.
        /// </summary>
        protected internal override void Update()
        {
            var animator = GetComponent<Animator>()!;
            foreach (var trigger in Pending)
            {
                animator.SetTrigger(trigger);
            }

            // Clearing makes each trigger act in one frame; otherwise it would be set again on the
            // next. It has to wait until the loop ends, since changing a list while enumerating it
            // throws.
            Pending.Clear();
        }

        protected internal override void LateUpdate() => SeenInLate = GetComponent<Animator>()!.GetCurrentStateInfo().Name;
    }

    [Fact]
    public void Starts_in_the_default_state_and_reports_its_length_and_time()
    {
        var rig = new Rig();
        rig.Animator.SetTrigger("Cut");
        rig.Host.Step();
        Assert.Equal("Cut", rig.State);
        // The frame that entered Cut left its time at 0. Five more give 0.25 s, which at speed 2
        // is half the clip.
        rig.Host.Step(5);
        var info = rig.Animator.GetCurrentStateInfo();
        Assert.True(info.IsName("Cut"));
        Assert.Equal(0.5f, info.Length);
        Assert.Equal(0.5f, info.NormalizedTime, 3);
        Assert.True(info.Loop);
        // Ten more frames add a full pass. The state info keeps counting across loops and says
        // 1.5, while the pose gives the position within the pass, 0.5.
        rig.Host.Step(10);
        Assert.Equal(1.5f, rig.Animator.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(0.5f, rig.Animator.Pose.NormalizedTime, 3);
    }

    /// <summary>
    /// The worker must go from Walk to Idle and on to Cut in one frame, using up both triggers.
    /// Stopping after one transition would let the late handlers see Idle.
    /// </summary>
    [Fact]
    public void Idle_then_cut_set_in_one_update_land_in_cut_before_the_late_handlers()
    {
        var rig = new Rig();
        var setter = rig.Animator.SceneObject.AddComponent<TriggerSetter>();
        rig.Animator.SetTrigger("Walk");
        rig.Host.Step();
        Assert.Equal("Walk", rig.State);
        setter.Pending.AddRange(["Idle", "Cut"]);
        rig.Host.Step();
        Assert.Equal("Cut", rig.State);
        Assert.Equal("Cut", setter.SeenInLate);
        Assert.False(rig.Animator.GetTrigger("Idle"));
        Assert.False(rig.Animator.GetTrigger("Cut"));
    }

    /// <summary>
    /// Idle has no transition on its own trigger, so it stays set for three frames. It then pulls
    /// the worker out of Walk, one frame after Walk was entered, and is cleared.
    /// </summary>
    [Fact]
    public void An_unused_trigger_stays_set_until_a_transition_takes_it()
    {
        var rig = new Rig();
        rig.Animator.SetTrigger("Idle");
        rig.Host.Step(3);
        Assert.Equal("Idle", rig.State);
        Assert.True(rig.Animator.GetTrigger("Idle"));
        rig.Animator.SetTrigger("Walk");
        rig.Host.Step();
        Assert.Equal("Walk", rig.State);
        rig.Host.Step();
        Assert.Equal("Idle", rig.State);
        Assert.False(rig.Animator.GetTrigger("Idle"));
    }

    [Fact]
    public void Reset_trigger_withdraws_it()
    {
        var rig = new Rig();
        rig.Animator.SetTrigger("Walk");
        rig.Animator.ResetTrigger("Walk");
        rig.Host.Step();
        Assert.Equal("Idle", rig.State);
    }

    /// <summary>
    /// The walking cases start in Idle and have one frame, so Run, for example, is reached through
    /// Walk in that frame: 0.8 is above 0.5.
    /// </summary>
    public static TheoryData<string, Action<Animator>, string> ParameterCases => new()
    {
        { "bool true walks", a => a.SetBool("IsWalking", true), "Walk" },
        { "float above threshold runs", a => { a.SetBool("IsWalking", true); a.SetFloat("RunVelocity", 0.8f); }, "Run" },
        { "float at threshold stays", a => { a.SetBool("IsWalking", true); a.SetFloat("RunVelocity", 0.5f); }, "Walk" },
        { "int equal limps", a => { a.SetBool("IsWalking", true); a.SetInteger("WalkIndex", 2); }, "Limp" },
        { "int other walks", a => { a.SetBool("IsWalking", true); a.SetInteger("WalkIndex", 1); }, "Walk" },
        { "any state dies", a => { a.SetBool("IsWalking", true); a.SetTrigger("Death"); }, "Death" },
    };

    [Theory]
    [MemberData(nameof(ParameterCases))]
    public void Transitions_follow_parameters(string name, Action<Animator> set, string expected)
    {
        // The name just labels the case in the test output; the discard counts as its use.
        _ = name;
        var rig = new Rig();
        set(rig.Animator);
        rig.Host.Step();
        Assert.Equal(expected, rig.State);
    }

    /// <summary>
    /// Both ways back are taken in one frame: 0 is below 0.5, which leads from Run to Walk, and the
    /// false bool leads on to Idle.
    /// </summary>
    [Fact]
    public void Float_falling_back_returns_and_bool_false_goes_idle()
    {
        var rig = new Rig();
        rig.Animator.SetBool("IsWalking", true);
        rig.Animator.SetFloat("RunVelocity", 1f);
        rig.Host.Step();
        Assert.Equal("Run", rig.State);
        rig.Animator.SetFloat("RunVelocity", 0f);
        rig.Animator.SetBool("IsWalking", false);
        rig.Host.Step();
        Assert.Equal("Idle", rig.State);
    }

    /// <summary>
    /// The first frame enters Attack at time 0. Nineteen more reach 0.95 of the 1 s clip, and the
    /// twentieth reaches the exit time.
    /// </summary>
    [Fact]
    public void Exit_time_leaves_a_one_shot_state_when_its_clip_ends()
    {
        var rig = new Rig();
        rig.Animator.SetTrigger("Attack");
        rig.Host.Step();
        rig.Host.Step(19);
        Assert.Equal("Attack", rig.State);
        rig.Host.Step();
        Assert.Equal("Idle", rig.State);
    }

    /// <summary>
    /// Death is entered in the first of ten frames, so the eleventh ends at 0.5 s of the 2 s clip,
    /// or 0.25. A restart by the second trigger would have put the time back to 0.
    /// </summary>
    [Fact]
    public void Any_state_transition_does_not_restart_its_own_target()
    {
        var rig = new Rig();
        rig.Animator.SetTrigger("Death");
        rig.Host.Step(10);
        rig.Animator.SetTrigger("Death");
        rig.Host.Step();
        Assert.Equal("Death", rig.State);
        Assert.True(rig.Animator.GetCurrentStateInfo().NormalizedTime > 0.2f);
    }

    /// <summary>
    /// Five frames are 0.25 s of the 1 s Idle clip: speed 2 doubles that to 0.5, while speed 0 or a
    /// disabled animator leaves it at 0.
    /// </summary>
    [Theory]
    [InlineData(2f, false, 0.5f)]
    [InlineData(0f, false, 0f)]
    [InlineData(1f, true, 0f)]
    public void Speed_and_enabled_flag_drive_the_clock(float speed, bool disable, float expectedNormalized)
    {
        var rig = new Rig();
        rig.Animator.Speed = speed;
        rig.Animator.Enabled = !disable;
        rig.Host.Step(5);
        Assert.Equal(expectedNormalized, rig.Animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    /// <summary>
    /// The five frames at time scale 0 add nothing and are not made up for later: after the switch
    /// to real time, five more give just their own 0.25 s.
    /// </summary>
    [Fact]
    public void Time_scale_stops_it_unless_on_real_time()
    {
        var rig = new Rig();
        Time.TimeScale = 0f;
        rig.Host.Step(5);
        Assert.Equal(0f, rig.Animator.GetCurrentStateInfo().NormalizedTime);
        rig.Animator.UseRealTime = true;
        rig.Host.Step(5);
        Assert.Equal(0.25f, rig.Animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    /// <summary>
    /// No frame is stepped between hiding, showing and reading, so the reset must be done by the
    /// time SetActive returns.
    /// </summary>
    [Fact]
    public void Hiding_the_object_resets_state_and_parameters()
    {
        var rig = new Rig();
        rig.Animator.SetBool("IsWalking", true);
        rig.Host.Step();
        Assert.Equal("Walk", rig.State);
        rig.Animator.SceneObject.SetActive(false);
        rig.Animator.SceneObject.SetActive(true);
        Assert.Equal("Idle", rig.State);
        Assert.False(rig.Animator.GetBool("IsWalking"));
    }

    /// <summary>
    /// The repeated 'Jump' gives one warning and setting a bool as a float gives the other, which
    /// makes two. IsWalking stays false, so the worker stays in Idle.
    /// </summary>
    [Fact]
    public void Unknown_or_mistyped_parameters_warn_once_and_change_nothing()
    {
        var rig = new Rig();
        rig.Animator.SetTrigger("Jump");
        rig.Animator.SetTrigger("Jump");
        rig.Animator.SetFloat("IsWalking", 1f);
        rig.Host.Step();
        Assert.Equal("Idle", rig.State);
        Assert.Equal(2, rig.Logs.Count(l => l.Kind == LogKind.Warning));
        Assert.Contains(rig.Logs, l => l.Message.Contains("no parameter 'Jump'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The frame that takes the trigger starts the fade at weight 0. Two more frames are 0.1 s of
    /// the 0.2 s fade, so 0.5; after another two it is over, and the previous state must be gone.
    /// </summary>
    [Fact]
    public void Cross_fade_reports_both_poses_with_a_weight()
    {
        var c = new AnimatorController("Fade").AddTrigger("Go");
        var a = c.AddState("A", new AnimationClip("A", 1f, loop: true));
        var b = c.AddState("B", new AnimationClip("B", 1f, loop: true));
        a.AddTransition(b).When("Go").WithDuration(0.2f);
        var rig = new Rig(c);
        rig.Host.Step(4);
        rig.Animator.SetTrigger("Go");
        rig.Host.Step();
        rig.Host.Step(2);
        var pose = rig.Animator.Pose;
        Assert.Equal("B", pose.State);
        Assert.Equal("A", pose.PreviousState);
        Assert.Equal(0.5f, pose.TransitionWeight, 3);
        rig.Host.Step(2);
        Assert.Null(rig.Animator.Pose.PreviousState);
        Assert.Equal(1f, rig.Animator.Pose.TransitionWeight);
    }

    /// <summary>
    /// The animator must look parameters up in the live controller; a list copied on assignment
    /// would not know "Dance".
    /// </summary>
    [Fact]
    public void A_parameter_added_after_the_controller_was_assigned_works()
    {
        var rig = new Rig();
        var controller = (AnimatorController)rig.Animator.Controller!;
        controller.AddTrigger("Dance");
        controller.FindState("Idle")!.AddTransition(controller.FindState("Death")!).When("Dance");
        rig.Animator.SetTrigger("Dance");
        rig.Host.Step();
        Assert.Equal("Death", rig.State);
    }

    /// <summary>
    /// Five frames are half of the 0.5 s tween, and linear easing makes that half the way from 1 to
    /// 0.
    /// </summary>
    [Fact]
    public void Blend_weight_tweens()
    {
        var rig = new Rig();
        rig.Animator.BlendTo(0f, 0.5f).SetEase(Engine.Tweens.Ease.Linear);
        rig.Host.Step(5);
        Assert.Equal(0.5f, rig.Animator.Pose.Weight, 3);
    }
}

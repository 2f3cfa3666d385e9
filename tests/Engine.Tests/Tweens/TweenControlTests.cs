/*
 * Checks what a single tween does over its life: looping, ending by itself or by command, obeying
 * the time scale and losing its target. Each test moves a fixture object for a set time in 0.05 s
 * frames, then reads its position and the callbacks recorded. Together they pin the rules other
 * code relies on: completion comes before the kill, a plain kill skips completion, and a destroyed
 * target brings neither. Handles outlive their tweens, so several tests use one after its tween
 * has ended.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using static Tolvane.Engine.Tests.Tweens.TweenFixture;

namespace Tolvane.Engine.Tests.Tweens;

using Tweens = Tolvane.Engine.Tweens.Tweens;

/// <summary>Loops, kills, completion, time scale and the target's life.</summary>
public sealed class TweenControlTests
{
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 2.5f)]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Restart, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 0.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.5f, 5f)]
    [InlineData(LoopType.Yoyo, 5f, 10f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 2.25f, 22.5f)]
    [InlineData(LoopType.Incremental, 5f, 30f)]
    public void Three_loops(LoopType type, float time, float expectedX)
    {
        // The move covers 10 units a second for three loops. At 1.25 s `Restart` is at 2.5 again,
        // while `Yoyo` is on its way back at 7.5. `Incremental` adds 10 per loop, so 1.5 s gives
        // 15 and the end is 30. `Yoyo` ends at 10 because its third loop runs forward.
        var f = new TweenFixture();
        var completions = 0;
        f.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(3, type).OnComplete(() => completions++);
        f.Run(time);
        Near(expectedX, f.Transform.Position.X);
        Assert.Equal(time >= 3f ? 1 : 0, completions);
    }

    [Fact]
    public void Endless_yoyo_goes_to_and_fro_and_never_completes()
    {
        var f = new TweenFixture();
        var completed = false;
        var tween = f.Transform.MoveTo(new Vector3(0, 3, 0), 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        f.Run(1f);
        Near(3f, f.Transform.Position.Y);
        f.Run(1f);
        Near(0f, f.Transform.Position.Y);
        // 22.5 s in total, many loops past the point where a finite tween would have ended.
        f.Run(20.5f);
        Assert.True(tween.IsPlaying);
        Assert.False(completed);
    }

    [Fact]
    public void Kill_without_completion_fires_only_the_kill_callback()
    {
        var f = new TweenFixture();
        var calls = new List<string>();
        var tween = f.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        f.Run(0.5f);
        tween.Kill();
        f.Run(1f);
        Assert.Equal(["kill"], calls);
        Near(5f, f.Transform.Position.X);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void Completion_jumps_to_the_end_then_kill_follows()
    {
        var f = new TweenFixture();
        var calls = new List<string>();
        var tween = f.Transform.MoveTo(new Vector3(10, 0, 0), 1f)
            .OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        f.Run(0.25f);
        tween.Complete();
        // Checked without another frame: `Complete` moves the object and runs both callbacks
        // before it returns.
        Assert.Equal(["complete", "kill"], calls);
        Assert.Equal(new Vector3(10, 0, 0), f.Transform.Position);
        // The handle is spent by now, so this call must do nothing and the count stays at 2.
        tween.Complete();
        f.Run(1f);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Natural_end_runs_complete_then_kill_once()
    {
        var f = new TweenFixture();
        var calls = new List<string>();
        f.Transform.ScaleTo(2f, 0.5f).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        f.Run(2f);
        Assert.Equal(["complete", "kill"], calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Completing_from_its_own_update_callback_lands_once_at_the_end(bool byTarget)
    {
        var f = new TweenFixture();
        var log = new List<string>();
        // Needs a value first, since the update callback captures the variable before the
        // assignment below is done.
        Tween tween = default;
        tween = f.Transform.MoveTo(new Vector3(10f, 0f, 0f), 1f)
            .OnUpdate(() =>
            {
                log.Add("update");
                if (byTarget)
                {
                    f.Transform.KillTweens(complete: true);
                }
                else
                {
                    tween.Complete();
                }
            })
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        f.Run(1.5f);

        // Completing from inside the update brings one more update before "complete". That second
        // update asks for completion again, which must start neither a third update nor a second
        // ending.
        Assert.Equal(["update", "update", "complete", "kill"], log);
        TweenFixture.Near(new Vector3(10f, 0f, 0f), f.Transform.Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens()
    {
        var f = new TweenFixture();
        var other = new SceneObject("other").Transform;
        var completed = 0;
        f.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        f.Transform.ScaleTo(3f, 1f).OnComplete(() => completed++);
        // Adds 10 instead of 1, so the total of 10 shows both that this tween completed and that
        // neither killed one did.
        other.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed += 10);
        f.Run(0.5f);
        Assert.Equal(2, f.Transform.KillTweens());
        f.Run(1f);
        Assert.Equal(10, completed);
        Near(10f, other.Position.X);
    }

    [Fact]
    public void Kill_by_target_with_completion_lands_at_the_end()
    {
        var f = new TweenFixture();
        var completed = false;
        f.Transform.MoveTo(new Vector3(0, 0, 8), 1f).OnComplete(() => completed = true);
        f.Run(0.1f);
        Tweens.KillTarget(f.Transform, complete: true);
        // Asserted before any further frame, so the completion has to happen inside the call.
        Assert.True(completed);
        Assert.Equal(new Vector3(0, 0, 8), f.Transform.Position);
    }

    [Fact]
    public void Kill_by_scene_object_ends_the_tweens_of_its_components()
    {
        var f = new TweenFixture();
        var renderer = f.Subject.AddComponent<Rendering.MeshRenderer>();
        renderer.FadeTo(0f, 1f);
        f.Transform.MoveTo(Vector3.One, 1f);
        // The fade belongs to the renderer and the move to the transform; killing by scene object
        // must find both.
        Assert.Equal(2, f.Subject.KillTweens());
        Assert.Equal(0, f.System.RunningCount);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_pooled_tween_that_reuses_its_slot()
    {
        var f = new TweenFixture();
        var old = f.Transform.MoveTo(Vector3.One, 0.1f);
        f.Run(0.5f);
        Assert.False(old.IsActive);
        // The first tween ended after 0.1 s, so its pooled instance is free to be taken again
        // here. The old handle has to notice that the instance now serves another tween, or its
        // `Kill` would stop this one.
        var fresh = f.Transform.MoveTo(new Vector3(5, 0, 0), 1f);
        old.Kill();
        Assert.True(fresh.IsPlaying);
        f.Run(1f);
        Near(5f, f.Transform.Position.X);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_real_time_ones()
    {
        var f = new TweenFixture();
        var other = new SceneObject("ui").Transform;
        f.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        other.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetRealTime();
        f.Run(0.25f);
        Time.TimeScale = 0f;
        f.Run(0.5f);
        // Frozen at the 0.25 s mark, while the real-time tween has gone on to 0.75 s.
        Near(2.5f, f.Transform.Position.X);
        Near(7.5f, other.Position.X);
        Time.TimeScale = 2f;
        f.Run(0.25f);
        // 0.25 s at double speed adds half of the move: 2.5 + 5 = 7.5.
        Near(7.5f, f.Transform.Position.X);
    }

    [Fact]
    public void Destroyed_target_ends_quietly()
    {
        var f = new TweenFixture();
        var calls = new List<string>();
        var tween = f.Transform.MoveTo(new Vector3(10, 0, 0), 1f)
            .OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        f.Run(0.5f);
        // Drops the updates from the first half, so that anything recorded later must have come
        // after the destruction.
        calls.Clear();
        EngineObject.Destroy(f.Subject);
        f.Run(1f);
        Assert.Empty(calls);
        Assert.False(tween.IsActive);
        Assert.Equal(0, f.System.RunningCount);
        Assert.Empty(f.Logs);
    }

    [Fact]
    public void Hidden_target_keeps_tweening()
    {
        var f = new TweenFixture();
        var completed = false;
        f.Transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        // Hidden before the first frame, so the whole move runs on an inactive object.
        f.Subject.SetActive(false);
        f.Run(1f);
        Assert.True(completed);
        Assert.Equal(new Vector3(10, 0, 0), f.Transform.Position);
    }

    [Fact]
    public void Failing_callback_is_logged_and_other_tweens_go_on()
    {
        var f = new TweenFixture();
        var other = new SceneObject("other").Transform;
        f.Transform.MoveTo(Vector3.One, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        other.MoveTo(Vector3.One, 0.5f);
        f.Run(1f);
        Assert.Equal(Vector3.One, other.Position);
        // The exception must not escape `Run`; the log is where it shows up.
        Assert.Contains(f.Logs, e => e.Message.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class Starter : Behaviour
    {
        public Vector3 SeenInLate { get; private set; }

        public bool StartNow { get; set; }

        protected internal override void Update()
        {
            if (StartNow)
            {
                // Cleared first, so that later frames do not start another tween.
                StartNow = false;
                Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
                    .OnComplete(() => Transform.MoveTo(new Vector3(10, 5, 0), 1f).SetEase(Ease.Linear));
            }
        }

        /// <summary>
        /// Reads the position after `Update` in the same frame, which shows whether the new tween
        /// has already moved the object.
        /// </summary>
        protected internal override void LateUpdate() => SeenInLate = Transform.Position;
    }

    [Fact]
    public void A_tween_made_in_update_moves_that_frame_and_one_made_by_a_callback_starts_next_frame()
    {
        var f = new TweenFixture();
        var starter = f.Subject.AddComponent<Starter>();
        f.Host.Step();
        starter.StartNow = true;
        f.Host.Step();
        // One 0.05 s frame of a move of 10 units a second. Tweens therefore advance between
        // `Update` and `LateUpdate`.
        Near(0.5f, starter.SeenInLate.X);
        f.Run(0.95f);
        // At 1 s the first move ends and its callback creates the second, which must not move in
        // that same frame, so Y is still 0. The next frame adds 5 × 0.05 = 0.25.
        Near(new Vector3(10, 0, 0), f.Transform.Position);
        f.Host.Step();
        Near(new Vector3(10, 0.25f, 0), f.Transform.Position);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_durations_are_rejected_by_name(float duration)
    {
        var f = new TweenFixture();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => f.Transform.MoveTo(Vector3.One, duration));
        Assert.Equal("duration", e.ParamName);
    }
}

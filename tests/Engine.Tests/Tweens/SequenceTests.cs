/*
 * Checks how a sequence places tweens, intervals and callbacks on one timeline and plays them
 * through loops, kills and lost targets. A `TweenFixture` supplies the host and a transform, and
 * its `Run` advances time by a number of seconds in frames of 0.05 s. Most checks compare a
 * recorded list of calls, so order counts as much as presence. Where positions are checked
 * partway, the easing is linear, so the expected value is plain proportion.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;
using static Tolvane.Engine.Tests.Tweens.TweenFixture;

namespace Tolvane.Engine.Tests.Tweens;

using Tweens = Tolvane.Engine.Tweens.Tweens;

public sealed class SequenceTests
{
    [Fact]
    public void Callbacks_and_nested_completions_run_in_timeline_order()
    {
        var f = new TweenFixture();
        var calls = new List<string>();
        // Before the prepend, the move spans 0 to 0.5 s, "a" sits at 0.5, "b" at 0.75 and "c" at
        // 0.1. `PrependInterval` shifts everything already placed by 0.2 s: "c" to 0.3, the move
        // to 0.2 to 0.7, "a" to 0.7 and "b" to 0.95, which is also the end.
        Tweens.Sequence()
            .Append(f.Transform.MoveTo(new Vector3(1, 0, 0), 0.5f).OnComplete(() => calls.Add("moved")))
            .AppendCallback(() => calls.Add("a"))
            .AppendInterval(0.25f)
            .AppendCallback(() => calls.Add("b"))
            .InsertCallback(0.1f, () => calls.Add("c"))
            .PrependInterval(0.2f)
            .OnComplete(() => calls.Add("done"))
            .OnKill(() => calls.Add("killed"));
        f.Run(0.15f);
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        Assert.Empty(calls);
        f.Run(0.15f);
        Assert.Equal(["c"], calls);
        // Now at 0.75 s. "moved" and "a" both fall at 0.7 s, and the tween's completion runs first
        // because it was appended first.
        f.Run(0.45f);
        Assert.Equal(["c", "moved", "a"], calls);
        f.Run(5f);
        Assert.Equal(["c", "moved", "a", "b", "done", "killed"], calls);
    }

    [Fact]
    public void Callbacks_crossed_in_one_long_frame_all_run_in_order()
    {
        var f = new TweenFixture();
        var calls = new List<int>();
        var s = Tweens.Sequence();
        for (var i = 0; i < 5; i++)
        {
            // A copy per pass; capturing `i` itself would make every callback add 5.
            var n = i;
            s.AppendInterval(0.01f).AppendCallback(() => calls.Add(n));
        }

        // The callbacks lie at 0.01 to 0.05 s, so a single 0.05 s frame crosses four and lands on
        // the last.
        f.Host.Step();
        Assert.Equal([0, 1, 2, 3, 4], calls);
    }

    [Fact]
    public void Appended_tweens_play_one_after_another_and_start_from_where_the_last_ended()
    {
        var f = new TweenFixture();
        Tweens.Sequence()
            .Append(f.Transform.JumpTo(new Vector3(6, 1, 0), 2f, 1, 0.5f))
            .AppendInterval(0.5f)
            .Append(f.Transform.ScaleTo(0f, 0.2f).SetEase(Ease.Linear));
        f.Run(0.5f);
        Near(new Vector3(6, 1, 0), f.Transform.Position);
        Assert.Equal(Vector3.One, f.Transform.LocalScale);
        // The scale tween spans 1.0 to 1.2 s, after the 0.5 s jump and the 0.5 s wait. At 1.1 s it
        // is halfway from 1 to 0.
        f.Run(0.6f);
        Near(new Vector3(0.5f), f.Transform.LocalScale);
        f.Run(0.1f);
        Assert.Equal(Vector3.Zero, f.Transform.LocalScale);
    }

    [Fact]
    public void Insert_runs_tweens_side_by_side()
    {
        var f = new TweenFixture();
        Tweens.Sequence()
            .Insert(0f, f.Transform.MoveXTo(2f, 1f).SetEase(Ease.Linear))
            .Insert(0.5f, f.Transform.MoveZTo(2f, 0.5f).SetEase(Ease.Linear));
        // X is three quarters through its second, so 1.5. Z began at 0.5 s and is halfway, so 1.
        f.Run(0.75f);
        Near(new Vector3(1.5f, 0, 1f), f.Transform.Position);
    }

    [Fact]
    public void Knife_cut_goes_down_and_back_up_on_each_loop()
    {
        var f = new TweenFixture();
        var callbacks = 0;
        // One loop lasts 0.6 s. The second move has to take its start when its turn comes, at
        // -0.6; taken when the sequence was built, it would be 0 and the object would not rise
        // gradually.
        Tweens.Sequence()
            .Append(f.Transform.LocalMoveYTo(-0.6f, 0.2f).SetEase(Ease.Linear))
            .Append(f.Transform.LocalMoveYTo(0f, 0.4f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(3);
        f.Run(0.1f);
        Near(-0.3f, f.Transform.LocalPosition.Y);
        // At 0.4 s the way up is half done. The next check, at 0.7 s, is 0.1 s into the second
        // loop and so halfway down again.
        f.Run(0.3f);
        Near(-0.3f, f.Transform.LocalPosition.Y);
        f.Run(0.3f);
        Near(-0.3f, f.Transform.LocalPosition.Y);
        f.Run(5f);
        Assert.Equal(0f, f.Transform.LocalPosition.Y);
        Assert.Equal(3, callbacks);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_without_callbacks()
    {
        var f = new TweenFixture();
        var callbacks = 0;
        Tweens.Sequence()
            .Append(f.Transform.MoveXTo(4f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++)
            .SetLoops(2, LoopType.Yoyo);
        // A quarter of the way back from 4, so 3. The callback ran at 1 s on the way out and must
        // not run again on the return.
        f.Run(1.25f);
        Near(3f, f.Transform.Position.X);
        f.Run(2f);
        Near(0f, f.Transform.Position.X);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_tweens_without_completing_them()
    {
        var f = new TweenFixture();
        var calls = new List<string>();
        var s = Tweens.Sequence()
            .Append(f.Transform.MoveXTo(4f, 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("child complete")).OnKill(() => calls.Add("child kill")))
            .OnComplete(() => calls.Add("complete"));
        f.Run(0.5f);
        s.Kill();
        f.Run(1f);
        Near(2f, f.Transform.Position.X);
        // A nested tween still gets its own kill callback when the sequence is killed.
        Assert.Equal(["child kill"], calls);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void A_tween_already_running_cannot_join_a_sequence()
    {
        var f = new TweenFixture();
        var running = f.Transform.MoveXTo(4f, 1f);
        // The frame starts the tween, which is what makes it unfit for a sequence.
        f.Host.Step();
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(running));
    }

    [Fact]
    public void A_nested_tween_whose_target_was_destroyed_ends_quietly_while_the_sequence_goes_on()
    {
        var f = new TweenFixture();
        var other = new SceneObject("other").Transform;
        var calls = new List<string>();
        Tweens.Sequence()
            .Append(other.MoveXTo(4f, 1f).OnComplete(() => calls.Add("gone complete")).OnKill(() => calls.Add("gone kill")))
            .Join(f.Transform.MoveXTo(4f, 1f).OnComplete(() => calls.Add("kept complete")).OnKill(() => calls.Add("kept kill")))
            .AppendCallback(() => calls.Add("callback"))
            .OnComplete(() => calls.Add("complete"));
        f.Run(0.5f);
        EngineObject.Destroy(other.SceneObject);
        f.Run(1f);
        // The lost tween fires neither callback. The kept one completes at 1 s, but its kill comes
        // only after the whole sequence has completed.
        Assert.Equal(["kept complete", "callback", "complete", "kept kill"], calls);
        Near(4f, f.Transform.Position.X);
    }

    [Theory]
    [InlineData("nested complete")]
    [InlineData("nested update")]
    [InlineData("callback")]
    public void A_sequence_killed_from_inside_its_own_timeline_runs_nothing_after_its_kill(string killer)
    {
        var f = new TweenFixture();
        var calls = new List<string>();
        // Given a value first because `Kill` captures the variable before the sequence is built.
        Sequence s = default;
        void Kill(string who)
        {
            // The `IsActive` test lets the kill happen once, though the update callback may come
            // back here.
            if (who == killer && s.IsActive)
            {
                calls.Add("killing");
                s.Kill();
            }
        }

        s = Tweens.Sequence()
            .Append(f.Transform.MoveXTo(2f, 0.5f)
                .OnUpdate(() => Kill("nested update"))
                .OnComplete(() =>
                {
                    calls.Add("nested complete");
                    Kill("nested complete");
                })
                .OnKill(() => calls.Add("nested kill")))
            .AppendCallback(() =>
            {
                calls.Add("callback");
                Kill("callback");
            })
            .Append(f.Transform.MoveXTo(0f, 0.5f).OnComplete(() => calls.Add("second complete")))
            .OnUpdate(() => calls.Add("update"))
            .OnKill(() => calls.Add("kill"));
        f.Run(2f);

        var kill = calls.IndexOf("kill");
        Assert.True(kill >= 0, string.Join(", ", calls));
        // Nested kill callbacks may fall on either side of the sequence's own, so they are
        // filtered out. Anything else after "kill", such as an "update", fails.
        Assert.Equal(["kill"], calls.Skip(kill).Where(c => c != "nested kill"));
        Assert.DoesNotContain("second complete", calls);
    }
}

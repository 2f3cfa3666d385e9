/*
 * Compares the short path for endless linear turns about Y with rotations computed from Euler
 * angles, and checks that spins obey pause, resume and kill. `Live!.IsSpin` tells which path a
 * tween took, so a test can prove that it exercised the one it means to. The last test reserves
 * pool entries up front and then measures that starting, running and killing tweens allocates
 * nothing.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Tests.Hosting;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

/// <summary>Endless turns about the local Y axis (a lying item's idle spin) take a shorter path each frame; their values must not change.</summary>
public sealed class SpinTweenTests
{
    public static TheoryData<float, float, float, LoopType, float> Spins => new()
    {
        // start X, Y, Z; loop type; delay
        { 0f, 0f, 90f, LoopType.Restart, 0f },
        { 0f, 35f, 180f, LoopType.Restart, 0.1f },
        { 20f, 45f, 10f, LoopType.Incremental, 0f },
        { -30f, 200f, 0f, LoopType.Incremental, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void A_spin_turns_as_the_euler_angles_it_adds_up_to(float x, float y, float z, LoopType loops, float delay)
    {
        var f = new TweenFixture();
        f.Transform.LocalRotation = Rotation.Euler(x, y, z);
        // Read back, not taken from the inputs, because the same rotation can be described by
        // other angles than those set, and the expected values must build on the ones the
        // transform reports.
        var start = f.Transform.LocalEulerAngles;
        var spin = f.Transform.RotateBy(new Vector3(0f, 360f, 0f), 2.5f).SetEase(Ease.Linear).SetLoops(-1, loops).SetDelay(delay);

        // Frames of 0.05 s across several turns, the start of a loop included.
        for (var frame = 1; frame <= 160; frame++)
        {
            f.Host.Step();
            // Time spent in the delay counts as no turn. With a delay of 0.1 s, frame 20 is 0.9 s
            // into the spin, or 129.6 degrees. Both loop types share this formula because a whole
            // loop adds 360 degrees.
            var turned = MathF.Max(0f, (frame * TweenFixture.Frame) - delay);
            var expected = Rotation.Euler(start.X, start.Y + (360f * (turned / 2.5f)), start.Z);
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit allows an error of about 0.16 degrees.
            var dot = MathF.Abs(Quaternion.Dot(expected, f.Transform.LocalRotation));
            Assert.True(dot > 1f - 1e-6f, $"frame {frame}: expected {expected}, got {f.Transform.LocalRotation}");
        }

        // Without this, the test would also pass if the tween had run on the general path.
        Assert.True(spin.Live!.IsSpin);
    }

    [Fact]
    public void A_spin_stops_when_killed_or_paused_and_the_others_keep_turning()
    {
        var f = new TweenFixture();
        var subject = f.Subject;
        var other = new SceneObject("other");
        var spin = subject.Transform.RotateBy(new Vector3(0f, 360f, 0f), 2.5f).SetEase(Ease.Linear).SetLoops(-1);
        var otherSpin = other.Transform.RotateBy(new Vector3(0f, 360f, 0f), 2.5f).SetEase(Ease.Linear).SetLoops(-1);
        // 0.5 s turns 72 degrees, well short of a full turn, so the inequality checks below cannot
        // be misled by the object coming round to the same angle.
        f.Run(0.5f);

        spin.Pause();
        var paused = subject.Transform.LocalRotation;
        f.Run(0.5f);
        Assert.Equal(paused, subject.Transform.LocalRotation);

        spin.Play();
        f.Run(0.5f);
        Assert.NotEqual(paused, subject.Transform.LocalRotation);

        Assert.Equal(1, subject.Transform.KillTweens());
        var killed = subject.Transform.LocalRotation;
        var before = other.Transform.LocalRotation;
        f.Run(0.5f);
        Assert.Equal(killed, subject.Transform.LocalRotation);
        Assert.False(spin.IsActive);
        Assert.True(otherSpin.IsActive);
        Assert.NotEqual(before, other.Transform.LocalRotation);
    }

    [Fact]
    public void A_spin_with_an_update_callback_or_an_ease_takes_the_general_path_with_the_same_rules()
    {
        var f = new TweenFixture();
        var updates = 0;
        var eased = f.Transform.RotateBy(new Vector3(0f, 360f, 0f), 2f).SetEase(Ease.InQuad).SetLoops(-1).OnUpdate(() => updates++);
        f.Run(1f);
        // One update per 0.05 s frame.
        Assert.Equal(20, updates);
        Assert.False(eased.Live!.IsSpin);

        // Halfway through an InQuad turn: a quarter of 360 degrees.
        TweenFixture.Near(90f, TweenFixture.Yaw(f.Transform.LocalRotation), 0.05f);
    }

    [Fact]
    public void Reserved_tweens_start_and_run_without_allocating()
    {
        var f = new TweenFixture();
        var objects = new List<SceneObject>();
        f.Host.LoadScene(_ =>
        {
            for (var i = 0; i < 300; i++)
            {
                objects.Add(new SceneObject("item" + i));
            }
        });

        // Two tweens for each of the 300 objects.
        Engine.Tweens.Tweens.Reserve(600);
        Assert.Equal(600, f.System.PooledCount);
        var allocated = SteadyAllocation.Measure(() =>
        {
            foreach (var o in objects)
            {
                o.Transform.RotateBy(new Vector3(0f, 360f, 0f), 2.5f).SetEase(Ease.Linear).SetLoops(-1);
                o.Transform.ScaleTo(2f, 0.1f);
            }

            // Four frames make 0.2 s: the 0.1 s scale tweens end by themselves, while the endless
            // spins need the kill that follows. One more frame then runs before the pool is
            // counted.
            f.Host.Step(4);
            foreach (var o in objects)
            {
                o.Transform.KillTweens();
            }

            f.Host.Step();
        });

        Assert.Equal(0, allocated);
        Assert.Equal(600, f.System.PooledCount);
    }
}

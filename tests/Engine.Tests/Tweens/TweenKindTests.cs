/*
 * Checks the values that tweens have written to transforms, renderers, UI elements and plain
 * variables after a chosen time. A test builds its own TweenFixture, so no state passes from one
 * test to another, sets the start value, starts the tween and then steps frames with Run or
 * Host.Step before reading the target. Run rounds to whole frames of 0.05 s, so times here are
 * multiples of that. Most tweens are set to Ease.Linear to make the expected value a plain
 * fraction of the way; where no ease is set, the default applies.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using static Tolvane.Engine.Tests.Tweens.TweenFixture;

namespace Tolvane.Engine.Tests.Tweens;

using Tweens = Tolvane.Engine.Tweens.Tweens;

/// <summary>Value of each kind of tween at given times.</summary>
public sealed class TweenKindTests
{
    /// <summary>
    /// With t as the fraction of the duration, OutQuad gives 1 - (1 - t)², so half time is 0.75 of
    /// the way, or 7.5 of 10, while InQuad gives t², or 2.5. The 2 s case runs past the 1 s
    /// duration and shows that the target rests on the end value without overshooting.
    /// </summary>
    [Theory]
    [InlineData(0.25f, Ease.Linear, 2.5f)]
    [InlineData(0.5f, Ease.Linear, 5f)]
    [InlineData(0.5f, Ease.OutQuad, 7.5f)]
    [InlineData(0.5f, Ease.InQuad, 2.5f)]
    [InlineData(1f, Ease.OutQuad, 10f)]
    [InlineData(2f, Ease.OutQuad, 10f)]
    public void Move_in_world_space(float time, Ease ease, float expectedX)
    {
        var f = new TweenFixture();
        f.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(ease);
        f.Run(time);
        Near(new Vector3(expectedX, 0, 0), f.Transform.Position);
    }

    /// <summary>
    /// No ease is set here, so 7.5 at half time tells OutQuad apart from linear, which would give
    /// 5.
    /// </summary>
    [Fact]
    public void Default_ease_is_out_quad()
    {
        var f = new TweenFixture();
        f.Transform.MoveTo(new Vector3(10, 0, 0), 1f);
        f.Run(0.5f);
        Near(7.5f, f.Transform.Position.X);
    }

    [Fact]
    public void Local_move_works_under_a_moved_parent()
    {
        var f = new TweenFixture();
        var child = new SceneObject("child").Transform;
        f.Transform.Position = new Vector3(100, 0, 0);
        // Without keeping the world pose the child takes the parent's place with a local position
        // of zero; keeping it would leave an offset of -100 on x and break both checks below.
        child.SetParent(f.Transform, keepWorldPose: false);
        child.LocalMoveTo(new Vector3(0, 0, 4), 1f).SetEase(Ease.Linear);
        f.Run(0.5f);
        Near(new Vector3(0, 0, 2), child.LocalPosition);
        Near(new Vector3(100, 0, 2), child.Position);
    }

    /// <summary>
    /// Two tweens run on one transform at once, which works because neither writes back the axes it
    /// doesn't own. After 0.25 s x is a quarter of 4 and y is half of -1.5, as its duration is 0.5
    /// s. After 1 s the y tween has long ended and its value must still stand.
    /// </summary>
    [Fact]
    public void One_axis_moves_leave_the_other_axes_to_other_tweens()
    {
        var f = new TweenFixture();
        f.Transform.MoveXTo(4f, 1f).SetEase(Ease.Linear);
        f.Transform.LocalMoveYTo(-1.5f, 0.5f).SetEase(Ease.Linear);
        f.Run(0.25f);
        Near(new Vector3(1f, -0.75f, 0), f.Transform.Position);
        f.Run(0.75f);
        Near(new Vector3(4f, -1.5f, 0), f.Transform.Position);
    }

    /// <summary>
    /// Height within one arc is power · 4p(1 - p), where p is the progress through that arc. One
    /// jump at 0.25 s gives 2 · 4 · 0.25 · 0.75 = 1.5; with two jumps the same time is the middle
    /// of the first arc, so 2, and 0.5 s is the landing between arcs, so 0. No ease is set, yet x
    /// advances evenly, unlike a plain move.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, 1f, 1.5f)]
    [InlineData(1, 0.5f, 2f, 2f)]
    [InlineData(1, 1f, 4f, 0f)]
    [InlineData(2, 0.25f, 1f, 2f)]
    [InlineData(2, 0.5f, 2f, 0f)]
    [InlineData(2, 0.75f, 3f, 2f)]
    public void Jump_rises_in_arcs_while_x_and_z_move_linearly(int jumps, float time, float expectedX, float expectedY)
    {
        var f = new TweenFixture();
        f.Transform.JumpTo(new Vector3(4, 0, 0), power: 2f, jumps, 1f);
        f.Run(time);
        Near(new Vector3(expectedX, expectedY, 0), f.Transform.Position);
    }

    [Fact]
    public void Jump_to_a_higher_point_lands_on_it()
    {
        var f = new TweenFixture();
        var landed = false;
        f.Transform.JumpTo(new Vector3(0, 1, 6), 7.5f, 1, 0.5f).OnComplete(() => landed = true);
        f.Run(0.25f);
        // The arc sits on top of the straight climb from 0 to 1: halfway, the climb gives 0.5 and
        // the arc its full power of 7.5.
        Near(0.5f + 7.5f, f.Transform.Position.Y);
        f.Run(0.25f);
        Assert.True(landed);
        Near(new Vector3(0, 1, 6), f.Transform.Position);
    }

    /// <summary>
    /// A yaw of 270 is the same facing as -90. Shortest goes there directly and is at -45 halfway,
    /// whereas Beyond360 turns the full 270 and is at 135. Both end at the same facing, which Yaw
    /// reports as -90, so the halfway cases are what tell the modes apart.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Shortest, 0.5f, -45f)]
    [InlineData(RotateMode.Shortest, 1f, -90f)]
    [InlineData(RotateMode.Beyond360, 0.5f, 135f)]
    [InlineData(RotateMode.Beyond360, 1f, -90f)]
    public void Rotate_to_euler_angles(RotateMode mode, float time, float expectedYaw)
    {
        var f = new TweenFixture();
        f.Transform.RotateTo(new Vector3(0, 270, 0), 1f, mode).SetEase(Ease.Linear);
        f.Run(time);
        Near(expectedYaw, Yaw(f.Transform.Rotation), 0.05f);
    }

    [Fact]
    public void Look_at_turns_to_face_a_point()
    {
        var f = new TweenFixture();
        f.Transform.Position = new Vector3(1, 0, 1);
        // The target differs from the position by (-5, 0, 0), so facing it is a yaw of -90. The
        // check comes at the end of the tween, where the ease no longer matters.
        f.Transform.LookAtTo(new Vector3(-4, 0, 1), 0.5f);
        f.Run(0.5f);
        Near(-90f, Yaw(f.Transform.Rotation), 0.05f);
    }

    [Fact]
    public void Beyond_360_mode_turns_more_than_a_full_circle()
    {
        var f = new TweenFixture();
        f.Transform.LocalRotateTo(new Vector3(0, 0, 720), 1f, RotateMode.Beyond360).SetEase(Ease.Linear);
        f.Run(0.25f);
        Near(180f, f.Transform.LocalEulerAngles.Z, 0.05f);
        f.Run(0.25f);
        // Halfway the turn is 360 degrees, which may read as just above 0 or just below 360;
        // DeltaAngle accepts both. At 0.75 s the turn is 540, which reads as 180 again.
        Near(0f, Mathf.DeltaAngle(0f, f.Transform.LocalEulerAngles.Z), 0.05f);
        f.Run(0.25f);
        Near(180f, f.Transform.LocalEulerAngles.Z, 0.05f);
    }

    [Fact]
    public void Local_rotation_tween_ignores_the_parent_rotation()
    {
        var f = new TweenFixture();
        var door = new SceneObject("door").Transform;
        door.SetParent(f.Transform, keepWorldPose: false);
        f.Transform.Rotation = Rotation.Euler(0, 90, 0);
        door.LocalRotateTo(new Vector3(0, 0, -85), 1f).SetEase(Ease.InQuint);
        f.Run(1f);
        // Euler angles read back here as positive, so -85 appears as 360 - 85 = 275. The zero on y
        // shows that the parent's 90 degree yaw has not leaked into the local rotation.
        Near(275f, door.LocalEulerAngles.Z, 0.05f);
        Near(0f, door.LocalEulerAngles.Y, 0.05f);
    }

    /// <summary>
    /// A loop adds 360 degrees in 2.5 s, or 144 degrees per second. At 3.25 s the turn is 468,
    /// which is 108 past a full circle; at 10.75 s four loops have passed and 0.75 s of the fifth
    /// gives 108 again.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 180f)]
    [InlineData(2.5f, 0f)]
    [InlineData(3.25f, 108f)]
    [InlineData(10.75f, 108f)]
    public void Endless_relative_spin(float time, float expectedYaw)
    {
        var f = new TweenFixture();
        f.Transform.RotateBy(new Vector3(0, 360, 0), 2.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        f.Run(time);
        Near(0f, Mathf.DeltaAngle(expectedYaw, Yaw(f.Transform.Rotation)), 0.1f);
        // A loop count of -1 never finishes, so the tween must still be counted as running even
        // after several loops.
        Assert.Equal(1, f.System.RunningCount);
    }

    [Theory]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    public void Scale_to(float time, float expected)
    {
        var f = new TweenFixture();
        f.Transform.LocalScale = Vector3.Zero;
        f.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.Linear);
        f.Run(time);
        Near(new Vector3(expected), f.Transform.LocalScale);
    }

    [Fact]
    public void Shake_position_stays_within_strength_fades_and_ends_at_the_start()
    {
        var f = new TweenFixture();
        var start = new Vector3(3, 0, 3);
        f.Transform.LocalPosition = start;
        f.Transform.ShakePosition(1f, strength: 0.5f, vibrato: 10, randomness: 90f, fadeOut: true);
        var early = 0f;
        var late = 0f;
        // Twenty frames of 0.05 s cover the whole 1 s shake. The largest offset of the first five
        // frames is set against that of the last five to show the fade, because a single frame
        // could happen to lie near zero.
        for (var frame = 1; frame <= 20; frame++)
        {
            f.Host.Step();
            var offset = f.Transform.LocalPosition - start;
            Assert.True(MathF.Abs(offset.X) <= 0.5f + 1e-4f && MathF.Abs(offset.Y) <= 0.5f + 1e-4f && MathF.Abs(offset.Z) <= 0.5f + 1e-4f, offset.ToString());
            if (frame <= 5)
            {
                early = MathF.Max(early, offset.Length());
            }
            else if (frame >= 16)
            {
                late = MathF.Max(late, offset.Length());
            }
        }

        Assert.True(early > late, $"early {early}, late {late}");
        Assert.True(early > 0.05f);
        // Compared without tolerance: the last frame must put back the start itself, not a point
        // close to it.
        Assert.Equal(start, f.Transform.LocalPosition);
    }

    [Fact]
    public void Shake_rotation_without_randomness_swings_on_one_axis_and_ends_at_the_start()
    {
        var f = new TweenFixture();
        var start = Rotation.Euler(0, 30, 0);
        f.Transform.LocalRotation = start;
        var swung = 0f;
        // The swing is recorded while the tween runs, since the final rotation equals the start
        // and would show nothing.
        f.Transform.ShakeRotation(0.25f, new Vector3(10), vibrato: 15, randomness: 0f, fadeOut: false)
            .OnUpdate(() => swung = MathF.Max(swung, Rotation.Angle(start, f.Transform.LocalRotation)));
        f.Run(0.25f);
        Assert.True(swung > 1f, $"swung {swung}");
        Assert.True(Rotation.Angle(start, f.Transform.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void Shake_is_the_same_for_the_same_seed()
    {
        // Nine frames are 0.45 s of a 0.5 s shake, so sampling stops before the return to the
        // start. No seed is passed: two fresh fixtures set up alike must yield equal samples in
        // the same order.
        static List<Vector3> Record()
        {
            var f = new TweenFixture();
            f.Transform.ShakePosition(0.5f, 1f);
            var samples = new List<Vector3>();
            for (var i = 0; i < 9; i++)
            {
                f.Host.Step();
                samples.Add(f.Transform.LocalPosition);
            }

            return samples;
        }

        Assert.Equal(Record(), Record());
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(1f, 0f, 0f, 1f, 1f)]
    public void Renderer_colour(float time, float r, float g, float b, float a)
    {
        var f = new TweenFixture();
        var renderer = f.Subject.AddComponent<MeshRenderer>();
        renderer.Color = Color.Red;
        renderer.ColorTo(Color.Blue, 1f).SetEase(Ease.Linear);
        f.Run(time);
        Assert.Equal(new Color(r, g, b, a), renderer.Color);
    }

    [Fact]
    public void Fade_moves_only_alpha()
    {
        var f = new TweenFixture();
        var renderer = f.Subject.AddComponent<MeshRenderer>();
        renderer.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        renderer.FadeTo(0f, 1f).SetEase(Ease.Linear);
        f.Run(0.75f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), renderer.Color);
    }

    [Fact]
    public void Fill_through_getter_and_setter()
    {
        var f = new TweenFixture();
        var fill = 0.2f;
        // The tween reaches the variable just through the two delegates. Its start is 0.2, so half
        // of the 0.8 s duration gives 0.2 + 0.5 · 0.8 = 0.6.
        Tweens.To(() => fill, v => fill = v, 1f, 0.8f).SetEase(Ease.Linear);
        f.Run(0.4f);
        Near(0.6f, fill);
        f.Run(0.4f);
        Assert.Equal(1f, fill);
    }

    [Fact]
    public void Image_and_text_colour_fade_and_fill_tween_and_end_with_their_element()
    {
        var f = new TweenFixture();
        var image = f.Subject.AddComponent<Image>();
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0f;
        var label = new SceneObject("label").AddComponent<Text>();
        label.Color = new Color(1f, 1f, 1f, 1f);
        image.FillTo(1f, 1f).SetEase(Ease.Linear);
        image.ColorTo(new Color(0f, 0f, 0f, 1f), 1f).SetEase(Ease.Linear);
        label.FadeTo(0f, 1f).SetEase(Ease.Linear);
        f.Run(0.5f);
        Near(0.5f, image.FillAmount);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.Color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), label.Color);

        var completed = false;
        label.FadeTo(1f, 1f).OnComplete(() => completed = true);
        // Destroying the label must end its tweens without calling OnComplete. The 1.5 s that
        // follow outlast both the label's fade and the half second left on the image, so a running
        // count of 0 covers both elements, and the image still reaches its full fill.
        EngineObject.Destroy(label.SceneObject);
        f.Run(1.5f);
        Assert.False(completed);
        Assert.Equal(0, f.System.RunningCount);
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void Relative_end_is_added_to_the_start()
    {
        var f = new TweenFixture();
        f.Transform.Position = new Vector3(1, 2, 3);
        f.Transform.MoveTo(new Vector3(0, 3, 0), 1f).SetRelative();
        f.Run(1f);
        Near(new Vector3(1, 5, 3), f.Transform.Position);
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_is_read_when_it_ends()
    {
        // Moving the object during the delay reveals when the start is read. After 1 s in total
        // the tween is half done, so starting from 6 gives 6 + 0.5 · 4 = 8; a start read at
        // creation would give 5.
        var f = new TweenFixture();
        f.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        f.Run(0.25f);
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        f.Transform.Position = new Vector3(6, 0, 0);
        f.Run(0.75f);
        Near(new Vector3(8, 0, 0), f.Transform.Position);
    }

    [Fact]
    public void Zero_duration_tween_lands_in_its_first_frame()
    {
        var f = new TweenFixture();
        // A counter instead of a flag, so that a completion reported twice in the step would fail
        // the test.
        var done = 0;
        f.Transform.MoveTo(new Vector3(1, 1, 1), 0f).OnComplete(() => done++);
        f.Host.Step();
        Assert.Equal(Vector3.One, f.Transform.Position);
        Assert.Equal(1, done);
    }
}

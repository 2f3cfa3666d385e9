/*
 * Checks the on-screen joystick: how drags and keys become a direction, when it is visible and
 * what it draws. A press sets the centre, and later moves of the same pointer give the offset from
 * it. Dividing by the radius and flipping Y turns pixels into a vector with up as +Y, limited to
 * length one. Keys feed the same vector but do not show the joystick.
 */
using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tests.UI;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.Input;

public sealed class JoystickTests
{
    private static readonly Vector2 s_start = new(540, 1400);

    /// <summary>
    /// The direction is the drag divided by 150, with Y flipped. Past the dead zone the value is
    /// not rescaled: 16 px gives 16/150, about 0.107, not a value near zero. Drags longer than the
    /// radius keep their direction and are cut to length one, so (-300, -300) becomes about
    /// (-0.707, 0.707).
    /// </summary>
    public static TheoryData<Vector2, Vector2> DragCases => new()
    {
        // drag in screen pixels (y down) at radius 150 and dead zone 0.1 -> direction (+Y = screen up)
        { Vector2.Zero, Vector2.Zero },
        { new(14, 0), Vector2.Zero }, // inside the dead zone of 15 px
        { new(16, 0), new(16f / 150f, 0) },
        { new(75, 0), new(0.5f, 0) },
        { new(0, -150), new(0, 1) },
        { new(0, 90), new(0, -0.6f) },
        { new(450, 0), new(1, 0) }, // clamped
        { new(-300, -300), new(-0.70710677f, 0.70710677f) },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void Drag_gives_a_clamped_direction_with_a_dead_zone(Vector2 drag, Vector2 expected)
    {
        var scene = new UIScene();
        scene.Input.InjectPointerDown(s_start);
        // The press gets its own frame so that the joystick is anchored at the start point before
        // the drag is applied.
        scene.Host.Step();
        scene.Input.InjectPointerMove(s_start + drag);
        scene.Host.Step();

        AssertVector(expected, scene.Joystick.Direction);
        Assert.True(scene.Joystick.Direction.Length() <= 1.0001f);
        // The drawn knob is held to the radius too: for the 450 px drag it stays 150 px from the
        // centre. The small margins allow for rounding.
        Assert.True(Vector2.Distance(scene.Joystick.Center, scene.Joystick.KnobPosition) <= 150.01f);
    }

    [Fact]
    public void Radius_scales_with_the_screen_like_the_canvas()
    {
        var scene = new UIScene(540, 960);
        scene.Input.InjectPointerDown(new Vector2(270, 700));
        scene.Host.Step();
        // On this smaller screen a drag of 37.5 px gives 0.5, so the radius is 75 px, half of the
        // 150 px in the drag cases.
        scene.Input.InjectPointerMove(new Vector2(270 + 37.5f, 700));
        scene.Host.Step();

        AssertVector(new Vector2(0.5f, 0), scene.Joystick.Direction);
    }

    [Fact]
    public void Joystick_appears_where_the_press_began_and_vanishes_on_release()
    {
        var scene = new UIScene();
        Assert.False(scene.Joystick.IsVisible);
        scene.Input.InjectPointerDown(s_start);
        scene.Host.Step();
        Assert.True(scene.Joystick.IsVisible);
        Assert.Equal(3, scene.UI.DrawList.Count); // base, rim, knob
        // Drags well past the dead zone first, so the zero direction after the release shows a
        // reset and not a stick that was never moved.
        scene.Input.InjectPointerMove(s_start + new Vector2(0, -100));
        scene.Host.Step();
        scene.Input.InjectPointerUp(s_start + new Vector2(0, -100));
        scene.Host.Step();

        Assert.False(scene.Joystick.IsVisible);
        Assert.Equal(Vector2.Zero, scene.Joystick.Direction);
        Assert.Empty(scene.UI.DrawList);
    }

    [Fact]
    public void The_joystick_is_drawn_in_its_look_as_base_rim_and_knob()
    {
        var scene = new UIScene();
        // RimWidth and KnobRadius are fractions of the joystick's radius, not pixels.
        scene.Joystick.Look = new JoystickLook { BaseColor = Color.Red, RimColor = Color.Black, RimWidth = 0.1f, KnobColor = Color.White, KnobRadius = 0.5f };
        scene.Input.InjectPointerDown(s_start);
        scene.Host.Step();

        var r = scene.Joystick.RadiusPixels;
        var items = scene.UI.DrawList.ToList();
        // The order is the drawing order, back to front. Base and rim span the full diameter, 2r;
        // a knob of radius 0.5r has a diameter of r.
        Assert.Equal(
            [(UIDrawKind.Circle, Color.Red, 2f * r), (UIDrawKind.Ring, Color.Black, 2f * r), (UIDrawKind.Circle, Color.White, r)],
            items.Select(i => (i.Kind, i.Color, i.Rect.Width)));
        Assert.Equal(0.1f * r, items[1].Thickness, 3);
        Assert.All(items, i => Assert.Null(i.Source));
    }

    /// <summary>
    /// Arrow keys act like the letter keys, and up is +Y. Two perpendicular keys give (1, 1) cut to
    /// length one, about 0.707 each, so diagonals are no faster; opposite keys cancel out.
    /// </summary>
    public static TheoryData<Key[], Vector2> KeyCases => new()
    {
        { [Key.W], new(0, 1) },
        { [Key.Up], new(0, 1) },
        { [Key.S], new(0, -1) },
        { [Key.A], new(-1, 0) },
        { [Key.Right], new(1, 0) },
        { [Key.W, Key.D], new(0.70710677f, 0.70710677f) },
        { [Key.Down, Key.Left], new(-0.70710677f, -0.70710677f) },
        { [Key.A, Key.D], Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Keys_drive_the_same_vector(Key[] keys, Vector2 expected)
    {
        var scene = new UIScene();
        foreach (var key in keys)
        {
            scene.Input.InjectKeyDown(key);
        }

        scene.Host.Step();
        AssertVector(expected, scene.Joystick.Direction);
        Assert.False(scene.Joystick.IsVisible);

        // Releasing the keys must bring the direction back to exactly zero within one frame.
        foreach (var key in keys)
        {
            scene.Input.InjectKeyUp(key);
        }

        scene.Host.Step();
        Assert.Equal(Vector2.Zero, scene.Joystick.Direction);
    }

    [Fact]
    public void Keys_and_drag_add_up_to_at_most_length_one()
    {
        var scene = new UIScene();
        scene.Input.InjectKeyDown(Key.D);
        scene.Input.InjectPointerDown(s_start);
        scene.Host.Step();
        // A full-radius drag upward gives (0, 1) and the D key gives (1, 0). Their sum has length
        // 1.414 and is scaled down to about 0.707 on each axis.
        scene.Input.InjectPointerMove(s_start + new Vector2(0, -150));
        scene.Host.Step();

        AssertVector(new Vector2(0.70710677f, 0.70710677f), scene.Joystick.Direction);
    }

    [Fact]
    public void Second_finger_does_not_move_the_joystick_and_disabling_drops_it()
    {
        var scene = new UIScene();
        scene.Input.InjectPointerDown(s_start);
        scene.Host.Step();
        // The second pointer presses and drags 300 px while the first is held still; neither the
        // centre nor the direction may react.
        scene.Input.InjectPointerDown(new Vector2(100, 100), pointerId: 1);
        scene.Input.InjectPointerMove(new Vector2(400, 100), pointerId: 1);
        scene.Host.Step();
        Assert.Equal(s_start, scene.Joystick.Center);
        AssertVector(Vector2.Zero, scene.Joystick.Direction);

        // Deflects the stick fully with the first finger, so that disabling it has a non-zero
        // direction to clear while the finger is still down.
        scene.Input.InjectPointerMove(s_start + new Vector2(150, 0));
        scene.Host.Step();
        scene.Joystick.Enabled = false;
        scene.Host.Step();
        Assert.False(scene.Joystick.IsVisible);
        Assert.Equal(Vector2.Zero, scene.Joystick.Direction);
    }

    /// <summary>
    /// The range includes 0 but not 1. NaN needs its own case because every ordering comparison
    /// with it is false, so a check for values below 0 or at least 1 would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1f)]
    [InlineData(float.NaN)]
    public void Dead_zone_outside_zero_to_one_is_refused(float deadZone)
    {
        var scene = new UIScene();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => scene.Joystick.DeadZone = deadZone);
        Assert.Contains("Joystick DeadZone must be within [0, 1)", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares by distance, since division and normalising leave rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertVector(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

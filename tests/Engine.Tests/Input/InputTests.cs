/*
 * Injects pointer and key events into a UI scene and checks what game code reads through the
 * static input class. Injected events are taken up by the next host step, so each test injects,
 * steps and then reads. A touch or key state lasts for that frame and is advanced by the following
 * step. Each test builds a new scene, which gives it fresh input.
 */
using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Tests.UI;
using GameInput = Tolvane.Engine.Input.Input;

namespace Tolvane.Engine.Tests.Input;

public sealed class InputTests
{
    [Fact]
    public void Touch_goes_through_began_stationary_moved_ended_and_leaves()
    {
        var scene = new UIScene();
        var seen = new List<(TouchPhase, Vector2)>();
        // Samples the first touch right after a step; the touch must still exist, including in the
        // frame in which it ended.
        void Record()
        {
            var touch = GameInput.GetTouch(0);
            seen.Add((touch.Phase, touch.DeltaPosition));
        }

        scene.Input.InjectPointerDown(new Vector2(100, 100));
        scene.Host.Step();
        Record();
        scene.Host.Step();
        Record();
        scene.Input.InjectPointerMove(new Vector2(110, 90));
        // Two moves before one step merge into a single change measured from the last frame's
        // position: (130, 80) - (100, 100) = (30, -20).
        scene.Input.InjectPointerMove(new Vector2(130, 80));
        scene.Host.Step();
        Record();
        // The release is at the last position, so the Ended frame has a zero delta. One further
        // step removes the touch.
        scene.Input.InjectPointerUp(new Vector2(130, 80));
        scene.Host.Step();
        Record();
        scene.Host.Step();

        Assert.Equal(
            [(TouchPhase.Began, Vector2.Zero), (TouchPhase.Stationary, Vector2.Zero), (TouchPhase.Moved, new Vector2(30, -20)), (TouchPhase.Ended, Vector2.Zero)],
            seen);
        Assert.Equal(0, GameInput.TouchCount);
    }

    [Fact]
    public void Press_and_release_within_one_frame_is_seen_as_began_then_ended()
    {
        var scene = new UIScene();
        scene.Input.InjectPointerDown(new Vector2(100, 100));
        // Both events wait for the same step, yet the release is held back a frame; otherwise a
        // quick tap would never be seen as Began.
        scene.Input.InjectPointerUp(new Vector2(100, 100));
        scene.Host.Step();
        var first = GameInput.GetTouch(0).Phase;
        scene.Host.Step();
        var second = GameInput.GetTouch(0).Phase;

        Assert.Equal((TouchPhase.Began, TouchPhase.Ended), (first, second));
    }

    [Fact]
    public void Focus_loss_cancels_touches_and_releases_keys()
    {
        var scene = new UIScene();
        scene.Input.InjectPointerDown(new Vector2(100, 100));
        scene.Input.InjectKeyDown(Key.W);
        scene.Host.Step();
        // The touch ends as Canceled, not Ended, so game code can tell an interruption from a real
        // release. The held key reports an ordinary key-up for that frame.
        scene.Input.InjectReleaseAll();
        scene.Host.Step();

        Assert.Equal(TouchPhase.Canceled, GameInput.GetTouch(0).Phase);
        Assert.False(GameInput.GetKey(Key.W));
        Assert.True(GameInput.GetKeyUp(Key.W));
        Assert.False(scene.Joystick.IsVisible);
    }

    [Fact]
    public void Key_pressed_this_frame_holds_for_one_frame_and_repeats_are_ignored()
    {
        var scene = new UIScene();
        scene.Input.InjectKeyDown(Key.Space);
        scene.Host.Step();
        var first = (GameInput.GetKeyDown(Key.Space), GameInput.GetKey(Key.Space));
        // A second key-down without a key-up in between is what keyboard auto-repeat looks like;
        // it keeps the key held but does not count as a new press.
        scene.Input.InjectKeyDown(Key.Space);
        scene.Host.Step();
        var repeat = (GameInput.GetKeyDown(Key.Space), GameInput.GetKey(Key.Space));

        Assert.Equal((true, true), first);
        Assert.Equal((false, true), repeat);
    }

    [Fact]
    public void Non_finite_pointer_positions_are_refused()
    {
        var scene = new UIScene();
        // The exception comes from the inject call itself, before any step, so a bad position does
        // not reach the touch state.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => scene.Input.InjectPointerDown(new Vector2(float.NaN, 0)));
        Assert.StartsWith("A pointer position must be finite, but is <NaN", error.Message, StringComparison.Ordinal);
    }
}

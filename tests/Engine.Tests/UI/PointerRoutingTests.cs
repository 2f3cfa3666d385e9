/*
 * Checks who receives a pointer press: the UI is asked first, and only a press it does not take
 * becomes a touch and reaches the joystick. The tests inject pointer events into the scene's input
 * and step the host, which is when the events are handled, then look at handler logs, click counts
 * and the static input state. The button where a press began owns it until release, and a click
 * also needs the release to be over that button.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.UI;
using GameInput = Tolvane.Engine.Input.Input;

namespace Tolvane.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    /// <summary>
    /// The tests' 160-unit buttons at (200, 200) reach from 120 to 280 on both axes, so the first
    /// point hits them and the second misses.
    /// </summary>
    private static readonly Vector2 s_onButton = UIScene.Screen(200, 200);
    private static readonly Vector2 s_offButton = UIScene.Screen(800, 1200);

    [Fact]
    public void Tap_on_a_button_clicks_once_and_never_reaches_touch_input_or_the_joystick()
    {
        var scene = new UIScene();
        var button = scene.ButtonAt("pause", new Vector2(200, 200), new Vector2(160, 160));
        var log = new List<string>();
        button.Clicked += () => log.Add("click");
        button.PointerDown += _ => log.Add("down");
        button.PointerUp += _ => log.Add("up");
        var touchesSeen = 0;
        var joystickSeen = false;
        scene.Input.InjectPointerDown(s_onButton);
        scene.Host.Step();
        // Added up after each step, because the count covers only the current frame and a later
        // read would miss an earlier touch.
        touchesSeen += GameInput.TouchCount;
        joystickSeen |= scene.Joystick.IsVisible;
        // A slide of 30 stays within the button's half width of 80, so the release still counts as
        // a click.
        scene.Input.InjectPointerMove(s_onButton + new Vector2(30, 0));
        scene.Host.Step();
        touchesSeen += GameInput.TouchCount;
        joystickSeen |= scene.Joystick.IsVisible;
        scene.Input.InjectPointerUp(s_onButton + new Vector2(30, 0));
        scene.Host.Step();

        Assert.Equal(["down", "up", "click"], log);
        Assert.Equal(0, touchesSeen);
        Assert.False(joystickSeen);
        // The mouse state still reports the release: a press taken by the UI is kept from touches,
        // not from the mouse functions.
        Assert.True(GameInput.GetMouseButtonUp(0));
    }

    [Fact]
    public void Release_off_the_button_raises_pointer_up_without_a_click()
    {
        var scene = new UIScene();
        var button = scene.ButtonAt("speed", new Vector2(200, 200), new Vector2(160, 160));
        var log = new List<string>();
        button.Clicked += () => log.Add("click");
        button.PointerUp += e => log.Add($"up at {e.Position.X}");
        // Pressed at the first point and released at the second. The button still hears of the
        // release, with the position where it happened.
        scene.Tap(s_onButton, s_offButton);

        Assert.Equal(["up at 800"], log);
    }

    [Fact]
    public void Press_outside_the_ui_becomes_a_touch_and_places_the_joystick()
    {
        var scene = new UIScene();
        scene.ButtonAt("speed", new Vector2(200, 200), new Vector2(160, 160));
        scene.Input.InjectPointerDown(s_offButton);
        scene.Host.Step();

        Assert.Equal(1, GameInput.TouchCount);
        Assert.Equal(TouchPhase.Began, GameInput.GetTouch(0).Phase);
        Assert.True(scene.Joystick.IsVisible);
        // The joystick centres on the pressed point itself, in screen coordinates.
        Assert.Equal(s_offButton, scene.Joystick.Center);
    }

    [Fact]
    public void Press_that_starts_outside_keeps_steering_when_it_slides_over_a_button()
    {
        var scene = new UIScene();
        var button = scene.ButtonAt("speed", new Vector2(200, 200), new Vector2(160, 160));
        var clicks = 0;
        button.Clicked += () => clicks++;
        // The press starts at x = 500, well right of the button's edge at 280, and is released on
        // the button. As the button never got the press, it must not click.
        scene.Tap(s_onButton + new Vector2(300, 0), s_onButton);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Top_most_sibling_takes_the_press()
    {
        var scene = new UIScene();
        var below = scene.ButtonAt("below", new Vector2(200, 200), new Vector2(160, 160));
        // Overlaps the first button: they span 120 to 280 and 140 to 300, so the pressed x = 200
        // lies in both. The later sibling is on top.
        var above = scene.ButtonAt("above", new Vector2(220, 200), new Vector2(160, 160));
        var log = new List<string>();
        below.Clicked += () => log.Add("below");
        above.Clicked += () => log.Add("above");
        scene.Tap(s_onButton);
        // Moving it to the front of the sibling list puts it underneath, so the second tap goes to
        // the other button.
        above.Transform.SetAsFirstSibling();
        scene.Tap(s_onButton);

        Assert.Equal(["above", "below"], log);
    }

    [Fact]
    public void Later_sort_order_canvas_is_over_an_earlier_one()
    {
        var scene = new UIScene();
        var game = scene.ButtonAt("game", new Vector2(200, 200), new Vector2(160, 160));
        var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        overlay.SortOrder = 5;
        // Covers the game button exactly, so only the canvases' sort order can decide who gets the
        // press.
        var settings = scene.ButtonAt("settings", new Vector2(200, 200), new Vector2(160, 160), overlay.Transform);
        var log = new List<string>();
        game.Clicked += () => log.Add("game");
        settings.Clicked += () => log.Add("settings");
        scene.Tap(s_onButton);
        // An inactive canvas takes no presses, so the same tap now reaches the button beneath.
        overlay.SceneObject.SetActive(false);
        scene.Tap(s_onButton);

        Assert.Equal(["settings", "game"], log);
    }

    /// <summary>
    /// A button that is not interactable still takes the press and only withholds the click. When
    /// it is hidden, or its raycasts are off, the press goes through and becomes a touch.
    /// </summary>
    public static TheoryData<string, bool, int> BlockingCases => new()
    {
        // what is done to the button, whether the UI still takes the press, clicks
        { "nothing", true, 1 },
        { "not interactable", true, 0 },
        { "group not interactable", true, 0 },
        { "group passes presses through", false, 0 },
        { "hidden", false, 0 },
        { "image no raycast target", false, 0 },
    };

    [Theory]
    [MemberData(nameof(BlockingCases))]
    public void What_takes_a_press(string change, bool taken, int clicks)
    {
        var scene = new UIScene();
        var panel = scene.Element("panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, pivot: Vector2.Zero);
        // Fills the canvas but has no graphic, so it takes no press itself and serves only to
        // carry a CanvasGroup above the button.
        panel.Stretch();
        var button = scene.ButtonAt("button", new Vector2(200, 200), new Vector2(160, 160), panel.Transform);
        var count = 0;
        button.Clicked += () => count++;
        switch (change)
        {
            case "not interactable": button.Interactable = false; break;
            case "group not interactable": panel.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "group passes presses through": panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "hidden": button.SceneObject.SetActive(false); break;
            case "image no raycast target": button.GetComponent<Image>()!.RaycastTarget = false; break;
        }

        scene.Input.InjectPointerDown(s_onButton);
        scene.Host.Step();
        // A press the UI takes leaves no touch, and one it lets through leaves exactly one.
        Assert.Equal(taken ? 0 : 1, GameInput.TouchCount);
        scene.Input.InjectPointerUp(s_onButton);
        scene.Host.Step();
        Assert.Equal(clicks, count);
    }

    [Fact]
    public void Press_outside_a_mask_misses_its_clipped_child()
    {
        var scene = new UIScene();
        var window = scene.Element("window", Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100));
        window.SceneObject.AddComponent<RectMask>();
        // The child spans x from -100 to 500, but the mask shows only 150 to 250. The tap at x =
        // 400 is inside the child and outside the mask; the one at 200 is inside both, hence one
        // click.
        var wide = scene.ButtonAt("wide", new Vector2(50, 50), new Vector2(600, 100), window.Transform);
        var clicks = 0;
        wide.Clicked += () => clicks++;
        scene.Tap(UIScene.Screen(400, 200));
        scene.Tap(UIScene.Screen(200, 200));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressed_tint_shows_while_held_over_the_button_and_disabled_tint_when_not_interactable()
    {
        var scene = new UIScene();
        var button = scene.ButtonAt("button", new Vector2(200, 200), new Vector2(160, 160));
        var image = button.GetComponent<Image>()!;
        scene.Input.InjectPointerDown(s_onButton);
        scene.Host.Step();
        Assert.Equal(button.PressedColor, image.Tint);
        Assert.Equal(button.PressedColor, scene.UI.DrawList.Single().Color);

        // The press is still held, but off the button, so the tint returns to normal before any
        // release.
        scene.Input.InjectPointerMove(s_offButton);
        scene.Host.Step();
        Assert.Equal(button.NormalColor, image.Tint);

        scene.Input.InjectPointerUp(s_offButton);
        // Release and disabling are handled in the same step, and the disabled tint must win.
        button.Interactable = false;
        scene.Host.Step();
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Fact]
    public void Cancelled_press_raises_pointer_up_without_a_click()
    {
        var scene = new UIScene();
        var button = scene.ButtonAt("button", new Vector2(200, 200), new Vector2(160, 160));
        var log = new List<string>();
        button.Clicked += () => log.Add("click");
        button.PointerUp += _ => log.Add("up");
        scene.Input.InjectPointerDown(s_onButton);
        scene.Host.Step();
        // The pointer never left the button, so only the cancelling keeps this from being a click.
        // The button must also stop counting as held.
        scene.Input.InjectReleaseAll();
        scene.Host.Step();

        Assert.Equal(["up"], log);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_input_goes_on()
    {
        var scene = new UIScene();
        var button = scene.ButtonAt("button", new Vector2(200, 200), new Vector2(160, 160));
        var clicks = 0;
        button.Clicked += () => throw new InvalidOperationException("boom");
        // The exception must not leave the step, or the test would end here.
        scene.Tap(s_onButton);
        // Removes the throwing handler, so the second tap shows whether clicks still arrive after
        // the failure.
        button.RemoveAllClickHandlers();
        button.Clicked += () => clicks++;
        scene.Tap(s_onButton);

        Assert.Equal(1, clicks);
    }
}

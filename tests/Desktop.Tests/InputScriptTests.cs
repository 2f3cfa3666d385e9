/*
 * Tests the text scripts that play input into the game: lines of 'frames dx dy' push the joystick,
 * 'tap x y' presses a point of the screen. Parse returns null and an error for a bad line,
 * otherwise a script whose Feed is called once before each host.Step, so the step sees that
 * frame's input. The replay tests run a headless host and record what joystick and button make of
 * it.
 */
using System.Numerics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.UI;

namespace Tolvane.Desktop.Tests;

public sealed class InputScriptTests
{
    [Theory]
    [InlineData("10 0.5", "line 1: expected 'frames dx dy' with frames at least 1 and dx, dy within -1..1, but is '10 0.5'")]
    [InlineData("# walk\n0 1 0", "line 2: expected 'frames dx dy' with frames at least 1 and dx, dy within -1..1, but is '0 1 0'")]
    [InlineData("\n5 1.5 0", "line 2: expected 'frames dx dy' with frames at least 1 and dx, dy within -1..1, but is '5 1.5 0'")]
    [InlineData("5 x 0", "line 1: expected 'frames dx dy' with frames at least 1 and dx, dy within -1..1, but is '5 x 0'")]
    [InlineData("5 NaN 0", "line 1: expected 'frames dx dy' with frames at least 1 and dx, dy within -1..1, but is '5 NaN 0'")]
    [InlineData("tap 0.5", "line 1: expected 'tap x y' with x, y within 0..1, but is 'tap 0.5'")]
    [InlineData("2 0 0\ntap 1.2 0.5", "line 2: expected 'tap x y' with x, y within 0..1, but is 'tap 1.2 0.5'")]
    [InlineData("3 \u001b[31mred\u001b[0m\u202e 0", "line 1: expected 'frames dx dy' with frames at least 1 and dx, dy within -1..1, but is '3 \\u001B[31mred\\u001B[0m\\u202E 0'")]
    public void Bad_line_is_named(string text, string expected)
    {
        Assert.Null(InputScript.Parse(text, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void Replay_drags_the_joystick_from_a_fixed_base_then_lets_go()
    {
        var script = InputScript.Parse("# wait, push right, let go\n2 0 0\n6 1 0\n", out var error)!;
        Assert.Null(error);
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var input = host.Runtime.GetSystem<InputSystem>();
        var joystick = host.Runtime.GetSystem<Joystick>();
        input.InjectScreenSize(540, 960);
        var screen = new Vector2(540f, 960f);
        var directions = new List<Vector2>();
        var bases = new List<Vector2>();
        // Ten steps outlast the script's eight frames, so the last two show that Feed past the end
        // leaves the stick released.
        for (var frame = 0; frame < 10; frame++)
        {
            script.Feed(input, joystick, screen);
            host.Step();
            directions.Add(joystick.Direction);
            bases.Add(joystick.Center);
        }

        // Waiting, the press frame, five frames pushed right, then released.
        Assert.Equal([Vector2.Zero, Vector2.Zero, Vector2.Zero], directions[..3]);
        // The push covers frames 2 to 7, but frame 2 only sets the finger down at the base and
        // gives no direction, so six scripted frames yield five pushed ones, 3 to 7.
        Assert.All(directions[3..8], d => Assert.Equal(Vector2.UnitX, d));
        Assert.Equal([Vector2.Zero, Vector2.Zero], directions[8..]);
        // The base is mid-width and 72 % of the way down: (270, 691.2) on a 540 by 960 screen.
        Assert.Equal(new Vector2(270f, 960f * 0.72f), bases[5]);
        Assert.Equal(8, script.TotalFrames);
    }

    [Fact]
    public void A_tap_presses_a_button_where_the_line_says_and_lets_go_of_the_stick_first()
    {
        var script = InputScript.Parse("3 1 0\ntap 0.25 0.1\n", out var error)!;
        Assert.Null(error);
        var host = new HeadlessHost();
        var clicks = 0;
        var held = new List<bool>();
        host.LoadScene(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var obj = new SceneObject("Button");
            // The scene's anchors measure y upwards while the script's tap measures it downwards,
            // so anchor 0.9 meets tap 0.1. On this screen the 40-unit button is centred at (135,
            // 96) from the top-left.
            obj.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            // Centred at a quarter of the width and a tenth of the height from the top-left.
            obj.AddComponent<RectTransform>().SetAnchored(new Vector2(0.25f, 0.9f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
            obj.AddComponent<Image>();
            obj.AddComponent<Button>().Clicked += () => clicks++;
        });
        var input = host.Runtime.GetSystem<InputSystem>();
        var joystick = host.Runtime.GetSystem<Joystick>();
        input.InjectScreenSize(540, 960);
        for (var frame = 0; frame < 7; frame++)
        {
            script.Feed(input, joystick, new Vector2(540f, 960f));
            host.Step();
            held.Add(joystick.Direction != Vector2.Zero);
        }

        Assert.Equal(1, clicks);
        // Frame 0 presses the stick, frames 1 and 2 hold it, and from frame 3, where the tap
        // begins, it must be free.
        Assert.Equal([false, true, true, false, false, false, false], held);
        // Three frames of pushing plus three that the tap takes up.
        Assert.Equal(6, script.TotalFrames);
    }
}

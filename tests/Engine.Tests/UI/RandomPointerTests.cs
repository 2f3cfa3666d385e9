/*
 * Plays seeded random input against a headless scene with four buttons and compares the engine
 * with a small model the test keeps for itself. Each frame injects at most one pointer action or
 * button switch, steps the host once, and then checks touches, the joystick and the event counts.
 * The model is `held`, which remembers for each pressed pointer whether its press hit the UI,
 * together with `downs` and `ups`, which the buttons' own events fill. Violations are gathered as
 * text and asserted once, after the pointers still held have been released.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

/// <summary>
/// Random presses, moves, releases and cancels of three pointers over buttons switched on and off:
/// a press that began on the UI is never a touch, clicks need an interactable button, and every
/// pointer down on a button gets its pointer up.
/// </summary>
public sealed class RandomPointerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Presses_are_routed_consistently_under_random_input(int seed)
    {
        var scene = new UIScene();
        scene.Host.Runtime.Log.EchoToConsole = false;
        var random = new Random(seed);
        var failures = new List<string>();
        var buttons = new List<Button>();
        var downs = new Dictionary<Button, int>();
        var ups = new Dictionary<Button, int>();
        for (var i = 0; i < 4; i++)
        {
            // Centres run from (150, 300) to (900, 600) in canvas space; columns are 250 apart and
            // buttons 200 wide, so a gap of 50 keeps them from overlapping.
            var b = scene.ButtonAt("b" + i, new Vector2(150 + (i * 250), 300 + (i * 100)), new Vector2(200, 200));
            buttons.Add(b);
            downs[b] = 0;
            ups[b] = 0;
            b.PointerDown += _ => downs[b]++;
            b.PointerUp += _ => ups[b]++;
            b.Clicked += () =>
            {
                // Tested inside the handler because the flag is switched at random; a check after
                // the step could not tell what it was at the click.
                if (!b.IsInteractable)
                {
                    failures.Add($"{b.Name} clicked while not interactable");
                }
            };
        }

        // pointer id -> began on UI?
        var held = new Dictionary<int, bool>();
        // Half the points fall anywhere on the screen, half near the buttons. Column and row are
        // drawn separately and the offset reaches 120 where a button ends at 100, so edges and
        // near misses are hit too.
        Vector2 Point() => random.NextDouble() < 0.5
            ? new Vector2(random.Next(0, 1080), random.Next(0, 1920))
            : UIScene.Screen(150 + (random.Next(4) * 250) + random.Next(-120, 120), 300 + (random.Next(4) * 100) + random.Next(-120, 120));

        for (var frame = 0; frame < 2000; frame++)
        {
            var id = random.Next(3);
            var r = random.NextDouble();
            // One draw serves all branches, so its meaning depends on the pointer: at r = 0.5 a
            // held pointer moves, while a free one falls through to switching a button's
            // Interactable. From 0.88 up nothing is injected, but the frame still steps.
            if (!held.ContainsKey(id) && r < 0.4)
            {
                var p = Point();
                // Asked before the press is injected, so the model records the UI as the press
                // finds it.
                var onUI = scene.UI.HitTest(p) is not null;
                scene.Input.InjectPointerDown(p, id);
                held[id] = onUI;
            }
            else if (held.ContainsKey(id) && r < 0.6)
            {
                scene.Input.InjectPointerMove(Point(), id);
            }
            else if (held.ContainsKey(id) && r < 0.8)
            {
                if (random.NextDouble() < 0.1)
                {
                    scene.Input.InjectPointerCancel(id);
                }
                else
                {
                    scene.Input.InjectPointerUp(Point(), id);
                }

                held.Remove(id);
            }
            else if (r < 0.85)
            {
                var b = buttons[random.Next(buttons.Count)];
                b.Interactable = !b.Interactable;
            }
            else if (r < 0.88)
            {
                var b = buttons[random.Next(buttons.Count)];
                b.SceneObject.SetActive(!b.SceneObject.ActiveSelf);
            }

            scene.Host.Step();
            foreach (var touch in scene.Input.Touches)
            {
                // A pointer released this frame has already left `held`, so a touch still listed
                // for it is not judged.
                if (held.TryGetValue(touch.FingerId, out var onUI) && onUI)
                {
                    failures.Add($"frame {frame}: finger {touch.FingerId} that began on the UI is a touch");
                }
            }

            if (scene.Joystick.IsVisible && scene.Input.Touches.Count == 0)
            {
                failures.Add($"frame {frame}: joystick shown without a touch");
            }

            foreach (var b in buttons)
            {
                // With three pointers at most three downs can be open: 5 downs and 2 ups pass, 5
                // and 1 fail.
                if (ups[b] > downs[b] || downs[b] - ups[b] > 3)
                {
                    failures.Add($"frame {frame}: {b.Name} downs {downs[b]} ups {ups[b]}");
                }
            }
        }

        // Release everything: every down has its up.
        foreach (var id in held.Keys.ToList())
        {
            // The top left corner lies off the buttons, so the ups must reach a button even when
            // the pointer is let go elsewhere.
            scene.Input.InjectPointerUp(new Vector2(1, 1), id);
        }

        scene.Host.Step(3);
        foreach (var b in buttons)
        {
            if (ups[b] != downs[b])
            {
                failures.Add($"end: {b.Name} downs {downs[b]} ups {ups[b]}");
            }
        }

        Assert.Empty(failures.Distinct().Take(10));
    }
}

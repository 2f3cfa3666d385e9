/*
 * Covers the haptic manager and two small diagnostic components, the exception label and the
 * button sample. The haptic tests load a scene holding one HapticManager, call it directly and
 * read what the platform recorded as played. Time matters only for the interval calls, so those
 * tests step the host between calls. The other tests build their components inside LoadScene, with
 * references assigned there, and then compare label text or log messages.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Haptics;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Haptics;

public sealed class HapticManagerTests
{
    /// <summary>
    /// Instance is read only after the scene has loaded, because adding the component is what sets
    /// it.
    /// </summary>
    private static HapticManager Start(GameHost game)
    {
        game.Host.LoadScene(_ => new SceneObject("HapticManager").AddComponent<HapticManager>());
        return HapticManager.Instance!;
    }

    /// <summary>
    /// A second passes first, so the interval cannot be what holds the haptic back. The next
    /// allowed time must stay at 0: a suppressed call may not start an interval.
    /// </summary>
    [Fact]
    public void With_vibration_off_no_haptic_plays_and_the_interval_does_not_move()
    {
        var game = new GameHost();
        DataManager.Vibration = false;
        var haptics = Start(game);
        game.Host.StepSeconds(1f);
        haptics.GenerateHaptic(HapticManager.HapticType.MediumImpact);
        haptics.GenerateHapticWithInterval(HapticManager.HapticType.LightImpact, 0.1f);
        Assert.Empty(game.Platform.Haptics.Played);
        Assert.Equal(0f, haptics.nextTimeToHaptic);
    }

    /// <summary>
    /// The manager's enum is cast straight to the library's pattern, so both must keep the same
    /// numeric values. Adding a member to one without the other breaks this check.
    /// </summary>
    [Fact]
    public void With_vibration_on_each_type_reaches_the_library_unchanged()
    {
        var game = new GameHost();
        var haptics = Start(game);
        foreach (var type in Enum.GetValues<HapticManager.HapticType>())
        {
            haptics.GenerateHaptic(type);
        }

        Assert.Equal(Enum.GetValues<HapticManager.HapticType>().Select(t => (HapticPattern)t), game.Platform.Haptics.Played);
        Assert.Contains(game.Log, e => e.Message == "haptic: MediumImpact");
    }

    [Fact]
    public void Shots_closer_than_the_interval_give_one_haptic()
    {
        var game = new GameHost();
        // Frames of 0.05 s make the spacing exact: the second call comes one frame after the
        // first, inside the 0.1 s interval, and the third two frames after it, when the interval
        // has passed. The refused call must not extend the wait.
        game.Host.FrameSeconds = 0.05f;
        var haptics = Start(game);
        game.Host.Step();
        haptics.GenerateHapticWithInterval(HapticManager.HapticType.LightImpact, 0.1f);
        game.Host.Step();
        haptics.GenerateHapticWithInterval(HapticManager.HapticType.LightImpact, 0.1f);
        Assert.Single(game.Platform.Haptics.Played);
        game.Host.Step();
        haptics.GenerateHapticWithInterval(HapticManager.HapticType.LightImpact, 0.1f);
        Assert.Equal(2, game.Platform.Haptics.Played.Count);
    }

    [Fact]
    public void A_second_haptic_manager_destroys_its_object()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ =>
        {
            new SceneObject("First").AddComponent<HapticManager>();
            new SceneObject("Second").AddComponent<HapticManager>();
        });
        // A frame runs before the roots are examined, so that a destruction carried out at the end
        // of a frame is included. The manager created first stays the instance.
        game.Host.Step();
        Assert.Equal("First", HapticManager.Instance!.Name);
        Assert.DoesNotContain(game.Runtime.Roots, r => r.Name == "Second");
    }

    [Fact]
    public void The_exception_log_collects_only_exceptions()
    {
        var game = new GameHost();
        Text label = null!;
        game.Host.LoadScene(_ =>
        {
            var debugObject = new SceneObject("Debug");
            label = debugObject.AddComponent<Text>();
            debugObject.AddComponent<DebugCheckManager>().DebugText = label;
        });
        var debug = EngineObject.FindObjectOfType<DebugCheckManager>()!;
        game.Runtime.Log.Warning("not shown");
        Exception thrown;
        // The exception is really thrown and caught because StackTrace is null until then, and the
        // label prints it. An entry is a line break, the message, two spaces and the trace; the
        // earlier warning must leave no text.
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        game.Runtime.Log.Exception(thrown);
        Assert.Equal("\nboom  " + thrown.StackTrace, label.Content);
        debug.Clear();
        Assert.Equal(string.Empty, label.Content);
    }

    [Fact]
    public void The_button_sample_logs_its_texts_on_each_click()
    {
        var game = new GameHost();
        var buttons = new Button[3];
        game.Host.LoadScene(_ =>
        {
            for (var i = 0; i < buttons.Length; i++)
            {
                buttons[i] = new SceneObject("Button " + i).AddComponent<Button>();
            }

            // The buttons are assigned while the scene is being built, before the first frame
            // runs, so that the sample has them when it hooks up its click handlers.
            var sample = new SceneObject("Sample").AddComponent<test>();
            sample.FirstButton = buttons[0];
            sample.SecondButton = buttons[1];
            sample.ThirdButton = buttons[2];
        });
        game.Host.Step();
        // Messages from start-up are dropped so that only those of the clicks are compared.
        game.Log.Clear();
        foreach (var button in buttons)
        {
            button.Click();
        }

        EngineObject.FindObjectOfType<test>()!.ManualButtonClick();
        // Three clicks and one direct call give five messages, so one of them logs more than one
        // text. The order is part of the check.
        Assert.Equal(
            ["You have clicked the button!", "Hello", "Button clicked = 42", "You have clicked the button!", "You have clicked the manual button!"],
            game.Log.Where(e => e.Kind == LogKind.Info).Select(e => e.Message));
    }
}

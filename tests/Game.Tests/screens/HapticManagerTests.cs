/*
 * Checks the haptic manager and the exception log collector in a headless GameHost. Start loads a
 * scene holding the manager, which registers itself as the static Instance; the tests then request
 * haptics and read what the recording platform played. Interval behaviour depends on the host's
 * stepped clock, so frames must be advanced between shots.
 */
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Screens;

public sealed class HapticManagerTests
{
    private static HapticManager Start(GameHost game)
    {
        game.Host.LoadScene(_ => new SceneObject("HapticManager").AddComponent<HapticManager>());
        return HapticManager.Instance!;
    }

    [Fact]
    public void With_vibration_off_no_haptic_plays_and_the_interval_does_not_move()
    {
        var game = new GameHost();
        DataManager.Vibration = false;
        var haptics = Start(game);
        // Moves the clock away from zero, so the silence comes from the setting and not from an
        // interval still running.
        game.Host.StepSeconds(1f);
        haptics.GenerateHaptic(HapticManager.HapticType.MediumImpact);
        haptics.GenerateHapticWithInterval(HapticManager.HapticType.LightImpact, 0.1f);
        Assert.Empty(game.Platform.Haptics.Played);
        // The setting is checked before the interval is advanced; otherwise a muted shot would
        // push back the next allowed time.
        Assert.Equal(0f, haptics.nextTimeToHaptic);
    }

    [Fact]
    public void With_vibration_on_each_type_reaches_the_library_unchanged()
    {
        var game = new GameHost();
        var haptics = Start(game);
        foreach (var type in Enum.GetValues<HapticManager.HapticType>())
        {
            haptics.GenerateHaptic(type);
        }

        Assert.Equal(Enum.GetValues<HapticManager.HapticType>(), game.Platform.Haptics.Played);
        Assert.Contains(game.Log, e => e.Message == "haptic: MediumImpact");
    }

    [Fact]
    public void Shots_closer_than_the_interval_give_one_haptic()
    {
        var game = new GameHost();
        // With frames of 0.05 s and an interval of 0.1 s, the shot one frame after the first is
        // dropped and the one two frames after it plays.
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
        // The duplicate's object is gone from the scene roots once a frame has passed.
        game.Host.Step();
        Assert.Equal("First", HapticManager.Instance!.Name);
        Assert.DoesNotContain(game.Runtime.Roots, r => r.Name == "Second");
    }

    [Fact]
    public void The_exception_log_collects_only_exceptions()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ => new SceneObject("Debug").AddComponent<DebugCheckManager>());
        var debug = EngineObject.FindObjectOfType<DebugCheckManager>()!;
        // A warning is logged first, so the exact text expected below also shows that it was left
        // out.
        game.Runtime.Log.Warning("not shown");
        Exception thrown;
        try
        {
            // The exception is really thrown because its StackTrace is null until then, and the
            // expected text includes the trace.
            throw new InvalidOperationException("boom");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        game.Runtime.Log.Exception(thrown);
        // An entry consists of a line break, the message, two spaces and the stack trace.
        Assert.Equal("\nboom  " + thrown.StackTrace, debug.DebugText);
        debug.Clear();
        Assert.Equal(string.Empty, debug.DebugText);
    }
}

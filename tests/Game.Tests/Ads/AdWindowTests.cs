using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Playthrough;
using Tolvane.Platform.Desktop;

namespace Tolvane.Game.Tests.Ads;

/// <summary>
/// The window's views of the boosts and the ads (docs/game-ads.md): a save with map 0's zone 1
/// open, left in <see cref="SaveDirectory"/> for the window, and the replays in docs/scripts fed
/// headless on a copy of it, each checked at the frame the docs take the screenshot at.
/// </summary>
[Collection(AdsCollection.Name)]
public sealed class AdWindowTests
{
    /// <summary>The save the docs start the window on (copy it first: the game writes to it).</summary>
    public static readonly string SaveDirectory = Path.Combine(AppContext.BaseDirectory, "tolvane-ads-save");

    private static readonly Lazy<bool> s_save = new(() =>
    {
        if (Directory.Exists(SaveDirectory))
        {
            Directory.Delete(SaveDirectory, recursive: true);
        }

        var game = new GameHost(SaveDirectory, savesToDisk: true);
        AdPlay.Zone1Save();
        game.Runtime.Shutdown();
        return true;
    });

    [Fact]
    public void The_boost_replay_taps_the_free_speed_boost_and_its_countdown_runs()
    {
        _ = s_save.Value;
        var game = WindowReplay.Run(SaveDirectory, "boost.txt", 200, realMillisecondsPerFrame: 1);
        var panel = UIManager.Instance!.RewardedUI!;

        Assert.True(UIRewarded.isSpeedFirstClicked, PlayDriver.State());
        Assert.True(panel.SpeedTimer!.SceneObject.ActiveInHierarchy);
        Assert.Equal("00:28", panel.SpeedTimer.TimerText!.Content);
        Assert.False(panel.SpeedObj!.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_cache_replay_walks_onto_the_pad_and_the_rewarded_video_stand_in_shows_over_the_game()
    {
        _ = s_save.Value;
        var game = WindowReplay.Run(SaveDirectory, "cache-ad.txt", 560, realMillisecondsPerFrame: 1);
        var overlay = game.Platform.Mediation.Overlay;

        Assert.True(overlay is { IsShowingFullscreen: true, ShownKind: DesktopAdKind.Rewarded }, PlayDriver.State());
        Assert.Contains(game.Log, e => e.Message == "Show: " + LockAdAreaControl.LockedPlacement);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Empty(game.Errors);
    }
}

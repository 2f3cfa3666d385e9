using Quenmar.HyperCasual;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Screens;
using Tolvane.Platform.Desktop;

namespace Tolvane.Game.Tests.Ads;

/// <summary>A scene of the wrapper and the ad manager alone, with the SDK up and an interstitial loaded.</summary>
internal sealed class AdRulesScene
{
    public AdRulesScene(string remote)
    {
        Game = new GameHost();
        Directory.CreateDirectory(Game.DataDirectory);
        File.WriteAllText(Path.Combine(Game.DataDirectory, DesktopRemoteConfig.FileName), remote);
        Game.Platform.Mediation.InterstitialSeconds = 0.1f;
        Game.Platform.Mediation.RewardedSeconds = 1f;
        Game.Platform.Mediation.LoadSeconds = 0.05f;
        // The scene's ad objects on a fresh save (map 0, zone 0: the ad manager asks for nothing itself).
        Game.Host.LoadScene(_ => AdPrefabs.AddManagers());
        Play = AdPlay.On(Game);
        Play.WaitForAds();
    }

    public GameHost Game { get; }

    public AdPlay Play { get; }

    public SDKWrapper Wrapper => SDKWrapper.Instance!;

    public DesktopAdOverlay? Overlay => Game.Platform.Mediation.Overlay;

    /// <summary>At game time <paramref name="seconds"/> asks for an interstitial; true when one showed (the player then closes it).</summary>
    public bool AskAt(float seconds)
    {
        Assert.True(Time.GameTime <= seconds, $"the clock is already at {Time.GameTime} s");
        Game.Host.StepSeconds(seconds - Time.GameTime);
        Assert.True(Game.Host.StepUntil(() => Ostrun.IsInterstitialReady(AdManager.TimerInterstitialPlacement), 120), "no interstitial loaded");
        var closed = 0;
        Wrapper.ShowInterstitial(AdManager.TimerInterstitialPlacement, () => closed++, null);
        if (closed == 1)
        {
            Assert.Equal(1f, Time.TimeScale);
            return false;
        }

        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Game.Host.StepUntil(() => Overlay is { IsShowingFullscreen: true, CloseButton: not null }, 60 * 10), "the interstitial did not show its close button");
        Play.Tap(Overlay!.CloseButton, "interstitial close");
        Assert.True(Play.WaitFor(() => closed == 1, 120), "the close never came back");
        Assert.Equal(1f, Time.TimeScale);
        return true;
    }
}

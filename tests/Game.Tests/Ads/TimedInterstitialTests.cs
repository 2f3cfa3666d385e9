/*
 * Lets the game scene run on its own clock and watches when the ad manager's timer brings up an
 * interstitial. Both tests subscribe to the SDK's display event after AdPlay.Start and then idle;
 * they never ask for an ad themselves. The manager asks repeatedly and the wrapper's pacing
 * decides which request shows, so the expected times are ranges.
 */
using Quenmar.HyperCasual;
using Tolvane.Engine.Timing;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Platform.Desktop;

namespace Tolvane.Game.Tests.Ads;

/// <summary>The ad manager's timed interstitial in the game scene, with interstitials switched on remotely.</summary>
[Collection(AdsCollection.Name)]
public sealed class TimedInterstitialTests
{
    /// <summary>
    /// Turns interstitials on and leaves the other remote values at their defaults, which give the
    /// 90 s and 60 s used below.
    /// </summary>
    private static readonly Dictionary<string, string> s_interstitialsOn = new() { ["INTERSTITIALS_ACTIVE"] = "true" };

    [Fact]
    public void On_map_0_zone_0_no_interstitial_is_ever_asked_for_and_the_boost_panel_stays_away()
    {
        var play = AdPlay.Start(zoneLevel: 0, remote: s_interstitialsOn);
        var shows = 0;
        Ostrun.InterstitialDisplayEvent += () => shows++;

        // Runs well past 90 s, when an ad would have been due outside the first zone.
        play.Idle(150f);

        Assert.Equal(0, shows);
        // Shows that nothing was asked for, which is stronger than a request being refused; the
        // manager's timer did not advance either.
        Assert.Equal(0, AdPlay.Wrapper.interstitialFrequency);
        Assert.Equal(0f, AdManager.Instance!.elapsedTime);
        Assert.False(AdPlay.Panel.SceneObject.ActiveSelf);
        Assert.Equal(0, DataManager.ZoneLevel);
    }

    [Fact]
    public void Past_the_first_zone_the_first_interstitial_comes_at_90_s_and_the_next_60_s_after_it_closed()
    {
        var play = AdPlay.Start(remote: s_interstitialsOn);
        var shownAt = new List<float>();
        Ostrun.InterstitialDisplayEvent += () => shownAt.Add(Time.GameTime);

        play.Idle(88f - Time.GameTime);
        Assert.Empty(shownAt);
        // One request every 5 s gives about 17 by 88 s; 16 leaves room for one fewer.
        Assert.True(AdPlay.Wrapper.interstitialFrequency >= 16, "asked every 5 s of game time");
        Assert.True(play.WaitForAd(DesktopAdKind.Interstitial, seconds: 10f), "no interstitial by 98 s");
        // The ad becomes due at 90 s but waits for the next request, up to 5 s later, plus half a
        // second of slack.
        Assert.InRange(shownAt.Single(), 90f, 95.5f);
        Assert.Equal(0f, Time.TimeScale);

        Assert.True(play.Game.Host.StepUntil(() => play.Overlay!.CloseButton is not null, 120));
        play.Tap(play.Overlay!.CloseButton, "interstitial close");
        AdPlay.AssertRunning();
        // The second wait is measured from the close, not from the moment the first ad appeared.
        var closedAt = Time.GameTime;

        play.Idle(closedAt + 59f - Time.GameTime);
        Assert.Single(shownAt);
        Assert.True(play.WaitForAd(DesktopAdKind.Interstitial, seconds: 10f), "no second interstitial");
        Assert.InRange(shownAt[1], closedAt + 60f, closedAt + 65.5f);
        Assert.Empty(play.Game.Errors);
    }
}

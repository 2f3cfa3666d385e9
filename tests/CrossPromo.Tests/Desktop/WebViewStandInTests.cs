/*
 * Takes real ads from the cross-promotion service through show, click and close, with the desktop
 * plug-ins switched on in the harness. A test gets an ad, subscribes to its events with Journal,
 * calls Show and runs a frame, after which the plug-in holds the view that Press can click. The
 * results are read from the ad's events, the plug-in's current view and the test server's request
 * log. Subscribing has to come before Show, and the view is looked at after a frame has run.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Platform.Desktop;
using Tolvane.PlimmServer;

namespace Veltrix.CrossPromo.Tests.Desktop;

/// <summary>The desktop's web-view stand-in drawing the cached creatives in the window and answering as the phone's plug-in.</summary>
public sealed class WebViewStandInTests
{
    /// <summary>
    /// Waits for the queues and then for an ad of the given unit, so a test can call GetAd straight
    /// away. If none comes, the failure message carries the whole log. The caller owns the harness
    /// and disposes it.
    /// </summary>
    private static CrossPromoHarness Start(AdUnit unit)
    {
        var harness = new CrossPromoHarness(new HarnessOptions { DesktopPlugins = true });
        harness.AwaitQueues();
        Assert.True(harness.RunUntil(() => harness.Service.IsAdAvailable(unit)), string.Join("\n", harness.Log.All));
        return harness;
    }

    /// <summary>
    /// Asks the static registry each time and fails the test if the registered plug-in is of
    /// another type.
    /// </summary>
    private static DesktopWebViewAds Plugin => Assert.IsType<DesktopWebViewAds>(PlatformPlugins.Get<IWebViewAdPlugin>());

    private static void Press(CrossPromoHarness harness, Component target) => Frames.Press(harness.Host, target);

    /// <summary>
    /// Returns a live list that goes on growing as events fire, so it can be compared again later.
    /// A rewarded ad adds its result as the text "reward True" or "reward False".
    /// </summary>
    private static List<string> Journal(IAd ad)
    {
        var events = new List<string>();
        ad.Shown += () => events.Add("shown");
        ad.Hidden += () => events.Add("hidden");
        ad.ShowFailed += () => events.Add("failed");
        ad.Clicked += () => events.Add("clicked");
        if (ad is Rewarded rewarded)
        {
            rewarded.HiddenWithResult += r => events.Add("reward " + r);
        }

        return events;
    }

    [Fact]
    public void An_interstitial_picture_fills_the_window_reports_shown_once_and_closes_on_its_button()
    {
        using var harness = Start(AdUnit.Interstitial);
        var ad = (Interstitial)harness.Service.GetAd(AdUnit.Interstitial)!;
        var events = Journal(ad);

        ad.Show();
        // Show by itself reports nothing; the event comes with the next frame.
        Assert.Empty(events);
        harness.Host.Step();

        Assert.Equal(["shown"], events);
        var view = Assert.IsType<FullscreenAdView>(Plugin.Fullscreen);
        // Single also checks that exactly one image carries a sprite; the other images of the view
        // have none.
        var picture = view.SceneObject.GetComponentsInChildren<Image>().Single(i => i.Sprite is not null);
        Assert.Equal((ad.LocalContentAssetUrl, 360, 640), (picture.Sprite!.Path, picture.Sprite.Width, picture.Sprite.Height));
        Assert.Contains(view.SceneObject.GetComponentsInChildren<Tolvane.Engine.UI.Text>(), t => t.Content == "Harbor Haul");
        // The impression is awaited here and counted again after closing, so a second report
        // caused by the close would show.
        harness.AwaitRequests("/impression/com.veltrix.harborhaul", 1);

        Press(harness, view.CloseButton!);

        Assert.Equal(["shown", "hidden"], events);
        Assert.Null(Plugin.Fullscreen);
        Assert.True(ad.IsDestroyed);
        Assert.Single(harness.Server.RequestsTo("/impression/com.veltrix.harborhaul"));
    }

    [Fact]
    public void A_click_on_the_creative_opens_the_promoted_games_store_page()
    {
        using var harness = Start(AdUnit.Interstitial);
        var ad = harness.Service.GetAd(AdUnit.Interstitial)!;
        var events = Journal(ad);
        ad.Show();
        harness.Host.Step();

        Press(harness, Plugin.Fullscreen!.InstallButton!);
        // The click is reported some frames after the press, so the test waits for the event
        // before it looks at the opened addresses.
        Assert.True(harness.RunUntil(() => events.Contains("clicked")));

        Assert.Equal(["https://play.google.com/store/apps/details?id=com.veltrix.harborhaul"], harness.Opener.Opened);
        // Opening the store does not close the ad; that is left to its close button.
        Assert.NotNull(Plugin.Fullscreen);
    }

    /// <summary>
    /// The close button can be pressed in both cases. What differs is the time watched: 5.2 seconds
    /// earns the reward and 2 seconds does not.
    /// </summary>
    [Theory]
    [InlineData(5.2f, true)]
    [InlineData(2f, false)]
    public void A_rewarded_ad_earns_its_reward_only_when_watched_to_the_end(float watched, bool reward)
    {
        using var harness = Start(AdUnit.Rewarded);
        var ad = (Rewarded)harness.Service.GetAd(AdUnit.Rewarded)!;
        var events = Journal(ad);
        ad.Show();
        harness.Host.Step();

        harness.Host.StepSeconds(watched);
        // The reward is settled while the ad is still open; closing only delivers it.
        Assert.Equal(reward, Plugin.Fullscreen!.Earned);
        Press(harness, Plugin.Fullscreen.CloseButton!);

        // The result comes between "shown" and "hidden", so a handler of Hidden can already rely
        // on GrantReward.
        Assert.Equal(["shown", "reward " + reward, "hidden"], events);
        Assert.Equal(reward, ad.GrantReward);
    }

    [Fact]
    public void A_video_creative_shows_as_a_panel_with_the_promoted_games_name()
    {
        // Start is not used, because this test hands the controller its own entry below in place
        // of a queue from the server.
        using var harness = new CrossPromoHarness(new HarnessOptions { DesktopPlugins = true, Plimm = Queues.QueueTests.NoQuery });
        // Relies on the catalogue having exactly one app with a video interstitial; a second one
        // would make Single throw.
        var mole = harness.Server.Catalog.Apps.Single(a => a.VideoInterstitial);
        var entry = Queues.QueueTests.Entry(harness.Server, "clip");
        entry.hostAssetUrl = harness.Server.Url($"creatives/{mole.AppId}-host.html");
        entry.contentAssetsUrl = new() { ["video"] = harness.Server.Url($"creatives/{mole.AppId}-interstitial.mp4") };
        harness.Service.GetController(AdUnit.Interstitial).SetWaterfallsData([entry]);
        Assert.True(harness.RunUntil(() => harness.Service.IsAdAvailable(AdUnit.Interstitial)));
        var ad = harness.Service.GetAd(AdUnit.Interstitial)!;

        ad.Show();
        harness.Host.Step();

        var view = Plugin.Fullscreen!;
        // A video gets no picture: the view is recognised by the promoted game's name and the play
        // icon instead.
        Assert.DoesNotContain(view.SceneObject.GetComponentsInChildren<Image>(), i => i.Sprite is not null);
        Assert.Contains(view.SceneObject.GetComponentsInChildren<Tolvane.Engine.UI.Text>(), t => t.Content == "Mole Miners");
        Assert.Contains(view.SceneObject.GetComponentsInChildren<Image>(), i => i.Icon == StandInIcons.Play);
    }

    [Fact]
    public void A_show_that_fails_is_reported_as_failed()
    {
        using var harness = Start(AdUnit.Interstitial);
        var ad = harness.Service.GetAd(AdUnit.Interstitial)!;
        var events = Journal(ad);
        // Has to be set before Show, as it applies to the next one. The ad then reports "failed"
        // without a "shown" before it, and no view is left open.
        Plugin.FailNextShow = true;

        ad.Show();
        harness.Host.Step();

        Assert.Equal(["failed"], events);
        Assert.Null(Plugin.Fullscreen);
    }

    [Fact]
    public void The_banner_shows_along_the_bottom_hides_and_unloads()
    {
        using var harness = Start(AdUnit.Banner);
        var banner = (Banner)harness.Service.GetAd(AdUnit.Banner)!;
        var events = Journal(banner);

        banner.Show();
        harness.Host.Step();
        Assert.Equal(["shown"], events);
        var area = Plugin.BannerButton!;
        harness.Host.Step();
        var rect = area.GetComponent<RectTransform>()!.ScreenRect;
        // Y grows downwards, so Y plus the height is the banner's lower edge. One pixel of slack
        // allows for rounding.
        Assert.True(rect.Y + rect.Height >= Tolvane.Engine.Rendering.Screen.Height - 1f, $"the banner is not at the bottom: {rect}");

        Press(harness, area);
        Assert.True(harness.RunUntil(() => events.Contains("clicked")));
        banner.Hide();
        // Hide takes the button away at once, without waiting for a frame.
        Assert.Null(Plugin.BannerButton);
        banner.Destroy();
        harness.Host.Step();

        // Checked a frame after Destroy: the controller must no longer hold the banner under its
        // identifier.
        Assert.False(BannerController.Controller!.Banners.ContainsKey(banner.Identifier));
    }
}

/*
 * Plays interstitials, rewarded ads and banners through a harness that records plugin calls, log
 * lines, server requests and opened links. A test that needs an ad gets a loaded harness from
 * WithReadyCreative, takes the ad with GetAd, and then acts as the plugin itself. Interstitial and
 * banner events go in as named messages to a receiver, while rewarded events go through the
 * listener handed over at Show or straight into the static RewardedController. The ad's Identifier
 * ties an event to its ad, so an event that arrives after the ad has ended must produce a warning
 * and no callback. The controllers are reached through static members, and each harness is
 * disposed at the end of its test.
 */
using Veltrix.Utilities;

namespace Veltrix.CrossPromo.Tests.WebView;

public sealed class WebViewAdTests
{
    /// <summary>A harness whose <paramref name="unit"/> holds creative "a" on disk, ready to show.</summary>
    internal static CrossPromoHarness WithReadyCreative(AdUnit unit, params string[] names)
    {
        var harness = new CrossPromoHarness(new HarnessOptions { Plimm = Queues.QueueTests.NoQuery });
        var controller = (AdUnitControllerBase)harness.Service.GetController(unit);
        // Without names the waterfall holds the single entry "a"; with names it holds one entry
        // per name, in the given order.
        controller.SetWaterfallsData([.. (names.Length == 0 ? ["a"] : names).Select(n => Queues.QueueTests.Entry(harness.Server, n))]);
        // An ad becomes available only after the harness has run for a while, so this waits for
        // it; if it never does, the collected log becomes the failure message.
        Assert.True(harness.RunUntil(() => harness.Service.IsAdAvailable(unit)), string.Join("\n", harness.Log.All));
        // Loading writes its own log lines. Dropping them lets the tests compare the whole list of
        // infos, warnings or errors with what the ad itself caused.
        harness.Log.Clear();
        return harness;
    }

    [Fact]
    public void The_content_handed_to_the_plugin_is_one_object_with_the_creative_path()
    {
        // The comparison is on the exact text, so the slashes must stay unescaped and no space may
        // appear around the colon.
        Assert.Equal("{\"$asset_path_0$\":\"/data/x.mp4\"}", WebViewAd.BuildContentJson("/data/x.mp4"));
    }

    [Fact]
    public void An_interstitial_shows_through_the_plugin_reports_one_impression_and_ends_when_hidden()
    {
        using var harness = WithReadyCreative(AdUnit.Interstitial);
        var ad = Assert.IsType<Interstitial>(harness.Service.GetAd(AdUnit.Interstitial));
        var events = new List<string>();
        ad.Shown += () => events.Add("shown");
        ad.Hidden += () => events.Add("hidden");
        ad.ShowFailed += () => events.Add("failed");

        ad.Show();

        // The identifier has the 8-4-4-4-12 lower-case form of a Guid. The messages below carry it
        // back, and the controller finds the ad by it.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", ad.Identifier);
        var call = Assert.Single(harness.WebView.Calls);
        var json = WebViewAd.BuildContentJson(ad.LocalContentAssetUrl);
        Assert.Equal(("ShowInterstitial", ad.Identifier, ad.LocalHostAssetUrl, json), call);
        // Single holds only because the harness cleared the log after loading: showing must write
        // exactly one info line.
        Assert.Equal("[CP] Show interstitial with id " + ad.Identifier + ".\nHost asset " + ad.LocalHostAssetUrl + "\nContents:" + json, Assert.Single(harness.Log.Infos));
        Assert.EndsWith(".png", ad.LocalContentAssetUrl, StringComparison.Ordinal);
        Assert.EndsWith(".html", ad.LocalHostAssetUrl, StringComparison.Ordinal);

        // The event is sent twice on purpose. Shown is raised for both, but the impression must be
        // reported for the first one only.
        Assert.True(WebViewMessages.Send(InterstitialController.ReceiverName, "OnAdShown", ad.Identifier));
        Assert.True(WebViewMessages.Send(InterstitialController.ReceiverName, "OnAdShown", ad.Identifier));
        harness.AwaitRequests("/impression/a", 1);
        // AwaitRequests returns once the first impression is in. Running a little longer gives a
        // wrong second one time to arrive before the count is checked.
        harness.RunFor(0.1);
        Assert.Single(harness.Server.RequestsTo("/impression/a"));
        Assert.Equal(["shown", "shown"], events);
        Assert.Contains("[CP] Managed - OnAdShown `" + ad.Identifier + "`", harness.Log.Infos);

        // The first message ends the ad and takes it out of ActiveAds. The second one then finds
        // no ad under that id, so it adds a warning but no second "hidden".
        WebViewMessages.Send(InterstitialController.ReceiverName, "OnAdHidden", ad.Identifier);
        WebViewMessages.Send(InterstitialController.ReceiverName, "OnAdHidden", ad.Identifier);

        Assert.Equal(["shown", "shown", "hidden"], events);
        Assert.True(ad.IsDestroyed);
        Assert.Empty(InterstitialController.Controller!.ActiveAds);
        Assert.Equal(["Received a 'hidden' event for interstitial which is no longer available."], harness.Log.Warnings);
    }

    [Fact]
    public void A_failed_show_raises_show_failed_and_reports_no_impression()
    {
        using var harness = WithReadyCreative(AdUnit.Interstitial);
        var ad = harness.Service.GetAd(AdUnit.Interstitial)!;
        var failed = 0;
        ad.ShowFailed += () => failed++;
        ad.Show();

        WebViewMessages.Send(InterstitialController.ReceiverName, "OnAdFailedToShow", ((Interstitial)ad).Identifier);
        // Gives an impression request time to reach the server; without this the empty check below
        // could pass too early.
        harness.RunFor(0.1);

        Assert.Equal(1, failed);
        Assert.Empty(harness.Server.RequestsTo("/impression/a"));
    }

    [Fact]
    public void A_click_is_dispatched_first_and_clicked_comes_after_on_the_main_thread()
    {
        using var harness = WithReadyCreative(AdUnit.Interstitial);
        var ad = (Interstitial)harness.Service.GetAd(AdUnit.Interstitial)!;
        var clicked = new List<(int Thread, int OpenedBefore)>();
        // Storing how many links were already open at the moment of the callback is what proves
        // the order: 1 means that the link was opened before Clicked was raised, 0 would mean
        // after.
        ad.Clicked += () => clicked.Add((Environment.CurrentManagedThreadId, harness.Opener.Opened.Count));
        ad.Show();

        WebViewMessages.Send(InterstitialController.ReceiverName, "OnAdClicked", ad.Identifier);
        // Clicked does not have to be raised inside Send, so the harness runs until it has come.
        Assert.True(harness.RunUntil(() => clicked.Count == 1));

        Assert.Equal((Environment.CurrentManagedThreadId, 1), clicked[0]);
        Assert.Equal(["https://play.google.com/store/apps/details?id=a"], harness.Opener.Opened);
    }

    [Fact]
    public void A_destroyed_ad_refuses_to_show_and_calls_no_plugin()
    {
        using var harness = WithReadyCreative(AdUnit.Interstitial);
        var ad = harness.Service.GetAd(AdUnit.Interstitial)!;
        ad.Destroy();

        var error = Assert.Throws<InvalidOperationException>(ad.Show);

        Assert.Equal("This ad is disposed and should no longer be used. Request new ad through the service.", error.Message);
        // The refusal must come before the plugin is called, not after it.
        Assert.Empty(harness.WebView.Calls);
    }

    /// <summary>
    /// Only "True" earns the reward. A plain false, a word that is no boolean and an empty answer
    /// all count as no reward, and none of them may throw or keep the ad from ending.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData(" false ", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void A_rewarded_ad_hidden_by_the_plugin_grants_the_reward_only_for_a_true_answer(string data, bool reward)
    {
        using var harness = WithReadyCreative(AdUnit.Rewarded);
        var ad = Assert.IsType<Rewarded>(harness.Service.GetAd(AdUnit.Rewarded));
        var events = new List<string>();
        ad.HiddenWithResult += r => events.Add("result " + r);
        ad.Hidden += () => events.Add("hidden");
        ad.Show();
        // The web view gets its listener during Show, so this must come after it.
        var listener = Assert.IsType<RewardedAndroidListner>(harness.WebView.LastListener);

        // This call comes from the test's own thread, which is the main one, so both events have
        // been raised when it returns. The result must come before Hidden.
        listener.OnAdEventReceived(ad.Identifier, "hidden", data);

        Assert.Equal(["result " + reward, "hidden"], events);
        Assert.Equal(reward, ad.GrantReward);
        Assert.True(ad.IsDestroyed);
        Assert.Contains("ENTER callback OnAndroidAdEventReceived: " + ad.Identifier + " hidden " + data, harness.Log.Infos);
    }

    [Fact]
    public void Rewarded_events_from_the_plugin_thread_reach_the_game_on_the_main_thread()
    {
        using var harness = WithReadyCreative(AdUnit.Rewarded);
        var ad = (Rewarded)harness.Service.GetAd(AdUnit.Rewarded)!;
        var threads = new List<(string Event, int Thread)>();
        ad.Shown += () => threads.Add(("shown", Environment.CurrentManagedThreadId));
        ad.HiddenWithResult += _ => threads.Add(("result", Environment.CurrentManagedThreadId));
        ad.Hidden += () => threads.Add(("hidden", Environment.CurrentManagedThreadId));
        ad.Show();
        var listener = harness.WebView.LastListener!;

        var plugin = new Thread(() =>
        {
            listener.OnAdEventReceived(ad.Identifier, "shown", "true");
            listener.OnAdEventReceived(ad.Identifier, "hidden", "true");
        });
        plugin.Start();
        plugin.Join();
        // Both events were delivered before Join returned, yet no handler has run. They wait until
        // the harness runs the main thread's work, and must keep their order there.
        Assert.Empty(threads);
        Assert.True(harness.RunUntil(() => threads.Count == 3));

        var main = Environment.CurrentManagedThreadId;
        Assert.Equal([("shown", main), ("result", main), ("hidden", main)], threads);
        Assert.True(ThreadUtility.IsMainThread);
    }

    [Fact]
    public void A_rewarded_ad_hidden_from_code_ends_without_reward()
    {
        using var harness = WithReadyCreative(AdUnit.Rewarded);
        var ad = (Rewarded)harness.Service.GetAd(AdUnit.Rewarded)!;
        var events = new List<string>();
        ad.HiddenWithResult += r => events.Add("result " + r);
        ad.Hidden += () => events.Add("hidden");

        // Show was not called before this: hiding from code must still give the result first and
        // then Hidden, with no answer from the plugin.
        ad.Hide();

        Assert.Equal(["result False", "hidden"], events);
        Assert.False(ad.GrantReward);
    }

    [Fact]
    public void Rewarded_answers_for_unknown_ads_or_events_are_reported()
    {
        using var harness = WithReadyCreative(AdUnit.Rewarded);

        // The names in the warnings differ from the names sent in: "click" is reported as
        // 'clicked' and "shown" as 'executed'.
        RewardedController.OnAdEventReceived("nobody", "click", string.Empty);
        RewardedController.OnAdEventReceived("nobody", "hidden", "true");
        RewardedController.OnAdEventReceived("nobody", "shown", "true");
        // No ad has the id "id" either, but an unknown event gives one error and no warning, which
        // is why the list below holds three warnings for four calls.
        RewardedController.OnAdEventReceived("id", "boom", "d");

        Assert.Equal(
            ["Received a 'clicked' event for rewarded which is no longer available.", "Received a 'hidden' event for rewarded which is no longer available.",
                "Received an 'executed' event for rewarded which is no longer available."],
            harness.Log.Warnings);
        Assert.Equal(["[CP] Unrecognized ad event boom for rewarded with id id and data: d"], harness.Log.Errors);
        // After this the static entry point has no controller left. A late plugin event must then
        // be logged as an error, not throw.
        harness.Service.Deinitialize();
        RewardedController.OnAdEventReceived("id", "shown", "true");
        Assert.Contains("[CP] Rewarded event received, but the controller is not set!", harness.Log.Errors);
    }

    [Fact]
    public void A_banner_hides_and_shows_again_under_its_id_until_destroyed()
    {
        using var harness = WithReadyCreative(AdUnit.Banner, "a", "b");
        var banner = Assert.IsType<Banner>(harness.Service.GetAd(AdUnit.Banner));
        var hidden = 0;
        banner.Hidden += () => hidden++;
        Assert.Equal(new System.Numerics.Vector2(320f, 50f), BannerController.GetSupportedBannerSize());

        // Unlike the other two kinds, a banner survives Hide: the second Show reaches the plugin
        // under the same id.
        banner.Show();
        banner.Hide();
        banner.Show();
        banner.Destroy();

        Assert.Equal(["ShowBanner", "HideBanner", "ShowBanner", "UnloadBanner"], harness.WebView.Calls.Select(c => c.Method));
        Assert.Equal(banner.Identifier, harness.WebView.Calls[2].AdId);
        // Hide raises the event by itself, without a plugin message, and Destroy does not raise it
        // again.
        Assert.Equal(1, hidden);
        Assert.Contains("[CP] Hide banner", harness.Log.Infos);
        // Destroy only asks the plugin to unload. The banner stays registered until the plugin
        // confirms with OnBannerUnloaded, so the entry must not be dropped earlier.
        Assert.True(BannerController.Controller!.Banners.ContainsKey(banner.Identifier));
        WebViewMessages.Send(BannerController.ReceiverName, "OnBannerUnloaded", banner.Identifier);
        Assert.False(BannerController.Controller.Banners.ContainsKey(banner.Identifier));
    }

    [Fact]
    public void An_overridden_banner_is_marked_destroyed_with_a_warning()
    {
        using var harness = WithReadyCreative(AdUnit.Banner);
        var first = (Banner)harness.Service.GetAd(AdUnit.Banner)!;
        first.Show();

        // The message carries the id of the banner that lost its place. Its name must be spelled
        // exactly like this to match.
        WebViewMessages.Send(BannerController.ReceiverName, "OnBannerOverriden", first.Identifier);

        Assert.True(first.IsDestroyed);
        Assert.Equal(["[CP] You've shown another banner w/o properly destroying previous banner."], harness.Log.Warnings);
        // A banner ended by the plugin refuses Show just like one destroyed from code.
        Assert.Throws<InvalidOperationException>(first.Show);
    }
}

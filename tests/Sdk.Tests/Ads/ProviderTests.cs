/*
 * Tests the two ad providers below the choice of source: the mediation provider, run through the
 * whole SDK, and HuaweiAdsService, run directly against a scripted plug-in. The first group covers
 * load retries, late rewards, banners asked for early, paid impressions with their revenue floors,
 * and consent. The second covers start-up order, video outcomes, retry delays and caching. In
 * both, the test plays the ad SDK by raising its callbacks, steps the host to let timers run, and
 * then compares recorded calls, game events or analytics.
 */
using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Sdk.Tests.Harness;
using Veltrix.Consent;

namespace Tolvane.Sdk.Tests.Ads;

public sealed class ProviderTests
{
    /// <summary>
    /// A null seed means granted consent. Initialization is completed after Start, so the provider
    /// is up and its first loads are recorded when this returns.
    /// </summary>
    private static SdkHost StartWithProvider(Dictionary<string, string?>? local = null, Action<Tolvane.Engine.Prefs.PreferenceStore>? seed = null)
    {
        var sdk = new SdkHost(local, seed ?? SdkHost.Consented(ConsentStatus.Granted)).Start();
        sdk.Mediation.CompleteInitialization();
        return sdk;
    }

    /// <summary>
    /// Measures on the real-time clock how long the condition takes, and fails the test if 6000
    /// steps do not bring it about. The result is rounded up to whole frames, so callers allow a
    /// little above the exact wait.
    /// </summary>
    private static float SecondsUntil(SdkHost sdk, Func<bool> condition)
    {
        var start = sdk.Runtime.Clock.RealTime;
        Assert.True(sdk.Host.StepUntil(condition, 6000));
        return (float)(sdk.Runtime.Clock.RealTime - start);
    }

    [Fact]
    public void Failed_loads_retry_after_2_to_the_half_attempts_seconds_and_a_success_starts_again_from_the_first_wait()
    {
        using var sdk = StartWithProvider();
        int Loads() => sdk.Mediation.Calls.Count(c => c == "load rewarded video");
        // Start-up has already loaded once, so the waits below are measured by a rise in the
        // count.
        Assert.Equal(1, Loads());

        var waits = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            var before = Loads();
            sdk.Mediation.RewardedLoadFailed();
            waits.Add(SecondsUntil(sdk, () => Loads() > before));
        }

        // Sets the attempt count back, so the next failure waits as the first did.
        sdk.Mediation.RewardedLoaded();
        var last = Loads();
        sdk.Mediation.RewardedLoadFailed();
        waits.Add(SecondsUntil(sdk, () => Loads() > last));

        // Attempts 1, 2 and 3 wait 2^0.5 = 1.41, 2^1 = 2 and 2^1.5 = 2.83 seconds, and the wait
        // after the success is 1.41 again.
        Assert.Collection(waits, w => Assert.InRange(w, 1.41f, 1.44f), w => Assert.InRange(w, 2f, 2.03f), w => Assert.InRange(w, 2.83f, 2.86f), w => Assert.InRange(w, 1.41f, 1.44f));
        // Half of 20 attempts would give 2^10 = 1024 seconds, so 64 is the upper limit; 4 attempts
        // give 2^2 = 4, below it.
        Assert.Equal(64f, AppLovinProvider.RetryDelay(20f));
        Assert.Equal(4f, AppLovinProvider.RetryDelay(4f));
    }

    [Theory]
    [InlineData(0.2f, "VideoSuccess")]
    [InlineData(0.45f, "VideoSuccess")]
    [InlineData(-1f, "VideoCancel")]
    public void A_reward_up_to_half_a_second_after_the_close_still_counts_and_none_is_a_cancel(float rewardAfter, string expected)
    {
        using var sdk = StartWithProvider();
        using var outcomes = new Outcomes();
        sdk.Mediation.RewardedReady = true;
        Ostrun.ShowRewarded("speed_rewarded");
        sdk.Mediation.RewardedDisplayed("speed_rewarded");
        sdk.Mediation.RewardedHidden();
        // A negative time stands for no reward at all.
        if (rewardAfter >= 0f)
        {
            sdk.Host.StepSeconds(rewardAfter);
            sdk.Mediation.Rewarded();
        }

        // Goes past the half second counted from the close, when a show without a reward becomes a
        // cancel.
        sdk.Host.StepSeconds(0.6f);
        Assert.Equal(["VideoDisplay", expected], outcomes.Names);
        // One load from start-up and one after the show, whichever way it ended.
        Assert.Equal(2, sdk.Mediation.Calls.Count(c => c == "load rewarded video"));
        var fills = sdk.Analytics.Events.Count(e => e.Name == "ad_fill");
        // The ad_fill event goes with the cancelled show; neither rewarded row sends one.
        Assert.Equal(expected == "VideoCancel" ? 1 : 0, fills);
    }

    [Fact]
    public void A_banner_asked_for_before_the_mediation_sdk_is_up_shows_once_it_is()
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted)).Start();
        Ostrun.ShowBanner();
        // The request is remembered rather than passed on, because the mediation SDK cannot take
        // calls yet.
        Assert.DoesNotContain("show banner", sdk.Mediation.Calls);

        sdk.Mediation.CompleteInitialization();

        Assert.Equal(["create banner banner", "show banner"], sdk.Mediation.Calls.Where(c => c.Contains("banner", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("FALSE", true)]
    [InlineData("TRUE", false)]
    public void A_paid_impression_sends_two_events_with_its_placement_and_feeds_the_revenue_unless_switched_off(string disabled, bool tracked)
    {
        // The switch stops the revenue total and its floor events; the two impression events are
        // sent either way.
        using var sdk = StartWithProvider(new Dictionary<string, string?> { ["Ostrun_DISABLE_SENDING_IMPRESSION_DATA_IS"] = disabled });
        sdk.Mediation.PaidRewarded("speed_rewarded", 0.35);

        var impressions = sdk.Analytics.Events.Where(e => e.Name.EndsWith("ad_impression", StringComparison.Ordinal)).ToList();
        Assert.Equal(["ad_impression", "custom_ad_impression"], impressions.Select(e => e.Name));
        // Values and, below, keys are compared in order, so the order in which the parameters are
        // added is part of the check.
        Assert.All(impressions, e => Assert.Equal<object>(["appLovinMAX", "network", "speed_rewarded", "unit", "USD", 0.35], e.Parameters!.Values));
        Assert.Equal(["ad_platform", "ad_source", "ad_format", "ad_unit_name", "currency", "value"], impressions[0].Parameters!.Keys);
        var floors = sdk.Analytics.Names.Where(n => n.StartsWith("ad_revenue_over_", StringComparison.Ordinal));
        // 0.35 lies above the floors 0.1, 0.2 and 0.3 but below the next, 0.4.
        Assert.Equal(tracked ? ["ad_revenue_over_0_1", "ad_revenue_over_0_2", "ad_revenue_over_0_3"] : [], floors);
        Assert.Equal(tracked ? "0.35" : string.Empty, sdk.Runtime.Prefs.GetString("Ost_LIFETIME_REVENUE"));
    }

    [Fact]
    public void Revenue_floors_are_passed_only_above_them_once_per_installation_and_the_total_survives_a_restart()
    {
        using var sdk = StartWithProvider();
        sdk.Mediation.PaidInterstitial("timer_interstitial", 0.05);
        // The total is now 0.1, equal to the first floor and not above it, so no event is due.
        sdk.Mediation.PaidBanner(0.05);
        Assert.DoesNotContain(sdk.Analytics.Names, n => n.StartsWith("ad_revenue_over_", StringComparison.Ordinal));

        sdk.Mediation.PaidRewardedInterstitial(0.01);
        // The total goes from 0.11, past the first floor, to 1.01, which passes all the floors up
        // to 1 in a single impression.
        sdk.Mediation.PaidInterstitial("timer_interstitial", 0.9);
        Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_2", "ad_revenue_over_0_3", "ad_revenue_over_0_4", "ad_revenue_over_0_5", "ad_revenue_over_1"],
            sdk.Analytics.Names.Where(n => n.StartsWith("ad_revenue_over_", StringComparison.Ordinal)));

        // A new run: the stored total, the floors walked again from the first, the sent ones not again.
        var tracker = new SceneObject("AdImpressionTracker").AddComponent<AdImpressionTracker>();
        tracker.Initialize();
        // The four amounts add up to 1.01, compared to six decimals because sums of doubles are
        // not exact.
        Assert.Equal(1.01, tracker.LifetimeRevenue, 6);
        sdk.Analytics.Events.Clear();
        tracker.TrackImpression(new Dictionary<string, object>(), AppLovinProvider.AdMediationName, 1.0);
        // The new total is 2.01. The tracker walks the lower floors again, but they are marked as
        // sent, so 2 is the one event left.
        Assert.Equal(["ad_revenue_over_2"], sdk.Analytics.Names);
    }

    [Fact]
    public void Without_consent_the_adapter_keeps_its_limits_and_the_sdk_gets_no_consent_and_do_not_sell()
    {
        // One denied status of the two is enough for the mediation SDK to be told there is no
        // consent.
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted, ConsentStatus.Denied)).Start();
        Assert.DoesNotContain(sdk.Mediation.Calls, c => c.StartsWith("adapter", StringComparison.Ordinal));
        Assert.Contains("consent False", sdk.Mediation.Calls);
        Assert.Contains("do-not-sell True", sdk.Mediation.Calls);
    }
}

/// <summary>The alternative store's ads plug-in of the tests: records calls, loads and shows only what the test sets.</summary>
internal sealed class ScriptedHuaweiAds : IHuaweiAdsPlugin
{
    public string ReceiverObjectName => "HuaweiAdsReceiver";

    /// <summary>
    /// Kept so that a test can raise the plug-in's callbacks itself.
    /// </summary>
    public IHuaweiAdsReceiver? Receiver { get; private set; }

    public List<string> Calls { get; } = [];

    /// <summary>
    /// Set by the test, because the load methods just record their call and never mark an ad as
    /// loaded.
    /// </summary>
    public bool VideoLoaded { get; set; }

    public bool InterstitialLoaded { get; set; }

    public void SetReceiver(IHuaweiAdsReceiver receiver) => Receiver = receiver;

    public void Initialize(string interstitialId, string videoId, string bannerId) => Calls.Add($"initialize {interstitialId} {videoId} {bannerId}");

    public void SetTestMode(bool testMode) => Calls.Add("test mode " + testMode);

    public void SetConsent(bool consent) => Calls.Add("consent " + consent);

    public void LoadInterstitial() => Calls.Add("load interstitial");

    public bool IsInterstitialLoaded() => InterstitialLoaded;

    public bool IsInterstitialLoading() => false;

    public void ShowInterstitial() => Calls.Add("show interstitial");

    public void LoadRewardedVideo() => Calls.Add("load video");

    public bool IsRewardedVideoLoaded() => VideoLoaded;

    public bool IsRewardedVideoShown() => false;

    public void ShowRewardedVideo()
    {
        // Showing uses up the loaded video, so another show needs the flag set again.
        VideoLoaded = false;
        Calls.Add("show video");
    }

    public void LoadBanner() => Calls.Add("load banner");

    public bool IsBannerLoaded() => false;

    public void ShowBanner() => Calls.Add("show banner");

    public void HideBanner() => Calls.Add("hide banner");
}

/// <summary>
/// Drives the service without the Ostrun facade, so the events are seen exactly as the service
/// raises them.
/// </summary>
public sealed class HuaweiAdsServiceTests
{
    private static (SdkHost Sdk, ScriptedHuaweiAds Plugin, HuaweiAdsService Service, List<string> Events) Start(bool autoCaching = true)
    {
        var sdk = new SdkHost(new Dictionary<string, string?>
        {
            ["HUAWEI_ADS_VIDEO_ID"] = "hw-video",
            ["HUAWEI_ADS_INTERSTITIAL_ID"] = "hw-interstitial",
            ["HUAWEI_ADS_BANNER_ID"] = "hw-banner",
            ["HUAWEI_ADS_TEST_MODE"] = "True",
        }).Start();
        var plugin = new ScriptedHuaweiAds();
        // The plug-in must be installed before the service is initialized, so that the service
        // talks to this one.
        PlatformPlugins.Install<IHuaweiAdsPlugin>(sdk.Runtime, plugin);
        var service = new HuaweiAdsService();
        var events = new List<string>();
        service.VideoSuccessEvent += () => events.Add("success");
        service.VideoCaneceledEvent += () => events.Add("cancel");
        service.VideoFailEvent += p => events.Add("fail " + p);
        service.VideoDisplayEvent += p => events.Add("display " + p);
        // Consent is given before Initialize; the service holds it and passes it on after the unit
        // ids and test mode.
        service.SetConsent(true);
        service.Initialize(autoCaching);
        return (sdk, plugin, service, events);
    }

    [Fact]
    public void Start_up_sends_the_unit_ids_test_mode_and_consent_then_loads()
    {
        var (sdk, plugin, _, _) = Start();
        using (sdk)
        {
            // Gives the loads time to start. The exact list then shows that ids, test mode and
            // consent all reach the plug-in before any load.
            sdk.Host.StepSeconds(0.55f);
            Assert.Equal(["initialize hw-interstitial hw-video hw-banner", "test mode True", "consent True", "load interstitial", "load video"], plugin.Calls);
            Assert.Contains("HuaweiAdsService::Initialize", sdk.Infos);
        }
    }

    [Theory]
    [InlineData("rewarded", "display hw-video,success")]
    [InlineData("cancelled", "display hw-video,cancel")]
    [InlineData("none", "display hw-video,cancel")]
    public void The_outcome_comes_from_the_plugin_and_a_close_without_one_is_a_cancel(string answer, string expected)
    {
        var (sdk, plugin, service, events) = Start();
        using (sdk)
        {
            // Without this the show would fail at once instead of reaching the plug-in.
            plugin.VideoLoaded = true;
            service.ShowVideo("speed_rewarded");
            var receiver = plugin.Receiver!;
            receiver.OnVideoOpened();
            if (answer == "rewarded")
            {
                receiver.OnVideoRewarded();
            }
            else if (answer == "cancelled")
            {
                receiver.OnVideoCancelled();
            }

            // After a reward or a cancel the close adds no second outcome; with neither, the close
            // itself makes the cancel. The display carries the unit id, not the placement passed
            // to ShowVideo.
            receiver.OnVideoClosed();
            Assert.Equal(expected.Split(','), events);
        }
    }

    [Fact]
    public void A_video_shown_with_none_loaded_fails_at_once_with_the_unit_id()
    {
        var (sdk, _, service, events) = Start();
        using (sdk)
        {
            service.ShowVideo("speed_rewarded");
            // No step is needed here: this service reports the failure inside the call.
            Assert.Equal(["fail hw-video"], events);
        }
    }

    [Fact]
    public void Failed_video_loads_retry_after_1_2_and_4_seconds_and_a_success_resets_the_wait()
    {
        var (sdk, plugin, service, _) = Start();
        using (sdk)
        {
            sdk.Host.StepSeconds(0.55f);
            var waits = new List<float>();
            foreach (var _ in Enumerable.Range(0, 3))
            {
                var before = plugin.Calls.Count(c => c == "load video");
                // The failure starts the wait, and the next recorded load ends it. Each failure in
                // a row doubles the wait.
                plugin.Receiver!.OnVideoLoadFailed();
                var start = sdk.Runtime.Clock.RealTime;
                Assert.True(sdk.Host.StepUntil(() => plugin.Calls.Count(c => c == "load video") > before, 1000));
                waits.Add((float)(sdk.Runtime.Clock.RealTime - start));
            }

            Assert.Collection(waits, w => Assert.InRange(w, 1f, 1.03f), w => Assert.InRange(w, 2f, 2.03f), w => Assert.InRange(w, 4f, 4.03f));
            plugin.Receiver!.OnVideoLoadSucceeded();
            Assert.Equal(HuaweiAdsService.BaseLoadDelay, service.videoLoadDelay);
            for (var i = 0; i < 10; i++)
            {
                // No time passes between these failures, so just the stored delay grows. Ten
                // doublings would multiply it by 1024, so ending exactly on MaxLoadDelay shows the
                // limit at work.
                plugin.Receiver.OnVideoLoadFailed();
            }

            Assert.Equal(HuaweiAdsService.MaxLoadDelay, service.videoLoadDelay);
        }
    }

    [Fact]
    public void Without_automatic_caching_no_interstitial_loads_until_asked()
    {
        var (sdk, plugin, service, _) = Start(autoCaching: false);
        using (sdk)
        {
            sdk.Host.StepSeconds(1f);
            // Closing an interstitial is the moment a caching service would fetch the next one, so
            // this covers more than start-up.
            plugin.Receiver!.OnInterstitialClosed();
            sdk.Host.StepSeconds(1f);
            Assert.DoesNotContain("load interstitial", plugin.Calls);
            // The explicit request loads within the call, with no step in between.
            service.StartCachingInterstitial();
            Assert.Contains("load interstitial", plugin.Calls);
        }
    }
}

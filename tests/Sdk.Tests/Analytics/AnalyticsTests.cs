/*
 * Checks what the SDK hands to its analytics plug-in, from event parameters and ad counts to
 * screen size and attribution data. Each test builds an SdkHost, which sets up the configuration
 * and plug-ins, then drives the static Ostrun facade or a component behind it. The outcome is read
 * from RecordingAnalytics, the stored preferences and the log. Values a case depends on are put in
 * place before the step that reads them, and where a result arrives in a later frame the test
 * steps the host before asserting.
 */
using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Sdk.Tests.Harness;
using Veltrix.Consent;

namespace Tolvane.Sdk.Tests.Analytics;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Six of the ten values get through: string, bool, int, long, float and double. The nested
    /// dictionary, the null, the short and the decimal are left out, and the rest keep the order
    /// they were given in.
    /// </summary>
    [Fact]
    public void Values_of_unsupported_types_are_dropped_and_the_event_is_still_sent_in_order()
    {
        using var sdk = new SdkHost();
        Ostrun.SendEvent("mixed", new Dictionary<string, object?>
        {
            ["text"] = "a",
            ["nested"] = new Dictionary<string, object?> { ["x"] = 1 },
            ["flag"] = true,
            ["int"] = 3,
            ["none"] = null,
            ["long"] = 4L,
            ["short"] = (short)5,
            ["float"] = 1.5f,
            ["decimal"] = 2.5m,
            ["double"] = 2.25,
        });
        var (name, parameters) = Assert.Single(sdk.Analytics.Events);
        Assert.Equal("mixed", name);
        Assert.Equal(["text", "flag", "int", "long", "float", "double"], parameters!.Keys);
        Assert.Equal<object>(["a", true, 3, 4L, 1.5f, 2.25], parameters.Values);
    }

    [Fact]
    public void Events_are_sent_without_starting_the_sdk_and_skipped_on_a_device_without_the_phones_services()
    {
        using var sdk = new SdkHost();
        Ostrun.SendEvent("first_open_v2");
        // The recorder stores null for an event logged without parameters; the cast gives the
        // tuple the element type of Events so that the two can be compared.
        Assert.Equal([("first_open_v2", (IReadOnlyDictionary<string, object>?)null)], sdk.Analytics.Events);
        Assert.DoesNotContain(sdk.Runtime.Roots, r => r.Name == "Ostrun");

        // Building the second host replaces the configuration source, so the next call runs with
        // FORCE_HMS on.
        using var hms = new SdkHost(new Dictionary<string, string?> { ["FORCE_HMS"] = "TRUE" });
        Ostrun.SendEvent("level_start", new Dictionary<string, object?> { ["level_id"] = 0 });
        Assert.Empty(hms.Analytics.Events);
    }

    /// <summary>
    /// The count reaches five through one rewarded ad, three interstitials and one more rewarded
    /// ad. The banner adds neither to the count nor to the filtered events, so the eight names are
    /// ad and ad_video, ad three times, ad and ad_video, then ads_5.
    /// </summary>
    [Fact]
    public void Displays_send_ad_and_for_rewarded_ad_video_and_the_fifth_of_the_installation_sends_ads_5()
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted)).Start();
        var tracker = sdk.Facade.GetComponentInChildren<AnalyticsTracker>()!;
        tracker.TrackDisplay(AdType.rewarded, "speed_rewarded");
        tracker.TrackDisplay(AdType.banner, string.Empty);
        tracker.TrackDisplay(AdType.interstitial, "timer_interstitial");
        tracker.TrackDisplay(AdType.interstitial, "timer_interstitial");
        tracker.TrackDisplay(AdType.interstitial, "timer_interstitial");
        Assert.DoesNotContain("ads_5", sdk.Analytics.Names);
        tracker.TrackDisplay(AdType.rewarded, "get_ammo_rewarded");

        var sent = sdk.Analytics.Events.Where(e => e.Name.StartsWith("ad", StringComparison.Ordinal) && e.Name != "ad_fill").ToList();
        Assert.Equal(["ad", "ad_video", "ad", "ad", "ad", "ad", "ad_video", "ads_5"], sent.Select(e => e.Name));
        Assert.Equal<object>(["rewarded", "speed_rewarded"], sent[0].Parameters!.Values);
        Assert.Equal(["ad_type", "ad_location"], sent[0].Parameters!.Keys);
        Assert.Equal(5, sdk.Runtime.Prefs.GetInt("ost_displayed_ads_count"));
    }

    [Theory]
    [InlineData(true, "ad_fail")]
    [InlineData(false, null)]
    public void An_ad_failure_is_reported_only_when_the_network_answers(bool reachable, string? sent)
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted)).Start();
        // Takes the place of the reachable probe that SdkHost installed, so it has to come before
        // the failure is tracked.
        PlatformPlugins.Install<IConnectivityProbe>(sdk.Runtime, new FixedProbe(reachable));
        Ostrun.TrackNoRewardedVideo("speed_rewarded");
        Assert.DoesNotContain("ad_fail", sdk.Analytics.Names);
        // Nothing is sent within the tracking call itself; these frames let the probe's answer be
        // acted on.
        sdk.Host.Step(2);

        // FirstOrDefault gives null when no such event was sent, which matches the null of the
        // unreachable case.
        Assert.Equal(sent, sdk.Analytics.Names.FirstOrDefault(n => n == "ad_fail"));
        Assert.Equal(!reachable, sdk.Warnings.Contains("No internet connection"));
    }

    /// <summary>
    /// The rows sit around the 7-inch diagonal: 1242 by 2484 at 400 dpi is about 6.94 inches and
    /// counts as a phone, 1260 by 2520 is about 7.04 and counts as a tablet. A screen without size
    /// or density counts as a phone too.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, false)]
    [InlineData(1242, 2484, 400f, false)]
    [InlineData(1260, 2520, 400f, true)]
    [InlineData(0, 0, 0f, false)]
    public void A_screen_under_7_inches_is_a_phone_and_sends_no_tablet_once_per_installation(int width, int height, float dpi, bool tablet)
    {
        Assert.Equal(tablet, AnalyticsTracker.IsTablet(new DisplayMetrics(width, height, dpi, dpi)));
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted));
        // In the zero row the device reports no metrics at all, so the start-up path is tried with
        // null while IsTablet above gets zeros.
        sdk.Device.Metrics = dpi > 0f ? new DisplayMetrics(width, height, dpi, dpi) : null;
        sdk.Start();
        // A further provider check after the start must not send the event again; the stored flag
        // asserted below marks it as done.
        sdk.Facade.CheckAndInitProviders();

        Assert.Equal(tablet ? 0 : 1, sdk.Analytics.Names.Count(n => n == "no_tablet"));
        Assert.Equal(tablet ? 0 : 1, sdk.Runtime.Prefs.GetInt("event_no_tablet_tracked"));
    }

    [Fact]
    public void Attribution_turns_conversion_data_into_user_properties()
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted)).Start();
        var attribution = sdk.Facade.Attribution!;
        attribution.onConversionDataSuccess("{\"af_status\":\"Non-organic\",\"media_source\":\"ads_network\",\"campaign\":\"spring\"}");
        Assert.Equal("ads_network", sdk.Analytics.Properties["ad_network"]);
        Assert.Equal("spring", sdk.Analytics.Properties["campaign"]);
        Assert.Equal("ads_network", sdk.Runtime.Prefs.GetString("Ostrun_ad_source"));

        // Without a media_source the network becomes "organic", even though af_status says
        // otherwise.
        attribution.onConversionDataSuccess("{\"af_status\":\"Non-organic\"}");
        Assert.Equal("organic", sdk.Analytics.Properties["ad_network"]);

        // The recorder keeps earlier values, so without this the "organic" set above would still
        // be found and the next check would fail.
        sdk.Analytics.Properties.Clear();
        attribution.onConversionDataSuccess("{\"campaign\":\"none\"}");
        Assert.False(sdk.Analytics.Properties.ContainsKey("ad_network"));

        // Text that is not JSON makes ScriptedAttribution.CallbackStringToDictionary throw; the
        // test expects a logged warning, not an exception, and the conversion data still marked as
        // present.
        attribution.onConversionDataSuccess("not a map");
        Assert.Contains(sdk.Warnings, w => w.StartsWith("AppsFlyerProvider :: onConversionDataSuccess :: ", StringComparison.Ordinal));
        Assert.True(attribution.HasConversionData);
    }
}

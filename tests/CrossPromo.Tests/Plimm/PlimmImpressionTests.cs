/*
 * Checks where one displayed ad's impression goes and what it carries: a request to the creative's
 * own tracking address, or a JSON event posted to the server's /api/event. Each test builds a
 * harness, whose constructor starts the framework against a local server, then sends a hand-made
 * ad through the service and reads the recorded requests and log. Consent statuses, scripted
 * replies and the list of target types are the inputs that vary. The last test calls a target
 * directly instead of going through the service.
 */
using Tolvane.PlimmServer;
using Veltrix.Consent;

namespace Veltrix.CrossPromo.Tests.Plimm;

public sealed class PlimmImpressionTests
{
    private const string Zero = "00000000-0000-0000-0000-000000000000";
    /// <summary>
    /// Must equal the default advertising identifier in HarnessOptions, since the tests that grant
    /// consent expect it in the posted body.
    /// </summary>
    private const string Identifier = "6f1c2d3e-4b5a-4978-8695-a4b3c2d1e0f9";

    /// <summary>
    /// An empty impressionUrl leads to the posted event; a filled one is requested instead.
    /// </summary>
    private static DisplayedAdInfo Info(string impressionUrl = "") => new()
    {
        placementIdentifier = "default",
        creationId = "http://127.0.0.1/creatives/sky.png",
        promotedAppId = "com.veltrix.skyorchard",
        promotedAppName = "Sky Orchard",
        clickTrackingUrl = "http://127.0.0.1/click/sky",
        impressionTrackingUrl = impressionUrl,
        promotedMediaType = "game",
        appStoreProductPageId = string.Empty,
        alternativeClickUrl = string.Empty,
    };

    /// <summary>
    /// Compared as a whole string, so member order and spacing count as well as values. The
    /// placement name follows the ad unit, not placementIdentifier: an interstitial gives
    /// "interstitial" although Info says "default".
    /// </summary>
    private static string EventBody(string unit, string idfa) =>
        $"{{\"event_type\":\"display\",\"placement_name\":\"{unit}\",\"promoted_app_name\":\"Sky Orchard\",\"promoted_app_id\":\"com.veltrix.skyorchard\","
        + "\"promoted_app_type\":\"game\",\"url\":\"http://127.0.0.1/click/sky\",\"asset\":\"http://127.0.0.1/creatives/sky.png\","
        + $"\"tracking_idfa\":\"{idfa}\",\"tracking_idfv\":\"\",\"app_id\":\"com.tolvane.game\"}}";

    /// <summary>
    /// Frames must be stepped while the task runs, so blocking on it here could hang. Only
    /// completion is checked; a faulted task passes too, which leaves the outcome to the caller's
    /// assertions.
    /// </summary>
    private static void Dispatch(CrossPromoHarness harness, AdUnit unit, DisplayedAdInfo info)
    {
        var dispatch = harness.Service.ExecuteImpression(unit, info);
        Assert.True(harness.RunUntil(() => dispatch.IsCompleted), "the impression dispatch did not end");
    }

    [Theory]
    [InlineData(AdUnit.EmbeddedSquare, "default")]
    [InlineData(AdUnit.Banner, "banner")]
    [InlineData(AdUnit.Interstitial, "interstitial")]
    [InlineData(AdUnit.Rewarded, "rewarded")]
    public void A_creative_without_its_own_address_is_posted_once_as_a_display_event(AdUnit unit, string placementName)
    {
        // Consent has to be granted explicitly because the harness denies it by default.
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = ConsentStatus.Granted });
        harness.AwaitRequests("/api/queue", 1);

        Dispatch(harness, unit, Info());

        var post = Assert.Single(harness.Server.RequestsTo("/api/event"));
        Assert.Equal("POST", post.Method);
        Assert.Equal(EventBody(placementName, Identifier), post.Body);
        Assert.Empty(harness.Log.Warnings);
    }

    [Fact]
    public void A_creative_with_its_own_address_is_counted_there_and_not_posted()
    {
        using var harness = new CrossPromoHarness();
        harness.AwaitRequests("/api/queue", 1);

        // The address is on the test server so that the hit is recorded and can be counted.
        Dispatch(harness, AdUnit.Interstitial, Info(harness.Server.Url("impression/sky")));

        Assert.Single(harness.Server.RequestsTo("/impression/sky"));
        Assert.Empty(harness.Server.RequestsTo("/api/event"));
    }

    /// <summary>
    /// The platform still offers a real identifier in both cases, so consent alone decides that
    /// zeros are sent.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Denied)]
    [InlineData(ConsentStatus.Unknown)]
    public void Without_the_identifier_consent_the_event_carries_the_zero_identifier(ConsentStatus status)
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = status });

        Dispatch(harness, AdUnit.Interstitial, Info());

        Assert.Equal(EventBody("interstitial", Zero), Assert.Single(harness.Server.RequestsTo("/api/event")).Body);
    }

    [Fact]
    public void With_the_analytics_consent_denied_nothing_is_posted()
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { AnalyticsConsent = ConsentStatus.Denied });
        harness.AwaitRequests("/api/queue", 1);

        Dispatch(harness, AdUnit.Interstitial, Info());

        Assert.Empty(harness.Server.RequestsTo("/api/event"));
        // With analytics denied and no address of its own, the ad finds no target to take it,
        // hence the warning.
        Assert.Contains("[cp] Could not find suitable target for impression!", harness.Log.Warnings);
    }

    [Fact]
    public void A_failed_post_is_logged_without_the_identifier_and_still_counts_as_reported()
    {
        var server = new PlimmTestServer();
        server.Script("/api/event", Reply.Status(500, "boom"));
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = ConsentStatus.Granted }, server);
        harness.AwaitRequests("/api/queue", 1);

        Dispatch(harness, AdUnit.Interstitial, Info());

        // One request only: a 500 answer is not retried.
        Assert.Single(harness.Server.RequestsTo("/api/event"));
        // The logged payload keeps just the identifier's last four characters: 36 characters
        // become 32 asterisks and "e0f9".
        Assert.Equal(
            "[plimm] Impression event failed server-side.\nHttp code:InternalServerError\nMessage:\nboom\nPayload: " + EventBody("interstitial", "********************************e0f9"),
            Assert.Single(harness.Log.Errors));
        Assert.DoesNotContain("[cp] Could not find suitable target for impression!", harness.Log.Warnings);
    }

    [Fact]
    public void A_post_that_cannot_reach_the_server_is_a_warning()
    {
        var server = new PlimmTestServer();
        server.Script("/api/event", Reply.Drop);
        using var harness = new CrossPromoHarness(server: server);
        harness.AwaitRequests("/api/queue", 1);

        Dispatch(harness, AdUnit.Banner, Info());

        // Only the prefix is compared, as the exception text after it depends on how the
        // connection broke.
        Assert.Contains(harness.Log.Warnings, w => w.StartsWith("[plimm] Failed to send impression event.\nException:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_ad_unit_beyond_the_four_fails_the_target_and_the_service_goes_on()
    {
        // Installing a single target type lets Assert.Single pick it out below.
        using var harness = new CrossPromoHarness(new HarnessOptions { Targets = [typeof(Veltrix.CrossPromo.Plimm.PlimmImpressionTarget)] });
        harness.AwaitRequests("/api/queue", 1);
        var target = Assert.Single(harness.Service.ImpressionTargets);

        // Wait wraps the task's failure in an AggregateException, so the real error is the inner
        // one. No frames are stepped here, so the task must end without them.
        var error = Assert.Throws<AggregateException>(() => target.ExecuteImpression((AdUnit)7, Info()).Wait()).InnerException;

        Assert.Equal("adUnit", Assert.IsType<ArgumentOutOfRangeException>(error).ParamName);
    }
}

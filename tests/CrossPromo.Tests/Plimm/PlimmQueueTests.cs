/*
 * Exercises the exchange in which the Plimm source asks /api/queue for ads: when the request goes
 * out, what its body holds, how failures are retried and how the answer fills the ad unit queues.
 * The tests build a CrossPromoHarness, let it run, then read the requests the server recorded and
 * the lines in harness.Log. Building the harness starts the service unless Start is false, so
 * replies and catalog changes are set on the PlimmTestServer before it is handed over. Checks that
 * nothing more was sent come after a RunFor, which gives an unwanted request time to show up.
 */
using Tolvane.PlimmServer;
using Veltrix.Advertising;
using Veltrix.Consent;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo.Tests.Plimm;

public sealed class PlimmQueueTests
{
    /// <summary>
    /// Expected in the idfa field when consent is denied, when the platform gives no identifier or
    /// reports an error, and when the consent and advertisements services are missing.
    /// </summary>
    private const string Zero = "00000000-0000-0000-0000-000000000000";
    private const string Identifier = "6f1c2d3e-4b5a-4978-8695-a4b3c2d1e0f9";

    /// <summary>
    /// The body is compared as one exact string, so the field order, the explicit null for idfv and
    /// the absence of spaces are part of the contract. Region and language come from
    /// SystemLocaleProvider instead of literals, which lets the tests pass whatever the locale of
    /// the machine. The units argument is pasted in raw and must carry its own JSON quotes.
    /// </summary>
    private static string QueueBody(string idfa, string units = "\"banner\",\"video\",\"interstitial\",\"rewarded\"") =>
        $"{{\"idfa\":\"{idfa}\",\"idfv\":null,\"app_id\":\"com.tolvane.game\",\"device_region\":\"{SystemLocaleProvider.RegionInfo.TwoLetterISORegionName}\","
        + $"\"device_language\":\"{SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName}\",\"ad_units\":[{units}]}}";

    [Fact]
    public void With_the_identifier_consent_denied_one_queue_request_goes_out_at_start_with_the_zero_identifier()
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = ConsentStatus.Denied });

        // Denied is an answer, so the request does not wait; only the identifier is withheld.
        var request = Assert.Single(harness.AwaitRequests("/api/queue", 1));
        harness.AwaitQueues();

        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json; charset=utf-8", request.Header("Content-Type"));
        Assert.Equal(QueueBody(Zero), request.Body);
        Assert.Contains("Initializing plimm waterfall source", harness.Log.Infos);
        Assert.Contains($"Querying {harness.Server.Url("api/queue")} on attempt 1 of 3", harness.Log.Infos);
        Assert.Contains("[CP] Received waterfalls for Interstitial. Entries: 3", harness.Log.Infos);
        Assert.Empty(harness.Log.Errors);
        // The first Single could pass just before a duplicate arrives. Running a little longer and
        // counting again rules out a second request after a successful answer.
        harness.RunFor(0.2);
        Assert.Single(harness.Server.RequestsTo("/api/queue"));
    }

    [Fact]
    public void With_the_identifier_consent_unknown_nothing_is_sent_until_it_is_granted()
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = ConsentStatus.Unknown });
        harness.RunFor(0.3);
        Assert.Empty(harness.Server.Requests);

        var consent = Assert.IsType<ScriptedConsent>(Veltrix.Core.GetService<IConsentService>());
        // A change to another consent type must not release the request. Analytics is granted
        // first and the server must stay untouched, so the later request can be put down to the
        // AdvertisingIdentifier change alone.
        consent.Change(ConsentType.Analytics, ConsentStatus.Granted);
        harness.RunFor(0.2);
        Assert.Empty(harness.Server.Requests);
        consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);

        Assert.Equal(QueueBody(Identifier), Assert.Single(harness.AwaitRequests("/api/queue", 1)).Body);

        // Only the impression target still follows the consent; the source stopped listening.
        Assert.Equal(1, consent.Subscribers);
    }

    [Fact]
    public void A_stored_consent_that_names_no_status_reads_as_unknown_and_waits()
    {
        // The cast gives a value outside the named statuses. It must act like Unknown: the request
        // is held back without an error, and the service still counts as initialized while its
        // source waits.
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = (ConsentStatus)7 });
        harness.RunFor(0.3);

        Assert.Empty(harness.Server.Requests);
        Assert.Empty(harness.Log.Errors);
        Assert.True(harness.Service.IsInitialized);
    }

    [Fact]
    public void A_stop_while_waiting_for_the_consent_unsubscribes_so_a_later_answer_sends_nothing()
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = ConsentStatus.Unknown });
        var consent = Assert.IsType<ScriptedConsent>(Veltrix.Core.GetService<IConsentService>());
        // Taken before Deinitialize, because other parts of the service subscribe to the consent
        // too. The check is therefore relative: exactly one subscription, the source's own, must
        // go away.
        var waiting = consent.Subscribers;

        harness.Service.WaterfallsSource!.Deinitialize();
        consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        harness.RunFor(0.3);

        Assert.Equal(waiting - 1, consent.Subscribers);
        Assert.Empty(harness.Server.RequestsTo("/api/queue"));
    }

    [Fact]
    public void Granted_sends_the_platform_identifier_and_never_writes_it_to_the_log_in_clear()
    {
        var server = new PlimmTestServer();
        // A 400 is final, unlike the 500 and the stall tested below: it is logged as an error at
        // once and no retry timer follows.
        server.Script("/api/queue", Reply.Status(400, "bad idfa"));
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = ConsentStatus.Granted }, server);

        Assert.Equal(QueueBody(Identifier), Assert.Single(harness.AwaitRequests("/api/queue", 1)).Body);
        harness.AwaitLog("[plimm] Bad Request.");
        harness.RunFor(0.2);

        var error = Assert.Single(harness.Log.Errors);
        // The error quotes the request body, but with the identifier masked down to its last four
        // characters, e0f9. The next check covers the whole log and ignores case, so a copy in
        // upper case would fail it too.
        Assert.Equal("[plimm] Bad Request. No retry attempts will be made.\nRequest sent:" + QueueBody("********************************e0f9") + "\nResponse received:bad idfa", error);
        Assert.DoesNotContain(harness.Log.All, line => line.Contains(Identifier, StringComparison.OrdinalIgnoreCase));
        Assert.Single(harness.Server.RequestsTo("/api/queue"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_platform_identifier_the_queue_is_still_asked_for_with_the_zero_identifier(bool noProvider)
    {
        // No provider: the advertisements service answers nothing at all.
        IAdvertisingIdentifierStatus? answer = noProvider ? null : new AdvertisingIdentifierStatus(string.Empty, null, false);
        // Both rows must end alike, with an information line and no fetch error: a status object
        // without an identifier or error, and no status at all. Having no identifier counts as a
        // platform limit, not a failure.
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = ConsentStatus.Granted, AdvertisingIdentifier = answer });

        Assert.Equal(QueueBody(Zero), Assert.Single(harness.AwaitRequests("/api/queue", 1)).Body);
        Assert.Contains("[plimm] This platform does not support advertising identifier.", harness.Log.Infos);
        Assert.DoesNotContain(harness.Log.Errors, e => e.StartsWith("[plimm] Error fetching", StringComparison.Ordinal));
    }

    [Fact]
    public void A_platform_error_sends_the_zero_identifier_with_the_error_logged()
    {
        // The status carries a usable identifier and an error together. The error wins: the
        // identifier is dropped, the zero one is sent and the error text goes to the log.
        using var harness = new CrossPromoHarness(new HarnessOptions
        {
            AdvertisingConsent = ConsentStatus.Granted,
            AdvertisingIdentifier = new AdvertisingIdentifierStatus(Identifier, "limit ad tracking", true),
        });

        Assert.Equal(QueueBody(Zero), Assert.Single(harness.AwaitRequests("/api/queue", 1)).Body);
        Assert.Contains("[plimm] There was an error fetching advertising identifier limit ad tracking", harness.Log.Errors);
    }

    [Fact]
    public void Without_consent_or_advertisements_services_the_queue_goes_out_with_two_warnings()
    {
        // Unlike Unknown, a missing consent service leaves no later answer to wait for, so the
        // request goes out straight away. The warnings tell the two missing services apart.
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = null, WithAdvertisementsService = false });

        Assert.Equal(QueueBody(Zero), Assert.Single(harness.AwaitRequests("/api/queue", 1)).Body);
        Assert.Contains("[plimm] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.", harness.Log.Warnings);
        Assert.Contains("[plimm] Advertisements service is not available in the project, and the advertising identifier can't be fetched", harness.Log.Warnings);
    }

    /// <summary>
    /// The switches map to units in a fixed order: banners to banner, embedded square to video,
    /// interstitials to interstitial, rewarded to rewarded. The first row turns on the first and
    /// third and so expects "banner","interstitial"; the second row turns on the other two.
    /// </summary>
    [Theory]
    [InlineData("\"queryForBanners\": true, \"queryForEmbeddedSquare\": false, \"queryForInterstitials\": true, \"queryForRewarded\": false", "\"banner\",\"interstitial\"")]
    [InlineData("\"queryForBanners\": false, \"queryForEmbeddedSquare\": true, \"queryForInterstitials\": false, \"queryForRewarded\": true", "\"video\",\"rewarded\"")]
    public void Only_the_units_switched_on_are_asked_for_in_their_order(string switches, string units)
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { Plimm = switches });

        Assert.Equal(QueueBody(Zero, units), Assert.Single(harness.AwaitRequests("/api/queue", 1)).Body);
    }

    [Fact]
    public void All_units_switched_off_send_nothing_and_warn_once()
    {
        using var harness = new CrossPromoHarness(new HarnessOptions
        {
            Plimm = "\"queryForBanners\": false, \"queryForEmbeddedSquare\": false, \"queryForInterstitials\": false, \"queryForRewarded\": false",
        });
        harness.RunFor(0.3);

        Assert.Empty(harness.Server.Requests);
        // With an empty unit list the request is skipped altogether instead of being sent with an
        // empty ad_units array. The count of 1 also rules out a repeated warning.
        Assert.Equal(1, harness.Log.Count(Tolvane.Engine.Diagnostics.LogKind.Warning,
            "[plimm] There's no ad unit for which 'Use' is marked as 'true' in the Plimm Config Node. Won't query service for ads."));
    }

    [Fact]
    public void A_500_is_retried_three_times_three_seconds_apart_on_the_clock_then_given_up()
    {
        var server = new PlimmTestServer();
        server.Override("/api/queue", Reply.Status(500, "down"));
        // The harness is built without starting because the handler below needs harness.Clock,
        // while the first request leaves during the start and would otherwise be missed.
        using var harness = new CrossPromoHarness(new HarnessOptions { Start = false }, server);
        var times = new List<DateTimeOffset>();
        server.RequestReceived += r =>
        {
            // The handler may run on a server thread while the test thread reads the list, so both
            // sides take this lock.
            lock (times)
            {
                times.Add(harness.Clock.GetUtcNow());
            }
        };

        // Listening before the start: the first request goes out as the service starts.
        harness.Start();
        harness.AwaitRequests("/api/queue", 1);
        for (var n = 2; n <= 3; n++)
        {
            // The retry delay must be registered before the clock moves. Advancing too early would
            // start the delay from the later time, and the steps below would no longer add up to
            // it.
            Assert.True(harness.RunUntil(() => harness.Clock.PendingTimers > 0));
            // The wait is bracketed: after 2.9 s the count is still n - 1, and the further 0.1 s
            // brings request n. For n = 2 that means one request at 2.9 s and two at 3.0 s.
            harness.Clock.Advance(TimeSpan.FromSeconds(2.9));
            harness.RunFor(0.1);
            Assert.Equal(n - 1, harness.Server.RequestsTo("/api/queue").Count);
            harness.Clock.Advance(TimeSpan.FromSeconds(0.1));
            harness.AwaitRequests("/api/queue", n);
        }

        harness.AwaitLog("[plimm] Could not fetch queue data after 3 failed attempts.");
        harness.RunFor(0.1);
        lock (times)
        {
            // Zip pairs each time with the one before it, so three requests give two gaps, both
            // exactly 3 s on the test clock.
            Assert.Equal([TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(3)], times.Skip(1).Zip(times, (b, a) => b - a));
        }

        // Index 52 is the attempt digit: "[plimm] Could not fetch data from server on attempt " is
        // 52 characters long. Rewording the message before the digit breaks this check. The third
        // failure also logs this warning, before the final error.
        Assert.Equal(
            [1, 2, 3],
            harness.Log.Warnings.Where(w => w.StartsWith("[plimm] Could not fetch data", StringComparison.Ordinal)).Select(w => w[52] - '0'));
        Assert.Equal("[plimm] Could not fetch data from server on attempt 1 of 3. Http return code: InternalServerError. Waiting 3 seconds to retry.", harness.Log.Warnings.First());
        Assert.Equal(["[plimm] Could not fetch queue data after 3 failed attempts."], harness.Log.Errors);
        Assert.Equal(3, harness.Server.RequestsTo("/api/queue").Count);
        Assert.False(harness.Service.GetController(AdUnit.Interstitial).IsAvailable);
    }

    [Fact]
    public void A_stall_cut_by_the_clients_own_time_out_is_retried_like_any_unanswered_request()
    {
        var server = new PlimmTestServer();
        server.Override("/api/queue", Reply.Stall);
        // Unknown consent holds the request back after the client has been made, which leaves room
        // to change the static timeout before anything is sent. The Denied answer then releases
        // the request.
        using var harness = new CrossPromoHarness(new HarnessOptions { AdvertisingConsent = ConsentStatus.Unknown, HttpTimeout = TimeSpan.FromSeconds(0.3) }, server);

        // The source's client was made with 0.3 s; the request's own limit now lies beyond it, so the client's fires first.
        CrossPromoHttp.Timeout = TimeSpan.FromMinutes(1);
        Assert.IsType<ScriptedConsent>(Veltrix.Core.GetService<IConsentService>()).Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);

        // No response arrived, so the return code reads 0. The retry wait on the test clock shows
        // that the time-out is handled as a failed attempt and not as a cancellation that ends the
        // query.
        harness.AwaitLog("[plimm] Could not fetch data from server on attempt 1 of 3. Http return code: 0. Waiting 3 seconds to retry.");
        Assert.Empty(harness.Log.Errors);
    }

    [Fact]
    public void A_204_leaves_every_unit_unavailable_with_one_information_line()
    {
        var server = new PlimmTestServer();
        // A 204 is a success without a body: no retry, no error, and no queue for a unit.
        server.Script("/api/queue", Reply.Status(204));
        using var harness = new CrossPromoHarness(server: server);

        harness.AwaitLog("[plimm] queue request was successful, but no content is available for this app.");
        harness.RunFor(0.2);

        Assert.Single(harness.Server.RequestsTo("/api/queue"));
        Assert.All(Enum.GetValues<AdUnit>(), u => Assert.False(harness.Service.GetController(u).IsAvailable));
        Assert.Empty(harness.Log.Errors);
    }

    [Fact]
    public void An_answer_for_another_app_is_still_used()
    {
        var server = new PlimmTestServer();
        server.Catalog.AnswerAppId = "com.someone.else";
        using var harness = new CrossPromoHarness(server: server);

        harness.AwaitQueues();

        // The mismatch only produces a warning. AwaitQueues has already shown that the foreign
        // answer filled the queues.
        Assert.Contains("[plimm] Queue response has a different app id than queried!. Queried: `com.tolvane.game` Got: `com.someone.else`", harness.Log.Warnings);
    }

    [Fact]
    public void An_answer_without_ad_units_warns_once_for_each_unit_asked_for()
    {
        var server = new PlimmTestServer();
        server.Script("/api/queue", Reply.Json("{\"app\":\"com.tolvane.game\"}"));
        using var harness = new CrossPromoHarness(server: server);

        // Rewarded is reported last, so once its line is there the three before it are too.
        harness.AwaitLog("[plimm] Response for rewarded was successful, but the queue is empty!");

        // Stripping the fixed text leaves the unit names in log order. Since the whole warning
        // list is compared, an extra warning of another kind would fail the test as well.
        Assert.Equal(
            ["banners", "embedded squares", "interstitials", "rewarded"],
            harness.Log.Warnings.Select(w => w.Replace("[plimm] Response for ", string.Empty, StringComparison.Ordinal).Replace(" was successful, but the queue is empty!", string.Empty, StringComparison.Ordinal)));
        Assert.Empty(harness.Log.Errors);
    }

    [Fact]
    public void A_type_marker_in_the_answer_does_not_choose_what_is_read()
    {
        var server = new PlimmTestServer();
        var queue = server.Catalog.QueueJson(server.BaseUrl, "com.tolvane.game");
        // queue[1..] drops the opening brace, since the new text brings its own with the marker as
        // first property. Replace then puts a second marker into the objects that begin with
        // app_id, so both levels name a type the reader must ignore.
        var marked = "{\"core_InstanceType\":\"Veltrix.CrossPromo.Plimm.PlimmConfigNode\"," + queue[1..].Replace(
            "{\"app_id\"", "{\"core_InstanceType\":\"Veltrix.CrossPromo.Plimm.QueuePayload\",\"app_id\"", StringComparison.Ordinal);
        server.Script("/api/queue", Reply.Json(marked));
        using var harness = new CrossPromoHarness(server: server);

        harness.AwaitQueues();

        // A controller of another type yields 0 here, which fails the comparison instead of
        // throwing a cast error.
        Assert.Equal(3, harness.Service.GetController(AdUnit.Interstitial) is AdUnitControllerBase c ? c.PlacementQueues["default"].Elements.Count : 0);
        Assert.Empty(harness.Log.Errors);
    }

    /// <summary>
    /// The suffixes include the file extension so that they can't be confused: "-bannerwide.png"
    /// does not end in "-banner.png". Only the creative varies with the width; the host page stays
    /// the same.
    /// </summary>
    [Theory]
    [InlineData(320f, "-banner.png")]
    [InlineData(720f, "-bannerwide.png")]
    public void The_banner_creative_follows_the_supported_banner_width(float width, string suffix)
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { BannerSize = new System.Numerics.Vector2(width, 50f) });
        harness.AwaitQueues(AdUnit.Banner);

        var banners = (AdUnitControllerBase)harness.Service.GetController(AdUnit.Banner);
        Assert.All(banners.PlacementQueues["default"].Elements, e => Assert.EndsWith(suffix, e.remoteContentAssetUrl, StringComparison.Ordinal));
        Assert.All(banners.PlacementQueues["default"].Elements, e => Assert.Equal(harness.Server.Url("creatives/com.veltrix.harborhaul-host.html"), e.remoteHostAssetUrl));
    }
}

/*
 * Feeds waterfall entries straight into the interstitial controller and follows them through
 * prefetch, choice and rotation. Start builds the harness with the ad unit queries off; Entry
 * makes the data for SetWaterfallsData, which fills one queue per placement and begins the
 * downloads. AdvanceQueue moves the rotation on and prefetches further, while the controller hands
 * out what is ready. Gated or failing replies, set on the server by ContentPath, hold a creative
 * in the state a test needs.
 */
using Tolvane.PlimmServer;

namespace Veltrix.CrossPromo.Tests.Queues;

/// <summary>Queues fed by hand (the connector asks for nothing here), their prefetch and their rotation.</summary>
public sealed class QueueTests
{
    internal const string NoQuery = "\"queryForBanners\": false, \"queryForEmbeddedSquare\": false, \"queryForInterstitials\": false, \"queryForRewarded\": false";

    /// <summary>
    /// The "video" key is required even though the file is a PNG: an entry without it makes
    /// SetWaterfallsData throw. The default host page is the same for each entry, which the shared
    /// download test relies on.
    /// </summary>
    internal static WaterfallEntry Entry(PlimmTestServer server, string name, string? host = null) => new()
    {
        internalId = "com.promo." + name,
        targetPlacement = "default",
        hostAssetUrl = host ?? server.Url("creatives/com.veltrix.harborhaul-host.html"),
        contentAssetsUrl = new() { ["video"] = server.Url($"creatives/com.veltrix.harborhaul-{name}.png") },
        impressionUrl = server.Url("impression/" + name),
        clickUrl = server.Url("click/" + name),
        displayName = name,
        creationId = server.Url($"creatives/com.veltrix.harborhaul-{name}.png"),
        mediaType = "game",
        appStoreProductPageId = string.Empty,
        alternativeClickUrl = string.Empty,
    };

    /// <summary>
    /// Must stay in step with the content address built in Entry. If the two drifted apart,
    /// overrides would miss their file and the checks for no requests would pass without proving
    /// anything.
    /// </summary>
    internal static string ContentPath(string name) => $"/creatives/com.veltrix.harborhaul-{name}.png";

    /// <summary>
    /// The harness is handed to the caller, who must dispose it; the tests do so with a using on a
    /// discard-like name. Extra settings in crossPromo are bare JSON members, joined on after a
    /// comma.
    /// </summary>
    private static (CrossPromoHarness Harness, AdUnitControllerBase Controller) Start(string crossPromo = "", PlimmTestServer? server = null)
    {
        var harness = new CrossPromoHarness(new HarnessOptions
        {
            Plimm = NoQuery,
            CrossPromo = "\"waterfallsSource\": \"Veltrix.CrossPromo.Plimm.PlimmWaterfallSource\"" + (crossPromo.Length > 0 ? ", " + crossPromo : string.Empty),
        }, server);
        return (harness, (AdUnitControllerBase)harness.Service.GetController(AdUnit.Interstitial));
    }

    [Fact]
    public void The_rotation_shows_in_order_and_keeps_showing_the_last_ready_one_until_the_next_files_arrive()
    {
        var (harness, controller) = Start();
        using var _ = harness;
        var server = harness.Server;
        controller.SetWaterfallsData([Entry(server, "a"), Entry(server, "b")]);
        var queue = controller.PlacementQueues["default"];
        Assert.True(harness.RunUntil(() => queue.Elements[0].IsReady));
        // Without a configured count only the first creative is fetched ahead; "b" has to wait for
        // AdvanceQueue.
        Assert.Empty(server.RequestsTo(ContentPath("b")));

        Assert.Same(queue.Elements[0], queue.GetNextReadyQueueElement(true, true));
        controller.AdvanceQueue("default");
        Assert.Single(harness.AwaitRequests(ContentPath("b"), 1));

        // The rotation now points at "b", whose file is requested but not ready. The choice falls
        // back on element 0 and notes index 1 as skipped; choosing "b" once it is ready clears
        // that note.
        Assert.Same(queue.Elements[0], queue.GetNextReadyQueueElement(true, true));
        Assert.Equal([1], queue.NotReadyElements);
        Assert.True(harness.RunUntil(() => queue.Elements[1].IsReady));
        Assert.Same(queue.Elements[1], queue.GetNextReadyQueueElement(true, true));
        Assert.Empty(queue.NotReadyElements);
    }

    [Fact]
    public void Before_any_creative_was_ever_ready_a_choice_finds_none_and_notes_nothing()
    {
        var gate = new TaskCompletionSource();
        var server = new PlimmTestServer();
        // Given no reply of its own, After merely delays the normal answer: the creative still
        // becomes ready when the gate opens.
        server.Override(ContentPath("a"), Reply.After(gate.Task));
        var (harness, controller) = Start(server: server);
        using var _ = harness;
        controller.SetWaterfallsData([Entry(server, "a"), Entry(server, "b")]);
        harness.AwaitRequests(ContentPath("a"), 1);

        Assert.Null(controller.GetAdForPlacement("default"));
        Assert.False(controller.IsAdAvailableForPlacement("default"));
        // Index notes are made only when there is an earlier ready creative to fall back on. Here
        // there is none, so the list stays empty although "a" was not ready.
        Assert.Empty(controller.PlacementQueues["default"].NotReadyElements);
        gate.SetResult();
        Assert.True(harness.RunUntil(() => controller.IsAdAvailableForPlacement("default")));
    }

    [Fact]
    public void A_promoted_app_that_is_installed_is_never_downloaded_nor_shown()
    {
        var (harness, controller) = Start();
        using var _ = harness;
        // Matches the internalId that Entry builds for "a". It is set before the delivery because
        // prefetching starts with it.
        harness.InstalledApps.Installed.Add("com.promo.a");
        controller.SetWaterfallsData([Entry(harness.Server, "a"), Entry(harness.Server, "b")]);

        Assert.True(harness.RunUntil(() => controller.IsAdAvailableForPlacement("default")));
        var ad = Assert.IsType<Interstitial>(controller.GetAdForPlacement("default"));

        Assert.Equal("com.promo.b", ad.CurrentlyDisplayedAdInfo.promotedAppId);
        Assert.Empty(harness.Server.RequestsTo(ContentPath("a")));
    }

    [Fact]
    public void A_host_page_shared_by_three_creatives_is_downloaded_once_for_all_three()
    {
        var (harness, controller) = Start("\"interstitialConfiguration\": { \"adsDownloadedInAdvance\": 3 }");
        using var _ = harness;
        var server = harness.Server;
        controller.SetWaterfallsData([Entry(server, "a"), Entry(server, "b"), Entry(server, "c")]);
        var queue = controller.PlacementQueues["default"];

        Assert.True(harness.RunUntil(() => queue.Elements.All(e => e.IsReady)), string.Join("\n", harness.Log.All));

        // The three content files differ but the host page is common, so one request must serve
        // them all and leave the same local path in each element.
        Assert.Single(server.RequestsTo("/creatives/com.veltrix.harborhaul-host.html"));
        Assert.Single(queue.Elements.Select(e => e.localHostAssetUrl).Distinct());
        Assert.EndsWith(".html", queue.Elements[0].localHostAssetUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void A_slow_first_creative_does_not_hold_back_the_prefetch_of_the_next()
    {
        var gate = new TaskCompletionSource();
        var server = new PlimmTestServer();
        server.Override(ContentPath("a"), Reply.After(gate.Task));
        var (harness, controller) = Start("\"interstitialConfiguration\": { \"adsDownloadedInAdvance\": 2 }", server);
        using var _ = harness;

        controller.SetWaterfallsData([Entry(server, "a"), Entry(server, "b")]);

        harness.AwaitRequests(ContentPath("b"), 1);
        Assert.True(harness.RunUntil(() => controller.IsAdAvailableForPlacement("default")));
        Assert.Equal("com.promo.b", Assert.IsType<Interstitial>(controller.GetAdForPlacement("default")).CurrentlyDisplayedAdInfo.promotedAppId);
        // Choosing "b" while "a" is still loading must not start a second download of "a".
        Assert.Single(server.RequestsTo(ContentPath("a")));
        gate.SetResult();
    }

    [Fact]
    public void A_failed_creative_is_passed_over_by_the_next_prefetch()
    {
        var server = new PlimmTestServer();
        server.Override(ContentPath("a"), Reply.Status(500));
        var (harness, controller) = Start(server: server);
        using var _ = harness;
        controller.SetWaterfallsData([Entry(server, "a"), Entry(server, "b")]);
        // The failure has to be recorded before the queue advances. Url gets a leading slash here
        // and none in Entry, and both must give the same address for this line to match.
        harness.AwaitLog("[CP] Could not download asset " + server.Url(ContentPath("a")));

        controller.AdvanceQueue("default");

        harness.AwaitRequests(ContentPath("b"), 1);
        Assert.Single(server.RequestsTo(ContentPath("a")));
    }

    [Fact]
    public void An_entry_without_a_video_creative_aborts_the_delivery()
    {
        var (harness, controller) = Start();
        using var _ = harness;
        var broken = Entry(harness.Server, "a");
        broken.contentAssetsUrl = new() { ["html"] = "x" };

        // The valid entry comes first, yet the unit ends up unavailable: one bad entry discards
        // the whole delivery instead of leaving a partly filled queue.
        Assert.Throws<KeyNotFoundException>(() => controller.SetWaterfallsData([Entry(harness.Server, "b"), broken]));

        Assert.False(controller.IsAvailable);
    }

    [Fact]
    public void A_new_delivery_replaces_every_queue()
    {
        var (harness, controller) = Start();
        using var _ = harness;
        var other = Entry(harness.Server, "b");
        other.targetPlacement = "shop";
        controller.SetWaterfallsData([Entry(harness.Server, "a"), other]);
        // Sorted because a dictionary does not promise the order of its keys.
        Assert.Equal(["default", "shop"], controller.PlacementQueues.Keys.Order());

        controller.SetWaterfallsData([Entry(harness.Server, "c")]);

        // The second delivery does not mention "shop", so that queue must vanish rather than keep
        // its old entry.
        Assert.Equal(["default"], controller.PlacementQueues.Keys);
        Assert.Equal("c", Assert.Single(controller.PlacementQueues["default"].Elements).name);
        // The count of 2 covers the whole first delivery, one entry in each of two placements.
        Assert.Contains("[CP] Received waterfalls for Interstitial. Entries: 2", harness.Log.Infos);
        Assert.Contains("[CP] Finished setting waterfalls data for Interstitial", harness.Log.Infos);
    }
}

/*
 * Checks how AssetsDownloadManager limits, orders and stops the downloads of creatives. Requests
 * are queued directly on a manager, and replies held behind TaskCompletionSource gates keep
 * downloads running for as long as a test needs them. Opening a gate lets a reply through, after
 * which the freed slot should go to the next waiting request. The results are read from the
 * server's request list, the manager's counters and the localContentAssetUrl that a finished
 * download fills in.
 */
using Tolvane.PlimmServer;

namespace Veltrix.CrossPromo.Tests.Queues;

public sealed class DownloadManagerTests
{
    private static AdData Creative(string name) => new() { name = name };

    /// <summary>
    /// With the ad unit queries switched off no queue request reaches the server, so
    /// server.Requests holds nothing but downloads and can be counted and ordered directly.
    /// </summary>
    private static CrossPromoHarness Start(PlimmTestServer server, bool start = true) =>
        new(new HarnessOptions { Plimm = QueueTests.NoQuery, Start = start }, server);

    [Fact]
    public void At_most_three_downloads_run_and_each_end_starts_the_next()
    {
        var gates = Enumerable.Range(0, 5).Select(_ => new TaskCompletionSource()).ToArray();
        var server = new PlimmTestServer();
        for (var i = 0; i < 5; i++)
        {
            // File 1 answers 500 once its gate opens, so the test covers a failed download giving
            // up its slot as well as a successful one.
            server.Override($"/file{i}", Reply.After(gates[i].Task, i == 1 ? Reply.Status(500) : Reply.Bytes([1], "image/png")));
        }

        using var harness = Start(server);
        var manager = harness.Service.AssetsDownloadManager;
        var creatives = Enumerable.Range(0, 5).Select(i => Creative("c" + i)).ToArray();
        for (var i = 0; i < 5; i++)
        {
            manager.QueueAssetDownload(server.Url($"file{i}"), true, creatives[i], 2f);
        }

        // The slots are taken while queuing, before the harness runs; the other two requests wait.
        Assert.Equal(3, manager.ActiveDownloads);
        Assert.True(harness.RunUntil(() => server.Requests.Count == 3));
        harness.RunFor(0.1);
        // Sorted because three parallel requests may arrive in a different order from the one they
        // were started in.
        Assert.Equal(["/file0", "/file1", "/file2"], server.Requests.Select(r => r.Path).Order());

        // The failing download ends first and must let the fourth start; the success of file 0
        // then lets in the fifth.
        gates[1].SetResult();
        Assert.True(harness.RunUntil(() => server.Requests.Count == 4));
        Assert.Contains("[CP] Could not download asset " + server.Url("file1"), harness.Log.Errors);
        gates[0].SetResult();
        Assert.True(harness.RunUntil(() => server.Requests.Count == 5));
        foreach (var gate in gates)
        {
            // Gates 0 and 1 are already open, and SetResult would throw on them.
            gate.TrySetResult();
        }

        Assert.True(harness.RunUntil(() => manager.ActiveDownloads == 0));
        Assert.Equal([true, false, true, true, true], creatives.Select(c => c.localContentAssetUrl.Length > 0));
    }

    [Fact]
    public void A_url_asked_for_again_while_waiting_halves_its_priority_and_leaves_first()
    {
        var gate = new TaskCompletionSource();
        var server = new PlimmTestServer();
        server.Override("/busy", Reply.After(gate.Task, Reply.Bytes([1], "image/png")));
        using var harness = Start(server);
        var manager = harness.Service.AssetsDownloadManager;
        // With one slot, held by the gated "busy" download, the later requests have to queue,
        // where their priorities can be read.
        manager.MaximumActiveDownloads = 1;
        manager.QueueAssetDownload(server.Url("busy"), true, Creative("busy"), 2f);
        manager.QueueAssetDownload(server.Url("other"), true, Creative("other"), 2f);

        var priorities = new List<float?>();
        foreach (var name in new[] { "x1", "x2", "x3" })
        {
            manager.QueueAssetDownload(server.Url("wanted"), true, Creative(name), 2f);
            priorities.Add(manager.GetQueuedPriority(server.Url("wanted")));
        }

        // A lower number leaves earlier. Asking three times gives 2, then 2 / 2 = 1, then 1 / 2 =
        // 0.5, so "wanted" overtakes "other", which was queued before it at 2.
        Assert.Equal([2f, 1f, 0.5f], priorities);
        Assert.True(manager.IsQueued(server.Url("other")));
        Assert.False(manager.IsQueued(server.Url("busy")));
        gate.SetResult();
        // Five calls lead to three requests, because the repeated asks for one address share a
        // single queue entry.
        Assert.True(harness.RunUntil(() => server.Requests.Count == 3));

        Assert.Equal(["/busy", "/wanted", "/other"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Without_the_assets_service_requests_wait_in_the_queue_instead_of_holding_a_slot()
    {
        var server = new PlimmTestServer();
        using var harness = Start(server, start: false);
        var manager = new AssetsDownloadManager(1);

        manager.QueueAssetDownload(server.Url("creatives/com.veltrix.harborhaul-a.png"), true, Creative("a"), 2f);
        manager.QueueAssetDownload(server.Url("creatives/com.veltrix.harborhaul-b.png"), true, Creative("b"), 2f);

        Assert.Equal(0, manager.ActiveDownloads);
        Assert.True(manager.IsQueued(server.Url("creatives/com.veltrix.harborhaul-a.png")));
        // Two requests were held back, yet the warning appears once.
        Assert.Equal(1, harness.Log.Count(Tolvane.Engine.Diagnostics.LogKind.Warning, "[CP] The assets service is not available; creatives wait for it."));

        harness.Start();
        var c = Creative("c");
        // Queued after the start, when the assets service exists. With a single slot the downloads
        // run one after another, so the first recorded request shows that "a" kept its place at
        // the front.
        manager.QueueAssetDownload(server.Url("creatives/com.veltrix.harborhaul-c.png"), true, c, 2f);
        Assert.True(harness.RunUntil(() => server.Requests.Count == 3), string.Join("\n", harness.Log.All));
        Assert.Equal("/creatives/com.veltrix.harborhaul-a.png", server.Requests[0].Path);
    }

    [Fact]
    public void Stopping_drops_the_waiting_downloads_and_ends_the_running_ones()
    {
        var gate = new TaskCompletionSource();
        var server = new PlimmTestServer();
        for (var i = 0; i < 5; i++)
        {
            server.Override($"/file{i}", Reply.After(gate.Task, Reply.Bytes([1], "image/png")));
        }

        using var harness = Start(server);
        var manager = harness.Service.AssetsDownloadManager;
        var creatives = Enumerable.Range(0, 5).Select(i => Creative("c" + i)).ToArray();
        for (var i = 0; i < 5; i++)
        {
            manager.QueueAssetDownload(server.Url($"file{i}"), true, creatives[i], 2f);
        }

        Assert.True(harness.RunUntil(() => server.Requests.Count == 3));

        manager.StopAllDownloads();

        Assert.False(manager.IsQueued(server.Url("file3")));
        Assert.True(harness.RunUntil(() => manager.ActiveDownloads == 0), string.Join("\n", harness.Log.All));
        // One error for each running download; the two that were still waiting are dropped without
        // a log line.
        Assert.Equal(3, harness.Log.Errors.Count(e => e.StartsWith("[CP] Could not download asset", StringComparison.Ordinal)));
        // Opening the gate after the stop checks that late replies neither start the dropped
        // downloads nor fill in a creative.
        gate.SetResult();
        harness.RunFor(0.2);
        Assert.Equal(3, server.Requests.Count);
        Assert.All(creatives, c => Assert.Empty(c.localContentAssetUrl));
        var temp = Path.Combine(harness.DataDirectory, "Temp");
        // The folder may not exist, and GetFiles would throw then, so its absence is accepted as
        // having no leftovers.
        Assert.True(!Directory.Exists(temp) || Directory.GetFiles(temp, "*", SearchOption.AllDirectories).Length == 0);
    }
}

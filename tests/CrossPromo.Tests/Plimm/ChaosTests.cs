using System.Diagnostics;
using System.Text;
using Tolvane.PlimmServer;
using Veltrix.Assets;

namespace Veltrix.CrossPromo.Tests.Plimm;

/// <summary>
/// The server misbehaving in each of the ways a real network does. Under each the frame keeps coming
/// (no step waits on the network), the saved preferences and the files already cached stay as they
/// were, and the log says what went wrong.
/// </summary>
public sealed class ChaosTests
{
    private const string CachedUrl = "http://cdn.example/creatives/kept.png";

    public static TheoryData<string, string> QueueFaults => new()
    {
        { "500", "[plimm] Could not fetch queue data after 3 failed attempts." },
        { "stall", "[plimm] Could not fetch queue data after 3 failed attempts." },
        { "truncated", "[plimm] Could not fetch queue data after 3 failed attempts." },
        { "drip", "[plimm] Could not fetch queue data after 3 failed attempts." },
        { "drop", "[plimm] Could not fetch queue data after 3 failed attempts." },
        { "garbage", "[plimm] Exception during communication with server.\n" },
        { "50 MB", TooLarge },
        { "60 MB without a length", TooLarge },
        { "a length past the cap over a small answer", TooLarge },
    };

    private const string TooLarge = "[plimm] Exception during communication with server.\nSystem.IO.InvalidDataException: The server's answer is larger than 4194304 bytes; it is not read.";

    /// <summary>What may reach the client of a huge answer: the cap, one read past it, and what the loopback's socket buffers take unread.</summary>
    private const long MostBytesTaken = 32L * 1024 * 1024;

    private static Reply Fault(string name, PlimmTestServer server) => name switch
    {
        "500" => Reply.Status(500, "down"),
        "stall" => Reply.Stall,
        "truncated" => Reply.Truncated(Encoding.UTF8.GetBytes(server.Catalog.QueueJson(server.BaseUrl, "com.tolvane.game"))[..200], 5000),
        "drip" => Reply.Drip(Encoding.UTF8.GetBytes(server.Catalog.QueueJson(server.BaseUrl, "com.tolvane.game")), TimeSpan.FromMilliseconds(40)),
        "drop" => Reply.Drop,
        "garbage" => Reply.Garbage(),
        "50 MB" => Reply.Huge(50L * 1024 * 1024),
        "60 MB without a length" => Reply.Huge(60L * 1024 * 1024, declareLength: false),
        "a length past the cap over a small answer" => Reply.Truncated(Encoding.UTF8.GetBytes(server.Catalog.QueueJson(server.BaseUrl, "com.tolvane.game")), 50 * 1024 * 1024),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    [Theory]
    [MemberData(nameof(QueueFaults))]
    public void A_misbehaving_queue_answer_keeps_the_frame_the_save_and_the_cache(string fault, string expected)
    {
        var server = new PlimmTestServer();
        server.Override("/api/queue", Fault(fault, server));

        // Only a stall and a drip need the time-out to end; the others must end their own way however slow the machine.
        var options = new HarnessOptions { Start = false };
        using var harness = new CrossPromoHarness(fault is "stall" or "drip" ? options with { HttpTimeout = TimeSpan.FromSeconds(0.4) } : options, server);
        var (prefs, cached) = SaveAndCache(harness);
        harness.Start();

        var slowest = RunWatchingFrames(harness, () => harness.Log.All.Any(l => l.StartsWith(expected, StringComparison.Ordinal)));

        Assert.True(harness.Log.All.Any(l => l.StartsWith(expected, StringComparison.Ordinal)), $"{fault}: expected \"{expected}\"; log:\n{string.Join("\n", harness.Log.All)}");
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"{fault}: a frame waited {slowest.TotalMilliseconds} ms");
        Assert.Equal(prefs, harness.Host.Runtime.Prefs.GetString("player_name"));
        Assert.Equal(cached, File.ReadAllBytes(Path.Combine(harness.DataDirectory, AssetsUtility.GetTemporaryCachePathForUrl(CachedUrl, out _))));
        Assert.False(harness.Service.GetController(AdUnit.Interstitial).IsAvailable);
        Assert.True(harness.Server.RequestsTo("/api/queue").Count <= 3);
        Assert.True(server.HugeBytesSent < MostBytesTaken, $"{fault}: the client took {server.HugeBytesSent} bytes of the answer");
    }

    [Theory]
    [InlineData("500")]
    [InlineData("stall")]
    [InlineData("truncated")]
    [InlineData("garbage")]
    public void A_creative_that_cannot_be_fetched_leaves_no_file_and_the_others_still_arrive(string fault)
    {
        var server = new PlimmTestServer();
        var first = server.Catalog.Apps[0];
        server.Override("/creatives/" + first.AppId + "-interstitial.png", fault == "garbage" ? Reply.Bytes("not a picture"u8.ToArray(), "application/octet-stream") : Fault(fault, server));

        // Only a stall needs the idle time-out to end; it is kept well above the gaps a loaded machine's
        // starved thread pool leaves between the other creatives' bytes, which must still arrive.
        var options = new HarnessOptions { Start = false };
        using var harness = new CrossPromoHarness(fault == "stall" ? options with { Assets = "\"timeout\": 1500" } : options, server);
        var (prefs, cached) = SaveAndCache(harness);
        harness.Start();
        harness.AwaitQueues();
        var interstitials = ((AdUnitControllerBase)harness.Service.GetController(AdUnit.Interstitial)).PlacementQueues["default"];

        var slowest = RunWatchingFrames(harness, () => fault == "garbage" ? interstitials.Elements[0].IsReady : harness.Log.Errors.Any(e => e.StartsWith("[CP] Could not download asset", StringComparison.Ordinal)));
        interstitials.QueueNextAdForDownload();
        Assert.True(harness.RunUntil(() => interstitials.Elements[1].IsReady), "the next creative did not arrive; log:\n" + string.Join("\n", harness.Log.All));

        Assert.True(slowest < TimeSpan.FromSeconds(1));
        Assert.Equal(prefs, harness.Host.Runtime.Prefs.GetString("player_name"));
        Assert.Equal(cached, File.ReadAllBytes(Path.Combine(harness.DataDirectory, AssetsUtility.GetTemporaryCachePathForUrl(CachedUrl, out _))));
        var temp = Path.Combine(harness.DataDirectory, "Temp");

        // Other creatives may still be on their way (a partial file is theirs while they are): look when none is.
        Assert.True(harness.RunUntil(() => harness.Service.AssetsDownloadManager.ActiveDownloads == 0), "downloads did not settle; log:\n" + string.Join("\n", harness.Log.All));
        Assert.Empty(Directory.GetFiles(temp, "*.download"));
        foreach (var meta in Directory.GetFiles(temp, "*.meta"))
        {
            var record = Cache.LoadFileMeta(Path.GetRelativePath(harness.DataDirectory, meta))!;
            Assert.True(File.Exists(meta[..^".meta".Length] + record.fileExtension), $"{meta} has no data file");
        }

        if (fault != "garbage")
        {
            Assert.False(interstitials.Elements[0].IsReady);
            Assert.Empty(Directory.GetFiles(temp, "*" + first.AppId + "-interstitial*"));
        }
    }

    private static (string Prefs, byte[] Cached) SaveAndCache(CrossPromoHarness harness)
    {
        harness.Host.Runtime.Prefs.SetString("player_name", "Ada");
        var relative = AssetsUtility.GetTemporaryCachePathForUrl(CachedUrl, out _);
        var path = Path.Combine(harness.DataDirectory, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] bytes = [1, 2, 3, 4, 5];
        File.WriteAllBytes(path, bytes);
        Cache.CreateFileMeta(relative, 1, "application/octet-stream", string.Empty);
        return ("Ada", bytes);
    }

    /// <summary>Steps until <paramref name="done"/> (moving the retry clock on whenever a retry waits); the slowest single frame.</summary>
    private static TimeSpan RunWatchingFrames(CrossPromoHarness harness, Func<bool> done)
    {
        var slowest = TimeSpan.Zero;
        var total = Stopwatch.StartNew();
        while (!done() && total.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (harness.Clock.PendingTimers > 0)
            {
                harness.Clock.Advance(TimeSpan.FromSeconds(3));
            }

            var frame = Stopwatch.StartNew();
            harness.Host.Step();
            slowest = frame.Elapsed > slowest ? frame.Elapsed : slowest;
            Thread.Sleep(2);
        }

        Assert.True(done(), "the expected end did not come; log:\n" + string.Join("\n", harness.Log.All));
        return slowest;
    }
}

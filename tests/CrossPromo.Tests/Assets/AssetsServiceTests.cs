/*
 * Runs the assets service on the harness's data directory and judges it by the files, server
 * requests and log lines it leaves behind. A test passes resource definitions to the harness as a
 * JSON fragment, calls the service, and lets RunUntil or RunFor carry the work on until a callback
 * or IsDone reports the end. Tests that need files or a clock in place before start-up create the
 * harness with Start = false and call Start themselves. The service and its clock are reached
 * through static members, so the clock has to be set before that start.
 */
using Tolvane.PlimmServer;
using Veltrix.Assets;
using Veltrix.Services;
using Veltrix.Tests;

namespace Veltrix.CrossPromo.Tests.Assets;

public sealed class AssetsServiceTests
{
    /// <summary>
    /// Looked up anew on every access, so after Core.Deinitialize and another start a test talks to
    /// the service registered then, not to one it kept.
    /// </summary>
    private static AssetsService Service => (AssetsService)Core.GetService<IAssetsService>()!;

    /// <summary>The week is measured on the service's clock, here years from the machine's date: the machine's date plays no part.</summary>
    [Fact]
    public void Start_removes_resources_no_longer_configured_and_temporary_files_unused_for_a_week()
    {
        // Start is held back because the clean-up under test runs during start-up: the planted
        // files and the clock have to be there first.
        using var harness = new CrossPromoHarness(new HarnessOptions { Start = false, CrossPromo = string.Empty });
        var clock = new ManualTimeProvider();
        AssetsService.Clock = clock;
        var now = clock.GetUtcNow().UtcDateTime;
        var data = harness.DataDirectory;
        // No resource is configured, so both AssetBundles entries count as undefined, one of them
        // a folder deeper than the other. prefs.json lies outside both cache folders and has to
        // survive.
        Plant(data, "AssetBundles/old/variant", "AssetBundles/old/variant.meta", "AssetBundles/gone", "AssetBundles/gone.meta",
            "Temp/fresh_1.png", "Temp/fresh_1.meta", "Temp/stale_2.png", "Temp/stale_2.meta", "prefs.json");
        // The limit is seven days since the last access: eight days is past it, six is not. The
        // .meta files get no such time, yet stale_2.meta is expected to go together with its
        // picture.
        File.SetLastAccessTimeUtc(Path.Combine(data, "Temp/stale_2.png"), now.AddDays(-8));
        File.SetLastAccessTimeUtc(Path.Combine(data, "Temp/fresh_1.png"), now.AddDays(-6));

        harness.Start();

        // The folder itself is gone, not just its files: folders left empty by the removal are
        // removed too.
        Assert.False(Directory.Exists(Path.Combine(data, "AssetBundles")));
        Assert.True(File.Exists(Path.Combine(data, "Temp/fresh_1.png")));
        Assert.False(File.Exists(Path.Combine(data, "Temp/stale_2.png")));
        Assert.False(File.Exists(Path.Combine(data, "Temp/stale_2.meta")));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        // The whole sequence is compared, so order counts: resources come before temporary files
        // and "gone" before "old/variant". Paths are logged relative to the data directory, and
        // deleting a .meta record gets no line of its own.
        Assert.Equal(
            ["Removed undefined assets resource from the cache: AssetBundles/gone", "Removed undefined assets resource from the cache: AssetBundles/old/variant",
                "Removed unused assets temporary file from the cache: Temp/stale_2.png"],
            harness.Log.Infos.Where(l => l.StartsWith("Removed ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The identifiers are pasted into JSON text as they stand. The fourth one therefore holds two
    /// backslashes, which the JSON parser reads as one, giving a\b.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\\\b")]
    [InlineData("/abs")]
    public void A_configured_identifier_that_is_not_one_plain_name_is_refused_and_nothing_outside_the_cache_is_touched(string identifier)
    {
        var resources = $"\"resources\": [ {{ \"identifier\": \"{identifier}\", \"defaultVariant\": {{ \"serverRelativePath\": \"x.bin\" }} }} ]";
        using var harness = new CrossPromoHarness(new HarnessOptions { Start = false, CrossPromo = string.Empty, Assets = resources });
        // Resolved from AssetBundles, "../../escape" leaves the data directory, while a single
        // step up stays inside it. Files of that name are planted in both directories so that a
        // deletion at either level would show.
        Plant(harness.DataDirectory, "escape", "escape.meta", "AssetBundles/kept", "AssetBundles/kept.meta");
        Plant(harness.Directory, "escape", "escape.meta");

        harness.Start();

        Assert.True(File.Exists(Path.Combine(harness.DataDirectory, "escape")));
        Assert.True(File.Exists(Path.Combine(harness.Directory, "escape")));
        // A bad identifier is logged as an error and start-up still completes, as the call to
        // Start above returns normally.
        Assert.Contains(harness.Log.Errors, e => e.Contains("cannot name a cache folder", StringComparison.Ordinal));
        // Undoes the JSON escaping, so the direct calls below get the same name the configuration
        // yielded: two backslashes become one, and the other identifiers stay unchanged.
        var unwrapped = identifier.Replace("\\\\", "\\", StringComparison.Ordinal);
        // Both methods check their argument themselves and throw inside the call; a bad name is
        // not reported through a failed callback.
        Assert.Throws<ArgumentException>(() => Service.GetCachedResourcePath(unwrapped));
        Assert.Throws<ArgumentException>(() => Service.DownloadResource(unwrapped));
    }

    [Fact]
    public void A_configured_resource_downloads_into_its_folder_and_is_then_up_to_date()
    {
        // Bundles are served as plain bytes: the file keeps the configured name.
        var server = new PlimmTestServer();
        server.Override("/creatives/menu.bundle", Reply.Bytes([7, 7, 7], "application/octet-stream"));
        // The server address ends in a slash and the relative path starts with one. They have to
        // be joined with a single slash, so that the request arrives as /creatives/menu.bundle.
        var resources = $"\"serverConfig\": {{ \"url\": \"{server.BaseUrl}creatives/\" }}, \"resources\": [ {{ \"identifier\": \"menu\", \"defaultVariant\": {{ \"serverRelativePath\": \"/menu.bundle\", \"requiredVersion\": 3 }} }} ]";
        using var harness = new CrossPromoHarness(new HarnessOptions { CrossPromo = string.Empty, Assets = resources }, server);
        Assert.False(Service.IsResourceUpToDate("menu"));

        IAssetFileDownloadRequest? done = null;
        // Both callbacks fill the same variable, so a failed download ends the wait at once and
        // shows up in IsSuccessful instead of as a wait that ran out.
        Service.DownloadResource("menu", succeeded: r => done = r, failed: r => done = r);
        // The download counts as running as soon as the call returns, before the harness has run
        // any further.
        Assert.True(Service.IsDownloadingResource("menu"));
        Assert.True(harness.RunUntil(() => done is not null));

        Assert.True(done!.IsSuccessful);
        Assert.Equal("/creatives/menu.bundle", Assert.Single(server.Requests).Path);
        Assert.False(Service.IsDownloadingResource("menu"));
        Assert.Equal(Path.Combine(harness.DataDirectory, "AssetBundles", "menu"), Service.GetCachedResourcePath("menu"));
        Assert.Contains("Downloading resource \"menu\" from remote server...", harness.Log.Infos);
        // The version stored is the configured requiredVersion, which is what the up-to-date check
        // compares with. The path is given without the .meta ending.
        Assert.Equal(3u, Cache.GetFileVersion("AssetBundles/menu"));
        Assert.True(Service.IsResourceUpToDate("menu"));
        var again = 0;
        // Nothing is run between this call and the check, so for an up-to-date resource the
        // callback comes inside the call and no second request is sent.
        Service.DownloadResource("menu", succeeded: _ => again++);
        Assert.Equal(1, again);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void A_configured_picture_saved_with_its_extension_reads_as_cached_loads_from_the_cache_and_survives_the_next_start()
    {
        // Served as "image/png": the file lands as AssetBundles/splash.png beside the record AssetBundles/splash.meta.
        var server = new PlimmTestServer();
        var resources = $"\"serverConfig\": {{ \"url\": \"{server.BaseUrl}creatives/\" }}, \"resources\": [ {{ \"identifier\": \"splash\", \"defaultVariant\": {{ \"serverRelativePath\": \"com.veltrix.harborhaul-poster.png\", \"requiredVersion\": 2 }} }} ]";
        using var harness = new CrossPromoHarness(new HarnessOptions { CrossPromo = string.Empty, Assets = resources }, server);
        var file = Path.Combine(harness.DataDirectory, "AssetBundles", "splash.png");
        IAssetFileDownloadRequest? done = null;
        Service.DownloadResource("splash", succeeded: r => done = r, failed: r => done = r);
        Assert.True(harness.RunUntil(() => done is not null));
        Assert.True(done!.IsSuccessful);
        Assert.True(File.Exists(file));

        Assert.True(Service.IsResourceUpToDate("splash"));
        // The caller gives the bare identifier and gets the path with .png, whereas the plain
        // bundle in the test above has none: the extension depends on what was downloaded.
        Assert.Equal(file, Service.GetCachedResourcePath("splash"));
        var again = 0;
        Service.DownloadResource("splash", succeeded: _ => again++);
        Assert.Equal(1, again);
        // The picture is decoded from the cached file. The server still having seen a single
        // request, checked below, shows that loading did not download it again.
        var texture = Service.LoadTexture("splash");
        Assert.True(harness.RunUntil(() => texture.IsDone));
        Assert.True(texture.IsSuccessful);
        Assert.Equal((360, 640), (texture.LoadedTexture!.Width, texture.LoadedTexture.Height));
        Assert.Single(server.Requests);

        // Shutting down and starting again over the same directory stands for the next run of the
        // game. The clean-up then meets splash.png while the configuration says "splash", so it
        // has to match them without the extension.
        Core.Deinitialize();
        harness.Start();

        Assert.True(File.Exists(file));
        Assert.DoesNotContain(harness.Log.Infos, l => l.StartsWith("Removed undefined assets resource", StringComparison.Ordinal));
        Assert.True(Service.IsResourceUpToDate("splash"));
        // Deleting by identifier has to take both the data file with its extension and the record
        // beside it; either one left behind would fail the checks below.
        Service.DeleteCachedResource("splash");
        Assert.False(File.Exists(file));
        Assert.False(File.Exists(Path.Combine(harness.DataDirectory, "AssetBundles", "splash.meta")));
        Assert.False(Service.IsResourceUpToDate("splash"));
    }

    [Fact]
    public void A_failed_variant_download_keeps_the_server_status_and_frees_the_variant()
    {
        var server = new PlimmTestServer();
        server.Override("/creatives/broken.bin", Reply.Status(503));
        var resources = $"\"serverConfig\": {{ \"url\": \"{server.BaseUrl}\" }}, \"resources\": [ {{ \"identifier\": \"menu\", \"defaultVariant\": {{ \"serverRelativePath\": \"creatives/broken.bin\" }} }} ]";
        using var harness = new CrossPromoHarness(new HarnessOptions { CrossPromo = string.Empty, Assets = resources }, server);

        // Nothing is cached, so loading the texture starts the download itself. No callback is
        // passed here, which is why the test polls IsDone.
        var request = Service.LoadTexture("menu");
        Assert.True(harness.RunUntil(() => request.IsDone));

        Assert.False(request.IsSuccessful);
        // The 503 reply arrives as 500: StatusCode holds a mapped code, not the raw HTTP status.
        Assert.Equal(500, request.StatusCode);
        Assert.False(Service.IsDownloadingResource("menu"));
        // The failure leaves nothing on disk, not even the folder that a finished download would
        // have been saved in.
        Assert.False(Directory.Exists(Path.Combine(harness.DataDirectory, "AssetBundles")));
    }

    [Fact]
    public void A_temporary_picture_loads_as_a_sprite_of_its_size_and_anything_else_fails_with_status_200()
    {
        var server = new PlimmTestServer();
        server.Override("/notes.txt", Reply.Bytes("plain words"u8.ToArray(), "text/plain"));
        using var harness = new CrossPromoHarness(server: server);

        var picture = Service.LoadTemporaryTexture(server.Url("creatives/com.veltrix.harborhaul-poster.png"), 1);
        var words = Service.LoadTemporaryTexture(server.Url("notes.txt"), 1);
        Assert.True(harness.RunUntil(() => picture.IsDone && words.IsDone));

        Assert.True(picture.IsSuccessful);
        Assert.Equal((360, 640), (picture.LoadedTexture!.Width, picture.LoadedTexture.Height));
        Assert.False(words.IsSuccessful);
        // The text file arrives properly and the failure comes from decoding it as a picture, so
        // the status still says 200. Success has to be read from IsSuccessful, not from the status
        // code.
        Assert.Equal(200, words.StatusCode);
        Assert.Equal("Requested texture cannot be loaded. Make sure it is encoded as jpg or png.", words.Error);
    }

    /// <summary>
    /// The idle time-out of an asset download counts on the service's clock, so a test (and not the
    /// machine's clock) decides when a stalled creative is given up: not a moment before a minute
    /// without a byte, and at the watchdog's first wake after it.
    /// </summary>
    [Fact]
    public void A_stalled_temporary_download_ends_when_the_assets_clock_passes_its_idle_time_out()
    {
        var server = new PlimmTestServer();
        server.Override("/creatives/stalled.png", Reply.Stall);
        // The configured timeout is in milliseconds: 60000 is the one minute that the clock steps
        // below are measured against.
        using var harness = new CrossPromoHarness(new HarnessOptions { Start = false, CrossPromo = string.Empty, Assets = "\"timeout\": 60000" }, server);
        var clock = new ManualTimeProvider();
        AssetsService.Clock = clock;
        harness.Start();
        IAssetFileDownloadRequest? failed = null;
        // Counts both callbacks, so a download that ended twice, or once each way, would be
        // noticed.
        var ends = 0;
        Service.DownloadTemporaryResource(server.Url("creatives/stalled.png"), 1, null, _ => ends++, r =>
        {
            ends++;
            failed = r;
        });
        // The request has to be at the server before the clock moves; otherwise the idle time
        // could start after the jump and the sums below would not hold.
        harness.AwaitRequests("/creatives/stalled.png", 1);

        clock.Advance(TimeSpan.FromSeconds(59.5));
        // The manual clock stands at 59.5 seconds, half a second short of the limit. The extra
        // running gives the watchdog a chance to end the download too early.
        harness.RunFor(0.3);
        Assert.Equal(0, ends);

        // Brings the idle time to 60.5 seconds, just past the limit.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(harness.RunUntil(() => ends > 0), "the stalled download did not end; log:\n" + string.Join("\n", harness.Log.All));
        Assert.Equal(1, ends);
        Assert.NotNull(failed);
        Assert.False(failed.IsSuccessful);
        Assert.Equal("Request timed out.", failed.Error);
        // The search covers the harness's whole directory, so a partly written file left anywhere
        // below it would be found.
        Assert.Empty(Directory.GetFiles(harness.Directory, "*stalled*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Creates files below root, with their folders. A name ending in .meta gets a version 1
    /// record, whose extension is .png when the relative name contains "Temp" and empty otherwise;
    /// other names get the text "data". The test looks at the relative name, so a root path that
    /// contains "Temp" makes no difference.
    /// </summary>
    private static void Plant(string root, params string[] files)
    {
        foreach (var file in files)
        {
            var path = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, file.EndsWith(".meta", StringComparison.Ordinal) ? "{\"fileVersion\":1,\"mimeType\":\"\",\"fileExtension\":\"" + (file.Contains("Temp", StringComparison.Ordinal) ? ".png" : string.Empty) + "\"}" : "data");
        }
    }
}

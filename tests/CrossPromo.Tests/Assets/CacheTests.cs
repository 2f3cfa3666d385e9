/*
 * Checks how the asset cache names, records, finds and deletes its files, and how temporary
 * downloads use it. A URL becomes a plain path, Temp/name_hash; the data file adds the extension
 * of its media type, while the record is that plain path plus .meta. The naming and mapping tests
 * call static helpers directly. The others create a harness first, because the relative paths
 * given to Cache are resolved below its data directory, and fetch files through the Download
 * helper or the service.
 */
using Tolvane.PlimmServer;
using Veltrix.Assets;
using Veltrix.Services;

namespace Veltrix.CrossPromo.Tests.Assets;

public sealed class CacheTests
{
    /// <summary>
    /// The name is the text after the last slash, even a slash inside the query, up to its last
    /// dot. So "poster.final.png?v=2" gives "poster.final" and ".." gives ".". Characters outside
    /// letters, digits, dot, underscore and hyphen turn into underscores one for one: the five in
    /// "&lt;&gt;|:*" give five.
    /// </summary>
    [Theory]
    [InlineData("abc", "Temp/abc_1099313834")]
    [InlineData("http://cdn.example/x/poster.final.png?v=2", "Temp/poster.final_")]
    [InlineData("http://cdn.example/a%2F..%2F..%2Fprefs.json", "Temp/a_2F.._2F.._2Fprefs_")]
    [InlineData("http://cdn.example/we ird\u202Ename<>|:*.png", "Temp/we_ird_name_____")]
    [InlineData("http://cdn.example/..", "Temp/._")]
    [InlineData("http://cdn.example/x?to=/../../etc/passwd", "Temp/passwd_")]
    public void A_temporary_name_keeps_only_plain_characters_of_the_url_and_ends_in_its_hash(string url, string expectedStart)
    {
        var path = AssetsUtility.TemporaryPathWithoutExtension(url);

        Assert.StartsWith(expectedStart, path, StringComparison.Ordinal);
        Assert.Matches("^Temp/[A-Za-z0-9._-]*_-?[0-9]+$", path);
        // Widened to long before Math.Abs, which throws on the smallest int because its positive
        // value does not fit. This line also pins the ending to the absolute value, which the
        // pattern above leaves open.
        Assert.EndsWith("_" + Math.Abs((long)AssetsUtility.GetStableHash(url)), path, StringComparison.Ordinal);
    }

    [Fact]
    public void A_long_url_name_is_cut_to_its_limit()
    {
        var path = AssetsUtility.TemporaryPathWithoutExtension("http://cdn.example/" + new string('n', 500) + ".png");

        // The slice is the 5 characters of "Temp/", the longest allowed name and the underscore
        // before the hash. An underscore in that place shows that the 500 letters were cut exactly
        // at the limit.
        Assert.Equal("Temp/" + new string('n', AssetsUtility.MaximumNameLength) + "_", path[..(5 + AssetsUtility.MaximumNameLength + 1)]);
    }

    /// <summary>
    /// Both JPEG spellings share .jpg. An unmapped, empty or missing media type gives an empty
    /// extension instead of an exception, and the file then keeps its plain name.
    /// </summary>
    [Theory]
    [InlineData("video/mp4", ".mp4")]
    [InlineData("text/html", ".html")]
    [InlineData("image/png", ".png")]
    [InlineData("image/gif", ".gif")]
    [InlineData("image/jpg", ".jpg")]
    [InlineData("image/jpeg", ".jpg")]
    [InlineData("application/octet-stream", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Media_types_map_to_the_fixed_extensions(string? mediaType, string extension) =>
        Assert.Equal(extension, AssetsUtility.GetExtensionForMediaType(mediaType));

    /// <summary>
    /// Codes 2 and 103 both end as 1, so the two cannot be told apart in the result; 102 becomes
    /// 100, and the HTTP status 401 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    [InlineData(102, 100)]
    [InlineData(401, 401)]
    [InlineData(103, 1)]
    public void Downloader_codes_map_to_asset_request_codes_a_time_out_being_unknown(int downloader, int expected) =>
        Assert.Equal(expected, AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(downloader));

    [Fact]
    public void Combining_a_server_address_trims_the_slashes_between()
    {
        Assert.Equal("https://h/x/y.bin", AssetsUtility.CombineUri("https://h/x///", "//y.bin"));
        // .NET appends the parameter name in brackets to an ArgumentException message, so the text
        // is cut at " (" before it is compared.
        Assert.Equal("Server url cannot be empty.", Assert.Throws<ArgumentException>(() => AssetsUtility.CombineUri(string.Empty, "y")).Message.Split(" (")[0]);
    }

    [Fact]
    public void A_served_video_is_saved_with_its_extension_beside_a_record_without_it()
    {
        using var harness = new CrossPromoHarness();
        var url = harness.Server.Url("creatives/com.veltrix.moleminers-clip.mp4");

        var request = Download(harness, url);

        var plain = AssetsUtility.TemporaryPathWithoutExtension(url);
        Assert.True(request.IsSuccessful);
        // A finished download reports 0 here, not the HTTP status 200.
        Assert.Equal(0, request.StatusCode);
        // DestinationPath is the full path, while DownloadedFileLocation below is relative to the
        // data directory; both carry the extension.
        Assert.Equal(Path.Combine(harness.DataDirectory, plain + ".mp4"), request.DestinationPath);
        Assert.Equal(plain + ".mp4", request.DownloadedFileLocation);
        Assert.True(File.Exists(request.DestinationPath));
        // The record's path can be worked out from the URL alone. It then tells which extension
        // the data file has, something the URL does not settle.
        var record = Cache.LoadFileMeta(plain + ".meta")!;
        Assert.Equal((1u, "video/mp4", ".mp4"), (record.fileVersion, record.mimeType, record.fileExtension));
        // The exact text is compared because the record is a file format: renaming or reordering
        // the lower-case fields changes what is written to disk.
        Assert.Equal("{\"fileVersion\":1,\"mimeType\":\"video/mp4\",\"fileExtension\":\".mp4\"}", File.ReadAllText(Path.Combine(harness.DataDirectory, plain + ".meta")));
    }

    [Fact]
    public void An_unknown_media_type_keeps_the_name_without_extension()
    {
        var server = new PlimmTestServer();
        server.Override("/blob", Reply.Bytes([9, 9, 9], "application/octet-stream"));
        using var harness = new CrossPromoHarness(server: server);

        var request = Download(harness, harness.Server.Url("blob"));

        var plain = AssetsUtility.TemporaryPathWithoutExtension(harness.Server.Url("blob"));
        Assert.Equal(Path.Combine(harness.DataDirectory, plain), request.DestinationPath);
        // The record exists and holds an empty extension, not null, so it can be appended to the
        // plain path as it is.
        Assert.Equal(string.Empty, Cache.LoadFileMeta(plain + ".meta")!.fileExtension);
    }

    [Fact]
    public void Downloading_again_after_the_file_went_missing_does_not_double_the_extension()
    {
        using var harness = new CrossPromoHarness();
        var url = harness.Server.Url("creatives/com.veltrix.harborhaul-poster.png");
        var first = Download(harness, url);
        // Only the data file goes; its record, which already names .png, stays. The second
        // download therefore starts from a known extension and must not append it a second time.
        File.Delete(first.DestinationPath);

        var second = Download(harness, url);

        Assert.True(second.IsSuccessful);
        Assert.Equal(first.DestinationPath, second.DestinationPath);
        Assert.EndsWith(".png", second.DestinationPath, StringComparison.Ordinal);
        Assert.DoesNotContain(".png.png", string.Join(",", Directory.GetFiles(Path.Combine(harness.DataDirectory, "Temp"))), StringComparison.Ordinal);
        // Two requests show that a record without its data file does not count as cached.
        Assert.Equal(2, harness.Server.RequestsTo("/creatives/com.veltrix.harborhaul-poster.png").Count);
    }

    [Fact]
    public void A_cached_file_succeeds_inside_the_call_and_a_higher_version_is_up_to_date_with_a_warning()
    {
        using var harness = new CrossPromoHarness();
        var url = harness.Server.Url("creatives/com.veltrix.harborhaul-still.png");
        var assets = Core.GetService<IAssetsService>()!;
        var version2 = 0;
        assets.DownloadTemporaryResource(url, 2, null, _ => version2++, _ => { });
        Assert.True(harness.RunUntil(() => version2 == 1));

        IAssetFileDownloadRequest? atOnce = null;
        var progress = new List<float>();
        // Version 1 is asked for while version 2 is cached. Nothing is run before the checks, so
        // the callbacks have come before the method returned; callers must be ready for that.
        assets.DownloadTemporaryResource(url, 1, progress.Add, r => atOnce = r, _ => { });

        Assert.NotNull(atOnce);
        // A cached file reports its progress once, as complete.
        Assert.Equal([1f], progress);
        Assert.True(assets.IsTemporaryResourceUpToDate(url, 1));
        Assert.Contains($"Cached resource for URL '{url}' version is higher than required. It can cause unexpected error in future updates.", harness.Log.Warnings);
        Assert.Single(harness.Server.RequestsTo("/creatives/com.veltrix.harborhaul-still.png"));
    }

    /// <summary>
    /// On Unix, .NET reads "/relative/a.png" as an absolute file address, so being absolute is not
    /// enough: the scheme has to be looked at as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://cdn.example/a.png")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/a.png")]
    public void Only_http_and_https_addresses_are_downloaded(string url)
    {
        using var harness = new CrossPromoHarness();
        var failed = 0;
        IAssetFileDownloadRequest? given = null;

        var request = Core.GetService<IAssetsService>()!.DownloadTemporaryResource(url, 1, null, _ => Assert.Fail("succeeded"), r =>
        {
            failed++;
            given = r;
        });

        // A refused address starts nothing: the method returns null, and the failed callback comes
        // once, inside the call and with null, so a handler must not assume it gets a request.
        Assert.Null(request);
        Assert.Equal(1, failed);
        Assert.Null(given);
        Assert.Contains($"Invalid url `{url}`.", harness.Log.Errors);
    }

    [Fact]
    public void Listing_a_folder_gives_each_recorded_data_file_and_strips_only_the_final_meta()
    {
        using var harness = new CrossPromoHarness();
        var temp = Path.Combine(harness.DataDirectory, "Temp");
        Directory.CreateDirectory(temp);
        // The name holds ".meta" in the middle as well. Stripping every occurrence from the
        // record's name would give my.poster_7, which does not exist.
        File.WriteAllBytes(Path.Combine(temp, "my.meta.poster_7.png"), [1]);
        Cache.SaveFileMeta(new AssetMetadata(1, "image/png", ".png"), "Temp/my.meta.poster_7.meta");
        // A data file without a record and an empty record without a data file: neither is to be
        // listed.
        File.WriteAllText(Path.Combine(temp, "stray.bin"), "x");
        File.WriteAllText(Path.Combine(temp, "empty.meta"), string.Empty);

        Assert.Equal(["Temp/my.meta.poster_7.png"], Cache.GetFilesInDirectory("Temp"));
        // A folder that does not exist lists as empty and does not throw.
        Assert.Empty(Cache.GetFilesInDirectory("Missing"));
    }

    [Fact]
    public void Deleting_a_temporary_file_removes_its_record_and_empty_folders_but_never_the_data_folder()
    {
        using var harness = new CrossPromoHarness();
        var temp = Path.Combine(harness.DataDirectory, "Temp");
        Directory.CreateDirectory(temp);
        File.WriteAllBytes(Path.Combine(temp, "abc_1099313834.mp4"), [1]);
        Cache.SaveFileMeta(new AssetMetadata(1, "video/mp4", ".mp4"), "Temp/abc_1099313834.meta");

        // The path is given with .mp4 although the record is named without it, so the extension
        // has to be taken off to find the record. Temp is then empty and goes too, and the climb
        // stops at the data directory.
        Cache.DeleteFile("Temp/abc_1099313834.mp4", deleteEmptyParentDirectories: true);

        Assert.False(Directory.Exists(temp));
        Assert.True(Directory.Exists(harness.DataDirectory));
        // Paths that lead out of the data directory are refused with an exception, also when they
        // first enter Temp and climb out from there.
        Assert.Throws<ArgumentException>(() => Cache.DeleteFile("../outside.txt", true));
        Assert.Throws<ArgumentException>(() => Cache.ContainsFile("Temp/../../outside.txt"));
    }

    [Fact]
    public void A_damaged_record_counts_as_no_record_and_the_file_is_fetched_again()
    {
        using var harness = new CrossPromoHarness();
        var url = harness.Server.Url("creatives/com.veltrix.harborhaul-poster.png");
        var first = Download(harness, url);
        var plain = AssetsUtility.TemporaryPathWithoutExtension(url);
        // Cuts the JSON off in the middle of a string, as an interrupted write would, while the
        // picture itself stays in place.
        File.WriteAllText(Path.Combine(harness.DataDirectory, plain + ".meta"), "{\"fileVersion\":1,\"mimeType\":\"ima");

        // Unreadable JSON gives no path and "not up to date" instead of an exception, so the next
        // download simply writes the file and its record again.
        Assert.Null(Cache.GetCachedFilePathForUrl(url, 1, out var upToDate));
        Assert.False(upToDate);
        var second = Download(harness, url);

        Assert.True(second.IsSuccessful);
        Assert.Equal(first.DestinationPath, second.DestinationPath);
        Assert.Equal(".png", Cache.LoadFileMeta(plain + ".meta")!.fileExtension);
    }

    [Fact]
    public void A_record_naming_a_foreign_extension_cannot_move_the_file_elsewhere()
    {
        using var harness = new CrossPromoHarness();
        var temp = Path.Combine(harness.DataDirectory, "Temp");
        Directory.CreateDirectory(temp);
        // Appended unchecked, this extension would give Temp/abc_1099313834/../../prefs.json,
        // which is prefs.json in the data directory itself.
        File.WriteAllText(Path.Combine(temp, "abc_1099313834.meta"), "{\"fileVersion\":1,\"mimeType\":\"x\",\"fileExtension\":\"/../../prefs.json\"}");

        Assert.Equal("Temp/abc_1099313834", AssetsUtility.GetTemporaryCachePathForUrl("abc", out var record));
        // The record is still returned, but with its extension emptied, so the path above stays
        // the plain one.
        Assert.Equal(string.Empty, record!.fileExtension);
    }

    /// <summary>
    /// Downloads version 1 of the URL and waits for either callback, so the caller has to check
    /// IsSuccessful. A refused address fails with null, which leaves "done" unset and ends here as
    /// a download that did not end.
    /// </summary>
    private static IAssetFileDownloadRequest Download(CrossPromoHarness harness, string url)
    {
        IAssetFileDownloadRequest? done = null;
        Core.GetService<IAssetsService>()!.DownloadTemporaryResource(url, 1, null, r => done = r, r => done = r);
        Assert.True(harness.RunUntil(() => done is not null), "the download did not end");
        return done!;
    }
}

/*
 * Runs download requests against a loopback HTTP server and checks the status code, the error
 * text, the order of events and what is left on disk. Where a transfer is awaited, Download
 * attaches the recorder, starts the request and waits for Executed, which follows success and
 * failure alike. Refusals decided before a transfer use Record alone and read the events straight
 * after StartDownload returns. The time-out tests swap in a manual clock and advance it
 * themselves, so real time only lets background work catch up. A few tests skip the server and
 * call the naming and disk-error helpers directly.
 */
using Veltrix.Utilities;
using FrameworkApplication = Veltrix.Utilities.Application;

namespace Veltrix.Tests.Utilities;

public sealed class FileDownloadRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each row of a theory gets its own
    /// server, port and empty directory.
    /// </summary>
    private readonly LoopbackHttpServer _server = new();
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvane-downloads-").FullName;

    public FileDownloadRequestTests() => TestRuntime.Begin();

    public void Dispose()
    {
        // The server stops before the directory goes, so connections it still holds open are
        // cancelled before the tree is deleted.
        _server.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// The expected number is the request's own code, not the HTTP status: 404, 302 and 600 all
    /// become 400, 503 becomes 500, and a connection closed in mid-body becomes 1. The "status/100"
    /// path is answered with 600, which is why its message names that number.
    /// </summary>
    [Theory]
    [InlineData("files/hello.txt", 0, null)]
    [InlineData("status/404", 400, "The remote server returned an error: (404) Not Found.")]
    [InlineData("status/503", 500, "The remote server returned an error: (503) Service Unavailable.")]
    [InlineData("status/302", 400, "The remote server returned an error: (302) Found.")]
    [InlineData("status/100", 400, "The remote server returned an error: (600) Odd.")]
    [InlineData("drop", 1, "The response ended prematurely")]
    public async Task Status_maps_to_codes_and_failures_leave_no_file(string path, int code, string? error)
    {
        // The "out" folder is not created here. GetFiles at the end throws on a missing folder, so
        // the request has to create it even in the rows that fail.
        var destination = Path.Combine(_directory, "out", "file.bin");
        var (request, events) = await Download(new FileDownloadRequest(_server.Url(path), destination));

        Assert.True(request.Completed);
        Assert.Equal(code, request.StatusCode);
        if (error is null)
        {
            Assert.Null(request.Error);
        }
        else
        {
            // Compared as a prefix, because the "drop" row gives only the beginning of a message
            // whose remainder is not fixed here.
            Assert.StartsWith(error, request.Error, StringComparison.Ordinal);
        }

        if (code == 0)
        {
            Assert.Equal(["Succeded", "Executed"], events);
            Assert.Equal("hello world", File.ReadAllText(destination));
            Assert.Equal(1f, request.DownloadProgress);
        }
        else
        {
            Assert.Equal(["Failed", "Executed"], events);
            Assert.False(File.Exists(destination));
        }

        // The pattern matches the suffix a partial file carries while it is being written; it must
        // be gone after success as well as after failure.
        Assert.Empty(Directory.GetFiles(Path.Combine(_directory, "out"), "*.download"));
    }

    [Fact]
    public async Task Progress_rises_to_one_for_a_large_body()
    {
        var destination = Path.Combine(_directory, "big.bin");
        var request = new FileDownloadRequest(_server.Url("big.bin"), destination);
        var reports = new List<float>();
        request.DownloadProgressChangedTo += p =>
        {
            // Progress handlers may run on a transfer thread, so the list is locked here and again
            // where the test reads it.
            lock (reports)
            {
                reports.Add(p);
            }
        };

        await Download(request);

        Assert.Equal(0, request.StatusCode);
        Assert.Equal(LoopbackHttpServer.BigBody, File.ReadAllBytes(destination));
        lock (reports)
        {
            Assert.NotEmpty(reports);
            Assert.Equal(1f, reports[^1]);
            // A list equals its own sorted copy only if it never falls. Equal neighbours pass, so
            // the same value may be reported twice.
            Assert.Equal(reports.OrderBy(p => p), reports);
        }
    }

    [Fact]
    public async Task Cancel_mid_transfer_fails_with_401_and_deletes_the_partial_file()
    {
        var destination = Path.Combine(_directory, "trickle.bin");
        var request = new FileDownloadRequest(_server.Url("trickle"), destination);
        // The server sends 10 of 1000 promised bytes and then holds the connection open, so the
        // first progress event is what triggers the cancel. CancelDownload therefore has to work
        // when called from inside one of the request's own handlers.
        request.DownloadProgressChanged += request.CancelDownload;
        var (_, events) = await Download(request);

        Assert.Equal(401, request.StatusCode);
        Assert.Equal("Request has been cancelled.", request.Error);
        Assert.Equal(["Failed", "Executed"], events);
        // The whole directory is listed without a pattern, which covers the final name and the
        // temporary one together.
        Assert.Empty(Directory.GetFiles(_directory));
    }

    [Fact]
    public async Task An_existing_destination_is_refused_at_once_unless_overwriting()
    {
        var destination = Path.Combine(_directory, "taken.txt");
        File.WriteAllText(destination, "mine");
        var request = new FileDownloadRequest(_server.Url("files/hello.txt"), destination);
        var events = Record(request);

        // Nothing is awaited: an occupied destination is refused inside StartDownload, so both
        // events are already recorded when it returns.
        request.StartDownload();

        Assert.Equal(["Failed", "Executed"], events);
        Assert.Equal(102, request.StatusCode);
        Assert.Equal($"Destination target file ({destination}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.", request.Error);
        Assert.Equal("mine", File.ReadAllText(destination));

        var overwrite = new FileDownloadRequest(_server.Url("files/hello.txt"), destination) { OverwriteIfExists = true };
        await Download(overwrite);
        Assert.Equal(0, overwrite.StatusCode);
        Assert.Equal("hello world", File.ReadAllText(destination));
    }

    /// <summary>
    /// The last path segment is unescaped and then reduced to a bare name. "..%2F..%2Fevil.sh"
    /// becomes "../../evil.sh" and keeps "evil.sh"; "c%3A%5Cwin.ini" becomes "c:\win.ini" and keeps
    /// "win.ini", so a backslash separates too. Where no usable name is left, as with ".." or an
    /// empty path, "download" is used. A query is not part of the name.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/b/report.json?x=1", "report.json")]
    [InlineData("http://h/a/..%2F..%2Fevil.sh", "evil.sh")]
    [InlineData("http://h/a/%2E%2E", "download")]
    [InlineData("http://h/", "download")]
    [InlineData("http://h/a/c%3A%5Cwin.ini", "win.ini")]
    public void A_name_taken_from_the_url_stays_inside_the_target_directory(string url, string name)
    {
        // Must be set before the request is built: DestinationPath is read here without a start,
        // so the constructor has already resolved it.
        FrameworkApplication.PersistentDataPath = _directory;
        var request = new FileDownloadRequest(url, FileUtility.TargetDirectory.PersistentDataPath);
        Assert.Equal(Path.Combine(_directory, name), request.DestinationPath);
    }

    /// <summary>
    /// The three bodies pass the limit of 256 * 1024 = 262144 bytes in different ways. "big.bin"
    /// announces 300,000 bytes, "unbounded" announces no length and sends 4 MB, and "gzip-bomb"
    /// announces a small packed length that only exceeds the limit once unpacked. A check of
    /// Content-Length alone would miss the last two.
    /// </summary>
    [Theory]
    [InlineData("gzip-bomb")]
    [InlineData("unbounded")]
    [InlineData("big.bin")]
    public async Task A_body_past_the_size_limit_is_refused_and_nothing_kept(string path)
    {
        var destination = Path.Combine(_directory, "limited", "file.bin");
        var request = new FileDownloadRequest(_server.Url(path), destination) { MaximumBytes = 256 * 1024 };
        // The default is read from a second request, since the one under test overrides it.
        Assert.Equal(FileDownloadRequest.DefaultMaximumBytes, new FileDownloadRequest(_server.Url(path), destination).MaximumBytes);

        var (_, events) = await Download(request);

        Assert.Equal(["Failed", "Executed"], events);
        Assert.Equal(100, request.StatusCode);
        Assert.Equal("The download is larger than its limit of 262144 bytes.", request.Error);
        Assert.Empty(Directory.GetFiles(Path.Combine(_directory, "limited")));
    }

    /// <summary>
    /// The watchdog on a manual clock woken every 500 ms: a server that never answers is cut by the
    /// 1 s time-out (at the wake after it at the latest); one that sends a byte before every wake
    /// keeps the time-out from firing and is cut by the 2 s deadline instead, at the first wake past it.
    /// </summary>
    [Theory]
    [InlineData("stall", 1000, 1500)]
    [InlineData("drip", 2001, 2500)]
    public async Task An_idle_transfer_is_cut_at_its_time_out_and_a_trickle_at_its_deadline_with_code_2(string path, int earliest, int latest)
    {
        var clock = new ManualTimeProvider();
        var started = clock.GetUtcNow();
        var destination = Path.Combine(_directory, path + ".bin");
        var request = new FileDownloadRequest(_server.Url(path), destination, timeout: 1000) { Deadline = 2000, Clock = clock };
        Assert.Equal(FileDownloadRequest.DefaultDeadline, new FileDownloadRequest(_server.Url(path), destination).Deadline);
        Assert.Equal(60000, new FileDownloadRequest(_server.Url(path), destination).Timeout);
        var events = Record(request);
        var bytes = 0;
        // Counts progress events rather than bytes. They stand for bytes here because the drip
        // server flushes single bytes 200 ms apart.
        request.DownloadProgressChanged += () => Interlocked.Increment(ref bytes);
        // Continuations run asynchronously so that the test does not resume on the thread that is
        // still raising Failed, ahead of Executed.
        var ended = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Failed += () => ended.TrySetResult(clock.GetUtcNow() - started);

        request.StartDownload();
        // Twenty wakes of 500 ms allow 10 s of manual time, well past both limits, and the loop
        // stops as soon as the request has failed.
        for (var wakes = 0; wakes < 20 && !ended.Task.IsCompleted; wakes++)
        {
            if (path == "drip")
            {
                // Real time only to let the next byte land; the verdict reads the manual clock alone.
                var seen = Volatile.Read(ref bytes);
                await WaitFor(() => Volatile.Read(ref bytes) > seen || ended.Task.IsCompleted);
            }

            clock.Advance(TimeSpan.FromMilliseconds(FileDownloadRequest.WatchdogIntervalMilliseconds));
        }

        var at = await ended.Task.WaitAsync(TimeSpan.FromSeconds(15));
        // Failed completes the wait above before Executed is raised, so the second event may still
        // be on its way.
        await WaitFor(() => events.Count == 2);
        Assert.Equal(["Failed", "Executed"], events);
        Assert.Equal((2, "Request timed out."), (request.StatusCode, request.Error));
        Assert.InRange(at.TotalMilliseconds, earliest, latest);
        // Compares two truth values: the drip must have reported at least 5 times and the stall
        // fewer. The drip waits for a new report before each advance, and the first wake past 2000
        // ms is the fifth, at 2500 ms, so five reports come before it.
        Assert.Equal(path == "drip", Volatile.Read(ref bytes) >= 5);
        // Polled rather than checked once, so that a deletion landing shortly after the events
        // still passes.
        await WaitFor(() => Directory.GetFiles(_directory).Length == 0);
        Assert.Empty(Directory.GetFiles(_directory));
    }

    /// <summary>
    /// The machine's date set an hour on or back while a server stalls: the 1 s time-out still counts
    /// the time that passed, not the dates. Read as dates, the jump forward cut the transfer at the
    /// first wake and the jump back kept it alive for an hour.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(-60)]
    public async Task A_change_of_the_machines_date_neither_cuts_nor_stretches_the_idle_time_out(int minutes)
    {
        var clock = new ManualTimeProvider();
        // Elapsed time is taken from the timestamp, which measures time passed; the difference of
        // two dates would include the hour that SetDate adds or removes.
        var started = clock.GetTimestamp();
        var request = new FileDownloadRequest(_server.Url("stall"), Path.Combine(_directory, "stall.bin"), timeout: 1000) { Clock = clock };
        var events = Record(request);
        var ended = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Failed += () => ended.TrySetResult(clock.GetElapsedTime(started));

        request.StartDownload();
        // The date moves after the start, so whatever the request noted at its start predates the
        // jump.
        clock.SetDate(clock.GetUtcNow().AddMinutes(minutes));
        for (var wakes = 0; wakes < 8 && !ended.Task.IsCompleted; wakes++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(FileDownloadRequest.WatchdogIntervalMilliseconds));
        }

        var at = await ended.Task.WaitAsync(TimeSpan.FromSeconds(15));
        await WaitFor(() => events.Count == 2);
        Assert.Equal((2, "Request timed out."), (request.StatusCode, request.Error));
        Assert.InRange(at.TotalMilliseconds, 1000, 1500);
    }

    /// <summary>Waits (up to 10 s of real time, which only a stuck machine reaches) until <paramref name="condition"/> holds.</summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        // Reaching the limit returns normally instead of throwing, so callers must still assert
        // the condition they waited for.
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < limit)
        {
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Text that is not an absolute address gives the general 400, while a well-formed address with
    /// another scheme gives 402.
    /// </summary>
    public static TheoryData<string, int, string> RefusedAddresses => new()
    {
        { "file:///etc/passwd", 402, "Only http and https addresses can be downloaded." },
        { "ftp://127.0.0.1/x.bin", 402, "Only http and https addresses can be downloaded." },
        { "not an address", 400, "Invalid web request: 'not an address' is not an absolute address." },
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void An_address_that_is_not_http_is_refused_with_its_own_code(string url, int code, string error)
    {
        var request = new FileDownloadRequest(url, Path.Combine(_directory, "x.bin"));
        var events = Record(request);

        request.StartDownload();

        Assert.Equal(["Failed", "Executed"], events);
        Assert.Equal((code, error), (request.StatusCode, request.Error));
        Assert.Equal("Only http and https addresses can be downloaded.", FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.UnsupportedScheme));
    }

    [Theory]
    [InlineData("../../escape.txt")]
    [InlineData("cache/../../escape.txt")]
    public void A_caller_chosen_path_never_leaves_its_target_folder(string relative)
    {
        // The target lies two levels down so that both escapes stay inside the temporary directory
        // and are removed with it. "../../escape.txt" resolves to the directory itself, and
        // "cache/../../escape.txt" climbs out of cache/cache to end in "a".
        var folder = Path.Combine(_directory, "a", "cache");
        Directory.CreateDirectory(folder);
        FrameworkApplication.TemporaryCachePath = folder;
        // Overwriting is allowed, so the refusal can only come from the location and not from an
        // existing file.
        var request = new FileDownloadRequest(_server.Url("files/hello.txt"), relative, FileUtility.TargetDirectory.Cache) { OverwriteIfExists = true };
        var events = Record(request);

        request.StartDownload();

        Assert.Equal(["Failed", "Executed"], events);
        Assert.Equal(100, request.StatusCode);
        Assert.StartsWith($"The destination ({request.DestinationPath}) lies outside its folder ({folder})", request.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(request.DestinationPath));
    }

    [Fact]
    public async Task A_download_is_never_written_beside_the_save_but_may_go_into_a_subfolder()
    {
        var saves = Path.Combine(_directory, "saves");
        Directory.CreateDirectory(saves);
        File.WriteAllText(Path.Combine(saves, "prefs.json"), "the save");
        FrameworkApplication.PersistentDataPath = saves;

        // The same forbidden file is reached in two ways: a name taken from the URL, and a full
        // path given by the caller. Overwriting is on in both, so the folder rule must hold even
        // then.
        var byName = new FileDownloadRequest(_server.Url("named/prefs.json"), FileUtility.TargetDirectory.PersistentDataPath) { OverwriteIfExists = true };
        var byPath = new FileDownloadRequest(_server.Url("named/x"), Path.Combine(saves, "prefs.json")) { OverwriteIfExists = true };
        foreach (var request in new[] { byName, byPath })
        {
            var events = Record(request);
            request.StartDownload();
            Assert.Equal(["Failed", "Executed"], events);
            Assert.Equal(100, request.StatusCode);
            Assert.Equal($"Downloads are never saved in the folder that holds the game's save ({saves}); nothing was downloaded.", request.Error);
        }

        Assert.Equal("the save", File.ReadAllText(Path.Combine(saves, "prefs.json")));
        // The rule covers the save folder itself, not what lies below it; "Temp" does not exist
        // yet and is created by the download.
        var (cached, _) = await Download(new FileDownloadRequest(_server.Url("named/creative.png"), "Temp/creative.png", FileUtility.TargetDirectory.PersistentDataPath));
        Assert.Equal(0, cached.StatusCode);
        Assert.Equal("named", File.ReadAllText(Path.Combine(saves, "Temp", "creative.png")));
    }

    /// <summary>
    /// The escaped characters are dropped without a replacement. Left in, the first would make a
    /// viewer draw the rest backwards, so that a name ending in ".exe" appears to end in ".png".
    /// </summary>
    [Theory]
    [InlineData("http://h/invoice%E2%80%AEgnp.exe", "invoicegnp.exe")]
    [InlineData("http://h/a%E2%80%8Fb%E2%81%A6c.txt", "abc.txt")]
    public void A_name_from_the_url_loses_its_bidirectional_controls(string url, string name) =>
        Assert.Equal(name, FileDownloadRequest.SafeFileNameFromUrl(url));

    [Theory]
    [InlineData("a", ".png")]
    [InlineData("图", ".mp4")]
    [InlineData("😀", "")]
    public void A_long_name_from_the_url_is_cut_to_the_file_systems_limit_keeping_its_extension(string repeated, string extension)
    {
        var name = FileDownloadRequest.SafeFileNameFromUrl("http://h/" + Uri.EscapeDataString(string.Concat(Enumerable.Repeat(repeated, 300)) + extension));

        // The limit of 255 counts UTF-8 bytes and includes ".download", which leaves 246 for the
        // name. With ".mp4" that is 242 bytes, or 80 characters of 3 bytes, 253 in total; the
        // lower bound of 240 allows for such remainders but catches a needlessly short cut.
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(name + ".download"), 240, 255);
        // Rebuilds the name from whole repeats. The emoji takes two UTF-16 units, so a cut through
        // the middle of the pair would not match.
        Assert.Equal(string.Concat(Enumerable.Repeat(repeated, (name.Length - extension.Length) / repeated.Length)) + extension, name);
    }

    [Fact]
    public void Disk_full_is_recognised_from_the_platform_error()
    {
        // The cast needs unchecked because the constant is larger than int.MaxValue and would not
        // compile otherwise.
        Assert.True(FileDownloadRequest.IsDiskFull(new IOException("full", unchecked((int)0x80070070))));
        Assert.True(FileDownloadRequest.IsDiskFull(new IOException("full", unchecked((int)0x80070027))));
        Assert.False(FileDownloadRequest.IsDiskFull(new IOException("other", unchecked((int)0x80070005))));
        if (!File.Exists("/dev/full"))
        {
            return; // Only Linux has a device that is always full.
        }

        var error = Assert.ThrowsAny<IOException>(() =>
        {
            using var stream = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            stream.Write(new byte[4096]);
            // Pushes out anything the stream has buffered, so the device's error appears inside
            // the lambda.
            stream.Flush();
        });
        Assert.True(FileDownloadRequest.IsDiskFull(error));
    }

    /// <summary>
    /// Kept synchronous because an await could resume on another thread, which would not be the one
    /// recorded as the main thread.
    /// </summary>
    [Fact]
    public void Events_can_be_handed_to_the_main_thread()
    {
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
        var destination = Path.Combine(_directory, "main.txt");
        var request = new FileDownloadRequest(_server.Url("files/hello.txt"), destination) { DispatchEventsInMainThread = true };
        var threads = new List<bool>();
        request.Executed += () => threads.Add(ThreadUtility.IsMainThread);
        request.StartDownload();

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The events run only while the queue is drained, so sleeping alone would never see them.
        // The handler then runs on this thread, and the list needs no lock.
        while (threads.Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            ThreadUtility.InvokeAwaitingCallbacks();
        }

        Assert.Equal([true], threads);
        ThreadUtility.Reset();
    }

    /// <summary>
    /// Call this before StartDownload, since a refusal raises its events inside that call and later
    /// handlers would miss them.
    /// </summary>
    private static List<string> Record(FileDownloadRequest request)
    {
        var events = new List<string>();
        request.Succeded += () => events.Add("Succeded");
        request.Failed += () => events.Add("Failed");
        request.Executed += () => events.Add("Executed");
        return events;
    }

    private static async Task<(FileDownloadRequest Request, List<string> Events)> Download(FileDownloadRequest request)
    {
        var events = Record(request);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Attached after Record's handlers, and delegates run in the order they were added, so
        // "Executed" is in the list before the wait ends. SetResult throws on a second call, so a
        // repeated Executed would not pass unnoticed here.
        request.Executed += done.SetResult;
        request.StartDownload();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(15));
        return (request, events);
    }
}

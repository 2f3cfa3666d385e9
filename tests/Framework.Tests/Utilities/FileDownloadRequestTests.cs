using Tolvane.Framework.Utilities;
using FrameworkApplication = Tolvane.Framework.Utilities.Application;

namespace Tolvane.Framework.Tests.Utilities;

public sealed class FileDownloadRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvane-downloads-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Theory]
    [InlineData("files/hello.txt", 0, null)]
    [InlineData("status/404", 400, "The remote server returned an error: (404) Not Found.")]
    [InlineData("status/503", 500, "The remote server returned an error: (503) Service Unavailable.")]
    [InlineData("status/302", 400, "The remote server returned an error: (302) Found.")]
    [InlineData("status/100", 400, "The remote server returned an error: (600) Odd.")]
    [InlineData("drop", 1, "The response ended prematurely")]
    public async Task Status_maps_to_codes_and_failures_leave_no_file(string path, int code, string? error)
    {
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
            Assert.Equal(reports.OrderBy(p => p), reports);
        }
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_with_code_2()
    {
        var destination = Path.Combine(_directory, "stall.bin");
        var started = DateTime.UtcNow;
        var (request, events) = await Download(new FileDownloadRequest(_server.Url("stall"), destination, timeout: 1000));

        Assert.Equal(2, request.StatusCode);
        Assert.Equal("Request timed out.", request.Error);
        Assert.Equal(["Failed", "Executed"], events);
        Assert.InRange((DateTime.UtcNow - started).TotalMilliseconds, 900, 5000);
        Assert.False(File.Exists(destination));
        Assert.Equal(60000, new FileDownloadRequest(_server.Url("stall"), destination).Timeout);
    }

    [Fact]
    public async Task Cancel_mid_transfer_fails_with_401_and_deletes_the_partial_file()
    {
        var destination = Path.Combine(_directory, "trickle.bin");
        var request = new FileDownloadRequest(_server.Url("trickle"), destination);
        request.DownloadProgressChanged += request.CancelDownload;
        var (_, events) = await Download(request);

        Assert.Equal(401, request.StatusCode);
        Assert.Equal("Request has been cancelled.", request.Error);
        Assert.Equal(["Failed", "Executed"], events);
        Assert.Empty(Directory.GetFiles(_directory));
    }

    [Fact]
    public async Task An_existing_destination_is_refused_at_once_unless_overwriting()
    {
        var destination = Path.Combine(_directory, "taken.txt");
        File.WriteAllText(destination, "mine");
        var request = new FileDownloadRequest(_server.Url("files/hello.txt"), destination);
        var events = Record(request);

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

    [Theory]
    [InlineData("http://h/a/b/report.json?x=1", "report.json")]
    [InlineData("http://h/a/..%2F..%2Fevil.sh", "evil.sh")]
    [InlineData("http://h/a/%2E%2E", "download")]
    [InlineData("http://h/", "download")]
    [InlineData("http://h/a/c%3A%5Cwin.ini", "win.ini")]
    public void A_name_taken_from_the_url_stays_inside_the_target_directory(string url, string name)
    {
        FrameworkApplication.PersistentDataPath = _directory;
        var request = new FileDownloadRequest(url, FileUtility.TargetDirectory.PersistentDataPath);
        Assert.Equal(Path.Combine(_directory, name), request.DestinationPath);
    }

    [Fact]
    public void Disk_full_is_recognised_from_the_platform_error()
    {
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
            stream.Flush();
        });
        Assert.True(FileDownloadRequest.IsDiskFull(error));
    }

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
        while (threads.Count == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            ThreadUtility.InvokeAwaitingCallbacks();
        }

        Assert.Equal([true], threads);
        ThreadUtility.Reset();
    }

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
        request.Executed += done.SetResult;
        request.StartDownload();
        await done.Task.WaitAsync(TimeSpan.FromSeconds(15));
        return (request, events);
    }
}

using System.Globalization;
using System.Text;

namespace Veltrix.Utilities;

/// <summary>
/// Downloads one file. Created → <see cref="StartDownload"/> → completed (succeeded or failed);
/// <see cref="Executed"/> is raised last on every end. Events come on worker threads unless
/// <see cref="DispatchEventsInMainThread"/> is set, in which case they go through the main-thread queue.
/// A watchdog wakes every 500 ms (a timer, so no thread waits for it) and ends a transfer that
/// reported no progress for longer than the time-out, or that has run past its <see cref="Deadline"/> (code 2). A body past
/// <see cref="MaximumBytes"/> is refused (code 100). A failed, timed-out or cancelled transfer leaves
/// no partial file. Whatever the caller passes, a download is written only inside its target
/// folder, never in the folder that holds the game's save, and only from http or https (code 402).
/// </summary>
public sealed class FileDownloadRequest
{
    /// <summary>Milliseconds between watchdog checks.</summary>
    public const int WatchdogIntervalMilliseconds = 500;

    /// <summary>Default of <see cref="MaximumBytes"/>: 100 MiB, well above any creative or asset the game fetches.</summary>
    public const long DefaultMaximumBytes = 100L * 1024 * 1024;

    /// <summary>Default of <see cref="Deadline"/>: 10 minutes.</summary>
    public const int DefaultDeadline = 10 * 60 * 1000;

    /// <summary>Longest name taken from a URL, in UTF-8 bytes: the usual file-system limit of 255 less the ".download" of the partial file.</summary>
    public const int MaxFileNameBytes = 255 - 9;

    private readonly CoreWebClient _request = new();
    private readonly object _gate = new();
    private readonly string? _refusal;
    private int _finished;
    // Timestamps of Clock (monotonic): a change of the machine's date neither cuts nor stretches a transfer.
    private long _lastActivity;
    private long _started;
    private ITimer? _watchdog;

    /// <summary>Saves into <paramref name="destinationPath"/> resolved against <paramref name="targetDirectory"/>; a <paramref name="timeout"/> of 1 ms or more replaces the 60000 ms default.</summary>
    public FileDownloadRequest(string fileUrl, string destinationPath, FileUtility.TargetDirectory targetDirectory = FileUtility.TargetDirectory.Global, int timeout = 0)
    {
        ArgumentNullException.ThrowIfNull(fileUrl);
        ArgumentNullException.ThrowIfNull(destinationPath);
        FileUrl = fileUrl;
        DestinationPath = Path.GetFullPath(FileUtility.GetGlobalPathToFile(destinationPath, targetDirectory));
        _request.Timeout = timeout;
        DispatchEventsInMainThread = DispatchEventsToMainThreadByDefault;
        var folder = FileUtility.GetBaseDirectory(targetDirectory);
        if (folder.Length > 0 && !IsInside(DestinationPath, Path.GetFullPath(folder)))
        {
            _refusal = $"The destination ({DestinationPath}) lies outside its folder ({Path.GetFullPath(folder)}); nothing was downloaded.";
        }
    }

    /// <summary>Saves under the file name taken from the URL, reduced to a safe name inside <paramref name="targetDirectory"/>.</summary>
    public FileDownloadRequest(string fileUrl, FileUtility.TargetDirectory targetDirectory, int timeout = 0)
        : this(fileUrl, SafeFileNameFromUrl(fileUrl), targetDirectory, timeout)
    {
    }

    /// <summary>Whether new requests hand their events to the main thread.</summary>
    public static bool DispatchEventsToMainThreadByDefault { get; set; }

    /// <summary>Progress 0..1.</summary>
    public event Action<float>? DownloadProgressChangedTo;

    public event Action? DownloadProgressChanged;

    public event Action? Succeded;

    public event Action? Failed;

    public event Action? Executed;

    public string FileUrl { get; }

    /// <summary>Absolute path of the file written.</summary>
    public string DestinationPath { get; }

    public float DownloadProgress { get; private set; }

    public bool OverwriteIfExists { get; set; }

    public bool Completed { get; private set; }

    public string? Error { get; private set; }

    /// <summary>A <see cref="FileDownloaderStatusCode"/> value.</summary>
    public int StatusCode { get; private set; }

    public bool DispatchEventsInMainThread { get; set; }

    /// <summary>Media type the server gave the body (its Content-Type without parameters); none before the answer or without the header.</summary>
    public string? ResponseContentType => _request.ContentType;

    /// <summary>Milliseconds without progress after which the transfer ends with code 2.</summary>
    public int Timeout => _request.Timeout;

    /// <summary>Most bytes the saved file may have (after decompression); a larger body is refused and nothing kept. 0 or less: no limit.</summary>
    public long MaximumBytes { get; set; } = DefaultMaximumBytes;

    /// <summary>Milliseconds the whole transfer may take, however steadily it progresses (code 2 past it). 0 or less: no deadline.</summary>
    public int Deadline { get; set; } = DefaultDeadline;

    /// <summary>
    /// The clock of the watchdog, the time-out and the deadline, read as elapsed time (its timestamps,
    /// never its date); the assets service hands its own, tests a manual one.
    /// </summary>
    /// <value>The system's clock.</value>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// Order: refuse an address that is not http or https (402; one that does not parse, 400), a
    /// destination outside its folder or in the save's folder (100), an existing destination (102)
    /// unless overwriting; make the parent directory; queue the transfer on the thread pool with its watchdog.
    /// </summary>
    public void StartDownload()
    {
        if (!Uri.TryCreate(FileUrl, UriKind.Absolute, out var address))
        {
            FailRequest($"Invalid web request: '{FileUrl}' is not an absolute address.", FileDownloaderStatusCode.BadWebRequest);
            return;
        }

        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
        {
            FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.UnsupportedScheme)!, FileDownloaderStatusCode.UnsupportedScheme);
            return;
        }

        if (_refusal is not null)
        {
            FailRequest(_refusal, FileDownloaderStatusCode.FileSaveFailed);
            return;
        }

        if (Application.PersistentDataPath is { Length: > 0 } saves && SameFolder(Path.GetDirectoryName(DestinationPath), saves))
        {
            FailRequest($"Downloads are never saved in the folder that holds the game's save ({Path.GetFullPath(saves)}); nothing was downloaded.", FileDownloaderStatusCode.FileSaveFailed);
            return;
        }

        if (!OverwriteIfExists && File.Exists(DestinationPath))
        {
            FailRequest($"Destination target file ({DestinationPath}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.", FileDownloaderStatusCode.FileAlreadyExist);
            return;
        }

        try
        {
            FileUtility.CreateParent(DestinationPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailWithWorkerError(e);
            return;
        }

        Start();
    }

    /// <summary>Asks the transfer to stop; the request then fails with code 401.</summary>
    public void CancelDownload() => _request.CancelAsync();

    /// <summary>True for the "disk full" errors of Windows (0x70, 0x27) and of Unix (ENOSPC).</summary>
    internal static bool IsDiskFull(IOException error)
    {
        var code = error.HResult & 0xFFFF;
        if (code is 0x70 or 0x27)
        {
            return true;
        }

        const int enospc = 28;
        return !OperatingSystem.IsWindows() && (error.HResult == enospc || code == enospc);
    }

    /// <summary>
    /// The last path segment of the URL, unescaped, with anything that could leave the folder or break
    /// the name replaced, invisible formatting (a right-to-left override that would disguise the
    /// extension) dropped, and cut to <see cref="MaxFileNameBytes"/> keeping the extension.
    /// </summary>
    internal static string SafeFileNameFromUrl(string fileUrl)
    {
        var name = Uri.TryCreate(fileUrl, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath) : fileUrl;
        var slash = name.LastIndexOfAny(['/', '\\']);
        name = slash >= 0 ? name[(slash + 1)..] : name;
        var invalid = Path.GetInvalidFileNameChars();
        var builder = new StringBuilder(name.Length);
        foreach (var rune in name.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
            {
                continue;
            }

            var c = rune.IsBmp ? (char)rune.Value : '\0';
            builder.Append(Rune.IsControl(rune) || c is ':' or '\\' or '/' || (rune.IsBmp && Array.IndexOf(invalid, c) >= 0) ? "_" : rune.ToString());
        }

        name = Shorten(builder.ToString().Trim().Trim('.'), MaxFileNameBytes);
        return name.Length == 0 ? "download" : name;
    }

    /// <summary><paramref name="name"/> within <paramref name="maxBytes"/> UTF-8 bytes, cut between characters before its extension.</summary>
    private static string Shorten(string name, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(name) <= maxBytes)
        {
            return name;
        }

        var extension = Path.GetExtension(name);
        if (Encoding.UTF8.GetByteCount(extension) > maxBytes / 4)
        {
            extension = string.Empty;
        }

        var stem = name[..^extension.Length];
        var budget = maxBytes - Encoding.UTF8.GetByteCount(extension);
        var cut = new StringBuilder();
        var used = 0;
        foreach (var rune in stem.EnumerateRunes())
        {
            if (used + rune.Utf8SequenceLength > budget)
            {
                break;
            }

            cut.Append(rune.ToString());
            used += rune.Utf8SequenceLength;
        }

        return cut.ToString().TrimEnd('.', ' ') + extension;
    }

    private static StringComparison PathComparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    private static bool IsInside(string path, string folder) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, PathComparison);

    private static bool SameFolder(string? a, string b) =>
        a is not null && string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), PathComparison);

    /// <summary>Starts the transfer (on a worker) and the watchdog timer.</summary>
    private void Start()
    {
        try
        {
            _request.DownloadProgressChanged += OnProgress;
            _request.DownloadFileCompleted += OnCompleted;
            _request.MaximumBytes = MaximumBytes;
            _request.Clock = Clock;
            _started = Clock.GetTimestamp();
            Touch();
            var interval = TimeSpan.FromMilliseconds(WatchdogIntervalMilliseconds);
            lock (_gate)
            {
                _watchdog = Clock.CreateTimer(static state => ((FileDownloadRequest)state!).Watch(), this, interval, interval);
            }

            _request.DownloadFileAsync(new Uri(FileUrl), DestinationPath);
        }
        catch (Exception e)
        {
            StopWatchdog();
            FailWithWorkerError(e);
        }
    }

    /// <summary>One watchdog wake: ends a transfer idle past the time-out or running past the deadline.</summary>
    private void Watch()
    {
        if (Volatile.Read(ref _finished) != 0)
        {
            StopWatchdog();
            return;
        }

        var now = Clock.GetTimestamp();
        var idle = Clock.GetElapsedTime(Interlocked.Read(ref _lastActivity), now);
        var overdue = Deadline > 0 && Clock.GetElapsedTime(_started, now).TotalMilliseconds > Deadline;
        if (_request.IsBusy && (idle.TotalMilliseconds > _request.Timeout || overdue))
        {
            StopWatchdog();
            _request.DownloadProgressChanged -= OnProgress;
            _request.DownloadFileCompleted -= OnCompleted;
            _request.CancelAsync();
            FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout)!, FileDownloaderStatusCode.Timeout);
        }
    }

    private void StopWatchdog()
    {
        ITimer? watchdog;
        lock (_gate)
        {
            watchdog = _watchdog;
            _watchdog = null;
        }

        watchdog?.Dispose();
    }

    private void FailWithWorkerError(Exception e)
    {
        var io = e as IOException ?? e.InnerException as IOException;
        if (io is not null && IsDiskFull(io))
        {
            FailRequest("There is no space on the disk to download the file", FileDownloaderStatusCode.NoSpaceOnDisk);
        }
        else if (io is not null)
        {
            FailRequest($"Unhandled IO exception during file download.\n{io} ", FileDownloaderStatusCode.FileSaveFailed);
        }
        else
        {
            FailRequest($"Unhandled exception during file download.\n{e} ", FileDownloaderStatusCode.FileSaveFailed);
        }
    }

    private void Touch() => Interlocked.Exchange(ref _lastActivity, Clock.GetTimestamp());

    private void OnProgress(int percentage)
    {
        Touch();
        DownloadProgress = percentage / 100f;
        Raise(DownloadProgressChanged);
        var progress = DownloadProgress;
        var handlers = DownloadProgressChangedTo;
        if (handlers is not null)
        {
            Dispatch(() => handlers(progress));
        }
    }

    private void OnCompleted(Exception? error, bool cancelled, bool timedOut)
    {
        if (cancelled)
        {
            FailRequest("Request has been cancelled.", FileDownloaderStatusCode.WebRequestCanceled);
        }
        else if (timedOut)
        {
            FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout)!, FileDownloaderStatusCode.Timeout);
        }
        else if (error is DownloadTooLargeException tooLarge)
        {
            FailRequest(tooLarge.Message, FileDownloaderStatusCode.FileSaveFailed);
        }
        else if (error is DownloadSaveException save)
        {
            FailWithWorkerError(save.InnerException ?? save);
        }
        else if (error is not null)
        {
            FailRequest(error.Message, FileDownloaderStatusCode.AnalyzeHttpStatusCode(_request.StatusCode));
        }
        else if (Interlocked.Exchange(ref _finished, 1) == 0)
        {
            StopWatchdog();
            lock (_gate)
            {
                Completed = true;
                StatusCode = FileDownloaderStatusCode.Success;
                DownloadProgress = 1f;
            }

            Raise(Succeded);
            Raise(Executed);
        }
    }

    /// <summary>The first end wins: a late completion after the watchdog's time-out changes nothing.</summary>
    private void FailRequest(string message, int code)
    {
        if (Interlocked.Exchange(ref _finished, 1) != 0)
        {
            return;
        }

        StopWatchdog();
        lock (_gate)
        {
            Error = message;
            StatusCode = code == 0 ? FileDownloaderStatusCode.UnknownError : code;
            Completed = true;
        }

        Raise(Failed);
        Raise(Executed);
    }

    private void Raise(Action? handlers)
    {
        if (handlers is not null)
        {
            Dispatch(handlers);
        }
    }

    private void Dispatch(Action call)
    {
        if (DispatchEventsInMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(call);
        }
        else
        {
            call();
        }
    }
}

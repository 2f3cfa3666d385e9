namespace Tolvane.Framework.Utilities;

/// <summary>
/// Downloads one file. Created → <see cref="StartDownload"/> → completed (succeeded or failed);
/// <see cref="Executed"/> is raised last on every end. Events come on worker threads unless
/// <see cref="DispatchEventsInMainThread"/> is set, in which case they go through the main-thread queue.
/// A watchdog wakes every 500 ms and ends a transfer that reported no progress for longer than the
/// time-out (code 2). A failed, timed-out or cancelled transfer leaves no partial file.
/// </summary>
public sealed class FileDownloadRequest
{
    /// <summary>Milliseconds between watchdog checks.</summary>
    public const int WatchdogIntervalMilliseconds = 500;

    private readonly CoreWebClient _request = new();
    private readonly object _gate = new();
    private int _finished;
    private long _lastActivityTicks;

    /// <summary>Saves into <paramref name="destinationPath"/> resolved against <paramref name="targetDirectory"/>; a <paramref name="timeout"/> of 1 ms or more replaces the 60000 ms default.</summary>
    public FileDownloadRequest(string fileUrl, string destinationPath, FileUtility.TargetDirectory targetDirectory = FileUtility.TargetDirectory.Global, int timeout = 0)
    {
        ArgumentNullException.ThrowIfNull(fileUrl);
        ArgumentNullException.ThrowIfNull(destinationPath);
        FileUrl = fileUrl;
        DestinationPath = Path.GetFullPath(FileUtility.GetGlobalPathToFile(destinationPath, targetDirectory));
        _request.Timeout = timeout;
        DispatchEventsInMainThread = DispatchEventsToMainThreadByDefault;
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

    /// <summary>
    /// Order: refuse an existing destination (code 102) unless overwriting; make the parent directory;
    /// queue the transfer on the thread pool with its watchdog.
    /// </summary>
    public void StartDownload()
    {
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

        ThreadPool.QueueUserWorkItem(static state => ((FileDownloadRequest)state!).Work(), this);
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

    /// <summary>The last path segment of the URL, unescaped, with anything that could leave the folder or break the name replaced.</summary>
    internal static string SafeFileNameFromUrl(string fileUrl)
    {
        var name = Uri.TryCreate(fileUrl, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.AbsolutePath) : fileUrl;
        var slash = name.LastIndexOfAny(['/', '\\']);
        name = slash >= 0 ? name[(slash + 1)..] : name;
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Select(c => char.IsControl(c) || c is ':' or '\\' or '/' || Array.IndexOf(invalid, c) >= 0 ? '_' : c).ToArray();
        name = new string(chars).Trim().Trim('.');
        return name.Length == 0 ? "download" : name;
    }

    private void Work()
    {
        try
        {
            _request.DownloadProgressChanged += OnProgress;
            _request.DownloadFileCompleted += OnCompleted;
            Touch();
            _request.DownloadFileAsync(new Uri(FileUrl), DestinationPath);
            while (_request.IsBusy && Volatile.Read(ref _finished) == 0)
            {
                Thread.Sleep(WatchdogIntervalMilliseconds);
                var idle = TimeSpan.FromTicks(DateTime.UtcNow.Ticks - Interlocked.Read(ref _lastActivityTicks));
                if (_request.IsBusy && idle.TotalMilliseconds > _request.Timeout)
                {
                    _request.DownloadProgressChanged -= OnProgress;
                    _request.DownloadFileCompleted -= OnCompleted;
                    _request.CancelAsync();
                    FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout)!, FileDownloaderStatusCode.Timeout);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            FailWithWorkerError(e);
        }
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

    private void Touch() => Interlocked.Exchange(ref _lastActivityTicks, DateTime.UtcNow.Ticks);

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

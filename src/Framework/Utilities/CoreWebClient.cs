using System.Net;

namespace Veltrix.Utilities;

/// <summary>
/// Downloads one URL into a file over a shared <see cref="HttpClient"/>. The body goes to a
/// temporary file beside the destination that replaces it only when complete, and is deleted on
/// failure, time-out or cancel. Progress and completion are raised on thread-pool threads.
/// </summary>
public sealed class CoreWebClient
{
    public const int DefaultTimeout = 60000;

    private const int BufferSize = 81920;

    private static readonly HttpClient s_http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private int _timeout = DefaultTimeout;
    private CancellationTokenSource? _cancel;
    private volatile bool _busy;
    private volatile int _statusCode = 400;
    private volatile string? _contentType;

    /// <summary>Percentage 0..100 of the body received (0 while the length is unknown).</summary>
    public event Action<int>? DownloadProgressChanged;

    /// <summary>The error (none on success), whether it was cancelled, and whether the client's own time-out ended it.</summary>
    public event Action<Exception?, bool, bool>? DownloadFileCompleted;

    /// <summary>Milliseconds each request may wait for the response and for each read; values below 1 are ignored.</summary>
    /// <summary>The clock of the per-step time-out (tests drive a manual one).</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    public int Timeout
    {
        get => _timeout;
        set
        {
            if (value >= 1)
            {
                _timeout = value;
            }
        }
    }

    /// <summary>Most bytes of body (as written to disk, after any decompression) taken before the transfer is refused; 0 or less takes any size.</summary>
    public long MaximumBytes { get; set; }

    /// <summary>HTTP status of the last response; 400 when no response arrived.</summary>
    public int StatusCode => _statusCode;

    /// <summary>Media type of the last response's body (its Content-Type without parameters), or none.</summary>
    public string? ContentType => _contentType;

    public bool IsBusy => _busy;

    /// <summary>Starts the transfer and returns at once.</summary>
    public void DownloadFileAsync(Uri address, string fileName)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(fileName);
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
        {
            throw new NotSupportedException($"Only http and https addresses are downloaded, not '{address.Scheme}'.");
        }

        _cancel = new CancellationTokenSource();
        _busy = true;
        _ = Task.Run(() => TransferAsync(address, fileName, _cancel.Token));
    }

    public void CancelAsync() => _cancel?.Cancel();

    private async Task TransferAsync(Uri address, string fileName, CancellationToken cancel)
    {
        var temporary = fileName + ".download";
        Exception? error = null;
        var cancelled = false;
        var timedOut = false;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await WithTimeout(t => s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, t), cancel).ConfigureAwait(false);
            _statusCode = (int)response.StatusCode;
            _contentType = response.Content.Headers.ContentType?.MediaType;
            if (!response.IsSuccessStatusCode)
            {
                throw new HttpRequestException($"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.", null, response.StatusCode);
            }

            var length = response.Content.Headers.ContentLength;
            var limit = MaximumBytes;
            if (limit > 0 && length > limit)
            {
                throw new DownloadTooLargeException(limit);
            }

            await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            await using (var file = await SaveStep(() => Task.FromResult(new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))).ConfigureAwait(false))
            {
                var buffer = new byte[BufferSize];
                long received = 0;
                while (true)
                {
                    var read = await WithTimeout(t => body.ReadAsync(buffer, t).AsTask(), cancel).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    received += read;
                    if (limit > 0 && received > limit)
                    {
                        // A compressed answer or one without a length can grow without end: stop at the limit.
                        throw new DownloadTooLargeException(limit);
                    }

                    await SaveStep(async () =>
                    {
                        await file.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                        return true;
                    }).ConfigureAwait(false);

                    if (length is > 0 && received > length)
                    {
                        throw new IOException($"The server sent more than the {length} bytes it announced.");
                    }

                    DownloadProgressChanged?.Invoke(length is > 0 ? (int)(received * 100 / length.Value) : 0);
                }

                if (length is { } expected && received != expected)
                {
                    throw new IOException($"The connection closed after {received} of {expected} bytes.");
                }

                await SaveStep(async () =>
                {
                    await file.FlushAsync(cancel).ConfigureAwait(false);
                    return true;
                }).ConfigureAwait(false);
            }

            await SaveStep(() =>
            {
                File.Move(temporary, fileName, overwrite: true);
                return Task.FromResult(true);
            }).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (TimeoutException e)
        {
            timedOut = true;
            error = e;
        }
        catch (Exception e)
        {
            error = e is HttpRequestException { InnerException: IOException io } ? io : e;
        }
        finally
        {
            _busy = false;
        }

        if (error is not null || cancelled)
        {
            TryDelete(temporary);
        }

        DownloadFileCompleted?.Invoke(error, cancelled, timedOut);
    }

    /// <summary>Runs one step with <see cref="Timeout"/> as its limit; the limit ending it raises <see cref="TimeoutException"/>.</summary>
    private async Task<T> WithTimeout<T>(Func<CancellationToken, Task<T>> step, CancellationToken cancel)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMilliseconds(_timeout), Clock);
        using var linked = cancel.Register(limit.Cancel);
        try
        {
            return await step(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested && limit.IsCancellationRequested)
        {
            throw new TimeoutException($"No answer within {_timeout} ms.");
        }
    }

    /// <summary>Marks errors of the local file (as opposed to the network) so the request can tell a full disk.</summary>
    private static async Task<T> SaveStep<T>(Func<Task<T>> step)
    {
        try
        {
            return await step().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadSaveException(e);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>The body is larger than the request's limit; nothing of it is kept.</summary>
public sealed class DownloadTooLargeException : IOException
{
    public DownloadTooLargeException(long limit)
        : base($"The download is larger than its limit of {limit} bytes.")
    {
        Limit = limit;
    }

    public DownloadTooLargeException()
    {
    }

    public DownloadTooLargeException(string message)
        : base(message)
    {
    }

    public DownloadTooLargeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The limit passed, in bytes.</summary>
    public long Limit { get; }
}

/// <summary>Saving the downloaded body to disk failed; <see cref="Exception.InnerException"/> is the file error.</summary>
public sealed class DownloadSaveException : IOException
{
    public DownloadSaveException(Exception inner)
        : base(inner?.Message, inner)
    {
        HResult = inner?.HResult ?? HResult;
    }

    public DownloadSaveException()
    {
    }

    public DownloadSaveException(string message)
        : base(message)
    {
    }

    public DownloadSaveException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

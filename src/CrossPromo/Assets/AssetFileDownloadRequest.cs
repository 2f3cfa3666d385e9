using Veltrix.Logging;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.Assets;

/// <summary>
/// Downloads one file into the cache and writes its record. Created → started once → finalized once.
/// The downloader hands its ends to the main thread, so the handlers, the file moves and the callbacks
/// run there.
/// </summary>
public sealed class AssetFileDownloadRequest : IAssetFileDownloadRequest
{
    private readonly FileDownloadRequest fileDownloadRequest;
    private string relativeSavePath;
    private readonly uint version;
    private bool downloadStarted;
    private Action<IAssetFileDownloadRequest>? successCallback;
    private Action<IAssetFileDownloadRequest>? failureCallback;

    /// <param name="relativeSavePath">Path under the persistent data directory, without a media extension (the answer's type adds it).</param>
    /// <param name="timeout">Milliseconds without progress before the download ends, handed to the downloader; measured on <see cref="AssetsService.Clock"/>.</param>
    public AssetFileDownloadRequest(string url, string relativeSavePath, uint version, int timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(relativeSavePath);
        this.relativeSavePath = relativeSavePath;
        this.version = version;
        fileDownloadRequest = new FileDownloadRequest(url, Cache.Resolve(relativeSavePath, Cache.CacheTargetDirectory), FileUtility.TargetDirectory.Global, timeout)
        {
            DispatchEventsInMainThread = true,
            OverwriteIfExists = true,
            Clock = AssetsService.Clock,
        };
        DownloadedFileLocation = relativeSavePath;
    }

    public bool IsDone { get; private set; }

    public bool IsSuccessful { get; private set; }

    public int StatusCode { get; set; }

    public string? Error => fileDownloadRequest.Error;

    public string DestinationPath => Cache.Resolve(relativeSavePath, Cache.CacheTargetDirectory);

    public string DownloadedFileLocation { get; private set; }

    public string FileUrl => fileDownloadRequest.FileUrl;

    public void StartDownload() => StartDownload(null, null, null);

    public void StartDownload(Action<float>? downloadProgressChangedTo, Action<IAssetFileDownloadRequest>? downloadSucceeded, Action<IAssetFileDownloadRequest>? downloadFailed)
    {
        if (IsDone)
        {
            Log.Error("The download process has already been finalized.");
            return;
        }

        if (downloadStarted)
        {
            Log.Error("The download process has already been started");
            return;
        }

        downloadStarted = true;
        if (downloadProgressChangedTo is not null)
        {
            fileDownloadRequest.DownloadProgressChangedTo += downloadProgressChangedTo;
        }

        successCallback = downloadSucceeded;
        failureCallback = downloadFailed;
        fileDownloadRequest.Succeded += OnDownloadSucceeded;
        fileDownloadRequest.Failed += OnDownloadFailed;
        fileDownloadRequest.StartDownload();
    }

    public void CancelDownload() => fileDownloadRequest.CancelDownload();

    /// <summary>Ends a request that never downloads (the file was already cached, or another request holds it).</summary>
    internal void FinalizeWithoutDownload(bool success, int statusCode)
    {
        IsDone = true;
        IsSuccessful = success;
        StatusCode = statusCode;
    }

    /// <summary>
    /// Order: read the answer's media type; write the record beside the extension-less file; move the
    /// data file to the name with the media extension (replacing an older copy there, so a second
    /// download never doubles the extension or trips over the first); finalize; call back.
    /// </summary>
    private void OnDownloadSucceeded()
    {
        var mimeType = fileDownloadRequest.ResponseContentType ?? string.Empty;
        var extension = AssetsUtility.GetExtensionForMediaType(mimeType);
        try
        {
            Cache.CreateFileMeta(relativeSavePath, version, mimeType, extension);
        }
        catch (InvalidOperationException)
        {
            Log.ErrorFormat("Could not create meta file for asset '{0}' in version '{1}'. The file might be corrupted.", relativeSavePath, version);
            Finalize(false);
            failureCallback?.Invoke(this);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("Could not write the cache record of asset '{0}': {1}", relativeSavePath, e.Message);
            Cache.DeleteFile(relativeSavePath, true);
            Finalize(false);
            StatusCode = AssetsRequestStatusCode.ResourceSaveFailed;
            failureCallback?.Invoke(this);
            return;
        }

        if (extension.Length > 0)
        {
            var target = relativeSavePath + extension;
            try
            {
                File.Move(Cache.Resolve(relativeSavePath, Cache.CacheTargetDirectory), Cache.Resolve(target, Cache.CacheTargetDirectory), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The callbacks must still come, or the caller's download slot is never given back.
                Log.ErrorFormat("Could not move downloaded asset '{0}' to '{1}': {2}", relativeSavePath, target, e.Message);
                Cache.DeleteFile(relativeSavePath, true);
                Finalize(false);
                StatusCode = AssetsRequestStatusCode.ResourceSaveFailed;
                failureCallback?.Invoke(this);
                return;
            }

            relativeSavePath = target;
            DownloadedFileLocation = target;
        }

        Finalize(true);
        successCallback?.Invoke(this);
    }

    private void OnDownloadFailed()
    {
        Cache.DeleteFile(relativeSavePath, true);
        Finalize(false);
        failureCallback?.Invoke(this);
    }

    private void Finalize(bool success)
    {
        IsDone = true;
        IsSuccessful = success;
        StatusCode = AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(fileDownloadRequest.StatusCode);
    }
}

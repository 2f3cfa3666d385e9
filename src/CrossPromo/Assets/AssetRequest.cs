using Tolvane.Engine.UI;
using Veltrix.Logging;
using Veltrix.Services;

namespace Veltrix.Assets;

/// <summary>
/// A request that downloads (when needed) and loads one asset. Idle → downloading → loading → idle
/// and done. Main thread.
/// </summary>
public class AssetRequest : IAssetRequest
{
    private float _progress;

    public IAssetFileDownloadRequest? FileDownloadRequest { get; set; }

    public AssetRequestState State { get; set; }

    public bool IsDone { get; private set; }

    public bool IsSuccessful { get; private set; }

    public string? Error { get; set; }

    public int StatusCode { get; set; }

    public float Progress
    {
        get => _progress;
        set
        {
            _progress = value;
            OnProgressUpdated();
        }
    }

    /// <summary>Success logs the completion; failure without an error text becomes the unknown error. Then done at progress 1.</summary>
    public virtual void Finish(bool success)
    {
        if (success)
        {
            IsSuccessful = true;
            Log.Info("Asset request has been completed.");
        }
        else
        {
            IsSuccessful = false;
            if (string.IsNullOrEmpty(Error))
            {
                StatusCode = AssetsRequestStatusCode.UnknownError;
                Error = "Unknown texture request error.";
                Log.Error("Asset request finished with an unknown error.");
            }
            else
            {
                Log.ErrorFormat("Asset request finished with an error: \"{0}\".", Error);
            }
        }

        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
        OnFinished();
    }

    /// <summary>Ends a download in progress as closed by the client; a closed request reports its end (again) to its typed listeners.</summary>
    public void CancelDownload()
    {
        if (State != AssetRequestState.Downloading)
        {
            Log.Warning("Cannot cancel request which is currently not downloading file.");
        }
        else
        {
            FileDownloadRequest?.CancelDownload();
            IsSuccessful = false;
            StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
            Error = "Client closed the request.";
            Progress = 1f;
            IsDone = true;
            State = AssetRequestState.Idle;
        }

        if (StatusCode == AssetsRequestStatusCode.ClientClosedRequest)
        {
            OnFinished();
        }
    }

    /// <summary>Raises the typed request's progress event.</summary>
    protected virtual void OnProgressUpdated()
    {
    }

    /// <summary>Raises the typed request's finished event.</summary>
    protected virtual void OnFinished()
    {
    }
}

/// <summary>A request that ends with a picture.</summary>
public sealed class TextureRequest : AssetRequest, ITextureRequest
{
    public event Action<ITextureRequest>? Finished;

    public event Action<ITextureRequest>? ProgressUpdated;

    public Sprite? LoadedTexture { get; set; }

    protected override void OnProgressUpdated() => ProgressUpdated?.Invoke(this);

    protected override void OnFinished() => Finished?.Invoke(this);
}

/// <summary>A request that ends with an asset bundle.</summary>
public sealed class BundleRequest : AssetRequest, IBundleRequest
{
    public event Action<IBundleRequest>? Finished;

    public event Action<IBundleRequest>? ProgressUpdated;

    public AssetBundle? Bundle { get; set; }

    protected override void OnProgressUpdated() => ProgressUpdated?.Invoke(this);

    protected override void OnFinished() => Finished?.Invoke(this);
}

/// <summary>Reads the pixel size from the header of a PNG or JPEG file; anything else is not a picture.</summary>
public static class ImageHeader
{
    public static bool TryReadPngOrJpeg(ReadOnlySpan<byte> data, out int width, out int height) =>
        TryReadPng(data, out width, out height) || TryReadJpeg(data, out width, out height);

    public static bool TryReadPng(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 24 || !data[..8].SequenceEqual(signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        return width > 0 && height > 0;
    }

    public static bool TryReadGif(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 10 || !(data[..6].SequenceEqual("GIF87a"u8) || data[..6].SequenceEqual("GIF89a"u8)))
        {
            return false;
        }

        width = data[6] | (data[7] << 8);
        height = data[8] | (data[9] << 8);
        return width > 0 && height > 0;
    }

    /// <summary>Walks the JPEG markers to the first start-of-frame and takes its size.</summary>
    public static bool TryReadJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8)
        {
            return false;
        }

        var i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
            {
                return false;
            }

            var marker = data[i + 1];
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            var length = (data[i + 2] << 8) | data[i + 3];
            if (length < 2)
            {
                return false;
            }

            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (i + 9 > data.Length)
                {
                    return false;
                }

                height = (data[i + 5] << 8) | data[i + 6];
                width = (data[i + 7] << 8) | data[i + 8];
                return width > 0 && height > 0;
            }

            i += 2 + length;
        }

        return false;
    }
}

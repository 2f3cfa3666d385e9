namespace Veltrix.Assets;

/// <summary>The ".meta" record beside a cached file: its version, the media type it was served as and its extension.</summary>
public sealed class AssetMetadata
{
    public uint fileVersion;
    public string mimeType = string.Empty;
    public string fileExtension = string.Empty;

    public AssetMetadata()
    {
    }

    public AssetMetadata(uint fileVersion, string? mimeType, string? fileExtension)
    {
        this.fileVersion = fileVersion;
        this.mimeType = mimeType ?? string.Empty;
        this.fileExtension = fileExtension ?? string.Empty;
    }
}

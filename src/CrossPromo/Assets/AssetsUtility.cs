using System.Globalization;
using System.Text;

namespace Veltrix.Assets;

/// <summary>
/// Names and places of cached files, all relative to the persistent data directory with "/" between
/// parts. Names made from outside text (URLs, configured identifiers) are reduced or refused here, so
/// no cached file can land outside "AssetBundles" or "Temp".
/// </summary>
public static class AssetsUtility
{
    public const string ResourcesRelativePath = "AssetBundles";
    public const string TemporaryFilesRelativePath = "Temp";

    /// <summary>Longest name part taken from a URL; the hash that follows keeps names apart.</summary>
    public const int MaximumNameLength = 64;

    private const char Separator = '/';

    private static readonly (string MediaType, string Extension)[] s_extensions =
    [
        ("video/mp4", ".mp4"),
        ("text/html", ".html"),
        ("image/png", ".png"),
        ("image/gif", ".gif"),
        ("image/jpg", ".jpg"),
        ("image/jpeg", ".jpg"),
    ];

    /// <summary>The base without trailing "/", one "/", and the relative part without leading "/".</summary>
    public static string CombineUri(string baseUri, string relativeUri)
    {
        if (string.IsNullOrEmpty(baseUri))
        {
            throw new ArgumentException("Server url cannot be empty.", nameof(baseUri));
        }

        return baseUri.TrimEnd('/') + "/" + (relativeUri ?? string.Empty).TrimStart('/');
    }

    /// <summary>"AssetBundles" joined with <paramref name="relativePath"/> stripped of leading separators.</summary>
    public static string GetFilePathInCache(string relativePath) =>
        ResourcesRelativePath + Separator + (relativePath ?? string.Empty).TrimStart('/', '\\');

    /// <summary>
    /// "AssetBundles/resource" or "AssetBundles/resource/variant". Identifiers come from the
    /// configuration, which patches can change, so one that holds a separator, "..", or a rooted
    /// form is refused with an argument error rather than used as a path.
    /// </summary>
    public static string GetVariantCachePath(AssetsResource resource, AssetsResourceVariant variant)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(variant);
        RequireSafeIdentifier(resource.identifier, "resource");
        var path = ResourcesRelativePath + Separator + resource.identifier;
        if (string.IsNullOrEmpty(variant.identifier))
        {
            return path;
        }

        RequireSafeIdentifier(variant.identifier, "variant");
        return path + Separator + variant.identifier;
    }

    /// <summary>
    /// "Temp/" + the URL's last segment without extension + "_" + the URL's text hash; with an
    /// existing record, the record's extension is appended and the record returned. The segment is
    /// reduced to [A-Za-z0-9._-] and <see cref="MaximumNameLength"/> characters: the URL is server text.
    /// </summary>
    public static string GetTemporaryCachePathForUrl(string url, out AssetMetadata? metadata) => WithRecordedExtension(TemporaryPathWithoutExtension(url), out metadata);

    /// <summary>
    /// Where a configured resource's file is: <see cref="GetVariantCachePath"/> followed by the media
    /// extension its record names (a picture or video is saved with it), or the plain path without a record.
    /// </summary>
    public static string GetVariantFilePath(AssetsResource resource, AssetsResourceVariant variant) => WithRecordedExtension(GetVariantCachePath(resource, variant), out _);

    /// <summary>The path, followed by the extension of the record beside it when there is one.</summary>
    private static string WithRecordedExtension(string path, out AssetMetadata? metadata)
    {
        metadata = null;
        var metaPath = path + Cache.MetaExtension;
        if (Cache.FileExistsInTarget(metaPath, Cache.CacheTargetDirectory))
        {
            metadata = Cache.LoadFileMeta(metaPath);
            if (metadata is not null)
            {
                path += metadata.fileExtension;
            }
        }

        return path;
    }

    /// <summary>The extension of a media type (the fixed table), or empty.</summary>
    public static string GetExtensionForMediaType(string? mediaType)
    {
        if (string.IsNullOrEmpty(mediaType))
        {
            return string.Empty;
        }

        foreach (var (type, extension) in s_extensions)
        {
            if (string.Equals(type, mediaType.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                return extension;
            }
        }

        return string.Empty;
    }

    /// <summary>Whether <paramref name="extension"/> is one of the table's (or empty): a record read from disk may carry nothing else.</summary>
    public static bool IsKnownExtension(string? extension) =>
        string.IsNullOrEmpty(extension) || s_extensions.Any(e => e.Extension == extension);

    /// <summary>
    /// The text hash used in temporary names, the same on every run: two accumulators walked over
    /// the UTF-16 units two at a time, stopping at a NUL, combined with wrapping 32-bit arithmetic.
    /// </summary>
    public static int GetStableHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        unchecked
        {
            var h1 = 5381;
            var h2 = 5381;
            for (var i = 0; i < text.Length; i += 2)
            {
                var first = text[i];
                if (first == '\0')
                {
                    break;
                }

                h1 = (h1 * 33) ^ first;
                if (i + 1 >= text.Length || text[i + 1] == '\0')
                {
                    break;
                }

                h2 = (h2 * 33) ^ text[i + 1];
            }

            return h1 + (h2 * 1566083941);
        }
    }

    /// <summary>True for a single path part: not empty, no separator, not "." or "..", no drive or control character.</summary>
    public static bool IsSafeIdentifier(string? identifier) =>
        !string.IsNullOrEmpty(identifier)
        && identifier is not "." and not ".."
        && identifier.IndexOfAny(['/', '\\', ':']) < 0
        && !identifier.Any(char.IsControl)
        && !Path.IsPathRooted(identifier);

    /// <summary>True for a relative path without ".." parts, rooted forms, drives or control characters.</summary>
    public static bool IsSafeRelativePath(string? path) =>
        !string.IsNullOrEmpty(path)
        && !Path.IsPathRooted(path)
        && path.IndexOf(':') < 0
        && !path.Any(char.IsControl)
        && path.Split('/', '\\').All(part => part != "..");

    internal static string TemporaryPathWithoutExtension(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var hash = GetStableHash(url);
        var hashText = hash == int.MinValue ? hash.ToString(CultureInfo.InvariantCulture) : Math.Abs(hash).ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}_{3}", TemporaryFilesRelativePath, Separator, SafeNamePart(LastSegmentWithoutExtension(url)), hashText);
    }

    private static string LastSegmentWithoutExtension(string url)
    {
        var segment = url[(url.LastIndexOf('/') + 1)..];
        var dot = segment.LastIndexOf('.');
        return dot >= 0 ? segment[..dot] : segment;
    }

    private static string SafeNamePart(string name)
    {
        var builder = new StringBuilder(Math.Min(name.Length, MaximumNameLength));
        foreach (var c in name)
        {
            if (builder.Length == MaximumNameLength)
            {
                break;
            }

            builder.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '_');
        }

        return builder.ToString();
    }

    private static void RequireSafeIdentifier(string? identifier, string what)
    {
        if (!IsSafeIdentifier(identifier))
        {
            throw new ArgumentException($"The {what} identifier \"{identifier}\" cannot name a cache folder: it must be one name without separators or \"..\".");
        }
    }
}

using Veltrix.Json;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Assets;

/// <summary>
/// The cache on disk: each file with its ".meta" record. Every operation takes a path relative to a
/// target directory (the persistent data directory in the short forms); a path that would resolve
/// outside that directory is refused with an argument error, so neither a name nor clean-up can reach
/// above it. Plain file operations without locks (main thread).
/// </summary>
public static class Cache
{
    public const string MetaExtension = ".meta";

    public const FileUtility.TargetDirectory CacheTargetDirectory = FileUtility.TargetDirectory.PersistentDataPath;

    public static bool ContainsFile(string relativePath) => ContainsFile(relativePath, CacheTargetDirectory);

    /// <summary>The file and its record both exist (the record beside the file, or, for a file saved with its media extension, beside its name without it).</summary>
    public static bool ContainsFile(string relativePath, FileUtility.TargetDirectory targetDirectory) =>
        File.Exists(Resolve(relativePath, targetDirectory)) && RecordPath(relativePath, targetDirectory) is not null;

    public static uint GetFileVersion(string relativePath) => GetFileVersion(relativePath, CacheTargetDirectory);

    public static uint GetFileVersion(string relativePath, FileUtility.TargetDirectory targetDirectory)
    {
        if (!ContainsFile(relativePath, targetDirectory) || LoadFileMeta(RecordPath(relativePath, targetDirectory)!, targetDirectory) is not { } record)
        {
            throw new FileNotFoundException("File \"" + relativePath + "\" could not be found in cache.", relativePath);
        }

        return record.fileVersion;
    }

    public static bool IsCachedVersionUpToDate(string relativePath, uint requiredVersion) => IsCachedVersionUpToDate(relativePath, requiredVersion, CacheTargetDirectory);

    public static bool IsCachedVersionUpToDate(string relativePath, uint requiredVersion, FileUtility.TargetDirectory targetDirectory)
    {
        if (!ContainsFile(relativePath, targetDirectory) || LoadFileMeta(RecordPath(relativePath, targetDirectory)!, targetDirectory) is not { } record)
        {
            return false;
        }

        if (record.fileVersion > requiredVersion)
        {
            Log.WarningFormat("Cached resource '{0}' version is higher than required. It can cause unexpected error in future updates.", relativePath);
        }

        return record.fileVersion >= requiredVersion;
    }

    /// <summary>The cached temporary file of <paramref name="remoteUrl"/> (relative path), or none when it has no record or no file.</summary>
    public static string? GetCachedFilePathForUrl(string remoteUrl, uint version, out bool isUpToDate)
    {
        isUpToDate = false;
        var path = AssetsUtility.GetTemporaryCachePathForUrl(remoteUrl, out var record);
        if (record is null || !File.Exists(Resolve(path, CacheTargetDirectory)))
        {
            return null;
        }

        if (record.fileVersion > version)
        {
            Log.WarningFormat("Cached resource for URL '{0}' version is higher than required. It can cause unexpected error in future updates.", remoteUrl);
        }

        isUpToDate = record.fileVersion >= version;
        return path;
    }

    public static void CreateFileMeta(string relativePath, uint version, string? mimeType, string? fileExtension) =>
        CreateFileMeta(relativePath, version, mimeType, fileExtension, CacheTargetDirectory);

    public static void CreateFileMeta(string relativePath, uint version, string? mimeType, string? fileExtension, FileUtility.TargetDirectory targetDirectory)
    {
        if (!File.Exists(Resolve(relativePath, targetDirectory)))
        {
            throw new InvalidOperationException("Meta file cannot be created for non existing file: \"" + relativePath + "\".");
        }

        SaveFileMeta(new AssetMetadata(version, mimeType, fileExtension), relativePath + MetaExtension, targetDirectory);
    }

    public static void SaveFileMeta(AssetMetadata assetMetadata, string fileMetaPath) => SaveFileMeta(assetMetadata, fileMetaPath, CacheTargetDirectory);

    /// <summary>Writes the record by atomic replace, so a crash never leaves half a record.</summary>
    public static void SaveFileMeta(AssetMetadata assetMetadata, string fileMetaPath, FileUtility.TargetDirectory targetDirectory)
    {
        ArgumentNullException.ThrowIfNull(assetMetadata);
        var path = Resolve(fileMetaPath, targetDirectory);
        FileUtility.WriteTextFileAtomically(path, Json.Json.SerializeToString(assetMetadata));
    }

    public static AssetMetadata? LoadFileMeta(string fileMetaPath) => LoadFileMeta(fileMetaPath, CacheTargetDirectory);

    /// <summary>
    /// The record at <paramref name="fileMetaPath"/>, or none when it is missing or does not parse (a
    /// damaged record counts as no record, so the file is fetched again). An extension outside the
    /// media table is dropped: a record on disk does not choose where files go.
    /// </summary>
    public static AssetMetadata? LoadFileMeta(string fileMetaPath, FileUtility.TargetDirectory targetDirectory)
    {
        var text = FileUtility.ReadTextFile(Resolve(fileMetaPath, targetDirectory));
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        AssetMetadata? record;
        try
        {
            record = Json.Json.DeserializeFromString<AssetMetadata>(text);
        }
        catch (InvalidJsonFormatException e)
        {
            Log.WarningFormat("Cache record '{0}' is damaged and is ignored: {1}", fileMetaPath, e.Message);
            return null;
        }

        if (record is not null && !AssetsUtility.IsKnownExtension(record.fileExtension))
        {
            Log.WarningFormat("Cache record '{0}' names the unknown extension '{1}'; it is ignored.", fileMetaPath, record.fileExtension);
            record.fileExtension = string.Empty;
        }

        return record;
    }

    public static void DeleteFile(string relativePath, bool deleteEmptyParentDirectories) => DeleteFile(relativePath, deleteEmptyParentDirectories, CacheTargetDirectory);

    /// <summary>The record (beside the file, or beside its name without extension), then the file, then optionally the empty parents.</summary>
    public static void DeleteFile(string relativePath, bool deleteEmptyParentDirectories, FileUtility.TargetDirectory targetDirectory)
    {
        var meta = Resolve(relativePath + MetaExtension, targetDirectory);
        if (File.Exists(meta))
        {
            File.Delete(meta);
        }
        else
        {
            var plain = Resolve(WithoutExtension(relativePath) + MetaExtension, targetDirectory);
            if (File.Exists(plain))
            {
                File.Delete(plain);
            }
        }

        var file = Resolve(relativePath, targetDirectory);
        if (File.Exists(file))
        {
            File.Delete(file);
        }

        if (deleteEmptyParentDirectories)
        {
            RemoveEmptyParentDirectories(relativePath, targetDirectory);
        }
    }

    public static void RemoveEmptyParentDirectories(string relativePath) => RemoveEmptyParentDirectories(relativePath, CacheTargetDirectory);

    /// <summary>From the path's folder upwards, deletes each empty folder; stops at the first that is not empty or fails, and never at or above the target directory.</summary>
    public static void RemoveEmptyParentDirectories(string relativePath, FileUtility.TargetDirectory targetDirectory)
    {
        var root = Root(targetDirectory);
        var directory = Path.GetDirectoryName(Resolve(relativePath, targetDirectory));
        while (!string.IsNullOrEmpty(directory) && IsStrictlyUnder(root, directory))
        {
            try
            {
                if (!Directory.Exists(directory) || Directory.EnumerateFileSystemEntries(directory).Any())
                {
                    return;
                }

                Directory.Delete(directory);
            }
            catch (Exception e) when (e is UnauthorizedAccessException or DirectoryNotFoundException or IOException)
            {
                return;
            }

            directory = Path.GetDirectoryName(directory);
        }
    }

    public static void MoveFile(string oldRelativePath, string newRelativePath) => MoveFile(oldRelativePath, newRelativePath, CacheTargetDirectory);

    /// <summary>Moves the file and its record when both exist; otherwise nothing.</summary>
    public static void MoveFile(string oldRelativePath, string newRelativePath, FileUtility.TargetDirectory targetDirectory)
    {
        if (!ContainsFile(oldRelativePath, targetDirectory))
        {
            return;
        }

        FileUtility.MoveFile(Resolve(oldRelativePath, targetDirectory), Resolve(newRelativePath, targetDirectory));
        FileUtility.MoveFile(Resolve(oldRelativePath + MetaExtension, targetDirectory), Resolve(newRelativePath + MetaExtension, targetDirectory));
    }

    public static DateTime GetLastAccessTimeToFile(string relativePath) => GetLastAccessTimeToFile(relativePath, CacheTargetDirectory);

    public static DateTime GetLastAccessTimeToFile(string relativePath, FileUtility.TargetDirectory targetDirectory) =>
        File.GetLastAccessTimeUtc(Resolve(relativePath, targetDirectory));

    public static List<string> GetFilesInDirectory(string relativePathToSearch) => GetFilesInDirectory(relativePathToSearch, CacheTargetDirectory);

    /// <summary>
    /// The data file of every non-empty record below the folder: the record's path relative to the
    /// target directory without its final ".meta", followed by the record's extension. Only the final
    /// ".meta" goes, so a name that holds ".meta" elsewhere keeps it.
    /// </summary>
    public static List<string> GetFilesInDirectory(string relativePathToSearch, FileUtility.TargetDirectory targetDirectory)
    {
        var result = new List<string>();
        var directory = Resolve(relativePathToSearch, targetDirectory);
        if (!Directory.Exists(directory))
        {
            return result;
        }

        var root = Root(targetDirectory);
        foreach (var meta in Directory.EnumerateFiles(directory, "*" + MetaExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (new FileInfo(meta).Length == 0)
            {
                continue;
            }

            var relative = Path.GetRelativePath(root, meta).Replace('\\', '/');
            var record = LoadFileMeta(relative, targetDirectory);
            result.Add(relative[..^MetaExtension.Length] + (record?.fileExtension ?? string.Empty));
        }

        return result;
    }

    internal static bool FileExistsInTarget(string relativePath, FileUtility.TargetDirectory targetDirectory) => File.Exists(Resolve(relativePath, targetDirectory));

    /// <summary>The absolute path of <paramref name="relativePath"/> under the target directory; an argument error when it would lie outside.</summary>
    internal static string Resolve(string relativePath, FileUtility.TargetDirectory targetDirectory)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (targetDirectory == FileUtility.TargetDirectory.Global)
        {
            return relativePath;
        }

        var root = Root(targetDirectory);
        var full = Path.GetFullPath(Path.Join(root, relativePath));
        if (!IsStrictlyUnder(root, full))
        {
            throw new ArgumentException("Path \"" + relativePath + "\" leaves the cache folder.", nameof(relativePath));
        }

        return full;
    }

    private static string Root(FileUtility.TargetDirectory targetDirectory)
    {
        var root = FileUtility.GetBaseDirectory(targetDirectory);
        if (string.IsNullOrEmpty(root))
        {
            throw new InvalidOperationException($"The {targetDirectory} folder is not known yet.");
        }

        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    private static bool IsStrictlyUnder(string root, string path)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.Length > root.Length + 1
            && path.StartsWith(root, comparison)
            && (path[root.Length] == Path.DirectorySeparatorChar || path[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>
    /// The record of a cached file: the path followed by ".meta", else, when the path ends in the
    /// media extension a download added, the record beside the name without it (the record says
    /// which extension its file has, and only that one counts); none when there is neither.
    /// </summary>
    private static string? RecordPath(string relativePath, FileUtility.TargetDirectory targetDirectory)
    {
        var beside = relativePath + MetaExtension;
        if (File.Exists(Resolve(beside, targetDirectory)))
        {
            return beside;
        }

        var plain = WithoutExtension(relativePath);
        if (plain.Length == relativePath.Length || !File.Exists(Resolve(plain + MetaExtension, targetDirectory)))
        {
            return null;
        }

        var record = LoadFileMeta(plain + MetaExtension, targetDirectory);
        return record is not null && string.Equals(record.fileExtension, relativePath[plain.Length..], StringComparison.Ordinal) ? plain + MetaExtension : null;
    }

    private static string WithoutExtension(string relativePath)
    {
        var slash = relativePath.LastIndexOf('/');
        var dot = relativePath.LastIndexOf('.');
        return dot > slash ? relativePath[..dot] : relativePath;
    }
}

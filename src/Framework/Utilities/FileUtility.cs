/*
 * Resolves paths against a chosen base folder and reads, writes, moves and deletes files and
 * directories there. Each operation turns its relative path into a full one through
 * GetGlobalPathToFile and hands it to System.IO. Operations that change the disk first ask
 * RefuseStreamingAssets, which logs and makes them return before a path is even built. Plain text
 * writes are encoded and passed to the binary ones, while the atomic write goes through a
 * temporary file of its own. A missing file reads as null, refused and unauthorized writes end in
 * the log, and other I/O errors are thrown. No state is kept between calls.
 */
using System.Text;
using Veltrix.Logging;

namespace Veltrix.Utilities;

/// <summary>
/// File access relative to a fixed directory. Reads of missing files give none; other errors
/// (invalid paths, missing directories on read) reach the caller. On the desktop the
/// <see cref="TargetDirectory.StreamingAssets"/> folder is a plain read-only folder beside the executable.
/// </summary>
public static class FileUtility
{
    /// <summary>
    /// Stream buffer in bytes, shared by the asynchronous write and the synchronous atomic one, so
    /// a change here affects both.
    /// </summary>
    private const int AsyncBufferSize = 4096;
    /// <summary>
    /// Logged by the methods that write file content; deleting, moving and directory changes use
    /// the default message of RefuseStreamingAssets instead.
    /// </summary>
    private const string WriteRefusal = "You can't write to Streaming assets in runtime!";

    /// <summary>The directory a relative path is taken from.</summary>
    public enum TargetDirectory
    {
        /// <summary>The path is used unchanged.</summary>
        Global = 0,
        DataPath = 1,
        PersistentDataPath = 2,
        Cache = 3,
        /// <summary>
        /// Can be read, but the methods here that would change it log an error and return without
        /// throwing.
        /// </summary>
        StreamingAssets = 4,
    }

    /// <summary>
    /// Uses Path.Join rather than Path.Combine, so a relative path that starts with a separator is
    /// still appended to the base folder instead of replacing it. The result is not normalized and
    /// nothing checks that it exists.
    /// </summary>
    public static string GetGlobalPathToFile(string relativeFilePath, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        ArgumentNullException.ThrowIfNull(relativeFilePath);
        return targetDirectory switch
        {
            TargetDirectory.Global => relativeFilePath,
            TargetDirectory.DataPath => Path.Join(Application.DataPath, relativeFilePath),
            TargetDirectory.PersistentDataPath => Path.Join(Application.PersistentDataPath, relativeFilePath),
            TargetDirectory.Cache => Path.Join(Application.TemporaryCachePath, relativeFilePath),
            TargetDirectory.StreamingAssets => Path.Join(Application.StreamingAssetsPath, relativeFilePath),
            _ => throw new ArgumentOutOfRangeException(nameof(targetDirectory), targetDirectory, "Unknown target directory."),
        };
    }

    /// <summary>The base folder of <paramref name="targetDirectory"/> (empty for <see cref="TargetDirectory.Global"/>).</summary>
    public static string GetBaseDirectory(TargetDirectory targetDirectory) => targetDirectory switch
    {
        TargetDirectory.Global => string.Empty,
        TargetDirectory.DataPath => Application.DataPath ?? string.Empty,
        TargetDirectory.PersistentDataPath => Application.PersistentDataPath ?? string.Empty,
        TargetDirectory.Cache => Application.TemporaryCachePath ?? string.Empty,
        TargetDirectory.StreamingAssets => Application.StreamingAssetsPath ?? string.Empty,
        _ => throw new ArgumentOutOfRangeException(nameof(targetDirectory), targetDirectory, "Unknown target directory."),
    };

    /// <summary>Joins with "/": empty parts are skipped; a "/" follows every part but the last unless it already ends with one.</summary>
    public static string CombinePath(params string?[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var builder = new StringBuilder();
        for (var i = 0; i < paths.Length; i++)
        {
            var part = paths[i];
            if (string.IsNullOrEmpty(part))
            {
                continue;
            }

            builder.Append(part);
            // The test looks at the position in the array, not at whether a later part has text.
            // "a", "", "b/", "c" gives "a/b/c", while "a", "" gives "a/" because "a" is not the
            // last element.
            if (i < paths.Length - 1 && !part.EndsWith('/'))
            {
                builder.Append('/');
            }
        }

        return builder.ToString();
    }

    public static string FixPathFileProtocol(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        return filePath.Contains("://", StringComparison.Ordinal) ? filePath : "file://" + filePath;
    }

    /// <summary>Replaces the package file's name (between the last "/" and ".apk") by "base".</summary>
    public static string GetFilePathInBaseApk(string streamingAssetsFilePath)
    {
        ArgumentNullException.ThrowIfNull(streamingAssetsFilePath);
        var apk = streamingAssetsFilePath.LastIndexOf(".apk", StringComparison.Ordinal);
        if (apk < 0)
        {
            return streamingAssetsFilePath;
        }

        // Searches backwards from ".apk", so slashes inside the package do not count.
        // "/app/split_one.apk/assets/x" gives the name "split_one" and the result
        // "/app/base.apk/assets/x". Without a slash the search yields -1 and the name starts at 0.
        var slash = streamingAssetsFilePath.LastIndexOf('/', apk);
        var start = slash + 1;
        var name = streamingAssetsFilePath.AsSpan(start, apk - start);
        foreach (var c in name)
        {
            // A name with a character other than an ASCII letter, digit, "_" or "." leaves the
            // whole path unchanged: "/app/my-game.apk/x" is returned as it came, because of the
            // hyphen.
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '.')
            {
                return streamingAssetsFilePath;
            }
        }

        return name.Length == 0 ? streamingAssetsFilePath : string.Concat(streamingAssetsFilePath.AsSpan(0, start), "base", streamingAssetsFilePath.AsSpan(apk));
    }

    public static bool FileExists(string relativePath, TargetDirectory targetDirectory = TargetDirectory.Global) =>
        File.Exists(GetGlobalPathToFile(relativePath, targetDirectory));

    public static bool DirectoryExists(string relativeDirectory, TargetDirectory targetDirectory = TargetDirectory.Global) =>
        Directory.Exists(GetGlobalPathToFile(relativeDirectory, targetDirectory));

    /// <summary>The file's text (UTF-8), or none when it does not exist.</summary>
    public static string? ReadTextFile(string relativePath, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        var path = GetGlobalPathToFile(relativePath, targetDirectory);
        // File.Exists is also false for a directory, so that reads as null too. ReadAllText lets a
        // byte order mark at the start of the file override the UTF-8 given here.
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
    }

    public static byte[]? ReadBinaryFile(string relativePath, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        var path = GetGlobalPathToFile(relativePath, targetDirectory);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public static void WriteTextFile(string relativePath, string data, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        ArgumentNullException.ThrowIfNull(data);
        // GetBytes adds no byte order mark, so the file holds just the encoded text. The refusal
        // check and error handling are those of WriteBinaryFile.
        WriteBinaryFile(relativePath, Encoding.UTF8.GetBytes(data), targetDirectory);
    }

    /// <summary>Writes the whole file (parent directory made when missing), replacing an existing one.</summary>
    public static void WriteBinaryFile(string relativePath, byte[] data, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (RefuseStreamingAssets(targetDirectory, WriteRefusal))
        {
            return;
        }

        var path = GetGlobalPathToFile(relativePath, targetDirectory);
        try
        {
            CreateParent(path);
            File.WriteAllBytes(path, data);
        }
        catch (UnauthorizedAccessException e)
        {
            // An access error is logged and swallowed, so the caller gets no sign that the file
            // was not written. Other errors, such as a full disk, pass through.
            ReportUnauthorizedWrite(path, e);
        }
    }

    /// <summary>Writes the whole file, replacing it only once the new content is complete on disk (temporary file, then rename).</summary>
    public static void WriteTextFileAtomically(string relativePath, string data, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (RefuseStreamingAssets(targetDirectory, WriteRefusal))
        {
            return;
        }

        var path = GetGlobalPathToFile(relativePath, targetDirectory);
        // The temporary file sits beside the target, which keeps the final rename on the same
        // volume; across volumes a move becomes a copy and the target could be seen half written.
        var temporary = path + ".tmp";
        try
        {
            CreateParent(path);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, AsyncBufferSize, FileOptions.WriteThrough))
            {
                stream.Write(Encoding.UTF8.GetBytes(data));
                // Forces the bytes to disk before the rename. Otherwise a power loss could leave
                // the new name pointing at content that was not stored yet. The stream must also
                // be closed before the move, as it is opened with FileShare.None.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (UnauthorizedAccessException e)
        {
            ReportUnauthorizedWrite(path, e);
        }
        finally
        {
            // After a successful move the temporary name no longer exists, so this removes the
            // leftover of a failed write or move; the old target is then still intact.
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// Null data throws here at once, whereas WriteBinaryFileAsync, being an async method, reports
    /// its argument errors through the returned task.
    /// </summary>
    public static Task WriteTextFileAsync(string relativePath, string data, TargetDirectory targetDirectory = TargetDirectory.Global, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return WriteBinaryFileAsync(relativePath, Encoding.UTF8.GetBytes(data), targetDirectory, callback);
    }

    /// <summary>Writes through an asynchronous stream (4096-byte buffer), then calls <paramref name="callback"/> on the finishing thread.</summary>
    public static async Task WriteBinaryFileAsync(string relativePath, byte[] data, TargetDirectory targetDirectory = TargetDirectory.Global, Action? callback = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (RefuseStreamingAssets(targetDirectory, WriteRefusal))
        {
            return;
        }

        var path = GetGlobalPathToFile(relativePath, targetDirectory);
        try
        {
            CreateParent(path);
            await using (var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, AsyncBufferSize, useAsync: true))
            {
                await stream.WriteAsync(data).ConfigureAwait(false);
            }
        }
        catch (UnauthorizedAccessException e)
        {
            ReportUnauthorizedWrite(path, e);
        }

        // Runs after a finished write and also after an unauthorized one that was just logged, so
        // it does not prove success. A refused target returns earlier and other exceptions leave
        // the method, both without the callback. It stands outside the try block so that an access
        // error thrown by the callback is not logged as a failed write.
        callback?.Invoke();
    }

    /// <summary>
    /// Deleting a missing file does nothing. Unlike the writes, an access error here reaches the
    /// caller.
    /// </summary>
    public static void DeleteFile(string relativePath, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        if (RefuseStreamingAssets(targetDirectory))
        {
            return;
        }

        var path = GetGlobalPathToFile(relativePath, targetDirectory);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Both paths are taken from the same target directory. A missing source returns silently, and
    /// an occupied target is logged and left alone, which includes moving a file onto its own path.
    /// </summary>
    public static void MoveFile(string oldRelativePath, string newRelativePath, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        if (RefuseStreamingAssets(targetDirectory))
        {
            return;
        }

        var source = GetGlobalPathToFile(oldRelativePath, targetDirectory);
        var target = GetGlobalPathToFile(newRelativePath, targetDirectory);
        if (!File.Exists(source))
        {
            return;
        }

        if (File.Exists(target))
        {
            Log.Error("Cannot move file to the occupied path.");
            return;
        }

        // File.Move does not create directories, so the target's parent has to exist first.
        CreateParent(target);
        File.Move(source, target);
    }

    public static void CreateDirectory(string relativePath, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        if (RefuseStreamingAssets(targetDirectory))
        {
            return;
        }

        var path = GetGlobalPathToFile(relativePath, targetDirectory);
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>
    /// Removes the directory with all its content; a missing one is ignored.
    /// </summary>
    public static void DeleteDirectory(string relativePath, TargetDirectory targetDirectory = TargetDirectory.Global)
    {
        if (RefuseStreamingAssets(targetDirectory))
        {
            return;
        }

        var path = GetGlobalPathToFile(relativePath, targetDirectory);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    internal static void CreateParent(string path)
    {
        // The path is made absolute first, so a bare name such as "a.txt" yields the current
        // directory rather than an empty parent. For a root path GetDirectoryName gives null and
        // nothing is created.
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
        {
            Directory.CreateDirectory(parent);
        }
    }

    /// <summary>Logs <paramref name="message"/> and answers true when <paramref name="targetDirectory"/> is the read-only streaming assets folder.</summary>
    private static bool RefuseStreamingAssets(TargetDirectory targetDirectory, string message = "You can't modify Streaming Assets in runtime!")
    {
        if (targetDirectory != TargetDirectory.StreamingAssets)
        {
            return false;
        }

        Log.Error(message);
        return true;
    }

    private static void ReportUnauthorizedWrite(string path, UnauthorizedAccessException e) =>
        Log.ErrorFormat("Unauthorized access exception while writing file {0}.\n{1}", path, e.Message);
}

using System.Runtime.InteropServices;

namespace Tolvane.Engine.Prefs;

/// <summary>
/// One game per data directory. The preference store owns the files of its directory while it is
/// open (it drops a leftover temporary save at start), so a second game on the same folder must not
/// get that far. The lock is the operating system's lock on "tolvane.lock" in the directory (flock on
/// Unix, a share lock on Windows): it dies with the process that holds it, however that process ends,
/// so a game killed by SIGKILL or a power cut never blocks the next start. The file itself stays; it
/// holds nothing, and removing it would let two games lock two different files of one name.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>Name of the lock file inside the data directory.</summary>
    public const string FileName = "tolvane.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    // EWOULDBLOCK: 11 on Linux (and Android), 35 on macOS and the BSDs.
    private static readonly int s_wouldBlock = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? 11 : 35;

    // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION.
    private const int WindowsSharingViolation = 32;
    private const int WindowsLockViolation = 33;

    private FileStream? _file;

    private DataDirectoryLock(string path, FileStream file)
    {
        FilePath = path;
        _file = file;
    }

    /// <summary>Full path of the lock file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataDirectory"/> (which must exist), never waiting: null when
    /// another process (or another holder in this one) has it. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the lock cannot be made at all (a read-only
    /// folder, a file system without locks, a pipe in the lock file's place).
    /// </summary>
    public static DataDirectoryLock? TryTake(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        return OperatingSystem.IsWindows() ? TakeOnWindows(path) : TakeOnUnix(path);
    }

    /// <summary>Releases the lock (also released when the process ends).</summary>
    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }

    private static DataDirectoryLock? TakeOnWindows(string path)
    {
        try
        {
            return new DataDirectoryLock(path, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is WindowsSharingViolation or WindowsLockViolation)
        {
            return null;
        }
    }

    private static DataDirectoryLock? TakeOnUnix(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                // Made once and closed at once: the runtime's own open takes a lock of its own, so
                // the lock is taken below on a descriptor opened without one.
                using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite))
                {
                }
            }
            catch (IOException) when (Path.Exists(path))
            {
                // Another game made it first; the lock below decides.
            }
        }

        // Non-blocking and closed on exec: a pipe in its place cannot hang the start, and a program
        // the game starts (the browser for a link) cannot keep the folder locked after the game ends.
        var file = SaveFile.OpenForReading(path);
        if (Flock(file.SafeFileHandle.DangerousGetHandle().ToInt32(), LockExclusive | LockNonBlocking) == 0)
        {
            return new DataDirectoryLock(path, file);
        }

        var errno = Marshal.GetLastPInvokeError();
        file.Dispose();
        if (errno == s_wouldBlock)
        {
            return null;
        }

        throw new IOException($"'{path}' could not be locked: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Flock(int fd, int operation);
}

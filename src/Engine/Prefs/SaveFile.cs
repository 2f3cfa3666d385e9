using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tolvane.Engine.Prefs;

/// <summary>Raised for a path that opens but is not a regular file (a pipe, a socket, a device that cannot seek).</summary>
internal sealed class NotAFileException(string path) : IOException($"'{path}' is not a regular file.");

/// <summary>
/// Opens the save for reading without ever blocking: a named pipe in the save's place would hang a
/// plain open until some other program wrote to it. On Unix the file is opened non-blocking and
/// refused unless it can seek, which pipes and sockets cannot. The descriptor is closed on exec, so
/// a program the game starts (the browser for a link) never inherits it.
/// </summary>
internal static class SaveFile
{
    // O_RDONLY | O_NONBLOCK | O_CLOEXEC: 0x800 | 0x80000 on Linux (and Android), 0x4 | 0x1000000 on
    // macOS, 0x4 | 0x100000 on the BSDs.
    private static readonly int s_nonBlockingRead =
        OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? 0x800 | 0x80000
        : OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? 0x4 | 0x1000000
        : 0x4 | 0x100000;

    public static FileStream OpenForReading(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }

        var fd = Open(path, s_nonBlockingRead);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = $"'{path}' could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}";
            throw errno == 13 ? new UnauthorizedAccessException(message) : new IOException(message, errno);
        }

        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new NotAFileException(path);
        }

        return stream;
    }

    /// <summary>The file's bytes, at most <paramref name="limit"/> + 1 of them (so a caller can tell one that is too large).</summary>
    public static byte[] ReadAll(string path, int limit)
    {
        using var stream = OpenForReading(path);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        while (buffer.Length <= limit)
        {
            var read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1L - buffer.Length));
            if (read == 0)
            {
                break;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}

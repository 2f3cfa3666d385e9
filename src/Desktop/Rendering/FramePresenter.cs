using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// Ends a frame's drawing without waiting for it and shows it at the start of the next one. Mesa's
/// software renderer fills pixels on its own threads only once the commands are flushed, and
/// raylib's EndDrawing flushes and then waits for those threads while it presents: 5 to 6 ms a
/// frame with the full pools on screen in which the game did nothing. Here <see cref="Finish"/>
/// sends the frame's commands off (glFlush) and polls input as EndDrawing would; the game then runs
/// its next frame and prepares the next picture while the pixels are filled, and
/// <see cref="PresentFinished"/> swaps the buffers just before anything is drawn into them again.
/// A frame is shown when the next one starts drawing instead of when it ends, less than a frame
/// later. Window thread only.
/// </summary>
internal sealed unsafe class FramePresenter
{
    private readonly delegate* unmanaged<void> _flush = (delegate* unmanaged<void>)FindFlush();
    private bool _waiting;

    /// <summary>Whether a finished frame waits to be shown.</summary>
    public bool Waiting => _waiting;

    /// <summary>Shows the frame <see cref="Finish"/> ended, if one waits; waits for its pixels first.</summary>
    public void PresentFinished()
    {
        if (_waiting)
        {
            _waiting = false;
            Raylib.SwapScreenBuffer();
        }
    }

    /// <summary>Ends the frame begun with BeginDrawing: draws rlgl's batch, sends the commands off, polls input.</summary>
    public void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (_flush is not null)
        {
            _flush();
        }

        _waiting = true;
        Raylib.PollInputEvents();
    }

    /// <summary>glFlush of the system's OpenGL library, which raylib does not offer; 0 where it cannot be found (the swap then flushes).</summary>
    private static nint FindFlush()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
            {
                return address;
            }
        }

        return 0;
    }
}

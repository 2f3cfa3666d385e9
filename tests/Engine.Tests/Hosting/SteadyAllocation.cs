namespace Tolvane.Engine.Tests.Hosting;

/// <summary>
/// Bytes the calling thread allocates over a window of steady frames. The thread's count is not
/// the thread's alone: a collection started by another test of the process retires the thread's
/// allocation buffer and the count takes in the buffer's unused rest (a few kilobytes), and the
/// runtime's own work on the thread adds some now and then. So a window that allocated is
/// measured again, up to <see cref="MaxWindows"/> windows, and the least count is the answer: a
/// real allocation of the steady frames shows in every window.
/// </summary>
internal static class SteadyAllocation
{
    private const int MaxWindows = 8;

    /// <summary>The least bytes of the windows run; <paramref name="windows"/> says how many ran.</summary>
    public static long Measure(Action window, out int windows)
    {
        var least = long.MaxValue;
        for (windows = 1; ; windows++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            if (least == 0 || windows == MaxWindows)
            {
                return least;
            }
        }
    }

    public static long Measure(Action window) => Measure(window, out _);
}

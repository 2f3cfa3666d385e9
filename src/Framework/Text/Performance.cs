using System.Diagnostics;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Text;

/// <summary>Named stopwatch measurements written to the log. Main thread; the running measurements are kept per engine runtime.</summary>
public static class Performance
{
    private const double FrameSeconds = 0.01666666753590107;

    private static readonly RuntimeScoped<Dictionary<string, long>> s_executions = new(() => []);

    /// <summary>Start of each running measurement, in ticks of 100 ns of a monotonic clock (a wall-clock change does not bend it).</summary>
    public static Dictionary<string, long> RegisteredExecutions => s_executions.Current;

    public static void StartExecution(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (RegisteredExecutions.ContainsKey(key))
        {
            Log.InfoFormat("The key {0} already is measured. ignoring", key);
            return;
        }

        RegisteredExecutions[key] = NowTicks();
    }

    public static void EndExecution(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!RegisteredExecutions.Remove(key, out var start))
        {
            Log.InfoFormat("The key {0} already not being currently measured. ignoring", key);
            return;
        }

        var seconds = TimeSpan.FromTicks(NowTicks() - start).TotalSeconds;
        Log.InfoFormat("Execution of {0} ended. Measured time: {1}. Approx: {2} 60FPS frames", key, seconds, seconds / FrameSeconds);
    }

    private static long NowTicks() => Stopwatch.GetElapsedTime(0).Ticks;
}

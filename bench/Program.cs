using System.Diagnostics;
using System.Globalization;

namespace Tolvane.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick")
        {
            Quick(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000, args.Skip(2).ToArray());
            return;
        }

        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// A quick look without BenchmarkDotNet: each map-0 load stepped <paramref name="frames"/>
    /// frames, with the median and 99th percentile frame, bytes allocated, and frames that allocated.
    /// </summary>
    private static void Quick(int frames, string[] only)
    {
        var allocs = only.Contains("--allocs");
        only = [.. only.Where(o => o != "--allocs")];
        var times = new double[frames];

        // Warm the code up first, so the first case is not measured on unoptimised code.
        var warm = Map0Scene.Start(Map0Load.FullPools);
        for (var i = 0; i < 600; i++)
        {
            warm.Frame();
        }

        foreach (var load in Enum.GetValues<Map0Load>())
        {
            if (only.Length > 0 && !only.Contains(load.ToString()))
            {
                continue;
            }

            var scene = Map0Scene.Start(load);
            using var types = allocs ? new AllocationTypes() : null;
            types?.Start();
            var allocating = 0;
            long bytes = 0;
            var gen0 = GC.CollectionCount(0);
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                scene.Frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var made = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += made;
                allocating += made > 0 ? 1 : 0;
            }

            foreach (var (type, samples) in types?.Stop() ?? [])
            {
                Console.WriteLine($"    {samples,5} samples of {type}");
            }

            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{load,-11} median {times[frames / 2]:F3} ms  p99 {times[(int)(frames * 0.99)]:F3} ms  {bytes / frames} B/frame in {allocating} frames  gen0 {GC.CollectionCount(0) - gen0}  ({scene.Counts()})"));
        }
    }
}

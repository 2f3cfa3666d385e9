using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine.UI;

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

        if (args.Length > 0 && args[0] == "--allocation-check")
        {
            Environment.ExitCode = AllocationCheck(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000);
            return;
        }

        if (args.Length > 0 && args[0] == "--interleaved")
        {
            Interleaved(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000);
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
        var uiTimes = new double[frames];

        // Warm the code up first on the chosen load (the full pools when several), so the first case
        // is not measured on unoptimised code and a profile of one case holds that case alone.
        var loads = Enum.GetValues<Map0Load>().Where(l => only.Length == 0 || only.Contains(l.ToString())).ToArray();
        var warm = Map0Scene.Start(loads.Length == 1 ? loads[0] : Map0Load.FullPools);
        for (var i = 0; i < 600; i++)
        {
            warm.Frame();
        }

        foreach (var load in loads)
        {
            var scene = Map0Scene.Start(load);
            var ui = scene.Host.Runtime.GetSystem<UISystem>();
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
                uiTimes[i] = ui.LastStepTime.TotalMilliseconds;
                var made = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += made;
                allocating += made > 0 ? 1 : 0;
            }

            foreach (var (type, samples) in types?.Stop() ?? [])
            {
                Console.WriteLine($"    {samples,5} samples of {type}");
            }

            Array.Sort(times);
            Array.Sort(uiTimes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{load,-11} median {times[frames / 2]:F3} ms (ui {uiTimes[frames / 2]:F3})  p99 {times[(int)(frames * 0.99)]:F3} ms  {bytes / frames} B/frame in {allocating} frames  gen0 {GC.CollectionCount(0) - gen0}  ({scene.Counts()})"));
        }
    }

    /// <summary>
    /// Two 200-zombie scenes and a 400-zombie one stepped a frame each in turn, so each frame starts
    /// with the others' data in the caches: the work itself, without the advantage a small scene has
    /// of fitting in a core's cache when it runs alone. Prints the median of each.
    /// </summary>
    private static void Interleaved(int frames)
    {
        var scenes = new[] { Map0Scene.Start(Map0Load.Zombies200), Map0Scene.Start(Map0Load.Zombies200), Map0Scene.Start(Map0Load.Zombies400) };
        var times = new double[scenes.Length][];
        for (var s = 0; s < scenes.Length; s++)
        {
            times[s] = new double[frames];
        }

        for (var i = 0; i < frames; i++)
        {
            for (var s = 0; s < scenes.Length; s++)
            {
                var start = Stopwatch.GetTimestamp();
                scenes[s].Frame();
                times[s][i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }

        foreach (var t in times)
        {
            Array.Sort(t);
        }

        var small = (times[0][frames / 2] + times[1][frames / 2]) / 2;
        var large = times[2][frames / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"interleaved: 200 zombies median {small:F3} ms, 400 zombies median {large:F3} ms, ratio {large / small:F2}"));
    }

    /// <summary>
    /// The allocation target: every map-0 load stepped <paramref name="frames"/> steady frames (after
    /// its landing and 600 frames more, so pools reached their size) must allocate nothing. Prints
    /// each load's bytes and exits with 1 when any allocated.
    /// </summary>
    private static int AllocationCheck(int frames)
    {
        var failed = 0;
        foreach (var load in Enum.GetValues<Map0Load>())
        {
            var scene = Map0Scene.Start(load);
            for (var i = 0; i < 600; i++)
            {
                scene.Frame();
            }

            long bytes = 0;
            var allocating = 0;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                scene.Frame();
                var made = GC.GetAllocatedBytesForCurrentThread() - before;
                bytes += made;
                allocating += made > 0 ? 1 : 0;
            }

            failed += bytes > 0 ? 1 : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{load,-11} {(bytes > 0 ? "allocates" : "ok       ")} {bytes} B over {frames} frames, in {allocating} of them"));
        }

        return failed > 0 ? 1 : 0;
    }
}

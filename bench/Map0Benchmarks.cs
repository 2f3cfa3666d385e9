using BenchmarkDotNet.Attributes;

namespace Tolvane.Bench;

/// <summary>
/// One frame of the real map-0 scene: bare, with the pools full (133 zombies, the projectile pool
/// in flight, 700 items), and with 100/700/2,000 items or 50/100/200/400 zombies alone, so the growth
/// reads off one run. Run: dotnet run -c Release --project bench -- --filter *Map0*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class Map0Benchmarks
{
    private Map0Scene _scene = null!;

    [ParamsAllValues]
    public Map0Load Load { get; set; }

    [GlobalSetup]
    public void Setup() => _scene = Map0Scene.Start(Load);

    [Benchmark]
    public void Frame() => _scene.Frame();
}

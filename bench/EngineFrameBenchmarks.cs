using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Hosting;

namespace Tolvane.Bench;

/// <summary>
/// One engine frame of 2,000 objects with per-frame handlers and 500 running routines, the scene the
/// zero-allocation test of the engine uses. Run: dotnet run -c Release --project bench -- --filter *EngineFrame*
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ReferenceScenes.LoadWalkersAndRoutines(_host);

        // Past the start handlers and every routine's first wait.
        _host.Step(300);
    }

    [Benchmark]
    public void Frame()
    {
        _host.Runtime.MakeCurrent();
        _host.Runtime.Frame(1f / 60f);
    }
}

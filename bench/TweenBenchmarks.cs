using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Hosting;

namespace Tolvane.Bench;

/// <summary>One frame of 500 endless tweens of mixed kinds, the load the zero-allocation tween test uses.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: 1f / 60f);
        _host.Runtime.MakeCurrent(processWide: true);
        ReferenceScenes.StartTweenMix(500);
        _host.Step(10);
    }

    [Benchmark]
    public void Frame() => _host.Step();
}

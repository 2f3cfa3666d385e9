using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tweens;

namespace Tolvane.Bench;

/// <summary>One frame of 500 endless tweens of mixed kinds (moves, jumps, spins, shakes, floats).</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;
    private float _fill;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: 1f / 60f);
        _host.Runtime.MakeCurrent(processWide: true);
        for (var i = 0; i < 500; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            _ = (i % 5) switch
            {
                0 => t.MoveTo(new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo),
                1 => t.JumpTo(new Vector3(0, 0, i), 2f, 2, 0.7f).SetLoops(-1),
                2 => t.RotateBy(new Vector3(0, 360, 0), 2.5f).SetEase(Ease.Linear).SetLoops(-1),
                3 => t.ShakePosition(0.5f, 0.3f).SetLoops(-1),
                _ => Tweens.To(() => _fill, v => _fill = v, 1f, 0.3f).SetLoops(-1, LoopType.Yoyo),
            };
        }

        _host.Step(10);
    }

    [Benchmark]
    public void Frame() => _host.Step();
}

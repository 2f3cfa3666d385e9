using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Routines;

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
        _host.LoadScene(_ =>
        {
            SceneObject? group = null;
            for (var i = 0; i < 2000; i++)
            {
                if (i % 10 == 0)
                {
                    group = new SceneObject("group");
                }

                var so = new SceneObject("walker");
                so.Transform.SetParent(group!.Transform, keepWorldPose: false);
                so.AddComponent<Walker>().Angle = i;
                if (i % 4 == 0)
                {
                    so.AddComponent<Ticker>().Kind = i / 4 % 5;
                }
            }
        });

        // Past the start handlers and every routine's first wait.
        _host.Step(300);
    }

    [Benchmark]
    public void Frame()
    {
        _host.Runtime.MakeCurrent();
        _host.Runtime.Frame(1f / 60f);
    }

    private sealed class Walker : Behaviour
    {
        public float Angle;

        protected override void Update()
        {
            Angle += 90f * Tolvane.Engine.Timing.Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Cos(Angle), 0f, MathF.Sin(Angle));
            Transform.Rotate(new Vector3(0f, 1f, 0f));
        }

        protected override void LateUpdate() => _ = Transform.Forward;
    }

    private sealed class Ticker : Behaviour
    {
        public int Kind;

        protected override void Start() => StartRoutine(Kind switch
        {
            0 => Loop(() => Wait.NextFrame),
            1 => Loop(() => Wait.Seconds(0.1f)),
            2 => Loop(() => Wait.Frames(3)),
            3 => Loop(() => Wait.RealSeconds(0.05f)),
            _ => Loop(() => Wait.EndOfFrame),
        });

        private static IEnumerator<Wait> Loop(Func<Wait> wait)
        {
            while (true)
            {
                yield return wait();
            }
        }
    }
}

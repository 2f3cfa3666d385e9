/*
 * Measures physics cost as trigger overlaps keep starting and ending. Setup builds the field once
 * and steps it past its start; each measured frame then continues from the state the last one
 * left, with the pacers moving the walkers by transform.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Physics;

namespace Tolvane.Bench;

/// <summary>
/// One frame (one fixed step) of a field of trigger pads with capsules pacing across their edges, a
/// quarter of them on kinematic bodies, and a few falling crates on the ground.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(200, 1000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: 0.02f);
        // The objects below are created without naming a host, so its runtime must be current
        // first.
        _host.Runtime.MakeCurrent(processWide: true);
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000f, 1f, 1000f);
        // Each pair is a pad and a walker; ground and crates come on top of the count.
        var pairs = Colliders / 2;
        // Rounded up so the grid holds every pair: 500 pairs give side 23, and pair 499 lands in
        // column 16, row 21.
        var side = (int)MathF.Ceiling(MathF.Sqrt(pairs));
        for (var i = 0; i < pairs; i++)
        {
            var home = new Vector3((i % side) * 4f, 0f, (i / side) * 4f);
            var pad = new SceneObject("pad");
            pad.Transform.Position = home;
            var box = pad.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 2f);
            box.IsTrigger = true;

            var walker = new SceneObject("walker");
            walker.AddComponent<CapsuleCollider>().Radius = 0.4f;
            walker.Add(new Pacer(home, i * 0.1f));
            if (i % 4 == 0)
            {
                walker.AddComponent<Rigidbody>().IsKinematic = true;
            }
        }

        for (var i = 0; i < 10; i++)
        {
            var crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3(i * 3f, 2f, -10f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        }

        _host.Step(100);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    private sealed class Pacer(Vector3 home, float phase) : Behaviour
    {
        private float _time = phase;

        protected override void Update()
        {
            _time += Tolvane.Engine.Timing.Time.DeltaTime;
            // Swings 2.5 either way, past the 1.4 where capsule and pad part, yet reaches only
            // 2.9, short of the next pad's edge at 3.
            Transform.Position = home + new Vector3(MathF.Sin(_time * 3f) * 2.5f, 0f, 0f);
        }
    }
}

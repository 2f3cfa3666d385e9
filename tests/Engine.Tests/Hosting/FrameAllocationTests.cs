using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Tests.Hosting;

/// <summary>A frame in steady state must not feed the garbage collector: a collection is a visible hitch.</summary>
public sealed class FrameAllocationTests
{
    /// <summary>Walks in a circle every frame, as a zombie or worker would.</summary>
    private sealed class Walker : Behaviour
    {
        public float Angle;

        protected internal override void Update()
        {
            Angle += 90f * Tolvane.Engine.Timing.Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Cos(Angle), 0f, MathF.Sin(Angle));
            Transform.Rotate(new Vector3(0f, 1f, 0f));
        }

        protected internal override void LateUpdate() => _ = Transform.Forward;
    }

    /// <summary>Runs one of the routine shapes the game uses, forever.</summary>
    private sealed class Ticker : Behaviour
    {
        public int Kind;
        public int Ticks;

        protected internal override void Start() => StartRoutine(Kind switch
        {
            0 => EveryFrame(),
            1 => Timed(),
            2 => Counted(),
            3 => Real(),
            _ => AtEndOfFrame(),
        });

        private IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
            }
        }

        private IEnumerator<Wait> Timed()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(0.1f);
            }
        }

        private IEnumerator<Wait> Counted()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Frames(3);
            }
        }

        private IEnumerator<Wait> Real()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.RealSeconds(0.05f);
            }
        }

        private IEnumerator<Wait> AtEndOfFrame()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.EndOfFrame;
            }
        }
    }

    private sealed class BusySystem(Runtime runtime) : EngineSystem(runtime)
    {
        public int Phases;

        protected internal override void BeginFrame() => Phases++;

        protected internal override void FixedStep(float stepSeconds) => Phases++;

        protected internal override void AfterRoutines() => Phases++;

        protected internal override void EndOfFrame() => Phases++;
    }

    /// <summary>2,000 objects with per-frame handlers (in groups of ten under parents) and 500 running routines.</summary>
    private static HeadlessHost SteadyScene()
    {
        var host = new HeadlessHost();
        host.Runtime.GetSystem<BusySystem>();
        host.LoadScene(_ =>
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
        return host;
    }

    [Fact]
    public void A_steady_frame_of_2000_objects_and_500_routines_allocates_nothing()
    {
        var host = SteadyScene();
        host.Step(300);
        Assert.Equal(500, host.Runtime.Routines.Count);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(500, host.Runtime.Routines.Count);
        Assert.All(EngineObject.FindObjectsOfType<Ticker>(), t => Assert.True(t.Ticks > 1));
    }
}

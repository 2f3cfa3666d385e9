using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Hosting;

/// <summary>A frame in steady state must not feed the garbage collector: a collection is a visible hitch.</summary>
public sealed class FrameAllocationTests
{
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
        ReferenceScenes.LoadWalkersAndRoutines(host);
        return host;
    }

    [Fact]
    public void A_steady_frame_of_2000_objects_and_500_routines_allocates_nothing()
    {
        var host = SteadyScene();
        host.Step(300);
        Assert.Equal(500, host.Runtime.Routines.Count);

        var allocated = SteadyAllocation.Measure(() => host.Step(100));

        Assert.Equal(0, allocated);
        Assert.Equal(500, host.Runtime.Routines.Count);
        Assert.All(EngineObject.FindObjectsOfType<ReferenceScenes.Ticker>(), t => Assert.True(t.Ticks > 1));
    }
}

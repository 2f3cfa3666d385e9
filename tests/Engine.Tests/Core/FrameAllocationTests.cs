/*
 * Checks that stepping a headless host with a system that overrides several frame phases allocates
 * nothing once ten warm-up frames have run. The system is fetched before the first step, so its
 * `Ends` count also proves that the measured frames really ran.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.Core;

public sealed class FrameAllocationTests
{
    [Fact]
    public void System_phases_allocate_nothing_per_frame()
    {
        var host = new HeadlessHost();
        var system = host.Runtime.GetSystem<PhaseCounter>();
        host.Step(10);
        Assert.Equal(0, SteadyAllocation.Measure(() => host.Step(100), out var windows));
        // Ten warm-up frames plus 100 for each measuring window, so two windows would give 210.
        Assert.Equal(10 + (100 * windows), system.Ends);
    }

    private sealed class PhaseCounter(Runtime runtime) : EngineSystem(runtime)
    {
        public int Ends { get; private set; }

        protected internal override void BeginFrame()
        {
        }

        protected internal override void AfterRoutines()
        {
        }

        protected internal override void AfterLateUpdate()
        {
        }

        protected internal override void EndOfFrame() => Ends++;
    }
}

using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Tweens;

public sealed class TweenAllocationTests
{
    [Fact]
    public void Frames_with_500_running_tweens_allocate_nothing()
    {
        var f = new TweenFixture();
        ReferenceScenes.StartTweenMix(500);

        f.Host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(500, f.System.RunningCount);
        Assert.Equal(0, allocated);
    }
}

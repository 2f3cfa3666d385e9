using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

using Tweens = Tolvane.Engine.Tweens.Tweens;

public sealed class TweenAllocationTests
{
    [Fact]
    public void Frames_with_500_running_tweens_allocate_nothing()
    {
        var f = new TweenFixture();
        var fill = 0f;
        for (var i = 0; i < 500; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            _ = (i % 5) switch
            {
                0 => t.MoveTo(new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo),
                1 => t.JumpTo(new Vector3(0, 0, i), 2f, 2, 0.7f).SetLoops(-1),
                2 => t.RotateBy(new Vector3(0, 360, 0), 2.5f).SetEase(Ease.Linear).SetLoops(-1),
                3 => t.ShakePosition(0.5f, 0.3f).SetLoops(-1),
                _ => Tweens.To(() => fill, v => fill = v, 1f, 0.3f).SetLoops(-1, LoopType.Incremental).OnUpdate(() => fill += 0f),
            };
        }

        f.Host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(500, f.System.RunningCount);
        Assert.Equal(0, allocated);
    }
}

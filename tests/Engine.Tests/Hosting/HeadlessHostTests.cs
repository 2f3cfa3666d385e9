/*
 * Checks how a headless host advances frames, by time or until a condition holds, and how several
 * hosts coexist. The clock's frame count shows how many frames ran. Creating a host makes its
 * runtime current, and new objects join the runtime that is current at that moment.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Hosting;

public sealed class HeadlessHostTests
{
    /// <summary>
    /// A partial frame is rounded up: 0.25 s at 0.1 s per frame is 2.5 frames, so 3 run. Zero
    /// seconds runs none.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(0.1f, 0.25f, 3)]
    [InlineData(0.1f, 0f, 0)]
    public void Step_seconds_runs_enough_frames_to_cover_the_time(float frameSeconds, float seconds, int frames)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        host.StepSeconds(seconds);
        Assert.Equal(frames, host.Runtime.Clock.FrameCount);
    }

    [Fact]
    public void Step_until_stops_when_the_condition_holds_or_the_cap_runs_out()
    {
        var host = new HeadlessHost();
        Assert.True(host.StepUntil(() => host.Runtime.Clock.FrameCount == 7));
        Assert.Equal(7, host.Runtime.Clock.FrameCount);
        // A condition that never holds uses up the cap of 5 frames and returns false, taking the
        // count from 7 to 12.
        Assert.False(host.StepUntil(() => false, maxFrames: 5));
        Assert.Equal(12, host.Runtime.Clock.FrameCount);
    }

    [Fact]
    public void Hosts_side_by_side_keep_their_own_runtimes()
    {
        var first = new HeadlessHost();
        // The order matters: this object is made before the second host exists and so belongs to
        // the first runtime.
        var a = new SceneObject("a");
        var second = new HeadlessHost();
        var b = new SceneObject("b");

        Assert.Same(second.Runtime, Runtime.Current);
        Assert.Equal(["a"], first.Runtime.Roots.Select(r => r.Name));
        Assert.Equal(["b"], second.Runtime.Roots.Select(r => r.Name));

        // An object's own calls reach the runtime it was made in, whichever is current.
        EngineObject.Destroy(a);
        first.Step();
        Assert.Empty(first.Runtime.Roots);
        Assert.Same(b, second.Runtime.Roots.Single());
    }
}

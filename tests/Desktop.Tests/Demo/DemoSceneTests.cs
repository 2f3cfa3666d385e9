using Tolvane.Content.Demo;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;

namespace Tolvane.Desktop.Tests.Demo;

public sealed class DemoSceneTests
{
    [Fact]
    public void Trigger_zone_turns_red_while_the_shuttle_is_inside_and_back_after()
    {
        var host = new HeadlessHost();
        host.LoadScene(runtime => DemoScene.Build(runtime, crowd: false));
        var zone = host.Runtime.Find("Trigger Zone")!;
        var tint = zone.GetComponent<TriggerTint>()!;
        var renderer = zone.GetComponent<MeshRenderer>()!;

        Assert.True(host.StepUntil(() => tint.Inside > 0, maxFrames: 600), "the shuttle never entered the zone");
        Assert.Equal(TriggerTint.Occupied, renderer.Color);
        Assert.True(host.StepUntil(() => tint.Inside == 0, maxFrames: 600), "the shuttle never left the zone");
        Assert.Equal(TriggerTint.Empty, renderer.Color);
    }

    [Fact]
    public void Crowded_variant_holds_500_primitives()
    {
        var host = new HeadlessHost();
        host.LoadScene(runtime => DemoScene.Build(runtime, crowd: true));

        Assert.Equal(DemoScene.CrowdPrimitiveCount, host.Runtime.GetSystem<RenderWorld>().Renderers.Count);
    }
}

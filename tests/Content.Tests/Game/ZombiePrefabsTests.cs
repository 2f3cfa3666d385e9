using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.UI;

namespace Tolvane.Content.Tests.Game;

/// <summary>The zombies' world-space canvases built headless: each keeps one rectangle, of the size it draws at.</summary>
public sealed class ZombiePrefabsTests
{
    public static TheoryData<string, string, float, float> Canvases => new()
    {
        { "Zombie", "HealthBar", 120f, 16f },
        { "TrollZombie", "HealthBar", 120f, 16f },
        { "SpawnArea", "CountDownTimer", 200f, 80f },
    };

    [Theory]
    [MemberData(nameof(Canvases))]
    public void A_world_canvas_has_one_rectangle_sized_as_its_content(string prefab, string canvasName, float width, float height)
    {
        var template = prefab switch
        {
            "Zombie" => ZombiePrefabs.Zombie,
            "TrollZombie" => ZombiePrefabs.Boss,
            _ => ZombiePrefabs.SpawnArea,
        };
        var host = new HeadlessHost();
        SceneObject? root = null;
        host.LoadScene(_ => root = EngineObject.Instantiate(template));
        host.Step(2);

        var canvas = Assert.Single(root!.GetComponentsInChildren<Canvas>(includeInactive: true), c => c.Name == canvasName);
        Assert.Single(canvas.SceneObject.GetComponents<RectTransform>());
        Assert.Equal(new Vector2(width, height), canvas.RectTransform.SizeDelta);
    }
}

/*
 * Instantiates the zombie, boss and spawn area prefabs in a headless runtime and checks their
 * canvases in two ways. The first test reads the layout itself: one RectTransform on the canvas
 * object, with the expected size. The second goes on to what is drawn, setting the fills of a
 * started zombie's health bar and reading the UI draw list a frame later.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;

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
        // The "SpawnArea" row reaches its prefab through the default case, so a new row with
        // another name needs a case of its own.
        var template = prefab switch
        {
            "Zombie" => ZombiePrefabs.Zombie,
            "TrollZombie" => ZombiePrefabs.Boss,
            _ => ZombiePrefabs.SpawnArea,
        };
        var host = new HeadlessHost();
        SceneObject? root = null;
        host.LoadScene(_ => root = EngineObject.Instantiate(template));
        // The size is read after two frames, so a change the running objects make to their own
        // canvas is caught as well.
        host.Step(2);

        var canvas = Assert.Single(root!.GetComponentsInChildren<Canvas>(includeInactive: true), c => c.Name == canvasName);
        Assert.Single(canvas.SceneObject.GetComponents<RectTransform>());
        Assert.Equal(new Vector2(width, height), canvas.RectTransform.SizeDelta);
    }

    [Theory]
    [InlineData("Zombie")]
    [InlineData("TrollZombie")]
    public void A_zombie_health_bar_draws_its_back_white_and_red_over_one_rectangle(string prefab)
    {
        var host = new HeadlessHost();
        AIActor? zombie = null;
        host.LoadScene(_ =>
        {
            // The bar hangs on a canvas in the world, so the scene gets a camera to view it
            // through.
            var camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 3f, -6f);
            zombie = EngineObject.Instantiate(prefab == "Zombie" ? ZombiePrefabs.Zombie : ZombiePrefabs.Boss).GetComponent<AIActor>();
        });
        host.Step();
        zombie!.Initialize();
        // Steps half a second past the bar's growing time, so that its growth is over before the
        // fills are set and measured.
        host.StepSeconds(AIActor.HealthBarGrowSeconds + 0.5f);
        zombie.HealthBarFill!.FillAmount = 0.25f;
        zombie.WhiteHealthBarFill!.FillAmount = 0.5f;
        host.Step();

        var items = host.Runtime.GetSystem<UISystem>().DrawList.ToList();
        Assert.Equal(3, items.Count);
        // The order matters as well as the colours: later items cover earlier ones, so the dark
        // back comes first, then white, then red.
        Assert.Equal([new Color(0.1f, 0.1f, 0.1f, 0.8f), new Color(1f, 1f, 1f), new Color(0.85f, 0.15f, 0.12f)], items.Select(i => i.Color));
        Assert.All(items, i => Assert.Equal(items[0].Rect, i.Rect));
        // The fills show as shares of the common rectangle: the back is whole, white 0.5 and red
        // 0.25, so a strip of white stays visible beyond the red.
        Assert.Equal([1f, 0.5f, 0.25f], items.Select(i => MathF.Round(i.FilledRect.Width / i.Rect.Width, 3)));
    }
}

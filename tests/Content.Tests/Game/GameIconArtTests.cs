/*
 * Registers the game's icon art with a headless runtime, lays one icon out on a canvas and reads
 * the UI draw list after a single frame. The first test runs once for each CollectableObjectType
 * value, so a new kind is covered as soon as the enum holds it. The second needs no runtime: it
 * compares the icon names in the game data with the set the art can draw.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Tests.Game;

/// <summary>The game's icons as the runtime draws them once registered.</summary>
public sealed class GameIconArtTests
{
    public static TheoryData<CollectableObjectType> Kinds => [.. Enum.GetValues<CollectableObjectType>()];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_resource_icon_draws_inside_its_square_with_its_colour(CollectableObjectType kind)
    {
        var host = new HeadlessHost();
        var ui = host.Runtime.GetSystem<UISystem>();
        GameIconArt.Register(ui.Icons);
        var id = GameIcons.Of(kind);
        host.LoadScene(_ =>
        {
            var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
            var obj = new SceneObject("icon");
            obj.Transform.SetParent(canvas.Transform, keepWorldPose: false);
            obj.AddComponent<RectTransform>().SetAnchored(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(160, 120));
            var image = obj.AddComponent<Image>();
            image.Shape = ImageShape.Icon;
            image.Icon = id;
        });
        host.Runtime.GetSystem<Engine.Input.InputSystem>().InjectScreenSize(1080, 1920);
        host.Step();

        // The rectangle's centre is 300 from the left and 300 up from the bottom, and the icon
        // keeps to a centred 120 square inside its 160 by 120. So x starts at 300 - 60 = 240, and
        // y, counted downwards here, at 1920 - 300 - 60 = 1560.
        var square = new UIRect(240, 1560, 120, 120);
        var items = ui.DrawList;
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.True(i.Rect.X >= square.X - 0.01f && i.Rect.Y >= square.Y - 0.01f && i.Rect.XMax <= square.XMax + 0.01f && i.Rect.YMax <= square.YMax + 0.01f, $"{i.Kind} {i.Rect} leaves {square}"));
        Assert.Contains(items, i => i.Color == GameIconArt.MainColor(id));
        // Zero or less means counter-clockwise on screen, as y runs downwards: (0,0), (0,1), (1,0)
        // gives 0 - 1 = -1 and passes.
        Assert.All(items.Where(i => i.Kind == UIDrawKind.Triangle), t => Assert.True(((t.B.X - t.A.X) * (t.C.Y - t.A.Y)) - ((t.B.Y - t.A.Y) * (t.C.X - t.A.X)) <= 0f));
    }

    [Fact]
    public void The_data_files_name_only_icons_the_art_draws()
    {
        var named = GameData.Resources.Select(r => r.Icon).Concat(GameData.Upgrades.Health.Select(h => h.Icon));
        Assert.All(named, n => Assert.Contains(GameIcons.Named(n), GameIconArt.Icons));
    }
}

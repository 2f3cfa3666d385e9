using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Screens;

namespace Tolvane.Content.Game;

/// <summary>The game's screen canvas: the resource panel down the top-left corner, one row per kind.</summary>
public static class GameHud
{
    private static readonly Color s_panel = new(0.08f, 0.1f, 0.14f, 0.72f);

    /// <summary>One counter row: a dark rounded panel, the kind's icon and its count.</summary>
    public static Prefab CounterRow { get; } = Prefab.Of("ResourceRow", root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(240f, 90f);
        var back = root.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRectangle;
        back.CornerRadius = 30f;
        back.Color = s_panel;
        var icon = Element("Icon", root.Transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(74f, 74f));
        var image = icon.AddComponent<Image>();
        image.Shape = ImageShape.Icon;
        image.PreserveAspect = true;
        var amount = Element("Amount", root.Transform, new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(136f, 80f));
        var text = amount.AddComponent<Text>();
        text.FontSize = 50f;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Color = Color.White;
        text.OutlineWidth = 0.25f;
        var row = root.AddComponent<ResourceUIAmountGroup>();
        row.resourceAmountText = text;
        row.resourceImage = image;
    });

    /// <summary>Builds the canvas with its resource panel and answers the panel.</summary>
    public static ResourcesUI Build()
    {
        var canvasObject = new SceneObject("HUD");
        canvasObject.AddComponent<Canvas>();
        // Below the tutorial bar (top centre, down to 150 reference pixels), which the rows would
        // otherwise run under.
        var panel = Element("ResourcesUI", canvasObject.Transform, new Vector2(0f, 1f), new Vector2(24f, -170f), new Vector2(240f, 800f));
        panel.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14f;
        layout.ChildAlignment = TextAlignment.UpperLeft;
        var resources = panel.AddComponent<ResourcesUI>();
        resources.resourceUIAmountGroupTemplate = CounterRow;
        resources.resourceUIAmountGroupParent = panel.Transform;
        return resources;
    }

    private static SceneObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchored(anchor, anchor == new Vector2(0f, 0.5f) ? new Vector2(0f, 0.5f) : new Vector2(0f, 1f), position, size);
        return obj;
    }
}

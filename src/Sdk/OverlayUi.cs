using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Quenmar.HyperCasual;

/// <summary>
/// Small builders for panels drawn over the game through the engine's UI (the tester panel and the
/// desktop ad stand-ins). Anchors are fractions of the parent; sizes are canvas units.
/// </summary>
public static class OverlayUi
{
    /// <summary>A screen-space canvas kept across scene loads, drawn above the game's screens at <paramref name="sortOrder"/>.</summary>
    public static SceneObject Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }

        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        return obj;
    }

    /// <summary>An element spanning the fractions <paramref name="min"/> to <paramref name="max"/> of its parent.</summary>
    public static SceneObject Area(string name, Transform parent, Vector2 min, Vector2 max)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }

    /// <summary>A filled rectangle (rounded when <paramref name="radius"/> is above 0) that takes presses.</summary>
    public static Image Panel(SceneObject obj, Color color, float radius = 0f)
    {
        var image = obj.AddComponent<Image>();
        image.Shape = radius > 0f ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
        if (radius > 0f)
        {
            image.CornerRadius = radius;
        }

        image.Color = color;
        return image;
    }

    /// <summary>A white outlined label filling its element.</summary>
    public static Text Label(SceneObject obj, string content, float size, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Color.White;
        text.OutlineWidth = 0.2f;
        return text;
    }

    /// <summary>A labelled button over the fractions <paramref name="min"/> to <paramref name="max"/> of its parent.</summary>
    public static Button Button(string label, Transform parent, Vector2 min, Vector2 max, Color color, float fontSize, Action clicked)
    {
        var obj = Area(label, parent, min, max);
        Panel(obj, color, 18f);
        var button = obj.AddComponent<Button>();
        button.Clicked += clicked;
        Label(Area("Label", obj.Transform, Vector2.Zero, Vector2.One), label, fontSize);
        return button;
    }
}

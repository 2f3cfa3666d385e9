using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Screens;

namespace Tolvane.Content.Game;

/// <summary>
/// The pieces the game's screens are made of: anchored elements, rounded panels, outlined labels
/// and round or wide buttons whose press never reaches the joystick. Canvas units; anchors are
/// fractions of the parent.
/// </summary>
public static class ScreenParts
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.85f);

    public static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);

    public static readonly Color AccentColor = new(1f, 0.62f, 0.12f);

    public static readonly Color GoodColor = new(0.25f, 0.75f, 0.35f);

    public static readonly Color BadColor = new(0.8f, 0.25f, 0.2f);

    /// <summary>An element under <paramref name="parent"/> anchored at <paramref name="anchor"/>, its pivot at <paramref name="pivot"/>.</summary>
    public static SceneObject Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        obj.AddComponent<RectTransform>().SetAnchored(anchor, pivot, position, size);
        return obj;
    }

    /// <summary>An element covering its whole parent.</summary>
    public static SceneObject Stretched(string name, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    /// <summary>A plain (radius 0) or rounded panel image on <paramref name="obj"/>.</summary>
    public static Image Panel(SceneObject obj, Color color, float radius)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var image = obj.AddComponent<Image>();
        image.Shape = radius > 0f ? ImageShape.RoundedRectangle : ImageShape.Rectangle;
        if (radius > 0f)
        {
            image.CornerRadius = radius;
        }

        image.Color = color;
        return image;
    }

    /// <summary>A white outlined label on <paramref name="obj"/>.</summary>
    public static Text Label(SceneObject obj, float size, TextAlignment alignment)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var text = obj.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Color.White;
        text.OutlineWidth = 0.2f;
        return text;
    }

    /// <summary>An icon on <paramref name="obj"/> that takes no press.</summary>
    public static Image Icon(SceneObject obj, IconId icon)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Icon;
        image.Icon = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A round button 110 units wide with an icon, centred at <paramref name="position"/>.</summary>
    public static Button IconButton(string name, Transform parent, Vector2 position, IconId icon, Color back)
    {
        var obj = Element(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(110f, 110f));
        var image = obj.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.PreserveAspect = true;
        image.Color = back;
        var button = obj.AddComponent<Button>();
        obj.AddComponent<UIButtonTouchDisabler>();
        Icon(Element("Icon", obj.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f)), icon);
        return button;
    }

    /// <summary>A wide rounded button with a label, anchored at the top centre of its parent.</summary>
    public static Button TextButton(string name, Transform parent, Vector2 position, string label)
    {
        var obj = Element(name, parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), position, new Vector2(300f, 80f));
        Panel(obj, AccentColor, 30f);
        var button = obj.AddComponent<Button>();
        obj.AddComponent<UIButtonTouchDisabler>();
        Label(Element("Label", obj.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290f, 76f)), 42f, TextAlignment.MiddleCenter).Content = label;
        return button;
    }
}

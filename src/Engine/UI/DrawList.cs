using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

public enum UIDrawKind
{
    Rectangle,
    RoundedRectangle,

    /// <summary>The ellipse inscribed in <see cref="UIDrawItem.Rect"/>.</summary>
    Circle,

    /// <summary>A circle's outline <see cref="UIDrawItem.Thickness"/> pixels wide, inside <see cref="UIDrawItem.Rect"/>.</summary>
    Ring,

    /// <summary><see cref="UIDrawItem.A"/>, <see cref="UIDrawItem.B"/>, <see cref="UIDrawItem.C"/>, counter-clockwise as seen on screen (Raylib's order).</summary>
    Triangle,

    /// <summary>The picture of <see cref="UIDrawItem.Sprite"/> stretched over <see cref="UIDrawItem.Rect"/>.</summary>
    Sprite,

    /// <summary>The lines of <see cref="UIDrawItem.Lines"/> in <see cref="UIDrawItem.Font"/>.</summary>
    Text,
}

/// <summary>A line of text to draw: its top-left corner in screen pixels and its width in pixels.</summary>
public readonly record struct DrawnTextLine(string Text, Vector2 Position, float Width);

/// <summary>
/// One thing to draw, in screen pixels (origin top-left, y down), already placed, scaled, faded and
/// tinted. Items come in drawing order: world-space canvases far to near, then screen-space canvases
/// by sort order, each depth-first in sibling order, then the joystick.
/// </summary>
public sealed class UIDrawItem
{
    public UIDrawKind Kind { get; init; }

    /// <summary>Where to draw (the bounding box of a world-space element's projected rectangle).</summary>
    public UIRect Rect { get; init; }

    public Vector2 A { get; init; }

    public Vector2 B { get; init; }

    public Vector2 C { get; init; }

    /// <summary>Final colour: graphic colour x tint, alpha x canvas groups.</summary>
    public Color Color { get; init; }

    /// <summary>Corner radius of a rounded rectangle, in pixels.</summary>
    public float CornerRadius { get; init; }

    /// <summary>Width of a ring, in pixels.</summary>
    public float Thickness { get; init; }

    public Sprite? Sprite { get; init; }

    /// <summary>The fill of an image. Horizontal and vertical fills: draw only inside <see cref="FilledRect"/> (a scissor).</summary>
    public FillMethod Fill { get; init; }

    public float FillAmount { get; init; } = 1f;

    public UIRect FilledRect { get; init; }

    /// <summary>Radial fills: the filled sector in screen degrees (0 right, growing clockwise on screen), start &lt;= end.</summary>
    public float SectorStart { get; init; }

    public float SectorEnd { get; init; }

    /// <summary>Scissor from masks above, in screen pixels; null when nothing clips.</summary>
    public UIRect? Clip { get; init; }

    public IReadOnlyList<DrawnTextLine> Lines { get; init; } = [];

    /// <summary>Font size in pixels: pass to the renderer's text call as the size, with no extra spacing.</summary>
    public float FontSize { get; init; }

    public FontFace? Font { get; init; }

    public Color OutlineColor { get; init; }

    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public float OutlineThickness { get; init; }

    /// <summary>The element that made the item (null for the joystick).</summary>
    public SceneObject? Source { get; init; }

    public bool WorldSpace { get; init; }

    /// <summary>View depth of a world-space item's canvas, world units.</summary>
    public float Depth { get; init; }
}

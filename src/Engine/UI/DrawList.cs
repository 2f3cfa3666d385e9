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
    private static readonly DrawnTextLine[] s_noLines = [];

    internal UIDrawKind _kind;
    internal UIRect _rect;
    internal Vector2 _a;
    internal Vector2 _b;
    internal Vector2 _c;
    internal Color _color;
    internal float _cornerRadius;
    internal float _thickness;
    internal Sprite? _sprite;
    internal FillMethod _fill;
    internal float _fillAmount = 1f;
    internal UIRect _filledRect;
    internal float _sectorStart;
    internal float _sectorEnd;
    internal UIRect? _clip;
    internal IReadOnlyList<DrawnTextLine> _lines = s_noLines;
    internal float _fontSize;
    internal FontFace? _font;
    internal Color _outlineColor;
    internal float _outlineThickness;
    internal SceneObject? _source;
    internal bool _worldSpace;
    internal float _depth;

    /// <summary>Lines the UI reuses for this item across frames.</summary>
    internal List<DrawnTextLine>? PooledLines;

    public UIDrawKind Kind
    {
        get => _kind;
        init => _kind = value;
    }

    /// <summary>Where to draw (the bounding box of a world-space element's projected rectangle).</summary>
    public UIRect Rect
    {
        get => _rect;
        init => _rect = value;
    }

    public Vector2 A
    {
        get => _a;
        init => _a = value;
    }

    public Vector2 B
    {
        get => _b;
        init => _b = value;
    }

    public Vector2 C
    {
        get => _c;
        init => _c = value;
    }

    /// <summary>Final colour: graphic colour x tint, alpha x canvas groups.</summary>
    public Color Color
    {
        get => _color;
        init => _color = value;
    }

    /// <summary>Corner radius of a rounded rectangle, in pixels.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        init => _cornerRadius = value;
    }

    /// <summary>Width of a ring, in pixels.</summary>
    public float Thickness
    {
        get => _thickness;
        init => _thickness = value;
    }

    public Sprite? Sprite
    {
        get => _sprite;
        init => _sprite = value;
    }

    /// <summary>The fill of an image. Horizontal and vertical fills: draw only inside <see cref="FilledRect"/> (a scissor).</summary>
    public FillMethod Fill
    {
        get => _fill;
        init => _fill = value;
    }

    public float FillAmount
    {
        get => _fillAmount;
        init => _fillAmount = value;
    }

    public UIRect FilledRect
    {
        get => _filledRect;
        init => _filledRect = value;
    }

    /// <summary>Radial fills: the filled sector in screen degrees (0 right, growing clockwise on screen), start &lt;= end.</summary>
    public float SectorStart
    {
        get => _sectorStart;
        init => _sectorStart = value;
    }

    public float SectorEnd
    {
        get => _sectorEnd;
        init => _sectorEnd = value;
    }

    /// <summary>Scissor from masks above, in screen pixels; null when nothing clips.</summary>
    public UIRect? Clip
    {
        get => _clip;
        init => _clip = value;
    }

    public IReadOnlyList<DrawnTextLine> Lines
    {
        get => _lines;
        init => _lines = value;
    }

    /// <summary>Font size in pixels: pass to the renderer's text call as the size, with no extra spacing.</summary>
    public float FontSize
    {
        get => _fontSize;
        init => _fontSize = value;
    }

    public FontFace? Font
    {
        get => _font;
        init => _font = value;
    }

    public Color OutlineColor
    {
        get => _outlineColor;
        init => _outlineColor = value;
    }

    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public float OutlineThickness
    {
        get => _outlineThickness;
        init => _outlineThickness = value;
    }

    /// <summary>The element that made the item (null for the joystick).</summary>
    public SceneObject? Source
    {
        get => _source;
        init => _source = value;
    }

    public bool WorldSpace
    {
        get => _worldSpace;
        init => _worldSpace = value;
    }

    /// <summary>View depth of a world-space item's canvas, world units.</summary>
    public float Depth
    {
        get => _depth;
        init => _depth = value;
    }

    /// <summary>Clears every value back to a new item's, for reuse from the UI's pool.</summary>
    internal void Reset()
    {
        _kind = default;
        _rect = default;
        _a = default;
        _b = default;
        _c = default;
        _color = default;
        _cornerRadius = default;
        _thickness = default;
        _sprite = default;
        _fill = default;
        _fillAmount = 1f;
        _filledRect = default;
        _sectorStart = default;
        _sectorEnd = default;
        _clip = default;
        _lines = s_noLines;
        _fontSize = default;
        _font = default;
        _outlineColor = default;
        _outlineThickness = default;
        _source = default;
        _worldSpace = default;
        _depth = default;
    }
}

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
/// by sort order, each depth-first in sibling order, then the joystick. The UI writes them into an
/// array it reuses frame to frame; members a kind does not use keep their defaults.
/// </summary>
public struct UIDrawItem
{
    private static readonly DrawnTextLine[] s_noLines = [];

    /// <summary>An item with the members every kind has; a fill of 1 and no lines.</summary>
    public UIDrawItem(UIDrawKind kind, UIRect rect, Color color)
    {
        Kind = kind;
        Rect = rect;
        Color = color;
        FillAmount = 1f;
        Lines = s_noLines;
    }

    public UIDrawKind Kind { get; set; }

    /// <summary>Where to draw (the bounding box of a world-space element's projected rectangle).</summary>
    public UIRect Rect { get; set; }

    public Vector2 A { get; set; }

    public Vector2 B { get; set; }

    public Vector2 C { get; set; }

    /// <summary>Final colour: graphic colour x tint, alpha x canvas groups.</summary>
    public Color Color { get; set; }

    /// <summary>Corner radius of a rounded rectangle, in pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Width of a ring, in pixels.</summary>
    public float Thickness { get; set; }

    public Sprite? Sprite { get; set; }

    /// <summary>The fill of an image. Horizontal and vertical fills: draw only inside <see cref="FilledRect"/> (a scissor).</summary>
    public FillMethod Fill { get; set; }

    public float FillAmount { get; set; }

    public UIRect FilledRect { get; set; }

    /// <summary>Radial fills: the filled sector in screen degrees (0 right, growing clockwise on screen), start &lt;= end.</summary>
    public float SectorStart { get; set; }

    public float SectorEnd { get; set; }

    /// <summary>Scissor from masks above, in screen pixels; null when nothing clips.</summary>
    public UIRect? Clip { get; set; }

    public IReadOnlyList<DrawnTextLine> Lines { get; set; }

    /// <summary>Font size in pixels: pass to the renderer's text call as the size, with no extra spacing.</summary>
    public float FontSize { get; set; }

    public FontFace? Font { get; set; }

    public Color OutlineColor { get; set; }

    /// <summary>Outline thickness in pixels; 0 draws none.</summary>
    public float OutlineThickness { get; set; }

    /// <summary>The element that made the item (null for the joystick).</summary>
    public SceneObject? Source { get; set; }

    public bool WorldSpace { get; set; }

    /// <summary>View depth of a world-space item's canvas, world units.</summary>
    public float Depth { get; set; }
}

/// <summary>The draw items of a frame: a view of the UI's reused array, valid until the next rebuild.</summary>
public sealed class UIDrawList : IReadOnlyList<UIDrawItem>
{
    private UIDrawItem[] _items = new UIDrawItem[64];

    // Text lines kept by a text's place among the frame's texts, not by its slot: world items ahead
    // of the screen's texts come and go with the view, and the texts would keep meeting new slots.
    private readonly List<List<DrawnTextLine>> _lines = [];
    private int _texts;

    // Slots written by the rebuild before, up to which stale items may still hold references.
    private int _previousCount;

    public int Count { get; private set; }

    /// <summary>The items in order, without copying them.</summary>
    public ReadOnlySpan<UIDrawItem> Items => _items.AsSpan(0, Count);

    public UIDrawItem this[int index] => index >= 0 && index < Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<UIDrawItem> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return _items[i];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Starts a rebuild: items are written over from the first slot; <see cref="EndRebuild"/> lets go of what is left.</summary>
    internal void Clear()
    {
        _previousCount = Math.Max(_previousCount, Count);
        Count = 0;
        _texts = 0;
    }

    /// <summary>Lets go of the sources, fonts and sprites of slots the last rebuild did not write.</summary>
    internal void EndRebuild()
    {
        if (_previousCount > Count)
        {
            Array.Clear(_items, Count, _previousCount - Count);
        }

        _previousCount = Count;
    }

    /// <summary>Appends an item and returns it to fill in.</summary>
    internal ref UIDrawItem Add(UIDrawItem item)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[Count] = item;
        return ref _items[Count++];
    }

    /// <summary>A reused, cleared line list for the frame's next text.</summary>
    internal List<DrawnTextLine> NextLines()
    {
        if (_texts == _lines.Count)
        {
            _lines.Add([]);
        }

        var lines = _lines[_texts++];
        lines.Clear();
        return lines;
    }
}

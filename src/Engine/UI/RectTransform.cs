using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>
/// The rectangle of a UI element, relative to its parent's rectangle, in canvas units with y up.
/// <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent's rectangle (0..1,
/// (0, 0) its bottom-left corner); equal anchors pin a point, different ones stretch with the parent.
/// The size is the anchors' span plus <see cref="SizeDelta"/>; <see cref="AnchoredPosition"/> moves the
/// <see cref="Pivot"/> (a fraction of the element's own size) from its reference point between the
/// anchors. The object's <see cref="Transform.LocalScale"/> x and y scale the element and its children
/// about the pivot; its position and rotation are not used. Computed rectangles are set by the
/// <see cref="UISystem"/> when it lays the canvases out (each frame before input and after the late
/// handlers, or on <see cref="UISystem.Refresh"/>).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private UIRect _rect;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => LayoutInput.Set(this, ref _anchorMin, CheckFinite(value, nameof(AnchorMin)));
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => LayoutInput.Set(this, ref _anchorMax, CheckFinite(value, nameof(AnchorMax)));
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => LayoutInput.Set(this, ref _pivot, CheckFinite(value, nameof(Pivot)));
    }

    /// <summary>Offset of the pivot from its anchor reference point, in the parent's canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => LayoutInput.Set(this, ref _anchoredPosition, CheckFinite(value, nameof(AnchoredPosition)));
    }

    /// <summary>Size beyond the anchors' span, in canvas units (with equal anchors: the size).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => LayoutInput.Set(this, ref _sizeDelta, CheckFinite(value, nameof(SizeDelta)));
    }

    /// <summary>Raised during layout when the laid-out size of <see cref="Rect"/> changes (labels refit their text then).</summary>
    public event Action<RectTransform>? SizeChanged;

    /// <summary>The element's rectangle in its own units, relative to its pivot (as laid out last).</summary>
    public UIRect Rect
    {
        get => _rect;
        internal set
        {
            var resized = value.Width != _rect.Width || value.Height != _rect.Height;
            _rect = value;
            if (resized)
            {
                SizeChanged?.Invoke(this);
            }
        }
    }

    /// <summary>The element's rectangle in its canvas's space (canvas units, y up; as laid out last).</summary>
    public UIRect CanvasRect { get; internal set; }

    /// <summary>The element's bounding rectangle on screen, pixels from the top-left, y down (as laid out last).</summary>
    public UIRect ScreenRect { get; internal set; }

    /// <summary>The canvas the element was last laid out under; null when it is under none.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The frame the element was last laid out in (-1: never).</summary>
    public int LaidOutFrame { get; internal set; } = -1;

    /// <summary>Canvas point of the pivot and canvas units per own unit, from the last layout.</summary>
    internal Vector2 FrameOrigin { get; set; }

    internal Vector2 FrameScale { get; set; } = Vector2.One;

    /// <summary>The parent's frame and this element's anchor reference point in it, from the last layout.</summary>
    internal Vector2 ParentOrigin { get; set; }

    internal Vector2 ParentScale { get; set; } = Vector2.One;

    internal Vector2 AnchorReference { get; set; }

    public Vector2 Size => Rect.Size;

    /// <summary>Sets anchors, pivot and size so the element sits at a fixed point of its parent.</summary>
    public void SetAnchored(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>Stretches the element over its parent, inset by the given margins (canvas units).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
    }

    /// <summary>Width or height set through <see cref="SizeDelta"/> so the laid-out size becomes <paramref name="size"/>.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ((AnchorMax - AnchorMin) * ParentSpan);

    /// <summary>
    /// Moves the pivot to a screen point (pixels, top-left origin) of a screen-space canvas, using the
    /// last layout of the parent; elements that follow world points call this each late frame.
    /// </summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        var canvas = Canvas ?? throw new InvalidOperationException($"'{Name}' has not been laid out under a canvas yet.");
        if (canvas.RenderMode != CanvasRenderMode.ScreenSpace)
        {
            throw new InvalidOperationException($"'{Name}' is on a world-space canvas; only screen-space elements take screen positions.");
        }

        var canvasPoint = canvas.ScreenToCanvas(screenPoint);
        var scale = new Vector2(ParentScale.X == 0f ? 1f : ParentScale.X, ParentScale.Y == 0f ? 1f : ParentScale.Y);
        AnchoredPosition = ((canvasPoint - ParentOrigin) / scale) - AnchorReference;
    }

    internal Vector2 ParentSpan { get; set; }

    private Vector2 CheckFinite(Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} of '{Name}' must be finite, but is {value}.");
        }

        return value;
    }
}

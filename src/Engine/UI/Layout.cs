using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.UI;

/// <summary>Space inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float value) => new(value, value, value, value);
}

/// <summary>Overrides the size a layout group gives its element, or keeps the element out of it.</summary>
public sealed class LayoutElement : Component
{
    private float _preferredWidth = -1f;

    /// <summary>Preferred width in canvas units; negative means unset.</summary>
    public float PreferredWidth
    {
        get => _preferredWidth;
        set => LayoutInput.Set(this, ref _preferredWidth, value);
    }

    private float _preferredHeight = -1f;

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => LayoutInput.Set(this, ref _preferredHeight, value);
    }

    private bool _ignoreLayout;

    /// <summary>Leaves the element where it is, outside the group's arrangement.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => LayoutInput.Set(this, ref _ignoreLayout, value);
    }
}

/// <summary>
/// Arranges the active children of its element in a row or a column, in sibling order. Inactive
/// children (and those with <see cref="LayoutElement.IgnoreLayout"/>) take no space. Children are
/// anchored to the group's top-left corner and placed by their size; with <see cref="ControlChildWidth"/>
/// or <see cref="ControlChildHeight"/> the group also sets their size to their preferred size (or the
/// whole inner width/height with the matching force-expand flag). Runs every layout before the children
/// are laid out, so changes show the same frame.
/// </summary>
public abstract class LayoutGroup : Component
{
    private Padding _padding;

    public Padding Padding
    {
        get => _padding;
        set => LayoutInput.Set(this, ref _padding, value);
    }

    private float _spacing;

    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing
    {
        get => _spacing;
        set => LayoutInput.Set(this, ref _spacing, value);
    }

    private TextAlignment _childAlignment = TextAlignment.UpperLeft;

    /// <summary>Where the block of children sits inside the padded rectangle.</summary>
    public TextAlignment ChildAlignment
    {
        get => _childAlignment;
        set => LayoutInput.Set(this, ref _childAlignment, value);
    }

    private bool _controlChildWidth;

    public bool ControlChildWidth
    {
        get => _controlChildWidth;
        set => LayoutInput.Set(this, ref _controlChildWidth, value);
    }

    private bool _controlChildHeight;

    public bool ControlChildHeight
    {
        get => _controlChildHeight;
        set => LayoutInput.Set(this, ref _controlChildHeight, value);
    }

    private bool _childForceExpandWidth;

    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => LayoutInput.Set(this, ref _childForceExpandWidth, value);
    }

    private bool _childForceExpandHeight;

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => LayoutInput.Set(this, ref _childForceExpandHeight, value);
    }

    private Vector2[] _sizes = [];

    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set => LayoutInput.Set(this, ref _enabled, value);
    }

    internal abstract bool IsVertical { get; }

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>The children that take part, in sibling order.</summary>
    internal void Participants(List<RectTransform> into)
    {
        into.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var so = children[i].SceneObject;
            if (!so.ActiveSelf || so.IsDestroyed || so.GetComponent<LayoutElement>() is { IgnoreLayout: true })
            {
                continue;
            }

            if (so.GetComponent<RectTransform>() is { } rt)
            {
                into.Add(rt);
            }
        }
    }

    /// <summary>Places the participants inside <paramref name="rect"/> (the group's own rectangle, pivot-relative, y up).</summary>
    internal void Arrange(UIRect rect, List<RectTransform> children)
    {
        var innerWidth = rect.Width - Padding.Left - Padding.Right;
        var innerHeight = rect.Height - Padding.Top - Padding.Bottom;
        if (_sizes.Length < children.Count)
        {
            _sizes = new Vector2[children.Count];
        }

        var sizes = _sizes;
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var preferred = UILayout.PreferredSize(child);
            var current = UILayout.CurrentSize(child);
            var width = ControlChildWidth ? (ChildForceExpandWidth && IsVertical ? innerWidth : preferred.X) : current.X;
            var height = ControlChildHeight ? (ChildForceExpandHeight && !IsVertical ? innerHeight : preferred.Y) : current.Y;
            sizes[i] = new Vector2(width, height);
            total += IsVertical ? height : width;
        }

        total += Spacing * Math.Max(0, children.Count - 1);
        var align = TextLayout.Fractions(ChildAlignment);
        var cursor = IsVertical ? (innerHeight - total) * (1f - align.Y) : (innerWidth - total) * align.X;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = sizes[i];
            float x, yFromTop;
            if (IsVertical)
            {
                x = (innerWidth - size.X) * align.X;
                yFromTop = cursor;
                cursor += size.Y + Spacing;
            }
            else
            {
                x = cursor;
                yFromTop = (innerHeight - size.Y) * (1f - align.Y);
                cursor += size.X + Spacing;
            }

            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = size;
            var left = Padding.Left + x;
            var top = Padding.Top + yFromTop;
            child.AnchoredPosition = new Vector2(left + (size.X * child.Pivot.X), -(top + (size.Y * (1f - child.Pivot.Y))));
        }
    }

    /// <summary>Size the group wants: padding plus its children's preferred sizes and spacing.</summary>
    internal Vector2 Preferred(List<RectTransform> children)
    {
        var along = 0f;
        var across = 0f;
        foreach (var child in children)
        {
            var size = ControlChildWidth || ControlChildHeight ? UILayout.PreferredSize(child) : UILayout.CurrentSize(child);
            if (!ControlChildWidth)
            {
                size.X = UILayout.CurrentSize(child).X;
            }

            if (!ControlChildHeight)
            {
                size.Y = UILayout.CurrentSize(child).Y;
            }

            along += IsVertical ? size.Y : size.X;
            across = MathF.Max(across, IsVertical ? size.X : size.Y);
        }

        along += Spacing * Math.Max(0, children.Count - 1);
        return IsVertical
            ? new Vector2(across + Padding.Left + Padding.Right, along + Padding.Top + Padding.Bottom)
            : new Vector2(along + Padding.Left + Padding.Right, across + Padding.Top + Padding.Bottom);
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override bool IsVertical => false;
}

/// <summary>Sizes its element to its preferred size (a text's, a layout group's) on each layout.</summary>
public sealed class ContentSizeFitter : Component
{
    private bool _fitWidth = true;

    public bool FitWidth
    {
        get => _fitWidth;
        set => LayoutInput.Set(this, ref _fitWidth, value);
    }

    private bool _fitHeight = true;

    public bool FitHeight
    {
        get => _fitHeight;
        set => LayoutInput.Set(this, ref _fitHeight, value);
    }
}

/// <summary>Preferred and current sizes for layout.</summary>
internal static class UILayout
{
    [ThreadStatic]
    private static Stack<List<RectTransform>>? s_pool;

    public static Vector2 CurrentSize(RectTransform rt)
    {
        // A child whose anchors stretch has no size of its own until laid out; its delta is the best guess.
        return rt.AnchorMin == rt.AnchorMax ? rt.SizeDelta : rt.Rect.Size;
    }

    public static Vector2 PreferredSize(RectTransform rt)
    {
        var so = rt.SceneObject;
        var size = CurrentSize(rt);
        if (so.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            var list = Rent();
            group.Participants(list);
            size = group.Preferred(list);
            Return(list);
        }
        else if (so.GetComponent<Text>() is { } text)
        {
            size = new Vector2(text.PreferredWidth, text.LineHeight * Math.Max(1, text.LayoutLines(text.PreferredWidth + 1e-3f).Count));
        }

        if (so.GetComponent<LayoutElement>() is { } element)
        {
            if (element.PreferredWidth >= 0f)
            {
                size.X = element.PreferredWidth;
            }

            if (element.PreferredHeight >= 0f)
            {
                size.Y = element.PreferredHeight;
            }
        }

        return size;
    }

    public static List<RectTransform> Rent()
    {
        s_pool ??= new Stack<List<RectTransform>>();
        return s_pool.Count > 0 ? s_pool.Pop() : [];
    }

    public static void Return(List<RectTransform> list)
    {
        list.Clear();
        s_pool!.Push(list);
    }
}

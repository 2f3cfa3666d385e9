using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>
/// Lays out every canvas, routes presses to UI elements and builds the draw list.
/// Order of a frame: at the input system's first press of the frame the canvases are laid out and the
/// press is hit-tested (so a press uses the layout as the frame starts); after the late handlers,
/// world-following elements move, every canvas is laid out again and <see cref="DrawList"/> is rebuilt
/// for the host to draw. A canvas is laid out again only when something its layout reads changed
/// since its last layout (an element's rectangle or scale, an object shown, hidden, added or
/// removed, a layout value of a text, group, fitter, mask or canvas group, the screen's size), or when
/// its last layout still moved an element, so layouts that settle over passes settle as before; a
/// world-space canvas otherwise only maps its laid-out rectangles to the screen again. Main thread only.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly UIDrawList _draw = new();

    private readonly Dictionary<int, Press> _presses = [];
    private readonly List<Canvas> _ordered = [];
    private readonly List<RectTransform> _scratch = [];
    private long _creation;
    private int _canvasVersion;
    private int _laidOutFrame = -1;
    private bool _moved;

    public UISystem(Runtime runtime)
        : base(runtime) => runtime.GetSystem<InputSystem>().Router = new Router(this);

    public override int Order => 100;

    public List<Canvas> Canvases { get; } = [];

    /// <summary>The pictures that icon images of this runtime can name.</summary>
    public IconRegistry Icons { get; } = new();

    internal List<FollowWorldPoint> Followers { get; } = [];

    /// <summary>What to draw this frame, in order; rebuilt after the late handlers.</summary>
    public UIDrawList DrawList => _draw;

    /// <summary>Lays every canvas out now where it changed (tests and hosts that changed things after the late handlers).</summary>
    public void Refresh()
    {
        BuildOrder();
        var surface = Runtime.GetSystem<ScreenSurface>();
        var camera = Runtime.GetSystem<RenderWorld>().MainCamera;
        foreach (var canvas in _ordered)
        {
            var layout = canvas.Layout ??= new CanvasLayout();
            var space = new CanvasSpace(canvas, surface, camera);
            layout.Space = space;
            if (NeedsLayout(canvas, layout, surface))
            {
                LayoutCanvas(canvas, layout, surface, space);
            }
            else if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                // The panel or the camera may have moved: only the mapping to the screen is new.
                var nodes = layout.Nodes;
                for (var i = 0; i < nodes.Count; i++)
                {
                    nodes[i].Rt.ScreenRect = space.ToScreen(nodes[i].Rt.CanvasRect);
                }
            }
        }

        foreach (var canvas in _ordered)
        {
            var nodes = canvas.Layout!.Nodes;
            for (var i = 0; i < nodes.Count; i++)
            {
                nodes[i].Button?.ApplyTint();
            }
        }

        _laidOutFrame = Runtime.Clock.FrameCount;
    }

    /// <summary>The top-most graphic that takes presses at a screen point, or null; uses the last layout.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        for (var k = _ordered.Count - 1; k >= 0; k--)
        {
            var hit = HitTest(_ordered[k], screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    private static Graphic? HitTest(Canvas canvas, Vector2 screenPoint)
    {
        if (canvas.RenderMode != CanvasRenderMode.ScreenSpace || canvas.Layout is not { } layout)
        {
            return null;
        }

        var nodes = layout.Nodes;
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (!node.Blocks || node.Hidden || node.Canvas.RenderMode != CanvasRenderMode.ScreenSpace)
            {
                continue;
            }

            if (!node.Rt.ScreenRect.Contains(screenPoint) || (node.Clip is { } clip && !clip.Contains(screenPoint)))
            {
                continue;
            }

            var components = node.Rt.SceneObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Graphic { RaycastTarget: true, Enabled: true } graphic && !graphic.IsDestroyed)
                {
                    return graphic;
                }
            }
        }

        return null;
    }

    /// <summary>Rebuilds <see cref="DrawList"/> from the last layout.</summary>
    public void BuildDrawList()
    {
        _draw.Clear();
        foreach (var canvas in _ordered)
        {
            var layout = canvas.Layout!;
            var nodes = layout.Nodes;
            for (var n = 0; n < nodes.Count; n++)
            {
                var node = nodes[n];
                if (node.Hidden)
                {
                    continue;
                }

                var so = node.Rt.SceneObject;
                if (so.ChangeStamp <= layout.Stamp)
                {
                    // Components are as the layout saw them.
                    if (node.Graphic is { Enabled: true } one && !one.IsDestroyed)
                    {
                        AddGraphic(node, layout.Space, one);
                    }

                    if (node.Graphic is not null || node.NoGraphic)
                    {
                        continue;
                    }
                }

                var components = so.ComponentList;
                for (var c = 0; c < components.Count; c++)
                {
                    if (components[c] is Graphic { Enabled: true } graphic && !graphic.IsDestroyed)
                    {
                        AddGraphic(node, layout.Space, graphic);
                    }
                }
            }
        }

        if (Runtime.TryGetSystem<Joystick>(out var joystick) && joystick.IsVisible)
        {
            var r = joystick.RadiusPixels;
            var c = joystick.Center;
            var k = joystick.KnobPosition;
            var look = joystick.Look;
            var pad = new UIRect(c.X - r, c.Y - r, r * 2f, r * 2f);
            Rent(UIDrawKind.Circle, pad, look.BaseColor);
            Rent(UIDrawKind.Ring, pad, look.RimColor).Thickness = r * look.RimWidth;
            var knob = r * look.KnobRadius;
            Rent(UIDrawKind.Circle, new UIRect(k.X - knob, k.Y - knob, knob * 2f, knob * 2f), look.KnobColor);
        }
    }

    internal long NextCreationIndex() => ++_creation;

    /// <summary>A canvas was added or removed: which canvases sit inside others may have changed.</summary>
    internal void CanvasesChanged() => _canvasVersion++;

    /// <summary>Appends an item with the members every item has, to fill in further.</summary>
    private ref UIDrawItem Rent(UIDrawKind kind, UIRect rect, Color color, UIRect? clip = null, SceneObject? source = null, bool world = false, float depth = 0f) =>
        ref _draw.Add(new UIDrawItem(kind, rect, color) { Clip = clip, Source = source, WorldSpace = world, Depth = depth });

    protected internal override void AfterLateUpdate()
    {
        if (Followers.Count > 0)
        {
            if (_laidOutFrame < 0)
            {
                Refresh();
            }

            MoveFollowers();
        }

        Refresh();
        BuildDrawList();
    }

    protected internal override void SceneUnloading() => _presses.Clear();

    private static Vector2 TopLeftOf(UIRect canvasRect) => new(canvasRect.X, canvasRect.YMax);

    private void MoveFollowers()
    {
        for (var i = 0; i < Followers.Count; i++)
        {
            var follower = Followers[i];
            if (!follower.Enabled || follower.Target is null || follower.Target.IsDestroyed || !follower.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var camera = follower.Camera ?? Runtime.GetSystem<RenderWorld>().MainCamera;
            var rt = follower.GetComponent<RectTransform>();
            if (camera is null || rt?.Canvas is not { RenderMode: CanvasRenderMode.ScreenSpace })
            {
                continue;
            }

            var surface = Runtime.GetSystem<ScreenSurface>();
            var p = camera.WorldToScreenPoint(follower.Target.Position + follower.WorldOffset, surface.Width, surface.Height);
            follower.IsBehindCamera = p.Z <= 0f;
            if (!follower.IsBehindCamera)
            {
                rt.SetScreenPosition(new Vector2(p.X, p.Y));
            }
        }
    }

    private void BuildOrder()
    {
        _ordered.Clear();
        var camera = Runtime.GetSystem<RenderWorld>().MainCamera;
        for (var i = 0; i < Canvases.Count; i++)
        {
            var canvas = Canvases[i];
            if (canvas.IsDestroyed || !canvas.SceneObject.ActiveInHierarchy || HasCanvasAbove(canvas))
            {
                continue;
            }

            if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                if (camera is null)
                {
                    continue;
                }

                var view = camera.WorldToCamera(canvas.Transform.Position);
                canvas.ViewDepth = view.Z;
                if (canvas.ViewDepth <= camera.NearClip || canvas.ViewDepth > camera.FarClip || OutsideView(canvas, camera, view))
                {
                    continue;
                }
            }

            _ordered.Add(canvas);
        }

        _ordered.Sort(static (a, b) =>
        {
            var worldA = a.RenderMode == CanvasRenderMode.WorldSpace;
            var worldB = b.RenderMode == CanvasRenderMode.WorldSpace;
            if (worldA != worldB)
            {
                return worldA ? -1 : 1;
            }

            if (worldA)
            {
                var byDepth = b.ViewDepth.CompareTo(a.ViewDepth);
                return byDepth != 0 ? byDepth : a.CreationIndex.CompareTo(b.CreationIndex);
            }

            var bySort = a.SortOrder.CompareTo(b.SortOrder);
            return bySort != 0 ? bySort : a.CreationIndex.CompareTo(b.CreationIndex);
        });
    }

    /// <summary>
    /// Whether a world-space canvas lies wholly off the screen: its reach (twice the half diagonal
    /// of its root, children drawn a little outside it included) projected at its depth misses the view.
    /// </summary>
    private bool OutsideView(Canvas canvas, Camera camera, Vector3 view)
    {
        var surface = Runtime.GetSystem<ScreenSurface>();
        var scale = Vector3.Abs(canvas.Transform.LossyScale);
        var reach = canvas.RectTransform.SizeDelta.Length() * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var focal = CameraProjectionExtensions.FocalLengthPixels(camera, surface.Height) / view.Z;
        var x = (surface.Width * 0.5f) + (view.X * focal);
        var y = (surface.Height * 0.5f) - (view.Y * focal);
        var pixels = reach * focal;
        return x + pixels < 0f || x - pixels > surface.Width || y + pixels < 0f || y - pixels > surface.Height;
    }

    private bool HasCanvasAbove(Canvas canvas)
    {
        // Asked of every canvas every frame: answered again only when its ancestors or the set of
        // canvases changed, rather than looking through every ancestor's components each time.
        canvas.Transform.Stamps(out var hierarchy);
        if (canvas.NestedStamp == hierarchy && canvas.NestedVersion == _canvasVersion)
        {
            return canvas.Nested;
        }

        canvas.NestedStamp = hierarchy;
        canvas.NestedVersion = _canvasVersion;
        canvas.Nested = FindCanvasAbove(canvas);
        return canvas.Nested;
    }

    private static bool FindCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether anything the canvas's last layout read has changed since (see the type's summary).</summary>
    private static bool NeedsLayout(Canvas canvas, CanvasLayout layout, ScreenSurface surface)
    {
        if (layout.Unsettled || (layout.Masked && canvas.RenderMode == CanvasRenderMode.WorldSpace)
            || layout.Mode != canvas.RenderMode || layout.Width != surface.Width || layout.Height != surface.Height
            || layout.Reference != canvas.ReferenceResolution || layout.Match != canvas.MatchWidthOrHeight)
        {
            return true;
        }

        var nodes = layout.Nodes;
        var stamp = layout.Stamp;
        for (var i = 0; i < nodes.Count; i++)
        {
            var rt = nodes[i].Rt;
            if (rt.SceneObject.ChangeStamp > stamp || (i > 0 && rt.Transform.LocalStamp > stamp))
            {
                return true;
            }
        }

        return false;
    }

    private void LayoutCanvas(Canvas canvas, CanvasLayout layout, ScreenSurface surface, CanvasSpace space)
    {
        layout.Nodes.Clear();
        layout.Masked = false;
        layout.Mode = canvas.RenderMode;
        layout.Width = surface.Width;
        layout.Height = surface.Height;
        layout.Reference = canvas.ReferenceResolution;
        layout.Match = canvas.MatchWidthOrHeight;
        _moved = false;
        var root = canvas.RectTransform;
        var before = Snapshot.Of(root);
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            canvas.ScaleFactor = Canvas.ComputeScaleFactor(new Vector2(surface.Width, surface.Height), canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
            canvas.ScreenHeight = surface.Height;
            root.Rect = new UIRect(0f, 0f, surface.Width / canvas.ScaleFactor, surface.Height / canvas.ScaleFactor);
        }
        else
        {
            var size = root.SizeDelta;
            root.Rect = new UIRect(-root.Pivot.X * size.X, -root.Pivot.Y * size.Y, size.X, size.Y);
        }

        root.FrameOrigin = Vector2.Zero;
        root.FrameScale = Vector2.One;
        root.ParentOrigin = Vector2.Zero;
        root.ParentScale = Vector2.One;
        root.ParentSpan = root.Rect.Size;
        _moved |= before != Snapshot.Of(root);
        Finish(root, canvas, space);
        var alpha = root.SceneObject.GetComponent<CanvasGroup>() is { } group ? group.Alpha : 1f;
        var blocks = root.SceneObject.GetComponent<CanvasGroup>() is not { BlocksRaycasts: false };
        AddNode(layout, root, canvas, space, null, alpha, blocks);

        // Stamps handed out from here on are changes the next frame must see.
        layout.Stamp = Transform.CurrentStamp;
        layout.Unsettled = _moved;
    }

    private void Finish(RectTransform rt, Canvas canvas, CanvasSpace space)
    {
        rt.Canvas = canvas;
        rt.LaidOutFrame = Runtime.Clock.FrameCount;
        var r = rt.Rect;
        var min = rt.FrameOrigin + (rt.FrameScale * r.Min);
        var max = rt.FrameOrigin + (rt.FrameScale * r.Max);
        rt.CanvasRect = UIRect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        rt.ScreenRect = space.ToScreen(rt.CanvasRect);
    }

    private void AddNode(CanvasLayout layout, RectTransform rt, Canvas canvas, CanvasSpace space, UIRect? clip, float alpha, bool blocks)
    {
        var so = rt.SceneObject;
        if (so.GetComponent<FollowWorldPoint>() is { IsBehindCamera: true, Enabled: true })
        {
            // Kept, hidden, so the follower coming back in front marks the canvas for a layout.
            layout.Nodes.Add(new Node(rt, canvas, clip, alpha, blocks, null, Hidden: true));
            return;
        }

        var graphics = 0;
        Graphic? only = null;
        foreach (var component in so.ComponentList)
        {
            if (component is Graphic g)
            {
                only = g;
                graphics++;
            }
        }

        layout.Nodes.Add(new Node(rt, canvas, clip, alpha, blocks, so.GetComponent<Button>(), Hidden: false, graphics == 1 ? only : null, graphics == 0));
        if (so.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            group.Participants(_scratch);
            group.Arrange(rt.Rect, _scratch);
        }

        var childClip = clip;
        if (so.GetComponent<RectMask>() is { Enabled: true })
        {
            layout.Masked = true;
            childClip = clip is { } c ? c.Intersect(rt.ScreenRect) : rt.ScreenRect;
        }

        var children = rt.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy || child.IsDestroyed || child.GetComponent<RectTransform>() is not { } childRt)
            {
                continue;
            }

            var before = Snapshot.Of(childRt);
            LayoutChild(childRt, rt);
            _moved |= before != Snapshot.Of(childRt);
            Finish(childRt, canvas, space);
            var childAlpha = alpha;
            var childBlocks = blocks;
            if (child.GetComponent<CanvasGroup>() is { } g)
            {
                childAlpha *= g.Alpha;
                childBlocks &= g.BlocksRaycasts;
            }

            AddNode(layout, childRt, canvas, space, childClip, childAlpha, childBlocks);
        }
    }

    private static void LayoutChild(RectTransform child, RectTransform parent)
    {
        var pr = parent.Rect;
        if (child.SceneObject.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            var preferred = UILayout.PreferredSize(child);
            var delta = child.SizeDelta;
            if (fitter.FitWidth)
            {
                delta.X = preferred.X - ((child.AnchorMax.X - child.AnchorMin.X) * pr.Width);
            }

            if (fitter.FitHeight)
            {
                delta.Y = preferred.Y - ((child.AnchorMax.Y - child.AnchorMin.Y) * pr.Height);
            }

            child.SizeDelta = delta;
        }

        var anchorMin = pr.Min + (pr.Size * child.AnchorMin);
        var anchorMax = pr.Min + (pr.Size * child.AnchorMax);
        var size = anchorMax - anchorMin + child.SizeDelta;
        var reference = anchorMin + ((anchorMax - anchorMin) * child.Pivot);
        var pivotInParent = reference + child.AnchoredPosition;
        var scale = new Vector2(child.Transform.LocalScale.X, child.Transform.LocalScale.Y);
        child.ParentOrigin = parent.FrameOrigin;
        child.ParentScale = parent.FrameScale;
        child.ParentSpan = pr.Size;
        child.AnchorReference = reference;
        child.FrameOrigin = parent.FrameOrigin + (parent.FrameScale * pivotInParent);
        child.FrameScale = parent.FrameScale * scale;
        child.Rect = new UIRect(-child.Pivot.X * size.X, -child.Pivot.Y * size.Y, size.X, size.Y);
    }

    private void AddGraphic(Node node, CanvasSpace space, Graphic graphic)
    {
        var color = graphic.Color * graphic.Tint;
        color = color.WithAlpha(color.A * node.Alpha);
        if (color.A <= 0f)
        {
            return;
        }

        var rect = node.Rt.ScreenRect;
        var world = node.Canvas.RenderMode == CanvasRenderMode.WorldSpace;
        var depth = node.Canvas.ViewDepth;
        var pixels = space.PixelsPerUnit(node.Rt);
        if (graphic is Text text)
        {
            AddText(node, space, text, color, pixels, world, depth);
            return;
        }

        if (graphic is not Image image)
        {
            return;
        }

        var squareShape = image.Sprite is null && image.Shape is ImageShape.Circle or ImageShape.Ring or ImageShape.Icon;
        if (image.PreserveAspect && (image.Sprite is not null || squareShape))
        {
            rect = FitAspect(rect, image.Sprite?.Aspect ?? 1f);
        }

        var sector = ImageFill.RadialSector(image.FillAmount, image.FillOrigin, image.FillClockwise);
        var filled = image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical ? ScreenLinearPart(rect, image) : rect;
        if (image.FillMethod != FillMethod.None && image.FillAmount <= 0f)
        {
            return;
        }

        var kind = image.Sprite is not null ? UIDrawKind.Sprite : image.Shape switch
        {
            ImageShape.RoundedRectangle => UIDrawKind.RoundedRectangle,
            ImageShape.Circle => UIDrawKind.Circle,
            ImageShape.Ring => UIDrawKind.Ring,
            _ => UIDrawKind.Rectangle,
        };

        if (image.Sprite is null && image.Shape == ImageShape.Icon)
        {
            AddIcon(node, image, rect, color, filled, world, depth);
            return;
        }

        ref var item = ref Rent(kind, rect, color, node.Clip, graphic.SceneObject, world, depth);
        item.CornerRadius = Math.Min(image.CornerRadius * pixels, Math.Min(rect.Width, rect.Height) * 0.5f);
        item.Thickness = image.RingThickness * pixels;
        item.Sprite = image.Sprite;
        item.Fill = image.FillMethod;
        item.FillAmount = image.FillAmount;
        item.FilledRect = filled;
        item.SectorStart = sector.Start;
        item.SectorEnd = sector.End;
    }

    private void AddIcon(Node node, Image image, UIRect rect, Color tint, UIRect filled, bool world, float depth)
    {
        var box = FitAspect(rect, 1f);
        var clip = node.Clip;
        if (image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            clip = clip is { } c ? c.Intersect(filled) : filled;
        }

        var parts = Icons.PartsOf(image.Icon);
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var color = part.Color * tint;
            Vector2 P(Vector2 unit) => new(box.X + (unit.X * box.Width), box.Y + (unit.Y * box.Height));
            if (part.Shape == IconPartShape.Triangle)
            {
                var (a, b, c2) = CounterClockwise(P(part.A), P(part.B), P(part.C));
                ref var triangle = ref Rent(UIDrawKind.Triangle, Bounds(a, b, c2), color, clip, image.SceneObject, world, depth);
                triangle.A = a;
                triangle.B = b;
                triangle.C = c2;
                continue;
            }

            var r = new UIRect(box.X + (part.Box.X * box.Width), box.Y + (part.Box.Y * box.Height), part.Box.Z * box.Width, part.Box.W * box.Height);
            var kind = part.Shape switch
            {
                IconPartShape.RoundedRectangle => UIDrawKind.RoundedRectangle,
                IconPartShape.Circle => UIDrawKind.Circle,
                IconPartShape.Ring => UIDrawKind.Ring,
                _ => UIDrawKind.Rectangle,
            };
            ref var shape = ref Rent(kind, r, color, clip, image.SceneObject, world, depth);
            shape.CornerRadius = part.Radius * box.Width;
            shape.Thickness = part.Radius * box.Width;
            shape.FilledRect = r;
        }
    }

    private void AddText(Node node, CanvasSpace space, Text text, Color color, float pixels, bool world, float depth)
    {
        if (text.Content.Length == 0)
        {
            return;
        }

        var rt = node.Rt;
        var local = rt.Rect;
        var lines = text.LayoutLines(local.Width);
        var lineHeight = text.LineHeight;
        var count = lines.Count;
        if (text.VerticalOverflow == VerticalOverflow.Truncate)
        {
            count = Math.Max(1, Math.Min(count, (int)MathF.Floor((local.Height + 1e-3f) / lineHeight)));
        }

        var total = count * lineHeight;
        var align = TextLayout.Fractions(text.Alignment);
        var top = local.YMax - ((local.Height - total) * (1f - align.Y));
        ref var item = ref Rent(UIDrawKind.Text, rt.ScreenRect, color, node.Clip, text.SceneObject, world, depth);
        var drawn = _draw.LinesOfLast();
        for (var i = 0; i < count; i++)
        {
            var line = lines[i];
            var x = local.X + ((local.Width - line.Width) * align.X);
            var y = top - (i * lineHeight);
            var canvasPoint = rt.FrameOrigin + (rt.FrameScale * new Vector2(x, y));
            var screen = space.PointToScreen(canvasPoint);
            drawn.Add(new DrawnTextLine(line.Text, screen, line.Width * pixels));
        }

        item.Lines = drawn;
        item.FontSize = text.FontSize * pixels;
        item.Font = text.EffectiveFont;
        item.OutlineColor = text.OutlineColor.WithAlpha(text.OutlineColor.A * color.A);
        item.OutlineThickness = text.OutlineWidth * 0.2f * text.FontSize * pixels;
    }

    private static UIRect ScreenLinearPart(UIRect rect, Image image)
    {
        // Screen y runs down, so a bottom origin is the rectangle's larger y.
        var origin = image.FillMethod == FillMethod.Vertical ? 1 - image.FillOrigin : image.FillOrigin;
        return ImageFill.LinearPart(rect, image.FillMethod, image.FillAmount, origin);
    }

    private static UIRect FitAspect(UIRect rect, float aspect)
    {
        if (rect.Height <= 0f || aspect <= 0f)
        {
            return rect;
        }

        var width = rect.Width;
        var height = width / aspect;
        if (height > rect.Height)
        {
            height = rect.Height;
            width = height * aspect;
        }

        return new UIRect(rect.Center.X - (width * 0.5f), rect.Center.Y - (height * 0.5f), width, height);
    }

    private static (Vector2, Vector2, Vector2) CounterClockwise(Vector2 a, Vector2 b, Vector2 c)
    {
        // With y down, a negative cross product is anticlockwise as seen.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        return cross > 0f ? (a, c, b) : (a, b, c);
    }

    private static UIRect Bounds(Vector2 a, Vector2 b, Vector2 c) => UIRect.FromMinMax(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c)));

    private bool PointerPressed(int pointerId, Vector2 position)
    {
        if (_laidOutFrame != Runtime.Clock.FrameCount)
        {
            Refresh();
        }

        var hit = HitTest(position);
        if (hit is null)
        {
            return false;
        }

        var target = FindHandlerObject(hit.SceneObject);
        var press = new Press(target, position);
        _presses[pointerId] = press;
        if (target is not null)
        {
            var data = new PointerEventData(pointerId, position, position, target);
            foreach (var handler in target.GetComponents<IPointerDownHandler>())
            {
                Guard(() => handler.OnPointerDown(data), "pointer down");
            }
        }

        Refresh();
        return true;
    }

    private void PointerMoved(int pointerId, Vector2 position)
    {
        if (!_presses.TryGetValue(pointerId, out var press) || press.Target is null || press.Target.IsDestroyed)
        {
            return;
        }

        if (press.Target.GetComponent<Button>() is { IsHeld: true } button)
        {
            button.IsPressed = IsUnder(press.Target, position);
            button.ApplyTint();
        }
    }

    private void PointerReleased(int pointerId, Vector2 position, bool cancelled)
    {
        if (!_presses.Remove(pointerId, out var press) || press.Target is null || press.Target.IsDestroyed)
        {
            return;
        }

        var target = press.Target;
        var data = new PointerEventData(pointerId, position, press.Position, target);
        foreach (var handler in target.GetComponents<IPointerUpHandler>())
        {
            Guard(() => handler.OnPointerUp(data), "pointer up");
        }

        if (!cancelled && !target.IsDestroyed && target.ActiveInHierarchy && IsUnder(target, position))
        {
            foreach (var handler in target.GetComponents<IPointerClickHandler>())
            {
                Guard(() => handler.OnPointerClick(data), "click");
            }
        }

        if (target.GetComponent<Button>() is { } button && !button.IsDestroyed)
        {
            button.ApplyTint();
        }
    }

    private bool IsUnder(SceneObject target, Vector2 position)
    {
        var hit = HitTest(position);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == target)
            {
                return true;
            }
        }

        return false;
    }

    private static SceneObject? FindHandlerObject(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.ComponentList)
            {
                if (component is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler && !component.IsDestroyed)
                {
                    return t.SceneObject;
                }
            }

            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Runtime.Log.Exception(e, $"UI {what} handler");
        }
    }

    private sealed record Press(SceneObject? Target, Vector2 Position);

    /// <summary>An element as laid out: its clip, alpha and press blocking from above, and its button.</summary>
    /// <remarks>
    /// <see cref="Graphic"/> is the element's one graphic when it has exactly one at the layout, so
    /// drawing need not walk the components of every element every frame; null when it has none or
    /// several (then drawing walks them).
    /// </remarks>
    internal readonly record struct Node(RectTransform Rt, Canvas Canvas, UIRect? Clip, float Alpha, bool Blocks, Button? Button, bool Hidden, Graphic? Graphic = null, bool NoGraphic = false);

    /// <summary>What a layout computed for an element, to tell whether it moved anything.</summary>
    private readonly record struct Snapshot(UIRect Rect, Vector2 Origin, Vector2 Scale, Vector2 ParentOrigin, Vector2 ParentScale, Vector2 ParentSpan, Vector2 Reference)
    {
        public static Snapshot Of(RectTransform rt) => new(rt.Rect, rt.FrameOrigin, rt.FrameScale, rt.ParentOrigin, rt.ParentScale, rt.ParentSpan, rt.AnchorReference);
    }

    /// <summary>A canvas's last layout: its elements in drawing order and what the layout read.</summary>
    internal sealed class CanvasLayout
    {
        public List<Node> Nodes { get; } = [];

        /// <summary>The stamp counter right after the layout: larger stamps are later changes.</summary>
        public long Stamp { get; set; } = -1;

        /// <summary>The layout moved an element, so another pass may move more (fitters, groups, size handlers).</summary>
        public bool Unsettled { get; set; } = true;

        /// <summary>A mask clips part of it (clips of a world-space canvas follow the view).</summary>
        public bool Masked { get; set; }

        public CanvasRenderMode Mode { get; set; }

        public float Width { get; set; }

        public float Height { get; set; }

        public Vector2 Reference { get; set; }

        public float Match { get; set; }

        public CanvasSpace Space { get; set; }
    }

    private sealed class Router(UISystem ui) : IPointerRouter
    {
        public bool PointerPressed(int pointerId, Vector2 position) => ui.PointerPressed(pointerId, position);

        public void PointerMoved(int pointerId, Vector2 position) => ui.PointerMoved(pointerId, position);

        public void PointerReleased(int pointerId, Vector2 position, bool cancelled) => ui.PointerReleased(pointerId, position, cancelled);
    }

    /// <summary>Maps a canvas's 2D space (canvas units, y up) to screen pixels.</summary>
    internal readonly struct CanvasSpace
    {
        private readonly Canvas _canvas;
        private readonly Camera? _camera;
        private readonly float _width;
        private readonly float _height;
        private readonly Vector3 _origin;
        private readonly Vector3 _right;
        private readonly Vector3 _up;

        // The camera's pose and focal length, read once per canvas rather than once per point.
        private readonly Vector3 _eye;
        private readonly Quaternion _toCamera;
        private readonly float _focal;

        public CanvasSpace(Canvas canvas, ScreenSurface surface, Camera? camera)
        {
            _canvas = canvas;
            _camera = camera;
            _width = surface.Width;
            _height = surface.Height;
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
            {
                return;
            }

            if (camera is not null)
            {
                _eye = camera.Transform.Position;
                _toCamera = Quaternion.Inverse(camera.Transform.Rotation);
                _focal = CameraProjectionExtensions.FocalLengthPixels(camera, _height);
            }

            var t = canvas.Transform;
            var rotation = canvas.Facing switch
            {
                CanvasFacing.Billboard when camera is not null => camera.Transform.Rotation,
                CanvasFacing.FixedDirection => Mathematics.Rotation.LookRotation(canvas.FacingDirection),
                _ => t.Rotation,
            };
            var scale = t.LossyScale;
            _origin = t.Position;
            _right = Vector3.Transform(Vector3.UnitX, rotation) * scale.X;
            _up = Vector3.Transform(Vector3.UnitY, rotation) * scale.Y;
        }

        public bool IsWorld => _canvas.RenderMode == CanvasRenderMode.WorldSpace;

        public Vector2 PointToScreen(Vector2 canvasPoint)
        {
            if (!IsWorld || _camera is null)
            {
                return _canvas.CanvasToScreen(canvasPoint);
            }

            // As the camera's WorldToScreenPoint, with the camera read once.
            var view = Vector3.Transform(_origin + (_right * canvasPoint.X) + (_up * canvasPoint.Y) - _eye, _toCamera);
            var depth = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
            return new Vector2((_width * 0.5f) + (view.X / depth * _focal), (_height * 0.5f) - (view.Y / depth * _focal));
        }

        public UIRect ToScreen(UIRect canvasRect)
        {
            var a = PointToScreen(canvasRect.Min);
            var b = PointToScreen(canvasRect.Max);
            var c = PointToScreen(new Vector2(canvasRect.X, canvasRect.YMax));
            var d = PointToScreen(new Vector2(canvasRect.XMax, canvasRect.Y));
            return UIRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }

        /// <summary>Screen pixels per own unit of an element, measured vertically at its pivot.</summary>
        public float PixelsPerUnit(RectTransform rt)
        {
            var scale = MathF.Abs(rt.FrameScale.Y);
            if (!IsWorld)
            {
                return _canvas.ScaleFactor * scale;
            }

            var a = PointToScreen(rt.FrameOrigin);
            var b = PointToScreen(rt.FrameOrigin + new Vector2(0f, 1f));
            var c = PointToScreen(rt.FrameOrigin + new Vector2(1f, 0f));
            return MathF.Max(Vector2.Distance(a, b), Vector2.Distance(a, c)) * scale;
        }
    }
}

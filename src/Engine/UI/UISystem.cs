using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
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
/// world-space canvas otherwise only maps its laid-out rectangles to the screen again, and not even
/// that while it and the view stand as at its last mapping. Main thread only.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly UIDrawList _draw = new();

    private readonly Dictionary<int, Press> _presses = [];
    private readonly List<Canvas> _ordered = [];
    private readonly List<RectTransform> _scratch = [];
    private long _creation;
    private int _canvasVersion;
    private ViewFrame _view;
    private int _viewVersion;
    private int _orderPass;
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

    /// <summary>Real time the last after-late step took (followers, layout, draw list), for profiling.</summary>
    public TimeSpan LastStepTime { get; private set; }

    /// <summary>Lays every canvas out now where it changed (tests and hosts that changed things after the late handlers).</summary>
    public void Refresh()
    {
        var surface = Runtime.GetSystem<ScreenSurface>();
        var view = new ViewFrame(Runtime.GetSystem<RenderWorld>().MainCamera, surface);
        if (!view.Matches(_view))
        {
            _view = view;
            _viewVersion++;
        }

        BuildOrder(surface);
        foreach (var canvas in _ordered)
        {
            var layout = canvas.Layout ??= new CanvasLayout();
            var world = canvas.RenderMode == CanvasRenderMode.WorldSpace;

            // A world panel seen as last frame, from where it stood, keeps its mapping to the screen.
            var moved = !world || layout.PoseVersion != canvas.PoseVersion || layout.ViewVersion != _viewVersion || layout.MappingVersion != canvas.MappingVersion;
            if (moved)
            {
                layout.Space = new CanvasSpace(canvas, surface, _view);
                layout.PoseVersion = canvas.PoseVersion;
                layout.ViewVersion = _viewVersion;
                layout.MappingVersion = canvas.MappingVersion;
            }

            if (NeedsLayout(canvas, layout, surface, world && moved))
            {
                LayoutCanvas(canvas, layout, surface, layout.Space);
                continue;
            }

            layout.VerifiedAt = Transform.CurrentStamp;
            if (world && moved)
            {
                var space = layout.Space;
                var nodes = layout.Nodes;
                for (var i = 0; i < nodes.Count; i++)
                {
                    nodes[i].Rt.ScreenRect = space.ToScreen(nodes[i].Rt.CanvasRect);
                }
            }
        }

        foreach (var canvas in _ordered)
        {
            var buttons = canvas.Layout!.Buttons;
            for (var i = 0; i < buttons.Count; i++)
            {
                buttons[i].ApplyTint();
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
        var now = Transform.CurrentStamp;
        foreach (var canvas in _ordered)
        {
            var layout = canvas.Layout!;
            if (layout.VerifiedAt == now)
            {
                // Nothing changed since the refresh checked the layout: its graphics are as it listed them.
                DrawListed(layout);
            }
            else
            {
                DrawWalking(layout);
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

        _draw.EndRebuild();
    }

    private void DrawListed(CanvasLayout layout)
    {
        var nodes = CollectionsMarshal.AsSpan(layout.Nodes);
        var graphics = CollectionsMarshal.AsSpan(layout.Graphics);
        var node = -1;
        var pixels = float.NaN;
        for (var i = 0; i < graphics.Length; i++)
        {
            var (index, graphic) = graphics[i];
            if (!graphic.Enabled || graphic.IsDestroyed)
            {
                continue;
            }

            if (index != node)
            {
                node = index;
                pixels = float.NaN;
            }

            AddGraphic(nodes[index], layout.Space, graphic, ref pixels);
        }
    }

    private void DrawWalking(CanvasLayout layout)
    {
        var nodes = CollectionsMarshal.AsSpan(layout.Nodes);
        for (var n = 0; n < nodes.Length; n++)
        {
            ref readonly var node = ref nodes[n];
            if (node.Hidden)
            {
                continue;
            }

            var pixels = float.NaN;
            var components = node.Rt.SceneObject.ComponentList;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is Graphic { Enabled: true } graphic && !graphic.IsDestroyed)
                {
                    AddGraphic(node, layout.Space, graphic, ref pixels);
                }
            }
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
        var start = Stopwatch.GetTimestamp();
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
        LastStepTime = Stopwatch.GetElapsedTime(start);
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

    /// <summary>
    /// Lists the canvases to lay out and draw this frame, in drawing order. The list starts from
    /// last frame's order (canvases that stay, then those that came into view) and is put in order by
    /// insertion: depths change little from frame to frame, so that is about one comparison a canvas.
    /// </summary>
    private void BuildOrder(ScreenSurface surface)
    {
        var pass = ++_orderPass;
        for (var i = 0; i < Canvases.Count; i++)
        {
            var canvas = Canvases[i];
            canvas.ListedPass = IsListed(canvas, surface) ? pass : 0;
        }

        var kept = 0;
        for (var i = 0; i < _ordered.Count; i++)
        {
            var canvas = _ordered[i];
            if (canvas.ListedPass == pass)
            {
                canvas.ListedPass = -pass;
                _ordered[kept++] = canvas;
            }
        }

        _ordered.RemoveRange(kept, _ordered.Count - kept);
        for (var i = 0; i < Canvases.Count; i++)
        {
            if (Canvases[i].ListedPass == pass)
            {
                _ordered.Add(Canvases[i]);
            }
        }

        var span = CollectionsMarshal.AsSpan(_ordered);
        var shifts = 0;
        for (var i = 1; i < span.Length; i++)
        {
            var canvas = span[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(span[j], canvas))
            {
                span[j + 1] = span[j];
                j--;
            }

            span[j + 1] = canvas;
            shifts += i - 1 - j;
            if (shifts > 8 * span.Length)
            {
                // Order turned over (the camera turned round): sort the rest at once.
                _ordered.Sort(static (a, b) => DrawsAfter(a, b) ? 1 : DrawsAfter(b, a) ? -1 : 0);
                break;
            }
        }
    }

    /// <summary>Drawing order of canvases: world ones first, far to near; then screen ones by sort order; ties by creation.</summary>
    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        var worldA = a.RenderMode == CanvasRenderMode.WorldSpace;
        var worldB = b.RenderMode == CanvasRenderMode.WorldSpace;
        if (worldA != worldB)
        {
            return worldB;
        }

        if (worldA ? a.ViewDepth != b.ViewDepth : a.SortOrder != b.SortOrder)
        {
            return worldA ? a.ViewDepth < b.ViewDepth : a.SortOrder > b.SortOrder;
        }

        return a.CreationIndex > b.CreationIndex;
    }

    /// <summary>Whether a canvas is drawn this frame: live, shown, not inside another canvas and, in the world, in view.</summary>
    private bool IsListed(Canvas canvas, ScreenSurface surface)
    {
        if (canvas.IsDestroyed || !canvas.SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        var pose = canvas.Transform.Stamps(out var hierarchy);
        if (HasCanvasAbove(canvas, hierarchy))
        {
            return false;
        }

        if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
        {
            return true;
        }

        var view = _view;
        if (view.Camera is null)
        {
            return false;
        }

        canvas.ReadPose(pose);
        var size = canvas.RectTransform.SizeDelta;
        if (canvas.CulledPose != canvas.PoseVersion || canvas.CulledView != _viewVersion || canvas.CulledSize != size)
        {
            // Where the panel lies in the view changes only when it or the view moved.
            var at = view.ToCamera(canvas.WorldPosition);
            canvas.ViewDepth = at.Z;
            canvas.Culled = canvas.ViewDepth <= view.Near || canvas.ViewDepth > view.Far || OutsideView(canvas, size, view, at, surface);
            canvas.CulledPose = canvas.PoseVersion;
            canvas.CulledView = _viewVersion;
            canvas.CulledSize = size;
        }

        return !canvas.Culled;
    }

    /// <summary>
    /// Whether a world-space canvas lies wholly off the screen: its reach (twice the half diagonal
    /// of its root, children drawn a little outside it included) projected at its depth misses the view.
    /// </summary>
    private static bool OutsideView(Canvas canvas, Vector2 size, in ViewFrame view, Vector3 at, ScreenSurface surface)
    {
        var scale = Vector3.Abs(canvas.WorldScale);
        var reach = size.Length() * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var focal = view.Focal / at.Z;
        var x = (surface.Width * 0.5f) + (at.X * focal);
        var y = (surface.Height * 0.5f) - (at.Y * focal);
        var pixels = reach * focal;
        return x + pixels < 0f || x - pixels > surface.Width || y + pixels < 0f || y - pixels > surface.Height;
    }

    private bool HasCanvasAbove(Canvas canvas, long hierarchy)
    {
        // Asked of every canvas every frame: answered again only when its ancestors or the set of
        // canvases changed, rather than looking through every ancestor's components each time.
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

    /// <summary>Whether anything the canvas's last layout read has changed since (see the type's summary); clips of a masked world canvas follow it and the view.</summary>
    private static bool NeedsLayout(Canvas canvas, CanvasLayout layout, ScreenSurface surface, bool worldMoved)
    {
        if (layout.Unsettled || (layout.Masked && worldMoved)
            || layout.Mode != canvas.RenderMode || layout.Width != surface.Width || layout.Height != surface.Height
            || layout.Reference != canvas.ReferenceResolution || layout.Match != canvas.MatchWidthOrHeight)
        {
            return true;
        }

        var nodes = CollectionsMarshal.AsSpan(layout.Nodes);
        var stamp = layout.Stamp;
        for (var i = 0; i < nodes.Length; i++)
        {
            ref readonly var node = ref nodes[i];
            if (node.Object.ChangeStamp > stamp || (i > 0 && node.Transform.LocalStamp > stamp))
            {
                return true;
            }
        }

        return false;
    }

    private void LayoutCanvas(Canvas canvas, CanvasLayout layout, ScreenSurface surface, CanvasSpace space)
    {
        layout.Nodes.Clear();
        layout.Graphics.Clear();
        layout.Buttons.Clear();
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
        layout.VerifiedAt = layout.Stamp;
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
            layout.Nodes.Add(new Node(rt, so, rt.Transform, canvas, clip, alpha, blocks, null, Hidden: true));
            return;
        }

        var index = layout.Nodes.Count;
        var components = so.ComponentList;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is Graphic g)
            {
                layout.Graphics.Add((index, g));
            }
        }

        var button = so.GetComponent<Button>();
        if (button is not null)
        {
            layout.Buttons.Add(button);
        }

        layout.Nodes.Add(new Node(rt, so, rt.Transform, canvas, clip, alpha, blocks, button, Hidden: false));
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

    /// <summary>Appends a graphic's items; <paramref name="pixels"/> is its element's pixels per unit, worked out on first need (NaN until then).</summary>
    private void AddGraphic(in Node node, in CanvasSpace space, Graphic graphic, ref float pixels)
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
        if (float.IsNaN(pixels))
        {
            pixels = space.PixelsPerUnit(node.Rt);
        }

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

    private void AddIcon(in Node node, Image image, UIRect rect, Color tint, UIRect filled, bool world, float depth)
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

    private void AddText(in Node node, in CanvasSpace space, Text text, Color color, float pixels, bool world, float depth)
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
        var drawn = _draw.NextLines();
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

    /// <summary>An element as laid out: its object and transform (whose stamps the next frame checks), its clip, alpha and press blocking from above, and its button.</summary>
    internal readonly record struct Node(RectTransform Rt, SceneObject Object, Transform Transform, Canvas Canvas, UIRect? Clip, float Alpha, bool Blocks, Button? Button, bool Hidden);

    /// <summary>What a layout computed for an element, to tell whether it moved anything.</summary>
    private readonly record struct Snapshot(UIRect Rect, Vector2 Origin, Vector2 Scale, Vector2 ParentOrigin, Vector2 ParentScale, Vector2 ParentSpan, Vector2 Reference)
    {
        public static Snapshot Of(RectTransform rt) => new(rt.Rect, rt.FrameOrigin, rt.FrameScale, rt.ParentOrigin, rt.ParentScale, rt.ParentSpan, rt.AnchorReference);
    }

    /// <summary>A canvas's last layout: its elements in drawing order and what the layout read.</summary>
    internal sealed class CanvasLayout
    {
        public List<Node> Nodes { get; } = [];

        /// <summary>Every graphic of the elements in drawing order, with the index of its element in <see cref="Nodes"/>.</summary>
        public List<(int Node, Graphic Graphic)> Graphics { get; } = [];

        /// <summary>The stamp counter when the layout was last found current; equal to the counter now, nothing changed since.</summary>
        public long VerifiedAt { get; set; } = -1;

        /// <summary>The buttons among <see cref="Nodes"/>, tinted after every refresh.</summary>
        public List<Button> Buttons { get; } = [];

        /// <summary>The canvas's pose version and the view version <see cref="Space"/> was made for.</summary>
        public int PoseVersion { get; set; } = -1;

        public int ViewVersion { get; set; } = -1;

        public int MappingVersion { get; set; } = -1;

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

    /// <summary>The main camera as a frame's canvases see it: read once per refresh rather than once per canvas.</summary>
    internal readonly struct ViewFrame
    {
        public ViewFrame(Camera? camera, ScreenSurface surface)
        {
            Camera = camera;
            Width = surface.Width;
            Height = surface.Height;
            if (camera is null)
            {
                return;
            }

            var t = camera.Transform;
            Eye = t.Position;
            Rotation = t.Rotation;
            Inverse = Quaternion.Inverse(Rotation);
            Focal = CameraProjectionExtensions.FocalLengthPixels(camera, Height);
            Near = camera.NearClip;
            Far = camera.FarClip;
        }

        public Camera? Camera { get; }

        public float Width { get; }

        public float Height { get; }

        public Vector3 Eye { get; }

        public Quaternion Rotation { get; }

        /// <summary>World to the camera's own frame (the inverse of its rotation).</summary>
        public Quaternion Inverse { get; }

        /// <summary>Pixels per world unit at one unit of depth.</summary>
        public float Focal { get; }

        public float Near { get; }

        public float Far { get; }

        /// <summary>A world point in the camera's frame, as the camera's WorldToCamera.</summary>
        public Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - Eye, Inverse);

        public bool Matches(in ViewFrame other) =>
            ReferenceEquals(Camera, other.Camera) && Width == other.Width && Height == other.Height && Eye == other.Eye
            && Rotation == other.Rotation && Focal == other.Focal && Near == other.Near && Far == other.Far;
    }

    /// <summary>Maps a canvas's 2D space (canvas units, y up) to screen pixels.</summary>
    /// <remarks>
    /// A world canvas keeps its panel in the camera's frame: the canvas origin and its two axes (one
    /// canvas unit long), so a point costs two multiply-adds per axis and the perspective divide.
    /// </remarks>
    internal readonly struct CanvasSpace
    {
        private readonly Canvas _canvas;
        private readonly bool _world;
        private readonly float _halfWidth;
        private readonly float _halfHeight;
        private readonly float _focal;
        private readonly Vector3 _origin;
        private readonly Vector3 _right;
        private readonly Vector3 _up;

        public CanvasSpace(Canvas canvas, ScreenSurface surface, in ViewFrame view)
        {
            _canvas = canvas;
            _halfWidth = surface.Width * 0.5f;
            _halfHeight = surface.Height * 0.5f;
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || view.Camera is null)
            {
                return;
            }

            _world = true;
            _focal = view.Focal;
            var scale = canvas.WorldScale;
            _origin = view.ToCamera(canvas.WorldPosition);
            if (canvas.Facing == CanvasFacing.Billboard)
            {
                // Turned as the camera, its axes are the camera's own.
                _right = new Vector3(scale.X, 0f, 0f);
                _up = new Vector3(0f, scale.Y, 0f);
                return;
            }

            var rotation = canvas.Facing == CanvasFacing.FixedDirection ? Mathematics.Rotation.LookRotation(canvas.FacingDirection) : canvas.WorldRotation;
            _right = Vector3.Transform(Vector3.Transform(Vector3.UnitX, rotation) * scale.X, view.Inverse);
            _up = Vector3.Transform(Vector3.Transform(Vector3.UnitY, rotation) * scale.Y, view.Inverse);
        }

        public bool IsWorld => _world;

        public Vector2 PointToScreen(Vector2 canvasPoint) =>
            _world ? Project(_origin + (_right * canvasPoint.X) + (_up * canvasPoint.Y)) : _canvas.CanvasToScreen(canvasPoint);

        public UIRect ToScreen(UIRect canvasRect)
        {
            if (!_world)
            {
                var min = _canvas.CanvasToScreen(canvasRect.Min);
                var max = _canvas.CanvasToScreen(canvasRect.Max);
                return UIRect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
            }

            var left = _origin + (_right * canvasRect.X);
            var right = _origin + (_right * canvasRect.XMax);
            var bottom = _up * canvasRect.Y;
            var top = _up * canvasRect.YMax;
            var a = Project(left + bottom);
            var b = Project(right + top);
            var c = Project(left + top);
            var d = Project(right + bottom);
            return UIRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }

        /// <summary>Screen pixels per own unit of an element, measured vertically at its pivot.</summary>
        public float PixelsPerUnit(RectTransform rt)
        {
            var scale = MathF.Abs(rt.FrameScale.Y);
            if (!_world)
            {
                return _canvas.ScaleFactor * scale;
            }

            var a = PointToScreen(rt.FrameOrigin);
            var b = PointToScreen(rt.FrameOrigin + new Vector2(0f, 1f));
            var c = PointToScreen(rt.FrameOrigin + new Vector2(1f, 0f));
            return MathF.Max(Vector2.Distance(a, b), Vector2.Distance(a, c)) * scale;
        }

        /// <summary>A point in the camera's frame on the screen, as the camera's WorldToScreenPoint.</summary>
        private Vector2 Project(Vector3 view)
        {
            var depth = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
            return new Vector2(_halfWidth + (view.X / depth * _focal), _halfHeight - (view.Y / depth * _focal));
        }
    }
}

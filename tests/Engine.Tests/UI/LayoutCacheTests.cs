/*
 * Checks that reusing a canvas's layout between frames never shows on screen. LaidOutFrame tells
 * whether a layout ran again, and Snapshot turns the draw list into comparable strings. Most
 * checks settle a scene with a few steps, make one change, step once, take a snapshot and compare
 * it with Fresh, which drops the stored layouts and rebuilds everything. The snapshot has to come
 * before Fresh, because Fresh replaces the draw list and lays the canvases out again. The last
 * tests cover world canvases, late graphic changes and nested canvases.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

/// <summary>A canvas is laid out again only when something its layout reads changed, and then shows the change the same frame.</summary>
public sealed class LayoutCacheTests
{
    /// <summary>
    /// Each name must match a case in the test's switch. A name without one would change nothing,
    /// and the test would fail because the panel is not laid out again.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "size",
        "anchored position",
        "scale",
        "text",
        "font size",
        "child shown",
        "child hidden",
        "child added",
        "child destroyed",
        "sibling order",
        "group spacing",
        "group alpha",
        "screen size",
        "graphic added",
        "graphic destroyed",
    };

    [Fact]
    public void A_canvas_nothing_changed_in_is_not_laid_out_again_but_still_drawn()
    {
        var (scene, panel, _, _) = Build();
        // The first steps let the layout settle, so the frame number read next belongs to a
        // finished layout.
        scene.Host.Step(3);
        var laidOut = panel.LaidOutFrame;
        var drawn = scene.UI.DrawList.Count;

        scene.Host.Step(5);

        // An equal frame number over five more steps proves the layout was reused, and the equal
        // item count proves that skipping it did not also skip drawing.
        Assert.Equal(laidOut, panel.LaidOutFrame);
        Assert.Equal(drawn, scene.UI.DrawList.Count);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_the_canvas_out_again_the_same_frame(string change)
    {
        var (scene, panel, label, hidden) = Build();
        scene.Host.Step(3);
        var laidOut = panel.LaidOutFrame;

        // Most cases touch a child or a component rather than the panel's own rectangle, yet the
        // check below reads the panel's frame number: a change anywhere in the canvas has to lay
        // out the panel too.
        switch (change)
        {
            case "size":
                panel.SizeDelta = new Vector2(500, 300);
                break;
            case "anchored position":
                panel.AnchoredPosition = new Vector2(40, 0);
                break;
            case "scale":
                label.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                break;
            case "text":
                label.SceneObject.GetComponent<Text>()!.Content = "a much longer line of text than before";
                break;
            case "font size":
                label.SceneObject.GetComponent<Text>()!.FontSize = 60f;
                break;
            case "child shown":
                // Build made this child inactive, so this is its first appearance in the layout.
                hidden.SceneObject.SetActive(true);
                break;
            case "child hidden":
                label.SceneObject.SetActive(false);
                break;
            case "child added":
                scene.Element("extra", Vector2.Zero, Vector2.Zero, new Vector2(100, 20), panel.Transform);
                break;
            case "child destroyed":
                EngineObject.Destroy(label.SceneObject);
                break;
            case "sibling order":
                label.Transform.SetAsLastSibling();
                break;
            case "group spacing":
                panel.SceneObject.GetComponent<VerticalLayoutGroup>()!.Spacing = 30f;
                break;
            case "group alpha":
                panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case "screen size":
                scene.Input.InjectScreenSize(720, 1280);
                break;
            case "graphic added":
                label.SceneObject.AddComponent<Image>();
                break;
            case "graphic destroyed":
                // Only the Text component goes; its object and rectangle stay in the group as a
                // child without a graphic.
                EngineObject.Destroy(label.SceneObject.GetComponent<Text>());
                break;
        }

        // Exactly one step, so a layout that caught up a frame late would fail.
        scene.Host.Step();

        Assert.True(panel.LaidOutFrame > laidOut, $"{change}: not laid out again");
        // Taken before Fresh runs, which rebuilds this same draw list. The strings hold name,
        // rectangle, depth and corner radius, not colour or wording.
        var cached = Snapshot(scene);
        Assert.Equal(Fresh(scene), cached);
    }

    [Fact]
    public void A_layout_that_settles_over_passes_ends_as_if_laid_out_every_frame()
    {
        // A fitter sizes the column to its rows, which the group sizes from their texts: the
        // column's size follows a frame behind the rows until nothing moves any more.
        var (scene, panel, label, _) = Build();
        var fitter = panel.SceneObject.AddComponent<ContentSizeFitter>();
        // The width stays at the panel's 400 units, so only the height follows the rows.
        fitter.FitWidth = false;
        scene.Host.Step(2);
        // Going from one line to four changes the row's preferred height, which then has to travel
        // through the group to the fitter. The four steps below give it the frames to settle.
        label.SceneObject.GetComponent<Text>()!.Content = "one\ntwo\nthree\nfour";
        scene.Host.Step(4);

        var cached = Snapshot(scene);
        Assert.Equal(Fresh(scene), cached);
    }

    [Fact]
    public void A_world_canvas_that_moves_maps_its_unchanged_layout_to_the_screen_again()
    {
        var scene = new UIScene();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var panel = new SceneObject("panel");
        panel.Transform.Position = new Vector3(0f, 0f, 10f);
        // At this scale the 200 by 50 canvas measures 2 by 0.5 world units.
        panel.Transform.LocalScale = new Vector3(0.01f);
        var canvas = panel.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(200, 50);
        panel.AddComponent<Image>();
        scene.Host.Step(3);
        var laidOut = canvas.RectTransform.LaidOutFrame;
        var before = canvas.RectTransform.ScreenRect;

        // The panel moves right and the camera moves up, so on screen the panel shifts right and
        // down. Screen y grows downwards, which is why both X and Y must increase below.
        panel.Transform.Position = new Vector3(1f, 0f, 10f);
        camera.Transform.Position = new Vector3(0f, 0.5f, 0f);
        scene.Host.Step();

        // Moving the panel or the camera alters only the mapping to the screen, so the layout
        // itself must not run again.
        Assert.Equal(laidOut, canvas.RectTransform.LaidOutFrame);
        Assert.True(canvas.RectTransform.ScreenRect.X > before.X + 10f);
        Assert.True(canvas.RectTransform.ScreenRect.Y > before.Y + 10f);
        // Single also fails if the panel is drawn twice or not at all. The drawn rectangle must
        // follow the new mapping, not just the transform's own value.
        var item = scene.UI.DrawList.Single(d => d.Source == panel);
        Assert.Equal(canvas.RectTransform.ScreenRect, item.Rect);
    }

    /// <summary>
    /// "nothing" is the control and has no case in the switch; each other name must have one, or
    /// the final NotEqual fails.
    /// </summary>
    public static TheoryData<string> WorldMoves => new()
    {
        "nothing",
        "camera moved",
        "camera turned",
        "field of view",
        "screen width",
        "panel moved",
        "panel scaled",
        "panel turned",
        "holder moved",
        "facing",
        "facing direction",
    };

    [Theory]
    [MemberData(nameof(WorldMoves))]
    public void A_world_canvas_keeps_its_screen_rectangles_only_while_it_and_the_view_stand_still(string change)
    {
        // A panel facing its own transform, turned and seen at an angle, so every kind of move shows.
        var scene = new UIScene();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Rotation = Rotation.Euler(new Vector3(20f, 10f, 0f));
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(1f, 3f, 12f);
        var panel = new SceneObject("panel");
        panel.Transform.SetParent(holder.Transform, keepWorldPose: false);
        panel.Transform.LocalScale = new Vector3(0.01f);
        panel.Transform.LocalRotation = Rotation.Euler(new Vector3(0f, 35f, 0f));
        var canvas = panel.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // Set up front, though the panel does not start out in the fixed-direction mode; the
        // "facing direction" case turns that mode on later.
        canvas.FacingDirection = new Vector3(1f, 0f, 1f);
        canvas.RectTransform.SizeDelta = new Vector2(300, 80);
        panel.AddComponent<Image>();
        // An off-centre child, so the comparison covers how descendants are mapped to the screen
        // as well as the canvas's own rectangle.
        var badge = new SceneObject("badge");
        badge.Transform.SetParent(panel.Transform, keepWorldPose: false);
        badge.AddComponent<RectTransform>().SetAnchored(new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-20, -10), new Vector2(40, 40));
        badge.AddComponent<Image>();
        scene.Host.Step(3);
        var before = Snapshot(scene);
        var laidOut = canvas.RectTransform.LaidOutFrame;

        switch (change)
        {
            case "camera moved":
                camera.Transform.Position = new Vector3(0f, 0.5f, 0f);
                break;
            case "camera turned":
                camera.Transform.Rotation = Rotation.Euler(new Vector3(20f, 14f, 0f));
                break;
            case "field of view":
                camera.FieldOfView = 45f;
                break;
            case "screen width":
                scene.Input.InjectScreenSize(1000, 1920);
                break;
            case "panel moved":
                panel.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
                break;
            case "panel scaled":
                panel.Transform.LocalScale = new Vector3(0.012f);
                break;
            case "panel turned":
                panel.Transform.LocalRotation = Rotation.Euler(new Vector3(0f, 50f, 0f));
                break;
            case "holder moved":
                holder.Transform.Position = new Vector3(-1f, 3f, 12f);
                break;
            case "facing":
                canvas.Facing = CanvasFacing.Billboard;
                break;
            case "facing direction":
                // Switching the mode already moves the panel on screen. It therefore gets its own
                // step and a new "before", so that only the change of direction is left to explain
                // the final difference.
                canvas.Facing = CanvasFacing.FixedDirection;
                scene.Host.Step();
                before = Snapshot(scene);
                canvas.FacingDirection = new Vector3(-1f, 0f, 1f);
                break;
        }

        scene.Host.Step();

        // Both values are read before Fresh, which clears the layouts and so would disturb the
        // frame number as well as the draw list.
        var kept = Snapshot(scene);
        var laidOutNow = canvas.RectTransform.LaidOutFrame;
        Assert.Equal(Fresh(scene), kept);
        if (change == "nothing")
        {
            Assert.Equal(before, kept);
            Assert.Equal(laidOut, laidOutNow);
        }
        else
        {
            // Shows that the change really was visible. Without this, a move with no effect on
            // screen would match Fresh and pass while testing nothing.
            Assert.NotEqual(before, kept);
        }
    }

    [Fact]
    public void Graphics_changed_between_a_refresh_and_the_draw_list_are_drawn_as_they_are_then()
    {
        var (scene, panel, label, _) = Build();
        scene.Host.Step(2);
        // Refresh and BuildDrawList are called by hand here, to make changes in the gap between
        // them that a host step would not leave open.
        scene.UI.Refresh();

        var badge = label.SceneObject.AddComponent<Image>();
        badge.Color = Color.Red;
        panel.SceneObject.GetComponent<Image>()!.Enabled = false;
        scene.UI.BuildDrawList();

        var drawn = scene.UI.DrawList.Select(d => (d.Source?.Name, d.Kind)).ToList();
        // The label already draws its text, so the kind is needed to tell the new image from it.
        // The panel is checked the same way for its disabled image.
        Assert.Contains((label.Name, UIDrawKind.Rectangle), drawn);
        Assert.DoesNotContain((panel.Name, UIDrawKind.Rectangle), drawn);
    }

    public static TheoryData<string> Nestings => new() { "moved under the canvas", "canvas added above" };

    [Theory]
    [MemberData(nameof(Nestings))]
    public void A_canvas_that_comes_to_sit_inside_another_is_drawn_with_it_and_once(string nesting)
    {
        // The overlay sorts above the main canvas while on its own; inside it, it is drawn in
        // sibling order, here before the main canvas's panel.
        var scene = new UIScene();
        var panel = scene.Element("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 600));
        panel.SceneObject.AddComponent<Image>();
        var holder = new SceneObject("holder");
        var overlay = new SceneObject("overlay");
        overlay.Transform.SetParent(holder.Transform, keepWorldPose: false);
        // The holder is not a canvas yet, so the overlay stands on its own and its sort order of
        // 10 puts the badge after the panel.
        overlay.AddComponent<Canvas>().SortOrder = 10;
        var badge = scene.Element("badge", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50), overlay.Transform);
        badge.SceneObject.AddComponent<Image>();
        scene.Host.Step(2);
        Assert.Equal(["panel", "badge"], Drawn(scene));

        if (nesting == "moved under the canvas")
        {
            overlay.Transform.SetParent(scene.Canvas.Transform, keepWorldPose: false);
            // As first sibling the overlay comes before the panel, and its own sort order no
            // longer lifts it above.
            overlay.Transform.SetAsFirstSibling();
        }
        else
        {
            // Nothing moves: the holder becomes a canvas sorted below the main one.
            holder.AddComponent<Canvas>().SortOrder = -1;
        }

        scene.Host.Step();

        Assert.Equal(["badge", "panel"], Drawn(scene));
    }

    /// <summary>
    /// Keeps repeated names, so comparing with a two-name list also catches an item drawn twice.
    /// </summary>
    private static List<string?> Drawn(UIScene scene) =>
        [.. scene.UI.DrawList.Select(d => d.Source?.Name).Where(n => n is "panel" or "badge")];

    /// <summary>
    /// Builds a panel whose vertical group sizes three text rows, plus a fourth row that starts
    /// inactive. Because the group controls width and height, a change to a row's text reaches the
    /// layout. The tuple hands out the parts the tests change.
    /// </summary>
    private static (UIScene Scene, RectTransform Panel, RectTransform Label, RectTransform Hidden) Build()
    {
        var scene = new UIScene();
        var panel = scene.Element("panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 600));
        panel.SceneObject.AddComponent<Image>();
        var group = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10f;
        group.ControlChildHeight = true;
        group.ControlChildWidth = true;
        RectTransform? label = null;
        for (var i = 0; i < 3; i++)
        {
            var row = scene.Element($"row {i}", Vector2.Zero, Vector2.Zero, new Vector2(380, 40), panel.Transform);
            row.SceneObject.AddComponent<Text>().Content = $"row {i}";
            // Only the first pass assigns, so the label is "row 0".
            label ??= row;
        }

        var hidden = scene.Element("hidden", Vector2.Zero, Vector2.Zero, new Vector2(380, 40), panel.Transform);
        hidden.SceneObject.AddComponent<Text>().Content = "shown later";
        hidden.SceneObject.SetActive(false);
        return (scene, panel, label!, hidden);
    }

    /// <summary>Every drawn item's source and rectangle, as laid out now.</summary>
    private static List<string> Snapshot(UIScene scene) =>
        [.. scene.UI.DrawList.Select(d => FormattableString.Invariant($"{d.Source?.Name} {d.Rect} {d.Depth:0.###} {d.CornerRadius:0.##}"))];

    /// <summary>The same after laying every canvas out from scratch, as each frame used to.</summary>
    private static List<string> Fresh(UIScene scene)
    {
        // Without a stored layout a canvas has nothing to reuse, so the Refresh below has to lay
        // it out in full. The draw list is built after that, from the new rectangles. The host is
        // not stepped, so the scene stays in the same frame.
        foreach (var canvas in scene.UI.Canvases)
        {
            canvas.Layout = null;
        }

        scene.UI.Refresh();
        scene.UI.BuildDrawList();
        return Snapshot(scene);
    }
}

/*
 * Checks where the layout puts rectangles and what it hands to the draw list. Each test builds a
 * UIScene, adds elements and steps the host, since rectangles and draw items are read only after a
 * step. CanvasRect is in canvas units with y up from the bottom, while ScreenRect is in pixels
 * with y down from the top. The scene's default screen is 1080 by 1920, where one unit is one
 * pixel. Other tests read order, alpha and clipping from the draw list.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The size is added to the span between the anchors, and the pivot says which point of the
    /// rectangle sits at the anchored position. In the fourth case the anchors span the full 1080,
    /// so the width is 1080 - 40 = 1040 and the left edge is 540 - 520 = 20; the pivot at the top
    /// gives y = 1920 - 300 = 1620. In the last case the anchors span x from 270 to 810 and y from
    /// 0 to 960, shifted by 5.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UIRect> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rect (y up)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new UIRect(440, 910, 200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(200, 100), new UIRect(10, 20, 200, 100) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(200, 100), new UIRect(870, 1800, 200, 100) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(-40, 300), new UIRect(20, 1620, 1040, 300) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100, -200), new UIRect(50, 100, 980, 1720) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(5, 5), Vector2.Zero, new UIRect(275, 5, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_size_place_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, UIRect expected)
    {
        var scene = new UIScene();
        var rt = scene.Element("e", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        scene.Host.Step();

        AssertRect(expected, rt.CanvasRect);
        // At scale 1 only y changes: the canvas's top edge becomes the screen's y. The second case
        // has YMax 120, so its screen y is 1800.
        AssertRect(new UIRect(expected.X, 1920 - expected.YMax, expected.Width, expected.Height), rt.ScreenRect);
    }

    /// <summary>
    /// The scale is the geometric mean of width / 1080 and height / 1920. For 2160 by 1920 that is
    /// sqrt(2 x 1), about 1.414.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1080, 0.75f)] // sqrt(1 x 0.5625): width and height matched half and half
    [InlineData(2160, 1920, 1.41421356f)]
    public void Canvas_scales_from_the_reference_resolution(int width, int height, float scale)
    {
        var scene = new UIScene(width, height);
        // Anchor and pivot both at the top right keep the square in that corner at each scale. At
        // 1080 by 1080 it is 75 pixels wide and starts at x = 1005.
        var corner = scene.Element("corner", Vector2.One, Vector2.Zero, new Vector2(100, 100), pivot: Vector2.One);
        scene.Host.Step();

        Assert.Equal(scale, scene.Canvas.ScaleFactor, 4);
        AssertRect(new UIRect(width - (100 * scale), 0, 100 * scale, 100 * scale), corner.ScreenRect);
    }

    [Fact]
    public void Window_resize_keeps_the_canvas_scaled()
    {
        var scene = new UIScene();
        var centre = scene.Element("centre", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        scene.Host.Step();
        scene.Input.InjectScreenSize(540, 960);
        scene.Host.Step();

        // Half the reference size gives scale 0.5, so 200 units become 100 pixels around the new
        // centre (270, 480).
        AssertRect(new UIRect(220, 430, 100, 100), centre.ScreenRect);
    }

    [Fact]
    public void Scale_and_nesting_compose_about_the_pivot()
    {
        var scene = new UIScene();
        var bubble = scene.Element("bubble", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var badge = scene.Element("badge", new Vector2(1, 1), Vector2.Zero, new Vector2(40, 40), bubble.Transform);
        bubble.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1f);
        scene.Host.Step();

        // Scaling about the central pivot pushes each edge outwards: 200 by 100 becomes 270 by 135
        // while the centre stays at (540, 960).
        AssertRect(new UIRect(540 - 135, 960 - 67.5f, 270, 135), bubble.CanvasRect);
        // The badge's centre sits on the bubble's scaled top-right corner, itself scaled.
        AssertRect(new UIRect(540 + 135 - 27, 960 + 67.5f - 27, 54, 54), badge.CanvasRect);
    }

    [Fact]
    public void Vertical_group_stacks_active_children_and_hidden_ones_collapse()
    {
        var scene = new UIScene();
        var column = scene.Element("column", Vector2.Zero, Vector2.Zero, new Vector2(300, 1000), pivot: Vector2.Zero);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        // The expected rectangles show the third value to be the top padding: the first child's
        // top edge lies at 1000 - 20 = 980.
        group.Padding = new Padding(10, 10, 20, 0);
        group.Spacing = 5;
        var a = scene.Element("a", Vector2.Zero, Vector2.Zero, new Vector2(100, 50), column.Transform);
        var b = scene.Element("b", Vector2.Zero, Vector2.Zero, new Vector2(100, 70), column.Transform);
        var c = scene.Element("c", Vector2.Zero, Vector2.Zero, new Vector2(100, 30), column.Transform);
        scene.Host.Step();

        // The group fills downwards from the top while y grows upwards, so each child's y is lower
        // than the one before: 930, 855, 820. The children keep their own sizes, as the group is
        // not told to control them.
        AssertRect(new UIRect(10, 1000 - 20 - 50, 100, 50), a.CanvasRect);
        AssertRect(new UIRect(10, 1000 - 20 - 50 - 5 - 70, 100, 70), b.CanvasRect);
        AssertRect(new UIRect(10, 1000 - 20 - 50 - 5 - 70 - 5 - 30, 100, 30), c.CanvasRect);

        b.SceneObject.SetActive(false);
        scene.Host.Step();
        // A hidden child gives up its height and its spacing, so c rises by 70 + 5, from 820 to
        // 895.
        AssertRect(new UIRect(10, 1000 - 20 - 50 - 5 - 30, 100, 30), c.CanvasRect);
    }

    /// <summary>
    /// The children form a block of 60 + 20 + 120 = 200 by 60 in a row of 400 by 100. That leaves
    /// 200 across and 40 up to share out: none, half or all of it, with y counted from the bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 40f)]
    [InlineData(TextAlignment.MiddleCenter, 100f, 20f)]
    [InlineData(TextAlignment.LowerRight, 200f, 0f)]
    public void Horizontal_group_aligns_the_block_of_children(TextAlignment alignment, float firstX, float y)
    {
        var scene = new UIScene();
        var row = scene.Element("row", Vector2.Zero, Vector2.Zero, new Vector2(400, 100), pivot: Vector2.Zero);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 20;
        group.ChildAlignment = alignment;
        var icon = scene.Element("icon", Vector2.Zero, Vector2.Zero, new Vector2(60, 60), row.Transform);
        var label = scene.Element("label", Vector2.Zero, Vector2.Zero, new Vector2(120, 60), row.Transform);
        scene.Host.Step();

        AssertRect(new UIRect(firstX, y, 60, 60), icon.CanvasRect);
        AssertRect(new UIRect(firstX + 80, y, 120, 60), label.CanvasRect);
    }

    [Fact]
    public void Group_controlling_sizes_uses_text_preferred_width_and_fitter_wraps_the_row()
    {
        var scene = new UIScene();
        // The row starts with no size, so all of its final size has to come from the fitter.
        var row = scene.Element("row", Vector2.Zero, Vector2.Zero, Vector2.Zero, pivot: Vector2.Zero);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        group.Padding = Padding.All(10);
        group.Spacing = 8;
        row.SceneObject.AddComponent<ContentSizeFitter>();
        var icon = scene.Element("icon", Vector2.Zero, Vector2.Zero, new Vector2(48, 48), row.Transform);
        // An element without a graphic or text has no content to measure, so the icon states its
        // preferred size here.
        var element = icon.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 48;
        element.PreferredHeight = 48;
        var label = scene.Element("amount", Vector2.Zero, Vector2.Zero, Vector2.Zero, row.Transform);
        var text = label.SceneObject.AddComponent<Text>();
        text.Font = FontFace.Fixed;
        text.FontSize = 40;
        text.Content = "1.2K";
        scene.Host.Step();

        // Fixed font: four letters of half the size each.
        Assert.Equal(80f, label.CanvasRect.Width, 3);
        // The width adds up to 156. The height is the vertical padding of 20 plus the icon's 48,
        // which makes 68.
        AssertRect(new UIRect(0, 0, 10 + 48 + 8 + 80 + 10, 20 + 48), row.CanvasRect);
        Assert.Equal(10 + 48 + 8, label.CanvasRect.X, 3);
    }

    [Fact]
    public void Sibling_order_is_draw_order_and_last_sibling_draws_on_top()
    {
        var scene = new UIScene();
        // The panel has no graphic, so the draw list holds only the three images.
        var panel = scene.Element("panel", Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        var names = new[] { "logs", "ammo", "iron" };
        foreach (var name in names)
        {
            scene.Element(name, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), panel.Transform).SceneObject.AddComponent<Image>();
        }

        panel.Transform.Find("ammo")!.SetAsLastSibling();
        scene.Host.Step();

        Assert.Equal(["logs", "iron", "ammo"], scene.UI.DrawList.Select(d => d.Source!.Name));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_zero_draws_nothing()
    {
        var scene = new UIScene();
        var panel = scene.Element("panel", Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = scene.Element("inner", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), panel.Transform);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.SceneObject.AddComponent<Image>().Color = new Rendering.Color(1, 1, 1, 0.8f);
        scene.Host.Step();
        // The alphas multiply: 0.5 from the panel, 0.5 from the inner group and 0.8 from the image
        // make 0.2. A group therefore also applies to graphics on its own object.
        Assert.Equal(0.2f, scene.UI.DrawList.Single().Color.A, 4);

        panel.SceneObject.GetComponent<CanvasGroup>()!.Alpha = 0f;
        scene.Host.Step();
        // At zero the items are left out of the list, not added as invisible ones.
        Assert.Empty(scene.UI.DrawList);
    }

    [Fact]
    public void Mask_clips_descendants_to_its_rectangle()
    {
        var scene = new UIScene();
        var button = scene.Element("button", Vector2.Zero, new Vector2(500, 500), new Vector2(300, 100));
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<RectMask>();
        // The button spans x from 350 to 650. The glow's centre is 180 left of the button's, so it
        // spans 300 to 340 and ends 10 short of the edge.
        var glow = scene.Element("glow", new Vector2(0.5f, 0.5f), new Vector2(-(150 + 20 + 10), 0), new Vector2(40, 100), button.Transform);
        glow.SceneObject.AddComponent<Image>();
        scene.Host.Step();

        var items = scene.UI.DrawList;
        // The mask does not clip the image on its own object, only what lies below it. The glow
        // stays in the list although nothing of it falls inside its clip.
        Assert.Null(items[0].Clip);
        Assert.Equal(button.ScreenRect, items[1].Clip);
        Assert.Equal(0f, items[1].Clip!.Value.Intersect(items[1].Rect).Width, 3);
    }

    /// <summary>
    /// Each component may differ by less than 0.01, which absorbs float rounding. A NaN fails,
    /// because a comparison with NaN is false.
    /// </summary>
    internal static void AssertRect(UIRect expected, UIRect actual)
    {
        var ok = MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}

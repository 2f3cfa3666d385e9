/*
 * Checks how an Image's fill settings decide which part of it is covered and what the UI hands
 * over for drawing. Point tests ask the image directly through IsFilledAt, while the others set up
 * elements, step the host and then read scene.UI.DrawList, which shows property changes after a
 * step. Elements are placed with y pointing up, but draw items use screen coordinates with y
 * pointing down; the expected numbers imply a screen 1920 high.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

public sealed class FillTests
{
    /// <summary>
    /// Origin 0 is the left or bottom edge of a linear fill and 1 the opposite edge: an amount of
    /// 0.3 from origin 1 covers x from 0.7 upward, so 0.71 is in and 0.69 is out. Points lie 0.01
    /// to either side of such an edge, which avoids depending on rounding right at it. An amount of
    /// 0 must cover nothing, even next to the origin.
    /// </summary>
    public static TheoryData<FillMethod, float, int, bool, float, float, bool> PointCases => new()
    {
        // method, amount, origin, clockwise, point (fraction, y up) -> filled
        { FillMethod.Horizontal, 0.3f, 0, true, 0.29f, 0.5f, true },
        { FillMethod.Horizontal, 0.3f, 0, true, 0.31f, 0.5f, false },
        { FillMethod.Horizontal, 0.3f, 1, true, 0.71f, 0.5f, true },
        { FillMethod.Horizontal, 0.3f, 1, true, 0.69f, 0.5f, false },
        { FillMethod.Horizontal, 0f, 0, true, 0.01f, 0.5f, false },
        { FillMethod.Vertical, 0.5f, 0, true, 0.5f, 0.49f, true },
        { FillMethod.Vertical, 0.5f, 0, true, 0.5f, 0.51f, false },
        { FillMethod.Vertical, 0.5f, 1, true, 0.5f, 0.51f, true },

        // Radial from the bottom, clockwise as seen: bottom, then left, then top, then right.
        { FillMethod.Radial360, 0.25f, 0, true, 0.2f, 0.3f, true },
        { FillMethod.Radial360, 0.25f, 0, true, 0.8f, 0.3f, false },
        { FillMethod.Radial360, 0.25f, 0, true, 0.2f, 0.7f, false },
        { FillMethod.Radial360, 0.5f, 0, true, 0.2f, 0.7f, true },
        { FillMethod.Radial360, 0.5f, 0, true, 0.8f, 0.7f, false },
        { FillMethod.Radial360, 0.75f, 0, true, 0.8f, 0.7f, true },
        { FillMethod.Radial360, 0.75f, 0, true, 0.8f, 0.3f, false },
        { FillMethod.Radial360, 0.25f, 0, false, 0.8f, 0.3f, true },
        { FillMethod.Radial360, 0.25f, 0, false, 0.2f, 0.3f, false },

        // From the top, clockwise: top-right quarter first.
        { FillMethod.Radial360, 0.25f, 2, true, 0.8f, 0.8f, true },
        { FillMethod.Radial360, 0.25f, 2, true, 0.2f, 0.8f, false },
        { FillMethod.Radial360, 1f, 2, true, 0.2f, 0.8f, true },
        { FillMethod.Radial360, 0f, 2, true, 0.8f, 0.8f, false },
    };

    /// <summary>
    /// No step is needed before asking, as the answer follows from the fill properties and the
    /// point given as a fraction of the rectangle.
    /// </summary>
    [Theory]
    [MemberData(nameof(PointCases))]
    public void Which_points_a_fill_covers(FillMethod method, float amount, int origin, bool clockwise, float x, float y, bool filled)
    {
        var scene = new UIScene();
        var image = scene.Element("fill", Vector2.Zero, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        image.FillMethod = method;
        image.FillAmount = amount;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;

        Assert.Equal(filled, image.IsFilledAt(new Vector2(x, y)));
    }

    /// <summary>
    /// Screen degrees put 90 at the bottom, 180 at the left and 270 at the top, growing clockwise
    /// as seen. A clockwise quarter from the bottom is therefore 90 to 180, and an anticlockwise
    /// one is given as 0 to 90, with the start still the smaller number. A half from the top runs
    /// from 270 to 450: the end may pass 360 instead of wrapping, which keeps it above the start.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.25f, 90f, 180f)]
    [InlineData(0, false, 0.25f, 0f, 90f)]
    [InlineData(2, true, 0.5f, 270f, 450f)]
    [InlineData(1, true, 1f, 0f, 360f)]
    public void Radial_sector_of_the_draw_item_in_screen_degrees(int origin, bool clockwise, float amount, float start, float end)
    {
        var scene = new UIScene();
        var ring = scene.Element("ring", Vector2.Zero, new Vector2(300, 300), new Vector2(200, 200)).SceneObject.AddComponent<Image>();
        ring.Shape = ImageShape.Ring;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = origin;
        ring.FillClockwise = clockwise;
        ring.FillAmount = amount;
        scene.Host.Step();

        var item = scene.UI.DrawList.Single();
        Assert.Equal(UIDrawKind.Ring, item.Kind);
        Assert.Equal(start, item.SectorStart, 3);
        Assert.Equal(end, item.SectorEnd, 3);
    }

    /// <summary>
    /// The bar spans x 200 to 400 and, with y up, 200 to 300, so its top on screen is 1920 - 300 =
    /// 1620. A quarter of the width is 50, starting at 200 from the left or at 350 from the right.
    /// A quarter of the height is 25; from the bottom edge it starts at 1620 + 75 = 1695.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 200f, 1620f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 350f, 1620f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 200f, 1695f, 200f, 25f)]
    [InlineData(FillMethod.Vertical, 1, 200f, 1620f, 200f, 25f)]
    public void Linear_fill_gives_the_screen_part_to_draw(FillMethod method, int origin, float x, float y, float width, float height)
    {
        var scene = new UIScene();
        var bar = scene.Element("bar", Vector2.Zero, new Vector2(200, 200), new Vector2(200, 100), pivot: Vector2.Zero).SceneObject.AddComponent<Image>();
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = 0.25f;
        scene.Host.Step();

        LayoutTests.AssertRect(new UIRect(x, y, width, height), scene.UI.DrawList.Single().FilledRect);
    }

    [Fact]
    public void Fill_amount_is_clamped_and_rejects_nan()
    {
        var scene = new UIScene();
        var image = scene.Element("fill", Vector2.Zero, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        image.FillAmount = 1.2f;
        Assert.Equal(1f, image.FillAmount);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => image.FillAmount = float.NaN);
        // The message must name the element so that the faulty image can be found. Contains is
        // used because this exception type can append the parameter name to its message.
        Assert.Contains("FillAmount of 'fill' must be a number.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Preserve_aspect_centres_a_circle_in_a_wide_rectangle()
    {
        var scene = new UIScene();
        var dot = scene.Element("dot", Vector2.Zero, new Vector2(300, 300), new Vector2(200, 100)).SceneObject.AddComponent<Image>();
        dot.Shape = ImageShape.Circle;
        dot.PreserveAspect = true;
        scene.Host.Step();

        // The element is 200 by 100 around (300, 300), so the largest square has side 100 and
        // begins 50 in from the left, at 250. Its upper edge is at 350 with y up, or 1570 on
        // screen.
        LayoutTests.AssertRect(new UIRect(250, 1570, 100, 100), scene.UI.DrawList.Single().Rect);
    }

    [Fact]
    public void An_icon_draws_its_registered_parts_inside_its_square_turning_triangles_anticlockwise()
    {
        var scene = new UIScene();
        var red = new Color(1f, 0f, 0f);
        var badge = new IconId("badge");
        // Part coordinates and thickness are fractions of the icon's square, not of the whole
        // element.
        scene.UI.Icons.Register(badge,
        [
            IconPart.Rect(red, 0f, 0f, 1f, 0.5f),
            IconPart.Ring(Color.White, 0.25f, 0.25f, 0.5f, 0.1f),
            IconPart.Tri(red, new(0f, 1f), new(1f, 1f), new(0.5f, 0.5f)),
        ]);
        var icon = scene.Element("icon", Vector2.Zero, new Vector2(300, 300), new Vector2(160, 120)).SceneObject.AddComponent<Image>();
        icon.Shape = ImageShape.Icon;
        icon.Icon = badge;
        icon.Color = new Color(1f, 1f, 1f, 0.5f);
        scene.Host.Step();

        // The square takes the shorter side, 120, and is centred in the 160 wide element: x is 300
        // - 60 = 240 and the screen top is 1920 - 360 = 1560. The order of draw items must match
        // the order in which the parts were registered.
        var square = new UIRect(240, 1560, 120, 120);
        var items = scene.UI.DrawList;
        Assert.Equal([UIDrawKind.Rectangle, UIDrawKind.Ring, UIDrawKind.Triangle], items.Select(i => i.Kind));
        Assert.All(items, i => Assert.True(i.Rect.X >= square.X - 0.01f && i.Rect.Y >= square.Y - 0.01f && i.Rect.XMax <= square.XMax + 0.01f && i.Rect.YMax <= square.YMax + 0.01f, $"{i.Kind} {i.Rect} leaves {square}"));
        // The image's colour multiplies that of the part, so its alpha of 0.5 carries over to the
        // opaque red.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), items[0].Color);
        // A thickness of 0.1 scales with the square: 0.1 · 120 = 12.
        Assert.Equal(12f, items[1].Thickness, 3);
        var t = items[2];
        // Cross product of the edges A to B and A to C. With y growing downward, a negative result
        // means that the corners turn anticlockwise as seen.
        Assert.True(((t.B.X - t.A.X) * (t.C.Y - t.A.Y)) - ((t.B.Y - t.A.Y) * (t.C.X - t.A.X)) <= 0f);
    }

    /// <summary>
    /// An unknown icon id is no error: the step completes and the image adds no draw item.
    /// </summary>
    [Fact]
    public void An_icon_never_registered_draws_nothing()
    {
        var scene = new UIScene();
        var icon = scene.Element("icon", Vector2.Zero, new Vector2(300, 300), new Vector2(160, 120)).SceneObject.AddComponent<Image>();
        icon.Shape = ImageShape.Icon;
        icon.Icon = new IconId("missing");
        scene.Host.Step();

        Assert.Empty(scene.UI.DrawList);
    }

    [Fact]
    public void Layers_on_one_element_draw_in_component_order_each_with_its_own_fill_as_it_changes()
    {
        // A health bar's back, its trailing white and its red, all on one element.
        var scene = new UIScene();
        var bar = scene.Element("bar", Vector2.Zero, new Vector2(300, 300), new Vector2(200, 20)).SceneObject;
        var back = bar.AddComponent<Image>();
        back.Color = Color.Black;
        var white = bar.AddComponent<Image>();
        white.FillMethod = FillMethod.Horizontal;
        white.FillAmount = 0.8f;
        var red = bar.AddComponent<Image>();
        red.Color = Color.Red;
        red.FillMethod = FillMethod.Horizontal;
        red.FillAmount = 0.5f;
        var pill = scene.Element("pill", Vector2.Zero, new Vector2(300, 600), new Vector2(100, 40));
        pill.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var rounded = pill.SceneObject.AddComponent<Image>();
        rounded.Shape = ImageShape.RoundedRectangle;
        rounded.CornerRadius = 5f;
        // Steps before the changes below, so that they must show up in a list that has already
        // been built once.
        scene.Host.Step(2);

        red.FillAmount = 0.25f;
        white.Color = Color.White.WithAlpha(0.5f);
        scene.Host.Step();

        // The three layers share one scene object and hence one Source; their order in the list is
        // the order in which the components were added, with later ones on top.
        var items = scene.UI.DrawList.Where(i => i.Source == bar).ToList();
        Assert.Equal([Color.Black, Color.White.WithAlpha(0.5f), Color.Red], items.Select(i => i.Color));
        Assert.All(items, i => Assert.Equal(new UIRect(200, 1610, 200, 20), i.Rect));
        // Rect stays the full element for a partial fill, and FilledRect carries the cut: 200 for
        // the back, 0.8 · 200 = 160 for white and, after the change, 0.25 · 200 = 50 for red.
        Assert.Equal([200f, 160f, 50f], items.Select(i => i.FilledRect.Width));
        // The corner radius follows the element's scale: 5 · 2 = 10.
        Assert.Equal(10f, scene.UI.DrawList.Single(i => i.Source == pill.SceneObject).CornerRadius, 3);

        // A disabled image and one with an amount of 0 both drop out of the list, which leaves
        // white alone.
        back.Enabled = false;
        red.FillAmount = 0f;
        scene.Host.Step();

        Assert.Equal([Color.White.WithAlpha(0.5f)], scene.UI.DrawList.Where(i => i.Source == bar).Select(i => i.Color));
    }
}

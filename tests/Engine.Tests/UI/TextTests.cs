/*
 * Checks measuring, line breaking, overflow and alignment of text with a fixed font, so that
 * expected numbers can be worked out by hand. The width and wrapping tests ask the component
 * directly without a frame. The overflow and alignment tests step the host first and read the UI's
 * draw list, because a changed property shows there only after the next step.
 */
using System.Numerics;
using Tolvane.Engine.UI;

namespace Tolvane.Engine.Tests.UI;

/// <summary>Measured with the fixed font: Latin letters half the size wide, Chinese a whole size.</summary>
public sealed class TextTests
{
    /// <summary>
    /// Widths by hand: "00:29" is 5 x 5 = 25; four Chinese characters and eleven spaces are 40 + 55
    /// = 95; of the two lines in the last case "AD FAILED" is wider, 9 x 5 = 45, and the line break
    /// adds nothing.
    /// </summary>
    [Theory]
    [InlineData("00:29", 10, 25f)]
    [InlineData("自动砍树           ", 10, 95f)] // trailing spaces count
    [InlineData("等级2", 20, 50f)]
    [InlineData("AD FAILED\n+1", 10, 45f)]
    public void Preferred_width_is_the_widest_line(string content, float size, float width)
    {
        var text = MakeText(content, size, out _);
        Assert.Equal(width, text.PreferredWidth, 3);
    }

    /// <summary>
    /// Laid out at size 10. A line that fits exactly is kept, as three characters in 30. The space
    /// at a break is dropped, but trailing spaces stay when the line fits (50 + 15 in 100). A word
    /// with no place to break is split where the width runs out.
    /// </summary>
    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        { "伐木工需要帮助", 30f, ["伐木工", "需要帮", "助"] },
        { "AD FAILED", 40f, ["AD", "FAILED"] },
        { "ABCDEFGH", 20f, ["ABCD", "EFGH"] },
        { "解锁 AMMO", 40f, ["解锁", "AMMO"] },
        { "帮助拾荒者   ", 100f, ["帮助拾荒者   "] },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void Wrapping_breaks_between_chinese_characters_and_after_spaces(string content, float width, string[] lines)
    {
        var text = MakeText(content, 10, out _);
        Assert.Equal(lines, text.LayoutLines(width).Select(l => l.Text));
    }

    [Fact]
    public void Overflow_keeps_one_line_and_truncate_drops_lines_that_do_not_fit()
    {
        var text = MakeText("伐木工需要帮助", 10, out var scene);
        text.RectTransform.SizeDelta = new Vector2(30, 25);
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        scene.Host.Step();
        Assert.Single(scene.UI.DrawList.Single().Lines);

        text.HorizontalOverflow = HorizontalOverflow.Wrap;
        text.VerticalOverflow = VerticalOverflow.Truncate;
        scene.Host.Step();
        // Three lines of height 10 need 30 and the rectangle has 25, so the third is dropped.
        Assert.Equal(["伐木工", "需要帮"], scene.UI.DrawList.Single().Lines.Select(l => l.Text));
        // The preferred height still counts the dropped line.
        Assert.Equal(30f, text.PreferredHeight, 3);
    }

    /// <summary>
    /// The rectangle covers x 100 to 260 and, measured down from the top, y 1720 to 1820; the text
    /// is 20 x 10. A line's position is its upper left corner, so the centred case gives 180 - 10 =
    /// 170 and 1770 - 5 = 1765.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 100f, 1720f)]
    [InlineData(TextAlignment.MiddleCenter, 170f, 1765f)]
    [InlineData(TextAlignment.LowerRight, 240f, 1810f)]
    public void Alignment_places_lines_in_the_rectangle_in_screen_pixels(TextAlignment alignment, float x, float y)
    {
        var text = MakeText("9/15", 10, out var scene);
        text.RectTransform.SetAnchored(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(160, 100));
        text.Alignment = alignment;
        text.OutlineWidth = 0.25f;
        // Half the reference resolution halves positions, font size and line width; the outline
        // thickness below keeps its value.
        scene.Input.InjectScreenSize(540, 960);
        scene.Host.Step();

        var item = scene.UI.DrawList.Single();
        var line = item.Lines.Single();
        Assert.Equal(x * 0.5f, line.Position.X, 3);
        Assert.Equal(y * 0.5f, line.Position.Y, 3);
        Assert.Equal(5f, item.FontSize, 3);
        Assert.Equal(10f, line.Width, 3);
        Assert.Equal(0.25f, item.OutlineThickness, 3);
    }

    private static Text MakeText(string content, float size, out UIScene scene)
    {
        scene = new UIScene();
        var text = scene.Element("label", Vector2.Zero, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Text>();
        text.Font = FontFace.Fixed;
        text.FontSize = size;
        text.Content = content;
        return text;
    }
}

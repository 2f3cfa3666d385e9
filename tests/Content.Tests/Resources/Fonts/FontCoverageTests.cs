/*
 * Compares the characters the game can show with two things the build ships: the font file and the
 * list of code points drawn into the atlas. Both are read from the test's output folder, while the
 * sources and text resources are scanned in the repository, found by RepositoryRoot. A character
 * must be in both, and the scanning tests gather what is missing into one message. The remaining
 * tests cover text measuring, the licence files and the error for a damaged font.
 */
using System.Text;
using Tolvane.Content.Build;
using Tolvane.Engine.UI;

namespace Tolvane.Content.Tests.Resources.Fonts;

/// <summary>The shipped font and the atlas list must hold every character the game's literals use.</summary>
public sealed class FontCoverageTests
{
    /// <summary>
    /// The font is loaded on first use and then shared by the tests that look up glyphs.
    /// </summary>
    private static readonly Lazy<FontFace> s_font = new(() => FontFace.Load(Path.Combine(AppContext.BaseDirectory, Engine.UI.Fonts.DefaultFontPath)));

    [Fact]
    public void Every_literal_character_is_in_the_font_and_in_the_atlas_list()
    {
        var root = Path.Combine(RepositoryRoot(), "src");
        var atlas = Engine.UI.Fonts.ReadDrawnCodePoints(AppContext.BaseDirectory).ToHashSet();
        var missing = new List<string>();
        foreach (var file in LiteralScanner.SourceFiles(root))
        {
            foreach (var code in LiteralScanner.NonAsciiInLiterals(File.ReadAllText(file)))
            {
                var where = Path.GetRelativePath(root, file);
                // Font and atlas are checked separately because the remedies differ: a missing
                // glyph needs another font, a missing atlas entry only a rebuild. One character
                // can therefore give two messages.
                if (!s_font.Value.HasGlyph(code))
                {
                    missing.Add($"'{char.ConvertFromUtf32(code)}' U+{code:X4} of {where} is not in the font");
                }

                if (!atlas.Contains(code))
                {
                    missing.Add($"'{char.ConvertFromUtf32(code)}' U+{code:X4} of {where} is not in the atlas list (rebuild)");
                }
            }
        }

        Assert.True(missing.Count == 0, string.Join('\n', missing));
    }

    [Fact]
    public void Every_text_of_the_packed_configuration_and_its_arabic_forms_are_in_the_font_and_in_the_atlas_list()
    {
        var root = Path.Combine(RepositoryRoot(), "src");
        var atlas = Engine.UI.Fonts.ReadDrawnCodePoints(AppContext.BaseDirectory).ToHashSet();
        var drawn = LiteralScanner.DrawnInTextResources(root);
        var missing = drawn.Where(c => !s_font.Value.HasGlyph(c) || !atlas.Contains(c)).Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'").ToList();

        Assert.True(missing.Count == 0, "missing from the font or the atlas list: " + string.Join(", ", missing));
        // These three show that the scan really found Chinese text and shaped Arabic; an empty
        // result would pass the check above. The Arabic codes are joined forms, which depend on a
        // letter's neighbours, so the set holds what is drawn rather than what is typed.
        Assert.Contains('简', drawn);
        Assert.Contains(0xFEFB, drawn); // lam with alef, isolated
        Assert.Contains(0xFEE4, drawn); // meem, medial
    }

    [Fact]
    public void Font_and_atlas_draw_printable_ascii_for_notices_and_numbers()
    {
        var atlas = Engine.UI.Fonts.ReadDrawnCodePoints(AppContext.BaseDirectory).ToHashSet();
        // Covers 0x21 to 0x7E, the 94 visible ASCII characters. Space, 0x20, is left to the last
        // check, and 0x7F is a control character.
        for (var c = 0x21; c < 0x7F; c++)
        {
            Assert.True(s_font.Value.HasGlyph(c), $"'{(char)c}' is not in the font");
            Assert.Contains(c, atlas);
        }

        Assert.Contains(' ', atlas);
    }

    [Fact]
    public void Chinese_labels_of_the_screens_are_in_the_font()
    {
        const string Labels = "伐木工需要帮助自动砍树解锁木材工厂帮助拾荒者自动切割破烂解锁废品工厂帮助枪手解锁弹药工厂解锁枪店帮助护士解锁服装厂解锁药店等级";
        // Runes are whole code points, so a character stored as two chars would still be looked up
        // as one.
        var absent = Labels.EnumerateRunes().Where(r => !s_font.Value.HasGlyph(r.Value)).Select(r => r.ToString());
        Assert.Empty(absent);
    }

    [Fact]
    public void Texts_are_measured_with_the_shipped_font_by_default()
    {
        var font = Engine.UI.Fonts.Default;
        Assert.Equal("TolvaneSans", font.Name);

        // Advances as multiples of the font size (ascender-to-descender height): wide Chinese, narrow spaces.
        var chinese = font.Advance('自');
        var space = font.Advance(' ');
        Assert.InRange(chinese, 0.7f, 0.8f);
        Assert.InRange(space, 0.15f, 0.25f);
        // The trailing spaces must count towards the width. With advances of 0.75 and 0.2, four
        // characters and eleven spaces give (3 + 2.2) * 60 = 312.
        var width = TextLayout.Measure("自动砍树           ", font, 60f);
        Assert.Equal(((4 * chinese) + (11 * space)) * 60f, width, 2);
        Assert.True(font.Advance('8') > space && font.Advance('8') < chinese);
    }

    [Fact]
    public void Font_licences_ship_beside_the_font()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
        Assert.Contains("Apache License", File.ReadAllText(Path.Combine(folder, "LICENSE-Apache-2.0.txt"), Encoding.UTF8), StringComparison.Ordinal);
        Assert.Contains("Bitstream Vera", File.ReadAllText(Path.Combine(folder, "LICENSE-DejaVu.txt"), Encoding.UTF8), StringComparison.Ordinal);
    }

    [Fact]
    public void Truncated_font_is_reported_not_crashed_on()
    {
        // Keeps just the first 600 bytes, so the data begins like a real font and then breaks off.
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, Engine.UI.Fonts.DefaultFontPath)).AsSpan(0, 600).ToArray();
        // Assert.Throws accepts this exact type only, so an index or range error escaping from the
        // parser would fail the test.
        var error = Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(bytes, "cut"));
        Assert.StartsWith("The font 'cut'", error.Message, StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the output folder one parent at a time until a folder holds the solution
        // file. Parent is null at the top of the drive, which ends the loop and leads to the
        // exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tolvane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Tolvane.slnx) was not found above the test's folder.");
    }
}

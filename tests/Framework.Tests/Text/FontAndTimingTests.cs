/*
 * Checks two small helpers: FontUtility, which swaps a font that cannot show a text for the
 * default one, and Performance, which times named pieces of work. Both keep static state, the
 * default font and the table of running measurements, so the constructor and Dispose put it back
 * around each test. Warnings and timings are read from the recorded engine log.
 */
using Tolvane.Engine.UI;
using Veltrix.Text;

namespace Veltrix.Tests.Text;

public sealed class FontAndTimingTests : IDisposable
{
    /// <summary>
    /// Loaded once and only when first needed, so a missing font file fails just the tests that use
    /// it.
    /// </summary>
    private static readonly Lazy<FontFace> s_gameFont = new(() => FontFace.Load(FindGameFont()));

    public FontAndTimingTests()
    {
        TestRuntime.Begin();
        Performance.RegisteredExecutions.Clear();
    }

    public void Dispose()
    {
        FontUtility.DefaultFont = null;
        Performance.RegisteredExecutions.Clear();
    }

    /// <summary>
    /// Control characters and the emoji, which is a surrogate pair, do not count as missing. U+0B95
    /// is a single unit for which the game font has no glyph, so it forces the fallback and exactly
    /// one warning.
    /// </summary>
    [Theory]
    [InlineData("Plain words, 123!", false)]
    [InlineData("tab\there\r\nand\u00A0no-break\u2019s\u007F", false)]
    [InlineData("emoji \U0001F600 skipped", false)]
    [InlineData("\u0B95", true)]
    public void The_source_font_is_kept_unless_a_unit_has_no_glyph(string text, bool fallsBack)
    {
        using var recorder = new EngineLogRecorder();
        var fallback = FontFace.Fixed;
        FontUtility.DefaultFont = fallback;

        var chosen = FontUtility.ValidateText(s_gameFont.Value, text);

        Assert.Same(fallsBack ? fallback : s_gameFont.Value, chosen);
        Assert.Equal(fallsBack ? 1 : 0, recorder.Warnings.Count());
    }

    [Fact]
    public void The_warning_names_the_character_its_value_and_the_text()
    {
        using var recorder = new EngineLogRecorder();
        FontUtility.DefaultFont = s_gameFont.Value;

        // The fixed font lacks the letter, so the default is returned. The number in the warning
        // is the character's decimal value, 97 for "a".
        Assert.Same(s_gameFont.Value, FontUtility.ValidateText(FontFace.Fixed, "ab"));

        Assert.Contains("Unsupported character a (97) in text \"ab\"", recorder.Warnings);
    }

    [Fact]
    public void The_default_font_is_the_engines_when_unset()
    {
        FontUtility.DefaultFont = null;
        Assert.Same(Fonts.Default, FontUtility.DefaultFont);
        Assert.Same(FontUtility.DefaultFont, FontUtility.ValidateText(null, "x"));
    }

    [Fact]
    public void A_measurement_logs_once_and_a_second_end_or_start_is_ignored()
    {
        using var recorder = new EngineLogRecorder();

        Performance.StartExecution("load");
        var first = Performance.RegisteredExecutions["load"];
        Performance.StartExecution("load");
        // The second start must not overwrite the recorded start, or the measurement would come
        // out too short.
        Assert.Equal(first, Performance.RegisteredExecutions["load"]);
        Performance.EndExecution("load");
        // The first end removed the key, so this one finds nothing to measure and only logs.
        Performance.EndExecution("load");

        Assert.Equal(
            ["The key load already is measured. ignoring", "The key load already not being currently measured. ignoring"],
            recorder.Infos.Where(m => m.StartsWith("The key", StringComparison.Ordinal)));
        // The elapsed time varies from run to run, so only the fixed text around it is compared.
        Assert.Single(recorder.Infos, m => m.StartsWith("Execution of load ended. Measured time: ", StringComparison.Ordinal) && m.EndsWith(" 60FPS frames", StringComparison.Ordinal));
        Assert.Empty(Performance.RegisteredExecutions);
    }

    private static string FindGameFont()
    {
        // Climbs from the build output folder towards the root until a parent contains
        // src/Content/Resources/Fonts. Parent is null at the root, which ends the loop and leads
        // to the exception.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var path = Path.Combine(directory.FullName, "src", "Content", "Resources", "Fonts", "TolvaneSans.ttf");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("The game's font was not found above the test folder.");
    }
}

/*
 * Checks the casing of text and the detection of right-to-left characters in TextUtility. The
 * casing tests pass a culture explicitly, so results do not depend on the machine. Malformed text
 * is reported through Exceptions, whose switch decides between raising an event and throwing;
 * tests set it with the Diagnostics helper, and Dispose undoes it.
 */
using System.Globalization;
using Veltrix.Configuration;
using Veltrix.Text;
using Veltrix.Utilities;

namespace Veltrix.Tests.Text;

public sealed class TextUtilityTests : IDisposable
{
    private static readonly CultureInfo s_english = CultureInfo.GetCultureInfo("en-US");

    public TextUtilityTests() => TestRuntime.Begin();

    public void Dispose() => Exceptions.Deinitialize();

    /// <summary>
    /// Sentence case trims both ends, lowers everything and raises the first letter after each full
    /// stop, with or without a space: "  one.two" gives "One.Two". Raw keeps even the outer spaces.
    /// "ALL CAPS" has to be lowered before title casing, since .NET leaves words in full capitals
    /// as they are.
    /// </summary>
    [Theory]
    [InlineData("hello world. this IS fine.", TextCaseFormat.SentenceCase, "Hello world. This is fine.")]
    [InlineData("  one.two", TextCaseFormat.SentenceCase, "One.Two")]
    [InlineData(".", TextCaseFormat.SentenceCase, ".")]
    [InlineData("a.. b", TextCaseFormat.SentenceCase, "A.. B")]
    [InlineData("   ", TextCaseFormat.SentenceCase, "")]
    [InlineData("", TextCaseFormat.SentenceCase, "")]
    [InlineData("first. ", TextCaseFormat.SentenceCase, "First.")]
    [InlineData("hELLO wORLD", TextCaseFormat.TitleCase, "Hello World")]
    [InlineData("ALL CAPS words", TextCaseFormat.TitleCase, "All Caps Words")]
    [InlineData("MiXeD", TextCaseFormat.UpperCase, "MIXED")]
    [InlineData("MiXeD", TextCaseFormat.LowerCase, "mixed")]
    [InlineData("  MiXeD. ", TextCaseFormat.Raw, "  MiXeD. ")]
    public void Text_is_cased_by_format(string input, TextCaseFormat format, string expected)
    {
        Assert.Equal(expected, TextUtility.ToCase(input, format, s_english));
        // The right-to-left flag must not alter the casing result.
        Assert.Equal(expected, TextUtility.GetNonWrappedVisualStringFromBdiString(input, rightToLeft: true, format, s_english));
    }

    [Theory]
    [InlineData("one;two;", ';', "One;Two;")]
    [InlineData("one. two", ';', "One. two")]
    public void Sentence_case_splits_at_the_given_delimiter(string input, char delimiter, string expected) =>
        Assert.Equal(expected, TextUtility.ToSentenceCase(input, delimiter, s_english));

    [Fact]
    public void An_unknown_format_is_an_argument_error()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => TextUtility.ToCase("x", (TextCaseFormat)9));
        Assert.Equal("format", error.ParamName);
        // Only the start is compared because .NET appends the parameter name to the message.
        Assert.StartsWith("Unsupported TextCaseFormat", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Title_case_lowers_and_raises_by_the_given_culture()
    {
        var turkish = CultureInfo.GetCultureInfo("tr-TR");
        Assert.Equal("İstanbul Ilık", TextUtility.ToTitleCase("İSTANBUL ILIK", turkish));
    }

    /// <summary>
    /// Several rows sit on the edge of a range: U+FEFC is in and U+FEFD out, U+10B7F in and U+10B80
    /// out. Values above U+FFFF take two UTF-16 units, so these rows also prove that pairs are
    /// joined before the lookup.
    /// </summary>
    [Theory]
    [InlineData("abc\u05D0def", true)]
    [InlineData("abc 123 XYZ", false)]
    [InlineData("\u200F", true)]
    [InlineData("\u200E", false)]
    [InlineData("\u0627\u0644", true)]
    [InlineData("\u05BF", false)]
    [InlineData("\uFB1E", false)]
    [InlineData("\uFEFC", true)]
    [InlineData("\uFEFD", false)]
    [InlineData("x\U00010800", true)]
    [InlineData("\U00010B7F", true)]
    [InlineData("\U00010B80", false)]
    [InlineData("\U0001F600", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Right_to_left_is_found_by_code_point(string? text, bool expected) =>
        Assert.Equal(expected, TextUtility.IsAnyCharacterRightToLeft(text));

    [Fact]
    public void The_table_has_every_range() => Assert.Equal(66, TextUtility.RightToLeftRangeCount);

    /// <summary>
    /// Positions count UTF-16 units. For U+10800, position 0 reads the whole pair, while position 1
    /// lands on its second half and gives false, as does a position outside the text.
    /// </summary>
    [Theory]
    [InlineData("a\u05D0", 1, true)]
    [InlineData("a\u05D0", 0, false)]
    [InlineData("a\u05D0", 2, false)]
    [InlineData("a\u05D0", -1, false)]
    [InlineData("\U00010800", 0, true)]
    [InlineData("\U00010800", 1, false)]
    [InlineData("", 0, false)]
    public void One_position_is_checked_inside_the_text_only(string text, int position, bool expected) =>
        Assert.Equal(expected, TextUtility.IsCharacterRAndAlCat(text, position));

    [Fact]
    public void An_unpaired_surrogate_is_reported_with_a_dump_and_gives_false()
    {
        using var recorder = new EngineLogRecorder();
        // With the switch off, the problem is passed to WouldThrow and the method returns false.
        Exceptions.Initialize(Diagnostics("false"));
        Exception? reported = null;
        void OnWouldThrow(Exception e) => reported = e;
        Exceptions.WouldThrow += OnWouldThrow;
        try
        {
            Assert.False(TextUtility.IsAnyCharacterRightToLeft("a\uD800b"));
        }
        finally
        {
            // The event is static, so the handler is removed even when the assertion fails.
            Exceptions.WouldThrow -= OnWouldThrow;
        }

        Assert.NotNull(reported);
        // The dump lists each unit in hexadecimal: "a" is 61, the lone surrogate D800, "b" 62. The
        // inner exception's own text follows and is not compared.
        Assert.StartsWith("Exception in Right-To-Left text validation.\nOriginal string:\na\uD800b\nHex string dump:\n61 D800 62\nInner exception:\n", reported.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_the_switch_on_the_surrogate_report_throws()
    {
        Exceptions.Initialize(Diagnostics("true"));
        // Uses a lone low surrogate, the opposite half to the previous test.
        Assert.Throws<InvalidOperationException>(() => TextUtility.IsAnyCharacterRightToLeft("\uDC00"));
    }

    private static PropertyTree Diagnostics(string throwExceptions)
    {
        var tree = new PropertyTree();
        tree.AddProperty("throwExceptions", throwExceptions);
        return tree;
    }
}

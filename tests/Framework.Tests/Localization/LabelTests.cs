/*
 * Checks labels from the text or key they are given to what the engine draws. Each test starts a
 * LocalizationFixture, creates labels of a fixed box size, sets their text and usually steps the
 * host once, because fitting waits for the layout. It then compares the label's Text, the content
 * and size handed to EngineText, and the scale chosen by the controller. Widths come from the
 * shipped font at size 40, so most expectations are relations between measurements and not fixed
 * numbers.
 */
using System.Numerics;
using Tolvane.Engine.UI;
using Veltrix.Labels;
using Veltrix.Localization;
using Veltrix.Text;

namespace Veltrix.Tests.Localization;

/// <summary>A label that counts its updates.</summary>
public sealed class CountingLabel : Label
{
    /// <summary>
    /// Runs from the creation of the label, so a test takes a baseline and compares against that.
    /// </summary>
    public int Updates { get; private set; }

    protected override void OnUpdated() => Updates++;
}

public sealed class LabelTests
{
    /// <summary>
    /// Too wide for a 300 unit box at size 40, which the wrapping tests depend on. Its words are
    /// separated by single blanks, so wrapped lines can be joined back and compared.
    /// </summary>
    private const string Sentence = "Tap the big green button to accept the notice and play on";

    [Fact]
    public void A_text_that_fits_is_shown_at_the_default_size_on_one_line()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var label = fixture.Label<Label>(new Vector2(600, 100));
        label.SetText("title");
        fixture.Host.Step();

        Assert.Equal("Important Notice", label.Text);
        Assert.Equal("Important Notice", label.EngineText.Content);
        Assert.Equal(40f, label.EngineText.FontSize);
        Assert.Equal(1f, label.Controller.AppliedScale);
        // A loose range: it shows that the text was measured and fits the box without tying the
        // test to exact glyph widths.
        Assert.InRange(label.Controller.PreferredWidth, 100f, 600f);
    }

    /// <summary>
    /// Two labels with the same box and text differ only in Wrapping, so any difference in their
    /// scale comes from the line breaks.
    /// </summary>
    [Fact]
    public void A_text_too_wide_for_its_box_wraps_when_allowed_and_shrinks_otherwise()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var unwrapped = fixture.Label<Label>(new Vector2(300, 200));
        unwrapped.SetTextDirectly(Sentence);
        var wrapped = fixture.Label<Label>(new Vector2(300, 200));
        wrapped.Wrapping = WrapMode.Allowed;
        wrapped.SetTextDirectly(Sentence);
        fixture.Host.Step();

        Assert.DoesNotContain('\n', unwrapped.Text);
        // The scale is box width over text width at the default size. If the sentence measured
        // 1200 units, the scale would be 300 / 1200 = 0.25 and the font size 40 * 0.25 = 10. The
        // size is rounded down to a whole number.
        var width = LocalizedLabelController.MeasureText(Sentence, LocalizationFixture.ShippedFont, 40);
        Assert.Equal(300f / width, unwrapped.Controller.AppliedScale, 0.02f);
        Assert.Equal(MathF.Floor(40f * unwrapped.Controller.AppliedScale), unwrapped.EngineText.FontSize);

        var lines = wrapped.Text.Split('\n');
        Assert.True(lines.Length >= 2, wrapped.Text);
        Assert.True(wrapped.Controller.AppliedScale > unwrapped.Controller.AppliedScale);
        // Each break takes the place of one blank, so joining the lines with blanks must give the
        // sentence back with no word lost or doubled.
        Assert.Equal(Sentence, string.Join(' ', lines));

        // Every wrapped line fits the box at the applied size.
        foreach (var line in lines)
        {
            // Measured at size 40 and multiplied by the scale, since the drawn size follows from
            // both; the extra half unit absorbs rounding.
            Assert.True(LocalizedLabelController.MeasureText(line, LocalizationFixture.ShippedFont, 40) * wrapped.Controller.AppliedScale <= 300.5f, line);
        }
    }

    /// <summary>
    /// Without a limit the 240 unit box gives at least three lines. Held to two, the same words
    /// need longer lines, so the capped label has to shrink further than the free one.
    /// </summary>
    [Fact]
    public void Wrapping_never_takes_more_lines_than_allowed()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var free = fixture.Label<Label>(new Vector2(240, 400));
        free.Wrapping = WrapMode.Allowed;
        free.SetTextDirectly(Sentence);
        var capped = fixture.Label<Label>(new Vector2(240, 400));
        capped.Wrapping = WrapMode.Allowed;
        capped.MaxWrapLines = 2;
        capped.SetTextDirectly(Sentence);
        fixture.Host.Step();

        Assert.True(free.Text.Split('\n').Length >= 3, free.Text);
        Assert.True(capped.Text.Split('\n').Length <= 2, capped.Text);
        Assert.True(capped.Controller.AppliedScale < free.Controller.AppliedScale);
    }

    /// <summary>
    /// There are no blanks to break at, so the full-width comma provides the break and must end the
    /// first line. The scale of 1 shows that wrapping alone was enough and the text was not shrunk.
    /// </summary>
    [Fact]
    public void Chinese_wraps_after_its_comma_which_stays_with_the_word_before_and_gets_no_blank()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section(), SystemLanguage.ChineseSimplified);
        var label = fixture.Label<Label>(new Vector2(500, 200));
        label.Wrapping = WrapMode.Allowed;
        label.SetText("long");
        fixture.Host.Step();

        Assert.Equal("我确认已阅读，\n并接受隐私政策和服务条款。", label.Text);
        Assert.Equal(1f, label.Controller.AppliedScale);
    }

    [Fact]
    public void Right_to_left_labels_show_each_line_in_display_order()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section(), SystemLanguage.Arabic);
        var label = fixture.Label<Label>(new Vector2(600, 100));
        label.SetText("title");
        fixture.Host.Step();

        // "إشعار مهم": the second word first on screen, each joined, behind a right-to-left mark.
        Assert.Equal(fixture.Service.ApplyBiDi("إشعار مهم"), label.Text);
        // The expected text lists the joined letter forms in screen order, left to right, with the
        // mark last. The label keeps that mark, but the text passed to the engine must not contain
        // it.
        Assert.Equal("\uFEE2\uFEEC\uFEE3 \uFEAD\uFE8E\uFECC\uFEB7\uFE87\u200F", label.Text);
        Assert.DoesNotContain('\u200F', label.EngineText.Content);

        var words = new LocalizedLabelController();
        // Built by hand to test BuildText without layout. The first word asks for a blank after
        // it, but the break follows directly, so the blank is dropped. The second line starts with
        // the right-to-left mark, and the words stay in logical order.
        var paragraph = new Paragraph
        {
            lines = 2,
            words = [new Word { rawLogicalString = "إشعار", appendSpace = true }, Word.NewLine, new Word { rawLogicalString = "مهم" }],
        };
        Assert.Equal("إشعار\n\u200Fمهم", LocalizedLabelController.BuildText(paragraph));
        _ = words;
    }

    /// <summary>
    /// Covers four holders of localized text: a label with a plain key, one with a parameter, a
    /// setter that reports through a callback, and a bare LocalizedText. Only the last received
    /// value is compared, as the callback may have run before.
    /// </summary>
    [Fact]
    public void A_language_change_reaches_every_label_and_text_value()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var title = fixture.Label<Label>(new Vector2(600, 100));
        title.SetText("title");
        var greeting = fixture.Label<Label>(new Vector2(600, 100));
        greeting.SetText("hello", "Ann");
        var setter = new Tolvane.Engine.Core.SceneObject("Setter").AddComponent<LocalizedTextSetter>();
        var received = new List<string>();
        setter.textChanged = received.Add;
        setter.Text = new LocalizedText("title");
        var value = new LocalizedText("hello", [new LocalizedEntry("Bo", false)]);
        fixture.Host.Step();
        Assert.Equal(("Important Notice", "Hello Ann", "Important Notice", "Hello Bo"), (title.Text, greeting.Text, received[^1], value.Value));

        // No step follows, so the new texts must be in place by the time this call returns.
        // Parameters survive the change: "Hello Ann" becomes "你好 Ann".
        fixture.Service.SetActiveLanguage("ChineseSimplified");

        Assert.Equal(("重要提示", "你好 Ann", "重要提示"), (title.Text, greeting.Text, received[^1]));
        Assert.Equal("你好 Bo", value.Value);
        Assert.True(title.Controller.RegisteredInLocalizationService);
        Assert.True(setter.RegisteredInLocalizationService);
    }

    /// <summary>
    /// The replacement affects what is drawn, while InitialFont still holds the font that was asked
    /// for. The default font here is the shipped one set by the fixture.
    /// </summary>
    [Fact]
    public void A_font_without_the_languages_glyphs_is_replaced_by_the_default_font()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var label = fixture.Label<Label>(new Vector2(600, 100));
        label.Font = FontFace.Fixed;
        label.SetText("title");
        fixture.Host.Step();

        Assert.True(label.Controller.UsingReplacementFont);
        Assert.Same(FontUtility.DefaultFont, label.EngineText.Font);
        Assert.Same(FontFace.Fixed, label.Controller.InitialFont);
    }

    /// <summary>
    /// Setting index 2 on a label without parameters fills indexes 0 and 1 with empty strings. The
    /// "of" text needs two values, so with one the formatting fails and the raw "{0} of {1}" is
    /// shown.
    /// </summary>
    [Fact]
    public void Parameters_pad_and_a_missing_one_is_logged_and_the_text_shown_unformatted()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var label = fixture.Label<Label>(new Vector2(600, 100));
        label.SetParameter(2, "x");
        Assert.Equal(["", "", "x"], label.Parameters);

        var ratio = fixture.Label<Label>(new Vector2(600, 100));
        ratio.SetText("of", "3");
        fixture.Host.Step();

        Assert.Equal("{0} of {1}", ratio.Text);
        // Only the start is compared because the rest is the runtime's own exception message.
        Assert.Contains(fixture.Recorder.Errors, e => e.StartsWith("Incorrect parameters count (1) in label using translated string key \"of\". FormatException message:", StringComparison.Ordinal));
    }

    [Fact]
    public void Setting_what_a_label_already_has_does_not_update_it()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var label = fixture.Label<CountingLabel>(new Vector2(600, 100));
        label.SetText("title");
        fixture.Host.Step();
        // Taken after the first layout, so updates from setup and fitting are not counted below.
        var updates = label.Updates;

        label.SetText("title");
        label.Wrapping = WrapMode.NotAllowed;
        label.CaseFormat = TextCaseFormat.Raw;
        Assert.Equal(updates, label.Updates);

        // A real change updates the label exactly once and at once, without another step of the
        // host.
        label.CaseFormat = TextCaseFormat.UpperCase;
        Assert.Equal(updates + 1, label.Updates);
        Assert.Equal("IMPORTANT NOTICE", label.Text);
    }

    /// <summary>
    /// Setting the text only marks the label dirty; the step runs the layout, after which the text
    /// reaches both EngineText and the draw list of the UI system.
    /// </summary>
    [Fact]
    public void A_label_with_no_box_yet_waits_for_its_layout()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var label = fixture.Label<Label>(new Vector2(600, 100));
        label.SetText("title");
        Assert.True(label.Controller.IsDirty);

        fixture.Host.Step();

        Assert.False(label.Controller.IsDirty);
        Assert.Equal("Important Notice", label.EngineText.Content);
        Assert.Contains(fixture.Host.Runtime.GetSystem<UISystem>().DrawList, item => item.Kind == UIDrawKind.Text && item.Lines.Any(l => l.Text == "Important Notice"));
    }
}

/*
 * Checks how a LocalizedText gets from a key or raw format string, plus its parameters, to the
 * value it shows. Most tests open a LocalizationFixture with the shared test section, build a text
 * and read Value; one runs with the framework reset and no fixture. Batches are tested through the
 * update event and through the semaphore that reports an unmatched end. The last test lets a scene
 * step move a setter's legacy key into its text.
 */
using Tolvane.Engine.Core;
using Veltrix.Localization;
using Veltrix.Utilities;
using Semaphore = Veltrix.Localization.Semaphore;

namespace Veltrix.Tests.Localization;

public sealed class LocalizedTextTests
{
    [Fact]
    public void Changes_inside_a_batch_recompute_once_at_its_end()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var text = new LocalizedText("of");
        var updates = 0;
        // Counts recomputations; it must stay at zero until the batch closes.
        text.ValueUpdated += () => updates++;

        text.BeginBatchEdit();
        text.SetRawStringParameter(0, "1");
        text.SetRawStringParameter(1, "3");
        // Overwrites parameter 1, so the raw "3" never shows. The translation of "coins" goes into
        // "{0} of {1}" as it is, and its own {0} stays unfilled: "1 of {0} coins".
        text.SetLocalizedStringParameter(1, "coins");
        Assert.Equal(0, updates);
        text.EndBatchEdit();

        Assert.Equal(1, updates);
        Assert.Equal("1 of {0} coins", text.Value);
        // Checked again because reading Value must not raise another update.
        Assert.Equal(1, updates);
    }

    [Fact]
    public void A_far_parameter_pads_with_empty_raw_texts()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var text = new LocalizedText("{0}{1}[{2}]", false);
        // Index 2 is set on a text without parameters, so entries 0 and 1 have to be created
        // first. They are empty raw strings, not keys, and the format "{0}{1}[{2}]" gives "[x]".
        text.SetRawStringParameter(2, "x");

        Assert.Equal(3, text.ParameterEntries.Count);
        Assert.All(text.ParameterEntries.Take(2), e => Assert.Equal(("", false), (e.rawString, e.isValueLocalizedStringKey)));
        Assert.Equal("[x]", text.Value);
    }

    [Theory]
    [InlineData("missing", null, "missing")]
    [InlineData("hello", "Ann", "Hello Ann")]
    [InlineData("title", null, "Important Notice")]
    public void A_key_shows_its_translation_or_itself(string key, string? parameter, string shown)
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        // A null parameter passes no entry list at all, while "Ann" becomes one raw entry that
        // fills the placeholder in the translation of "hello".
        var text = new LocalizedText(key, parameter is null ? null : [new LocalizedEntry(parameter, false)]);
        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void A_format_error_is_logged_and_the_unformatted_text_kept()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        // The translation "{0} of {1}" needs two arguments and gets one, so formatting fails and
        // the placeholders remain visible.
        var text = new LocalizedText("of", [new LocalizedEntry("1", false)]);
        Assert.Equal("{0} of {1}", text.Value);
        Assert.Contains(fixture.Recorder.Errors, e => e.StartsWith("Incorrect parameters count (1) in LocalizedText using localized string key \"of\".", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unbalanced_end_of_batch_reports_the_semaphore_and_leaves_it_at_zero()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        Exception? reported = null;
        // A named local function, so that the same handler can be taken off the event again in the
        // finally block.
        void OnWouldThrow(Exception e) => reported = e;
        Exceptions.WouldThrow += OnWouldThrow;
        try
        {
            var text = new LocalizedText("title");
            text.BeginBatchEdit();
            text.EndBatchEdit();
            // This end has no matching begin. The error arrives through WouldThrow and does not
            // escape the call, or the test would stop here.
            text.EndBatchEdit();
        }
        finally
        {
            Exceptions.WouldThrow -= OnWouldThrow;
        }

        Assert.Equal(Semaphore.ReleaseError, reported?.Message);
        // A separate semaphore shows the counting: two raises and two releases give one "locked"
        // at the first raise and one "unlocked" at the last release.
        var semaphore = new Semaphore();
        var events = new List<string>();
        semaphore.Locked += () => events.Add("locked");
        semaphore.Unlocked += () => events.Add("unlocked");
        semaphore.Raise();
        semaphore.Raise();
        semaphore.Release();
        semaphore.Release();
        Assert.Equal(["locked", "unlocked"], events);
        Assert.True(semaphore.IsUnlocked);
    }

    [Fact]
    public void Outside_the_framework_a_text_shows_its_key()
    {
        // Resets the core and opens no fixture, so there is nothing to translate with and both the
        // text and a lone entry give back the key.
        Veltrix.Core.ResetForTests();
        var text = new LocalizedText("title");
        Assert.Equal("title", text.Value);
        Assert.Equal("title", new LocalizedEntry("title").GetTranslatedString());
    }

    [Fact]
    public void A_legacy_setter_moves_its_key_into_an_empty_text_and_keeps_a_filled_one()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var empty = new SceneObject("Empty").AddComponent<LocalizedTextSetter>();
        // Set after AddComponent, so the move can only happen later, during the step below.
        empty.localizedStringKey = "title";
        var shown = new List<string>();
        empty.textChanged = shown.Add;
        var filled = new SceneObject("Filled").AddComponent<LocalizedTextSetter>();
        filled.Text = new LocalizedText("hello");
        filled.localizedStringKey = "title";
        fixture.Host.Step();

        Assert.Equal("Important Notice", shown[^1]);
        // The legacy key is emptied once moved, while the filled setter keeps "hello" and logs the
        // key it could not place.
        Assert.Equal("", empty.localizedStringKey);
        Assert.Equal("hello", filled.Text.Entry.localizedStringKey);
        Assert.Contains(fixture.Recorder.Errors, e => e.Contains("LocalizedTextSetter contains legacy localization key (title), but it cannot be restored to already filled localizedText (hello).", StringComparison.Ordinal));
    }
}

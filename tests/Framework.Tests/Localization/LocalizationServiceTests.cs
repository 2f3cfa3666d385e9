/*
 * Checks the localization service: which language it starts in, how it looks up strings, whom it
 * tells about a change, how it orders right-to-left text, and which fonts it accepts. Each test
 * builds its own LocalizationFixture, so the core has already started and chosen a language when
 * the constructor returns. Log messages are compared along with results, because several failures
 * show only as a fallback value plus a warning or an error. The languages and translations come
 * from the fixture, and some tests edit that JSON text before the start.
 */
using Tolvane.Engine.UI;
using Veltrix.Localization;
using Veltrix.Text;

namespace Veltrix.Tests.Localization;

public sealed class LocalizationServiceTests
{
    /// <summary>
    /// Extra settings begin with a comma because Section appends them after its last property. The
    /// forced default wins even though German is offered and the device uses it. With an unknown
    /// device language, the configured default is taken.
    /// </summary>
    public static TheoryData<string, SystemLanguage, string> StartCases => new()
    {
        // A device in German with German offered starts in German; not offered, in the default.
        { LocalizationFixture.Section(), SystemLanguage.German, "German" },
        { LocalizationFixture.Section(languages: "[{\"name\":\"English\"},{\"name\":\"German\",\"isSupported\":false}]"), SystemLanguage.German, "English" },
        { LocalizationFixture.Section(), SystemLanguage.French, "English" },
        { LocalizationFixture.Section(",\"forceDefaultLanguage\":true,\"defaultLanguage\":\"ChineseSimplified\""), SystemLanguage.German, "ChineseSimplified" },
        { LocalizationFixture.Section(",\"defaultLanguage\":\"Arabic\""), SystemLanguage.Unknown, "Arabic" },

        // Without the default offered: the first language whose name holds "english", else the first offered.
        { LocalizationFixture.Section(",\"defaultLanguage\":\"French\"", "[{\"name\":\"German\"},{\"name\":\"British English\"}]"), SystemLanguage.Danish, "British English" },
        { LocalizationFixture.Section(",\"defaultLanguage\":\"French\"", "[{\"name\":\"German\"},{\"name\":\"Arabic\"}]"), SystemLanguage.Danish, "German" },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void The_starting_language_follows_the_device_the_forced_default_and_the_fallbacks(string section, SystemLanguage device, string expected)
    {
        using var fixture = new LocalizationFixture(section, device);
        Assert.Equal(expected, fixture.Service.ActiveLanguage?.Name);
        Assert.Contains($"Starting localization with language identifier '{expected}'.", fixture.Recorder.Infos);
        // Falling back to another language is a normal start and must not log an error.
        Assert.Empty(fixture.Recorder.Errors);
    }

    /// <summary>
    /// The start logs exactly one error and still reports success. Lookups then answer with the key
    /// itself and a warning, so callers get a usable string without an active language.
    /// </summary>
    [Fact]
    public void Without_languages_nothing_becomes_active_and_the_start_still_succeeds()
    {
        using var fixture = new LocalizationFixture("{\"languages\":[]}");
        Assert.Null(fixture.Service.ActiveLanguage);
        Assert.True(Core.IsInitialized);
        Assert.Equal([LocalizationService.LanguageToSetError], fixture.Recorder.Errors);
        Assert.Equal("k", fixture.Service.GetString("k"));
        Assert.Contains("Language passed to 'TryGetString' is null.", fixture.Recorder.Warnings);
    }

    /// <summary>
    /// The two refusals are logged differently: a configured but unsupported language gives a
    /// warning, a name missing from the configuration an error. In both cases the active language
    /// stays and no event is raised. GetAllLanguageNames leaves out the unsupported one.
    /// </summary>
    [Fact]
    public void An_unsupported_or_unknown_language_is_not_set()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section(languages: "[{\"name\":\"English\"},{\"name\":\"German\",\"isSupported\":false}]"), SystemLanguage.English);
        var changes = 0;
        fixture.Service.LanguageChanged += _ => changes++;

        fixture.Service.SetActiveLanguage("German");
        fixture.Service.SetActiveLanguage("Klingon");

        Assert.Equal("English", fixture.Service.ActiveLanguage?.Name);
        Assert.Equal(0, changes);
        Assert.Contains("Language `German` is in config, but is unsupported.", fixture.Recorder.Warnings);
        Assert.Contains("There's no language with identifier: 'Klingon' in the Localization Config Node.", fixture.Recorder.Errors);
        Assert.Equal(["English"], fixture.Service.GetAllLanguageNames());
    }

    /// <summary>
    /// Columns are the debug setting, the key and the expected answer. An empty key has its own
    /// diagnostic text, and without debug info it simply comes back empty.
    /// </summary>
    public static TheoryData<bool, string, string> MissingCases => new()
    {
        { false, "nope", "nope" },
        { true, "nope", "key not found in lang English / nope" },
        { false, "", "" },
        { true, "", "key is empty" },
    };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_missing_key_answers_the_key_or_with_debug_info_a_diagnostic(bool debug, string key, string expected)
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section(debug ? ",\"returnDebugInfoInLocalizedStrings\":true" : ""));

        // The out value is filled even though the result is false, and it matches what GetString
        // returns.
        Assert.False(fixture.Service.TryGetString(key, out var value));
        Assert.Equal(expected, value);
        Assert.Equal(expected, fixture.Service.GetString(key));
        if (key.Length > 0)
        {
            Assert.Contains($"Key '{key}' not found in localization data for 'English'", fixture.Recorder.Warnings);
        }
    }

    [Fact]
    public void Lookups_use_the_active_or_the_given_language()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var service = fixture.Service;

        Assert.Equal("Important Notice", service.GetString("title"));
        // The name is given in lower case although the configuration writes "ChineseSimplified",
        // so the match ignores case. The active language stays English.
        Assert.Equal("重要提示", service.GetString("title", "chinesesimplified"));
        Assert.Equal("12 coins", service.GetStringFormat("coins", 12));
        Assert.True(service.TryGetStringFormat("hello", out var hello, "Ann"));
        Assert.Equal("Hello Ann", hello);
        Assert.Equal(["Wichtiger Hinweis"], service.GetAllStrings(service.GetLanguage("German")));
        Assert.Equal(service.GetAllStrings(), service.GetAllLocales());
        // Strings keep the order of the configuration, where "hello" comes first.
        Assert.Equal("Hello {0}", service.GetAllStrings()[0]);
        // An explicit null gives an empty list, unlike the call without arguments, which uses the
        // active language.
        Assert.Empty(service.GetAllStrings(null));
        Assert.Equal(System.Globalization.CultureInfo.GetCultureInfo("ar-SA"), service.GetLanguage("Arabic")!.CultureInfo);
        Assert.Equal(System.Globalization.CultureInfo.GetCultureInfo("de-DE"), service.GetLanguage("German")!.CultureInfo);
    }

    /// <summary>
    /// Observer and event write to one journal, so the list also proves their order. Of the four
    /// calls, the first two name English, which is already active, and leave no entry. The other
    /// two each add the observer's entry before the event's.
    /// </summary>
    [Fact]
    public void A_language_change_reaches_observers_then_the_event_and_the_same_language_raises_nothing()
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        var service = fixture.Service;
        var journal = new List<string>();
        var observer = new JournalObserver(journal);
        service.RegisterILanguageChangeObserver(observer);
        service.LanguageChanged += l => journal.Add("event " + l.Name);

        service.SetActiveLanguage(service.ActiveLanguage);
        service.SetActiveLanguage("english");
        service.SetActiveLanguage("CHINESESIMPLIFIED");
        service.SetActiveLanguage(SystemLanguage.Arabic);

        Assert.Equal(["registered", "changed ChineseSimplified", "event ChineseSimplified", "changed Arabic", "event Arabic"], journal);
        Assert.Equal("Arabic", service.ActiveLanguageProperty.Value);

        // Shutting down the core must release observers that are still registered, and that notice
        // has to be the last entry.
        Core.Deinitialize();
        Assert.Equal("unregistered", journal[^1]);
    }

    /// <summary>
    /// The first letter decides the direction of a line. "abc שלום 123" starts in Latin, so only
    /// the Hebrew word is turned round. "שלום 123 abc!" starts in Hebrew, so the order of the parts
    /// is reversed while 123 and abc stay readable. In these rows the mark U+200F ends only texts
    /// that begin with a right-to-left letter.
    /// </summary>
    [Theory]
    [InlineData("שלום", "םולש\u200F")]
    [InlineData("abc שלום 123", "abc 123 םולש")]
    [InlineData("שלום 123 abc!", "!abc 123 םולש\u200F")]
    [InlineData("(שלום)", "(םולש)")]
    [InlineData("a\nשלום", "a\nםולש")]
    [InlineData("abc", "abc")]
    public void Right_to_left_text_is_put_into_display_order(string logical, string visual)
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        Assert.Equal(visual, fixture.Service.ApplyBiDi(logical));
    }

    /// <summary>
    /// Joining depends on the neighbours in logical order, so it has to come before the reordering.
    /// The letters of "بيت" become the initial, middle and final forms FE91, FEF4 and FE96, and are
    /// then written backwards. "لا" shrinks to the single ligature FEFB.
    /// </summary>
    [Theory]
    [InlineData("لا", "\uFEFB\u200F")]
    [InlineData("بيت", "\uFE96\uFEF4\uFE91\u200F")]
    [InlineData("باب 12", "12 \uFE8F\uFE8E\uFE91\u200F")]
    public void Arabic_letters_are_joined_before_they_are_reordered(string logical, string visual)
    {
        using var fixture = new LocalizationFixture(LocalizationFixture.Section());
        Assert.NotNull(fixture.Service.Shaper);
        Assert.Equal(visual, fixture.Service.ApplyBiDi(logical));
        Assert.Empty(fixture.Recorder.Errors);
    }

    /// <summary>
    /// A language fails either because the font's configuration lists it as unsupported, as with
    /// German, or because one of its strings needs a character the font lacks, as with Thai.
    /// </summary>
    [Fact]
    public void The_font_check_passes_languages_the_shipped_font_shows_and_reports_the_others()
    {
        // Adds Thai and Braces to the languages, then inserts their translations in front of
        // "german": in the finished section. Both edits rely on text in the fixture's constants
        // and would silently do nothing if it changed.
        using var fixture = new LocalizationFixture(LocalizationFixture.Section(
            languages: LocalizationFixture.Languages.Replace("}]", "},{\"name\":\"Thai\"},{\"name\":\"Braces\"}]", StringComparison.Ordinal),
            fonts: "[{\"fontName\":\"TolvaneSans\",\"unsupportedLanguages\":[\"German\"]}]")
            .Replace("\"german\":", "\"thai\":{\"t\":\"สวัสดี\"},\"braces\":{\"a\":\"{ก} coins\",\"b\":\"{{ก\"},\"german\":", StringComparison.Ordinal));
        var service = fixture.Service;
        var font = LocalizationFixture.ShippedFont;

        Assert.True(service.FontSupportsLanguage(font, service.GetLanguage("English")));
        Assert.True(service.FontSupportsLanguage(font, service.GetLanguage("ChineseSimplified")));
        Assert.True(service.FontSupportsLanguage(font, service.GetLanguage("Arabic")));
        Assert.False(service.ValidateFont(font, "German"));
        Assert.False(service.ValidateFont(font, "Thai"));
        // Asked a second time on purpose of the check below: the answer stays false, but the
        // warning must appear only once.
        Assert.False(service.ValidateFont(font, "Thai"));
        Assert.Single(fixture.Recorder.Warnings, "Unsupported character 'ส' (3626) in text \"สวัสดี\"");

        // Placeholders are skipped; a doubled brace is a literal brace and what follows is checked.
        Assert.False(service.ValidateFont(font, "Braces"));
        Assert.Contains("Unsupported character 'ก' (3585) in text \"{{ก\"", fixture.Recorder.Warnings);
        Assert.DoesNotContain(fixture.Recorder.Warnings, w => w.Contains("{ก} coins", StringComparison.Ordinal));

        // English is active here. A font that passes is returned unchanged, and one that fails is
        // exchanged for the default font.
        Assert.Same(font, service.ValidateFontForCurrentLanguage(font));
        Assert.Same(FontUtility.DefaultFont, service.ValidateFontForCurrentLanguage(FontFace.Fixed));
    }

    /// <summary>
    /// Writes to the list it is given, the same one the event handler uses, so calls from both can
    /// be compared in sequence.
    /// </summary>
    private sealed class JournalObserver(List<string> journal) : ILanguageChangeObserver
    {
        public void OnRegisteredToLanguageChanges() => journal.Add("registered");

        public void OnUnregisteredFromLanguageChanges() => journal.Add("unregistered");

        public void OnLanguageChanged(ILanguage language) => journal.Add("changed " + language.Name);
    }
}

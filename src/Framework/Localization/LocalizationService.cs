using System.Globalization;
using Tolvane.Engine.UI;
using Veltrix.Configuration;
using Veltrix.Logging;
using Veltrix.Services;
using Veltrix.Text;
using Veltrix.Utilities;

namespace Veltrix.Localization;

/// <summary>Which languages a font was checked for, and which of them it can show.</summary>
public sealed class FontValidationData
{
    public List<string> supportedLanguage = [];
    public List<string> checkedLanguages = [];
}

/// <summary>
/// The framework's localization service. Start, in order: the Arabic shaping data; the "localization"
/// node and its translation table; the starting language (forced default, else the device's
/// language; one the build does not offer falls back to the default, then to the first English one,
/// then to the first offered); the callback, always with success. Lookups never fail: a missing key
/// answers the key itself (or a diagnostic text with "returnDebugInfoInLocalizedStrings") and warns.
/// Main thread, except observer registration, which any thread may do.
/// </summary>
[FormerlyKnownAs("Tolvane.Framework.Localization.LocalizationService")]
public sealed class LocalizationService : AsyncCoreService, ILocalizationService
{
    /// <summary>The text resource of the Arabic presentation forms.</summary>
    public const string BidiDataResource = "Localization/ArabicForms";

    public const string LanguageToSetError = "Language to set is null, or the used language identifier is incorrect and the language is not defined in Config";

    private static readonly RuntimeScoped<Sources> s_sources = new(() => new Sources());

    /// <summary>The device language's platform value, named as the configuration names languages; from the system locale by default. Per engine runtime.</summary>
    public static Func<SystemLanguage> SystemLanguageProvider
    {
        get => s_sources.Current.SystemLanguage;
        set => s_sources.Current.SystemLanguage = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Reads a packed text resource by name; the framework's embedded resources by default. Per engine runtime.</summary>
    public static Func<string, string?> ResourceLoader
    {
        get => s_sources.Current.Resources;
        set => s_sources.Current.Resources = value ?? throw new ArgumentNullException(nameof(value));
    }

    private readonly Dictionary<FontFace, FontValidationData> fontSupport = [];
    private readonly HashSet<ILanguageChangeObserver> languageChangeObservers = [];
    private readonly LocalizationConfigNodeController controller = new();
    private readonly Lock observersLock = new();
    private SmartProperty<string> activeLanguageProperty = new(string.Empty);

    public event Action<ILanguage>? LanguageChanged;

    public LocalizationConfigNode? ConfigNode { get; private set; }

    public ILanguage? ActiveLanguage { get; private set; }

    /// <summary>The shaper built from the data resource; none when the resource is missing or unreadable.</summary>
    public ArabicShaper? Shaper { get; private set; }

    /// <summary>The remembered language name (kept in memory: this build has no data service to store it).</summary>
    public SmartProperty<string> ActiveLanguageProperty => activeLanguageProperty;

    /// <summary>The configuration name of a culture's language ("German" for de-AT), or <see cref="SystemLanguage.Unknown"/>.</summary>
    public static SystemLanguage SystemLanguageOf(CultureInfo? culture)
    {
        if (culture is null || culture.Name.Length == 0)
        {
            return SystemLanguage.Unknown;
        }

        var name = culture.Name;
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English,
            "ar" => SystemLanguage.Arabic,
            "zh" => name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("-TW", StringComparison.Ordinal) || name.EndsWith("-HK", StringComparison.Ordinal)
                || name.EndsWith("-MO", StringComparison.Ordinal) ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "hi" => SystemLanguage.Hindi,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "ms" => SystemLanguage.Malay,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    public ILanguage? GetLanguage(string languageName)
    {
        var language = ConfigNode?.languages.FirstOrDefault(l => l is not null && string.Equals(l.name, languageName, StringComparison.OrdinalIgnoreCase));
        if (language is null)
        {
            Log.ErrorFormat("There's no language with identifier: '{0}' in the Localization Config Node.", languageName);
            return null;
        }

        if (!language.isSupported)
        {
            Log.WarningFormat("Language `{0}` is in config, but is unsupported.", language.name);
            return null;
        }

        return language;
    }

    public IReadOnlyList<ILanguage> GetAllLanguages() => controller.LanguagesCache;

    public IReadOnlyList<string> GetAllLanguageNames() => [.. controller.LanguagesCache.Select(l => l.Name)];

    public string GetString(string key) => GetString(key, ActiveLanguage);

    public string GetString(string key, ILanguage? language)
    {
        TryGetString(key, language, out var value);
        return value;
    }

    public string GetString(string key, string languageName) => GetString(key, GetLanguage(languageName));

    public bool TryGetString(string key, out string stringValue) => TryGetString(key, ActiveLanguage, out stringValue);

    public bool TryGetString(string key, ILanguage? language, out string stringValue) => Lookup(key, language, "TryGetString", out stringValue);

    public string GetStringFormat(string key, params object?[] values)
    {
        TryGetStringFormat(key, out var value, values);
        return value;
    }

    /// <summary>The found text formatted with <paramref name="values"/> in the active language's culture; a format error is raised to the caller.</summary>
    public bool TryGetStringFormat(string key, out string stringValue, params object?[] values)
    {
        var found = Lookup(key, ActiveLanguage, "TryGetStringFormat", out stringValue);
        if (found)
        {
            stringValue = string.Format(ActiveLanguage?.CultureInfo ?? CultureInfo.CurrentCulture, stringValue, values ?? []);
        }

        return found;
    }

    public string[] GetAllStrings() => GetAllStrings(ActiveLanguage);

    public string[] GetAllStrings(ILanguage? language)
    {
        if (language is null || controller.TranslationsOf(language) is not { } table)
        {
            return [];
        }

        return [.. table.Properties.Values.Select(p => p.Value ?? string.Empty)];
    }

    public string[] GetAllLocales() => GetAllStrings();

    public string[] GetAllLocales(ILanguage? language) => GetAllStrings(language);

    public void SetActiveLanguage(string? languageName) => SetActiveLanguage(languageName is null ? null : GetLanguage(languageName));

    public void SetActiveLanguage(SystemLanguage systemLanguage) => SetActiveLanguage(systemLanguage.ToString());

    /// <summary>
    /// Order: the new language becomes active and its name is remembered; every registered observer is
    /// told (under the observers' lock); then <see cref="LanguageChanged"/> is raised. Setting the
    /// active object again does nothing.
    /// </summary>
    public void SetActiveLanguage(ILanguage? language)
    {
        if (language is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(language), LanguageToSetError));
            return;
        }

        if (ReferenceEquals(language, ActiveLanguage))
        {
            return;
        }

        var offered = controller.LanguagesCache.FirstOrDefault(l => string.Equals(l.Name, language.Name, StringComparison.OrdinalIgnoreCase));
        var listed = ConfigNode?.languages.Any(l => l is not null && string.Equals(l.name, language.Name, StringComparison.OrdinalIgnoreCase)) ?? false;
        if (offered is null || !listed)
        {
            Log.ErrorFormat("Attempting to set language '{0}' but it is not defined in Config", language.Name);
            return;
        }

        if (ReferenceEquals(offered, ActiveLanguage))
        {
            return;
        }

        ActiveLanguage = offered;
        activeLanguageProperty.Value = offered.Name;
        lock (observersLock)
        {
            // A copy: an observer may register or unregister others from its handler on this thread.
            foreach (var observer in languageChangeObservers.ToArray())
            {
                observer.OnLanguageChanged(offered);
            }
        }

        LanguageChanged?.Invoke(GetLanguage(offered.Name) ?? offered);
    }

    public string ApplyBiDi(string text) => ToDisplayOrder(text, Shaper);

    /// <summary>
    /// The text in display order: U+200F in front when its first code point is right-to-left, Arabic
    /// letters shaped, then each line reordered. <paramref name="language"/> is not used.
    /// </summary>
    public string ApplyBiDi(string text, ILanguage? language)
    {
        _ = language;
        return ToDisplayOrder(text, Shaper);
    }

    /// <summary><see cref="ApplyBiDi(string)"/> with a given shaper (labels measure words with it).</summary>
    public static string ToDisplayOrder(string text, ArabicShaper? shaper)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        if (TextUtility.IsCharacterRAndAlCat(text, 0))
        {
            text = "\u200F" + text;
        }

        return BidiAlgorithm.LogicalToVisual(text, shaper);
    }

    /// <summary>
    /// Whether <paramref name="font"/> shows every translated text of <paramref name="language"/>
    /// (placeholders skipped). Each font remembers the languages it was checked for. A language a
    /// font configuration lists as unsupported is never shown in that font.
    /// </summary>
    public bool FontSupportsLanguage(FontFace? font, ILanguage? language)
    {
        if (language is null)
        {
            Exceptions.Throw(new ArgumentException("Language cannot be null", nameof(language)));
            return false;
        }

        if (font is null)
        {
            Exceptions.Throw(new ArgumentException("Font to validate cannot be null", nameof(font)));
            return false;
        }

        if (ConfigNode?.fontsConfiguration.FirstOrDefault(f => f is not null && f.fontName == font.Name) is { } rules
            && rules.unsupportedLanguages.Contains(language.Name))
        {
            return false;
        }

        if (!fontSupport.TryGetValue(font, out var data))
        {
            fontSupport[font] = data = new FontValidationData();
        }

        if (data.checkedLanguages.Contains(language.Name))
        {
            return data.supportedLanguage.Contains(language.Name);
        }

        data.checkedLanguages.Add(language.Name);
        foreach (var text in GetAllStrings(language))
        {
            if (!FontShowsText(font, text))
            {
                return false;
            }
        }

        data.supportedLanguage.Add(language.Name);
        return true;
    }

    public bool ValidateFont(FontFace? font, string languageName) => FontSupportsLanguage(font, GetLanguage(languageName));

    /// <summary><paramref name="sourceFont"/> when it shows the active language (or none is active), else <see cref="FontUtility.DefaultFont"/>.</summary>
    public FontFace ValidateFontForCurrentLanguage(FontFace sourceFont)
    {
        if (ActiveLanguage is null)
        {
            return sourceFont;
        }

        return FontSupportsLanguage(sourceFont, ActiveLanguage) ? sourceFont : FontUtility.DefaultFont;
    }

    public void RegisterILanguageChangeObserver(ILanguageChangeObserver languageChangeObserver)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(languageChangeObserver);
            lock (observersLock)
            {
                languageChangeObservers.Add(languageChangeObserver);
            }
        }
        catch (ArgumentNullException e)
        {
            Exceptions.Throw(e);
            return;
        }

        languageChangeObserver.OnRegisteredToLanguageChanges();
    }

    public void UnregisterILanguageChangeObserver(ILanguageChangeObserver languageChangeObserver)
    {
        if (languageChangeObserver is null)
        {
            return;
        }

        lock (observersLock)
        {
            languageChangeObservers.Remove(languageChangeObserver);
        }

        languageChangeObserver.OnUnregisteredFromLanguageChanges();
    }

    /// <summary>Whether an observer is registered (tests).</summary>
    internal bool IsRegistered(ILanguageChangeObserver observer)
    {
        lock (observersLock)
        {
            return languageChangeObservers.Contains(observer);
        }
    }

    protected override void Initialize(Action<bool> callback)
    {
        Shaper = LoadShaper();
        var config = Core.Config ?? ConfigTools.LoadConfig();
        ConfigNode = config.GetNode<LocalizationConfigNode>();
        controller.Load(config, false);
        if (ConfigNode.languages.Count > 0)
        {
            ChooseStartingLanguage(ConfigNode);
        }
        else
        {
            Log.Error(LanguageToSetError);
        }

        callback(true);
    }

    protected override void Deinitialize(Action callback)
    {
        ILanguageChangeObserver[] observers;
        lock (observersLock)
        {
            observers = [.. languageChangeObservers];
        }

        foreach (var observer in observers)
        {
            UnregisterILanguageChangeObserver(observer);
        }

        callback();
    }

    /// <summary>Whether every character of a translated text outside composite-format placeholders is in the font.</summary>
    private static bool FontShowsText(FontFace font, string text)
    {
        var inPlaceholder = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (c == '{')
            {
                if (!inPlaceholder && next == '{')
                {
                    i++;
                }
                else if (inPlaceholder)
                {
                    Log.WarningFormat("Incorrect curly brackets sequence in phrase '{0}'", text);
                    continue;
                }
                else
                {
                    inPlaceholder = true;
                    continue;
                }
            }
            else if (c == '}')
            {
                if (inPlaceholder && next == '}')
                {
                    Log.WarningFormat("Incorrect curly brackets sequence in phrase '{0}'", text);
                    inPlaceholder = false;
                    i++;
                    continue;
                }

                if (inPlaceholder)
                {
                    inPlaceholder = false;
                    continue;
                }

                if (next == '}')
                {
                    i++;
                }
                else
                {
                    Log.WarningFormat("Incorrect curly brackets sequence in phrase '{0}'", text);
                    continue;
                }
            }
            else if (inPlaceholder || char.IsLowSurrogate(c))
            {
                continue;
            }

            var codePoint = char.IsHighSurrogate(c) && char.IsLowSurrogate(next) ? char.ConvertToUtf32(c, next) : c;
            if (!FontHasCodePoint(font, codePoint))
            {
                Log.WarningFormat("Unsupported character '{0}' ({1}) in text \"{2}\"", char.ConvertFromUtf32(codePoint), codePoint, text);
                return false;
            }
        }

        return true;
    }

    private static bool FontHasCodePoint(FontFace font, int codePoint) =>
        codePoint <= 0xFFFF ? FontUtility.FontHasCharacter(font, (char)codePoint) : font.HasGlyph(codePoint);

    private static ArabicShaper? LoadShaper()
    {
        var text = ResourceLoader(BidiDataResource);
        if (text is null)
        {
            Log.ErrorFormat("The right-to-left text data '{0}' is missing: Arabic letters are shown unjoined.", BidiDataResource);
            return null;
        }

        try
        {
            var data = Json.Json.DeserializeFromString<BidiData>(text) ?? throw new InvalidDataException("The data is empty.");
            return new ArabicShaper(data);
        }
        catch (Exception e) when (e is Json.InvalidJsonFormatException or InvalidDataException or ArgumentException or FormatException or InvalidCastException)
        {
            Log.ErrorFormat("The right-to-left text data could not be read.\n{0}", e.Message);
            return null;
        }
    }

    private bool Lookup(string key, ILanguage? language, string operation, out string stringValue)
    {
        var debug = ConfigNode?.returnDebugInfoInLocalizedStrings ?? false;
        if (string.IsNullOrEmpty(key))
        {
            stringValue = debug ? "key is empty" : string.Empty;
            return false;
        }

        if (language is null)
        {
            Log.WarningFormat("Language passed to '{0}' is null.", operation);
            stringValue = debug ? "language is null / " + key : key;
            return false;
        }

        if (controller.TranslationsOf(language)?.GetProperty(key) is { } text)
        {
            stringValue = text.Value ?? string.Empty;
            return true;
        }

        Log.WarningFormat("Key '{0}' not found in localization data for '{1}'", key, language.Name);
        stringValue = debug ? "key not found in lang " + language.Name + " / " + key : key;
        return false;
    }

    private void ChooseStartingLanguage(LocalizationConfigNode node)
    {
        var initial = node.forceDefaultLanguage ? node.defaultLanguage : SystemLanguageProvider().ToString();
        Log.InfoFormat("Resolved initial language identifier: '{0}'.", initial);

        activeLanguageProperty = new SmartProperty<string>(initial);
        var remembered = activeLanguageProperty.Value;
        Log.InfoFormat("Language identifier after save: '{0}'.", remembered);

        if (!IsOffered(remembered))
        {
            remembered = IsOffered(node.defaultLanguage)
                ? node.defaultLanguage
                : controller.LanguagesCache.FirstOrDefault(l => l.Name.ToLowerInvariant().Contains("english", StringComparison.Ordinal))?.Name
                    ?? controller.LanguagesCache.FirstOrDefault()?.Name ?? remembered;
        }

        Log.InfoFormat("Language identifier after fallback: '{0}'.", remembered);

        Log.InfoFormat("Starting localization with language identifier '{0}'.", remembered);
        var language = IsOffered(remembered) ? GetLanguage(remembered) : null;
        if (language is null)
        {
            Log.Error(LanguageToSetError);
            return;
        }

        SetActiveLanguage(language);
    }

    private bool IsOffered(string name) => controller.LanguagesCache.Any(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Where one runtime's service reads the device language and its packed texts.</summary>
    private sealed class Sources
    {
        public Func<SystemLanguage> SystemLanguage { get; set; } = () => SystemLanguageOf(SystemLocaleProvider.CultureInfo);

        public Func<string, string?> Resources { get; set; } = EmbeddedResources.ReadText;
    }
}

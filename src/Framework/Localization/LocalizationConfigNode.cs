using System.Globalization;
using Veltrix.Configuration;
using Veltrix.Json;
using Veltrix.Utilities;

namespace Veltrix.Localization;

/// <summary>A language the build knows: its name (the identifier), its own name for itself, its direction and culture.</summary>
public interface ILanguage
{
    string Name { get; }

    string TranslatedName { get; }

    bool RightToLeft { get; }

    CultureInfo CultureInfo { get; }
}

/// <summary>One entry of the "localization" section's language list.</summary>
public class Language : ILanguage
{
    // Language name → culture, for entries that name no culture of their own.
    private static readonly Dictionary<string, string> s_cultures = new(StringComparer.Ordinal)
    {
        ["English"] = "en-US", ["Arabic"] = "ar-SA", ["ChineseSimplified"] = "zh-CN", ["ChineseTraditional"] = "zh-HK",
        ["Danish"] = "da-DK", ["Dutch"] = "nl-NL", ["Finnish"] = "fi-FI", ["French"] = "fr-FR", ["German"] = "de-DE",
        ["Hindi"] = "hi-IN", ["Indonesian"] = "id-ID", ["Italian"] = "it-IT", ["Japanese"] = "ja-JP", ["Korean"] = "ko-KR",
        ["Malay"] = "ms-MY", ["Norwegian"] = "nb-NO", ["Polish"] = "pl-PL", ["Portuguese"] = "pt-PT", ["Russian"] = "ru-RU",
        ["Spanish"] = "es-ES", ["Swedish"] = "sv-SE", ["Thai"] = "th-TH", ["Turkish"] = "tr-TR", ["Vietnamese"] = "vi-VN",
    };

    public string name = string.Empty;
    public bool isSupported = true;
    public string translatedName = string.Empty;
    public bool rightToLeft;
    public string cultureInfoName = string.Empty;

    [DontSerializeToJson]
    private CultureInfo? _cultureInfo;

    public string Name => name;

    public string TranslatedName => translatedName;

    public bool RightToLeft => rightToLeft;

    /// <summary>
    /// <see cref="cultureInfoName"/> when set, else the culture the built-in table gives for the name;
    /// a name that makes no valid culture gives the invariant culture. Cached.
    /// </summary>
    public CultureInfo CultureInfo => _cultureInfo ??= ResolveCulture();

    /// <summary>The culture name the built-in table gives a language name, or none.</summary>
    public static string? CultureNameFor(string languageName) => s_cultures.GetValueOrDefault(languageName);

    /// <summary>The language names of the built-in table.</summary>
    public static IEnumerable<string> KnownLanguageNames => s_cultures.Keys;

    public override string ToString() => name;

    private CultureInfo ResolveCulture()
    {
        var cultureName = !string.IsNullOrEmpty(cultureInfoName) ? cultureInfoName : CultureNameFor(name) ?? name;
        try
        {
            // Predefined cultures only: an unknown name must not make a culture of its own.
            return string.IsNullOrEmpty(cultureName) ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(cultureName, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}

/// <summary>Per-font rules: a line height offset and the languages the font cannot show.</summary>
public class FontConfiguration
{
    public string fontName = string.Empty;
    public float lineHeightOffset = 1f;
    public List<string> unsupportedLanguages = [];
}

/// <summary>One key and its translated text.</summary>
public class TranslationKeyValue
{
    public string key = string.Empty;
    public string value = string.Empty;
}

/// <summary>The translations of one language.</summary>
public class LanguageTranslations
{
    public string languageName = string.Empty;
    public List<TranslationKeyValue> translationKeyValues = [];
}

/// <summary>
/// The translations as the configuration holds them: one object per language, keyed by its name
/// lower-cased, with one text per key. Reading it back does nothing: at run time the translations are
/// read directly from the configuration tree.
/// </summary>
public sealed class LanguageTranslationsCollection : ICustomJsonSerialization
{
    public List<LanguageTranslations> languageTranslations = [];

    public PropertyTree Serialize()
    {
        var tree = new PropertyTree();
        foreach (var language in languageTranslations)
        {
            if (string.IsNullOrEmpty(language?.languageName))
            {
                continue;
            }

            var key = language.languageName.ToLowerInvariant();
            var texts = tree.FindPropertyTree(key) ?? tree.AddPropertyTree(key, new PropertyTree());
            foreach (var pair in language.translationKeyValues)
            {
                if (!string.IsNullOrEmpty(pair?.key))
                {
                    texts.AddOrUpdateProperty(pair.key, pair.value ?? string.Empty);
                }
            }
        }

        return tree;
    }

    public void Deserialize(PropertyTree propertyTree)
    {
    }
}

/// <summary>Editor import record of a translations sheet.</summary>
public class TranslationsGoogleSheetCache
{
    public string translationsSheetUrl = string.Empty;
    public string translationsSheetName = string.Empty;
    public List<string> languages = [];
}

/// <summary>The "localization" section: the languages, their translations and the font rules.</summary>
public class LocalizationConfigNode : ConfigNode
{
    public const string SectionKey = "localization";
    public const string TranslationsKey = "languageTranslationsCollection";

    public bool useSystemLanguageDetectionInEditor;
    public string languagesSheetUrl = string.Empty;
    public string languagesDocSheetName = "languages";
    public List<TranslationsGoogleSheetCache> translationsGoogleSheetCache = [];
    public bool forceEditorLanguage;
    public string activeEditorLanguage = "English";
    public bool forceDefaultLanguage;
    public string defaultLanguage = "English";
    public bool returnDebugInfoInLocalizedStrings;
    public List<Language> languages = [new() { name = "English", cultureInfoName = "en-US", translatedName = "English" }];
    public LanguageTranslationsCollection languageTranslationsCollection = new();
    public List<FontConfiguration> fontsConfiguration = [new() { fontName = "Arial", lineHeightOffset = 0.94873f }];

    public override string Key => SectionKey;
}

/// <summary>Former name of <see cref="LocalizationConfigNode"/>.</summary>
public sealed class LocaleConfigNode : LocalizationConfigNode;

/// <summary>Former name of <see cref="TranslationsGoogleSheetCache"/>.</summary>
public sealed class LocaleDoc : TranslationsGoogleSheetCache;

/// <summary>Former name of <see cref="LanguageTranslations"/>.</summary>
public sealed class LocaleLanguageData : LanguageTranslations;

/// <summary>Former name of <see cref="TranslationKeyValue"/>.</summary>
public sealed class LocaleRecord : TranslationKeyValue;

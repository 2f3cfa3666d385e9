using Tolvane.Engine.UI;
using Veltrix.Services;

namespace Veltrix.Localization;

/// <summary>Told when the active language changes, after registering with the localization service.</summary>
public interface ILanguageChangeObserver
{
    void OnRegisteredToLanguageChanges();

    void OnUnregisteredFromLanguageChanges();

    void OnLanguageChanged(ILanguage language);
}

/// <summary>The device languages a platform reports, named as the languages of the configuration.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    Arabic,
    ChineseSimplified,
    ChineseTraditional,
    Danish,
    Dutch,
    Finnish,
    French,
    German,
    Hindi,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Malay,
    Norwegian,
    Polish,
    Portuguese,
    Russian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Vietnamese,
}

/// <summary>
/// The active language, translated texts by key, observers of language changes, right-to-left
/// display order and font checks. Lookups use the active language unless one is given. Main thread,
/// except observer registration, which any thread may do.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/localizationServiceType", "Veltrix.Localization.LocalizationService")]
[ServiceInitializationConfiguration(false)]
public interface ILocalizationService : ICoreService
{
    event Action<ILanguage>? LanguageChanged;

    ILanguage? ActiveLanguage { get; }

    ILanguage? GetLanguage(string languageName);

    IReadOnlyList<ILanguage> GetAllLanguages();

    IReadOnlyList<string> GetAllLanguageNames();

    string GetString(string key);

    string GetString(string key, ILanguage? language);

    string GetString(string key, string languageName);

    bool TryGetString(string key, out string stringValue);

    bool TryGetString(string key, ILanguage? language, out string stringValue);

    string GetStringFormat(string key, params object?[] values);

    bool TryGetStringFormat(string key, out string stringValue, params object?[] values);

    string[] GetAllStrings();

    string[] GetAllStrings(ILanguage? language);

    string[] GetAllLocales();

    string[] GetAllLocales(ILanguage? language);

    void SetActiveLanguage(ILanguage? language);

    void SetActiveLanguage(string? languageName);

    void SetActiveLanguage(SystemLanguage systemLanguage);

    string ApplyBiDi(string text);

    string ApplyBiDi(string text, ILanguage? language);

    bool FontSupportsLanguage(FontFace? font, ILanguage? language);

    bool ValidateFont(FontFace? font, string languageName);

    FontFace ValidateFontForCurrentLanguage(FontFace sourceFont);

    void RegisterILanguageChangeObserver(ILanguageChangeObserver languageChangeObserver);

    void UnregisterILanguageChangeObserver(ILanguageChangeObserver languageChangeObserver);
}

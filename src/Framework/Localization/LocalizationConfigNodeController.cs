using Veltrix.Configuration;

namespace Veltrix.Localization;

/// <summary>The "localization" node, its translation table (a subtree per language) and the languages offered.</summary>
public sealed class LocalizationConfigNodeController
{
    private readonly List<ILanguage> _languagesCache = [];

    public LocalizationConfigNode? ConfigNode { get; private set; }

    /// <summary>The "languageTranslationsCollection" subtree: one subtree per language, named by the language name lower-cased.</summary>
    public PropertyTree? LocalizationPropertyTree { get; private set; }

    /// <summary>The languages offered, in list order.</summary>
    public IReadOnlyList<ILanguage> LanguagesCache => _languagesCache;

    /// <summary>Reads the table and the node from <paramref name="coreConfig"/>; unsupported languages are offered only when asked.</summary>
    public void Load(Config? coreConfig, bool useUnsupportedLanguages)
    {
        _languagesCache.Clear();
        LocalizationPropertyTree = coreConfig?.FindPropertyTree(LocalizationConfigNode.SectionKey + "/" + LocalizationConfigNode.TranslationsKey);
        ConfigNode = coreConfig?.GetNode<LocalizationConfigNode>();
        if (ConfigNode is null)
        {
            return;
        }

        foreach (var language in ConfigNode.languages)
        {
            if (language is not null && (language.isSupported || useUnsupportedLanguages))
            {
                _languagesCache.Add(language);
            }
        }
    }

    /// <summary>The translations of a language, or none.</summary>
    public PropertyTree? TranslationsOf(ILanguage language) =>
        LocalizationPropertyTree?.FindPropertyTree(language.Name.ToLowerInvariant());
}

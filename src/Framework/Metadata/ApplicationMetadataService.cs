using System.Globalization;
using Tolvane.Engine.Core;
using Veltrix.Configuration;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.Metadata;

/// <summary>The store identifier and the legal links, localized by the device language.</summary>
[ServiceIdentifyingType]
public interface IApplicationMetadataService : ICoreService
{
    /// <summary>The application's package identifier, read at start.</summary>
    string StoreApplicationIdentifier { get; }

    string GetPrivacyPolicyUrl();

    string GetTermsOfServiceUrl();
}

/// <summary>Reads "core_applicationMetadata" once at start; later patches reach it through the node's own live updates. Main thread.</summary>
public sealed class ApplicationMetadataService : CoreService, IApplicationMetadataService
{
    private ApplicationMetadataConfigNode configNode = new();

    public string StoreApplicationIdentifier { get; private set; } = string.Empty;

    /// <summary>The section this service reads.</summary>
    public ApplicationMetadataConfigNode ConfigNode => configNode;

    public string GetPrivacyPolicyUrl() => GetLink(configNode.privacyPolicyUrl, static entry => entry.privacyPolicyUrl);

    public string GetTermsOfServiceUrl() => GetLink(configNode.termsOfServiceUrl, static entry => entry.termsOfServiceUrl);

    protected override void Initialize()
    {
        StoreApplicationIdentifier = Runtime.CurrentOrNull?.Application.Identifier ?? string.Empty;
        configNode = (Core.Config ?? ConfigTools.LoadConfig()).GetNode<ApplicationMetadataConfigNode>();
    }

    protected override void Deinitialize()
    {
    }

    private string GetLink(string general, Func<LocalizedPrivacyPolicyUrls, string> pick)
    {
        var entries = configNode.localizedUrls;
        if (entries is null || entries.Count == 0)
        {
            return general ?? string.Empty;
        }

        var language = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName.ToLowerInvariant();
        foreach (var entry in entries)
        {
            // Entries come from configuration files and patches: a hole in the list is skipped.
            if (entry is not null && string.Equals(entry.isoLanguageCode, language, StringComparison.InvariantCultureIgnoreCase))
            {
                return pick(entry) ?? string.Empty;
            }
        }

        return general ?? string.Empty;
    }
}

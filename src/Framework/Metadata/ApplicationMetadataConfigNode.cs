using Veltrix.Configuration;

namespace Veltrix.Metadata;

/// <summary>Links of one device language.</summary>
public sealed class LocalizedPrivacyPolicyUrls
{
    /// <summary>Two-letter ISO language code, compared ignoring case.</summary>
    public string isoLanguageCode = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public string termsOfServiceUrl = string.Empty;
}

/// <summary>The "core_applicationMetadata" section: store id and the legal links.</summary>
public sealed class ApplicationMetadataConfigNode : ConfigNode
{
    /// <summary>Where attribution reports go by default.</summary>
    public const string DefaultAttributionReportEndpoint = "https://attribution.veltrix.games/v2/report";

    /// <summary>The default of older configurations, replaced by <see cref="UpgradeVersion"/>.</summary>
    public const string FormerAttributionReportEndpoint = "https://attribution.veltrix.games/report";

    public int companyIndex;
    public string termsOfServiceUrl = string.Empty;
    public string privacyPolicyUrl = string.Empty;
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = [];
    public string advertisingAttributionReportEndpoint = DefaultAttributionReportEndpoint;
    public string appStoreId = string.Empty;

    public override string Key => "core_applicationMetadata";

    /// <summary>Replaces the former default endpoint by the current one; true when it did.</summary>
    public bool UpgradeVersion()
    {
        if (!string.Equals(advertisingAttributionReportEndpoint, FormerAttributionReportEndpoint, StringComparison.Ordinal))
        {
            return false;
        }

        advertisingAttributionReportEndpoint = DefaultAttributionReportEndpoint;
        return true;
    }
}

using Veltrix.Configuration;
using Veltrix.Json;

namespace Veltrix.CrossPromo.Plimm;

/// <summary>The "CrossPromo.Plimm" section: the publisher's ad server, the banner host page and which ad units are asked for.</summary>
public sealed class PlimmConfigNode : ConfigNode
{
    /// <summary>The publisher's development server (HTTPS), path "/".</summary>
    public const string DefaultServiceUrl = "https://plimm-dev.veltrix.games/";

    /// <summary>The same server in plain HTTP, as older configurations named it.</summary>
    public const string FormerServiceUrl = "http://plimm-dev.veltrix.games/";

    [SerializeToJsonAs("Key")]
    public string sectionKey = "CrossPromo.Plimm";

    /// <summary>Base of both request addresses; its path is replaced by "api/queue" or "api/event".</summary>
    public string serviceUrl = DefaultServiceUrl;

    /// <summary>Obsolete; never read (the store identifier comes from the application-metadata service).</summary>
    public string appStoreId = string.Empty;

    public bool useDifferentAppIdInEditor;
    public string applicationIdentifier = string.Empty;
    public string editorIdfa = "12345678-90ab-cdef-1234-567890abcdef";

    /// <summary>Host page of every banner creative.</summary>
    public string bannerHtmlContainer = "https://content.veltrix.games/crosspromo/banner-container.html";

    public bool queryForBanners = true;
    public bool queryForEmbeddedSquare = true;
    public bool queryForInterstitials = true;
    public bool queryForRewarded = true;

    public override string Key => sectionKey;

    /// <summary>Replaces the plain-HTTP form of the default server by the HTTPS one; true when it did.</summary>
    public bool UpgradeVersion()
    {
        if (!string.Equals(serviceUrl, FormerServiceUrl, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        serviceUrl = DefaultServiceUrl;
        return true;
    }
}

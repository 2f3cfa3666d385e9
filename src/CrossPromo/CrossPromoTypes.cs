namespace Veltrix.CrossPromo;

/// <summary>The four kinds of cross-promotion ad.</summary>
public enum AdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
}

/// <summary>The creative an ad shows, handed to impression and click targets (copied by value).</summary>
public struct DisplayedAdInfo
{
    public string placementIdentifier;
    public string creationId;
    public string promotedAppId;
    public string promotedAppName;
    public string clickTrackingUrl;
    public string impressionTrackingUrl;
    public string promotedMediaType;
    public string appStoreProductPageId;
    public string alternativeClickUrl;

    /// <summary>The record of <paramref name="creative"/> shown in <paramref name="placement"/>.</summary>
    public static DisplayedAdInfo For(string placement, AdData creative)
    {
        ArgumentNullException.ThrowIfNull(creative);
        return new DisplayedAdInfo
        {
            placementIdentifier = placement,
            creationId = creative.creationId,
            promotedAppId = creative.internalIdentifier,
            promotedAppName = creative.name,
            clickTrackingUrl = creative.clickUrl,
            impressionTrackingUrl = creative.impressionUrl,
            promotedMediaType = creative.mediaType,
            appStoreProductPageId = creative.appStoreProductPageId,
            alternativeClickUrl = creative.alternativeClickUrl,
        };
    }
}

/// <summary>One promoted creative as a waterfall source hands it in.</summary>
public struct WaterfallEntry
{
    public string internalId;
    public string targetPlacement;
    public string hostAssetUrl;

    /// <summary>The creative files by key; the controllers read only "video".</summary>
    public Dictionary<string, string> contentAssetsUrl;

    public string impressionUrl;
    public string clickUrl;
    public string displayName;
    public string creationId;
    public string mediaType;
    public string appStoreProductPageId;
    public string alternativeClickUrl;
}

/// <summary>What a filter is asked about one promoted app.</summary>
public struct AdFilterArgs
{
    public string bundleId;
    public string numericId;
    public string advertisingIdentifier;
    public string idfv;
    public string name;
}

/// <summary>A signed attribution record of a promoted app (declared; never requested in this game).</summary>
public interface IAdSignature
{
    string Signature { get; }

    string Nonce { get; }

    long Timestamp { get; }

    ushort CampaignId { get; }

    string PromotedAppId { get; }

    string PromotingAppId { get; }
}

/// <summary>A cross-promotion ad. The caller subscribes, shows, and ends it with <see cref="Hide"/> or <see cref="Destroy"/>.</summary>
public interface IAd
{
    event Action? Shown;

    event Action? Hidden;

    event Action? ShowFailed;

    event Action? Clicked;

    void Show();

    void Click();

    void Hide();

    void Destroy();

    void Impress();
}

/// <summary>The queues of one ad unit and how its ads are made.</summary>
public interface IAdUnitController
{
    bool IsAvailable { get; }

    void Initialize();

    void Deinitialize();

    IAd? GetAdForPlacement(string placement);

    void SetWaterfallsData(List<WaterfallEntry> entries);

    bool IsAdAvailableForPlacement(string placement);

    void AdvanceQueue(string placement);
}

/// <summary>Where the creatives come from (the publisher's ad server).</summary>
public interface IWaterfallsSource
{
    /// <summary>Starts the source; from then on it fills the controllers of <paramref name="getAdController"/> whenever it has data.</summary>
    void Initialize(Func<AdUnit, IAdUnitController> getAdController);

    void Deinitialize();

    Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType);
}

/// <summary>Reports a shown ad; true when it handled the impression, false to let the next target try.</summary>
public interface IImpressionTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo);
}

/// <summary>Carries out a click; true when it handled the click, false to let the next target try.</summary>
public interface IClickTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo);
}

/// <summary>Decides whether a promoted app may be shown at all.</summary>
public interface IAdFilter
{
    void Initialize();

    void Deinitialize();

    bool CanShowAd(AdFilterArgs args);
}

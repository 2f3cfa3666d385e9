/*
 * Plain data holders that give the JSON bodies their shape; apart from the read-through properties
 * of the signing answer they hold no logic. PlimmWaterfallSource fills a queue payload, posts it,
 * and parses the reply into a response whose per-unit lists it turns into waterfall entries on the
 * main thread. PlimmImpressionTarget fills the event payload for a shown creative and posts it
 * once. The attribute strings are the wire contract, so a C# field that has one can be renamed
 * freely while its string must stay.
 */
using Veltrix.Json;

namespace Veltrix.CrossPromo.Plimm;

// The JSON exchanged with the Plimm server, field by field under the server's keys. The records are
// sealed: a type marker in an answer can never make the reader build another type.

/// <summary>Body of the queue request.</summary>
public sealed class QueuePayload
{
    /// <summary>The advertising identifier, or the all-zero one.</summary>
    public string idfa = PlimmWaterfallSource.DefaultIdfa;

    /// <summary>
    /// PlimmWaterfallSource sets this to null for each request.
    /// </summary>
    public string? idfv;

    /// <summary>
    /// Store identifier from the application-metadata service; when it is empty, no request is
    /// sent. Event bodies carry the running application's package identifier instead.
    /// </summary>
    [SerializeToJsonAs("app_id")]
    public string appId = string.Empty;

    /// <summary>
    /// Two-letter ISO region name, such as "US".
    /// </summary>
    [SerializeToJsonAs("device_region")]
    public string regionCode = string.Empty;

    [SerializeToJsonAs("device_language")]
    public string deviceLanguage = string.Empty;

    /// <summary>"banner", "video", "interstitial", "rewarded", those asked for, in this order.</summary>
    [SerializeToJsonAs("ad_units")]
    public List<string> adUnits = [];
}

/// <summary>The server's queue answer.</summary>
public sealed class QueueResponse
{
    /// <summary>
    /// Compared with the app id that was sent; a mismatch only logs a warning, and the entries are
    /// still delivered.
    /// </summary>
    [SerializeToJsonAs("app")]
    public string appId = string.Empty;

    /// <summary>
    /// Null when the answer lacks the object; each enabled unit then logs an empty queue and its
    /// controller is not called.
    /// </summary>
    [SerializeToJsonAs("ad_units")]
    public QueueAdUnits? queueAdUnits;
}

public sealed class QueueAdUnits
{
    [SerializeToJsonAs("banner")]
    public List<BannerQueueResponseElement>? banners;

    [SerializeToJsonAs("interstitial")]
    public List<InterstitialQueueResponseElement>? interstitials;

    [SerializeToJsonAs("rewarded")]
    public List<RewardedQueueResponseElement>? rewarded;

    /// <summary>
    /// Embedded squares travel as "video" here and in the request, but as "default" in display
    /// events.
    /// </summary>
    [SerializeToJsonAs("video")]
    public List<EmbeddedSquareQueueResponseElement>? embeddedSquares;
}

/// <summary>What every queue element carries besides its creative files.</summary>
public abstract class QueueResponseElement
{
    /// <summary>
    /// Becomes the waterfall entry's internalId; like the other texts here, a null is turned into
    /// an empty string on the way.
    /// </summary>
    [SerializeToJsonAs("app_id")]
    public string appId = string.Empty;

    [SerializeToJsonAs("app_store_product_page_id")]
    public string appStoreProductPageId = string.Empty;

    [SerializeToJsonAs("alternative_click_url")]
    public string alternativeClickUrl = string.Empty;

    [SerializeToJsonAs("app_name")]
    public string appName = string.Empty;

    [SerializeToJsonAs("click_url")]
    public string clickUrl = string.Empty;

    [SerializeToJsonAs("impression_url")]
    public string impressionUrl = string.Empty;

    /// <summary>
    /// Copied to the entry's mediaType.
    /// </summary>
    [SerializeToJsonAs("app_type")]
    public string mediaType = string.Empty;
}

public sealed class BannerQueueResponseElement : QueueResponseElement
{
    [SerializeToJsonAs("assets")]
    public BannerAssetCollection? assets;
}

public sealed class EmbeddedSquareQueueResponseElement : QueueResponseElement
{
    [SerializeToJsonAs("assets")]
    public EmbeddedSquareAssetCollection? assets;
}

public sealed class InterstitialQueueResponseElement : QueueResponseElement
{
    [SerializeToJsonAs("assets")]
    public InterstitialAssetCollection? assets;
}

public sealed class RewardedQueueResponseElement : QueueResponseElement
{
    [SerializeToJsonAs("assets")]
    public RewardedAssetCollection? assets;
}

/// <summary>
/// One address is picked by the supported banner width: above 700 the "ipad" one, otherwise the
/// standard one, so 728 takes "ipad" and exactly 700 takes standard. The host page comes from the
/// configuration, not from the server.
/// </summary>
public sealed class BannerAssetCollection
{
    [SerializeToJsonAs("standard")]
    public string standardBannerUrl = string.Empty;

    [SerializeToJsonAs("ipad")]
    public string ipadBannerUrl = string.Empty;
}

/// <summary>
/// There is no host page for this unit, so its entry gets an empty hostAssetUrl.
/// </summary>
public sealed class EmbeddedSquareAssetCollection
{
    [SerializeToJsonAs("video")]
    public string videoUrl = string.Empty;
}

public sealed class InterstitialAssetCollection
{
    /// <summary>
    /// Becomes the entry's hostAssetUrl.
    /// </summary>
    [SerializeToJsonAs("html")]
    public string htmlUrl = string.Empty;

    /// <summary>
    /// Serves twice in the entry: as the "video" content asset and as its creationId.
    /// </summary>
    [SerializeToJsonAs("video")]
    public string videoUrl = string.Empty;
}

public sealed class RewardedAssetCollection
{
    [SerializeToJsonAs("html")]
    public string htmlUrl = string.Empty;

    [SerializeToJsonAs("video")]
    public string videoUrl = string.Empty;
}

/// <summary>What every event body carries.</summary>
public abstract class PayloadBase
{
    /// <summary>
    /// Stays at the default unless the advertising-identifier consent is granted or no consent
    /// service exists. The same value is masked when a failed event's body is logged.
    /// </summary>
    [SerializeToJsonAs("tracking_idfa")]
    public string idfa = PlimmWaterfallSource.DefaultIdfa;

    /// <summary>Always empty.</summary>
    [SerializeToJsonAs("tracking_idfv")]
    public string idfv = string.Empty;

    [SerializeToJsonAs("app_id")]
    public string appId = string.Empty;
}

/// <summary>Body of a display event.</summary>
public sealed class EventPayload : PayloadBase
{
    [SerializeToJsonAs("event_type")]
    public string eventType = "display";

    /// <summary>"default" for the embedded square, else "banner", "interstitial" or "rewarded".</summary>
    [SerializeToJsonAs("placement_name")]
    public string adUnitType = string.Empty;

    [SerializeToJsonAs("promoted_app_name")]
    public string promotedAppName = string.Empty;

    [SerializeToJsonAs("promoted_app_id")]
    public string promotedAppId = string.Empty;

    /// <summary>
    /// Filled from the displayed ad's promotedMediaType.
    /// </summary>
    [SerializeToJsonAs("promoted_app_type")]
    public string promotedAppType = string.Empty;

    [SerializeToJsonAs("url")]
    public string clickTrackingUrl = string.Empty;

    /// <summary>The creative's address.</summary>
    [SerializeToJsonAs("asset")]
    public string assetUrl = string.Empty;
}

/// <summary>A signing request (declared; never sent).</summary>
public sealed class SignRequest
{
    [SerializeToJsonAs("promoted_app_id")]
    public string promotedAppId = string.Empty;

    [SerializeToJsonAs("source_app_id")]
    public string promotingAppId = string.Empty;

    [SerializeToJsonAs("ad_unit")]
    public string adUnit = string.Empty;

    [SerializeToJsonAs("api_version")]
    public string apiVersion = "2.1";

    [SerializeToJsonAs("fidelity_type")]
    public ushort fidelityType;
}

/// <summary>A signing answer (declared; the source answers an empty one at once).</summary>
public sealed class SignResponse : IAdSignature
{
    [SerializeToJsonAs("promoted_app")]
    public string promotedAppId = string.Empty;

    [SerializeToJsonAs("source_app")]
    public string promotingAppId = string.Empty;

    /// <summary>
    /// This field, the signature and the timestamp have no key attribute, so renaming them would
    /// change the JSON.
    /// </summary>
    public string nonce = string.Empty;
    public string signature = string.Empty;

    [SerializeToJsonAs("campaign_id")]
    public ushort campaignId;

    public long timestamp;

    /// <summary>
    /// The properties from here on expose the fields through IAdSignature; on a fresh instance they
    /// give empty strings and zeros.
    /// </summary>
    public string Signature => signature;

    public string Nonce => nonce;

    public long Timestamp => timestamp;

    public ushort CampaignId => campaignId;

    public string PromotedAppId => promotedAppId;

    public string PromotingAppId => promotingAppId;
}

using System.Net;
using Veltrix.Advertising;
using Veltrix.Configuration;
using Veltrix.Consent;
using Veltrix.Json;
using Veltrix.Logging;
using Veltrix.Metadata;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo.Plimm;

/// <summary>
/// Asks the Plimm server once per start for the queues of every enabled ad unit and hands each
/// unit's controller its entries. The advertising identifier is sent only with that consent granted
/// (or without a consent service, with a warning); otherwise the all-zero one. The request runs off
/// the main thread; the answer is handed to the controllers on the main thread.
/// </summary>
[FormerlyKnownAs("Tolvane.CrossPromo.Plimm.PlimmWaterfallSource")]
public sealed class PlimmWaterfallSource : IWaterfallsSource
{
    public const string DefaultIdfa = "00000000-0000-0000-0000-000000000000";

    private const int Attempts = 3;
    private const int RetrySeconds = 3;

    private Func<AdUnit, IAdUnitController>? GetAdController;
    private PlimmConfigNode? configNode;
    private string idfa = DefaultIdfa;
    private string idfv = string.Empty;
    private string appId = string.Empty;
    private readonly HttpClient client = CrossPromoHttp.Create(followRedirects: true);
    private IConsentService? _consentWatched;
    private Task? _query;

    /// <summary>The running query (fetch and request), for those who want to wait; none before it starts.</summary>
    internal Task? Query => _query;

    /// <summary>
    /// Order: keep the lookup; read "CrossPromo.Plimm" and the store identifier; log; then by the
    /// advertising-identifier consent: granted fetches the identifier and queries, denied queries
    /// with the all-zero identifier, unknown (or a status outside the known three) waits for the
    /// first change of that consent. Without a consent service: warn, fetch and query.
    /// </summary>
    public void Initialize(Func<AdUnit, IAdUnitController> getAdController)
    {
        GetAdController = getAdController;
        configNode = (Core.Config ?? ConfigTools.LoadConfig()).GetNode<PlimmConfigNode>();
        appId = Core.GetService<IApplicationMetadataService>()?.StoreApplicationIdentifier ?? string.Empty;
        idfv = string.Empty;
        Log.Info("Initializing plimm waterfall source");
        if (Core.GetService<IConsentService>() is { } consent)
        {
            ActOn(consent, consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        }
        else
        {
            Log.Warning("[plimm] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
            _query = FetchIdentifierThenQuery();
        }
    }

    /// <summary>Forgets the lookup and the section and stops waiting for the consent; a query already running ends in its error line.</summary>
    public void Deinitialize()
    {
        StopWatchingConsent();
        GetAdController = null;
        configNode = null;
    }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromResult<IAdSignature>(new SignResponse());

    private void ActOn(IConsentService consent, ConsentStatus status)
    {
        switch (status)
        {
            case ConsentStatus.Granted:
                _query = FetchIdentifierThenQuery();
                break;
            case ConsentStatus.Denied:
                idfa = DefaultIdfa;
                _query = QueryAsync();
                break;
            default:
                // Unknown, and a stored value that names no status: wait for the user's answer.
                _consentWatched = consent;
                consent.ConsentStatusChanged += OnConsentStatusChanged;
                break;
        }
    }

    private void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        if (type != ConsentType.AdvertisingIdentifier || _consentWatched is not { } consent)
        {
            return;
        }

        StopWatchingConsent();
        ActOn(consent, status);
    }

    private void StopWatchingConsent()
    {
        if (_consentWatched is { } consent)
        {
            consent.ConsentStatusChanged -= OnConsentStatusChanged;
            _consentWatched = null;
        }
    }

    private async Task FetchIdentifierThenQuery()
    {
        try
        {
            idfa = await PlimmIdentifier.FetchAsync(logUnsupported: true).ConfigureAwait(false) ?? idfa;
            await MainThreadHop.Resume();
            await QueryAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error("[plimm] Error fetching Advertising Identifier. " + e.Message);
        }
    }

    /// <summary>Builds the queue request from the section (main thread) and sends it.</summary>
    private Task QueryAsync()
    {
        var node = configNode;
        if (node is null)
        {
            return Task.CompletedTask;
        }

        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("[plimm] App Id is not set in Plimm Config Node. Won't query service for ads.");
            return Task.CompletedTask;
        }

        var units = new List<string>();
        if (node.queryForBanners)
        {
            units.Add("banner");
        }

        if (node.queryForEmbeddedSquare)
        {
            units.Add("video");
        }

        if (node.queryForInterstitials)
        {
            units.Add("interstitial");
        }

        if (node.queryForRewarded)
        {
            units.Add("rewarded");
        }

        if (units.Count == 0)
        {
            Log.Warning("[plimm] There's no ad unit for which 'Use' is marked as 'true' in the Plimm Config Node. Won't query service for ads.");
            return Task.CompletedTask;
        }

        var payload = new QueuePayload
        {
            idfa = idfa,
            idfv = null,
            appId = appId,
            regionCode = SystemLocaleProvider.RegionInfo.TwoLetterISORegionName,
            deviceLanguage = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName,
            adUnits = units,
        };
        return SendQueueRequestAsync(node.serviceUrl, payload);
    }

    /// <summary>
    /// Up to 3 attempts 3 s apart (on <see cref="CrossPromoHttp.Clock"/>): 400 stops at once with both
    /// bodies logged, 204 means no content, another success is processed, anything else (no answer,
    /// a time-out, another status) is retried.
    /// </summary>
    private async Task SendQueueRequestAsync(string serviceUrl, QueuePayload payload)
    {
        try
        {
            var address = PlimmHttp.Endpoint(serviceUrl, "api/queue");
            var body = Json.Json.SerializeToString(payload);
            for (var attempt = 1; attempt <= Attempts; attempt++)
            {
                Log.InfoFormat("Querying {0} on attempt {1} of {2}", address, attempt, Attempts);
                HttpStatusCode? status = null;
                using var cancel = new CancellationTokenSource(CrossPromoHttp.Timeout);
                try
                {
                    using var response = await PlimmHttp.PostAsync(client, address, body, cancel.Token).ConfigureAwait(false);
                    status = response.StatusCode;
                    if (response.StatusCode == HttpStatusCode.BadRequest)
                    {
                        var answer = await PlimmHttp.ReadCappedAsync(response, cancel.Token).ConfigureAwait(false);
                        Log.Error("[plimm] Bad Request. No retry attempts will be made.\nRequest sent:" + PlimmHttp.Mask(body, payload.idfa) + "\nResponse received:" + answer);
                        return;
                    }

                    if (response.StatusCode == HttpStatusCode.NoContent)
                    {
                        Log.Info("[plimm] queue request was successful, but no content is available for this app.");
                        return;
                    }

                    if (response.IsSuccessStatusCode)
                    {
                        var text = await PlimmHttp.ReadCappedAsync(response, cancel.Token).ConfigureAwait(false);
                        var parsed = PlimmHttp.Parse<QueueResponse>(text);
                        await MainThreadHop.Resume();
                        ProcessQueueResponse(parsed, payload.appId);
                        return;
                    }
                }
                catch (HttpRequestException)
                {
                    status = null;
                }
                catch (OperationCanceledException e) when (cancel.IsCancellationRequested || e.InnerException is TimeoutException)
                {
                    // A stalled answer counts as no answer, like a lost connection. The client's own
                    // time-out and this request's fire at about the same moment, in either order.
                    status = null;
                }

                Log.WarningFormat("[plimm] Could not fetch data from server on attempt {0} of {1}. Http return code: {2}. Waiting {3} seconds to retry.",
                    attempt, Attempts, status is { } code ? PlimmHttp.StatusName(code) : "0", RetrySeconds);
                if (attempt < Attempts)
                {
                    await Task.Delay(TimeSpan.FromSeconds(RetrySeconds), CrossPromoHttp.Clock).ConfigureAwait(false);
                }
            }

            Log.ErrorFormat("[plimm] Could not fetch queue data after {0} failed attempts.", Attempts);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[plimm] Exception during communication with server.\n{0}", e);
        }
    }

    /// <summary>
    /// Main thread. Hands each enabled unit's list to its controller (banners, embedded squares,
    /// interstitials, rewarded); an absent or empty list, or an answer without "ad_units", leaves that
    /// unit without data and says so once.
    /// </summary>
    private void ProcessQueueResponse(QueueResponse? response, string queriedAppId)
    {
        var node = configNode ?? throw new InvalidOperationException("The Plimm waterfall source was stopped before the queue arrived.");
        if (response is null)
        {
            Log.Warning("[plimm] Queue response was successful, but the response body is null!");
            return;
        }

        if (response.appId != queriedAppId)
        {
            Log.WarningFormat("[plimm] Queue response has a different app id than queried!. Queried: `{0}` Got: `{1}`", queriedAppId, response.appId);
        }

        var units = response.queueAdUnits;
        if (node.queryForBanners)
        {
            var banners = units?.banners;
            Deliver(AdUnit.Banner, "banners", banners?.Select(e => BannerEntry(e, node)).ToList());
        }

        if (node.queryForEmbeddedSquare)
        {
            Deliver(AdUnit.EmbeddedSquare, "embedded squares", units?.embeddedSquares?.Select(e => Entry(e, null, e.assets?.videoUrl)).ToList());
        }

        if (node.queryForInterstitials)
        {
            Deliver(AdUnit.Interstitial, "interstitials", units?.interstitials?.Select(e => Entry(e, e.assets?.htmlUrl, e.assets?.videoUrl)).ToList());
        }

        if (node.queryForRewarded)
        {
            Deliver(AdUnit.Rewarded, "rewarded", units?.rewarded?.Select(e => Entry(e, e.assets?.htmlUrl, e.assets?.videoUrl)).ToList());
        }
    }

    private void Deliver(AdUnit unit, string label, List<WaterfallEntry>? entries)
    {
        if (entries is null || entries.Count == 0)
        {
            Log.WarningFormat("[plimm] Response for {0} was successful, but the queue is empty!", label);
            return;
        }

        var controller = GetAdController?.Invoke(unit);
        if (controller is null)
        {
            Log.Error("[plimm] Could not communicate with Ad Controller to set waterfalls data");
            return;
        }

        controller.SetWaterfallsData(entries);
    }

    private static WaterfallEntry BannerEntry(BannerQueueResponseElement element, PlimmConfigNode node)
    {
        var chosen = BannerController.GetSupportedBannerSize().X > 700f ? element.assets?.ipadBannerUrl : element.assets?.standardBannerUrl;
        return Entry(element, node.bannerHtmlContainer, chosen);
    }

    private static WaterfallEntry Entry(QueueResponseElement element, string? host, string? video) => new()
    {
        internalId = element.appId ?? string.Empty,
        targetPlacement = "default",
        hostAssetUrl = host ?? string.Empty,
        contentAssetsUrl = new Dictionary<string, string> { ["video"] = video ?? string.Empty },
        impressionUrl = element.impressionUrl ?? string.Empty,
        clickUrl = element.clickUrl ?? string.Empty,
        displayName = element.appName ?? string.Empty,
        creationId = video ?? string.Empty,
        mediaType = element.mediaType ?? string.Empty,
        appStoreProductPageId = element.appStoreProductPageId ?? string.Empty,
        alternativeClickUrl = element.alternativeClickUrl ?? string.Empty,
    };
}

/// <summary>Fetching the advertising identifier for the connector.</summary>
internal static class PlimmIdentifier
{
    /// <summary>
    /// The identifier, or the all-zero one: without the advertisements service (warned when
    /// <paramref name="logUnsupported"/>), on a platform error, and when the platform does not
    /// support one; a missing platform answer (no provider) counts as not supported, so the queue is
    /// still asked for. Continues on whatever thread the platform answers on.
    /// </summary>
    public static async Task<string?> FetchAsync(bool logUnsupported)
    {
        if (Core.GetService<IAdvertisementsService>() is not { } ads)
        {
            if (logUnsupported)
            {
                Log.Warning("[plimm] Advertisements service is not available in the project, and the advertising identifier can't be fetched");
            }

            return PlimmWaterfallSource.DefaultIdfa;
        }

        var status = await ads.GetAdvertisingIdentifierStatusAsync().ConfigureAwait(false);
        if (status is null || !status.IsSupported)
        {
            Log.Info("[plimm] This platform does not support advertising identifier.");
            return PlimmWaterfallSource.DefaultIdfa;
        }

        if (!string.IsNullOrEmpty(status.ErrorMessage))
        {
            Log.Error("[plimm] There was an error fetching advertising identifier " + status.ErrorMessage);
            return PlimmWaterfallSource.DefaultIdfa;
        }

        return string.IsNullOrEmpty(status.AdvertisingIdentifier) ? PlimmWaterfallSource.DefaultIdfa : status.AdvertisingIdentifier;
    }
}

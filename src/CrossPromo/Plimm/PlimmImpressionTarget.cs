using Veltrix.Configuration;
using Veltrix.Consent;
using Veltrix.Json;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo.Plimm;

/// <summary>
/// Reports a shown creative that has no impression address of its own to the Plimm server ("display"
/// event), once, without retry. Runs after <see cref="DefaultImpressionTarget"/>. The identifier is
/// kept current while the advertising-identifier consent is granted.
/// </summary>
public sealed class PlimmImpressionTarget : IImpressionTarget
{
    public const string DefaultIdfa = PlimmWaterfallSource.DefaultIdfa;

    private string idfa = DefaultIdfa;
    private readonly string idfv = string.Empty;
    private string appId = string.Empty;
    private readonly HttpClient httpClient = CrossPromoHttp.Create(followRedirects: true);
    private IConsentService? _consent;
    private Task? _fetch;

    public int Priority => -10;

    /// <summary>The identifier fetch in progress, if any.</summary>
    internal Task? Fetch => _fetch;

    /// <summary>
    /// Order: read the section; take the running application's package identifier; fetch the
    /// identifier when its consent is granted (or there is no consent service, with a warning); in
    /// every case with a consent service, follow its changes.
    /// </summary>
    public void Initialize()
    {
        _ = (Core.Config ?? ConfigTools.LoadConfig()).GetNode<PlimmConfigNode>();
        appId = Tolvane.Engine.Core.Runtime.CurrentOrNull?.Application.Identifier ?? string.Empty;
        if (Core.GetService<IConsentService>() is { } consent)
        {
            _consent = consent;
            if (consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Granted)
            {
                _fetch = FetchIdentifier();
            }

            consent.ConsentStatusChanged += OnConsentStatusChanged;
        }
        else
        {
            Log.Warning("[plimm] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
            _fetch = FetchIdentifier();
        }
    }

    public void Deinitialize()
    {
        if (_consent is { } consent)
        {
            consent.ConsentStatusChanged -= OnConsentStatusChanged;
            _consent = null;
        }
    }

    /// <summary>
    /// False for a creative with its own impression address, and when the analytics consent is
    /// denied; otherwise posts the display event and yields true whatever the post's outcome.
    /// </summary>
    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (!string.IsNullOrEmpty(adInfo.impressionTrackingUrl))
        {
            return false;
        }

        var sentIdfa = idfa;
        if (_consent is { } consent)
        {
            if (consent.GetConsentStatus(ConsentType.Analytics) == ConsentStatus.Denied)
            {
                return false;
            }

            sentIdfa = consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Granted ? idfa : DefaultIdfa;
        }

        if ((int)adUnit > 3 || (int)adUnit < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, "Unknown ad unit.");
        }

        var payload = new EventPayload
        {
            idfa = sentIdfa,
            idfv = idfv,
            appId = appId,
            adUnitType = adUnit switch
            {
                AdUnit.EmbeddedSquare => "default",
                AdUnit.Banner => "banner",
                AdUnit.Interstitial => "interstitial",
                _ => "rewarded",
            },
            promotedAppName = adInfo.promotedAppName ?? string.Empty,
            promotedAppId = adInfo.promotedAppId ?? string.Empty,
            promotedAppType = adInfo.promotedMediaType ?? string.Empty,
            clickTrackingUrl = adInfo.clickTrackingUrl ?? string.Empty,
            assetUrl = adInfo.creationId ?? string.Empty,
        };
        var serviceUrl = (Core.Config ?? ConfigTools.LoadConfig()).GetNode<PlimmConfigNode>().serviceUrl;
        await SendEventAsync(serviceUrl, payload).ConfigureAwait(false);
        return true;
    }

    private async Task SendEventAsync(string serviceUrl, EventPayload payload)
    {
        var body = Json.Json.SerializeToString(payload);
        try
        {
            using var cancel = new CancellationTokenSource(CrossPromoHttp.Timeout);
            using var response = await PlimmHttp.PostAsync(httpClient, PlimmHttp.Endpoint(serviceUrl, "api/event"), body, cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var answer = await PlimmHttp.ReadCappedAsync(response, cancel.Token).ConfigureAwait(false);
                Log.ErrorFormat("[plimm] Impression event failed server-side.\nHttp code:{0}\nMessage:\n{1}\nPayload: {2}",
                    PlimmHttp.StatusName(response.StatusCode), answer, PlimmHttp.Mask(body, payload.idfa));
            }
        }
        catch (HttpRequestException e)
        {
            Log.WarningFormat("[plimm] Failed to send impression event.\nException:{0}\nMessage:\n{1}", e.Source, e.Message);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[plimm] Impression event failed client-side.\nException:{0}\nMessage:\n{1}", e.GetType().Name, e.Message);
        }
    }

    /// <summary>Granted fetches the identifier; unknown, denied and unknown values keep the one fetched before.</summary>
    private void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        if (type == ConsentType.AdvertisingIdentifier && status == ConsentStatus.Granted)
        {
            _fetch = FetchIdentifier();
        }
    }

    private async Task FetchIdentifier()
    {
        try
        {
            if (Core.GetService<Veltrix.Advertising.IAdvertisementsService>() is null)
            {
                idfa = DefaultIdfa;
                return;
            }

            var fetched = await PlimmIdentifier.FetchAsync(logUnsupported: false).ConfigureAwait(false);
            await MainThreadHop.Resume();
            idfa = fetched ?? idfa;
        }
        catch (Exception e)
        {
            Log.Error("[plimm] Error fetching Advertising Identifier. " + e.Message);
        }
    }
}

/*
 * Sends impressions and clicks of cross-promotion ads to the addresses in DisplayedAdInfo, each
 * target answering with a bool that is false when no address is given. Both click targets end in
 * UrlOpening.TryOpen, which decides what may be opened: one first asks the click address for a
 * redirect, the other opens the alternative or click address as given. Each keeps one HttpClient,
 * made in Initialize or on first use. The redirect route returns to the main thread before it
 * opens anything.
 */
using Veltrix.Logging;

namespace Veltrix.CrossPromo;

/// <summary>Calls the creative's own impression address: up to 3 GETs one after the other.</summary>
public sealed class DefaultImpressionTarget : IImpressionTarget
{
    private readonly HttpClient httpClient = CrossPromoHttp.Create(followRedirects: true);

    public int Priority => 0;

    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (string.IsNullOrEmpty(adInfo.impressionTrackingUrl))
        {
            return false;
        }

        // Attempts follow each other with no pause, and the first success status ends the loop:
        // answers 500, 500, 200 give two warnings and true, while three failures give three
        // warnings and false.
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            try
            {
                using var response = await httpClient.GetAsync(adInfo.impressionTrackingUrl, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                {
                    return true;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (Exception e)
            {
                Log.WarningFormat("[cp] Unexpected exception when sending impression.\n{0}", e);
            }

            Log.WarningFormat("[cp] Can't execute impression request on attempt {0} of 3.", attempt);
        }

        return false;
    }
}

/// <summary>Asks the click address where it leads (without following redirects) and opens that, the Play store's page as the store link.</summary>
public sealed class RedirectAndOpenStoreClickTarget : IClickTarget
{
    private HttpClient? httpClient;

    public int Priority => 80;

    public void Initialize() => httpClient = CrossPromoHttp.Create(followRedirects: false);

    public void Deinitialize()
    {
    }

    /// <summary>Any failure, including an address that may not be opened, yields false so the fallback target runs.</summary>
    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (string.IsNullOrEmpty(adInfo.clickTrackingUrl))
        {
            return false;
        }

        try
        {
            var click = new Uri(adInfo.clickTrackingUrl, UriKind.Absolute);
            httpClient ??= CrossPromoHttp.Create(followRedirects: false);
            using var response = await httpClient.GetAsync(click, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var target = click;
            // A 302 with a Location header moves the target; any other answer, even an error
            // status, leaves the click address itself to be opened. A relative Location such as
            // /go is resolved against the click address.
            if ((int)response.StatusCode == 302 && response.Headers.Location is { } location)
            {
                target = location.IsAbsoluteUri ? location : new Uri(click, location);
            }

            var address = (target.IsAbsoluteUri && target.Scheme is "http" or "https" ? UrlOpening.ToMarketAddress(target) : null) ?? target.OriginalString;
            await MainThreadHop.Resume();
            return UrlOpening.TryOpen(address);
        }
        catch (Exception e) when (e is HttpRequestException or UriFormatException or InvalidOperationException or TaskCanceledException or ArgumentException)
        {
            return false;
        }
    }
}

/// <summary>The last resort: opens the alternative address (pinging the click address meanwhile), else the click address.</summary>
public sealed class DefaultClickTarget : IClickTarget
{
    private HttpClient? httpClient;

    public int Priority => -1000;

    public void Initialize() => httpClient = CrossPromoHttp.Create(followRedirects: true);

    public void Deinitialize()
    {
    }

    /// <summary>True only when an address was opened; a failing ping after that does not undo the click.</summary>
    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        if (!string.IsNullOrEmpty(adInfo.alternativeClickUrl))
        {
            httpClient ??= CrossPromoHttp.Create(followRedirects: true);
            var ping = string.IsNullOrEmpty(adInfo.clickTrackingUrl) ? null : httpClient.GetAsync(adInfo.clickTrackingUrl);
            // The ping is started first but awaited after the opening, so a slow click address
            // does not hold up the page, and the result is fixed before the ping can fail.
            var opened = UrlOpening.TryOpen(adInfo.alternativeClickUrl);
            try
            {
                if (ping is not null)
                {
                    using var answer = await ping.ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
            {
                Log.WarningFormat("[cp] The click address could not be reached: {0}", e.Message);
            }

            await MainThreadHop.Resume();
            return opened;
        }

        if (!string.IsNullOrEmpty(adInfo.clickTrackingUrl))
        {
            return UrlOpening.TryOpen(adInfo.clickTrackingUrl);
        }

        return false;
    }
}

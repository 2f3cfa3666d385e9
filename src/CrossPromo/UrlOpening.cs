using Veltrix.Logging;

namespace Veltrix.CrossPromo;

/// <summary>
/// Opens addresses handed out by the ad server. Only http and https addresses leave the game; a
/// store link "market://details?…" becomes the store's web page; anything else is logged and dropped.
/// </summary>
public static class UrlOpening
{
    /// <summary>The web host of the Google Play store.</summary>
    public const string PlayStoreHost = "play.google.com";

    public const string PlayStoreDetailsPage = "https://play.google.com/store/apps/details";

    private const string MarketDetails = "market://details";

    /// <summary>The "market://details" address of a Play store web address (its query kept), or none for another host.</summary>
    public static string? ToMarketAddress(Uri address) =>
        address.Host.Contains(PlayStoreHost, StringComparison.OrdinalIgnoreCase) ? MarketDetails + address.Query : null;

    /// <summary>The address that is opened for <paramref name="url"/>, or none when it may not be opened.</summary>
    public static string? SafeForm(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        if (url.StartsWith(MarketDetails, StringComparison.OrdinalIgnoreCase))
        {
            var query = url[MarketDetails.Length..];
            return query.Length == 0 || query[0] == '?' ? PlayStoreDetailsPage + query : null;
        }

        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.AbsoluteUri
            : null;
    }

    /// <summary>Opens the safe form of <paramref name="url"/>; false (logged) when it was dropped or the platform failed to open it.</summary>
    public static bool TryOpen(string? url)
    {
        var safe = SafeForm(url);
        if (safe is null)
        {
            Log.WarningFormat("[cp] Not opening '{0}': only http and https addresses are opened.", url);
            return false;
        }

        try
        {
            Tolvane.Engine.Core.Application.OpenUrl(safe);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.WarningFormat("[cp] Could not open '{0}': {1}", safe, e.Message);
            return false;
        }
    }
}

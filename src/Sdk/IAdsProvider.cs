namespace Quenmar.HyperCasual;

/// <summary>The kinds of ad; the values of the analytics parameter "ad_type" are their names.</summary>
public enum AdType
{
    interstitial = 0,
    rewarded = 1,
    banner = 2,
}

/// <summary>
/// The contract between the SDK's ad mechanisms and the mediation layer that loads and shows ads.
/// Events are raised on the main thread.
/// </summary>
public interface IAdsProvider
{
    /// <summary>An interstitial failed to display.</summary>
    event Action? AdFailEvent;

    /// <summary>An interstitial was closed.</summary>
    event Action? EndOfAdEvent;

    event Action? InterstitialCachedSuccessfulEvent;

    event Action? InterstitialCachedFailEvent;

    /// <summary>An interstitial is displayed, with its placement.</summary>
    event Action<string>? InterstitialDisplayEvent;

    event Action? InterstitialClickedEvent;

    event Action? GetInterstitialRequestEvent;

    event Action? VideoCachedSuccessfulEvent;

    event Action? VideoCachedFailEvent;

    /// <summary>A rewarded video is displayed, with its placement.</summary>
    event Action<string>? VideoDisplayEvent;

    /// <summary>A rewarded video ended with its reward.</summary>
    event Action? VideoSuccessEvent;

    /// <summary>A rewarded video failed, with its placement.</summary>
    event Action<string>? VideoFailEvent;

    /// <summary>A rewarded video closed without its reward.</summary>
    event Action? VideoCaneceledEvent;

    event Action? VideoClickEvent;

    event Action? GetVideoRequestEvent;

    event Action? BannerShowEvent;

    event Action? BannerHideEvent;

    event Action? BannerIsNotShownEvent;

    /// <summary>The banner was clicked, with its ad unit id.</summary>
    event Action<string>? ClickOnBannerEvent;

    void Initialize(bool autoInterstitialCaching);

    /// <summary>Stores the personalised-ads consent; it takes effect in <see cref="Initialize"/>.</summary>
    void SetConsent(bool hasConsent);

    void StartCachingInterstitial();

    bool IsInterstitialReady(string placement);

    void ShowAdWithLocation(string placement);

    bool IsVideoAvailable(string placement);

    bool IsVideoShowed();

    void ShowVideo(string placement);

    void ShowBanner();

    void HideBanner();
}

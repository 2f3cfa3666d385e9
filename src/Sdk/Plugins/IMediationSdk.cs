namespace Quenmar.HyperCasual.Plugins;

/// <summary>What the mediation SDK tells about one ad: unit, network, placements, creative and revenue in US dollars.</summary>
public sealed record MediationAdInfo(string AdUnitIdentifier, string NetworkName, string NetworkPlacement, string Placement, string CreativeIdentifier, double Revenue);

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    BottomCenter = 0,
    TopCenter = 1,
}

/// <summary>
/// The ad mediation SDK (one rewarded, one interstitial and one banner unit), a third-party SDK
/// bound per runtime. Its callbacks are events raised on the main thread, each with the ad unit id.
/// </summary>
public interface IMediationSdk
{
    event Action? SdkInitialized;

    event Action<string, MediationAdInfo>? RewardedAdLoaded;

    event Action<string, int>? RewardedAdLoadFailed;

    event Action<string, MediationAdInfo>? RewardedAdDisplayed;

    event Action<string, int, MediationAdInfo>? RewardedAdDisplayFailed;

    event Action<string, MediationAdInfo>? RewardedAdClicked;

    event Action<string, MediationAdInfo>? RewardedAdHidden;

    /// <summary>The reward: unit, label, amount.</summary>
    event Action<string, string, int, MediationAdInfo>? RewardedAdReceivedReward;

    event Action<string, MediationAdInfo>? InterstitialLoaded;

    event Action<string, int>? InterstitialLoadFailed;

    event Action<string, MediationAdInfo>? InterstitialDisplayed;

    event Action<string, int, MediationAdInfo>? InterstitialDisplayFailed;

    event Action<string, MediationAdInfo>? InterstitialClicked;

    event Action<string, MediationAdInfo>? InterstitialHidden;

    event Action<string, MediationAdInfo>? BannerClicked;

    event Action<string, int>? BannerLoadFailed;

    event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    event Action<string, MediationAdInfo>? RewardedRevenuePaid;

    event Action<string, MediationAdInfo>? BannerRevenuePaid;

    event Action<string, MediationAdInfo>? RewardedInterstitialRevenuePaid;

    bool IsInitialized { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows.</summary>
    void InitializeSdk();

    void SetHasUserConsent(bool hasUserConsent);

    void SetDoNotSell(bool doNotSell);

    void SetUserId(string userId);

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId, string placement);

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string placement);

    void CreateBanner(string adUnitId, BannerPosition position);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    /// <summary>The SDK's own screen of networks and units.</summary>
    void ShowMediationDebugger();

    /// <summary>The data-processing options of the social network's ad adapter (on a phone "com.facebook.ads.AdSettings").</summary>
    void SetAdapterDataProcessingOptions(string[] options, int country, int state);
}

namespace Quenmar.HyperCasual.Plugins;

/// <summary>
/// The alternative store's native ads plug-in (on a phone "com.quenmar.plugins.huawei.ads.HuaweiAds").
/// It reports by the messages of <c>HuaweiAdsComponent</c> to the receiver it was given, on the main thread.
/// </summary>
public interface IHuaweiAdsPlugin
{
    /// <summary>The name of the receiver object the plug-in reports to.</summary>
    string ReceiverObjectName { get; }

    void SetReceiver(IHuaweiAdsReceiver receiver);

    void Initialize(string interstitialId, string videoId, string bannerId);

    void SetTestMode(bool testMode);

    void SetConsent(bool consent);

    void LoadInterstitial();

    bool IsInterstitialLoaded();

    bool IsInterstitialLoading();

    void ShowInterstitial();

    void LoadRewardedVideo();

    bool IsRewardedVideoLoaded();

    bool IsRewardedVideoShown();

    void ShowRewardedVideo();

    void LoadBanner();

    bool IsBannerLoaded();

    void ShowBanner();

    void HideBanner();
}

/// <summary>The plug-in's messages, by name.</summary>
public interface IHuaweiAdsReceiver
{
    void OnInterstitialLoadSucceeded();

    void OnInterstitialLoadFailed();

    void OnInterstitialOpened();

    void OnInterstitialClicked();

    void OnInterstitialClosed();

    void OnInterstitialFailed();

    void OnVideoLoadSucceeded();

    void OnVideoLoadFailed();

    void OnVideoOpened();

    void OnVideoClicked();

    void OnVideoRewarded();

    void OnVideoCancelled();

    void OnVideoClosed();

    void OnVideoFinished();

    void OnVideoFailed();

    void OnBannerLoadSucceeded();

    void OnBannerLoadFailed();

    void OnBannerOpened();

    void OnBannerClicked();

    void OnBannerClosed();

    void OnBannerFailed();
}

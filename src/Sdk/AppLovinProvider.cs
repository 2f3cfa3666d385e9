using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Veltrix;
using Veltrix.Consent;

namespace Quenmar.HyperCasual;

/// <summary>
/// The mediation provider of the ordinary store (the object "AppLovinProvider", a child of the
/// facade): drives the mediation SDK bound for the runtime for one rewarded, one interstitial and
/// one banner unit, reloads after every use, retries failed loads with a growing (capped) delay,
/// decides a rewarded video's outcome shortly after it closes and reports paid impressions. Main thread.
/// </summary>
public class AppLovinProvider : Behaviour, IAdsProvider
{
    public const string AdMediationName = "AppLovinMAX";

    /// <summary>Real seconds after a rewarded video closes within which its reward still counts.</summary>
    public const float OutcomeWaitSeconds = 0.5f;

    /// <summary>Longest wait in real seconds before a failed load is tried again (the delay grows as 2^(n/2) up to this).</summary>
    public const float MaxRetryDelaySeconds = 64f;

    private string videoId = string.Empty;
    private string interstitialId = string.Empty;
    private string bannerId = string.Empty;
    private bool consent;
    private bool autoInterstitialCaching = true;
    private bool isVideoShowed;
    private bool isAdShow;
    private bool wasRewarded;
    private string lastVideoPlacement = string.Empty;
    private string lastInterstitialPlacement = string.Empty;
    private float retryAttempt;
    private float retryInterstitialAttempt;
    private AdImpressionTracker? impressionTracker;
    private IMediationSdk? _sdk;
    private bool _bannerWanted;

    public event Action? AdFailEvent;

    public event Action? EndOfAdEvent;

    public event Action? InterstitialCachedSuccessfulEvent;

    public event Action? InterstitialCachedFailEvent;

    public event Action<string>? InterstitialDisplayEvent;

    public event Action? InterstitialClickedEvent;

    public event Action? GetInterstitialRequestEvent;

    public event Action? VideoCachedSuccessfulEvent;

    public event Action? VideoCachedFailEvent;

    public event Action<string>? VideoDisplayEvent;

    public event Action? VideoSuccessEvent;

    public event Action<string>? VideoFailEvent;

    public event Action? VideoCaneceledEvent;

    public event Action? VideoClickEvent;

    public event Action? GetVideoRequestEvent;

    public event Action? BannerShowEvent;

    public event Action? BannerHideEvent;

    /// <summary>Not raised by this provider (banner load failures are ignored).</summary>
    public event Action? BannerIsNotShownEvent
    {
        add { }
        remove { }
    }

    public event Action<string>? ClickOnBannerEvent;

    public AdImpressionTracker? ImpressionTracker => impressionTracker;

    /// <summary>An interstitial of this provider is on screen.</summary>
    public bool IsInterstitialShowing => isAdShow;

    private bool SdkReady => _sdk is { IsInitialized: true };

    /// <summary>
    /// Order: log; the impression tracker; the caching flag and the unit ids; consent; the user id;
    /// then the SDK is started and its initialised callback awaited; log.
    /// </summary>
    public void Initialize(bool autoInterstitialCaching)
    {
        SdkLog.Info("START Init AppLovin");
        var trackerObject = new SceneObject(AdImpressionTracker.ObjectName);
        trackerObject.Transform.SetParent(Transform, keepWorldPose: false);
        impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        impressionTracker.Initialize();

        this.autoInterstitialCaching = autoInterstitialCaching;
        var sdkKey = Ostrun.GetLocalParameter("AppLovin_id");
        videoId = Ostrun.GetLocalParameter("applovin_video_id");
        interstitialId = Ostrun.GetLocalParameter("applovin_interstitial_id");
        bannerId = Ostrun.GetLocalParameter("applovin_banner_id");

        _sdk = PlatformPlugins.Get<IMediationSdk>();
        ChangeConsent(consent);
        _ = Core.GetService<IConsentService>()?.GetConsentStatus(ConsentType.AdvertisingIdentifier);
        _sdk?.SetUserId(PlatformPlugins.Get<IAttributionSdk>()?.GetAppsFlyerId() ?? string.Empty);
        if (_sdk is { } sdk)
        {
            sdk.SdkInitialized += OnSdkInitialized;
            sdk.SetSdkKey(sdkKey);
            sdk.InitializeSdk();
        }

        SdkLog.Info("END Init AppLivin");
    }

    public void SetConsent(bool hasConsent) => consent = hasConsent;

    public void StartCachingInterstitial()
    {
        if (!autoInterstitialCaching)
        {
            CacheInterstitial();
        }
    }

    public bool IsInterstitialReady(string placement) => SdkReady && _sdk!.IsInterstitialReady(interstitialId);

    /// <summary>Shows an interstitial only when one is ready; otherwise nothing happens (the mechanism asks readiness first).</summary>
    public void ShowAdWithLocation(string placement)
    {
        if (!IsInterstitialReady(placement))
        {
            return;
        }

        lastInterstitialPlacement = placement;
        _sdk!.ShowInterstitial(interstitialId, placement);
        isAdShow = true;
    }

    public bool IsVideoAvailable(string placement) => SdkReady && _sdk!.IsRewardedAdReady(videoId);

    public bool IsVideoShowed() => isVideoShowed;

    /// <summary>
    /// Shows the rewarded video. With none ready the failure comes at the end of the frame, with
    /// this request's placement (not the previous show's).
    /// </summary>
    public void ShowVideo(string placement)
    {
        lastVideoPlacement = placement;
        if (!IsVideoAvailable(placement))
        {
            StartRoutine(WaitThen.Run(Wait.EndOfFrame, () => VideoFailEvent?.Invoke(placement)));
            return;
        }

        isVideoShowed = true;
        _sdk!.ShowRewardedAd(videoId, placement);
    }

    /// <summary>Shows the banner; asked before the SDK is up, it shows once the SDK has made its banner (the request is not dropped).</summary>
    public void ShowBanner()
    {
        _bannerWanted = true;
        if (SdkReady)
        {
            BannerShowEvent?.Invoke();
            _sdk!.ShowBanner(bannerId);
        }
    }

    public void HideBanner()
    {
        _bannerWanted = false;
        if (SdkReady)
        {
            _sdk!.HideBanner(bannerId);
            BannerHideEvent?.Invoke();
        }
    }

    /// <summary>The wait before the n-th consecutive retry: 2^(n/2) real seconds (1.41, 2, 2.83, 4, …), at most <see cref="MaxRetryDelaySeconds"/>.</summary>
    public static float RetryDelay(float attempt) => MathF.Min(MathF.Pow(2f, attempt / 2f), MaxRetryDelaySeconds);

    protected virtual void OnGetVideoRequestEvent() => GetVideoRequestEvent?.Invoke();

    protected virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();

    protected virtual void OnVideoCachedFailEvent() => VideoCachedFailEvent?.Invoke();

    protected virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();

    protected virtual void OnVideoDisplayEvent() => VideoDisplayEvent?.Invoke(lastVideoPlacement);

    protected override void OnDestroy()
    {
        if (_sdk is not { } sdk)
        {
            return;
        }

        sdk.SdkInitialized -= OnSdkInitialized;
        sdk.InterstitialRevenuePaid -= OnPaidImpression;
        sdk.RewardedRevenuePaid -= OnPaidImpression;
        sdk.BannerRevenuePaid -= OnPaidImpression;
        sdk.RewardedInterstitialRevenuePaid -= OnPaidImpression;
        sdk.RewardedAdLoaded -= OnRewardedLoaded;
        sdk.RewardedAdLoadFailed -= OnRewardedLoadFailed;
        sdk.RewardedAdDisplayed -= OnRewardedDisplayed;
        sdk.RewardedAdDisplayFailed -= OnRewardedDisplayFailed;
        sdk.RewardedAdClicked -= OnRewardedClicked;
        sdk.RewardedAdHidden -= OnRewardedHidden;
        sdk.RewardedAdReceivedReward -= OnRewardReceived;
        sdk.InterstitialLoaded -= OnInterstitialLoaded;
        sdk.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        sdk.InterstitialDisplayed -= OnInterstitialDisplayed;
        sdk.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
        sdk.InterstitialClicked -= OnInterstitialClicked;
        sdk.InterstitialHidden -= OnInterstitialHidden;
        sdk.BannerClicked -= OnBannerClicked;
        sdk.BannerLoadFailed -= OnBannerLoadFailed;
    }

    /// <summary>With consent the social network's adapter gets no data-processing limits; then the SDK's consent and do-not-sell flags.</summary>
    private void ChangeConsent(bool hasConsent)
    {
        if (_sdk is not { } sdk)
        {
            return;
        }

        if (hasConsent)
        {
            sdk.SetAdapterDataProcessingOptions([], 0, 0);
        }

        sdk.SetHasUserConsent(hasConsent);
        sdk.SetDoNotSell(!hasConsent);
    }

    /// <summary>Once: revenue callbacks; rewarded callbacks and the first video; interstitial callbacks (and the first one with automatic caching); the banner, shown when it was asked for already.</summary>
    private void OnSdkInitialized()
    {
        var sdk = _sdk!;
        sdk.SdkInitialized -= OnSdkInitialized;
        sdk.InterstitialRevenuePaid += OnPaidImpression;
        sdk.RewardedRevenuePaid += OnPaidImpression;
        sdk.BannerRevenuePaid += OnPaidImpression;
        sdk.RewardedInterstitialRevenuePaid += OnPaidImpression;

        sdk.RewardedAdLoaded += OnRewardedLoaded;
        sdk.RewardedAdLoadFailed += OnRewardedLoadFailed;
        sdk.RewardedAdDisplayed += OnRewardedDisplayed;
        sdk.RewardedAdDisplayFailed += OnRewardedDisplayFailed;
        sdk.RewardedAdClicked += OnRewardedClicked;
        sdk.RewardedAdHidden += OnRewardedHidden;
        sdk.RewardedAdReceivedReward += OnRewardReceived;
        LoadRewardedAd();

        sdk.InterstitialLoaded += OnInterstitialLoaded;
        sdk.InterstitialLoadFailed += OnInterstitialLoadFailed;
        sdk.InterstitialDisplayed += OnInterstitialDisplayed;
        sdk.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        sdk.InterstitialClicked += OnInterstitialClicked;
        sdk.InterstitialHidden += OnInterstitialHidden;
        if (autoInterstitialCaching)
        {
            CacheInterstitial();
        }

        sdk.BannerClicked += OnBannerClicked;
        sdk.BannerLoadFailed += OnBannerLoadFailed;
        sdk.CreateBanner(bannerId, BannerPosition.BottomCenter);
        if (_bannerWanted)
        {
            ShowBanner();
        }
    }

    private void LoadRewardedAd()
    {
        OnGetVideoRequestEvent();
        _sdk?.LoadRewardedAd(videoId);
    }

    private void CacheInterstitial()
    {
        if (SdkReady)
        {
            _sdk!.LoadInterstitial(interstitialId);
            GetInterstitialRequestEvent?.Invoke();
        }
    }

    private void OnRewardedLoaded(string adUnitId, MediationAdInfo info)
    {
        retryAttempt = 0;
        OnVideoCachedSuccessfulEvent();
    }

    private void OnRewardedLoadFailed(string adUnitId, int errorCode)
    {
        OnVideoCachedFailEvent();
        retryAttempt++;
        RetryAfter(LoadRewardedAd, RetryDelay(retryAttempt));
    }

    private void OnRewardedDisplayed(string adUnitId, MediationAdInfo info) => OnVideoDisplayEvent();

    private void OnRewardedClicked(string adUnitId, MediationAdInfo info) => OnVideoClickEvent();

    private void OnRewardReceived(string adUnitId, string label, int amount, MediationAdInfo info) => wasRewarded = true;

    private void OnRewardedDisplayFailed(string adUnitId, int errorCode, MediationAdInfo info)
    {
        wasRewarded = false;
        VideoFailEvent?.Invoke(lastVideoPlacement);
        isVideoShowed = false;
        LoadRewardedAd();
    }

    private void OnRewardedHidden(string adUnitId, MediationAdInfo info)
    {
        StartRoutine(DecideOutcome());
        isVideoShowed = false;
        LoadRewardedAd();
    }

    private void OnInterstitialLoaded(string adUnitId, MediationAdInfo info)
    {
        retryInterstitialAttempt = 0;
        InterstitialCachedSuccessfulEvent?.Invoke();
    }

    private void OnInterstitialLoadFailed(string adUnitId, int errorCode)
    {
        InterstitialCachedFailEvent?.Invoke();
        retryInterstitialAttempt++;
        RetryAfter(CacheInterstitial, RetryDelay(retryInterstitialAttempt));
    }

    private void OnInterstitialDisplayed(string adUnitId, MediationAdInfo info) => InterstitialDisplayEvent?.Invoke(lastInterstitialPlacement);

    private void OnInterstitialClicked(string adUnitId, MediationAdInfo info) => InterstitialClickedEvent?.Invoke();

    private void OnInterstitialDisplayFailed(string adUnitId, int errorCode, MediationAdInfo info)
    {
        isAdShow = false;
        AdFailEvent?.Invoke();
        CacheInterstitial();
    }

    private void OnInterstitialHidden(string adUnitId, MediationAdInfo info)
    {
        isAdShow = false;
        EndOfAdEvent?.Invoke();
        CacheInterstitial();
    }

    private void OnBannerClicked(string adUnitId, MediationAdInfo info) => ClickOnBannerEvent?.Invoke(adUnitId);

    private void OnBannerLoadFailed(string adUnitId, int errorCode)
    {
        // Ignored: the SDK keeps its banner and loads again by itself.
    }

    /// <summary>
    /// Order: the tracker's map; the revenue tracker unless "Ostrun_DISABLE_SENDING_IMPRESSION_DATA_IS"
    /// is "TRUE"; then "ad_impression" and "custom_ad_impression", whose "ad_format" is the ad's placement.
    /// </summary>
    private void OnPaidImpression(string adUnitId, MediationAdInfo info)
    {
        var tracked = new OrderedMap();
        tracked.Add("adUnitId", info.AdUnitIdentifier);
        tracked.Add("networkName", info.NetworkName);
        tracked.Add("creativeIdentifier", info.CreativeIdentifier);
        tracked.Add("placement", info.Placement);
        tracked.Add("revenue", info.Revenue);
        if (Ostrun.GetParameter("Ostrun_DISABLE_SENDING_IMPRESSION_DATA_IS") != "TRUE")
        {
            impressionTracker?.TrackImpression(tracked, AdMediationName, info.Revenue);
        }

        var parameters = new Dictionary<string, object?>
        {
            ["ad_platform"] = "appLovinMAX",
            ["ad_source"] = info.NetworkName,
            ["ad_format"] = info.Placement,
            ["ad_unit_name"] = info.AdUnitIdentifier,
            ["currency"] = "USD",
            ["value"] = info.Revenue,
        };
        FirebaseBinding.LogEvent("ad_impression", parameters);
        FirebaseBinding.LogEvent("custom_ad_impression", parameters);
    }

    /// <summary>A reward that arrives up to 0.5 s after the close still counts; none is a cancel.</summary>
    private IEnumerator<Wait> DecideOutcome()
    {
        yield return Wait.RealSeconds(OutcomeWaitSeconds);
        if (wasRewarded)
        {
            VideoSuccessEvent?.Invoke();
        }
        else
        {
            VideoCaneceledEvent?.Invoke();
        }

        wasRewarded = false;
    }

    private void RetryAfter(Action load, float realSeconds) => StartRoutine(WaitThen.Run(Wait.RealSeconds(realSeconds), load));
}

using System.Globalization;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Veltrix;
using Veltrix.Consent;
using Veltrix.Utilities;
using Application = Tolvane.Engine.Core.Application;

namespace Quenmar.HyperCasual;

/// <summary>
/// The publisher SDK's facade: one component on the object "Ostrun", kept across scene loads,
/// that owns every SDK piece as a child object and starts the outside providers (attribution,
/// remote configuration, the mediation provider, the social SDK) once the player's consent
/// allows it. Its static state is kept per engine runtime. Main thread.
/// </summary>
public sealed partial class Ostrun : Behaviour
{
    public const string ObjectName = "Ostrun";

    /// <summary>The mediation tag reported to the attribution SDK.</summary>
    private const string providerTag = "AL";

    /// <summary>Seconds of the first session's wait for deep-link data when no length is configured.</summary>
    public const float DefaultDeeplinkWaitSeconds = 6f;

    private static readonly Type mediationProvider = typeof(AppLovinProvider);

    private Dictionary<string, object>? configuration;
    private IAdsProvider? adsProvider;
    private AppsFlyerProvider? appsFlyer;
    private AnalyticsTracker? analyticsTracker;
    private WhitelistMechanism? whitelistMechanism;
    private DeviceRegionMechanism? deviceRegionMechanism;
    private InterstitialMechanism? interstitialMechanism;
    private RewardedMechanism? rewardedMechanism;
    private bool isFirstSession;
    // Never set on this platform: there is no tracking popup to wait for.
    private readonly bool shouldWaitForAttPopup = false;
    private bool adsInitialized;
    private bool fConsent;
    private bool isFbInitStarted;
    private bool isFbCcpaSet;
    private bool reviewPopupShowed;
    private bool isPaused;
    private IConsentService? _consentSubscribedTo;
    private bool _waitingForFetch;
    private bool _waitingForConversionData;

    /// <summary>The facade; none once destroyed. Reading it before start-up starts the SDK.</summary>
    public static Ostrun? Instance
    {
        get
        {
            var state = SdkState.Current;
            if (state.WasDestroyed)
            {
                return null;
            }

            if (state.Facade is null)
            {
                StartOstrun();
            }

            return state.Facade;
        }
    }

    /// <summary>True once ad initialisation has begun.</summary>
    public static bool InitializationComplete => SdkState.Current.InitializationComplete;

    /// <summary>This is the first run on the device (decided once, at start-up).</summary>
    public bool IsFirstSession => isFirstSession;

    /// <summary>The mediation provider, once ads are initialised.</summary>
    public IAdsProvider? AdsProvider => adsProvider;

    public InterstitialMechanism? Interstitials => interstitialMechanism;

    public RewardedMechanism? Rewarded => rewardedMechanism;

    public AppsFlyerProvider? Attribution => appsFlyer;

    private static IConsentService? ConsentService => Core.GetService<IConsentService>();

    /// <summary>
    /// Starts the SDK once. Order:
    /// 1. nothing when the facade was destroyed, the application is not playing or it exists;
    /// 2. the object "Ostrun" with this component, kept across loads;
    /// 3. the local configuration;
    /// 4. the conversion reporter ("Ost_MidCore" upper-cased "TRUE": the mid-core one);
    /// 5. "InterstitialMechanism" and "RewardedMechanism", initialised;
    /// 6. "FirebaseManager", and the analytics instance id asked for;
    /// 7. the first-session flag ("Ostrun_FIRST_SESSION" 1, then stored 0);
    /// 8. the consent hook, once;
    /// 9. "WhitelistMechanism", "DeviceRegionMechanism", "AnalyticsTracker";
    /// 10. the provider gates (<see cref="CheckAndInitProviders"/>);
    /// 11. the framework's start (hook the consent service if it was not there yet, and run the
    ///     gates again so statuses stored before it started are acted on) and stop;
    /// 12. the tester panel once the first remote fetch ends.
    /// </summary>
    public static void StartOstrun()
    {
        var state = SdkState.Current;
        if (state.WasDestroyed || !Application.IsPlaying || state.Facade is not null)
        {
            return;
        }

        var root = new SceneObject(ObjectName);
        var facade = root.AddComponent<Ostrun>();
        state.Facade = facade;
        DontDestroyOnLoad(root);
        facade.SetUp();
    }

    /// <summary>The local value's text; empty when the facade was destroyed, the configuration is absent or the key missing. Starts the SDK if needed.</summary>
    public static string GetLocalParameter(string key) => Instance?.LocalValue(key) ?? string.Empty;

    /// <summary>The remote value, empty when missing.</summary>
    public static string GetRemoteParameter(string key) => FirebaseRemoteConfig.GetValueForKey(key);

    /// <summary>The remote value when not empty, else the local one (neither is cached here).</summary>
    public static string GetParameter(string key) => GetRemoteParameter(key) is { Length: > 0 } remote ? remote : GetLocalParameter(key);

    /// <summary>Any consent change runs the gates again (on the main thread).</summary>
    public void OnConsentStatusChanged(ConsentType type, ConsentStatus status) => ThreadUtility.ExecuteOnMainThread(() =>
    {
        if (!IsDestroyed)
        {
            CheckAndInitProviders();
        }
    });

    /// <summary>
    /// The gates, idempotent; run at start-up, on every consent change and when the social SDK is
    /// up. Order: attribution (analytics consent known); the banner mechanism; the analytics
    /// consent and remote configuration, once the consent is known; the ads; the social SDK and
    /// its options; the non-tablet report. A missing required local key ends the pass with an error.
    /// </summary>
    public void CheckAndInitProviders()
    {
        var analytics = Status(ConsentType.Analytics);
        if (analytics != ConsentStatus.Unknown && appsFlyer is null && CheckIfIdfaReady())
        {
            if (!InitAppsFlyer())
            {
                return;
            }
        }

        if (Runtime.Current.Find(BannerMechanism.ObjectName) is null)
        {
            InitBannerMechanism();
        }

        if (!fConsent && analytics != ConsentStatus.Unknown)
        {
            var granted = analytics == ConsentStatus.Granted;
            FirebaseBinding.SetConsent(granted);
            SetCrashlyticsCollectionEnabled(granted);
            InitRemoteConfig();
            fConsent = true;
        }

        if (!adsInitialized && appsFlyer is not null && CheckIfIdfaReady())
        {
            if (Application.IsEditor)
            {
                var state = SdkState.Current;
                state.InitializationComplete = true;
                adsInitialized = true;
                state.InitializationStartEvent?.Invoke();
            }
            else if (LocalValue("initialize_after_remote_config") == "TRUE" && !FirebaseRemoteConfig.firebaseConfigFetched)
            {
                // One wait, however many passes run before the fetch ends.
                if (!_waitingForFetch)
                {
                    _waitingForFetch = true;
                    FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += WaitForFetchConfig;
                    FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += WaitForFetchConfig;
                }
            }
            else
            {
                StartRoutine(WaitBeforeInitAdsProvider());
            }
        }

        if (PlatformPlugins.Get<ISocialSdk>() is { } social)
        {
            if (!isFbInitStarted && !social.IsInitialized)
            {
                if (!TryRequired("Facebook_appId", out var facebookAppId))
                {
                    return;
                }

                isFbInitStarted = true;
                social.Init(facebookAppId, status: true, cookie: true, logging: true, frictionlessRequests: true, "en_US", OnFbInitComplete);
            }

            if (social.IsInitialized)
            {
                if (!isFbCcpaSet && Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted)
                {
                    isFbCcpaSet = true;
                    SetCCPA(social);
                }

                var tracking = Status(ConsentType.AdvertisingIdentifier);
                if (tracking != ConsentStatus.Unknown)
                {
                    social.SetAdvertiserTrackingEnabled(tracking == ConsentStatus.Granted);
                }
            }
        }

        analyticsTracker?.TrackNoTablet();
    }

    /// <summary>The local value's text, without starting anything; empty when absent.</summary>
    internal string LocalValue(string key) =>
        configuration is not null && key is not null && configuration.TryGetValue(key, out var value) ? PropertyList.ToText(value) : string.Empty;

    protected override void OnApplicationPause(bool paused)
    {
        if (isPaused && !paused)
        {
            SdkState.Current.BackFromBackgroundEvent?.Invoke();
        }

        isPaused = paused;
    }

    protected override void OnDestroy()
    {
        var state = SdkState.Current;
        state.WasDestroyed = true;
        if (ReferenceEquals(state.Facade, this))
        {
            state.Facade = null;
        }

        UnsubscribeConsent();
        Core.InitializationSucceeded -= OnCoreInitialized;
        Core.WillDeinitialize -= UnsubscribeConsent;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= OnTesterFetchSucceeded;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= OnTesterFetchFailed;
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent -= OnRemoteConfigInitialized;
        BackFromBackgroundEvent -= FirebaseRemoteConfig.FetchFirebaseRemoteConfig;
        if (appsFlyer is not null)
        {
            appsFlyer.ReceivedConversionData -= InitAds;
        }
    }

    private static ConsentStatus Status(ConsentType type) => ConsentService?.GetConsentStatus(type) ?? ConsentStatus.Unknown;

    private static void SetCCPA(ISocialSdk social) => social.SetDataProcessingOptions([]);

    /// <summary>Steps 3 to 12 of <see cref="StartOstrun"/>.</summary>
    private void SetUp()
    {
        LoadConfiguration();
        _ = LocalValue("Ost_MidCore").ToUpperInvariant() == "TRUE" ? new MidCoreConversionReporter() : new ConversionReporter();

        interstitialMechanism = AddChild<InterstitialMechanism>(InterstitialMechanism.ObjectName);
        interstitialMechanism.Initialize();
        rewardedMechanism = AddChild<RewardedMechanism>(RewardedMechanism.ObjectName);
        rewardedMechanism.Initialize();

        // Relayed from the start: a cross-promotion ad shown before the provider exists must
        // still tell the game how it ended.
        SetAdEvents();

        PrepareFirebaase();

        if (Preferences.GetInt("Ostrun_FIRST_SESSION", 1) == 1)
        {
            isFirstSession = true;
            Preferences.SetInt("Ostrun_FIRST_SESSION", 0);
        }

        SubscribeConsent();

        whitelistMechanism = AddChild<WhitelistMechanism>(nameof(WhitelistMechanism));
        WhitelistMechanism.instance = whitelistMechanism;
        deviceRegionMechanism = AddChild<DeviceRegionMechanism>(nameof(DeviceRegionMechanism));
        analyticsTracker = AddChild<AnalyticsTracker>(AnalyticsTracker.ObjectName);

        CheckAndInitProviders();

        Core.InitializationSucceeded += OnCoreInitialized;
        Core.WillDeinitialize += UnsubscribeConsent;

        InitTesterGUI();
    }

    private void LoadConfiguration() => configuration = LocalConfiguration.Load();

    private void PrepareFirebaase()
    {
        AddChild<FirebaseManager>(FirebaseManager.ObjectName);
        FirebaseBinding.RequestAppInstanceId();
    }

    private T AddChild<T>(string name)
        where T : Behaviour, new()
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return child.AddComponent<T>();
    }

    private bool TryRequired(string key, out string value)
    {
        value = LocalValue(key);
        if (value.Length > 0)
        {
            return true;
        }

        SdkLog.Error($"The SDK's local configuration has no '{key}'; the providers that need it cannot start.");
        return false;
    }

    /// <summary>Always passes on this platform (there is no tracking popup to wait for).</summary>
    private bool CheckIfIdfaReady() => !shouldWaitForAttPopup || Status(ConsentType.AdvertisingIdentifier) != ConsentStatus.Unknown;

    /// <summary>Hooks the consent service's changes, once per service.</summary>
    private void SubscribeConsent()
    {
        var service = ConsentService;
        if (service is null || ReferenceEquals(service, _consentSubscribedTo))
        {
            return;
        }

        UnsubscribeConsent();
        service.ConsentStatusChanged += OnConsentStatusChanged;
        _consentSubscribedTo = service;
    }

    private void UnsubscribeConsent()
    {
        if (_consentSubscribedTo is { } service)
        {
            service.ConsentStatusChanged -= OnConsentStatusChanged;
            _consentSubscribedTo = null;
        }
    }

    /// <summary>
    /// The framework finished starting: the consent service may not have existed at start-up, and
    /// statuses stored before it started raise no change, so hook it and run the gates now.
    /// </summary>
    private void OnCoreInitialized()
    {
        SubscribeConsent();
        CheckAndInitProviders();
    }

    private bool InitAppsFlyer()
    {
        if (!TryRequired("AppsFlyer_appId", out var appId) || !TryRequired("AppsFlyer_devKey", out var devKey))
        {
            return false;
        }

        appsFlyer = AddChild<AppsFlyerProvider>(AppsFlyerProvider.ObjectName);
        appsFlyer.Initialize(appId, devKey);
        return true;
    }

    private void InitBannerMechanism()
    {
        var banner = AddChild<BannerMechanism>(BannerMechanism.ObjectName);
        banner.Register();
        BannerMechanism.BannerShown += RaiseBannerDisplay;
    }

    private void RaiseBannerDisplay() => SdkState.Current.BannerDisplayEvent?.Invoke();

    private void OnFbInitComplete()
    {
        SdkState.Current.FbInitComplete?.Invoke();
        CheckAndInitProviders();
    }

    private void WaitForFetchConfig()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= WaitForFetchConfig;
        _waitingForFetch = false;
        if (!adsInitialized && !IsDestroyed)
        {
            StartRoutine(WaitBeforeInitAdsProvider());
        }
    }

    /// <summary>
    /// Order: mark the ads started, wait to the end of the frame; on the first session with
    /// "wait_for_deeplink" the deep-link wait in real time; then, while deep-link data is awaited
    /// and missing, wait for it; then <see cref="InitAds"/>.
    /// </summary>
    private IEnumerator<Wait> WaitBeforeInitAdsProvider()
    {
        adsInitialized = true;
        yield return Wait.EndOfFrame;
        if (ShouldWaitBeforeIS(out var seconds))
        {
            yield return Wait.RealSeconds(seconds);
        }

        if (LocalValue("wait_for_deeplink") == "TRUE" && appsFlyer is { HasConversionData: false } attribution)
        {
            if (!_waitingForConversionData)
            {
                _waitingForConversionData = true;
                attribution.ReceivedConversionData += InitAds;
            }

            yield break;
        }

        InitAds();
    }

    /// <summary>The first session's deep-link wait: "deeplink_wait_time", else "deepling_wait_time", else 6 s; a value that does not parse gives 6 s.</summary>
    private bool ShouldWaitBeforeIS(out float seconds)
    {
        seconds = DefaultDeeplinkWaitSeconds;
        if (!isFirstSession || LocalValue("wait_for_deeplink") != "TRUE")
        {
            return false;
        }

        var text = configuration?.ContainsKey("deeplink_wait_time") == true ? LocalValue("deeplink_wait_time")
            : configuration?.ContainsKey("deepling_wait_time") == true ? LocalValue("deepling_wait_time")
            : null;
        if (text is not null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && float.IsFinite(parsed))
        {
            seconds = parsed;
        }

        return true;
    }

    /// <summary>
    /// Order: stop waiting for conversion data; nothing without the consent service or when ads
    /// already started; mark them started and raise <see cref="InitializationStartEvent"/>; create
    /// the provider (the alternative store's service there, else the child "AppLovinProvider"); its
    /// consent; its banner relay; the mediation tag to attribution; initialise it; hand it to the
    /// banner, interstitial and rewarded mechanisms.
    /// </summary>
    private void InitAds()
    {
        if (appsFlyer is not null)
        {
            appsFlyer.ReceivedConversionData -= InitAds;
        }

        _waitingForConversionData = false;
        var state = SdkState.Current;
        if (ConsentService is null || state.InitializationComplete || IsDestroyed)
        {
            return;
        }

        state.InitializationComplete = true;
        state.InitializationStartEvent?.Invoke();
        var manualCaching = LocalValue("manual_interstitial_caching") == "TRUE";
        var provider = AndroidUtils.GetCurrentStorefront() == Storefront.HuaweiAppGallery
            ? new HuaweiAdsService { interstitialLoadDelay = 0.5f, videoLoadDelay = 0.5f }
            : CreateProviderObject();
        adsProvider = provider;
        provider.SetConsent(Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted);
        SetProviderEvents();
        SetCustomDataWithMediationOnAppsFlyer();
        provider.Initialize(!manualCaching);
        if (BannerMechanism.Instance is { } banner)
        {
            banner.AdsProvider = provider;
        }

        interstitialMechanism!.AdsProvider = provider;
        rewardedMechanism!.AdsProvider = provider;
    }

    private IAdsProvider CreateProviderObject()
    {
        var child = new SceneObject(mediationProvider.Name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        return (IAdsProvider)child.AddComponent(mediationProvider);
    }

    private void SetCustomDataWithMediationOnAppsFlyer() =>
        PlatformPlugins.Get<IAttributionSdk>()?.SetAdditionalData(new Dictionary<string, string> { ["mediation"] = providerTag });

    /// <summary>After "delay_for_remote_config" seconds of real time when it is above 0, else at once.</summary>
    private void InitRemoteConfig()
    {
        if (float.TryParse(LocalValue("delay_for_remote_config"), NumberStyles.Float, CultureInfo.InvariantCulture, out var delay) && delay > 0f)
        {
            StartRoutine(WaitThen.Run(Wait.RealSeconds(delay), StartRemoteConfig));
        }
        else
        {
            StartRemoteConfig();
        }
    }

    /// <summary>Once: the child "FirebaseRemoteConfig", started; its first start is followed by a fetch, and every return from the background fetches again.</summary>
    private void StartRemoteConfig()
    {
        if (FirebaseRemoteConfig.FirebaseConfigInitialized)
        {
            return;
        }

        var config = AddChild<FirebaseRemoteConfig>(FirebaseRemoteConfig.ObjectName);
        FirebaseRemoteConfig.Register(config);
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent += OnRemoteConfigInitialized;
        FirebaseRemoteConfig.Initialize();
    }

    private void OnRemoteConfigInitialized()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent -= OnRemoteConfigInitialized;
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        BackFromBackgroundEvent += FirebaseRemoteConfig.FetchFirebaseRemoteConfig;
    }

    private void InitTesterGUI()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += OnTesterFetchSucceeded;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += OnTesterFetchFailed;
    }

    private void OnTesterFetchSucceeded()
    {
        OnTesterFetchFailed();
        if (GetParameter("TESTER_GUI_ON") == "TRUE" && TesterGUI.Instance is null)
        {
            AddChild<TesterGUI>(TesterGUI.ObjectName).Register();
        }
    }

    private void OnTesterFetchFailed()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= OnTesterFetchSucceeded;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= OnTesterFetchFailed;
    }
}

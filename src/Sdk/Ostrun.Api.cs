using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Veltrix;
using Veltrix.Consent;

namespace Quenmar.HyperCasual;

/// <summary>
/// The facade's static operations and events: the only way the game reaches ads, analytics,
/// crash reporting and the device's settings. Every operation works on the one facade and does
/// nothing (or answers false or empty) once it was destroyed. Ad outcomes arrive through the
/// events, on the main thread, never inside the show call.
/// </summary>
public sealed partial class Ostrun
{
    public static event Action? VideoSuccessEvent
    {
        add => SdkState.Add(ref SdkState.Current.VideoSuccessEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.VideoSuccessEvent, value);
    }

    public static event Action? VideoFailEvent
    {
        add => SdkState.Add(ref SdkState.Current.VideoFailEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.VideoFailEvent, value);
    }

    public static event Action? VideoCancelEvent
    {
        add => SdkState.Add(ref SdkState.Current.VideoCancelEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.VideoCancelEvent, value);
    }

    public static event Action? VideoDisplayEvent
    {
        add => SdkState.Add(ref SdkState.Current.VideoDisplayEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.VideoDisplayEvent, value);
    }

    public static event Action? VideoClickEvent
    {
        add => SdkState.Add(ref SdkState.Current.VideoClickEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.VideoClickEvent, value);
    }

    public static event Action? InterstitialCloseEvent
    {
        add => SdkState.Add(ref SdkState.Current.InterstitialCloseEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.InterstitialCloseEvent, value);
    }

    public static event Action? InterstitialDisplayEvent
    {
        add => SdkState.Add(ref SdkState.Current.InterstitialDisplayEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.InterstitialDisplayEvent, value);
    }

    public static event Action? InterstitialClickEvent
    {
        add => SdkState.Add(ref SdkState.Current.InterstitialClickEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.InterstitialClickEvent, value);
    }

    public static event Action? InterstitialFailEvent
    {
        add => SdkState.Add(ref SdkState.Current.InterstitialFailEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.InterstitialFailEvent, value);
    }

    /// <summary>Ad initialisation begins, once per run; the provider is made later in that frame.</summary>
    public static event Action? InitializationStartEvent
    {
        add => SdkState.Add(ref SdkState.Current.InitializationStartEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.InitializationStartEvent, value);
    }

    public static event Action? BannerDisplayEvent
    {
        add => SdkState.Add(ref SdkState.Current.BannerDisplayEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.BannerDisplayEvent, value);
    }

    public static event Action? BackFromBackgroundEvent
    {
        add => SdkState.Add(ref SdkState.Current.BackFromBackgroundEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.BackFromBackgroundEvent, value);
    }

    /// <summary>Never raised on this platform.</summary>
    public static event Action? LoginInGCSuccessfullEvent
    {
        add => SdkState.Add(ref SdkState.Current.LoginInGCSuccessfullEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.LoginInGCSuccessfullEvent, value);
    }

    /// <summary>Never raised on this platform.</summary>
    public static event Action? LoginInGCFailEvent
    {
        add => SdkState.Add(ref SdkState.Current.LoginInGCFailEvent, value);
        remove => SdkState.Remove(ref SdkState.Current.LoginInGCFailEvent, value);
    }

    /// <summary>Never raised on this platform.</summary>
    public static event Action? LoggedOutGC
    {
        add => SdkState.Add(ref SdkState.Current.LoggedOutGC, value);
        remove => SdkState.Remove(ref SdkState.Current.LoggedOutGC, value);
    }

    /// <summary>The social SDK finished its start-up.</summary>
    public static event Action? FbInitComplete
    {
        add => SdkState.Add(ref SdkState.Current.FbInitComplete, value);
        remove => SdkState.Remove(ref SdkState.Current.FbInitComplete, value);
    }

    /// <summary>The crash-reporting service, looked up at each read; none when the framework has none (calls through the facade then do nothing).</summary>
    public static IFirebaseCrashlyticsService? FirebaseCrashlytics
    {
        get => Core.GetService<IFirebaseCrashlyticsService>();
        set { }
    }

    /// <summary>The push-messaging service, looked up at each read.</summary>
    public static IFirebaseMessagingService? FirebaseMessaging
    {
        get => Core.GetService<IFirebaseMessagingService>();
        set { }
    }

    private static Ostrun? Live => SdkState.Current is { WasDestroyed: false, Facade: { IsDestroyed: false } facade } ? facade : null;

    public static bool IsInterstitialReady(string placement) => Live?.interstitialMechanism?.IsInterstitialReady(placement) ?? false;

    public static bool IsRewardedReady(string placement) => Live?.rewardedMechanism?.IsRewardedReady(placement) ?? false;

    public static bool IsRewardedShowed() => Live?.rewardedMechanism?.IsRewardedShowed() ?? false;

    /// <summary>When one is ready the banner steps aside first; the mechanism gets the request either way and reports a failure through its event.</summary>
    public static void ShowInterstitial(string placement)
    {
        if (Live?.interstitialMechanism is not { } mechanism)
        {
            return;
        }

        if (mechanism.IsInterstitialReady(placement))
        {
            BannerMechanism.Instance?.FullscreenAdShowed();
        }

        mechanism.ShowInterstitial(placement);
    }

    /// <inheritdoc cref="ShowInterstitial"/>
    public static void ShowRewarded(string placement)
    {
        if (Live?.rewardedMechanism is not { } mechanism)
        {
            return;
        }

        if (mechanism.IsRewardedReady(placement))
        {
            BannerMechanism.Instance?.FullscreenAdShowed();
        }

        mechanism.ShowRewarded(placement);
    }

    public static void ShowBanner()
    {
        if (Live is not null)
        {
            BannerMechanism.Instance?.ShowBanner();
        }
    }

    public static void HideBanner()
    {
        if (Live is not null)
        {
            BannerMechanism.Instance?.HideBanner(true);
        }
    }

    public static void StartCachingInterstitial() => Live?.adsProvider?.StartCachingInterstitial();

    public static void TrackNoRewardedVideo(string placement) => Live?.analyticsTracker?.TrackAdFail(AdType.rewarded, placement);

    /// <summary>Logs an analytics event without parameters through the analytics bridge.</summary>
    public static void SendEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!SdkState.Current.WasDestroyed)
        {
            FirebaseBinding.LogEvent(name);
        }
    }

    /// <summary>Logs an event with parameters; values of type text, bool, int, long, float and double are passed in order, others dropped.</summary>
    public static void SendEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!SdkState.Current.WasDestroyed)
        {
            FirebaseBinding.LogEvent(name, parameters);
        }
    }

    public static void SetProperty(string propertyName, string propertyValue)
    {
        if (!SdkState.Current.WasDestroyed)
        {
            FirebaseBinding.SetProperty(propertyName, propertyValue);
        }
    }

    /// <summary>Does nothing on this platform.</summary>
    public static void RegisterNotification() => FirebaseBinding.ManualRegisterNotification();

    public static void CrashlyticsSetCustomKey(string key, string value) => FirebaseCrashlytics?.SetCustomKey(key, value);

    public static void CrashlyticsSetCustomKey(string key, int value) => FirebaseCrashlytics?.SetCustomKey(key, value);

    public static void CrashlyticsSetCustomKey(string key, float value) => FirebaseCrashlytics?.SetCustomKey(key, value);

    public static void CrashlyticsSetCustomKey(string key, bool value) => FirebaseCrashlytics?.SetCustomKey(key, value);

    public static void CrashlyticsLogMessage(string message) => FirebaseCrashlytics?.LogMessage(message);

    public static void CrashlyticsSetUserId(string identifier) => FirebaseCrashlytics?.SetUserId(identifier);

    public static void CrashlyticsLogException(Exception ex) => FirebaseCrashlytics?.LogException(ex);

    public static void SetCrashlyticsCollectionEnabled(bool enabled) => FirebaseCrashlytics?.SetCrashlyticsCollectionEnabled(enabled);

    /// <summary>Asks for the privacy-policy and analytics consents together; completes when the view closes, faulted with the view's error.</summary>
    public static async Task ShowConsent()
    {
        var service = ConsentService ?? throw new InvalidOperationException("There is no consent service to ask.");
        var result = await service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics).ConfigureAwait(false);
        if (result.Error is { } error)
        {
            throw new InvalidOperationException(error);
        }
    }

    /// <summary>In review mode, once per run and unless "Ostrun_SHOW_IDFA_POPUP" reads "FALSE", asks for the tracking consent.</summary>
    public static void SetReviewMode(bool reviewMode)
    {
        if (reviewMode && Live is { reviewPopupShowed: false } facade && GetParameter("Ostrun_SHOW_IDFA_POPUP").ToUpperInvariant() != "FALSE")
        {
            facade.reviewPopupShowed = true;
            ShowIdfaPopupInReview();
        }
    }

    /// <summary>Without waiting: asks for the advertising-identifier consent unless it is denied; an error is logged "Error while showing popup".</summary>
    public static void ShowIdfaPopupInReview()
    {
        if (ConsentService is not { } service || service.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Denied)
        {
            return;
        }

        _ = AskInReview(service);
    }

    public static string GetAppId() => GetLocalParameter("appId");

    public static string GetDeviceRegion() => Live?.deviceRegionMechanism?.GetDeviceLocalization() ?? DeviceRegionMechanism.ConvertISO3ToISO2(string.Empty);

    /// <summary>Opens the device's Wi-Fi settings; errors pass to the caller.</summary>
    public static void ShowWifiSettings() => PlatformPlugins.Get<IDeviceUtilities>()?.OpenWifiSettings();

    private static async Task AskInReview(IConsentService service)
    {
        try
        {
            var result = await service.AskForConsentAsync(ConsentType.AdvertisingIdentifier).ConfigureAwait(false);
            if (result.Error is not null)
            {
                SdkLog.Error("Error while showing popup");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SdkLog.Error("Error while showing popup");
        }
    }

    /// <summary>
    /// Relays the mechanisms' events to the static events, with the ad analytics: display before
    /// the event, a rewarded fail after its report, a cancel before its fill report.
    /// </summary>
    private void SetAdEvents()
    {
        var interstitials = interstitialMechanism!;
        interstitials.InterstitialCloseEvent += () => SdkState.Current.InterstitialCloseEvent?.Invoke();
        interstitials.InterstitialDisplayEvent += placement =>
        {
            analyticsTracker?.TrackDisplay(AdType.interstitial, placement);
            SdkState.Current.InterstitialDisplayEvent?.Invoke();
        };
        interstitials.InterstitialClickEvent += () => SdkState.Current.InterstitialClickEvent?.Invoke();
        interstitials.InterstitialFailEvent += () => SdkState.Current.InterstitialFailEvent?.Invoke();

        var rewarded = rewardedMechanism!;
        rewarded.VideoCachedSuccessfulEvent += () => analyticsTracker?.TrackFill(AdType.rewarded);
        rewarded.VideoCanceledEvent += () =>
        {
            SdkState.Current.VideoCancelEvent?.Invoke();
            analyticsTracker?.TrackFill(AdType.rewarded);
        };
        rewarded.VideoClickEvent += () => SdkState.Current.VideoClickEvent?.Invoke();
        rewarded.VideoSuccessEvent += () => SdkState.Current.VideoSuccessEvent?.Invoke();
        rewarded.VideoFailEvent += placement =>
        {
            analyticsTracker?.TrackAdFail(AdType.rewarded, placement);
            SdkState.Current.VideoFailEvent?.Invoke();
        };
        rewarded.VideoDisplayEvent += placement =>
        {
            analyticsTracker?.TrackDisplay(AdType.rewarded, placement);
            SdkState.Current.VideoDisplayEvent?.Invoke();
        };
    }

    /// <summary>A banner the provider shows is tracked, then raised as <see cref="BannerDisplayEvent"/>.</summary>
    private void SetProviderEvents()
    {
        adsProvider!.BannerShowEvent += () =>
        {
            analyticsTracker?.TrackDisplay(AdType.banner, string.Empty);
            SdkState.Current.BannerDisplayEvent?.Invoke();
        };
    }
}

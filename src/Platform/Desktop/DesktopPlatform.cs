using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Haptics;
using Tolvane.Engine.UI;
using Veltrix.Advertising;
using Veltrix.Consent;
using Veltrix.CrossPromo;
using Veltrix.Privacy;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// The desktop stand-ins of the phone's native plug-ins and third-party SDKs, bound for one
/// runtime. This is the one place where a platform binds its plug-ins: each interface lives in the
/// layer that calls it (engine, framework or SDK) and is read there with <see cref="PlatformPlugins.Get{T}"/>.
/// </summary>
public sealed class DesktopPlatform
{
    private DesktopPlatform(Runtime runtime, bool askForPrivacy)
    {
        var directory = runtime.Application.DataDirectory;
        var log = runtime.Log;
        Scheduler = new DesktopScheduler();
        Analytics = new DesktopAnalyticsPlugin(directory, log, Scheduler);
        GameAnalytics = new DesktopGameAnalytics(directory, log);
        Haptics = new DesktopHaptics(log);
        PrivacyPopup = new DesktopPrivacyPopup(acceptAtOnce: !askForPrivacy);
        AdvertisingId = new DesktopAdvertisingIdProvider();
        AdvertisingIdStatus = new DesktopAdvertisingIdStatusData();
        RemoteConfig = new DesktopRemoteConfig(directory, Scheduler, log);
        Mediation = new DesktopMediationSdk(Scheduler, log);
        Attribution = new DesktopAttributionSdk(directory, Scheduler, log);
        Social = new DesktopSocialSdk(Scheduler, log);
        Device = new DesktopDeviceUtilities(log);
        Crashlytics = new DesktopCrashlytics(directory, log);
        Messaging = new DesktopMessaging(directory, Scheduler, log);
        ConnectivityProbe = new HttpConnectivityProbe();
        WebViewAds = new DesktopWebViewAds();
        InstalledApps = new DesktopInstalledApps(runtime.Application.Identifier);
        VideoPlayback = new DesktopVideoPlayback();
    }

    /// <summary>Runs the stand-ins' later answers.</summary>
    public DesktopScheduler Scheduler { get; }

    public DesktopAnalyticsPlugin Analytics { get; }

    public DesktopGameAnalytics GameAnalytics { get; }

    public DesktopHaptics Haptics { get; }

    public DesktopPrivacyPopup PrivacyPopup { get; }

    public DesktopAdvertisingIdProvider AdvertisingId { get; }

    public DesktopAdvertisingIdStatusData AdvertisingIdStatus { get; }

    public DesktopRemoteConfig RemoteConfig { get; }

    public DesktopMediationSdk Mediation { get; }

    public DesktopAttributionSdk Attribution { get; }

    public DesktopSocialSdk Social { get; }

    public DesktopDeviceUtilities Device { get; }

    public DesktopCrashlytics Crashlytics { get; }

    public DesktopMessaging Messaging { get; }

    public HttpConnectivityProbe ConnectivityProbe { get; }

    public DesktopWebViewAds WebViewAds { get; }

    public DesktopInstalledApps InstalledApps { get; }

    public DesktopVideoPlayback VideoPlayback { get; }

    /// <summary>
    /// Binds every desktop stand-in for <paramref name="runtime"/>, writing their logs to its data
    /// directory. Call once after making the runtime and before loading the first scene. The privacy
    /// popup waits for a person's click only when <paramref name="askForPrivacy"/>; otherwise
    /// (automated runs, tests) it accepts at once.
    /// </summary>
    public static DesktopPlatform Install(Runtime runtime, bool askForPrivacy = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var platform = new DesktopPlatform(runtime, askForPrivacy);
        PlatformPlugins.Install<IHapticLibrary>(runtime, platform.Haptics);
        PlatformPlugins.Install<IPrivacyPopupPlugin>(runtime, platform.PrivacyPopup);
        PlatformPlugins.Install<AdvertisingIdentifierStatusProvider>(runtime, platform.AdvertisingId);
        PlatformPlugins.Install<IAdvertisingIdentifierStatusData>(runtime, platform.AdvertisingIdStatus);
        PlatformPlugins.Install<INativeAnalyticsPlugin>(runtime, platform.Analytics);
        PlatformPlugins.Install<IGameAnalyticsSdk>(runtime, platform.GameAnalytics);
        PlatformPlugins.Install<IRemoteConfigPlugin>(runtime, platform.RemoteConfig);
        PlatformPlugins.Install<IMediationSdk>(runtime, platform.Mediation);
        PlatformPlugins.Install<IAttributionSdk>(runtime, platform.Attribution);
        PlatformPlugins.Install<ISocialSdk>(runtime, platform.Social);
        PlatformPlugins.Install<IDeviceUtilities>(runtime, platform.Device);
        PlatformPlugins.Install<ICrashlyticsPlugin>(runtime, platform.Crashlytics);
        PlatformPlugins.Install<IMessagingPlugin>(runtime, platform.Messaging);
        PlatformPlugins.Install<IConnectivityProbe>(runtime, platform.ConnectivityProbe);
        PlatformPlugins.Install<IWebViewAdPlugin>(runtime, platform.WebViewAds);
        PlatformPlugins.Install<IInstalledAppsProbe>(runtime, platform.InstalledApps);
        PlatformPlugins.Install<IVideoPlaybackPlugin>(runtime, platform.VideoPlayback);
        StandInIcons.Register(runtime.GetSystem<UISystem>().Icons);
        return platform;
    }
}

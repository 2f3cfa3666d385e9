using System.Security;
using System.Text;
using System.Text.Json.Nodes;
using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Prefs;
using Veltrix;
using Veltrix.Advertising;
using Veltrix.Configuration;
using Veltrix.Consent;
using Veltrix.Privacy;
using Veltrix.Services;

namespace Tolvane.Sdk.Tests.Harness;

/// <summary>
/// A headless game with the framework attached, the test's plug-ins bound and the SDK's local
/// configuration given as key/value pairs. <see cref="Start"/> starts the SDK as the game's wrapper does.
/// </summary>
internal sealed class SdkHost : IDisposable
{
    /// <summary>The desktop build's keys, without waits: tests add or replace what they look at.</summary>
    public static readonly IReadOnlyDictionary<string, string> DefaultLocal = new Dictionary<string, string>
    {
        ["appId"] = "com.tolvane.game",
        ["Ost_MidCore"] = "FALSE",
        ["initialize_after_remote_config"] = "FALSE",
        ["wait_for_deeplink"] = "FALSE",
        ["manual_interstitial_caching"] = "FALSE",
        ["Facebook_appId"] = "fb-app",
        ["AppsFlyer_appId"] = "af-app",
        ["AppsFlyer_devKey"] = "af-key",
        ["AppLovin_id"] = "sdk-key",
        ["applovin_video_id"] = "video",
        ["applovin_interstitial_id"] = "interstitial",
        ["applovin_banner_id"] = "banner",
    };

    private static readonly string s_packedConfig = PackedConfiguration();
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "tolvane-sdk-tests", Guid.NewGuid().ToString("N"));

    /// <param name="local">Local keys over <see cref="DefaultLocal"/>; a null value removes the key.</param>
    /// <param name="seed">Preference values stored before anything starts (consent statuses, the first-session flag).</param>
    /// <param name="coreStartsItself">"servicesFacade/initializeCoreAutomatically": off, the framework starts only when the test calls <see cref="Core.Initialize()"/>.</param>
    /// <param name="identifier">The application identifier (one ending ".huawei" is a build for the alternative store).</param>
    public SdkHost(IReadOnlyDictionary<string, string?>? local = null, Action<PreferenceStore>? seed = null, bool coreStartsItself = true, string identifier = "com.tolvane.game")
    {
        // Like the game's main thread, the test's has no synchronization context: continuations run where tasks complete.
        SynchronizationContext.SetSynchronizationContext(null);
        var config = JsonNode.Parse(s_packedConfig)!;
        config["servicesFacade"]!["initializeCoreAutomatically"] = coreStartsItself;
        config["CrossPromo"] = new JsonObject();
        var configText = config.ToJsonString();

        var log = new EngineLog { EchoToConsole = false };
        log.Subscribe(Log.Add);
        Host = new HeadlessHost(new RuntimeOptions
        {
            Seed = 3,
            DataDirectory = _dataDirectory,
            Preferences = PreferenceStore.InMemory(log),
            UrlOpener = new RecordingUrlOpener(),
            Log = log,
            Identifier = identifier,
        });

        // The framework's state is kept per runtime: this host's configuration is its own.
        ConfigTools.PackedResourceLoader = name => name == "Core/config" ? configText : null;
        ConfigTools.ResetConfigCache();
        seed?.Invoke(Runtime.Prefs);

        var keys = DefaultLocal.ToDictionary(p => p.Key, p => (string?)p.Value);
        foreach (var (key, value) in local ?? new Dictionary<string, string?>())
        {
            keys[key] = value;
        }

        LocalConfiguration.Source = () => Plist(keys);
        PlatformPlugins.Install<INativeAnalyticsPlugin>(Runtime, Analytics);
        PlatformPlugins.Install<IRemoteConfigPlugin>(Runtime, RemoteConfig);
        PlatformPlugins.Install<IMediationSdk>(Runtime, Mediation);
        PlatformPlugins.Install<IAttributionSdk>(Runtime, Attribution);
        PlatformPlugins.Install<ISocialSdk>(Runtime, Social);
        PlatformPlugins.Install<IDeviceUtilities>(Runtime, Device);
        PlatformPlugins.Install<ICrashlyticsPlugin>(Runtime, Crashlytics);
        PlatformPlugins.Install<IPrivacyPopupPlugin>(Runtime, Popup);
        PlatformPlugins.Install<IConnectivityProbe>(Runtime, new FixedProbe(reachable: true));
        PlatformPlugins.Install<AdvertisingIdentifierStatusProvider>(Runtime, new SilentAdvertisingProvider());
        PlatformPlugins.Install<IAdvertisingIdentifierStatusData>(Runtime, new GrantedAdvertisingStatus());
        FrameworkStartup.Attach(Runtime);
        Host.LoadScene(_ => { });
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public List<LogEntry> Log { get; } = [];

    public RecordingAnalytics Analytics { get; } = new();

    public ScriptedRemoteConfig RemoteConfig { get; } = new();

    public ScriptedMediation Mediation { get; } = new();

    public ScriptedAttribution Attribution { get; } = new();

    public ScriptedSocial Social { get; } = new();

    public FakeDevice Device { get; } = new();

    public RecordingCrashlytics Crashlytics { get; } = new();

    public ManualPopup Popup { get; } = new();

    public Ostrun Facade => Ostrun.Instance!;

    /// <summary>The facade's children, in the order they were made.</summary>
    public IEnumerable<string> Children => Facade.Transform.Children.Select(c => c.SceneObject.Name);

    public IEnumerable<string> Infos => Log.Where(e => e.Kind == LogKind.Info).Select(e => e.Message);

    public IEnumerable<string> Warnings => Log.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message);

    public IEnumerable<string> Errors => Log.Where(e => e.Kind >= LogKind.Error).Select(e => e.Message);

    /// <summary>Only the SDK's start-up lines that name a step, in the order they were written.</summary>
    public IEnumerable<string> StepLines => Infos.Where(m => m is "START APPS FLYER INITIALIZE " or "END APPS FLYER INITIALIZE " or "START Init AppLovin" or "END Init AppLivin");

    /// <summary>Stored consents of a player who answered on an earlier run.</summary>
    public static Action<PreferenceStore> Consented(ConsentStatus analytics, ConsentStatus privacy = ConsentStatus.Granted, bool firstSession = true) => prefs =>
    {
        prefs.SetInt("consent_status_PrivacyPolicy", (int)privacy);
        prefs.SetInt("consent_status_Analytics", (int)analytics);
        if (!firstSession)
        {
            prefs.SetInt("Ostrun_FIRST_SESSION", 0);
        }
    };

    private static string PackedConfiguration()
    {
        using var stream = typeof(Core).Assembly.GetManifestResourceStream("Core/config")!;
        return new StreamReader(stream).ReadToEnd();
    }

    public static string Plist(IReadOnlyDictionary<string, string?> keys)
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n<plist version=\"1.0\"><dict>");
        foreach (var (key, value) in keys)
        {
            if (value is not null)
            {
                text.Append("<key>").Append(SecurityElement.Escape(key)).Append("</key><string>").Append(SecurityElement.Escape(value)).Append("</string>");
            }
        }

        return text.Append("</dict></plist>").ToString();
    }

    /// <summary>Starts the SDK and runs the first frame (the framework records its main thread there).</summary>
    public SdkHost Start()
    {
        Ostrun.StartOstrun();
        Host.Step();
        return this;
    }

    /// <summary>Steps frames until the ads have started; the real seconds that took (none within <paramref name="limit"/> seconds).</summary>
    public float? SecondsUntilAdsStart(float limit, Action<float>? each = null)
    {
        var start = Runtime.Clock.RealTime;
        while (!Ostrun.InitializationComplete)
        {
            var elapsed = (float)(Runtime.Clock.RealTime - start);
            if (elapsed > limit)
            {
                return null;
            }

            each?.Invoke(elapsed);
            Host.Step();
        }

        return (float)(Runtime.Clock.RealTime - start);
    }

    /// <summary>Starts with ads up: consent granted earlier, remote configuration answered, the mediation SDK started with both ads loaded.</summary>
    public SdkHost StartWithAds()
    {
        Start();
        RemoteConfig.AnswerInitialized();
        RemoteConfig.AnswerFetched();
        Host.Step(2);
        Mediation.CompleteInitialization();
        Mediation.RewardedReady = true;
        Mediation.InterstitialReady = true;
        Host.Step();
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a stand-in is left for the system's temporary clean-up.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>An advertising-identifier platform that never answers (nothing here reads the identifier).</summary>
    private sealed class SilentAdvertisingProvider : AdvertisingIdentifierStatusProvider
    {
        protected override void RequestAdvertisingIdentifierStatus()
        {
        }
    }
}

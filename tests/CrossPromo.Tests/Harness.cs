using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Prefs;
using Tolvane.PlimmServer;
using Veltrix.Advertising;
using Veltrix.Assets;
using Veltrix.Configuration;
using Veltrix.Consent;
using Veltrix.CrossPromo.Plimm;
using Veltrix.Engine;
using Veltrix.Logging;
using Veltrix.Metadata;
using Veltrix.Services;
using Veltrix.Utilities;
using FrameworkApplication = Veltrix.Utilities.Application;

namespace Veltrix.CrossPromo.Tests;

/// <summary>What a test's framework holds: its configuration sections and which stand-in services run.</summary>
internal sealed record HarnessOptions
{
    /// <summary>Extra members of "CrossPromo" as JSON text without braces (the source is the Plimm source unless replaced).</summary>
    public string CrossPromo { get; init; } = "\"waterfallsSource\": \"Veltrix.CrossPromo.Plimm.PlimmWaterfallSource\"";

    /// <summary>Members of "CrossPromo.Plimm" after the service address; none: every unit asked for.</summary>
    public string Plimm { get; init; } = string.Empty;

    /// <summary>Members of "CoreAssets".</summary>
    public string Assets { get; init; } = "\"timeout\": 4000";

    /// <summary>The advertising-identifier consent of the scripted consent service; none: no consent service at all.</summary>
    public ConsentStatus? AdvertisingConsent { get; init; } = ConsentStatus.Denied;

    public ConsentStatus AnalyticsConsent { get; init; } = ConsentStatus.Granted;

    /// <summary>The platform's advertising identifier answer; none: the advertisements service is missing.</summary>
    public IAdvertisingIdentifierStatus? AdvertisingIdentifier { get; init; } = new AdvertisingIdentifierStatus("6f1c2d3e-4b5a-4978-8695-a4b3c2d1e0f9", null, true);

    public bool WithAdvertisementsService { get; init; } = true;

    /// <summary>
    /// Request time-out of the cross-promotion clients, in real time. Only a test about stalls sets a
    /// short one: a loaded machine can take seconds to answer on 127.0.0.1, and a time-out there would
    /// turn an answer the test is about into a retry.
    /// </summary>
    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Impression and click target types; none: the four of the game.</summary>
    public Type[]? Targets { get; init; }

    /// <summary>The desktop's own plug-ins (the window stand-ins) instead of recording fakes.</summary>
    public bool DesktopPlugins { get; init; }

    /// <summary>Start the framework in the constructor.</summary>
    public bool Start { get; init; } = true;

    /// <summary>The banner size the platform supports, in points; none: the default 320 by 50.</summary>
    public System.Numerics.Vector2? BannerSize { get; init; }
}

/// <summary>
/// A headless runtime with the framework's services and cross-promotion running against a
/// <see cref="PlimmTestServer"/> on 127.0.0.1, a temporary data folder, recorded log and opened
/// addresses, a manual clock for retry spacing and stand-in platform plug-ins.
/// </summary>
internal sealed class CrossPromoHarness : IDisposable
{
    public static readonly Type[] GameTargets = [typeof(DefaultImpressionTarget), typeof(PlimmImpressionTarget), typeof(RedirectAndOpenStoreClickTarget), typeof(DefaultClickTarget)];

    public CrossPromoHarness(HarnessOptions? options = null, PlimmTestServer? server = null)
    {
        Options = options ?? new HarnessOptions();
        Server = server ?? new PlimmTestServer();
        Directory = System.IO.Directory.CreateTempSubdirectory("tolvane-crosspromo-").FullName;
        SynchronizationContext.SetSynchronizationContext(null);
        ConfigText = BuildConfig(Options, Server.BaseUrl);

        // The framework keeps its state per runtime: everything below is this host's own.
        Host = new HeadlessHost(new RuntimeOptions
        {
            Seed = 1,
            DataDirectory = Path.Combine(Directory, "data"),
            StreamingAssetsPath = Path.Combine(Directory, "streaming"),
            Preferences = PreferenceStore.InMemory(),
            UrlOpener = Opener,
        });
        ConfigTools.PackedResourceLoader = name => name == "Core/config" ? ConfigText : null;
        Veltrix.Logging.Log.Replace(new Logger([]));
        Host.Runtime.Log.EchoToConsole = false;
        Host.Runtime.Log.Subscribe(Log.Record);
        FrameworkApplication.PersistentDataPath = Host.Runtime.Application.PersistentDataPath;
        FrameworkApplication.TemporaryCachePath = Path.Combine(Directory, "cache");
        FrameworkApplication.StreamingAssetsPath = Host.Runtime.Application.StreamingAssetsPath;
        FrameworkApplication.DataPath = Directory;
        ThreadUtility.SetMainThreadId();
        CrossPromoHttp.Timeout = Options.HttpTimeout;
        CrossPromoHttp.Clock = Clock;
        CrossPromoService.TargetTypeSource = _ => Options.Targets ?? GameTargets;
        ScriptedConsent.AdvertisingIdentifier = Options.AdvertisingConsent ?? ConsentStatus.Unknown;
        ScriptedConsent.Analytics = Options.AnalyticsConsent;
        ScriptedAdvertisements.Answer = Options.AdvertisingIdentifier;
        if (Options.BannerSize is { } bannerSize)
        {
            BannerController.SetSupportedBannerSizeForTests(bannerSize);
        }

        IWebViewAdPlugin webView = Options.DesktopPlugins ? new Tolvane.Platform.Desktop.DesktopWebViewAds() : WebView;
        IInstalledAppsProbe installed = Options.DesktopPlugins ? new Tolvane.Platform.Desktop.DesktopInstalledApps(Host.Runtime.Application.Identifier) : InstalledApps;
        IVideoPlaybackPlugin video = Options.DesktopPlugins ? new Tolvane.Platform.Desktop.DesktopVideoPlayback() : Video;
        PlatformPlugins.Install(Host.Runtime, webView);
        PlatformPlugins.Install(Host.Runtime, installed);
        PlatformPlugins.Install(Host.Runtime, video);

        List<Type> services = [typeof(IBehaviourHostService), typeof(BehaviourHostService), typeof(IAssetsService), typeof(AssetsService), typeof(ApplicationMetadataService), typeof(CrossPromoService)];
        if (Options.AdvertisingConsent is not null)
        {
            services.Add(typeof(ScriptedConsent));
        }

        if (Options.WithAdvertisementsService)
        {
            services.Add(typeof(ScriptedAdvertisements));
        }

        Core.ServiceTypeSource = () => services;
        Host.LoadScene(_ => { });
        if (Options.Start)
        {
            Start();
        }
    }

    public HarnessOptions Options { get; }

    public PlimmTestServer Server { get; }

    public string Directory { get; }

    public string ConfigText { get; }

    public HeadlessHost Host { get; }

    public LogRecorder Log { get; } = new();

    public RecordingUrlOpener Opener { get; } = new();

    public ManualTimeProvider Clock { get; } = new();

    public FakeWebViewPlugin WebView { get; } = new();

    public FakeInstalledApps InstalledApps { get; } = new();

    public FakeVideoPlayback Video { get; } = new();

    public CrossPromoService Service => Core.GetService<CrossPromoService>() ?? throw new InvalidOperationException("The cross-promotion service is not running.");

    public string DataDirectory => Host.Runtime.Application.PersistentDataPath;

    public void Start()
    {
        Core.Initialize();
        if (!Core.IsInitialized)
        {
            throw new InvalidOperationException("The framework did not start:\n" + string.Join("\n", Log.All));
        }
    }

    /// <summary>Steps frames (about 2 ms of real time each, so network work can land) until <paramref name="condition"/> holds; false on time-out.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => Frames.RunUntil(Host, condition, seconds);

    /// <summary>Steps frames for <paramref name="seconds"/> of real time (for "nothing more happens").</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    /// <summary>Steps until the server has received <paramref name="count"/> requests to <paramref name="path"/>.</summary>
    public IReadOnlyList<RecordedRequest> AwaitRequests(string path, int count, double seconds = 10)
    {
        Assert.True(RunUntil(() => Server.RequestsTo(path).Count >= count, seconds), $"expected {count} requests to {path}, got {Server.RequestsTo(path).Count}; log:\n{string.Join("\n", Log.All)}");
        return Server.RequestsTo(path);
    }

    public void AwaitLog(string message, double seconds = 10) =>
        Assert.True(RunUntil(() => Log.All.Any(m => m.Contains(message, StringComparison.Ordinal)), seconds), $"expected a log line with \"{message}\"; log:\n{string.Join("\n", Log.All)}");

    /// <summary>The four units' controllers are filled (the queue arrived and was processed).</summary>
    public void AwaitQueues(params AdUnit[] units)
    {
        var wanted = units.Length == 0 ? [AdUnit.Banner, AdUnit.EmbeddedSquare, AdUnit.Interstitial, AdUnit.Rewarded] : units;
        Assert.True(RunUntil(() => wanted.All(u => Service.GetController(u).IsAvailable)), "the queues did not arrive; log:\n" + string.Join("\n", Log.All));
    }

    public void Dispose()
    {
        try
        {
            if (Core.IsInitialized)
            {
                var downloads = Core.GetService<CrossPromoService>()?.AssetsDownloadManager;
                Core.Deinitialize();

                // The stop cancels the running downloads; their ends arrive on the main-thread queue
                // (no longer drained by the stopped host service) and must land here, not in the next
                // test's frames.
                RunUntil(() =>
                {
                    ThreadUtility.InvokeAwaitingCallbacks();
                    return downloads is null || downloads.ActiveDownloads == 0;
                }, 3);
            }

            if (Host.Runtime.Find(NativeProxyUtility.ParentName) is { } parent)
            {
                EngineObject.Destroy(parent);
            }

            Host.Step();
        }
        finally
        {
            Host.Runtime.Log.Unsubscribe(Log.Record);
            Server.Dispose();
            try
            {
                System.IO.Directory.Delete(Directory, recursive: true);
            }
            catch (IOException)
            {
                // A download still closing its file; the temporary folder is the system's to clean.
            }
        }
    }

    private static string BuildConfig(HarnessOptions options, string serverUrl) => $$"""
        {
            "servicesFacade": {
                "initializeCoreAutomatically": false,
                "remoteConfigHandlerTypeName": "",
                "waitForRemoteConfig": false,
                "servicesConfig": { "behaviourHostServiceType": "Veltrix.Engine.BehaviourHostService" },
                "ignoredInitializationFailureTypes": []
            },
            "diagnostics": { "throwExceptions": true },
            "CrossPromo": { {{options.CrossPromo}} },
            "CrossPromo.Plimm": { "serviceUrl": "{{serverUrl}}", "bannerHtmlContainer": "{{serverUrl}}creatives/com.veltrix.harborhaul-host.html"{{(options.Plimm.Length > 0 ? ", " + options.Plimm : string.Empty)}} },
            "CoreAssets": { {{options.Assets}} }
        }
        """;
}

/// <summary>The consent service with statuses a test sets; changes are raised with <see cref="Change"/>.</summary>
public sealed class ScriptedConsent : CoreService, IConsentService
{
    private static readonly RuntimeScoped<Statuses> s_statuses = new(() => new Statuses());

    /// <summary>The status the current runtime's service gives for the identifier.</summary>
    public static ConsentStatus AdvertisingIdentifier
    {
        get => s_statuses.Current.AdvertisingIdentifier;
        set => s_statuses.Current.AdvertisingIdentifier = value;
    }

    public static ConsentStatus Analytics
    {
        get => s_statuses.Current.Analytics;
        set => s_statuses.Current.Analytics = value;
    }

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public int Subscribers => ConsentStatusChanged?.GetInvocationList().Length ?? 0;

    public ConsentStatus GetConsentStatus(ConsentType consentType) => consentType switch
    {
        ConsentType.AdvertisingIdentifier => AdvertisingIdentifier,
        ConsentType.Analytics => Analytics,
        _ => ConsentStatus.Granted,
    };

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
    }

    public Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType) => Task.FromResult(new ConsentViewResult("not in tests"));

    public Task<ConsentViewResult> OpenConsentManagementAsync() => Task.FromResult(new ConsentViewResult("not in tests"));

    public void Change(ConsentType type, ConsentStatus status)
    {
        if (type == ConsentType.AdvertisingIdentifier)
        {
            AdvertisingIdentifier = status;
        }

        ConsentStatusChanged?.Invoke(type, status);
    }

    protected override void Initialize()
    {
    }

    protected override void Deinitialize()
    {
    }

    private sealed class Statuses
    {
        public ConsentStatus AdvertisingIdentifier { get; set; }

        public ConsentStatus Analytics { get; set; } = ConsentStatus.Granted;
    }
}

/// <summary>The advertisements service with the platform answer a test sets (none: no provider).</summary>
public sealed class ScriptedAdvertisements : CoreService, IAdvertisementsService
{
    private static readonly RuntimeScoped<StrongBox<IAdvertisingIdentifierStatus?>> s_answer = new(() => new StrongBox<IAdvertisingIdentifierStatus?>());

    /// <summary>The platform answer of the current runtime's service.</summary>
    public static IAdvertisingIdentifierStatus? Answer
    {
        get => s_answer.Current.Value;
        set => s_answer.Current.Value = value;
    }

    public Task<IAdvertisingIdentifierStatus?> GetAdvertisingIdentifierStatusAsync() => Task.FromResult(Answer);

    protected override void Initialize()
    {
    }

    protected override void Deinitialize()
    {
    }
}

/// <summary>Records what the game asks of the web-view plug-in.</summary>
public sealed class FakeWebViewPlugin : IWebViewAdPlugin
{
    public List<(string Method, string AdId, string Host, string Content)> Calls { get; } = [];

    public IWebViewAdEventListener? LastListener { get; private set; }

    public void ShowBanner(string adId, string hostAssetPath, string contentJson) => Calls.Add(("ShowBanner", adId, hostAssetPath, contentJson));

    public void HideBanner() => Calls.Add(("HideBanner", string.Empty, string.Empty, string.Empty));

    public void UnloadBanner() => Calls.Add(("UnloadBanner", string.Empty, string.Empty, string.Empty));

    public void ShowInterstitial(string adId, string hostAssetPath, string contentJson) => Calls.Add(("ShowInterstitial", adId, hostAssetPath, contentJson));

    public void ShowRewarded(string adId, string hostAssetPath, string contentJson, IWebViewAdEventListener listener)
    {
        Calls.Add(("ShowRewarded", adId, hostAssetPath, contentJson));
        LastListener = listener;
    }
}

/// <summary>The promoted apps a test says are installed.</summary>
public sealed class FakeInstalledApps : IInstalledAppsProbe
{
    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);

    public List<string> Asked { get; } = [];

    public bool IsInstalled(string packageName)
    {
        lock (Asked)
        {
            Asked.Add(packageName);
        }

        return Installed.Contains(packageName);
    }
}

/// <summary>Records played videos; a test ends one with <see cref="VideoPlayer.ReportEnd"/>.</summary>
public sealed class FakeVideoPlayback : IVideoPlaybackPlugin
{
    public List<string> Played { get; } = [];

    public int Stops { get; private set; }

    public void Play(VideoPlayer player) => Played.Add(player.Url);

    public void Stop(VideoPlayer player) => Stops++;
}

using System.Text.Json;
using System.Text.Json.Nodes;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Prefs;
using Tolvane.Engine.UI;
using Tolvane.Platform.Desktop;
using Veltrix;
using Veltrix.Configuration;
using Veltrix.CrossPromo;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Tolvane.Game.Tests;

/// <summary>
/// A headless engine with the desktop stand-ins and the framework attached, as the window starts
/// them, and a fresh data directory. The framework's packed configuration takes its cross-promotion
/// ads from <see cref="OfflineWaterfallsSource"/>, so a scene that starts the SDK stays off the network,
/// and its services are the game's own (this assembly's test doubles are never started as services).
/// </summary>
internal sealed class GameHost
{
    /// <summary>Made once from the first host's packed text; every host's runtime starts with the same one.</summary>
    private static string? s_packedConfig;

    /// <param name="dataDirectory">The data directory; a fresh one under the temporary folder when null.</param>
    /// <param name="savesToDisk">Keep the preference store in the data directory's file (as the desktop does) instead of in memory.</param>
    public GameHost(string? dataDirectory = null, bool savesToDisk = false)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "tolvane-game-tests", Guid.NewGuid().ToString("N"));
        var log = new EngineLog { EchoToConsole = false };
        log.Subscribe(Log.Add);
        Host = new HeadlessHost(new RuntimeOptions
        {
            Seed = 7,
            DataDirectory = DataDirectory,
            Preferences = savesToDisk ? OpenFileStore(DataDirectory, log) : PreferenceStore.InMemory(log),
            UrlOpener = new RecordingUrlOpener(),
            Log = log,
        });

        // The framework keeps its state per runtime: the packed text and the services are this host's.
        var packed = ConfigTools.PackedResourceLoader;
        var offline = s_packedConfig ??= OfflinePackedConfig(packed("Core/config")!);
        ConfigTools.PackedResourceLoader = name => name == "Core/config" ? offline : packed(name);

        // The game's services, not this assembly's stand-ins that some tests hand to the screens.
        Core.ServiceTypeSource = () => ReflectionUtility.GetInheritingTypes(typeof(ICoreService), includeAbstract: true, includeInterfaces: true)
            .Where(t => t.Assembly != typeof(GameHost).Assembly);
        Platform = DesktopPlatform.Install(Host.Runtime);
        GameIconArt.Register(Host.Runtime.GetSystem<UISystem>().Icons);
        FrameworkStartup.Attach(Host.Runtime);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public string DataDirectory { get; }

    public DesktopPlatform Platform { get; }

    public List<LogEntry> Log { get; } = [];

    public IEnumerable<string> Errors => Log.Where(e => e.Kind >= LogKind.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => Log.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message);

    /// <summary>The lines of analytics.jsonl, oldest first.</summary>
    public List<JsonElement> AnalyticsEvents() => ReadLines(DesktopAnalyticsPlugin.FileName);

    /// <summary>The lines of gameanalytics.jsonl, oldest first.</summary>
    public List<JsonElement> GameAnalyticsEvents() => ReadLines(DesktopGameAnalytics.FileName);

    public List<string> EventNames() => [.. AnalyticsEvents().Select(e => e.GetProperty("event").GetString()!)];

    /// <summary>Holds the forward key down (true) or lets it go (false); takes effect from the next frame.</summary>
    public void Walk(bool walking)
    {
        var input = Runtime.GetSystem<InputSystem>();
        if (walking)
        {
            input.InjectKeyDown(Key.W);
        }
        else
        {
            input.InjectKeyUp(Key.W);
        }
    }

    /// <summary>The packed configuration with its cross-promotion ads from <see cref="OfflineWaterfallsSource"/>.</summary>
    private static string OfflinePackedConfig(string packedConfig)
    {
        var config = JsonNode.Parse(packedConfig)!;
        config["CrossPromo"]!["waterfallsSource"] = typeof(OfflineWaterfallsSource).FullName;
        return config.ToJsonString();
    }

    private static PreferenceStore OpenFileStore(string dataDirectory, EngineLog log)
    {
        Directory.CreateDirectory(dataDirectory);
        return PreferenceStore.OpenInDirectory(dataDirectory, log);
    }

    private List<JsonElement> ReadLines(string fileName)
    {
        var path = Path.Combine(DataDirectory, fileName);
        if (!File.Exists(path))
        {
            return [];
        }

        return [.. File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }
}

/// <summary>A cross-promotion source with nothing to promote: the game's tests never reach the publisher's server.</summary>
internal sealed class OfflineWaterfallsSource : IWaterfallsSource
{
    public void Initialize(Func<AdUnit, IAdUnitController> getAdController)
    {
    }

    public void Deinitialize()
    {
    }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromException<IAdSignature>(new NotSupportedException("No cross-promotion in the game's tests."));
}

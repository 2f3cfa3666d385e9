using System.Text.Json;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;

namespace Quenmar.HyperCasual;

/// <summary>
/// The remote configuration: fetches key/value pairs through the native plug-in and answers
/// lookups (the object "FirebaseRemoteConfig", a child of the facade, made once the analytics
/// consent is known). Values of a fetch stay until the next successful fetch replaces them. Main thread.
/// </summary>
public sealed class FirebaseRemoteConfig : Behaviour, IRemoteConfigReceiver
{
    public const string ObjectName = "FirebaseRemoteConfig";

    /// <summary>Seconds between real fetches the plug-in allows.</summary>
    public const int MinimumFetchIntervalSeconds = 3600;

    private readonly Dictionary<string, string> remoteConfigs = new(StringComparer.Ordinal);

    /// <summary>Never raised: a failed start is reported as a failed fetch.</summary>
    public static event Action? FirebaseRemoteConfigInitializedFailEvent
    {
        add => SdkState.Add(ref SdkState.Current.RemoteConfigInitializedFail, value);
        remove => SdkState.Remove(ref SdkState.Current.RemoteConfigInitializedFail, value);
    }

    public static event Action? FirebaseRemoteConfigInitializedSuccessfulEvent
    {
        add => SdkState.Add(ref SdkState.Current.RemoteConfigInitializedSuccessful, value);
        remove => SdkState.Remove(ref SdkState.Current.RemoteConfigInitializedSuccessful, value);
    }

    public static event Action? FirebaseRemoteConfigFetchedSuccessfulEvent
    {
        add => SdkState.Add(ref SdkState.Current.RemoteConfigFetchedSuccessful, value);
        remove => SdkState.Remove(ref SdkState.Current.RemoteConfigFetchedSuccessful, value);
    }

    public static event Action? FirebaseRemoteConfigForceFetchedSuccessfulEvent
    {
        add => SdkState.Add(ref SdkState.Current.RemoteConfigForceFetchedSuccessful, value);
        remove => SdkState.Remove(ref SdkState.Current.RemoteConfigForceFetchedSuccessful, value);
    }

    public static event Action? FirebaseRemoteConfigFetchedFailEvent
    {
        add => SdkState.Add(ref SdkState.Current.RemoteConfigFetchedFail, value);
        remove => SdkState.Remove(ref SdkState.Current.RemoteConfigFetchedFail, value);
    }

    public static FirebaseRemoteConfig? instance => SdkState.Current.RemoteConfig is { IsDestroyed: false } config ? config : null;

    /// <summary>Initialisation was requested.</summary>
    public static bool FirebaseConfigInitialized => SdkState.Current.FirebaseConfigInitialized;

    /// <summary>A fetch succeeded.</summary>
    public static bool firebaseConfigReady => SdkState.Current.FirebaseConfigReady;

    /// <summary>A fetch ended, successfully or not.</summary>
    public static bool firebaseConfigFetched => SdkState.Current.FirebaseConfigFetched;

    /// <summary>Asks the plug-in to start with a minimum fetch interval of 3600 s.</summary>
    public static void Initialize() => Start(MinimumFetchIntervalSeconds);

    /// <summary>As <see cref="Initialize"/> with no minimum interval.</summary>
    public static void TestMode() => Start(0);

    /// <summary>Asks the plug-in to fetch.</summary>
    public static void FetchFirebaseRemoteConfig()
    {
        if (Plugin is { } plugin)
        {
            plugin.Fetch();
        }
        else
        {
            ReportNoServices();
        }
    }

    /// <summary>The last fetched value of <paramref name="key"/>; empty without the component, a fetch or the key.</summary>
    public static string GetValueForKey(string key) =>
        instance is { } config && key is not null && config.remoteConfigs.TryGetValue(key, out var value) ? value : string.Empty;

    public void OnInitializeSucceeded() => RaiseInitialized();

    public void ConfigInitialized(string message) => RaiseInitialized();

    public void OnInitializeFailed() => FetchFailed();

    public void OnFetchFailed() => FetchFailed();

    public void ConfigLoadFailed(string message) => FetchFailed();

    public void OnFetchSucceeded()
    {
        GetRemoteConfigData();
        FetchSucceeded();
    }

    public void OnForceFetchSucceeded()
    {
        GetRemoteConfigData();
        var state = SdkState.Current;
        state.FirebaseConfigReady = true;
        state.FirebaseConfigFetched = true;
        state.RemoteConfigForceFetchedSuccessful?.Invoke();
    }

    /// <summary>The values as one JSON object; each member's name and value text replace the table. A text that is not an object is a failed fetch.</summary>
    public void ConfigJsonReceiver(string json)
    {
        if (!string.IsNullOrEmpty(json))
        {
            Dictionary<string, string> parsed;
            try
            {
                parsed = ParseObject(json);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                SdkLog.Warning("The remote configuration is not a JSON object and is ignored: " + e.Message);
                FetchFailed();
                return;
            }

            remoteConfigs.Clear();
            foreach (var (key, value) in parsed)
            {
                remoteConfigs[key] = value;
            }
        }

        FetchSucceeded();
    }

    internal static void Register(FirebaseRemoteConfig config) => SdkState.Current.RemoteConfig = config;

    private static IRemoteConfigPlugin? Plugin => AndroidUtils.IsHmsOnly() ? null : PlatformPlugins.Get<IRemoteConfigPlugin>();

    private static void Start(int minimumFetchInterval)
    {
        SdkState.Current.FirebaseConfigInitialized = true;
        if (Plugin is { } plugin && instance is { } receiver)
        {
            plugin.Initialize(minimumFetchInterval, receiver);
        }
        else
        {
            ReportNoServices();
        }
    }

    /// <summary>
    /// Without the phone's services (or the plug-in) no fetch outcome would ever come, and ads that
    /// wait for the first fetch would wait for ever: report the fetch failed at once instead.
    /// </summary>
    private static void ReportNoServices()
    {
        SdkLog.Warning("Remote configuration is not available on this device; using local values.");
        FetchFailed();
    }

    private static Dictionary<string, string> ParseObject(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidOperationException($"the text is a {document.RootElement.ValueKind}, not an object");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
        {
            values[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
        }

        return values;
    }

    private void GetRemoteConfigData()
    {
        remoteConfigs.Clear();
        foreach (var (key, value) in PlatformPlugins.Get<IRemoteConfigPlugin>()?.GetRemoteConfigs() ?? [])
        {
            remoteConfigs[key] = value;
        }
    }

    private static void RaiseInitialized() => SdkState.Current.RemoteConfigInitializedSuccessful?.Invoke();

    private static void FetchSucceeded()
    {
        var state = SdkState.Current;
        state.FirebaseConfigReady = true;
        state.FirebaseConfigFetched = true;
        state.RemoteConfigFetchedSuccessful?.Invoke();
    }

    private static void FetchFailed()
    {
        var state = SdkState.Current;
        state.FirebaseConfigFetched = true;
        state.RemoteConfigFetchedFail?.Invoke();
    }
}

namespace Quenmar.HyperCasual.Plugins;

/// <summary>What the remote-configuration plug-in reports back (the handlers of the object "FirebaseRemoteConfig").</summary>
public interface IRemoteConfigReceiver
{
    void OnInitializeSucceeded();

    void OnInitializeFailed();

    void ConfigInitialized(string message);

    void OnFetchSucceeded();

    void OnForceFetchSucceeded();

    void OnFetchFailed();

    void ConfigLoadFailed(string message);

    /// <summary>The fetched values as one JSON object text.</summary>
    void ConfigJsonReceiver(string json);
}

/// <summary>
/// The native remote-configuration plug-in (on a phone
/// "com.quenmar.sdk.firebaseremoteconfig.NativeFirebaseRemoteConfig"). It answers through the
/// receiver it was initialised with, later, on the main thread.
/// </summary>
public interface IRemoteConfigPlugin
{
    void Initialize(int minimumFetchIntervalSeconds, IRemoteConfigReceiver receiver);

    void Fetch();

    /// <summary>The pairs of the last fetch, in the plug-in's order.</summary>
    IReadOnlyList<KeyValuePair<string, string>> GetRemoteConfigs();
}

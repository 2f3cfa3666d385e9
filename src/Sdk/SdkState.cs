using Veltrix.Utilities;

namespace Quenmar.HyperCasual;

/// <summary>
/// Everything the SDK keeps in static members, kept once per engine runtime like the game's
/// managers: the game runs one runtime, each test its own, so a facade started in one test is
/// never reached from the next. Code that runs with no runtime current shares one detached state.
/// </summary>
internal sealed class SdkState
{
    private static readonly RuntimeScoped<SdkState> s_states = new(() => new SdkState());

    // The facade (Ostrun).
    public Ostrun? Facade;
    public bool WasDestroyed;
    public bool InitializationComplete;
    public Action? VideoSuccessEvent;
    public Action? VideoFailEvent;
    public Action? VideoCancelEvent;
    public Action? VideoDisplayEvent;
    public Action? VideoClickEvent;
    public Action? InterstitialCloseEvent;
    public Action? InterstitialDisplayEvent;
    public Action? InterstitialClickEvent;
    public Action? InterstitialFailEvent;
    public Action? InitializationStartEvent;
    public Action? BannerDisplayEvent;
    public Action? BackFromBackgroundEvent;
    public Action? LoginInGCSuccessfullEvent;
    public Action? LoginInGCFailEvent;
    public Action? LoggedOutGC;
    public Action? FbInitComplete;

    // Remote configuration (FirebaseRemoteConfig).
    public FirebaseRemoteConfig? RemoteConfig;
    public bool FirebaseConfigInitialized;
    public bool FirebaseConfigReady;
    public bool FirebaseConfigFetched;
    public Action? RemoteConfigInitializedSuccessful;
    public Action? RemoteConfigInitializedFail;
    public Action? RemoteConfigFetchedSuccessful;
    public Action? RemoteConfigForceFetchedSuccessful;
    public Action? RemoteConfigFetchedFail;

    // Analytics ids (FirebaseManager).
    public string AppInstanceId = string.Empty;
    public string FirebaseInstallationAuthToken = string.Empty;
    public Action<string>? FirebaseAuthTokenReceived;

    // Other single instances.
    public BannerMechanism? Banner;
    public Action? BannerShown;
    public ConversionReporter? ConversionReporter;
    public Action<float>? ConversionValueUpdate;
    public TesterGUI? TesterGui;
    public WhitelistMechanism? Whitelist;
    public bool HmsOnlyCached;
    public bool HmsOnlyValue;
    public ICrossPromoAdSource? CrossPromoAdSource = new CrossPromoServiceAdSource();
    public Func<string?>? LocalConfigurationSource;

    /// <summary>The state of the current runtime (made on first use), else the detached one.</summary>
    public static SdkState Current => s_states.Current;

    /// <summary>Adds a handler by compare-and-exchange, so any thread may subscribe.</summary>
    public static void Add<T>(ref T? list, T? handler)
        where T : Delegate => Veltrix.Utilities.HandlerList.Add(ref list, handler);

    /// <summary>Removes a handler by compare-and-exchange, so any thread may unsubscribe.</summary>
    public static void Remove<T>(ref T? list, T? handler)
        where T : Delegate => Veltrix.Utilities.HandlerList.Remove(ref list, handler);
}

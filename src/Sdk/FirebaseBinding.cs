using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;

namespace Quenmar.HyperCasual;

/// <summary>
/// The static analytics bridge over the native analytics plug-in bound for the runtime. Calls
/// that send are skipped on a device without the phone maker's store services; with no plug-in
/// bound they are dropped. Main thread.
/// </summary>
public static class FirebaseBinding
{
    private static INativeAnalyticsPlugin? Plugin => PlatformPlugins.Get<INativeAnalyticsPlugin>();

    public static void LogEvent(string name)
    {
        if (!AndroidUtils.IsHmsOnly())
        {
            Plugin?.LogEvent(name);
        }
    }

    /// <summary>Logs with the parameters the native side takes (<see cref="AndroidUtils.CreateAndroidBundleFromDictionary"/>).</summary>
    public static void LogEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        if (!AndroidUtils.IsHmsOnly())
        {
            Plugin?.LogEvent(name, AndroidUtils.CreateAndroidBundleFromDictionary(parameters));
        }
    }

    /// <summary>Logs <paramref name="name"/> once per installation, remembered as "event_" + name + "_tracked" (set even when sending is skipped).</summary>
    public static void LogEventOnce(string name)
    {
        var key = "event_" + name + "_tracked";
        if (Preferences.GetInt(key) == 1)
        {
            return;
        }

        Preferences.SetInt(key, 1);
        LogEvent(name);
    }

    public static void SetConsent(bool consent)
    {
        if (!AndroidUtils.IsHmsOnly())
        {
            Plugin?.SetConsent(consent);
        }
    }

    public static void SetProperty(string name, string value)
    {
        if (!AndroidUtils.IsHmsOnly())
        {
            Plugin?.SetUserProperty(name, value);
        }
    }

    /// <summary>Asks for the analytics instance id; <see cref="FirebaseManager.AppInstanceIdReceived"/> gets it later.</summary>
    public static void RequestAppInstanceId() => Plugin?.RequestAppInstanceId(FirebaseManager.OnAppInstanceIdAnswer);

    /// <summary>Asks for the installation's auth token; <see cref="FirebaseManager.FirebaseInstallationAuthTokenReceived"/> gets it later.</summary>
    public static void RequestFirebaseInstallationAuthToken() => Plugin?.RequestFirebaseInstallationAuthToken(FirebaseManager.OnAuthTokenAnswer);

    public static string GetAppInstanceId() => FirebaseManager.AppInstanceId;

    /// <summary>Does nothing on this platform.</summary>
    public static void ManualRegisterNotification()
    {
    }

    /// <summary>Does nothing: the remote configuration has its own component.</summary>
    public static void InitializeConfig()
    {
    }

    /// <summary>Does nothing: the remote configuration has its own component.</summary>
    public static void FetchConfig()
    {
    }
}

/// <summary>Holds the analytics instance id and auth token (the object "FirebaseManager", a child of the facade).</summary>
public sealed class FirebaseManager : Behaviour
{
    public const string ObjectName = "FirebaseManager";

    public static event Action<string>? FirebaseAuthTokenReceived
    {
        add => SdkState.Add(ref SdkState.Current.FirebaseAuthTokenReceived, value);
        remove => SdkState.Remove(ref SdkState.Current.FirebaseAuthTokenReceived, value);
    }

    public static string AppInstanceId => SdkState.Current.AppInstanceId;

    public static string FirebaseInstallationAuthToken => SdkState.Current.FirebaseInstallationAuthToken;

    public void AppInstanceIdReceived(string value) => OnAppInstanceIdAnswer(value);

    public void FirebaseInstallationAuthTokenReceived(string value) => OnAuthTokenAnswer(value);

    public void RequestFirebaseAuthToken() => FirebaseBinding.RequestFirebaseInstallationAuthToken();

    internal static void OnAppInstanceIdAnswer(string value) => SdkState.Current.AppInstanceId = value ?? string.Empty;

    internal static void OnAuthTokenAnswer(string value)
    {
        var state = SdkState.Current;
        state.FirebaseInstallationAuthToken = value ?? string.Empty;
        state.FirebaseAuthTokenReceived?.Invoke(state.FirebaseInstallationAuthToken);
    }
}

namespace Quenmar.HyperCasual.Plugins;

/// <summary>
/// The publisher's native analytics plug-in (on a phone "com.quenmar.sdk.firebase.core.Analytics");
/// the desktop binds a stand-in that writes a local log. Main thread; answers may come later.
/// </summary>
public interface INativeAnalyticsPlugin
{
    /// <summary>Logs an event without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Logs an event with parameters; values are text, bool, int, long, float or double.</summary>
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);

    /// <summary>Whether analytics may be collected ("setConsent").</summary>
    void SetConsent(bool consent);

    /// <summary>Sets an analytics user property ("setUserProperty").</summary>
    void SetUserProperty(string name, string value);

    /// <summary>Asks for the analytics instance id ("getAppInstanceId"); <paramref name="answer"/> gets it later, on the main thread.</summary>
    void RequestAppInstanceId(Action<string> answer);

    /// <summary>Asks for the installation's auth token; <paramref name="answer"/> gets it later, on the main thread.</summary>
    void RequestFirebaseInstallationAuthToken(Action<string> answer);
}

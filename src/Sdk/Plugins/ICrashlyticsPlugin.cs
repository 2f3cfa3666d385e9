namespace Quenmar.HyperCasual.Plugins;

/// <summary>The native crash-reporting plug-in (on a phone "com.quenmar.sdk.firebase.FCrashlytics"). Main thread.</summary>
public interface ICrashlyticsPlugin
{
    void SetCustomKey(string key, string value);

    void SetCustomKey(string key, int value);

    void SetCustomKey(string key, float value);

    void SetCustomKey(string key, bool value);

    void LogMessage(string message);

    void SetUserId(string identifier);

    void LogException(Exception exception);

    void SetCrashlyticsCollectionEnabled(bool enabled);

    /// <summary>Records a test crash and ends the application ("crashTest").</summary>
    void CrashTest();
}

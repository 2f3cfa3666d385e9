using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;

namespace QmSDK.FirebaseCrashlytics.Android;

/// <summary>
/// Crash reporting over the native crash-reporting plug-in bound for the runtime (without one,
/// calls are dropped). A framework service found by class; it starts at once. Main thread.
/// </summary>
public sealed class AndroidFirebaseCrashlyticsService : NativeService, IFirebaseCrashlyticsService
{
    private static ICrashlyticsPlugin? Plugin => PlatformPlugins.Get<ICrashlyticsPlugin>();

    public void SetCustomKey(string key, string value) => Plugin?.SetCustomKey(key, value);

    public void SetCustomKey(string key, int value) => Plugin?.SetCustomKey(key, value);

    public void SetCustomKey(string key, float value) => Plugin?.SetCustomKey(key, value);

    public void SetCustomKey(string key, bool value) => Plugin?.SetCustomKey(key, value);

    public void LogMessage(string message) => Plugin?.LogMessage(message);

    public void SetUserId(string identifier) => Plugin?.SetUserId(identifier);

    public void LogException(Exception exception) => Plugin?.LogException(exception);

    public void SetCrashlyticsCollectionEnabled(bool enabled) => Plugin?.SetCrashlyticsCollectionEnabled(enabled);

    public void CrashlyticsCrash() => Plugin?.CrashTest();

    /// <summary>Order: started at once; the SDK version key, then one key per framework module.</summary>
    protected override void OnInitialize()
    {
        Succeeded();
        SetCustomKey("Ostrun Version", OstrunVersion.Version);
        foreach (var (module, version) in OstCoreModules.Modules)
        {
            SetCustomKey(module, version);
        }
    }
}

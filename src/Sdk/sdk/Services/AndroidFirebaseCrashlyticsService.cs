using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Framework.Logging;

namespace QmSDK.FirebaseCrashlytics.Android;

/// <summary>
/// Crash reporting over the native crash-reporting plug-in bound for the runtime (without one,
/// calls are dropped). A framework service found by class; it starts at once. Main thread.
/// </summary>
public sealed class AndroidFirebaseCrashlyticsService : IFirebaseCrashlyticsService
{
    public event Action? WillInitialize;

    public event Action? InitializationSucceeded;

    /// <summary>Never raised: this service cannot fail to start.</summary>
    public event Action? InitializationFailed
    {
        add { }
        remove { }
    }

    public event Action? WillDeinitialize;

    public event Action? Deinitialized;

    public bool IsInitialized { get; private set; }

    private static ICrashlyticsPlugin? Plugin => PlatformPlugins.Get<ICrashlyticsPlugin>();

    /// <summary>Order: log; mark started and raise success; the SDK version key, then one key per framework module.</summary>
    public void Initialize()
    {
        Log.InfoFormat("{0}::Initialize", GetType().Name);
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().Name);
            return;
        }

        WillInitialize?.Invoke();
        IsInitialized = true;
        InitializationSucceeded?.Invoke();
        SetCustomKey("Ostrun Version", OstrunVersion.Version);
        foreach (var (module, version) in OstCoreModules.Modules)
        {
            SetCustomKey(module, version);
        }
    }

    /// <summary>Raises <see cref="Deinitialized"/> also when it was not started, so a waiting service core goes on.</summary>
    public void Deinitialize()
    {
        Log.InfoFormat("{0}::Deinitialize", GetType().Name);
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().Name);
            Deinitialized?.Invoke();
            return;
        }

        WillDeinitialize?.Invoke();
        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    public void SetCustomKey(string key, string value) => Plugin?.SetCustomKey(key, value);

    public void SetCustomKey(string key, int value) => Plugin?.SetCustomKey(key, value);

    public void SetCustomKey(string key, float value) => Plugin?.SetCustomKey(key, value);

    public void SetCustomKey(string key, bool value) => Plugin?.SetCustomKey(key, value);

    public void LogMessage(string message) => Plugin?.LogMessage(message);

    public void SetUserId(string identifier) => Plugin?.SetUserId(identifier);

    public void LogException(Exception exception) => Plugin?.LogException(exception);

    public void SetCrashlyticsCollectionEnabled(bool enabled) => Plugin?.SetCrashlyticsCollectionEnabled(enabled);

    public void CrashlyticsCrash() => Plugin?.CrashTest();
}

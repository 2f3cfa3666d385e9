using Veltrix.Services;

namespace Quenmar.HyperCasual;

/// <summary>Crash reporting, a framework service found by class (the facade reads it at each use).</summary>
[ServiceIdentifyingType]
public interface IFirebaseCrashlyticsService : IAsyncCoreService
{
    void SetCustomKey(string key, string value);

    void SetCustomKey(string key, int value);

    void SetCustomKey(string key, float value);

    void SetCustomKey(string key, bool value);

    void LogMessage(string message);

    void SetUserId(string identifier);

    void LogException(Exception exception);

    void SetCrashlyticsCollectionEnabled(bool enabled);

    /// <summary>Records a test crash and ends the application.</summary>
    void CrashlyticsCrash();
}

/// <summary>Push messaging, a framework service found by class.</summary>
[ServiceIdentifyingType]
public interface IFirebaseMessagingService : IAsyncCoreService
{
    /// <summary>A notification arrived (its data is <see cref="GetData"/>).</summary>
    event Action? MessageReceived;

    event Action<string>? TokenReceived;

    bool HasData { get; }

    string PushToken { get; }

    /// <summary>The data of the last notification, or none.</summary>
    IReadOnlyDictionary<string, string>? GetData();

    void ClearNotifications();

    /// <summary>Reads the launch intent's notification, if any.</summary>
    void Fetch();
}

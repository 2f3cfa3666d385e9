namespace Quenmar.HyperCasual.Plugins;

/// <summary>What the push-messaging plug-in reports to its receiver object.</summary>
public interface IMessagingReceiver
{
    void OnMessageReceived(string messageJson);

    void OnTokenFetchSucceeded(string token);

    void OnTokenFetchFailed(string message);
}

/// <summary>
/// The native push-messaging plug-in (on a phone
/// "com.quenmar.plugins.firebase.messaging.QmFirebaseMessagingService"). It answers the receiver
/// given to <see cref="FetchToken"/>, later, on the main thread.
/// </summary>
public interface IMessagingPlugin
{
    /// <summary>The name of the receiver object the plug-in reports to.</summary>
    string ReceiverObjectName { get; }

    void FetchToken(IMessagingReceiver receiver);

    /// <summary>The launch intent's extras as texts, or none when there are none ("getIntentExtras").</summary>
    IReadOnlyDictionary<string, string>? GetIntentExtras();

    void ClearNotifications();
}

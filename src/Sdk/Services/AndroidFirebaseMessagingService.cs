using System.Text.Json;
using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace QmSDK.FirebaseMessaging.Android;

/// <summary>
/// Push messaging over the native messaging plug-in bound for the runtime: the push token and the
/// data of notifications, from a running app or from the launch intent. A framework service found
/// by class. Main thread.
/// </summary>
public sealed class AndroidFirebaseMessagingService : NativeService, IFirebaseMessagingService
{
    public const string INTENT_EXTRAS_MESSAGE_ID = "google.message_id";

    private readonly HashSet<string> processedNotifications = new(StringComparer.Ordinal);
    private string pushToken = string.Empty;
    private string? receiverObjectName;
    private Dictionary<string, string>? notificationData;

    public event Action? MessageReceived;

    public event Action<string>? TokenReceived;

    public string PushToken => pushToken;

    public bool HasData => notificationData is { Count: > 0 };

    private static IMessagingPlugin? Plugin => PlatformPlugins.Get<IMessagingPlugin>();

    /// <summary>
    /// Unless the device lacks the phone's services: the receiver object named by the plug-in and the
    /// token request; then started either way.
    /// </summary>
    protected override void OnInitialize()
    {
        if (!AndroidUtils.IsHmsOnly() && Plugin is { } plugin)
        {
            receiverObjectName = plugin.ReceiverObjectName;
            var receiver = NativeProxyUtility.GetOrAddNativeProxy<AndroidFirebaseMessagingComponent>(receiverObjectName);
            receiver.Service = this;
            plugin.FetchToken(receiver);
        }

        Succeeded();
    }

    protected override void OnDeinitialize()
    {
        if (receiverObjectName is not null)
        {
            NativeProxyUtility.RemoveNativeProxy<AndroidFirebaseMessagingComponent>(receiverObjectName);
            receiverObjectName = null;
        }
    }

    public IReadOnlyDictionary<string, string>? GetData() => notificationData;

    public void ClearNotifications() => Plugin?.ClearNotifications();

    /// <summary>
    /// Reads the launch intent's extras: "google.message_id" is the message id, keys starting with
    /// "quenmar." are the notification's data; a message id not seen before in this run is announced.
    /// </summary>
    public void Fetch()
    {
        var extras = Plugin?.GetIntentExtras();
        if (extras is null)
        {
            Log.Info("Intent extras null");
            return;
        }

        Log.InfoFormat("Intent extras size: {0}", extras.Count);
        string? messageId = null;
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in extras)
        {
            if (key == INTENT_EXTRAS_MESSAGE_ID)
            {
                messageId = value;
            }
            else if (key.StartsWith("quenmar.", StringComparison.Ordinal))
            {
                data[key] = value;
            }

            Log.InfoFormat("Intent extras {0} = {1}", key, value);
        }

        if (messageId is null)
        {
            return;
        }

        Log.Info("Intent extras contain message, storing data");
        notificationData = data;
        if (processedNotifications.Add(messageId))
        {
            Log.Info("Intent extras contain new message, sending event");
            MessageReceived?.Invoke();
        }
    }

    /// <summary>A notification while running: the members of its "data" object become the stored data. A text that is not such an object is logged and dropped.</summary>
    internal void OnMessageReceived(string messageJson)
    {
        Log.InfoFormat("Message JSON:\n{0}", messageJson);
        Dictionary<string, string> data;
        try
        {
            using var document = JsonDocument.Parse(messageJson);
            data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.GetProperty("data").EnumerateObject())
            {
                var value = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
                Log.InfoFormat("Notification data {0} = {1}", member.Name, value);
                data[member.Name] = value;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.WarningFormat("A notification that is not a JSON object with \"data\" was dropped: {0}", e.Message);
            return;
        }

        notificationData = data;
        MessageReceived?.Invoke();
    }

    internal void OnTokenFetchSucceeded(string token)
    {
        if (!IsInitialized)
        {
            Succeeded();
        }

        pushToken = token ?? string.Empty;
        TokenReceived?.Invoke(pushToken);
    }

    internal void OnTokenFetchFailed(string message)
    {
        if (!IsInitialized)
        {
            Failed();
        }
    }
}

/// <summary>The receiver object of the messaging plug-in's messages; forwards them to <see cref="Service"/>.</summary>
public sealed class AndroidFirebaseMessagingComponent : Component, IMessagingReceiver
{
    public AndroidFirebaseMessagingService? Service { get; set; }

    public void OnMessageReceived(string messageJson) => Service?.OnMessageReceived(messageJson);

    public void OnTokenFetchSucceeded(string token) => Service?.OnTokenFetchSucceeded(token);

    public void OnTokenFetchFailed(string message) => Service?.OnTokenFetchFailed(message);
}

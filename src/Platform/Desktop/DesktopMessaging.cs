using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the push-messaging plug-in: a frame after the request it hands out a push
/// token kept in the data directory; a desktop launch carries no notification. Logs what it would send.
/// </summary>
public sealed class DesktopMessaging(string dataDirectory, DesktopScheduler scheduler, EngineLog log) : IMessagingPlugin
{
    public const string TokenFileName = "push_token.txt";

    public string ReceiverObjectName => "DesktopMessagingReceiver";

    public void FetchToken(IMessagingReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        scheduler.NextFrame(() =>
        {
            string token;
            try
            {
                token = "desktop-" + DesktopAdvertisingIdProvider.LoadOrCreate(dataDirectory, TokenFileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                receiver.OnTokenFetchFailed(e.Message);
                return;
            }

            log.Info("messaging (desktop): push token handed out");
            receiver.OnTokenFetchSucceeded(token);
        });
    }

    public IReadOnlyDictionary<string, string>? GetIntentExtras() => null;

    public void ClearNotifications() => log.Info("messaging (desktop): notifications cleared");
}

using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>
/// Reaches the game analytics SDK bound for the current runtime; with none bound every call is
/// dropped. Main thread only.
/// </summary>
public static class GameAnalytics
{
    public static IGameAnalyticsSdk? Sdk => PlatformPlugins.Get<IGameAnalyticsSdk>();

    public static void Initialize() => Sdk?.Initialize();

    public static void NewProgressionEvent(GameAnalyticsProgressionStatus status, string progressionId) => Sdk?.NewProgressionEvent(status, progressionId);

    public static void NewDesignEvent(string eventName) => Sdk?.NewDesignEvent(eventName);
}

namespace Quenmar.HyperCasual.Plugins;

/// <summary>Status of a progression event of the game analytics SDK.</summary>
public enum GameAnalyticsProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>
/// The game analytics SDK (a third-party SDK beside the publisher's), bound per runtime through
/// <c>PlatformPlugins</c>; the game's analytics relay calls it. Main thread.
/// </summary>
public interface IGameAnalyticsSdk
{
    void Initialize();

    void NewProgressionEvent(GameAnalyticsProgressionStatus status, string progressionId);

    void NewDesignEvent(string eventName);
}

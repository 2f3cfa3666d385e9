using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>Status of a progression event of the game analytics SDK.</summary>
public enum GameAnalyticsProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>The game analytics SDK as the game calls it (the platform supplies the implementation).</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();

    void NewProgressionEvent(GameAnalyticsProgressionStatus status, string progressionId);

    void NewDesignEvent(string eventName);
}

/// <summary>
/// Reaches the game analytics SDK installed for the current runtime; with none installed every call
/// is dropped. Main thread only.
/// </summary>
public static class GameAnalytics
{
    private static readonly RuntimeSlot<IGameAnalyticsSdk> s_sdks = new();

    public static void Install(Runtime runtime, IGameAnalyticsSdk? sdk) => s_sdks.Install(runtime, sdk);

    public static IGameAnalyticsSdk? Sdk => s_sdks.Current;

    public static void Initialize() => Sdk?.Initialize();

    public static void NewProgressionEvent(GameAnalyticsProgressionStatus status, string progressionId) => Sdk?.NewProgressionEvent(status, progressionId);

    public static void NewDesignEvent(string eventName) => Sdk?.NewDesignEvent(eventName);
}

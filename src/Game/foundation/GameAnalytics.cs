using System.Runtime.CompilerServices;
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
    private static readonly ConditionalWeakTable<Runtime, IGameAnalyticsSdk> s_sdks = new();

    public static void Install(Runtime runtime, IGameAnalyticsSdk? sdk)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        s_sdks.Remove(runtime);
        if (sdk is not null)
        {
            s_sdks.Add(runtime, sdk);
        }
    }

    public static IGameAnalyticsSdk? Sdk
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            return runtime is not null && s_sdks.TryGetValue(runtime, out var sdk) ? sdk : null;
        }
    }

    public static void Initialize() => Sdk?.Initialize();

    public static void NewProgressionEvent(GameAnalyticsProgressionStatus status, string progressionId) => Sdk?.NewProgressionEvent(status, progressionId);

    public static void NewDesignEvent(string eventName) => Sdk?.NewDesignEvent(eventName);
}

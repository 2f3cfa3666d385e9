using System.Globalization;
using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;

namespace Tolvane.Game.Foundation;

/// <summary>
/// Turns game moments into analytics events: each goes through the SDK facade and, where noted,
/// to the game analytics SDK as well. Every call builds a fresh parameter map. Main thread only.
/// </summary>
public static class EventManager
{
    public static void FirstOpen() => Ostrun.SendEvent("first_open_v2");

    public static void LevelStartEvent(int level) => LevelEvent("level_start", GameAnalyticsProgressionStatus.Start, level);

    /// <summary>Sent for every won play and by the registry whenever every object is at its final level, so it may repeat.</summary>
    public static void LevelCompleteEvent(int level) => LevelEvent("level_complete", GameAnalyticsProgressionStatus.Complete, level);

    public static void LevelFailEvent(int level) => LevelEvent("level_fail", GameAnalyticsProgressionStatus.Fail, level);

    public static void UnlockEvent(string name)
    {
        Ostrun.SendEvent("unlock", new Dictionary<string, object?> { ["unlock_name"] = name });
        GameAnalytics.NewDesignEvent("解锁 " + name);
    }

    public static void ZoneUnlockEvent(int level, int zone)
    {
        var text = level.ToString(CultureInfo.InvariantCulture) + "_" + zone.ToString(CultureInfo.InvariantCulture);
        Ostrun.SendEvent("zone_unlock", new Dictionary<string, object?> { ["zone"] = text });
        GameAnalytics.NewDesignEvent("zoneUnlock:" + text);
    }

    /// <summary>The spend name is not sent.</summary>
    public static void SpendSoftCurrency(string spendName, int amount) =>
        Ostrun.SendEvent("spend_soft_currency", new Dictionary<string, object?> { ["amount"] = amount });

    /// <summary>The earn name is not sent.</summary>
    public static void EarnSoftCurrency(string earnName, int amount) =>
        Ostrun.SendEvent("earn_soft_currency", new Dictionary<string, object?> { ["amount"] = amount });

    private static void LevelEvent(string name, GameAnalyticsProgressionStatus status, int level)
    {
        Ostrun.SendEvent(name, new Dictionary<string, object?> { ["level_id"] = level });
        GameAnalytics.NewProgressionEvent(status, string.Format(CultureInfo.InvariantCulture, "level_{0}", level));
    }
}

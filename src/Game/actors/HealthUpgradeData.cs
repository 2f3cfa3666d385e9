using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Actors;

/// <summary>Which player value a health upgrade raises.</summary>
public enum HealthUpgradeType
{
    MaxHealth = 0,
    Regen = 1,
}

/// <summary>
/// One health upgrade of the infirmary: its value per level and the price of each next level. The
/// level is stored under "healthLevelKey" + <see cref="HealthContentName"/> (default 0).
/// </summary>
public sealed class HealthUpgradeData
{
    public HealthUpgradeType HealthUpgradeType { get; init; }

    /// <summary>Display name; also the suffix of the stored level's key (never rename a shipped one).</summary>
    public required string HealthContentName { get; init; }

    /// <summary>The value at level 0.</summary>
    public int DefaultAmount { get; init; }

    /// <summary>The value at level L is element L - 1.</summary>
    public IReadOnlyList<int> ValueAmounts { get; init; } = [];

    /// <summary>The price of the next level at level L is element L; the count is the last level.</summary>
    public IReadOnlyList<int> UpgradeAmounts { get; init; } = [];

    public IconId Icon { get; init; }

    /// <summary>Composite format with one placeholder {0} for what the next level adds.</summary>
    public string ValueTextStringFormat { get; init; } = "+{0}";

    public string levelKey { get; init; } = "healthLevelKey";

    /// <summary>The stored level.</summary>
    public int level
    {
        get => Preferences.GetInt(levelKey + HealthContentName, 0, 0, UpgradeAmounts.Count);
        set => Preferences.SetInt(levelKey + HealthContentName, value);
    }

    public int GetLevel() => level;

    public bool IsReachMaxLevel => level >= UpgradeAmounts.Count;

    /// <summary><see cref="DefaultAmount"/> at level 0, else the value of the level (the last one past the table).</summary>
    public int GetCurrentValueAmount()
    {
        var current = level;
        if (current <= 0 || ValueAmounts.Count == 0)
        {
            return DefaultAmount;
        }

        return ValueAmounts[Math.Min(current, ValueAmounts.Count) - 1];
    }

    /// <summary>The price of the next level (0 at the last level).</summary>
    public int GetCurrentUprgradeAmount()
    {
        var current = level;
        return current >= 0 && current < UpgradeAmounts.Count ? UpgradeAmounts[current] : 0;
    }

    public void IncreaseLevel() => level += 1;

    /// <summary>What the next level adds, written with <see cref="ValueTextStringFormat"/>; empty at the last level.</summary>
    public string GetValueIncreaseAmountText()
    {
        var current = level;
        if (IsReachMaxLevel || current >= ValueAmounts.Count)
        {
            return string.Empty;
        }

        var increase = current == 0 ? ValueAmounts[0] - DefaultAmount : ValueAmounts[current] - ValueAmounts[current - 1];
        return string.Format(CultureInfo.InvariantCulture, ValueTextStringFormat, increase);
    }
}

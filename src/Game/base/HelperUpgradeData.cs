namespace Tolvane.Game.Base;

/// <summary>One row of a worker's upgrade table: row i serves building level i.</summary>
public sealed record HelperUpgrade(int maxStockAreaStackCount, int maxHelperStackCount, float helperSpeedMultiplier)
{
    /// <summary>Store capacity in items; 0 or more.</summary>
    public int maxStockAreaStackCount { get; init; } = maxStockAreaStackCount >= 0
        ? maxStockAreaStackCount
        : throw new ArgumentOutOfRangeException(nameof(maxStockAreaStackCount), maxStockAreaStackCount, "`maxStockAreaStackCount` must be 0 or more.");

    /// <summary>Items the worker carries; 0 or more.</summary>
    public int maxHelperStackCount { get; init; } = maxHelperStackCount >= 0
        ? maxHelperStackCount
        : throw new ArgumentOutOfRangeException(nameof(maxHelperStackCount), maxHelperStackCount, "`maxHelperStackCount` must be 0 or more.");

    /// <summary>Factor on the walking speed; finite and above 0.</summary>
    public float helperSpeedMultiplier { get; init; } = float.IsFinite(helperSpeedMultiplier) && helperSpeedMultiplier > 0f
        ? helperSpeedMultiplier
        : throw new ArgumentOutOfRangeException(nameof(helperSpeedMultiplier), helperSpeedMultiplier, "`helperSpeedMultiplier` must be finite and above 0.");
}

/// <summary>A helper worker's upgrade table, looked up by the level of its building.</summary>
public sealed class HelperUpgradeData
{
    public List<HelperUpgrade> HelperUpgrades { get; init; } = [];

    /// <summary>The row of <paramref name="level"/> clamped to the table (a locked building's -1 gives row 0).</summary>
    public HelperUpgrade GetUpgradeData(int level)
    {
        if (HelperUpgrades.Count == 0)
        {
            throw new InvalidOperationException("The helper upgrade table has no rows.");
        }

        return HelperUpgrades[Math.Clamp(level, 0, HelperUpgrades.Count - 1)];
    }

    public HelperUpgrade GetMaxUpgradeData() => GetUpgradeData(int.MaxValue);
}

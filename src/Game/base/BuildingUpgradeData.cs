namespace Tolvane.Game.Base;

/// <summary>One level's row of a machine's upgrade table.</summary>
public sealed record FactoryUpgrade
{
    private readonly int _inputCount;
    private readonly int _outputCount;
    private readonly float _speedMultiplier = 1f;

    /// <summary>Capacity of each input of the machine at this level; 0 or more.</summary>
    public int inputCount
    {
        get => _inputCount;
        init => _inputCount = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`inputCount` must be 0 or more.");
    }

    /// <summary>Capacity of the machine's output store at this level; 0 or more.</summary>
    public int outputCount
    {
        get => _outputCount;
        init => _outputCount = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`outputCount` must be 0 or more.");
    }

    /// <summary>Divides the machine's speed factors; above 0 (a zero would make job times infinite).</summary>
    public float speedMultiplier
    {
        get => _speedMultiplier;
        init => _speedMultiplier = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`speedMultiplier` must be a finite number above 0.");
    }
}

/// <summary>A machine's upgrade table: row i is building level i. Never empty.</summary>
public sealed class BuildingUpgradeData
{
    public BuildingUpgradeData(IEnumerable<FactoryUpgrade> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        FactoryUpgrades = [.. rows];
        if (FactoryUpgrades.Count == 0)
        {
            throw new ArgumentException("An upgrade table needs at least one row.", nameof(rows));
        }
    }

    public IReadOnlyList<FactoryUpgrade> FactoryUpgrades { get; }

    /// <summary>The row of <paramref name="level"/>; the last row at or past the end, the first below 0 (a locked level).</summary>
    public FactoryUpgrade GetUpgradeData(int level) => FactoryUpgrades[Math.Clamp(level, 0, FactoryUpgrades.Count - 1)];

    public FactoryUpgrade GetMaxUpgradeData() => FactoryUpgrades[^1];
}

using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>Units of one kind in a price.</summary>
public readonly record struct PriceInfo(CollectableObjectType CollectableObjectType, int Amount);

/// <summary>The price of one level; a kind appears at most once.</summary>
public sealed class PriceList
{
    public List<PriceInfo> PriceInfos { get; init; } = [];
}

/// <summary>
/// Data asset of a buildable object: its price list per level and the stored level and remaining
/// prices, all under keys ending in <see cref="Name"/>. Level -1 is locked, 0 built, higher levels
/// are upgrades. Main thread only.
/// </summary>
public sealed class UnlockableObjectData
{
    /// <summary>Answer of <see cref="GetUnlockPrice"/> when there is no next level.</summary>
    public const int NoNextLevelPrice = -5;

    public const string unlockableObjectLevelKey = "unlockableObjectLevelKey";

    public const string isUpgradeAvailableKey = "isUpgradeAvailableKey";

    public string dependentLevelKey { get; } = "dependentLevelKey";

    public string unlockPriceKey { get; } = "unlockPriceKey";

    public string narrivateKey { get; } = "narrivateKey";

    public int Id { get; init; }

    /// <summary>The asset's own object name (sent with the unlock event).</summary>
    public string AssetName { get; init; } = string.Empty;

    /// <summary>Suffix of every stored key of the object; unique per object.</summary>
    public required string Name { get; init; }

    public bool IsActivatableBuilding { get; init; }

    /// <summary>Built (level 0) without payment.</summary>
    public bool IsDefault { get; init; }

    public bool IsDependOnMainBuilding { get; init; }

    /// <summary>Entry i prices level i; the final level is the count − 1.</summary>
    public List<PriceList> UnlockLevelsPriceLists { get; init; } = [];

    /// <summary>The helper-worker data of a worker home, or null.</summary>
    public NarrativeData? NarrativeData { get; init; }

    public int DependentLevel { get; set; }

    /// <summary>The key of the stored level, made once: the wave check reads every wall's level.</summary>
    private string LevelKey => field ??= unlockableObjectLevelKey + Name;

    /// <summary>Raised after every write of <see cref="Level"/>, before the prices are re-seeded.</summary>
    public event Action? OnLevelUpdate;

    /// <summary>
    /// The stored level: -1 locked. Order: stores, raises <see cref="OnLevelUpdate"/>, then re-seeds
    /// the next level's prices in full, so a partial payment never carries over to another level.
    /// </summary>
    public int Level
    {
        get => Preferences.GetInt(LevelKey, IsDefault ? 0 : -1, -1, UnlockLevelsPriceLists.Count > 0 ? UnlockLevelsPriceLists.Count - 1 : DataManager.MaxCount);
        set
        {
            if (value < -1 || (UnlockLevelsPriceLists.Count > 0 && value >= UnlockLevelsPriceLists.Count))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`Level` of '{Name}' must be within -1..{UnlockLevelsPriceLists.Count - 1}, but is {value}.");
            }

            Preferences.SetInt(LevelKey, value);
            OnLevelUpdate?.Invoke();
            OnUpgrade();
        }
    }

    public bool IsUnlock => IsDefault || Level != -1;

    public bool IsUpgradeAvailable
    {
        get => DataManager.GetFlag(isUpgradeAvailableKey + Name);
        set => DataManager.SetFlag(isUpgradeAvailableKey + Name, value);
    }

    public int DependentMaxLevel
    {
        get => Preferences.GetInt(dependentLevelKey + Name, UnlockLevelsPriceLists.Count - 1, 0, Math.Max(UnlockLevelsPriceLists.Count, 0));
        set => Preferences.SetInt(dependentLevelKey + Name, value);
    }

    public bool IsNarrivateReachToBuilding
    {
        get => DataManager.GetFlag(narrivateKey + Name);
        set => DataManager.SetFlag(narrivateKey + Name, value);
    }

    public bool IsReachFinalLevel() => Level + 1 == UnlockLevelsPriceLists.Count;

    /// <summary>The remaining price of <paramref name="type"/> for the next level; <see cref="NoNextLevelPrice"/> when there is none.</summary>
    public int GetUnlockPrice(CollectableObjectType type)
    {
        var next = Level + 1;
        if (next >= UnlockLevelsPriceLists.Count || next < 0)
        {
            return NoNextLevelPrice;
        }

        // Never more than the level asks, never below nothing owed.
        var full = FullPrice(next, type);
        return Preferences.GetInt(PriceKey(type), full, 0, Math.Max(full, 0));
    }

    public void SaveUnlockPrice(CollectableObjectType type, int newPrice) => Preferences.SetInt(PriceKey(type), newPrice);

    /// <summary>False at the first kind of the next level's list still owed, else true.</summary>
    public bool IsPaymentCompleted()
    {
        var next = Level + 1;
        if (next >= UnlockLevelsPriceLists.Count || next < 0)
        {
            return true;
        }

        foreach (var price in UnlockLevelsPriceLists[next].PriceInfos)
        {
            if (GetUnlockPrice(price.CollectableObjectType) > 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Stores the full price of every kind of the next level (nothing at the final level).</summary>
    public void OnUpgrade()
    {
        var next = Level + 1;
        if (next >= UnlockLevelsPriceLists.Count || next < 0)
        {
            return;
        }

        foreach (var price in UnlockLevelsPriceLists[next].PriceInfos)
        {
            SaveUnlockPrice(price.CollectableObjectType, price.Amount);
        }
    }

    /// <summary>The next level's price list, or null at the final level.</summary>
    public PriceList? NextLevelPriceList()
    {
        var next = Level + 1;
        return next >= 0 && next < UnlockLevelsPriceLists.Count ? UnlockLevelsPriceLists[next] : null;
    }

    public float UnlockCompletion() =>
        UnlockLevelsPriceLists.Count == 0 ? 1f : Math.Clamp((Level + 1) / (float)UnlockLevelsPriceLists.Count, 0f, 1f);

    public override string ToString() => $"UnlockableObjectData('{Name}')";

    private string PriceKey(CollectableObjectType type) => unlockPriceKey + Name + type;

    private int FullPrice(int level, CollectableObjectType type)
    {
        foreach (var price in UnlockLevelsPriceLists[level].PriceInfos)
        {
            if (price.CollectableObjectType == type)
            {
                return price.Amount;
            }
        }

        return 0;
    }
}

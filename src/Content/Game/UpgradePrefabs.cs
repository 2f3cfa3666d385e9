using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>The upgrade registry of the game scene: the guns and the infirmary's two health upgrades.</summary>
public static class UpgradePrefabs
{
    private static readonly Lazy<IReadOnlyList<HealthUpgradeData>> s_health = new(() => [.. GameData.Upgrades.Health.Select(GameData.ToHealthData)]);

    /// <summary>The infirmary's health upgrades of Data/upgrades.json (maximum health, regeneration); made once per process.</summary>
    public static IReadOnlyList<HealthUpgradeData> Health => s_health.Value;

    /// <summary>Items the carried stack grows by with each bed level paid.</summary>
    public const int BedCapacityStep = 5;

    /// <summary>The bed's capacity asset: the bed writes its step into it, the carried stack grows by it.</summary>
    public static IntegerData BedCapacity => s_bedCapacity.Current!;

    private static readonly RuntimeSlot<IntegerData> s_bedCapacity = new(() => new IntegerData { Value = BedCapacityStep });

    /// <summary>Builds the scene's <see cref="UpgradeManager"/> holding the guns and the health upgrades.</summary>
    public static UpgradeManager AddManager()
    {
        var manager = new SceneObject("UpgradeManager").AddComponent<UpgradeManager>();
        manager.GunDatas.AddRange(GunPrefabs.Guns);
        manager.HealthUpgradeDatas.AddRange(Health);
        return manager;
    }
}

using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>The upgrade registry of the game scene: the guns and the infirmary's two health upgrades.</summary>
public static class UpgradePrefabs
{
    /// <summary>Maximum health: 100 at first, five levels up to 260.</summary>
    public static HealthUpgradeData MaxHealth { get; } = new()
    {
        HealthUpgradeType = HealthUpgradeType.MaxHealth,
        HealthContentName = "MaxHealth",
        DefaultAmount = 100,
        ValueAmounts = [125, 150, 180, 220, 260],
        UpgradeAmounts = [20, 40, 70, 110, 160],
        Icon = IconKind.Heart,
        ValueTextStringFormat = "+{0}",
    };

    /// <summary>Regeneration: the player regains 5 × this many health points a second while hurt.</summary>
    public static HealthUpgradeData Regen { get; } = new()
    {
        HealthUpgradeType = HealthUpgradeType.Regen,
        HealthContentName = "Regen",
        DefaultAmount = 2,
        ValueAmounts = [3, 4, 5, 6, 8],
        UpgradeAmounts = [20, 40, 70, 110, 160],
        Icon = IconKind.Plus,
        ValueTextStringFormat = "+{0}",
    };

    /// <summary>Items the carried stack grows by with each bed level paid.</summary>
    public const int BedCapacityStep = 5;

    /// <summary>The bed's capacity asset: the bed writes its step into it, the carried stack grows by it.</summary>
    public static IntegerData BedCapacity => s_bedCapacity.Value!;

    private static readonly RuntimeLocal<IntegerData> s_bedCapacity = new(() => new IntegerData { Value = BedCapacityStep });

    /// <summary>Builds the scene's <see cref="UpgradeManager"/> holding the guns and the health upgrades.</summary>
    public static UpgradeManager AddManager()
    {
        var manager = new SceneObject("UpgradeManager").AddComponent<UpgradeManager>();
        manager.GunDatas.AddRange(GunPrefabs.Guns);
        manager.HealthUpgradeDatas.AddRange([MaxHealth, Regen]);
        return manager;
    }
}

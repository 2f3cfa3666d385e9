using Tolvane.Game.Actors;

namespace Tolvane.Game.Base;

/// <summary>The zombie side of the zones: spawn points and enemy rows, one element per zone level.</summary>
public sealed partial class ZoneManager
{
    /// <summary>Per zone level, the zombie spawn points.</summary>
    public List<ZoneSpawnPoints> SpawnPoints { get; } = [];

    /// <summary>Per zone level, the enemy rows.</summary>
    public List<ZoneEnemyData> ZoneEnemyDataList { get; } = [];
}

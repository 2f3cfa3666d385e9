using Tolvane.Engine.Core;

namespace Tolvane.Game.Actors;

/// <summary>The enemy rows of one zone level.</summary>
public sealed class ZoneEnemyData
{
    public List<EnemySpawnInfo> EnemySpawnInfoList { get; init; } = [];
}

/// <summary>One enemy row: how many zombies of a kind come per spawn point, and their values.</summary>
public sealed class EnemySpawnInfo
{
    private int _count = 10;
    private int _health = 30;
    private int _damage = 2;

    /// <summary>Zombies of this row spawned at each spawn point by a data-driven spawn; 0 or more.</summary>
    public int Count
    {
        get => _count;
        set => _count = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`Count` must be 0 or more.");
    }

    public bool IsBoss { get; set; }

    /// <summary>Damage of one hand hit; 0 or more.</summary>
    public int Damage
    {
        get => _damage;
        set => _damage = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`Damage` must be 0 or more.");
    }

    /// <summary>Starting and maximum health; above 0.</summary>
    public int Health
    {
        get => _health;
        set => _health = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`Health` must be above 0.");
    }
}

/// <summary>The zombie spawn points of one zone level, in spawn-area order.</summary>
public sealed class ZoneSpawnPoints
{
    public List<Transform> Points { get; init; } = [];
}

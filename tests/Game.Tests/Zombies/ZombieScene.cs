using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Zombies;

/// <summary>
/// Open flat ground, the zombie manager with the game's own zombie and spawn-area templates, a
/// zone manager with <see cref="SpawnPoints"/> and <see cref="Rows"/> for every zone level up to
/// <see cref="ZoneLevel"/>, and a bare player (actor and its "Player" body, no movement) at
/// <see cref="PlayerPosition"/>.
/// </summary>
internal sealed class ZombieScene
{
    public Vector3 PlayerPosition { get; init; } = new(0f, 0f, -80f);

    public int MapLevel { get; init; }

    public int ZoneLevel { get; init; }

    /// <summary>The owned gun; -1 for none.</summary>
    public int GunId { get; init; } = -1;

    public int BatchSize { get; init; } = 20;

    public Vector3[] SpawnPoints { get; init; } = [new(0f, 0f, 0f)];

    public EnemySpawnInfo[] Rows { get; init; } = [new() { Count = 1, Health = 30, Damage = 2 }];

    /// <summary>Give the player the automatic attack (controller, target area, axe, event receiver).</summary>
    public bool WithAttack { get; init; }

    public GameHost Game { get; } = new();

    public PlayerAttackController Attack => Player.GetComponentInChildren<PlayerAttackController>()!;

    public ActorManager Manager => ActorManager.Instance!;

    public PlayerActor Player => Manager.Player!;

    public ZombieScene Load()
    {
        DataManager.MapLevel = MapLevel;
        DataManager.ZoneLevel = ZoneLevel;
        DataManager.GunId = GunId;
        Game.Host.LoadScene(Build);
        Game.Host.Step();
        return this;
    }

    /// <summary>Spawns <paramref name="amount"/> normal zombies at area 0 and steps past their birth.</summary>
    public List<AIActor> SpawnBorn(int amount, bool isAttackingBase = false)
    {
        var before = Manager.CurrentZombieList.Count;
        Manager.SpawnAIsSpecificPoint(0, amount, isAttackingBase, false);
        Game.Host.StepSeconds(0.15f);
        var spawned = Manager.CurrentZombieList.Skip(before).ToList();
        Game.Host.StepSeconds(ZombieAnimator.BornSeconds + 0.2f);
        return spawned;
    }

    public void MovePlayer(Vector3 position)
    {
        Player.Transform.Position = position;
        Game.Host.Step();
    }

    private void Build(Runtime runtime)
    {
        new SceneObject("ParticleManager").AddComponent<ParticleManager>();
        var ground = new SceneObject("Ground");
        ground.AddComponent<NavSurface>().Size = new Vector3(300f, 0f, 300f);

        var zones = new SceneObject("ZoneManager");
        var zoneManager = zones.AddComponent<ZoneManager>();
        var points = new ZoneSpawnPoints();
        for (var i = 0; i < SpawnPoints.Length; i++)
        {
            var point = new SceneObject("SpawnPoint" + i);
            point.Transform.Position = SpawnPoints[i];
            points.Points.Add(point.Transform);
        }

        for (var level = 0; level <= ZoneLevel; level++)
        {
            zoneManager.SpawnPoints.Add(points);
            zoneManager.ZoneEnemyDataList.Add(new ZoneEnemyData { EnemySpawnInfoList = [.. Rows] });
        }

        var player = new SceneObject("Player");
        player.Transform.Position = PlayerPosition;
        ZombiePrefabs.AddPlayerBody(player);
        var actor = player.AddComponent<PlayerActor>();
        if (WithAttack)
        {
            player.AddComponent<PlayerTool>();
            AttackBuilder.AddParts(player);
        }

        var managerObject = new SceneObject("ActorManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ActorManager>();
        manager.initialSpawnAmount = BatchSize;
        manager.Player = actor;
        manager.AITemplate = ZombiePrefabs.Zombie;
        manager.TrollAITemplate = ZombiePrefabs.Boss;
        manager.SpawnAreaTemplate = ZombiePrefabs.SpawnArea;
        managerObject.SetActive(true);
    }
}

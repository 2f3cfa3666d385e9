using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Guns;

/// <summary>
/// Flat ground, the resources with <see cref="Ammo"/> ammunition, the play hub, the game's
/// projectile pool, a player with the automatic attack and the game's guns (<see cref="GunId"/>
/// selected), and the zombie manager with rows of <see cref="ZombieHealth"/> health.
/// </summary>
internal sealed class GunScene
{
    public static readonly Vector3 PlayerAt = new(0f, 0f, -80f);

    public int GunId { get; init; } = 1;

    public int Ammo { get; init; } = 50;

    public int ZombieHealth { get; init; } = 30;

    /// <summary>Give the player the game's own animator states (the shot's events fire the volleys) instead of a bare controller.</summary>
    public bool PlayerStates { get; init; }

    public GameHost Game { get; } = new();

    public ActorManager Manager => ActorManager.Instance!;

    public PlayerShooting Shooting => Manager.Player!.GetComponentInChildren<PlayerShooting>()!;

    public BulletObjectPolling Pool => BulletObjectPolling.Instance!;

    public ResourceData AmmoData => ResourceManager.Instance!.GetResource(CollectableObjectType.Ammo)!;

    /// <summary>Projectiles out of the pool and flying.</summary>
    public List<Bullet> Flying => [.. Game.Runtime.FindObjectsOfType<Bullet>(includeInactive: false).Where(b => b.SceneObject.ActiveInHierarchy)];

    public GunScene Load()
    {
        DataManager.GunId = GunId;
        Game.Host.LoadScene(Build);
        Game.Host.Step();
        AmmoData.ResourceAmount = Ammo;
        return this;
    }

    /// <summary>Zombies born and held still at the given offsets from the player.</summary>
    public List<AIActor> Zombies(params Vector3[] offsets)
    {
        var before = Manager.CurrentZombieList.Count;
        Manager.SpawnAIsSpecificPoint(0, offsets.Length, false, false);
        Game.Host.StepSeconds(0.15f);
        var spawned = Manager.CurrentZombieList.Skip(before).ToList();
        Game.Host.StepSeconds(ZombieAnimator.BornSeconds + 0.2f);
        Manager.DeactivateAllActorMoves();
        for (var i = 0; i < offsets.Length; i++)
        {
            spawned[i].Transform.Position = PlayerAt + offsets[i];
        }

        Game.Host.Step(2);
        return spawned;
    }

    private void Build(Runtime runtime)
    {
        new SceneObject("ParticleManager").AddComponent<ParticleManager>();
        new SceneObject("Ground").AddComponent<NavSurface>().Size = new Vector3(300f, 0f, 300f);
        if (PlayerStates)
        {
            // One zone over all the ground: the player (who counts as in a zone) targets the zombies in it.
            var area = new SceneObject("ZoneArea") { Tag = "Zone" };
            var box = area.AddComponent<Tolvane.Engine.Physics.BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(300f, 4f, 300f);
            box.Center = new Vector3(0f, 2f, 0f);
        }

        new SceneObject("GamePlayManager").AddComponent<GamePlayManager>();
        new SceneObject("ResourceManager").AddComponent<ResourceManager>().resources.AddRange(GameResourceAssets.Resources);
        GunPrefabs.AddPool();

        var zoneManager = new SceneObject("ZoneManager").AddComponent<ZoneManager>();
        var points = new ZoneSpawnPoints();
        var point = new SceneObject("SpawnPoint");
        point.Transform.Position = new Vector3(0f, 0f, 0f);
        points.Points.Add(point.Transform);
        zoneManager.SpawnPoints.Add(points);
        zoneManager.ZoneEnemyDataList.Add(new ZoneEnemyData { EnemySpawnInfoList = [new() { Count = 1, Health = ZombieHealth, Damage = 2 }] });

        var player = new SceneObject("Player");
        player.Transform.Position = PlayerAt;
        ZombiePrefabs.AddPlayerBody(player);
        player.AddComponent<Animator>().Controller = PlayerStates ? PlayerAnimator.Controller : new AnimatorController("Shots").AddFloat(PlayerShooting.ShootMultiplierParameter, 0f);
        var actor = player.AddComponent<PlayerActor>();
        player.AddComponent<PlayerTool>();
        var attack = AttackBuilder.AddParts(player);
        GunPrefabs.Equip(player, attack.GetComponent<PlayerShooting>()!);

        var managerObject = new SceneObject("ActorManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ActorManager>();
        manager.initialSpawnAmount = 10;
        manager.Player = actor;
        manager.AITemplate = ZombiePrefabs.Zombie;
        manager.TrollAITemplate = ZombiePrefabs.Boss;
        manager.SpawnAreaTemplate = ZombiePrefabs.SpawnArea;
        managerObject.SetActive(true);
    }
}

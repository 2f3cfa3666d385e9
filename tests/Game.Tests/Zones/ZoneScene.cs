/*
 * Builds a small level in code so that the zone, wall and zombie managers can run without a full
 * map. The constructor makes the host and sets the map, zone and level numbers; a test may then
 * adjust stored levels through Data, and Load has the host run Build and steps once. Build creates
 * the managers first, then the zones, then the wall group, and runs Extra last. Setup attaches the
 * entries of Data by object name, so levels set before Load reach the objects. The lookup helpers
 * and Zombie work only after Load, since they read the built objects and the manager singletons.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Buildables;

namespace Tolvane.Game.Tests.Zones;

/// <summary>
/// A level of three zones under the real zone manager and registry. Opener i (a zone opener, opener 0
/// built by default) holds zone marker i with its own locked object "Shed{i}"; zone 0's marker also
/// holds the wall group: "WallLeft" at x -6, "WallRight" at x 6 and the "Gate" between them, three
/// levels each, every level body with a solid box, a zombie trigger and a carving obstacle. The outer
/// wall group moves to z 30 for zone 1 and z 60 for zone 2; zone z's spawn point is at z 100 (z + 1).
/// A level manager with three templates (never loaded) makes the map index the map count modulo 3.
/// </summary>
internal sealed class ZoneScene
{
    public const int ZoneCount = 3;

    /// <summary>
    /// Entries by object name. They are not cleared when the scene is built, so levels set before
    /// Load survive into it.
    /// </summary>
    private readonly Dictionary<string, UnlockableObjectData> _data = [];

    public ZoneScene(int mapLevel = 1, int zoneLevel = 0, int currentLevel = 1)
    {
        Game = new GameHost();
        DataManager.MapLevel = mapLevel;
        DataManager.ZoneLevel = zoneLevel;
        DataManager.CurrentLevel = currentLevel;
    }

    public GameHost Game { get; }

    public ZoneManager Zones => ZoneManager.Instance!;

    public UnlockableObjectManager Registry => UnlockableObjectManager.Instance!;

    public ActorManager Actors => ActorManager.Instance!;

    /// <summary>
    /// Null until Load has run Build, despite the non-nullable type; the same holds for Right, Gate
    /// and OuterWalls.
    /// </summary>
    public Wall Left { get; private set; } = null!;

    public Wall Right { get; private set; } = null!;

    public Gate Gate { get; private set; } = null!;

    public List<ZoneUnlockable> Openers { get; } = [];

    public List<Zone> Markers { get; } = [];

    public List<UnlockableObjectBase> Sheds { get; } = [];

    public Transform OuterWalls { get; private set; } = null!;

    /// <summary>Extra set-up of the scene, run last.</summary>
    public Action<ZoneScene>? Extra { get; init; }

    /// <summary>
    /// Zone 0 gives z 100 and zone 2 gives z 300.
    /// </summary>
    public static Vector3 SpawnPointOf(int zone) => new(0f, 0f, 100f * (zone + 1));

    /// <summary>
    /// Returns the entry for the name, creating it on first use. The isDefault argument counts only
    /// on that first call: asking for "Opener0" before Load would create it as not built by
    /// default, and Build's own request could no longer change that.
    /// </summary>
    public UnlockableObjectData Data(string name, bool isDefault = false)
    {
        if (!_data.TryGetValue(name, out var data))
        {
            var price = new[] { (CollectableObjectType.Log, 5) };
            // Three equal price lists make levels 0 to 2, each costing 5 logs. Openers get three
            // as well, though they have only one look.
            data = PayScene.Prices(name, isDefault, price, price, price);
            _data[name] = data;
        }

        return data;
    }

    public ZoneScene Load()
    {
        Game.Host.LoadScene(Build);
        // One step lets the new objects start before the test touches them.
        Game.Host.Step();
        return this;
    }

    /// <summary>
    /// Looks are created in level order, so the level is the index into the controls; a locked wall
    /// at -1 falls back to the first. The answer changes with the level, so a control fetched
    /// earlier may belong to a look that no longer shows.
    /// </summary>
    public WallControl ControlOf(UnlockableObjectBase wall) => wall.GetComponentsInChildren<WallControl>(includeInactive: true)[Math.Max(0, wall.ObjectData!.Level)];

    public GateControl GateControlOf(int level) => Gate.GetComponentsInChildren<GateControl>(includeInactive: true)[level];

    /// <summary>A zombie body tagged "AI" at <paramref name="position"/>, part of the base-attack wave when asked.</summary>
    public AIMovement Zombie(Vector3 position, bool isAttackingToBase)
    {
        var zombie = new SceneObject("Zombie") { Tag = "AI" };
        zombie.Transform.Position = position;
        var capsule = zombie.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        zombie.AddComponent<NavAgent>();
        zombie.AddComponent<AIActor>();
        var movement = zombie.AddComponent<AIMovement>();
        movement.isAttackingToBase = isAttackingToBase;
        // The spawner did not make this zombie, so it is entered by hand into the lists the
        // manager works from.
        Actors.CurrentZombieList.Add(zombie.GetComponent<AIActor>()!);
        if (isAttackingToBase)
        {
            Actors.BaseAttackAIsList.Add(movement);
        }

        return movement;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var child = new SceneObject(name);
        // The child takes its parent's pose and the position is an offset from it: a shed at z -50
        // under the opener at x 200 ends up at (200, 0, -50).
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = position;
        return child;
    }

    private void Build(Runtime runtime)
    {
        // Cleared so that building the scene again does not leave objects of the earlier build in
        // front of the new ones.
        Openers.Clear();
        Markers.Clear();
        Sheds.Clear();
        new SceneObject("HapticManager").AddComponent<HapticManager>();
        var levels = new SceneObject("LevelManager");
        // Kept inactive while it is filled in, so that the manager does not wake before its test
        // mode and templates are set. The ActorManager below is handled the same way.
        levels.SetActive(false);
        var levelManager = levels.AddComponent<LevelManager>();
        levelManager.TestMode = new TestModeStruct(IsTest: false, LevelIndex: 0, DontLoadLevel: true);
        for (var i = 0; i < 3; i++)
        {
            levelManager.Levels.Add(new Prefab("Template" + i, () => new SceneObject("Template")));
        }

        levels.SetActive(true);
        var actorsObject = new SceneObject("ActorManager");
        actorsObject.SetActive(false);
        var actors = actorsObject.AddComponent<ActorManager>();
        actors.initialSpawnAmount = 20;
        actors.AITemplate = ZombiePrefabs.Zombie;
        actors.TrollAITemplate = ZombiePrefabs.Boss;
        actors.SpawnAreaTemplate = ZombiePrefabs.SpawnArea;
        actorsObject.SetActive(true);
        var registry = new SceneObject("UnlockableObjectManager").AddComponent<UnlockableObjectManager>();
        var zonesObject = new SceneObject("ZoneManager");
        var zones = zonesObject.AddComponent<ZoneManager>();
        OuterWalls = Child(zonesObject, "OuterWalls", Vector3.Zero).Transform;
        zones.MoveableWallBunch = OuterWalls;
        // Zone 0 keeps the starting place, so entry 0 is the move for zone 1 and entry 1 the move
        // for zone 2.
        zones.WallBunchMovePosList.AddRange([new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 60f)]);

        for (var z = 0; z < ZoneCount; z++)
        {
            // Openers stand 200 apart, which keeps the later zones well clear of the walls around
            // x 0.
            var openerObject = Child(zonesObject, "Opener" + z, new Vector3(200f * z, 0f, 0f));
            var marker = Child(openerObject, "Zone" + z, Vector3.Zero);
            var zone = marker.AddComponent<Zone>();
            zone.Index = z;
            zone.InZoneCreatorObj = Child(marker, "Creator" + z, Vector3.Zero);
            zone.ZoneColliderObj = Child(marker, "Collider" + z, Vector3.Zero);
            var shed = Buildable<UnlockableObjectBase>(marker, "Shed" + z, new Vector3(0f, 0f, -50f));
            zone.UnlockableObjectList.Add(shed);
            Sheds.Add(shed);
            zones.ZoneList.Add(zone);
            Markers.Add(zone);

            var opener = Setup<ZoneUnlockable>(openerObject, isDefault: z == 0, levelCount: 1);
            zones.ZoneUnlockableList.Add(opener);
            Openers.Add(opener);

            var point = Child(zonesObject, "SpawnPoint" + z, SpawnPointOf(z));
            // Spawn points, enemy data and wall data each gain one entry per pass, so a zone's
            // index fits all of these lists.
            zones.SpawnPoints.Add(new ZoneSpawnPoints { Points = [point.Transform] });
            zones.ZoneEnemyDataList.Add(new ZoneEnemyData { EnemySpawnInfoList = [new EnemySpawnInfo()] });
            registry.WallDataList.Add(new WallData());
        }

        // Zone 0's marker sits at the origin, so the offsets given to the walls are also their
        // world positions.
        var group = Markers[0].SceneObject;
        var bunch = group.AddComponent<WallBunch>();
        Left = Buildable<Wall>(group, "WallLeft", new Vector3(-6f, 0f, 0f), bodies: WallBody);
        Right = Buildable<Wall>(group, "WallRight", new Vector3(6f, 0f, 0f), bodies: WallBody);
        Gate = Buildable<Gate>(group, "Gate", Vector3.Zero, bodies: GateBody);
        Gate.LeftWall = Left;
        Gate.RightWall = Right;
        bunch.WallList.AddRange([Left, Right]);
        bunch.Gate = Gate;
        // The gate is listed with the walls, so checks over the whole group include it; the wall
        // data of zones 1 and 2 stays empty.
        registry.WallDataList[0].WallList.AddRange([Left, Right, Gate]);
        registry.Gate.Add(Gate);
        Extra?.Invoke(this);
    }

    /// <summary>A buildable object with one look per level (and a body under each look when given) and one pay spot per level.</summary>
    private T Buildable<T>(SceneObject parent, string name, Vector3? position, bool isDefault = false, int levelCount = 3, Action<SceneObject>? bodies = null)
        where T : UnlockableObjectBase, new() => Setup<T>(Child(parent, name, position ?? Vector3.Zero), isDefault, levelCount, bodies);

    /// <summary>
    /// Turns an existing object into a buildable. The object's own name is the key into Data, so
    /// names must be unique within the scene or two buildables would share one level.
    /// </summary>
    private T Setup<T>(SceneObject obj, bool isDefault = false, int levelCount = 3, Action<SceneObject>? bodies = null)
        where T : UnlockableObjectBase, new()
    {
        var name = obj.Name;
        var unlockable = obj.AddComponent<T>();
        var data = Data(name, isDefault);
        unlockable.ObjectData = data;
        unlockable.UnlockableObjectName = name;
        for (var level = 0; level < levelCount; level++)
        {
            var look = Child(obj, "Look" + level, Vector3.Zero);
            bodies?.Invoke(look);
            // Looks and pay spots are added in step, so the same index stands for the same level
            // in both lists.
            unlockable.Levels.Add(look);
            unlockable.UnlockControlBaseList.Add(PaySpotBuilder.Create(obj, "Spot" + level, new Vector3(0f, 0f, -4f)));
        }

        return unlockable;
    }

    private void WallBody(SceneObject look)
    {
        var body = Child(look, "Body", Vector3.Zero);
        body.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 1f);
        var trigger = body.AddComponent<BoxCollider>();
        // One unit deeper than the solid box on either face (1.5 against 0.5), so a zombie is
        // noticed before it touches the wall.
        trigger.Size = new Vector3(5f, 3f, 3f);
        trigger.IsTrigger = true;
        body.AddComponent<NavObstacle>().Size = new Vector3(4f, 3f, 1f);
        body.AddComponent<WallControl>();
    }

    private void GateBody(SceneObject look)
    {
        // Turned so its right axis points north, through the gap between the walls.
        var body = Child(look, "Body", Vector3.Zero);
        body.Transform.LocalRotation = Tolvane.Engine.Mathematics.Rotation.Euler(0f, -90f, 0f);
        var trigger = body.AddComponent<BoxCollider>();
        // Square in plan, so the quarter turn leaves its reach at 3 units on each side.
        trigger.Size = new Vector3(6f, 3f, 6f);
        trigger.IsTrigger = true;
        var control = body.AddComponent<GateControl>();
        control.LeftDoor = Child(body, "LeftDoor", new Vector3(-1.5f, 0f, 0f)).Transform;
        control.RightDoor = Child(body, "RightDoor", new Vector3(1.5f, 0f, 0f)).Transform;
        var obstacle = Child(body, "Obstacle", Vector3.Zero).AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(3f, 3f, 0.5f);
        // The gate is handed its obstacle and doors explicitly, whereas WallControl above is given
        // no references.
        control.NmObstacle.Add(obstacle);
    }
}

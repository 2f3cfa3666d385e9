using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>
/// The level template of map 0, the first map. World units, +Z north. The walled base (zone 0)
/// spans x and z from -16 to 16 with its gate on the north side; zone 1's outer wall group runs
/// round it from x -42 to 42 and z -32 to 46; the next-map pad waits north of that. Forest lies
/// west and north, the cotton field east, the scrap yard south-east. The car drops the survivor
/// at <see cref="LandingSpot"/>; the two tutorial trees stand just west of it.
/// </summary>
public static class Map0Level
{
    public const string Name = "Map 0";

    /// <summary>Half the side of the walled base.</summary>
    public const float BaseHalf = 16f;

    /// <summary>Where the survivor gets off the car.</summary>
    public static readonly Vector3 LandingSpot = new(0f, 0f, 8f);

    /// <summary>Where the car waits before bringing the survivor in.</summary>
    public static readonly Vector3 CarStart = new(-20f, 0f, -28f);

    /// <summary>The tutorial's first tree (<c>Index</c> 1) and second tree (<c>Index</c> 2).</summary>
    public static readonly Vector3 FirstTutorialTree = new(-20f, 0f, 8f);

    public static readonly Vector3 SecondTutorialTree = new(-20f, 0f, 15f);

    /// <summary>
    /// The buildable objects of zone 0 and where each stands; its pay spot is placed by
    /// <see cref="PaySpotOffset"/>. The lumberjack's home appears with its worker, the sawmill with
    /// the home's first build and the bed with the sawmill's.
    /// </summary>
    public static readonly (string Name, Vector3 Position)[] Buildables =
    [
        ("Bed", new Vector3(-12f, 0f, -5f)),
        ("LumberjackHome", new Vector3(-12f, 0f, 0f)),
    ];

    /// <summary>
    /// The buildable objects that appear once zone 1 is open (the factories other than the sawmill
    /// stand on their reserved spots); the junk man's home appears with its worker.
    /// </summary>
    public static readonly (string Name, Vector3 Position)[] Zone1Buildables =
    [
        ("TurretTower", new Vector3(4f, 0f, -12f)),
        ("JunkmanHome", new Vector3(12f, 0f, 4f)),
        ("GunStore", new Vector3(-11f, 0f, -12f)),
        ("Infirmary", new Vector3(-2.5f, 0f, -12.5f)),
        ("MiniGun", new Vector3(22f, 0f, 14f)),
    ];

    /// <summary>The names on the bubbles of the buildable objects.</summary>
    public static IReadOnlyDictionary<string, string> DisplayNames => BuildableLooks.DisplayNames;

    /// <summary>Spots kept for the buildings of later steps, with their centre and footprint.</summary>
    public static readonly (string Purpose, Vector3 Position, Vector2 Size)[] ReservedSpots =
    [
        ("Sawmill", new Vector3(-11f, 0f, 11f), new Vector2(5f, 4f)),
        ("IronMachine", new Vector3(-5f, 0f, 11f), new Vector2(4f, 4f)),
        ("ClothMachine", new Vector3(5f, 0f, 11f), new Vector2(4f, 4f)),
        ("AmmoMachine", new Vector3(11f, 0f, 11f), new Vector2(4f, 4f)),
        ("CottonmanHome", new Vector3(12f, 0f, -3f), new Vector2(4f, 4f)),
    ];

    /// <summary>The trash area's centre.</summary>
    public static readonly Vector3 TrashAreaPosition = new(11f, 0f, -11f);

    /// <summary>The next-map pad, north of zone 1's gate (the map transition; offered once the map is finished).</summary>
    public static readonly Vector3 NextMapPad = new(0f, 0f, 54f);

    /// <summary>Where the car that takes the player away appears, and where it drives to.</summary>
    public static readonly Vector3 PickUpCarStart = new(44f, 0f, 60f);

    public static readonly Vector3 PickUpCarEnd = new(-50f, 0f, 64f);

    /// <summary>The tutorial's area gate: a boom across the car's way in, south-west of the base.</summary>
    public static readonly Vector3 TutorialGatePosition = new(-13f, 0f, -20.6f);

    /// <summary>The pad of the locked resource cache in zone 1, north-east of the base by the outer wall (the cache stands north of it).</summary>
    public static readonly Vector3 LockedCachePad = new(36f, 0f, 22f);

    private static readonly RuntimeSlot<Dictionary<string, UnlockableObjectData>> s_data = new(() =>
        GameData.Buildables.ToDictionary(b => b.Name, GameData.ToObjectData, StringComparer.Ordinal));

    public static Prefab Template { get; } = new(Name, Build);

    /// <summary>
    /// Spots placed by hand where the rule below would put them badly: the junk man's home's spot
    /// south-west of it, so its bubble clears the cloth and ammunition machines' bubbles in front
    /// of it; the gun store's east of it (its pad stands there after), clear of the bed's; the
    /// mini-gun's east of its nest, off the base's east wall line.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Vector3> SpotOffsets = new Dictionary<string, Vector3>(StringComparer.Ordinal)
    {
        ["JunkmanHome"] = new(-4.5f, 0f, -3.5f),
        ["GunStore"] = new(4.5f, 0f, 0f),
        ["MiniGun"] = new(4.5f, 0f, 0f),
    };

    /// <summary>The pay spot's place relative to its object: toward the middle of the base.</summary>
    public static Vector3 PaySpotOffset(Vector3 objectPosition) =>
        MathF.Abs(objectPosition.X) >= MathF.Abs(objectPosition.Z)
            ? new Vector3(-MathF.Sign(objectPosition.X) * 4.5f, 0f, 0f)
            : new Vector3(0f, 0f, -MathF.Sign(objectPosition.Z) * 4.5f);

    /// <summary>The data asset of a buildable object, one per runtime (it keeps its identity across loads).</summary>
    public static UnlockableObjectData DataOf(string name) =>
        s_data.Current!.TryGetValue(name, out var data) ? data : throw new InvalidDataException($"Map 0 has no buildable named '{name}'.");

    private static SceneObject Build()
    {
        var tuning = GameData.Tuning;
        var root = new SceneObject(Name);
        var level = root.AddComponent<Level>();

        LevelPrefabs.Ground(root, new Vector3(0f, 0f, 10f), 140f, new Color(0.47f, 0.72f, 0.38f));
        Shape(root, "Base Yard", PrimitiveShape.Box, new Color(0.78f, 0.7f, 0.52f), new Vector3(2f * BaseHalf, 0.04f, 2f * BaseHalf), new Vector3(0f, 0.02f, 0f));
        Shape(root, "Road", PrimitiveShape.Box, new Color(0.72f, 0.64f, 0.48f), new Vector3(6f, 0.03f, 36f), new Vector3(0f, 0.015f, BaseHalf + 18f)).AddComponent<BareGround>();
        Child(root, "LandingSpot", LandingSpot);

        var zones = Child(root, "ZoneManager", Vector3.Zero);
        var zoneManager = zones.AddComponent<ZoneManager>();
        ZombiePrefabs.AddZoneZombies(zones, zoneManager, Name);
        var (zone0, zone1) = ZonePrefabs.AddZones(zones, zoneManager);
        var inZone1 = zone1.InZoneCreatorObj!;

        // Zone 0: the lumberjack's home, the sawmill after it and the bed after the sawmill.
        var home = BuildableObject<LumberjackHome>(zone0.SceneObject, "LumberjackHome", Position(Buildables, "LumberjackHome"));
        WorkerPrefabs.FitHome(home, level);
        var sawmill = Factory(zone0.SceneObject, "TimberFactory");
        var bed = BedObject(zone0.SceneObject, Position(Buildables, "Bed"));
        home.NextStepUnlockableBuilding = sawmill;
        sawmill.NextStepUnlockableBuilding = bed;
        zone0.UnlockableObjectList.AddRange([home, sawmill]);

        // Zone 1: the rest of the base, the junk man's home and the way to the next map.
        var tower = BuildableObject<TurretTower>(inZone1, "TurretTower", Position(Zone1Buildables, "TurretTower"));
        TurretPrefabs.FitTower(tower);
        var junkHome = BuildableObject<JunkmanHome>(inZone1, "JunkmanHome", Position(Zone1Buildables, "JunkmanHome"));
        WorkerPrefabs.FitHome(junkHome, level);
        var iron = Factory(inZone1, "IronFactory");
        var cloth = Factory(inZone1, "ClothFactory");
        var ammo = Factory(inZone1, "BulletFactory");
        iron.NextStepUnlockableBuilding = ammo;
        var gunStore = BuildableObject<GunStoreArea>(inZone1, "GunStore", Position(Zone1Buildables, "GunStore"));
        PadPrefabs.StorePad<GunStoreInteraction>(gunStore, SpotOffsets["GunStore"]);
        var infirmary = BuildableObject<MedicStore>(inZone1, "Infirmary", Position(Zone1Buildables, "Infirmary"));
        PadPrefabs.StorePad<MedicStoreInteraction>(infirmary, PaySpotOffset(infirmary.Transform.Position));
        var miniGun = BuildableObject<MiniGunBuilding>(inZone1, "MiniGun", Position(Zone1Buildables, "MiniGun"));
        MiniGunPrefabs.FitGun(miniGun);
        zone1.UnlockableObjectList.AddRange([junkHome, tower, iron, cloth, ammo, gunStore, infirmary, miniGun]);
        level.MapTransition = Transition(inZone1);

        level.LockAdAreaControl = AdPrefabs.LockedCache(inZone1, LockedCachePad);

        Walls(root);
        Forests(root, tuning);
        CottonField(root, tuning.Cuttables.Cotton);
        ScrapYard(root, tuning.Cuttables.Scrap);
        TrashPit(root, "TrashArea", TrashAreaPosition);

        zones.GetComponent<WallGroups>()!.TrashArea = GameObjectOf(root, "TrashArea");
        var reserved = Child(root, "Reserved Spots", Vector3.Zero);
        foreach (var (purpose, position, size) in ReservedSpots.Where(s => !FactoryPrefabs.Factories.Any(f => f.Spot == s.Purpose)))
        {
            Reserved(reserved, purpose, position, size);
        }

        level.Car = Car(root);
        TutorialGate(root);
        GroundDecor.Scatter(root);
        return root;
    }

    /// <summary>Zone 0's four sides with the gate gap on the north side, and zone 1's outer wall group.</summary>
    private static void Walls(SceneObject root)
    {
        var inner = Child(root, "Zone0 Walls", Vector3.Zero);
        var h = BaseHalf;
        WallSpot(inner, "WallSpot West", new Vector3(-h, 0f, -h), new Vector3(-h, 0f, h), WallSpotColor);
        WallSpot(inner, "WallSpot East", new Vector3(h, 0f, -h), new Vector3(h, 0f, h), WallSpotColor);
        WallSpot(inner, "WallSpot South", new Vector3(-h, 0f, -h), new Vector3(h, 0f, -h), WallSpotColor);
        WallSpot(inner, "WallSpot NorthWest", new Vector3(-h, 0f, h), new Vector3(-3f, 0f, h), WallSpotColor);
        WallSpot(inner, "WallSpot NorthEast", new Vector3(3f, 0f, h), new Vector3(h, 0f, h), WallSpotColor);
        WallSpot(inner, "GateSpot", new Vector3(-3f, 0f, h), new Vector3(3f, 0f, h), new Color(0.85f, 0.6f, 0.3f));

        var outer = Child(root, "Zone1 OuterWallGroup", Vector3.Zero);
        var dark = new Color(0.5f, 0.48f, 0.46f);
        WallSpot(outer, "OuterSpot West", new Vector3(-42f, 0f, -32f), new Vector3(-42f, 0f, 46f), dark);
        WallSpot(outer, "OuterSpot East", new Vector3(42f, 0f, -32f), new Vector3(42f, 0f, 46f), dark);
        WallSpot(outer, "OuterSpot South", new Vector3(-42f, 0f, -32f), new Vector3(42f, 0f, -32f), dark);
        WallSpot(outer, "OuterSpot NorthWest", new Vector3(-42f, 0f, 46f), new Vector3(-3f, 0f, 46f), dark);
        WallSpot(outer, "OuterSpot NorthEast", new Vector3(3f, 0f, 46f), new Vector3(42f, 0f, 46f), dark);
        WallSpot(outer, "OuterGateSpot", new Vector3(-3f, 0f, 46f), new Vector3(3f, 0f, 46f), new Color(0.85f, 0.6f, 0.3f));
    }

    /// <summary>The west forest (with the two tutorial trees at its edge) and the north forest either side of the road.</summary>
    private static void Forests(SceneObject root, TuningRecord tuning)
    {
        var tree = tuning.Cuttables.Tree;
        var west = Child(root, "Forest West", Vector3.Zero);
        Tree(west, "Tree Tutorial 1", FirstTutorialTree, index: 1, tree);
        Tree(west, "Tree Tutorial 2", SecondTutorialTree, index: 2, tree);
        var n = 0;
        for (var x = -25f; x >= -37f; x -= 5.5f)
        {
            for (var z = -24f; z <= 26f; z += 5.5f)
            {
                Tree(west, "Tree W" + n, new Vector3(x + LevelPrefabs.Jitter(n, 1.2f), 0f, z + LevelPrefabs.Jitter(n + 7, 1.2f)), index: 0, tree, 0.9f + (0.2f * LevelPrefabs.Unit(n)));
                n++;
            }
        }

        var north = Child(root, "Forest North", Vector3.Zero);
        n = 0;
        for (var z = 22f; z <= 38f; z += 5.5f)
        {
            for (var x = -34f; x <= 34f; x += 5.5f)
            {
                if (MathF.Abs(x) < 6f || (x > 18f && z < 28f))
                {
                    continue;
                }

                Tree(north, "Tree N" + n, new Vector3(x + LevelPrefabs.Jitter(n + 3, 1.2f), 0f, z + LevelPrefabs.Jitter(n + 11, 1.2f)), index: 0, tree, 0.9f + (0.2f * LevelPrefabs.Unit(n + 5)));
                n++;
            }
        }
    }

    private static void CottonField(SceneObject root, CuttableTuning tuning)
    {
        var field = Child(root, "Cotton Field", Vector3.Zero);
        Shape(field, "Soil", PrimitiveShape.Box, new Color(0.55f, 0.4f, 0.28f), new Vector3(14f, 0.05f, 16f), new Vector3(28f, 0.025f, 3f));
        var n = 0;
        for (var x = 23f; x <= 33f; x += 3.4f)
        {
            for (var z = -3f; z <= 9f; z += 3f)
            {
                CottonBush(field, "Cotton " + n, new Vector3(x, 0f, z), tuning);
                n++;
            }
        }
    }

    private static void ScrapYard(SceneObject root, CuttableTuning tuning)
    {
        var yard = Child(root, "Scrap Yard", Vector3.Zero);
        Vector3[] piles = [new(21f, 0f, -15f), new(27f, 0f, -19f), new(21f, 0f, -23f), new(30f, 0f, -12f), new(33f, 0f, -24f)];
        for (var i = 0; i < piles.Length; i++)
        {
            ScrapPile(yard, "Scrap " + i, piles[i], tuning);
        }
    }

    /// <summary>A buildable object of map 0 with one look and one pay spot per level, the spot toward the middle of the base unless placed by hand.</summary>
    private static T BuildableObject<T>(SceneObject parent, string name, Vector3 position)
        where T : UnlockableObjectBase, new() =>
        LevelPrefabs.Buildable<T>(parent, name, position, DataOf(name), DisplayNames[name], name, SpotOffsets.GetValueOrDefault(name, PaySpotOffset(position)));

    private static Bed BedObject(SceneObject parent, Vector3 position) =>
        LevelPrefabs.Bed(parent, "Bed", position, DataOf("Bed"), DisplayNames["Bed"], PaySpotOffset(position));

    private static UnlockableObjectBase Factory(SceneObject parent, string name)
    {
        var factory = FactoryPrefabs.Factories.First(f => f.Name == name);
        var spot = Array.Find(ReservedSpots, s => s.Purpose == factory.Spot).Position;
        return FactoryPrefabs.Build(parent, factory, DataOf(factory.Name), spot, FactoryPrefabs.PaySpotOffset);
    }

    private static MapTransition Transition(SceneObject parent) =>
        LevelPrefabs.Transition(parent, NextMapPad, DataOf("NextMapPad"), DisplayNames["NextMapPad"], PickUpCarStart, -90f, PickUpCarEnd);

    /// <summary>The tutorial's area gate: a red and white boom on two posts across the car's way in; no obstacle.</summary>
    private static void TutorialGate(SceneObject root)
    {
        var gate = Child(root, "TutorialAreaGate", TutorialGatePosition);
        // Its forward points out, toward the car's start: the car leaving has the gate behind it.
        gate.Transform.Rotation = Engine.Mathematics.Rotation.LookRotation(Vector3.Normalize(CarStart - TutorialGatePosition), Vector3.UnitY);
        Shape(gate, "PostLeft", PrimitiveShape.Box, new Color(0.3f, 0.3f, 0.32f), new Vector3(0.3f, 1.4f, 0.3f), new Vector3(-3f, 0.7f, 0f));
        Shape(gate, "PostRight", PrimitiveShape.Box, new Color(0.3f, 0.3f, 0.32f), new Vector3(0.3f, 1.4f, 0.3f), new Vector3(3f, 0.7f, 0f));
        for (var i = 0; i < 6; i++)
        {
            Shape(gate, "Boom", PrimitiveShape.Box, i % 2 == 0 ? new Color(0.9f, 0.15f, 0.12f) : new Color(0.95f, 0.95f, 0.95f), new Vector3(1f, 0.25f, 0.2f), new Vector3(-2.5f + i, 1.2f, 0f));
        }

        gate.AddComponent<TutorialAreaGate>();
    }

    private static Vector3 Position((string Name, Vector3 Position)[] list, string name) => Array.Find(list, b => b.Name == name).Position;

    private static SceneObject GameObjectOf(SceneObject root, string name) => root.Transform.Find(name)!.SceneObject;

    private static EscapeCar Car(SceneObject root) => LevelPrefabs.Car(root, CarStart, new Color(0.85f, 0.22f, 0.18f));
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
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

    /// <summary>The buildable objects and where each stands; its pay spot is placed by <see cref="PaySpotOffset"/>.</summary>
    public static readonly (string Name, Vector3 Position)[] Buildables =
    [
        ("Bed", new Vector3(-12f, 0f, -5f)),
        ("LumberjackHome", new Vector3(-12f, 0f, 0f)),
        ("TurretTower", new Vector3(4f, 0f, -12f)),
    ];

    /// <summary>The names on the bubbles of the buildable objects.</summary>
    public static readonly IReadOnlyDictionary<string, string> DisplayNames = new Dictionary<string, string>
    {
        ["Bed"] = "床",
        ["LumberjackHome"] = "伐木工小屋",
        ["TurretTower"] = "炮塔",
    };

    /// <summary>Spots kept for the buildings of later steps, with their centre and footprint.</summary>
    public static readonly (string Purpose, Vector3 Position, Vector2 Size)[] ReservedSpots =
    [
        ("Sawmill", new Vector3(-11f, 0f, 11f), new Vector2(5f, 4f)),
        ("IronMachine", new Vector3(-5f, 0f, 11f), new Vector2(4f, 4f)),
        ("ClothMachine", new Vector3(5f, 0f, 11f), new Vector2(4f, 4f)),
        ("AmmoMachine", new Vector3(11f, 0f, 11f), new Vector2(4f, 4f)),
        ("JunkmanHome", new Vector3(12f, 0f, 4f), new Vector2(4f, 4f)),
        ("CottonmanHome", new Vector3(12f, 0f, -3f), new Vector2(4f, 4f)),
        ("GunStore", new Vector3(-10f, 0f, -12f), new Vector2(5f, 4f)),
        ("Infirmary", new Vector3(-3f, 0f, -12f), new Vector2(5f, 4f)),
    ];

    /// <summary>The trash area's centre.</summary>
    public static readonly Vector3 TrashAreaPosition = new(11f, 0f, -11f);

    /// <summary>The pad of the locked resource cache, east of the base in zone 1 (the cache stands north of it).</summary>
    public static readonly Vector3 LockedCachePad = new(30f, 0f, 14f);

    /// <summary>The next-map pad, north of zone 1.</summary>
    public static readonly Vector3 NextMapPad = new(0f, 0f, 52f);

    private static readonly RuntimeLocal<Dictionary<string, UnlockableObjectData>> s_data = new(() =>
        GameData.Buildables.ToDictionary(b => b.Name, GameData.ToObjectData, StringComparer.Ordinal));

    public static Prefab Template { get; } = new(Name, Build);

    /// <summary>The pay spot's place relative to its object: toward the middle of the base.</summary>
    public static Vector3 PaySpotOffset(Vector3 objectPosition) =>
        MathF.Abs(objectPosition.X) >= MathF.Abs(objectPosition.Z)
            ? new Vector3(-MathF.Sign(objectPosition.X) * 4.5f, 0f, 0f)
            : new Vector3(0f, 0f, -MathF.Sign(objectPosition.Z) * 4.5f);

    /// <summary>The data asset of a buildable object, one per runtime (it keeps its identity across loads).</summary>
    public static UnlockableObjectData DataOf(string name) =>
        s_data.Value!.TryGetValue(name, out var data) ? data : throw new InvalidDataException($"Map 0 has no buildable named '{name}'.");

    private static SceneObject Build()
    {
        var tuning = GameData.Tuning;
        var root = new SceneObject(Name);
        var level = root.AddComponent<Level>();

        var ground = Child(root, "Ground", new Vector3(0f, 0f, 10f));
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Shape = PrimitiveShape.Plane;
        groundRenderer.Size = new Vector3(140f, 1f, 140f);
        groundRenderer.Color = new Color(0.47f, 0.72f, 0.38f);
        ground.AddComponent<NavSurface>().Size = new Vector3(140f, 0f, 140f);
        Shape(root, "Base Yard", PrimitiveShape.Box, new Color(0.78f, 0.7f, 0.52f), new Vector3(2f * BaseHalf, 0.04f, 2f * BaseHalf), new Vector3(0f, 0.02f, 0f));
        Shape(root, "Road", PrimitiveShape.Box, new Color(0.72f, 0.64f, 0.48f), new Vector3(6f, 0.03f, 36f), new Vector3(0f, 0.015f, BaseHalf + 18f));
        Child(root, "LandingSpot", LandingSpot);

        var zones = Child(root, "ZoneManager", Vector3.Zero);
        var zoneManager = zones.AddComponent<ZoneManager>();
        ZombiePrefabs.AddZoneZombies(zones, zoneManager);
        ZonePrefabs.AddZones(zones, zoneManager);
        foreach (var (name, position) in Buildables)
        {
            WorkerPrefabs.FitHome(BuildableObject(zones, name, position), level);
        }

        foreach (var factory in FactoryPrefabs.Factories)
        {
            var spot = Array.Find(ReservedSpots, s => s.Purpose == factory.Spot).Position;
            FactoryPrefabs.Build(zones, factory, DataOf(factory.Name), spot, FactoryPrefabs.PaySpotOffset);
        }

        var transitionObject = Child(zones, "MapTransition", NextMapPad);
        var area = Child(transitionObject, "TransitionArea", Vector3.Zero);
        Shape(area, "Pad", PrimitiveShape.Cylinder, new Color(0.95f, 0.8f, 0.2f), new Vector3(6f, 0.1f, 6f), new Vector3(0f, 0.05f, 0f));
        Shape(area, "Arrow", PrimitiveShape.Cone, new Color(1f, 0.6f, 0.15f), new Vector3(1.2f, 1.5f, 1.2f), new Vector3(0f, 1.5f, 0f));
        area.SetActive(false);
        var transition = transitionObject.AddComponent<MapTransition>();
        transition.TransitionArea = area;
        level.MapTransition = transition;
        Reserved(transitionObject, "NextMapPad", Vector3.Zero, new Vector2(6f, 6f));

        level.LockAdAreaControl = AdPrefabs.LockedCache(ZoneObjects(zoneManager.ZoneList[1]), LockedCachePad);

        Walls(root);
        Forests(root, tuning);
        CottonField(root, tuning.Cuttables.Cotton);
        ScrapYard(root, tuning.Cuttables.Scrap);
        TrashPit(root, "TrashArea", TrashAreaPosition);
        GroundDecor.Scatter(root);

        var reserved = Child(root, "Reserved Spots", Vector3.Zero);
        foreach (var (purpose, position, size) in ReservedSpots.Where(s => !FactoryPrefabs.Factories.Any(f => f.Spot == s.Purpose)))
        {
            Reserved(reserved, purpose, position, size);
        }

        level.Car = Car(root);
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
                Tree(west, "Tree W" + n, new Vector3(x + Jitter(n, 1.2f), 0f, z + Jitter(n + 7, 1.2f)), index: 0, tree, 0.9f + (0.2f * Unit(n)));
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

                Tree(north, "Tree N" + n, new Vector3(x + Jitter(n + 3, 1.2f), 0f, z + Jitter(n + 11, 1.2f)), index: 0, tree, 0.9f + (0.2f * Unit(n + 5)));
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

    /// <summary>A buildable object with one look and one pay spot per level; locked objects show no look until paid.</summary>
    private static UnlockableObjectBase BuildableObject(SceneObject parent, string name, Vector3 position)
    {
        var obj = Child(parent, name, position);
        var unlockable = obj.AddComponent<UnlockableObjectBase>();
        var data = DataOf(name);
        unlockable.ObjectData = data;
        unlockable.UnlockableObjectName = DisplayNames[name];
        var looks = BuildableLooks.For(name);
        for (var level = 0; level < data.UnlockLevelsPriceLists.Count; level++)
        {
            var look = looks(obj, level);
            look.SetActive(false);
            unlockable.Levels.Add(look);
            unlockable.UnlockControlBaseList.Add(PaySpotBuilder.Create(obj, "PaySpot" + level, PaySpotOffset(position)));
        }

        return unlockable;
    }

    /// <summary>The objects that appear once <paramref name="zone"/> is reached (made here when the zone has none yet).</summary>
    private static SceneObject ZoneObjects(Zone zone)
    {
        if (zone.InZoneCreatorObj is null)
        {
            var objects = Child(zone.SceneObject, "Zone" + zone.Index + " Objects", Vector3.Zero);
            objects.SetActive(false);
            zone.InZoneCreatorObj = objects;
        }

        return zone.InZoneCreatorObj;
    }

    private static EscapeCar Car(SceneObject root)
    {
        var carObject = Child(root, "Escape Car", CarStart);
        var body = carObject.AddComponent<MeshRenderer>();
        body.Size = new Vector3(2.2f, 1.2f, 4.2f);
        body.Offset = new Vector3(0f, 0.9f, 0f);
        body.Color = new Color(0.85f, 0.22f, 0.18f);
        body.CastsShadowBlob = true;
        Shape(carObject, "Cabin", PrimitiveShape.Box, new Color(0.75f, 0.85f, 0.95f), new Vector3(1.9f, 0.8f, 1.8f), new Vector3(0f, 1.9f, 0.4f));
        foreach (var (x, z) in new[] { (-1.1f, -1.3f), (1.1f, -1.3f), (-1.1f, 1.3f), (1.1f, 1.3f) })
        {
            var wheel = Shape(carObject, "Wheel", PrimitiveShape.Cylinder, new Color(0.15f, 0.15f, 0.17f), new Vector3(0.8f, 0.3f, 0.8f), new Vector3(x, 0.4f, z));
            wheel.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 0f, 90f);
        }

        var seat = Child(carObject, "PlayerTransformTarget", new Vector3(0f, 1.2f, -0.5f));
        var car = carObject.AddComponent<EscapeCar>();
        car.PlayerTransformTarget = seat.Transform;
        return car;
    }

    /// <summary>A fixed pseudo-random offset in [-size, size], so the forest looks the same on every start.</summary>
    private static float Jitter(int n, float size) => ((Unit(n) * 2f) - 1f) * size;

    private static float Unit(int n)
    {
        var h = (uint)n * 2654435761u;
        h ^= h >> 15;
        return (h % 1000u) / 999f;
    }
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>The kinds of building a later map is made of; a building's saved name is the map's prefix and its kind.</summary>
public enum BuildingKind
{
    Bed,
    LumberjackHome,
    JunkmanHome,
    CottonmanHome,
    TimberFactory,
    IronFactory,
    ClothFactory,
    BulletFactory,
    TurretTower,
    GunStore,
    Infirmary,
    MiniGun,
}

/// <summary>
/// A building of a later map: its kind, the zone it belongs to, where it stands (world units), the
/// side its pay spot stands on, and the helper worker whose building it is (the nurse of an
/// infirmary, the gunner of a gun store; a home's worker is its own).
/// </summary>
public sealed record BuildingPlan(BuildingKind Kind, int Zone, Vector3 Position, WallSide Spot = WallSide.South, NarrativeType? Worker = null);

/// <summary>
/// A zone of a later map: the fenced rectangle, the gate's side and the middle of its gap along that
/// side, where the opener waits (outside the fence of the zone before), and the helper worker the
/// finished fence recruits. Its zombies and their spawn points are in Data/waves.json.
/// </summary>
public sealed record ZonePlan(Vector3 Min, Vector3 Max, WallSide GateSide, float GateAt, Vector3 OpenerPosition, NarrativeType Worker);

/// <summary>
/// The layout of a later map; its prices and what comes at its zones are in its data file
/// (<see cref="File"/>). <see cref="Scenery"/> adds what the map grows and how it looks (trees,
/// fields, yards, decoration) once zones and buildings stand.
/// </summary>
public sealed record MapPlan
{
    /// <summary>The map index the template is for.</summary>
    public required int Index { get; init; }

    /// <summary>The template's name ("Map 1").</summary>
    public required string Name { get; init; }

    /// <summary>Start of every saved name of the map ("Map1").</summary>
    public required string Prefix { get; init; }

    /// <summary>The data file ("map1.json").</summary>
    public required string File { get; init; }

    public required Color GroundColor { get; init; }

    public required Vector3 GroundCentre { get; init; }

    public required float GroundSize { get; init; }

    /// <summary>The packed ground of the base (zone 0).</summary>
    public required Color YardColor { get; init; }

    /// <summary>The zones in zone order; zone 0 is the base, each later one fences the one before.</summary>
    public required IReadOnlyList<ZonePlan> Zones { get; init; }

    public required IReadOnlyList<BuildingPlan> Buildings { get; init; }

    /// <summary>Where the car waits before it brings the survivor in.</summary>
    public required Vector3 CarStart { get; init; }

    public required Color CarColor { get; init; }

    /// <summary>The next-map pad, outside the last zone's gate.</summary>
    public required Vector3 NextMapPad { get; init; }

    /// <summary>Where the car that takes the survivor away appears, which way it faces (degrees about world up), and where it drives to.</summary>
    public required Vector3 PickUpCarStart { get; init; }

    public required float PickUpCarYaw { get; init; }

    public required Vector3 PickUpCarEnd { get; init; }

    public required Vector3 TrashArea { get; init; }

    /// <summary>The walls' bubble name.</summary>
    public required string WallName { get; init; }

    /// <summary>The spawn points of the worker kinds that call for help on this map.</summary>
    public IReadOnlyList<(NarrativeType Type, Vector3 Position)> WorkerPoints { get; init; } = [];

    /// <summary>
    /// The locked resource caches (at most two, the level's first and second), each by its pad's
    /// world point and the kind it is filled with; a cache stands with the zone its pad lies in.
    /// </summary>
    public IReadOnlyList<(Vector3 Pad, CollectableObjectType Kind)> Caches { get; init; } = [];

    /// <summary>The wall-upgrade pads' world points; a pad stands with the zone it lies in.</summary>
    public IReadOnlyList<Vector3> WallUpgradePads { get; init; } = [];

    public required Action<SceneObject, TuningRecord> Scenery { get; init; }

    /// <summary>The ground decoration, strewn once everything else stands so it keeps clear of it.</summary>
    public DecorStyle? Decor { get; init; }

    /// <summary>The saved name of a building of the map.</summary>
    public string NameOf(BuildingKind kind) => Prefix + kind;

    public string NextMapPadName => Prefix + "NextMapPad";

    /// <summary>Every buildable object the map's file must price: the buildings and the next-map pad.</summary>
    public IEnumerable<string> BuildableNames => Buildings.Select(b => NameOf(b.Kind)).Append(NextMapPadName);
}

/// <summary>
/// Builds a later map from its <see cref="MapPlan"/> and its data file: the ground and the base's
/// yard, the zones with their fences, openers, spawn points and enemy rows, every building in its
/// zone, the way to the next map in the last zone, the resource caches and wall-upgrade pads, the
/// trash area, the car, and the map's scenery.
/// A worker's building stays hidden until its worker reaches it, so it can never be paid before
/// there is a worker to move in.
/// </summary>
public static class LaterMaps
{
    /// <summary>The template of <paramref name="plan"/>.</summary>
    public static Prefab Template(MapPlan plan) => new(plan.Name, () => Build(plan));

    /// <summary>The data assets of <paramref name="plan"/>'s buildable objects by name, made once per runtime (they keep their identity across loads).</summary>
    public static UnlockableObjectData DataOf(MapPlan plan, string name)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var all = s_data.Current!;
        if (!all.TryGetValue(name, out var data))
        {
            var record = GameData.Map(plan).Buildables.FirstOrDefault(b => b.Name == name)
                ?? throw new InvalidDataException($"{plan.File} has no buildable named '{name}'.");
            data = GameData.ToObjectData(record, WorkerOf(plan.Buildings.FirstOrDefault(b => plan.NameOf(b.Kind) == name)));
            all[name] = data;
        }

        return data;
    }

    private static readonly RuntimeSlot<Dictionary<string, UnlockableObjectData>> s_data = new(() => new Dictionary<string, UnlockableObjectData>(StringComparer.Ordinal));

    /// <summary>The worker whose building <paramref name="building"/> is, or null.</summary>
    public static NarrativeData? WorkerOf(BuildingPlan? building) => building switch
    {
        null => null,
        { Worker: NarrativeType.Nurse } => WorkerPrefabs.NurseData,
        { Worker: NarrativeType.Gunner } => WorkerPrefabs.GunnerData,
        _ => WorkerPrefabs.DataForHome(building.Kind.ToString()),
    };

    /// <summary>Where a pay spot stands from its building: 4.5 units toward <paramref name="side"/> (4.2 south for a factory).</summary>
    public static Vector3 SpotOffset(BuildingKind kind, WallSide side) => kind is BuildingKind.TimberFactory or BuildingKind.IronFactory or BuildingKind.ClothFactory or BuildingKind.BulletFactory
        ? FactoryPrefabs.PaySpotOffset
        : side switch
        {
            WallSide.North => new Vector3(0f, 0f, 4.5f),
            WallSide.East => new Vector3(4.5f, 0f, 0f),
            WallSide.West => new Vector3(-4.5f, 0f, 0f),
            _ => new Vector3(0f, 0f, -4.5f),
        };

    private static SceneObject Build(MapPlan plan)
    {
        var tuning = GameData.Tuning;
        var record = GameData.Map(plan);
        var root = new SceneObject(plan.Name);
        var level = root.AddComponent<Level>();
        level.LevelID = plan.Index;

        LevelPrefabs.Ground(root, plan.GroundCentre, plan.GroundSize, plan.GroundColor);
        var basePlan = plan.Zones[0];
        Shape(root, "Base Yard", PrimitiveShape.Box, plan.YardColor, new Vector3(basePlan.Max.X - basePlan.Min.X, 0.04f, basePlan.Max.Z - basePlan.Min.Z), ((basePlan.Min + basePlan.Max) / 2f) + new Vector3(0f, 0.02f, 0f));
        Child(root, "LandingSpot", Map0Level.LandingSpot);

        var zonesObject = Child(root, "ZoneManager", Vector3.Zero);
        var manager = zonesObject.AddComponent<ZoneManager>();
        ZombiePrefabs.AddZoneZombies(zonesObject, manager, plan.Name);
        var groups = zonesObject.AddComponent<WallGroups>();
        var zones = new List<Zone>();
        for (var i = 0; i < plan.Zones.Count; i++)
        {
            var z = plan.Zones[i];
            var prices = record.Zones[i];
            zones.Add(ZonePrefabs.AddZone(zonesObject, manager, groups, new ZoneFence(
                i,
                $"{plan.Prefix}Zone{i}Opener",
                z.OpenerPosition,
                i == 0 ? [(CollectableObjectType.Log, 1)] : Tuples(prices.Opener!),
                z.Min,
                z.Max,
                z.GateSide,
                z.GateAt,
                $"{plan.Prefix}Wall{i}",
                plan.WallName,
                z.Worker,
                [.. prices.Walls!.Select(Tuples)],
                [.. prices.Gate!.Select(Tuples)])));
        }

        foreach (var building in plan.Buildings)
        {
            var zone = zones[building.Zone];
            var unlockable = Building(plan, building, ZoneObjects(zone));
            WorkerPrefabs.FitHome(unlockable, level);
            if (unlockable.ObjectData!.NarrativeData is not null)
            {
                unlockable.SceneObject.SetActive(false);
            }

            zone.UnlockableObjectList.Add(unlockable);
        }

        level.MapTransition = LevelPrefabs.Transition(
            ZoneObjects(zones[^1]), plan.NextMapPad, DataOf(plan, plan.NextMapPadName), BuildableLooks.DisplayNames["NextMapPad"], plan.PickUpCarStart, plan.PickUpCarYaw, plan.PickUpCarEnd);

        plan.Scenery(root, tuning);
        TrashPit(root, "TrashArea", plan.TrashArea);
        groups.TrashArea = root.Transform.Find("TrashArea")!.SceneObject;
        var caches = plan.Caches.Select(c =>
        {
            var cache = AdPrefabs.LockedCache(ZoneObjects(zones[ZoneOf(plan, c.Pad)]), c.Pad);
            cache.CollectableObjectType = c.Kind;
            return cache;
        }).ToList();
        level.LockAdAreaControl = caches.ElementAtOrDefault(0);
        level.LockAdAreaControl2 = caches.ElementAtOrDefault(1);
        foreach (var pad in plan.WallUpgradePads)
        {
            AdPrefabs.UpgradeWallPad(ZoneObjects(zones[ZoneOf(plan, pad)]), pad);
        }

        if (plan.WorkerPoints.Count > 0)
        {
            WorkerPrefabs.AddLevelSpawnPoints(root, plan.WorkerPoints);
        }

        level.Car = LevelPrefabs.Car(root, plan.CarStart, plan.CarColor);
        if (plan.Decor is { } decor)
        {
            GroundDecor.Scatter(root, decor);
        }

        return root;
    }

    /// <summary>The first zone whose fence holds <paramref name="point"/>; the last zone for a point outside every fence.</summary>
    public static int ZoneOf(MapPlan plan, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var index = plan.Zones.ToList().FindIndex(z => point.X >= z.Min.X && point.X <= z.Max.X && point.Z >= z.Min.Z && point.Z <= z.Max.Z);
        return index < 0 ? plan.Zones.Count - 1 : index;
    }

    /// <summary>Zone 0's objects stand under its marker; a later zone's in its in-zone objects, hidden until it is reached.</summary>
    private static SceneObject ZoneObjects(Zone zone) => zone.InZoneCreatorObj ?? zone.SceneObject;

    private static UnlockableObjectBase Building(MapPlan plan, BuildingPlan building, SceneObject parent)
    {
        var name = plan.NameOf(building.Kind);
        var data = DataOf(plan, name);
        var kind = building.Kind.ToString();
        var spot = SpotOffset(building.Kind, building.Spot);
        switch (building.Kind)
        {
            case BuildingKind.Bed:
                return LevelPrefabs.Bed(parent, name, building.Position, data, BuildableLooks.DisplayNames[kind], spot);
            case BuildingKind.TimberFactory or BuildingKind.IronFactory or BuildingKind.ClothFactory or BuildingKind.BulletFactory:
                var factory = FactoryPrefabs.Factories.First(f => f.Name == kind);
                var built = FactoryPrefabs.Build(parent, factory, data, building.Position, spot);
                built.SceneObject.Name = name;
                return built;
            case BuildingKind.GunStore:
                var gunStore = Buildable<GunStoreArea>(parent, name, building, data, spot);
                PadPrefabs.StorePad<GunStoreInteraction>(gunStore, spot);
                return gunStore;
            case BuildingKind.Infirmary:
                var infirmary = Buildable<MedicStore>(parent, name, building, data, spot);
                PadPrefabs.StorePad<MedicStoreInteraction>(infirmary, spot);
                return infirmary;
            case BuildingKind.TurretTower:
                var tower = Buildable<TurretTower>(parent, name, building, data, spot);
                TurretPrefabs.FitTower(tower);
                return tower;
            case BuildingKind.LumberjackHome:
                return Buildable<LumberjackHome>(parent, name, building, data, spot);
            case BuildingKind.JunkmanHome:
                return Buildable<JunkmanHome>(parent, name, building, data, spot);
            case BuildingKind.CottonmanHome:
                return Buildable<CottonmanHome>(parent, name, building, data, spot);
            default:
                var miniGun = Buildable<MiniGunBuilding>(parent, name, building, data, spot);
                MiniGunPrefabs.FitGun(miniGun);
                return miniGun;
        }
    }

    private static T Buildable<T>(SceneObject parent, string name, BuildingPlan building, UnlockableObjectData data, Vector3 spot)
        where T : UnlockableObjectBase, new()
    {
        var kind = building.Kind.ToString();
        return LevelPrefabs.Buildable<T>(parent, name, building.Position, data, BuildableLooks.DisplayNames[kind], kind, spot);
    }

    private static (CollectableObjectType Kind, int Amount)[] Tuples(List<PriceRecord> prices) => [.. prices.Select(p => (p.Kind, p.Amount))];
}

/// <summary>
/// Scenery builders of the later maps: groves, cotton fields and scrap heaps laid out on a grid
/// with a fixed jitter (the same on every start), and flat strips for roads and water.
/// </summary>
public static class Scenery
{
    /// <summary>
    /// Trees over x <paramref name="x0"/>..<paramref name="x1"/> and z <paramref name="z0"/>..<paramref name="z1"/>
    /// every <paramref name="spacing"/> units, skipping points <paramref name="skip"/> rejects; the
    /// crowns take one of the colour pairs of <paramref name="crowns"/> by a fixed hash. Pines
    /// (stacked cones) unless <paramref name="palms"/>.
    /// </summary>
    public static void Grove(SceneObject root, string name, (float X0, float Z0, float X1, float Z1) area, float spacing, CuttableTuning tuning, (Color Leaf, Color Dark)[] crowns, int seed, Func<float, float, bool>? skip = null, bool palms = false)
    {
        ArgumentNullException.ThrowIfNull(crowns);
        var grove = Child(root, name, Vector3.Zero);
        var n = 0;
        for (var x = area.X0; x <= area.X1 + 0.01f; x += spacing)
        {
            for (var z = area.Z0; z <= area.Z1 + 0.01f; z += spacing)
            {
                var k = seed + n;
                n++;
                var at = new Vector3(x + LevelPrefabs.Jitter(k, spacing * 0.22f), 0f, z + LevelPrefabs.Jitter(k + 7, spacing * 0.22f));
                if (skip?.Invoke(at.X, at.Z) ?? false)
                {
                    continue;
                }

                var (leaf, dark) = crowns[(int)(LevelPrefabs.Unit(k + 13) * (crowns.Length - 0.001f))];
                var scale = 0.9f + (0.2f * LevelPrefabs.Unit(k + 5));
                if (palms)
                {
                    WorldPrefabs.Palm(grove, $"Tree {name} {n}", at, index: 0, tuning, scale, leaf, dark);
                }
                else
                {
                    WorldPrefabs.Tree(grove, $"Tree {name} {n}", at, index: 0, tuning, scale, leaf, dark);
                }
            }
        }
    }

    /// <summary>Cotton bushes in rows over the area on a ploughed bed of <paramref name="soil"/>.</summary>
    public static void CottonField(SceneObject root, string name, (float X0, float Z0, float X1, float Z1) area, CuttableTuning tuning, Color soil)
    {
        var field = Child(root, name, Vector3.Zero);
        Shape(field, "Soil", PrimitiveShape.Box, soil, new Vector3(area.X1 - area.X0 + 3f, 0.05f, area.Z1 - area.Z0 + 3f), new Vector3((area.X0 + area.X1) / 2f, 0.025f, (area.Z0 + area.Z1) / 2f));
        var n = 0;
        for (var x = area.X0; x <= area.X1 + 0.01f; x += 3.4f)
        {
            for (var z = area.Z0; z <= area.Z1 + 0.01f; z += 3f)
            {
                WorldPrefabs.CottonBush(field, $"Cotton {name} {n}", new Vector3(x, 0f, z), tuning);
                n++;
            }
        }
    }

    /// <summary>Scrap heaps at the given points (world units).</summary>
    public static void ScrapHeaps(SceneObject root, string name, CuttableTuning tuning, params Vector3[] piles)
    {
        ArgumentNullException.ThrowIfNull(piles);
        var yard = Child(root, name, Vector3.Zero);
        for (var i = 0; i < piles.Length; i++)
        {
            WorldPrefabs.ScrapPile(yard, $"Scrap {name} {i}", piles[i], tuning);
        }
    }

    /// <summary>A flat strip (a road, a stream) from <paramref name="from"/> to <paramref name="to"/>, <paramref name="width"/> wide, lying <paramref name="height"/> over the ground.</summary>
    public static SceneObject Strip(SceneObject root, string name, Vector3 from, Vector3 to, float width, Color color, float height = 0.015f)
    {
        var middle = (from + to) / 2f;
        var strip = Shape(root, name, PrimitiveShape.Box, color, new Vector3(width, 2f * height, Vector3.Distance(from, to)), new Vector3(middle.X, height, middle.Z));
        strip.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI, 0f);
        strip.GetComponent<MeshRenderer>()!.CastsShadowBlob = false;
        strip.AddComponent<BareGround>();
        return strip;
    }

    /// <summary>True when (x, z) lies in any of <paramref name="areas"/>.</summary>
    public static bool InAny(float x, float z, params (float X0, float Z0, float X1, float Z1)[] areas) =>
        Array.Exists(areas, a => x >= a.X0 && x <= a.X1 && z >= a.Z0 && z <= a.Z1);
}

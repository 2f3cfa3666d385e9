using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Content.Game.WorldPrefabs;
using Rotation = Tolvane.Engine.Mathematics.Rotation;

namespace Tolvane.Content.Game;

/// <summary>
/// Map 0's zones: zone 0's opener (built from the start) holding the base's wall group, and zone 1's
/// opener north of the base holding the outer wall group. Each group has five walls and a gate on its
/// north side; every wall and gate has three levels, each a taller body with a solid collider, a
/// zombie trigger and a carving obstacle.
/// </summary>
public static class ZonePrefabs
{
    /// <summary>Where zone 1's opener waits, just north of the base's gate.</summary>
    public static readonly Vector3 Zone1OpenerPosition = new(0f, 0f, Map0Level.BaseHalf + 8f);

    /// <summary>Half the gap of a gate along its wall line.</summary>
    public const float GateHalfWidth = 3f;

    private static readonly Color[] s_wallColors = [new(0.62f, 0.5f, 0.36f), new(0.6f, 0.6f, 0.62f), new(0.42f, 0.44f, 0.5f)];

    private static readonly RuntimeSlot<Dictionary<string, UnlockableObjectData>> s_data = new(() => new Dictionary<string, UnlockableObjectData>(StringComparer.Ordinal));

    /// <summary>The data asset of a wall, gate or zone opener of map 0, one per runtime.</summary>
    public static UnlockableObjectData DataOf(string name, bool isDefault, params (CollectableObjectType Kind, int Amount)[][] levels)
    {
        var all = s_data.Current!;
        if (!all.TryGetValue(name, out var data))
        {
            data = new UnlockableObjectData
            {
                Name = name,
                AssetName = name,
                IsDefault = isDefault,
                UnlockLevelsPriceLists = [.. levels.Select(l => new PriceList { PriceInfos = [.. l.Select(p => new PriceInfo(p.Kind, p.Amount))] })],
            };
            all[name] = data;
        }

        return data;
    }

    /// <summary>The price of each wall of a zone's group by level: zone 0's base walls, zone 1's outer walls.</summary>
    private static readonly (CollectableObjectType Kind, int Amount)[][][] s_wallPrices =
    [
        [[(CollectableObjectType.Log, 10)], [(CollectableObjectType.Log, 20), (CollectableObjectType.Scrap, 10)], [(CollectableObjectType.Log, 30), (CollectableObjectType.Iron, 10)]],
        [[(CollectableObjectType.Log, 6)], [(CollectableObjectType.Log, 16), (CollectableObjectType.Scrap, 8)], [(CollectableObjectType.Log, 24), (CollectableObjectType.Iron, 8)]],
    ];

    private static readonly (CollectableObjectType Kind, int Amount)[][][] s_gatePrices =
    [
        [[(CollectableObjectType.Log, 15)], [(CollectableObjectType.Log, 20), (CollectableObjectType.Scrap, 10)], [(CollectableObjectType.Log, 30), (CollectableObjectType.Iron, 10)]],
        [[(CollectableObjectType.Log, 8)], [(CollectableObjectType.Log, 16), (CollectableObjectType.Scrap, 8)], [(CollectableObjectType.Log, 24), (CollectableObjectType.Iron, 8)]],
    ];

    /// <summary>
    /// Builds both zones of map 0 under <paramref name="zones"/> and hands their walls to the
    /// registry. Zone 1's outer wall group stands in the zone's in-zone objects, so it appears only
    /// once zone 1 is open (its finished group recruits the junk man, who must come after the zone
    /// opens).
    /// </summary>
    public static (Zone Zone0, Zone Zone1) AddZones(SceneObject zones, ZoneManager manager)
    {
        ArgumentNullException.ThrowIfNull(zones);
        ArgumentNullException.ThrowIfNull(manager);
        var groups = zones.AddComponent<WallGroups>();
        var h = Map0Level.BaseHalf;
        var zone0 = AddZone(zones, manager, groups, new ZoneFence(
            0, "Zone0Opener", Vector3.Zero, [(CollectableObjectType.Log, 1)], new Vector3(-h, 0f, -h), new Vector3(h, 0f, h),
            WallSide.North, 0f, "Wall0", "木墙", NarrativeType.Lumberjack, s_wallPrices[0], s_gatePrices[0], SpotsToward: Vector3.Zero));
        var zone1 = AddZone(zones, manager, groups, new ZoneFence(
            1, "Zone1Opener", Zone1OpenerPosition, [(CollectableObjectType.Log, 15), (CollectableObjectType.Scrap, 5)], new Vector3(-42f, 0f, -32f), new Vector3(42f, 0f, 46f),
            WallSide.North, 0f, "Wall1", "外墙", NarrativeType.JunkMan, s_wallPrices[1], s_gatePrices[1], SpotsToward: Vector3.Zero));
        return (zone0, zone1);
    }

    /// <summary>
    /// Builds one zone under <paramref name="zones"/>: its opener (zone 0's is built from the start),
    /// the zone marker with its area, and its fence of five walls and a gate, listed in
    /// <paramref name="groups"/> and on the manager. The fence of zone 0 stands under the marker; a
    /// later zone's in the zone's in-zone objects, hidden until the zone is open.
    /// </summary>
    public static Zone AddZone(SceneObject zones, ZoneManager manager, WallGroups groups, ZoneFence fence)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(groups);
        ArgumentNullException.ThrowIfNull(fence);
        var opener = Opener(zones, fence.OpenerName, fence.OpenerPosition, fence.Index == 0, fence.OpenerPrice);
        var zone = Marker(opener.SceneObject, fence.Index, fence.Min, fence.Max);
        var parent = zone.SceneObject;
        if (fence.Index > 0)
        {
            parent = Child(zone.SceneObject, $"Zone{fence.Index} Objects", Vector3.Zero);
            parent.SetActive(false);
            zone.InZoneCreatorObj = parent;
        }

        AddGroup(groups, parent, fence);
        manager.ZoneList.Add(zone);
        manager.ZoneUnlockableList.Add(opener);
        return zone;
    }

    private static ZoneUnlockable Opener(SceneObject parent, string name, Vector3 position, bool isDefault, (CollectableObjectType Kind, int Amount)[] price)
    {
        var obj = Child(parent, name, position);
        var opener = obj.AddComponent<ZoneUnlockable>();
        opener.ObjectData = DataOf(name, isDefault, price);
        opener.UnlockableObjectName = "新区域";
        var look = Shape(obj, "Look0", PrimitiveShape.Cylinder, new Color(0.95f, 0.8f, 0.2f), new Vector3(3f, 0.1f, 3f), new Vector3(0f, 0.05f, 0f));
        look.SetActive(false);
        opener.Levels.Add(look);
        // The built-in opener never shows its spot: it starts at its final level.
        opener.UnlockControlBaseList.Add(PaySpotBuilder.Create(obj, "PaySpot0", Vector3.Zero));

        return opener;
    }

    /// <summary>Height (units) of a zone's area trigger, enough for the player's and the zombies' triggers.</summary>
    public const float ZoneAreaHeight = 4f;

    /// <summary>
    /// A zone marker at the world origin with its area: a trigger tagged "Zone" over the fenced
    /// ground from <paramref name="min"/> to <paramref name="max"/> (the wall lines), shown only while
    /// the zone is the current one. Inside it the player swings the axe at the zombies that got in.
    /// </summary>
    private static Zone Marker(SceneObject parent, int index, Vector3 min, Vector3 max)
    {
        var marker = Child(parent, "Zone" + index, Vector3.Zero);
        marker.Transform.Position = Vector3.Zero;
        var zone = marker.AddComponent<Zone>();
        zone.Index = index;
        var area = Child(marker, "ZoneArea", Vector3.Zero);
        area.Transform.Position = (min + max) / 2f;
        area.Tag = AreaTag;
        area.Layer = GameLayers.ZoneArea;
        var trigger = area.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(max.X - min.X, ZoneAreaHeight, max.Z - min.Z);
        trigger.Center = new Vector3(0f, ZoneAreaHeight / 2f, 0f);
        area.SetActive(index == 0);
        zone.ZoneColliderObj = area;
        return zone;
    }

    /// <summary>The tag of a zone's area trigger, as the player's and the zombies' triggers read it.</summary>
    public const string AreaTag = "Zone";

    /// <summary>
    /// The fence: the three full sides (west, east, south, north in that order, less the gate's),
    /// then the gate's side in two halves either side of the gap, then the gate.
    /// </summary>
    private static void AddGroup(WallGroups groups, SceneObject parent, ZoneFence fence)
    {
        var bunchObject = Child(parent, fence.WallPrefix + " Group", Vector3.Zero);
        bunchObject.Transform.Position = Vector3.Zero;
        var bunch = bunchObject.AddComponent<WallBunch>();
        bunch.NarrativeType = fence.Worker;
        var data = new WallData();
        var (min, max) = (fence.Min, fence.Max);
        var sides = new List<(string Side, Vector3 From, Vector3 To)>();
        foreach (var side in new[] { WallSide.West, WallSide.East, WallSide.South, WallSide.North })
        {
            if (side != fence.GateSide)
            {
                var (from, to) = Line(side, min, max);
                sides.Add((side.ToString(), from, to));
            }
        }

        var (lineFrom, lineTo) = Line(fence.GateSide, min, max);
        var along = Vector3.Normalize(lineTo - lineFrom);
        var gapCentre = lineFrom + (along * (fence.GateAt - Vector3.Dot(lineFrom, along)));
        var isNorthSouth = fence.GateSide is WallSide.North or WallSide.South;
        var (firstHalf, secondHalf) = isNorthSouth ? ("West", "East") : ("South", "North");
        sides.Add((fence.GateSide + firstHalf, lineFrom, gapCentre - (along * GateHalfWidth)));
        sides.Add((fence.GateSide + secondHalf, gapCentre + (along * GateHalfWidth), lineTo));

        var walls = new List<Wall>();
        foreach (var (side, from, to) in sides)
        {
            var inward = fence.SpotsToward is { } toward
                ? -Vector3.Normalize(new Vector3(((from + to) / 2f).X - toward.X, 0f, ((from + to) / 2f).Z - toward.Z))
                : Inward(from, to, (min + max) / 2f);
            var wall = WallSegment(bunchObject, fence.WallPrefix + side, from, to, fence.DisplayName, fence.WallPrices, inward);
            walls.Add(wall);
            bunch.WallList.Add(wall);
            data.WallList.Add(wall);
        }

        var gate = GateAt(bunchObject, fence.WallPrefix + "Gate", gapCentre, GateYaw(fence.GateSide), fence.DisplayName, fence.GatePrices);
        gate.LeftWall = walls[^2];
        gate.RightWall = walls[^1];
        bunch.Gate = gate;
        data.WallList.Add(gate);
        groups.WallDataList.Add(data);
        groups.Gates.Add(gate);
    }

    /// <summary>A side of the rectangle from <paramref name="min"/> to <paramref name="max"/>, running toward +x or +z.</summary>
    private static (Vector3 From, Vector3 To) Line(WallSide side, Vector3 min, Vector3 max) => side switch
    {
        WallSide.West => (new Vector3(min.X, 0f, min.Z), new Vector3(min.X, 0f, max.Z)),
        WallSide.East => (new Vector3(max.X, 0f, min.Z), new Vector3(max.X, 0f, max.Z)),
        WallSide.South => (new Vector3(min.X, 0f, min.Z), new Vector3(max.X, 0f, min.Z)),
        _ => (new Vector3(min.X, 0f, max.Z), new Vector3(max.X, 0f, max.Z)),
    };

    /// <summary>The wall's normal that points into the fenced ground.</summary>
    private static Vector3 Inward(Vector3 from, Vector3 to, Vector3 centre)
    {
        var middle = (from + to) / 2f;
        var along = Vector3.Normalize(to - from);
        var normal = new Vector3(-along.Z, 0f, along.X);
        return Vector3.Dot(centre - middle, normal) >= 0f ? normal : -normal;
    }

    /// <summary>The gate's turn about world up so the doors' through axis points out of the fence.</summary>
    private static float GateYaw(WallSide side) => side switch
    {
        WallSide.East => 90f,
        WallSide.South => 180f,
        WallSide.West => -90f,
        _ => 0f,
    };

    private static Wall WallSegment(SceneObject parent, string name, Vector3 from, Vector3 to, string displayName, (CollectableObjectType Kind, int Amount)[][] prices, Vector3 inward)
    {
        var middle = (from + to) / 2f;
        var along = to - from;
        var length = along.Length();
        var obj = Child(parent, name, middle);
        obj.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
        var wall = obj.AddComponent<Wall>();
        wall.ObjectData = DataOf(name, isDefault: false, prices);
        wall.UnlockableObjectName = displayName;
        for (var level = 0; level < 3; level++)
        {
            var look = Child(obj, "Look" + level, Vector3.Zero);
            var body = Child(look, "Body", Vector3.Zero);
            var height = 1.6f + (0.8f * level);
            var thickness = 0.7f + (0.2f * level);
            var renderer = body.AddComponent<MeshRenderer>();
            renderer.Size = new Vector3(thickness, height, length);
            renderer.Offset = new Vector3(0f, height / 2f, 0f);
            renderer.Color = s_wallColors[level];
            renderer.CastsShadowBlob = true;
            var solid = body.AddComponent<BoxCollider>();
            solid.Size = new Vector3(thickness, height, length);
            solid.Center = new Vector3(0f, height / 2f, 0f);
            var trigger = body.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(thickness + 2f, height, length);
            trigger.Center = new Vector3(0f, height / 2f, 0f);
            var obstacle = body.AddComponent<NavObstacle>();
            obstacle.Size = new Vector3(thickness, height, length);
            obstacle.Center = new Vector3(0f, height / 2f, 0f);
            body.AddComponent<WallControl>();
            look.SetActive(false);
            wall.Levels.Add(look);
            var spotWorld = middle + (inward * 3f);
            wall.UnlockControlBaseList.Add(PaySpotBuilder.Create(obj, "PaySpot" + level, Vector3.Transform(spotWorld - middle, Quaternion.Inverse(obj.Transform.Rotation))));
        }

        return wall;
    }

    private static Gate GateAt(SceneObject parent, string name, Vector3 position, float yaw, string displayName, (CollectableObjectType Kind, int Amount)[][] prices)
    {
        var obj = Child(parent, name, position);
        if (yaw != 0f)
        {
            obj.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        }

        var gate = obj.AddComponent<Gate>();
        gate.ObjectData = DataOf(name, isDefault: false, prices);
        gate.UnlockableObjectName = displayName;
        for (var level = 0; level < 3; level++)
        {
            var look = Child(obj, "Look" + level, Vector3.Zero);
            // Turned so its right axis points out through the gap (north before the gate's own turn).
            var body = Child(look, "Body", Vector3.Zero);
            body.Transform.LocalRotation = Rotation.Euler(0f, -90f, 0f);
            var trigger = body.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(8f, 3f, 2f * GateHalfWidth);
            trigger.Center = new Vector3(0f, 1.5f, 0f);
            var control = body.AddComponent<GateControl>();
            var height = 1.6f + (0.8f * level);
            control.LeftDoor = Door(body, control, "LeftDoor", -GateHalfWidth, level, height);
            control.RightDoor = Door(body, control, "RightDoor", GateHalfWidth, level, height);
            look.SetActive(false);
            gate.Levels.Add(look);
            gate.UnlockControlBaseList.Add(PaySpotBuilder.Create(obj, "PaySpot" + level, new Vector3(0f, 0f, -3f)));
        }

        return gate;
    }

    /// <summary>A door leaf hinged at <paramref name="hingeZ"/> (the body's local z runs along the wall line), reaching to the middle.</summary>
    private static Transform Door(SceneObject body, GateControl control, string name, float hingeZ, int level, float height)
    {
        var hinge = Child(body, name, new Vector3(0f, 0f, hingeZ));
        var leaf = Child(hinge, "Leaf", new Vector3(0f, 0f, -hingeZ / 2f));
        var renderer = leaf.AddComponent<MeshRenderer>();
        renderer.Size = new Vector3(0.3f, height, GateHalfWidth);
        renderer.Offset = new Vector3(0f, height / 2f, 0f);
        var shade = 1f - (0.12f * level);
        renderer.Color = new Color(0.55f * shade, 0.35f * shade, 0.2f * shade);
        var obstacle = leaf.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(0.3f, height, GateHalfWidth);
        obstacle.Center = new Vector3(0f, height / 2f, 0f);
        control.NmObstacle.Add(obstacle);
        return hinge.Transform;
    }
}

/// <summary>A side of a zone's rectangular fence.</summary>
public enum WallSide
{
    North,
    East,
    South,
    West,
}

/// <summary>
/// One zone as a level lays it out: its opener (name, place, price; zone 0's is built from the
/// start), the fenced rectangle from <paramref name="Min"/> to <paramref name="Max"/> (world units),
/// the side of the gate and where along it the gap's middle lies (x on a north or south side, z on
/// an east or west one), the walls' name prefix and bubble name, the helper worker the finished
/// fence recruits and the prices by level. Pay spots stand 3 units inside each wall, toward
/// <paramref name="SpotsToward"/> when given, else square to the wall.
/// </summary>
public sealed record ZoneFence(
    int Index,
    string OpenerName,
    Vector3 OpenerPosition,
    (CollectableObjectType Kind, int Amount)[] OpenerPrice,
    Vector3 Min,
    Vector3 Max,
    WallSide GateSide,
    float GateAt,
    string WallPrefix,
    string DisplayName,
    NarrativeType Worker,
    (CollectableObjectType Kind, int Amount)[][] WallPrices,
    (CollectableObjectType Kind, int Amount)[][] GatePrices,
    Vector3? SpotsToward = null);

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

    private static readonly RuntimeLocal<Dictionary<string, UnlockableObjectData>> s_data = new(() => new Dictionary<string, UnlockableObjectData>(StringComparer.Ordinal));

    /// <summary>The data asset of a wall, gate or zone opener of map 0, one per runtime.</summary>
    public static UnlockableObjectData DataOf(string name, bool isDefault, params (CollectableObjectType Kind, int Amount)[][] levels)
    {
        var all = s_data.Value!;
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
    /// Builds both zones under <paramref name="zones"/> and hands their walls to the registry. Zone
    /// 1's outer wall group stands in the zone's in-zone objects, so it appears only once zone 1 is
    /// open (its finished group recruits the junk man, who must come after the zone opens).
    /// </summary>
    public static (Zone Zone0, Zone Zone1) AddZones(SceneObject zones, ZoneManager manager)
    {
        ArgumentNullException.ThrowIfNull(zones);
        ArgumentNullException.ThrowIfNull(manager);
        var groups = zones.AddComponent<WallGroups>();

        var h = Map0Level.BaseHalf;
        var opener0 = Opener(zones, "Zone0Opener", Vector3.Zero, isDefault: true);
        var zone0 = Marker(opener0.SceneObject, 0, new Vector3(-h, 0f, -h), new Vector3(h, 0f, h));
        AddGroup(groups, zone0, zone0.SceneObject, "Wall0", h, h, h, NarrativeType.Lumberjack, "木墙");

        var opener1 = Opener(zones, "Zone1Opener", Zone1OpenerPosition, isDefault: false);
        var zone1 = Marker(opener1.SceneObject, 1, new Vector3(-42f, 0f, -32f), new Vector3(42f, 0f, 46f));
        var inZone1 = Child(zone1.SceneObject, "Zone1 Objects", Vector3.Zero);
        inZone1.SetActive(false);
        zone1.InZoneCreatorObj = inZone1;
        AddGroup(groups, zone1, inZone1, "Wall1", 42f, 46f, 32f, NarrativeType.JunkMan, "外墙");

        manager.ZoneList.AddRange([zone0, zone1]);
        manager.ZoneUnlockableList.AddRange([opener0, opener1]);
        return (zone0, zone1);
    }

    private static ZoneUnlockable Opener(SceneObject parent, string name, Vector3 position, bool isDefault)
    {
        var obj = Child(parent, name, position);
        var opener = obj.AddComponent<ZoneUnlockable>();
        opener.ObjectData = isDefault
            ? DataOf(name, isDefault: true, [(CollectableObjectType.Log, 1)])
            : DataOf(name, isDefault: false, [(CollectableObjectType.Log, 15), (CollectableObjectType.Scrap, 5)]);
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

    /// <summary>Walls from x -west..east and z -south..north, the gate in the middle of the north side.</summary>
    private static void AddGroup(WallGroups groups, Zone zone, SceneObject parent, string prefix, float halfX, float north, float south, NarrativeType worker, string displayName)
    {
        var bunchObject = Child(parent, prefix + " Group", Vector3.Zero);
        bunchObject.Transform.Position = Vector3.Zero;
        var bunch = bunchObject.AddComponent<WallBunch>();
        bunch.NarrativeType = worker;
        var data = new WallData();
        (string Side, Vector3 From, Vector3 To)[] sides =
        [
            ("West", new(-halfX, 0f, -south), new(-halfX, 0f, north)),
            ("East", new(halfX, 0f, -south), new(halfX, 0f, north)),
            ("South", new(-halfX, 0f, -south), new(halfX, 0f, -south)),
            ("NorthWest", new(-halfX, 0f, north), new(-GateHalfWidth, 0f, north)),
            ("NorthEast", new(GateHalfWidth, 0f, north), new(halfX, 0f, north)),
        ];
        var walls = new Dictionary<string, Wall>(StringComparer.Ordinal);
        foreach (var (side, from, to) in sides)
        {
            var wall = WallSegment(bunchObject, prefix + side, from, to, displayName, s_wallPrices[zone.Index]);
            walls[side] = wall;
            bunch.WallList.Add(wall);
            data.WallList.Add(wall);
        }

        var gate = GateAt(bunchObject, prefix + "Gate", new Vector3(0f, 0f, north), displayName, s_gatePrices[zone.Index]);
        gate.LeftWall = walls["NorthWest"];
        gate.RightWall = walls["NorthEast"];
        bunch.Gate = gate;
        data.WallList.Add(gate);
        groups.WallDataList.Add(data);
        groups.Gates.Add(gate);
    }

    private static Wall WallSegment(SceneObject parent, string name, Vector3 from, Vector3 to, string displayName, (CollectableObjectType Kind, int Amount)[][] prices)
    {
        var middle = (from + to) / 2f;
        var along = to - from;
        var length = along.Length();
        var obj = Child(parent, name, middle);
        obj.Transform.Rotation = Rotation.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
        var wall = obj.AddComponent<Wall>();
        wall.ObjectData = DataOf(name, isDefault: false, prices);
        wall.UnlockableObjectName = displayName;
        var inward = -Vector3.Normalize(new Vector3(middle.X, 0f, middle.Z));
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

    private static Gate GateAt(SceneObject parent, string name, Vector3 position, string displayName, (CollectableObjectType Kind, int Amount)[][] prices)
    {
        var obj = Child(parent, name, position);
        var gate = obj.AddComponent<Gate>();
        gate.ObjectData = DataOf(name, isDefault: false, prices);
        gate.UnlockableObjectName = displayName;
        for (var level = 0; level < 3; level++)
        {
            var look = Child(obj, "Look" + level, Vector3.Zero);
            // Turned so its right axis points north, through the gap.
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

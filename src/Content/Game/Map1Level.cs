using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>
/// The level template of map 1: an autumn valley that opens eastward. World units, +Z north. The
/// base (zone 0, x -18..18, z -14..16) has its gate on the east side; zone 1 (x -26..56, z -30..30)
/// and zone 2 (x -40..96, z -44..44) fence it in turn, each gate east on the road along z 1, and
/// the next-map pad waits past the last gate. Golden grass, orange and red crowns, a stream to the
/// north. Every spawn point (Data/waves.json) lies at least 12 units inside its zone's north fence, so the base attacks
/// that come 10 units north of it start inside; it and its wave start keep 7 units off the fence
/// of the zones before (the base on zone level 0), the farthest a zombie lands from its point. Prices and what comes at each zone are in Data/map1.json.
/// </summary>
public static class Map1Level
{
    public const string Name = "Map 1";

    /// <summary>The line of the road and of every gate's gap.</summary>
    public const float RoadZ = 1f;

    private static readonly (float X0, float Z0, float X1, float Z1) s_road = (18f, RoadZ - 3.5f, 110f, RoadZ + 3.5f);

    private static readonly (Color Leaf, Color Dark)[] s_crowns =
    [
        (new Color(0.93f, 0.55f, 0.16f), new Color(0.76f, 0.26f, 0.14f)),
        (new Color(0.96f, 0.78f, 0.24f), new Color(0.86f, 0.5f, 0.14f)),
        (new Color(0.8f, 0.3f, 0.16f), new Color(0.62f, 0.2f, 0.12f)),
    ];

    /// <summary>The layout of map 1.</summary>
    public static MapPlan Plan { get; } = new()
    {
        Index = 1,
        Name = Name,
        Prefix = "Map1",
        File = "map1.json",
        GroundColor = new Color(0.7f, 0.62f, 0.33f),
        GroundCentre = new Vector3(28f, 0f, 0f),
        GroundSize = 176f,
        YardColor = new Color(0.5f, 0.47f, 0.38f),
        WallName = "木墙",
        Zones =
        [
            new ZonePlan(new Vector3(-18f, 0f, -14f), new Vector3(18f, 0f, 16f), WallSide.East, RoadZ, Vector3.Zero, NarrativeType.Lumberjack),
            new ZonePlan(new Vector3(-26f, 0f, -30f), new Vector3(56f, 0f, 30f), WallSide.East, RoadZ, new Vector3(26f, 0f, RoadZ), NarrativeType.Cottonman),
            new ZonePlan(new Vector3(-40f, 0f, -44f), new Vector3(96f, 0f, 44f), WallSide.East, RoadZ, new Vector3(64f, 0f, RoadZ), NarrativeType.Nurse),
        ],
        Buildings =
        [
            new BuildingPlan(BuildingKind.Bed, 0, new Vector3(-13f, 0f, -4f), WallSide.East),
            new BuildingPlan(BuildingKind.LumberjackHome, 0, new Vector3(11f, 0f, 10f)),
            new BuildingPlan(BuildingKind.TimberFactory, 0, new Vector3(-9f, 0f, 11f)),
            new BuildingPlan(BuildingKind.JunkmanHome, 1, new Vector3(26f, 0f, -20f), WallSide.North),
            new BuildingPlan(BuildingKind.ClothFactory, 1, new Vector3(27f, 0f, -7f)),
            new BuildingPlan(BuildingKind.IronFactory, 1, new Vector3(40f, 0f, -7f)),
            new BuildingPlan(BuildingKind.CottonmanHome, 1, new Vector3(4f, 0f, -23f), WallSide.North),
            new BuildingPlan(BuildingKind.TurretTower, 1, new Vector3(-6f, 0f, 23f)),
            new BuildingPlan(BuildingKind.GunStore, 2, new Vector3(62f, 0f, -24f), WallSide.North),
            new BuildingPlan(BuildingKind.Infirmary, 2, new Vector3(72f, 0f, 22f), Worker: NarrativeType.Nurse),
            new BuildingPlan(BuildingKind.BulletFactory, 2, new Vector3(76f, 0f, -8f)),
            new BuildingPlan(BuildingKind.MiniGun, 2, new Vector3(84f, 0f, 26f)),
        ],
        CarStart = new Vector3(0f, 0f, -24f),
        CarColor = new Color(0.2f, 0.45f, 0.75f),
        NextMapPad = new Vector3(104f, 0f, RoadZ),
        PickUpCarStart = new Vector3(104f, 0f, -34f),
        PickUpCarYaw = 0f,
        PickUpCarEnd = new Vector3(104f, 0f, 64f),
        TrashArea = new Vector3(12f, 0f, -9f),
        Caches = [(new Vector3(-14f, 0f, 22f), CollectableObjectType.Timber), (new Vector3(30f, 0f, -38f), CollectableObjectType.Iron)],
        WallUpgradePads = [new Vector3(4f, 0f, -10f), new Vector3(-22f, 0f, -6f)],
        Scenery = AddScenery,
        Decor = new DecorStyle(
            (-56f, -60f, 112f, 60f),
            [
                (-20f, -16f, 20f, 18f), s_road, (-19f, -29f, -3f, -17f), (59f, -42f, 81f, -31f), (33f, -28f, 54f, -11f),
                (85f, -21f, 95f, -1f), (99f, -4f, 109f, 6f), (-60f, 46f, 116f, 58f), (-60f, -64f, -40f, -48f),
            ],
            460,
            new Color(0.6f, 0.48f, 0.2f),
            new Color(0.8f, 0.64f, 0.3f),
            [new(0.95f, 0.5f, 0.15f), new(0.8f, 0.22f, 0.12f), new(0.98f, 0.8f, 0.25f)],
            new Color(0.58f, 0.52f, 0.46f)),
    };

    public static Prefab Template { get; } = LaterMaps.Template(Plan);

    private static void AddScenery(SceneObject root, TuningRecord tuning)
    {
        var dirt = new Color(0.6f, 0.47f, 0.3f);
        Scenery.Strip(root, "Road", new Vector3(18f, 0f, RoadZ), new Vector3(108f, 0f, RoadZ), 6f, dirt);
        var stream = new Color(0.3f, 0.55f, 0.78f);
        Scenery.Strip(root, "Stream", new Vector3(-58f, 0f, 54f), new Vector3(114f, 0f, 50f), 5f, stream, 0.03f);
        Shape(root, "Pond", PrimitiveShape.Cylinder, stream, new Vector3(18f, 0.06f, 12f), new Vector3(-50f, 0.03f, -56f)).GetComponent<MeshRenderer>()!.CastsShadowBlob = false;

        // Logs for the base: the east grove north of the road; more wood in the north forest of zone 2.
        Scenery.Grove(root, "East Grove", (25f, 10f, 50f, 27f), 5.5f, tuning.Cuttables.Tree, s_crowns, 100);
        Scenery.Grove(root, "North Forest", (-30f, 34f, 90f, 39f), 5f, tuning.Cuttables.Tree, s_crowns, 400, (x, _) => MathF.Abs(x - 28f) < 5f);

        Scenery.CottonField(root, "Cotton Field", (-16f, -27f, -6f, -20f), tuning.Cuttables.Cotton, new Color(0.5f, 0.36f, 0.24f));
        Scenery.CottonField(root, "River Cotton", (62f, -40f, 78f, -34f), tuning.Cuttables.Cotton, new Color(0.5f, 0.36f, 0.24f));
        Scenery.ScrapHeaps(root, "Scrap Yard", tuning.Cuttables.Scrap, new(36f, 0f, -19f), new(42f, 0f, -25f), new(48f, 0f, -17f), new(51f, 0f, -26f), new(45f, 0f, -14f));
        Scenery.ScrapHeaps(root, "Old Cars", tuning.Cuttables.Scrap, new(88f, 0f, -18f), new(92f, 0f, -10f), new(88f, 0f, -4f));
    }
}

/*
 * Describes the desert map as data and has LaterMaps.Template turn it into a prefab. Plan holds
 * the fences, gates, buildings, pads and decor settings, and carries AddScenery as its Scenery
 * callback, which hangs the tracks, water, palms, cotton, scrap and rocks under the root it is
 * given. Coordinates are literals repeated between Plan and AddScenery, and nothing derives one
 * from the other, so moving a gate or fence means moving the tracks, groves and rocks that go with
 * it by hand.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>
/// The level template of map 2: a desert of red rock where the way winds outward. World units,
/// +Z north. The base (zone 0, x -16..16, z -16..14) opens south; zone 1 (x -32..28, z -38..26)
/// opens west, zone 2 (x -52..44, z -54..40) north and zone 3 (x -70..62, z -70..60) east, where
/// the next-map pad waits. Sand, a clay yard, sage-green palms round an oasis, a junkyard, mesas
/// and cacti. Every spawn point (Data/waves.json) lies at least 12 units inside its zone's north fence, so the base
/// attacks that come 10 units north of it start inside, and it and its wave start keep 7 units off
/// the fence of the zones before (the base on zone level 0). Prices and what comes at each zone are in
/// Data/map2.json.
/// </summary>
public static class Map2Level
{
    public const string Name = "Map 2";

    /// <summary>
    /// Handed to all three groves in AddScenery. Static initialisers run from top to bottom, so the
    /// pairs are set before Template's initialiser runs.
    /// </summary>
    private static readonly (Color Leaf, Color Dark)[] s_crowns =
    [
        (new Color(0.5f, 0.62f, 0.3f), new Color(0.34f, 0.47f, 0.22f)),
        (new Color(0.62f, 0.66f, 0.34f), new Color(0.42f, 0.5f, 0.26f)),
    ];

    /// <summary>The layout of map 2.</summary>
    public static MapPlan Plan { get; } = new()
    {
        Index = 2,
        Name = Name,
        Prefix = "Map2",
        File = "map2.json",
        GroundColor = new Color(0.87f, 0.76f, 0.54f),
        GroundCentre = new Vector3(-4f, 0f, 0f),
        GroundSize = 170f,
        YardColor = new Color(0.78f, 0.5f, 0.36f),
        WallName = "石墙",
        Zones =
        [
            new ZonePlan(new Vector3(-16f, 0f, -16f), new Vector3(16f, 0f, 14f), WallSide.South, 4f, Vector3.Zero, NarrativeType.Lumberjack),
            new ZonePlan(new Vector3(-32f, 0f, -38f), new Vector3(28f, 0f, 26f), WallSide.West, -22f, new Vector3(4f, 0f, -24f), NarrativeType.Gunner),
            new ZonePlan(new Vector3(-52f, 0f, -54f), new Vector3(44f, 0f, 40f), WallSide.North, -36f, new Vector3(-40f, 0f, -22f), NarrativeType.Cottonman),
            new ZonePlan(new Vector3(-70f, 0f, -70f), new Vector3(62f, 0f, 60f), WallSide.East, 48f, new Vector3(-36f, 0f, 48f), NarrativeType.Nurse),
        ],
        Buildings =
        [
            new BuildingPlan(BuildingKind.Bed, 0, new Vector3(-12f, 0f, -5f), WallSide.East),
            new BuildingPlan(BuildingKind.LumberjackHome, 0, new Vector3(10f, 0f, 8f)),
            new BuildingPlan(BuildingKind.TimberFactory, 0, new Vector3(-9f, 0f, 9f)),
            new BuildingPlan(BuildingKind.JunkmanHome, 1, new Vector3(-24f, 0f, -32f), WallSide.North),
            new BuildingPlan(BuildingKind.IronFactory, 1, new Vector3(-22f, 0f, -8f)),
            new BuildingPlan(BuildingKind.CottonmanHome, 1, new Vector3(20f, 0f, -14f), WallSide.North),
            new BuildingPlan(BuildingKind.TurretTower, 1, new Vector3(-8f, 0f, -30f), WallSide.North),
            new BuildingPlan(BuildingKind.GunStore, 1, new Vector3(14f, 0f, -28f), WallSide.North, NarrativeType.Gunner),
            new BuildingPlan(BuildingKind.ClothFactory, 2, new Vector3(-42f, 0f, -12f)),
            new BuildingPlan(BuildingKind.BulletFactory, 2, new Vector3(34f, 0f, -46f)),
            new BuildingPlan(BuildingKind.Infirmary, 2, new Vector3(34f, 0f, 30f), Worker: NarrativeType.Nurse),
            new BuildingPlan(BuildingKind.MiniGun, 3, new Vector3(50f, 0f, -62f), WallSide.North),
        ],
        CarStart = new Vector3(0f, 0f, 30f),
        CarColor = new Color(0.95f, 0.72f, 0.2f),
        NextMapPad = new Vector3(70f, 0f, 48f),
        PickUpCarStart = new Vector3(70f, 0f, 78f),
        PickUpCarYaw = 180f,
        PickUpCarEnd = new Vector3(70f, 0f, -78f),
        TrashArea = new Vector3(11f, 0f, -10f),
        Caches = [(new Vector3(-8f, 0f, -48f), CollectableObjectType.Iron), (new Vector3(10f, 0f, 48f), CollectableObjectType.Cloth)],
        Scenery = AddScenery,
        Decor = new DecorStyle(
            (-84f, -80f, 76f, 78f),
            [
                (-18f, -18f, 18f, 16f), (17f, 0f, 25f, 19f), (-68f, 18f, -56f, 34f), (-50f, -52f, -34f, -34f), (30f, -19f, 42f, -9f),
                (1f, -26f, 7f, -16f), (-42f, -25f, 6f, -19f), (-42f, -22f, -34f, 50f), (-38f, 45f, 74f, 51f),
            ],
            380,
            new Color(0.66f, 0.58f, 0.3f),
            new Color(0.8f, 0.72f, 0.42f),
            [new(0.92f, 0.45f, 0.65f), new(0.65f, 0.45f, 0.85f), new(1f, 0.85f, 0.4f)],
            new Color(0.68f, 0.44f, 0.33f),
            DarkTufts: 0.25f,
            Tufts: 0.5f,
            Flowers: 0.62f),
    };

    /// <summary>
    /// Must stay below Plan: static initialisers run in textual order, so above it this call would
    /// receive null instead of the layout.
    /// </summary>
    public static Prefab Template { get; } = LaterMaps.Template(Plan);

    /// <summary>
    /// Trees, cotton and scrap take their settings from tuning.Cuttables, while the tracks, water,
    /// mesas and cacti are plain shapes sized here.
    /// </summary>
    private static void AddScenery(SceneObject root, TuningRecord tuning)
    {
        var track = new Color(0.74f, 0.6f, 0.42f);
        // The four tracks form one chain, each starting where the one before ends, so moving a
        // joint means changing two calls. This one leaves through the base's south gate, at x 4 on
        // the fence at z -16.
        Scenery.Strip(root, "Track South", new Vector3(4f, 0f, -16f), new Vector3(4f, 0f, -24f), 5f, track);
        // Crosses zone 1's west fence (x -32) at z about -22.4, close to the gate's -22, because z
        // climbs by just 2 over the 44 units.
        Scenery.Strip(root, "Track West", new Vector3(4f, 0f, -24f), new Vector3(-40f, 0f, -22f), 5f, track);
        Scenery.Strip(root, "Track North", new Vector3(-40f, 0f, -22f), new Vector3(-36f, 0f, 48f), 5f, track);
        // Follows z 48, the line of zone 3's east gate, through the fence at x 62 and ends on
        // NextMapPad at x 70.
        Scenery.Strip(root, "Track East", new Vector3(-36f, 0f, 48f), new Vector3(70f, 0f, 48f), 5f, track);
        // The footprint, x 31.5..40.5 and z -17.5..-10.5, fits inside Plan's decor rectangle
        // (-19..-9 in z, 30..42 in x), so move the two together.
        Shape(root, "Oasis", PrimitiveShape.Cylinder, new Color(0.28f, 0.6f, 0.72f), new Vector3(9f, 0.06f, 7f), new Vector3(36f, 0.03f, -14f)).GetComponent<MeshRenderer>()!.CastsShadowBlob = false;

        // Palms north of the base (the lumberjack's), round the oasis and along the far north.
        Scenery.Grove(root, "Palm Row", (-28f, 18f, 24f, 21f), 5f, tuning.Cuttables.Tree, s_crowns, 200, (x, _) => MathF.Abs(x) < 5f, palms: true);
        Scenery.Grove(root, "Oasis Palms", (34f, -34f, 44f, -20f), 5f, tuning.Cuttables.Tree, s_crowns, 500, palms: true);
        // The test is true for x between -42 and -30, the band where Track North comes up near x
        // -36, and for x between -9 and 1.
        Scenery.Grove(root, "North Palms", (-62f, 45f, 50f, 53f), 6f, tuning.Cuttables.Tree, s_crowns, 800, (x, _) => MathF.Abs(x + 36f) < 6f || MathF.Abs(x + 4f) < 5f, palms: true);

        var soil = new Color(0.6f, 0.42f, 0.28f);
        // Lies between the base's east fence (x 16) and zone 1's (x 28); the far field is in zone
        // 3, west of zone 2's fence at x -52.
        Scenery.CottonField(root, "Cotton Field", (19f, 2f, 23f, 17f), tuning.Cuttables.Cotton, soil);
        Scenery.CottonField(root, "Far Cotton", (-66f, 20f, -58f, 32f), tuning.Cuttables.Cotton, soil);
        Scenery.ScrapHeaps(root, "Wrecks", tuning.Cuttables.Scrap, new(-26f, 0f, 12f), new(-27f, 0f, -6f), new(-14f, 0f, -33f));
        // These four heaps are in zone 2, west of zone 1's fence at x -32, and inside Plan's decor
        // rectangle (-50, -52, -34, -34).
        Scenery.ScrapHeaps(root, "Junkyard", tuning.Cuttables.Scrap, new(-46f, 0f, -46f), new(-40f, 0f, -50f), new(-38f, 0f, -42f), new(-48f, 0f, -38f));

        var rock = new Color(0.72f, 0.42f, 0.3f);
        var darkRock = new Color(0.6f, 0.34f, 0.25f);
        (Vector3 At, Vector3 Size)[] mesas =
        [
            (new(-80f, 0f, -40f), new(9f, 7f, 16f)), (new(-78f, 0f, 70f), new(12f, 9f, 10f)), (new(74f, 0f, -74f), new(10f, 6f, 8f)),
            (new(76f, 0f, 10f), new(6f, 10f, 12f)), (new(20f, 0f, 78f), new(14f, 5f, 7f)), (new(-30f, 0f, -80f), new(16f, 8f, 6f)),
        ];
        // The mesas stand wholly outside zone 3's fence (x -70..62, z -70..60); At is the middle
        // of the foot, on the ground.
        for (var i = 0; i < mesas.Length; i++)
        {
            var (at, size) = mesas[i];
            Shape(root, "Mesa " + i, PrimitiveShape.Box, rock, size, at + new Vector3(0f, size.Y / 2f, 0f));
            // The cap overhangs the rock by half a unit on each side. It is centred on the top
            // face, so half its thickness is sunk in: on the 7-high mesa it reaches from y 6.6 to
            // 7.4.
            Shape(root, "Mesa Cap " + i, PrimitiveShape.Box, darkRock, size with { X = size.X + 1f, Y = 0.8f, Z = size.Z + 1f }, at + new Vector3(0f, size.Y, 0f));
        }

        var cactus = new Color(0.3f, 0.55f, 0.3f);
        for (var i = 0; i < 40; i++)
        {
            // Each axis passes its own index-based argument to Unit. A result of 0.5 on both gives
            // x -4, z -2, which the test below drops.
            var at = new Vector3(-84f + (160f * LevelPrefabs.Unit(i * 37 + 3)), 0f, -82f + (160f * LevelPrefabs.Unit(i * 53 + 11)));
            // A point is dropped when both axes are within 72 of the origin; one far axis keeps
            // it, so (-80, 10) stays. Kept cacti therefore stand outside zone 3's fence. Dropped
            // ones are not retried, so fewer than 40 can appear and their numbers can have gaps.
            if (MathF.Abs(at.X) < 72f && MathF.Abs(at.Z) < 72f)
            {
                continue;
            }

            var height = 1.6f + (1.4f * LevelPrefabs.Unit(i + 300));
            Shape(root, "Cactus " + i, PrimitiveShape.Cylinder, cactus, new Vector3(0.5f, height, 0.5f), at + new Vector3(0f, height / 2f, 0f));
            // The arm's height scales with the trunk: a trunk 2 high carries it at y 1.2.
            Shape(root, "Cactus Arm " + i, PrimitiveShape.Cylinder, cactus, new Vector3(0.3f, 0.8f, 0.3f), at + new Vector3(0.45f, height * 0.6f, 0f));
        }
    }
}

/*
 * Checks the first map's template by building it afresh in a headless runtime for each test and
 * walking the object tree, hidden objects included. Buildings are looked up by the name in their
 * ObjectData, which ties the tree to the game data and to the order in which things unlock.
 * Positions are compared on the ground plane through Flat, and looks through Signature, a text
 * made from the renderers. No frame is stepped, so the tests see the map as it is laid out.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Tests.Game;

/// <summary>Map 0's template built headless: what the first map promises is in it.</summary>
public sealed class Map0LevelTests
{
    private static SceneObject Built()
    {
        var host = new HeadlessHost();
        SceneObject? root = null;
        host.LoadScene(_ => root = EngineObject.Instantiate(Map0Level.Template));
        return root!;
    }

    /// <summary>
    /// Height is dropped and z becomes Y, so in the tests below At.Y is a position along z.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void The_tutorial_trees_stand_near_the_landing_spot_and_the_forest_covers_two_sides()
    {
        var root = Built();
        var trees = root.GetComponentsInChildren<TreeCuttable>(includeInactive: true);
        // Assert.Single with a condition demands exactly one match, so a second tree with Index 1
        // fails as surely as a missing one.
        var first = Assert.Single(trees, t => t.Index == 1);
        var second = Assert.Single(trees, t => t.Index == 2);
        Assert.True(Vector2.Distance(Flat(first.Transform.Position), Flat(Map0Level.LandingSpot)) < 25f);
        Assert.True(Vector2.Distance(Flat(second.Transform.Position), Flat(Map0Level.LandingSpot)) < 25f);
        // The two forest sides are negative x and positive z, each with a tree more than 5 units
        // beyond the base's half side.
        Assert.Contains(trees, t => t.Transform.Position.X < -Map0Level.BaseHalf - 5f);
        Assert.Contains(trees, t => t.Transform.Position.Z > Map0Level.BaseHalf + 5f);
        Assert.True(root.GetComponentsInChildren<CottonCuttable>(includeInactive: true).Count >= 6);
        Assert.True(root.GetComponentsInChildren<ScrapCuttable>(includeInactive: true).Count >= 3);
        Assert.Single(root.GetComponentsInChildren<TrashArea>(includeInactive: true));
    }

    [Fact]
    public void Every_building_of_the_map_is_there_and_the_factories_stand_on_their_spots()
    {
        var root = Built();
        var purposes = root.GetComponentsInChildren<ReservedSpot>(includeInactive: true).Select(s => s.Purpose).ToHashSet();
        // CottonmanHome is the only spot still marked as reserved in the built tree. The
        // factories' positions are read from the Map0Level.ReservedSpots table instead, which
        // lists them although their buildings now stand there.
        Assert.Equal(["CottonmanHome"], purposes);

        // ToDictionary throws on a repeated key, so two buildings with one name stop the test
        // here.
        var buildings = root.GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true).ToDictionary(u => u.ObjectData!.Name);
        foreach (var factory in FactoryPrefabs.Factories)
        {
            var spot = Array.Find(Map0Level.ReservedSpots, s => s.Purpose == factory.Spot).Position;
            Assert.Equal(spot, buildings[factory.Name].Transform.Position);
        }

        // Walls, gates and zone openers are set apart so that the list below names just the other
        // buildings. A new building of the map has to be added to that list, in ordinal order.
        var zoneParts = buildings.Values.Where(u => u is Wall or Gate or ZoneUnlockable).Select(u => u.ObjectData!.Name).ToHashSet();
        Assert.Equal(
            ["Bed", "BulletFactory", "ClothFactory", "GunStore", "Infirmary", "IronFactory", "JunkmanHome", "LumberjackHome", "MiniGun", "NextMapPad", "TimberFactory", "TurretTower"],
            buildings.Keys.Except(zoneParts).Order(StringComparer.Ordinal));
        Assert.IsType<Bed>(buildings["Bed"]);
        Assert.IsType<TurretTower>(buildings["TurretTower"]);
        Assert.IsType<GunStoreArea>(buildings["GunStore"]);
        Assert.IsType<MedicStore>(buildings["Infirmary"]);
        Assert.IsType<MiniGunBuilding>(buildings["MiniGun"]);
        Assert.IsType<MapTransitionArea>(buildings["NextMapPad"]);
        // Gates count among the twelve, since their names start with "Wall" too, as in Wall1Gate.
        Assert.Equal(2 * 6, zoneParts.Count(n => n.StartsWith("Wall", StringComparison.Ordinal)));
        Assert.Equal(["Zone0Opener", "Zone1Opener"], zoneParts.Where(n => n.StartsWith("Zone", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.NotNull(root.Transform.Find("Zone0 Walls")?.Find("GateSpot"));
        Assert.True(root.Transform.Find("Zone1 OuterWallGroup")!.ChildCount >= 4);
    }

    [Fact]
    public void The_map_unfolds_in_steps_the_sawmill_after_the_home_the_bed_after_the_sawmill_the_rest_with_zone_one()
    {
        var root = Built();
        var buildings = root.GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true).ToDictionary(u => u.ObjectData!.Name);
        Assert.Same(buildings["TimberFactory"], buildings["LumberjackHome"].NextStepUnlockableBuilding);
        Assert.Same(buildings["Bed"], buildings["TimberFactory"].NextStepUnlockableBuilding);
        Assert.Same(buildings["BulletFactory"], buildings["IronFactory"].NextStepUnlockableBuilding);
        var zones = root.GetComponentsInChildren<Zone>(includeInactive: true).OrderBy(z => z.Index).ToList();
        Assert.Equal(["LumberjackHome", "TimberFactory"], zones[0].UnlockableObjectList.Select(u => u.ObjectData!.Name));
        var inZone1 = zones[1].InZoneCreatorObj!;
        // Being inactive itself, this object hides everything below it, so the buildings checked
        // next need only be its descendants to stay away until zone 1 opens.
        Assert.False(inZone1.ActiveSelf);
        foreach (var name in new[] { "TurretTower", "JunkmanHome", "IronFactory", "ClothFactory", "BulletFactory", "GunStore", "Infirmary", "MiniGun", "NextMapPad", "Wall1West", "Wall1Gate" })
        {
            Assert.True(buildings[name].Transform.IsChildOf(inZone1.Transform), name + " appears with zone 1");
        }

        // Every worker the map's wall groups recruit has a home.
        foreach (var bunch in root.GetComponentsInChildren<WallBunch>(includeInactive: true))
        {
            Assert.Contains(buildings.Values, u => u.ObjectData!.NarrativeData?.NarrativeType == bunch.NarrativeType);
        }
    }

    /// <summary>Half the side of a pay spot's ground square, and the ground a bubble covers as the game camera sees it (two prices wide, one row high).</summary>
    private const float SpotHalf = 1.5f;
    /// <summary>
    /// These two are full sizes, unlike SpotHalf: two equal boxes overlap when their centres are
    /// closer than one whole width in x and one whole depth in z.
    /// </summary>
    private const float BubbleWidth = 4.6f;
    private const float BubbleDepth = 3.8f;

    [Fact]
    public void Every_buildings_pay_spot_lies_off_the_base_wall_line_and_its_bubble_clear_of_the_others()
    {
        var names = GameData.Buildables.Select(b => b.Name).ToHashSet();
        var spots = Built().GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true)
            .Where(u => names.Contains(u.ObjectData!.Name))
            .Select(u => (u.ObjectData!.Name, At: Flat(u.UnlockControlBaseList[0].Transform.Position)))
            .ToList();
        // Equal counts show that no buildable is missing from the map, which would otherwise go
        // unchecked below.
        Assert.Equal(names.Count, spots.Count);

        foreach (var (name, at) in spots)
        {
            // The wall line of the base: x or z at ±16, along the other from -16 to 16.
            foreach (var (across, along) in new[] { (at.X, at.Y), (at.Y, at.X) })
            {
                // A spot is on the line when it is within 2 units of 16 across and within 17.5
                // along. At (17, 3) the distance across is 1, so it fails; at (18.5, 3) it is 2.5,
                // and with the axes swapped 13, so it passes.
                var onLine = MathF.Abs(along) < 16f + SpotHalf && MathF.Abs(MathF.Abs(across) - 16f) < SpotHalf + 0.5f;
                Assert.False(onLine, $"{name}'s pay spot at {at} lies on the base's wall line");
            }
        }

        // Skip(i + 1) pairs a spot only with those after it, so no spot meets itself and each pair
        // is tested once.
        foreach (var (a, b) in spots.SelectMany((p, i) => spots.Skip(i + 1).Select(q => (p, q))))
        {
            // Both distances must be too small for an overlap: bubbles 5 units apart in x are
            // clear even at the same z.
            var overlap = MathF.Abs(a.At.X - b.At.X) < BubbleWidth && MathF.Abs(a.At.Y - b.At.Y) < BubbleDepth;
            Assert.False(overlap, $"the bubbles of {a.Name} at {a.At} and {b.Name} at {b.At} overlap");
        }
    }

    [Fact]
    public void Each_level_of_a_buildable_has_its_own_look_and_pay_spot()
    {
        var root = Built();
        foreach (var unlockable in root.GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true))
        {
            var levels = unlockable.ObjectData!.UnlockLevelsPriceLists.Count;

            // The bed keeps one look whatever its level; it raises events instead.
            Assert.Equal(unlockable is Bed ? 0 : levels, unlockable.Levels.Count);
            // The bed is no exception here: each of its levels has a price list and so needs a pay
            // spot, even though its look stays the same.
            Assert.Equal(levels, unlockable.UnlockControlBaseList.Count);
            Assert.NotNull(unlockable.GetComponentInParent<ZoneManager>(includeInactive: true));
            // Position is not part of a signature, so two levels built of the same shapes, colours
            // and sizes in other places count as one look and fail.
            var looks = unlockable.Levels.Select(Signature).ToList();
            Assert.Equal(looks.Count, looks.Distinct().Count());
        }
    }

    [Fact]
    public void Each_zone_has_an_area_tagged_zone_over_its_fenced_ground_and_only_the_first_shows_at_start()
    {
        var root = Built();
        var zones = root.GetComponentsInChildren<Zone>(includeInactive: true).OrderBy(z => z.Index).ToList();
        Assert.Equal([0, 1], zones.Select(z => z.Index));
        foreach (var zone in zones)
        {
            var area = zone.ZoneColliderObj;
            Assert.NotNull(area);
            Assert.Equal("Zone", area.Tag);
            var trigger = Assert.IsType<Tolvane.Engine.Physics.BoxCollider>(area.GetComponent<Tolvane.Engine.Physics.Collider>());
            Assert.True(trigger.IsTrigger);
            // Only zone 0's area may be active at the start; the area of zone 1 has to wait,
            // although its object is already in the tree.
            Assert.Equal(zone.Index == 0, area.ActiveSelf);

            // Every wall of the zone's group stands on the area's edge or inside it.
            var centre = area.Transform.Position;
            foreach (var wall in zone.GetComponentsInChildren<Wall>(includeInactive: true))
            {
                // The wall's position is measured from the middle of the area, so half the
                // trigger's size is the limit on either side. Only that point is tested, not the
                // wall's thickness, and 0.01 allows for rounding.
                var p = wall.Transform.Position - centre;
                Assert.True(MathF.Abs(p.X) <= (trigger.Size.X / 2f) + 0.01f && MathF.Abs(p.Z) <= (trigger.Size.Z / 2f) + 0.01f, $"{wall.SceneObject.Name} at {wall.Transform.Position}");
            }
        }

        Assert.True(zones[1].ZoneColliderObj!.GetComponent<Tolvane.Engine.Physics.BoxCollider>()!.Size.X > zones[0].ZoneColliderObj!.GetComponent<Tolvane.Engine.Physics.BoxCollider>()!.Size.X);
    }

    /// <summary>The shapes, colours and sizes of a look, so two looks that draw the same compare equal.</summary>
    private static string Signature(SceneObject look) => string.Join(";", look.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
        .Select(r => $"{r.Shape}{r.Color}{r.Size}"));
}

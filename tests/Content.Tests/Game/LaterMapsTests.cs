/*
 * Instantiates the level templates in headless runtimes and inspects the resulting object trees
 * without stepping a frame. Built is the shared entry, also used by other tests of the maps, and
 * gives every call its own host. One test compares the templates with each other; the other checks
 * the two later maps against their plans, zone by zone and building by building.
 */
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Tests.Game;

/// <summary>The three templates built headless: what every map needs is in each, and no two look or save alike.</summary>
public sealed class LaterMapsTests
{
    /// <summary>A copy of <paramref name="template"/> built in a fresh headless runtime.</summary>
    internal static SceneObject Built(Prefab template)
    {
        var host = new HeadlessHost();
        SceneObject? root = null;
        // The callback has run by the time LoadScene returns, which is what lets root be returned
        // as not null.
        host.LoadScene(_ => root = EngineObject.Instantiate(template));
        return root!;
    }

    [Fact]
    public void The_templates_come_in_map_order_and_differ_in_ground_and_every_saved_name()
    {
        Assert.Equal([Map0Level.Name, Map1Level.Name, Map2Level.Name], GameScene.LevelTemplates.Select(t => t.Name));
        var roots = GameScene.LevelTemplates.Select(Built).ToList();

        var grounds = roots.Select(r => r.Transform.Find("Ground")!.SceneObject.GetComponent<MeshRenderer>()!.Color).ToList();
        Assert.Equal(3, grounds.Distinct().Count());

        // The names of all maps go into one list, so a name repeated within a map fails just like
        // one shared by two maps. A repeat would make two buildings share a saved name.
        var names = roots.SelectMany(r => r.GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true).Select(u => u.ObjectData!.Name)).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    public void A_later_map_has_its_zones_the_buildings_of_its_economy_two_caches_and_the_way_on_in_its_last_zone(int map, int zones)
    {
        var plan = map == 1 ? Map1Level.Plan : Map2Level.Plan;
        var root = Built(GameScene.LevelTemplates[map]);
        var level = root.GetComponent<Level>()!;
        var zoneManager = root.GetComponentInChildren<ZoneManager>(includeInactive: true)!;

        Assert.Equal(zones, zoneManager.ZoneList.Count);
        Assert.Equal(zones, zoneManager.SpawnPoints.Count);
        Assert.Equal(zones, zoneManager.ZoneEnemyDataList.Count);
        // The way on must hang directly under the object that the last zone brings in, not deeper
        // and not under an earlier zone.
        Assert.Same(zoneManager.ZoneList[^1].InZoneCreatorObj, level.MapTransition!.Transform.Parent!.SceneObject);
        Assert.NotNull(level.Car);

        // Every product has its machine and every raw kind grows on the map, so the map can be finished from nothing.
        var machines = root.GetComponentsInChildren<FactoryMachineBase>(includeInactive: true);
        Assert.Equal(4, machines.Count);
        foreach (var raw in new[] { CollectableObjectType.Log, CollectableObjectType.Scrap, CollectableObjectType.Cotton })
        {
            Assert.Contains(root.GetComponentsInChildren<CuttableBase>(includeInactive: true), c => c.CollectableObjectType == raw);
        }

        var homes = root.GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true);
        Assert.Single(homes.OfType<LumberjackHome>());
        Assert.Single(homes.OfType<JunkmanHome>());
        Assert.Single(homes.OfType<CottonmanHome>());
        // Comparing sequences fixes the order as well as the kinds: the plan must list exactly two
        // caches, the first matching LockAdAreaControl and the second LockAdAreaControl2.
        Assert.Equal(plan.Caches.Select(c => c.Kind), new[] { level.LockAdAreaControl!, level.LockAdAreaControl2! }.Select(c => c.CollectableObjectType));
        Assert.Equal(plan.WallUpgradePads.Count, root.GetComponentsInChildren<UpgradeWallControl>(includeInactive: true).Count);
    }
}

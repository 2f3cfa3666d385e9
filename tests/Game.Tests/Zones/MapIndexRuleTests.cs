/*
 * Runs the rules that depend on the map index against the real level templates, loaded through
 * MapScene. The map level keeps counting while the template is that level modulo 3, so map 4 plays
 * template 1 and map 5 plays template 2. To start from a finished zone or map, a test loads the
 * scene once to learn its object names, writes their levels into Preferences and loads it again.
 * Singletons are read afresh after a reload, because objects held from the first load belong to
 * the old scene.
 */
using System.Globalization;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Zones;

/// <summary>
/// The rules keyed by the map index, each on the real template it belongs to: the zone-transition
/// wave, the map-finished check, the wall-upgrade pads and the wrap back to map 0.
/// </summary>
public sealed class MapIndexRuleTests
{
    /// <summary>Names of the walls and gates of zone level <paramref name="zone"/> and of the buildables of zone marker <paramref name="zone"/>.</summary>
    private static string[] ZoneParts(int zone) =>
    [
        .. UnlockableObjectManager.Instance!.WallDataList[zone].WallList.Select(w => w.ObjectData!.Name),
        .. ZoneManager.Instance!.ZoneList[zone].UnlockableObjectList.Select(u => u.ObjectData!.Name),
    ];

    /// <summary>Every buildable of the template but the next-map pad.</summary>
    private static string[] AllButTheNextMapPad() =>
    [
        .. UnlockableObjectManager.Instance!.AllUnlockableBaseList
            .Where(u => u != LevelManager.Instance!.CurrentLevel!.MapTransition!.UnlockableObjectBase)
            .Select(u => u.ObjectData!.Name),
    ];

    /// <summary>
    /// Loads map <paramref name="map"/> at zone <paramref name="zone"/>, reads what <paramref name="built"/>
    /// names there, then starts the play again (a scene reload) with those built, as a save would hold them.
    /// </summary>
    private static MapScene Restarted(int map, int zone, Func<string[]> built)
    {
        // This first load only makes the names readable. That is also why built is a delegate: run
        // any earlier, it would find no level to read from.
        var scene = new MapScene { Map = map, ZoneLevel = zone }.Load();
        foreach (var name in built())
        {
            // Level 0 means built at the first level, while a locked object stands at -1.
            Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + name, 0);
        }

        scene.Game.Runtime.LoadSceneNow(0);
        scene.Game.Host.StepSeconds(1f);
        return scene;
    }

    /// <summary>
    /// The false rows are each map's last zone, 2 on map 1 and 3 on map 2. Map 4 repeats map 1's
    /// outcome because 4 % 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(4, 1, true)]
    [InlineData(4, 2, false)]
    public void The_zone_transition_wave_comes_once_a_zone_is_built_unless_it_is_the_maps_last(int map, int zone, bool wave)
    {
        var scene = Restarted(map, zone, () => ZoneParts(zone));
        Assert.Equal(map % 3, LevelManager.MapIndex);
        Assert.Equal($"Map {map % 3}", LevelManager.Instance!.CurrentLevel!.SceneObject.Name);
        // Proves the set-up took hold; with a part still locked, the rows that expect no wave
        // would pass for the wrong reason.
        Assert.True(ZoneManager.Instance!.ZoneList[zone].CheckAllUnlock());

        // The rows without a wave need this wait too, or its absence would prove nothing.
        scene.Game.Host.StepSeconds(4f);

        Assert.Equal(wave, ZoneManager.Instance.ZoneList[zone].isZoneTransActivated);
        Assert.Equal(wave, UIManager.Instance!.TutorialUI!.SceneObject.ActiveInHierarchy);
        if (wave)
        {
            Assert.Equal("杀死僵尸", UIManager.Instance.TutorialUI.TutorialName!.Content);
            // Dead zombies are filtered out, so a body still on the list does not count towards
            // the wave.
            Assert.Equal(Zone.TransitionZombieCount, ActorManager.Instance!.CurrentZombieList.Count(z => !z.IsDead));
        }

        Assert.Empty(scene.Game.Errors);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(2, 3, true)]
    [InlineData(5, 3, true)]
    public void With_everything_built_the_way_on_shows_only_at_the_maps_last_zone(int map, int zone, bool shown)
    {
        // Everything is built in the false rows as well, so the zone level alone decides: map 1
        // hides the way on at zone 1 and shows it at zone 2.
        var scene = Restarted(map, zone, AllButTheNextMapPad);
        var transition = LevelManager.Instance!.CurrentLevel!.MapTransition!;

        Assert.Equal(zone, DataManager.ZoneLevel);
        Assert.Equal(shown, transition.TransitionArea!.ActiveInHierarchy);
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void One_locked_building_in_a_zone_not_yet_reached_keeps_the_way_on_hidden()
    {
        // Same map and zone as the row (2, 3, true) above, where the way on shows, so a hidden
        // area here can only come from the one locked building.
        var scene = new MapScene { Map = 2, ZoneLevel = 3 }.Load();
        var names = AllButTheNextMapPad();
        var gunStore = Map2Level.Plan.NameOf(BuildingKind.GunStore);
        // The gun store gets no stored level and therefore stays locked after the reload.
        foreach (var name in names.Where(n => n != gunStore))
        {
            Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + name, 0);
        }

        scene.Game.Runtime.LoadSceneNow(0);
        scene.Game.Host.StepSeconds(1f);

        Assert.False(LevelManager.Instance!.CurrentLevel!.MapTransition!.TransitionArea!.ActiveInHierarchy);
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void On_map_1_the_wall_upgrade_pads_show_while_a_wall_can_rise_and_the_other_maps_have_none()
    {
        var scene = new MapScene { Map = 1 }.Load();
        var pads = ZoneManager.Instance!.UpgradeWallRwList;
        var pad = Assert.Single(pads);
        Assert.True(pad.SceneObject.ActiveSelf);

        // Every wall and gate at its last level: nothing can rise, and the next start hides the pads.
        foreach (var wall in UnlockableObjectManager.Instance!.WallDataList.SelectMany(d => d.WallList))
        {
            // Levels count from 0 with one price list each, so the last level is the count less
            // one: three lists end at level 2.
            Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + wall.ObjectData!.Name, wall.ObjectData.UnlockLevelsPriceLists.Count - 1);
        }

        scene.Game.Runtime.LoadSceneNow(0);
        scene.Game.Host.StepSeconds(1f);
        Assert.False(ZoneManager.Instance!.UpgradeWallRwList.Single().SceneObject.ActiveSelf);
        Assert.Empty(scene.Game.Errors);

        _ = new MapScene { Map = 2, ZoneLevel = 3 }.Load();
        Assert.Empty(ZoneManager.Instance!.UpgradeWallRwList);
        // Inactive objects are searched too, so a pad that is merely hidden would fail this check.
        Assert.Empty(EngineObject.FindObjectsOfType<UpgradeWallControl>(includeInactive: true));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Leaving_map_2_wraps_to_map_0_with_the_carry_capacity_reset_and_leaving_map_1_keeps_it(int map, bool wraps)
    {
        // The capacity is written before the load so that the player's holder picks it up as it
        // starts. ZoneLevel map + 1 is the last zone: 2 on map 1, 3 on map 2.
        var scene = new MapScene { Map = map, ZoneLevel = map + 1, BeforeLoad = () => Preferences.SetInt("playerCollectionCapacityKey", 44) }.Load();
        Assert.Equal(44, ActorManager.Instance!.Player!.GetComponentInChildren<PlayerResourceHolder>()!.CollectionCapacity);

        MapManager.Instance!.GoNextMap();
        scene.Game.Host.StepSeconds(1f);

        Assert.Equal(map + 1, DataManager.MapLevel);
        Assert.Equal(0, DataManager.ZoneLevel);
        // The fallback of -1 would show up if the reset deleted the key instead of writing the
        // default.
        Assert.Equal(wraps ? PlayerResourceHolder.DefaultCollectCapacity : 44, Preferences.GetInt("playerCollectionCapacityKey", -1));
        // The map level itself does not wrap: leaving map 2 stores 3, and only 3 % 3 = 0 selects
        // the template.
        Assert.Equal($"Map {(map + 1) % 3}", LevelManager.Instance!.CurrentLevel!.SceneObject.Name);
        // The key's suffix is the new map level plus one, so leaving map 1 (new level 2) touches
        // the key ending in 3. The fallback 1 makes an unwritten key fail.
        Assert.Equal(0, Preferences.GetInt("levelFirstTimeOpeningKey" + (map + 2).ToString(CultureInfo.InvariantCulture), 1));
        Assert.Empty(scene.Game.Errors);
    }
}

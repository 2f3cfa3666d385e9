/*
 * Exercises zone progression in a prepared ZoneScene: openers, walls and sheds are paid, the host
 * clock is stepped, and the effects are read back. Saved levels go in through Data before Load,
 * because the scene builds its starting state from them. Paying an opener raises the static
 * DataManager.ZoneLevel at once, while the opening itself follows after a delay, so timing decides
 * what may be asserted. Effects are observed through the outer walls' position, the zone markers
 * and the logged analytics events.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Xunit;

namespace Tolvane.Game.Tests.Zones;

public sealed class ZoneTests
{
    /// <summary>
    /// Searches the raw JSON for the zone in its quotes, so whichever property carries it counts,
    /// and "1_1" does not match a longer value such as "1_10".
    /// </summary>
    private static int ZoneUnlockEvents(ZoneScene scene, string zone) =>
        scene.Game.AnalyticsEvents().Count(e => e.GetProperty("event").GetString() == "zone_unlock" && e.GetRawText().Contains('"' + zone + '"', StringComparison.Ordinal));

    /// <summary>
    /// Activates the opener before paying, because openers beyond the saved zone start inactive.
    /// </summary>
    private static void PayOpener(ZoneScene scene, int index)
    {
        scene.Openers[index].SceneObject.SetActive(true);
        scene.Openers[index].CompletePayment();
    }

    [Theory]
    [InlineData(0, new[] { true, false, false }, new[] { true, true, false })]
    [InlineData(1, new[] { true, true, false }, new[] { true, true, true })]
    [InlineData(2, new[] { true, true, true }, new[] { true, true, true })]
    public void Openers_up_to_the_zone_show_at_start_and_the_transition_area_adds_only_the_next(int zone, bool[] atStart, bool[] afterTransition)
    {
        var scene = new ZoneScene(mapLevel: 1, zoneLevel: zone).Load();

        Assert.Equal(atStart, scene.Openers.Select(o => o.SceneObject.ActiveSelf));
        // From zone 0 this reveals opener 1 and leaves opener 2 hidden. From zone 2 there is no
        // further opener, so the call must change nothing.
        scene.Zones.ActivateZoneTransitionArea();
        Assert.Equal(afterTransition, scene.Openers.Select(o => o.SceneObject.ActiveSelf));
    }

    [Fact]
    public void On_zone_zero_opening_only_lets_the_gates_carve()
    {
        var scene = new ZoneScene(mapLevel: 1, zoneLevel: 0).Load();
        // Carving is switched off first, so finding it on afterwards shows that the opening turned
        // it on.
        scene.Registry.ActivateGateNmObstacleCarve(false);

        scene.Zones.OpenNewZone();
        // A full second is well past the quarter-second opening delay, so walls still at the
        // origin mean no opening rather than a pending one.
        scene.Game.Host.StepSeconds(1f);

        Assert.All(scene.Gate.GetComponentsInChildren<Tolvane.Engine.Navigation.NavObstacle>(includeInactive: true), o => Assert.True(o.Carving));
        Assert.Equal(Vector3.Zero, scene.OuterWalls.Position);
        Assert.Equal(0, ZoneUnlockEvents(scene, "1_0"));
    }

    [Fact]
    public void A_start_on_zone_two_with_two_paid_openers_reports_the_zone_twice_and_places_the_outer_walls()
    {
        var scene = new ZoneScene(mapLevel: 1, zoneLevel: 2);
        // Level 0 marks an object as already paid; an unpaid one has -1, as in the test of zone
        // zero's opener.
        scene.Data("Opener1").Level = 0;
        scene.Data("Opener2").Level = 0;

        scene.Load();

        // Opener 0 is built by default and re-opens too: three paid openers, each with the saved zone.
        Assert.Equal(3, ZoneUnlockEvents(scene, "1_2"));
        // The outer walls stand 30 units further along Z per zone: 30 for zone 1, 2 × 30 = 60
        // here.
        Assert.Equal(new Vector3(0f, 0f, 60f), scene.OuterWalls.Position);
        // The collider is active for the current zone alone, while the creator objects of the
        // zones already passed stay active beside it.
        Assert.Equal([false, false, true], scene.Markers.Select(m => m.ZoneColliderObj!.ActiveSelf));
        Assert.Equal([true, true, true], scene.Markers.Select(m => m.InZoneCreatorObj!.ActiveSelf));
    }

    [Fact]
    public void Paying_the_opener_of_zone_zero_raises_the_zone_but_opens_nothing()
    {
        var scene = new ZoneScene(mapLevel: 1, zoneLevel: 0);
        // Opener 0 counts as paid by default, so it has to be reset to unpaid before its payment
        // can raise the level.
        scene.Data("Opener0").Level = -1;
        scene.Load();

        PayOpener(scene, 0);
        scene.Game.Host.StepSeconds(1f);

        // The saved level goes from 0 to 1 although no unlock event is logged and the walls stay
        // put: progress and opening are separate effects.
        Assert.Equal(1, DataManager.ZoneLevel);
        Assert.Equal(0, ZoneUnlockEvents(scene, "1_1"));
        Assert.Equal(Vector3.Zero, scene.OuterWalls.Position);
    }

    [Fact]
    public void Paying_the_opener_of_zone_one_opens_it_a_quarter_second_later()
    {
        var scene = new ZoneScene(mapLevel: 1, zoneLevel: 0).Load();
        scene.Openers[1].SceneObject.SetActive(true);
        scene.Game.Host.Step();

        PayOpener(scene, 1);
        Assert.Equal(1, DataManager.ZoneLevel);
        // The two steps bracket the delay: after 0.2 s the walls have not moved, and after 0.2 +
        // 0.1 = 0.3 s they have.
        scene.Game.Host.StepSeconds(0.2f);
        Assert.Equal(Vector3.Zero, scene.OuterWalls.Position);
        scene.Game.Host.StepSeconds(0.1f);

        Assert.Equal(new Vector3(0f, 0f, 30f), scene.OuterWalls.Position);
        Assert.Equal(1, ZoneUnlockEvents(scene, "1_1"));
        Assert.True(scene.Markers[1].ZoneColliderObj!.ActiveSelf);
        Assert.False(scene.Markers[0].ZoneColliderObj!.ActiveSelf);
    }

    /// <summary>Everything of the zone built; the map index is the map count modulo 3.</summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(3, 0, true)]
    [InlineData(3, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(4, 1, true)]
    [InlineData(2, 2, true)]
    public void The_transition_wave_runs_at_start_only_off_the_first_map_and_before_its_last_zone(int mapLevel, int zone, bool expected)
    {
        // The rows work out as follows: map count 3 gives index 0, whose wave runs in zone 0 but
        // not in zone 1; counts 1 and 4 both give index 1, whose wave runs in zone 1 but not in
        // zone 2; index 2 still runs it in zone 2. Count 0 also gives index 0, yet as the first
        // map it starts no wave.
        var scene = new ZoneScene(mapLevel, zone);
        foreach (var name in new[] { "WallLeft", "WallRight", "Gate", "Shed" + zone })
        {
            // Everything belonging to the tested zone must be built, since one locked object would
            // hold the wave back and hide the rule under test.
            scene.Data(name).Level = 0;
        }

        scene.Load();

        Assert.Equal(expected, scene.Markers[zone].isZoneTransActivated);
        // The tutorial camera target is set by the wave, so it stays null when none runs.
        Assert.Equal(expected ? ZoneScene.SpawnPointOf(zone) : null, scene.Zones.LastTutorialCameraTarget);
    }

    [Fact]
    public void The_last_wall_starts_no_wave_while_an_object_of_the_zone_is_locked_and_that_object_does()
    {
        // The right wall and shed 0 stay locked, which lets the test pay the wall first and the
        // shed last.
        var scene = new ZoneScene(mapLevel: 1, zoneLevel: 0);
        scene.Data("WallLeft").Level = 0;
        scene.Data("Gate").Level = 0;
        scene.Load();
        var counters = 0;
        scene.Markers[0].OnZoneTransitionCounter += () => counters++;

        scene.Right.CompletePayment();
        Assert.False(scene.Markers[0].isZoneTransActivated);

        scene.Sheds[0].CompletePayment();
        Assert.True(scene.Markers[0].isZoneTransActivated);
        // The counter fires between 3.2 s and 3.3 s after the wave starts, so it is checked on
        // both sides of that moment.
        scene.Game.Host.StepSeconds(3.2f);
        Assert.Equal(0, counters);
        scene.Game.Host.StepSeconds(0.1f);
        Assert.Empty(scene.Game.Errors);
        Assert.Equal(1, counters);
        Assert.Equal(ZoneScene.SpawnPointOf(0), scene.Zones.LastTutorialCameraTarget);
        Assert.Equal(15, scene.Actors.CurrentZombieList.Count);
        Assert.All(scene.Actors.CurrentZombieList, z => Assert.InRange(Vector3.Distance(z.Transform.Position, ZoneScene.SpawnPointOf(0)), 0f, 30f));

        // Paying the same shed again must not start a second wave; 4 s is longer than the 3.3 s in
        // which its counter would have fired.
        scene.Sheds[0].CompletePayment();
        scene.Game.Host.StepSeconds(4f);
        Assert.Equal(1, counters);
    }

    [Fact]
    public void On_map_index_one_opening_a_zone_offers_the_wall_upgrade_while_a_wall_can_rise()
    {
        var scene = new ZoneScene(mapLevel: 1, zoneLevel: 1);
        scene.Data("Opener1").Level = 0;
        scene.Data("WallLeft").Level = 0;
        scene.Load();
        // The offer is not there directly after Load, even though a paid opener re-opens its zone
        // during loading. It appears within the next 0.35 s.
        Assert.False(scene.Zones.IsWallRwActive);

        scene.Game.Host.StepSeconds(0.35f);

        Assert.True(scene.Zones.IsWallRwActive);
    }

    [Fact]
    public void A_second_zone_manager_removes_its_own_object_and_leaves_the_first()
    {
        var scene = new ZoneScene().Load();
        var first = scene.Zones;

        var second = new SceneObject("SecondZones");
        second.AddComponent<ZoneManager>();
        scene.Game.Host.Step();

        Assert.Same(first, ZoneManager.Instance);
        // The variable still holds a reference, so this relies on the engine's own equality, which
        // treats a destroyed object as null. Assert.Null would look at the reference and fail.
        Assert.True(second == null);
    }
}

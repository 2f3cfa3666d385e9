/*
 * Exercises walls and gates in the small level that ZoneScene builds: payment and upgrade,
 * navigation carving, zombies tipping walls over, swinging doors and worker recruits. Built writes
 * the stored levels and the two static WallControl flags first and loads afterwards, so the walls
 * start from those values. Level -1 means locked and 0 to 2 are the built levels. A test then
 * pays, places a zombie or calls a manager, steps the game clock and reads back levels, active
 * states and colliders. Waits are mostly sums of the delay constants of the code under test plus a
 * small margin, so they follow when a constant changes.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Game.Base;
using Xunit;

namespace Tolvane.Game.Tests.Zones;

public sealed class WallTests
{
    /// <summary>
    /// In front of the left wall at x -6. The wall's trigger reaches z 1.5 and its solid box z 0.5,
    /// so a zombie of radius 0.5 standing here spans z 0.7 to 1.7: inside the trigger without
    /// touching the box.
    /// </summary>
    private static readonly Vector3 s_atLeftWall = new(-6f, 0f, 1.2f);

    private static ZoneScene Built(int left = 0, int right = 0, int gate = 0, int mapLevel = 1, bool detection = true, bool tutorialDone = true)
    {
        var scene = new ZoneScene(mapLevel);
        // Data creates the entry on this first call, and the scene later finds the same one by
        // name, which is how the level reaches the wall.
        scene.Data("WallLeft").Level = left;
        scene.Data("WallRight").Level = right;
        scene.Data("Gate").Level = gate;
        // Both flags are kept in Preferences, so they are set once the scene's host exists and
        // before Load starts the walls.
        WallControl.isDetectionEnabled = detection;
        WallControl.isCollapseTutoCompleted = tutorialDone;
        return scene.Load();
    }

    private static float Yaw(Transform door)
    {
        // Brings the angle into -180 to 180 so that it can be compared with a signed swing: a door
        // read as 285 degrees gives -75.
        var y = door.LocalEulerAngles.Y % 360f;
        return y > 180f ? y - 360f : y < -180f ? y + 360f : y;
    }

    /// <summary>
    /// The limit on map 0 is only a ceiling: a stored 2 becomes 0, but a locked -1 stays locked. On
    /// map 1 the stored 2 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(0, -1, -1)]
    [InlineData(1, 2, 2)]
    public void On_the_first_map_walls_and_gates_start_at_level_zero_at_most(int mapLevel, int stored, int expected)
    {
        var scene = Built(stored, stored, stored, mapLevel);

        Assert.Equal(expected, scene.Left.ObjectData!.Level);
        Assert.Equal(expected, scene.Gate.ObjectData!.Level);
    }

    /// <summary>The right wall is paid once; the gate follows only when both walls then share a level above 0.</summary>
    [Theory]
    [InlineData(2, 1, 1, 2)]
    [InlineData(2, 0, 0, 0)]
    [InlineData(0, -1, 0, 0)]
    [InlineData(1, 0, -1, -1)]
    public void A_built_gate_follows_its_walls_when_they_match(int left, int right, int gate, int expectedGate)
    {
        var scene = Built(left, right, gate);

        // The right wall rises one level. In row 1 it reaches 2, equal to the left, and the gate
        // follows to 2. In row 2 it reaches 1 against 2, so the gate stays. In row 3 both stand at
        // 0, which is too low to lift it. In row 4 both stand at 1, but a locked gate is not built
        // by its walls.
        scene.Right.CompletePayment();

        Assert.Equal(expectedGate, scene.Gate.ObjectData!.Level);
        if (expectedGate >= 0)
        {
            // A built gate offers no payment of its own, since its level comes from the walls.
            Assert.All(scene.Gate.UnlockControlBaseList, spot => Assert.False(spot.SceneObject.ActiveSelf));
        }
    }

    /// <summary>
    /// The gate takes the lower wall level but never less than 0: walls at -1 and 2 give 0, not 2.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(-1, 2, 0)]
    [InlineData(2, 2, 2)]
    public void Paying_a_locked_gate_lifts_it_to_the_lower_built_wall(int left, int right, int expected)
    {
        var scene = Built(left, right, gate: -1);

        scene.Gate.CompletePayment();

        Assert.Equal(expected, scene.Gate.ObjectData!.Level);
        Assert.All(scene.Gate.UnlockControlBaseList, spot => Assert.False(spot.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Gates_carve_from_their_start_and_the_registry_switches_every_obstacle_below_them()
    {
        // Carving is switched off while the scene is built, so finding it on after the load shows
        // that the start turned it on.
        var scene = new ZoneScene
        {
            Extra = s =>
            {
                foreach (var obstacle in s.Gate.GetComponentsInChildren<NavObstacle>(includeInactive: true))
                {
                    obstacle.Carving = false;
                }
            },
        };
        scene.Load();
        var obstacles = scene.Gate.GetComponentsInChildren<NavObstacle>(includeInactive: true);
        // One obstacle for each of the three level looks, including the looks that are not
        // showing.
        Assert.Equal(3, obstacles.Count);
        Assert.All(obstacles, o => Assert.True(o.Carving));

        scene.Registry.ActivateGateNmObstacleCarve(false);

        Assert.All(obstacles, o => Assert.False(o.Carving));
    }

    [Fact]
    public void The_first_zones_walls_and_gate_switch_the_obstacles_of_their_standing_bodies()
    {
        // The walls get different levels so that each has a different body standing; ControlOf
        // picks the control that matches the level.
        var scene = Built(left: 0, right: 1, gate: 0);
        var left = scene.ControlOf(scene.Left);
        var right = scene.ControlOf(scene.Right);

        scene.Registry.ActivateWallNmObstacle(false);

        Assert.False(Assert.Single(left.NmObstacles).Carving);
        Assert.False(Assert.Single(right.NmObstacles).Carving);
        Assert.False(scene.GateControlOf(0).NmObstacle[0].Carving);
        scene.Registry.ActivateWallNmObstacle(true);
        Assert.True(left.NmObstacles[0].Carving);
        Assert.True(scene.GateControlOf(0).NmObstacle[0].Carving);
    }

    [Fact]
    public void Only_the_attacked_wall_keeps_its_solid_collider()
    {
        var scene = Built(left: 0, right: 1);

        scene.Registry.ControlWallCollider(scene.Right);

        Assert.False(scene.ControlOf(scene.Left).Coll!.Enabled);
        Assert.True(scene.ControlOf(scene.Right).Coll!.Enabled);
        // The wall body carries a solid box and a trigger, so this confirms that Coll is the solid
        // one and that the zombie trigger is not what was switched off.
        Assert.False(scene.ControlOf(scene.Left).Coll!.IsTrigger);
    }

    [Fact]
    public void The_zombie_managers_wall_choice_is_stored_and_leaves_only_that_wall_solid()
    {
        // Detection starts off so that finding it on below can only be the work of FindWall.
        var scene = Built(left: 0, right: 1, detection: false);

        scene.Actors.FindWall();

        var chosen = Assert.IsType<Wall>(scene.Actors.AttackedWall);
        // Either wall is a valid choice, so the test derives the other one instead of expecting a
        // side.
        var other = chosen == scene.Left ? scene.Right : scene.Left;
        Assert.True(WallControl.isDetectionEnabled);
        Assert.True(scene.ControlOf(chosen).Coll!.Enabled);
        Assert.False(scene.ControlOf(other).Coll!.Enabled);
    }

    [Fact]
    public void A_wave_zombie_at_a_level_zero_wall_tips_it_over_after_five_to_ten_seconds_and_the_wall_is_offered_again_five_seconds_later()
    {
        var scene = Built();
        var control = scene.ControlOf(scene.Left);
        var started = Tolvane.Engine.Timing.Time.GameTime;
        var first = scene.Zombie(s_atLeftWall, isAttackingToBase: true);
        // One unit to the right, at x -5, is still inside the left wall's trigger, which spans x
        // -8.5 to -3.5, so two zombies work on the same wall.
        scene.Zombie(s_atLeftWall + new Vector3(1f, 0f, 0f), isAttackingToBase: true);

        Assert.True(scene.Game.Host.StepUntil(() => scene.Left.ObjectData!.Level == -1, 1200));
        var fell = Tolvane.Engine.Timing.Time.GameTime - started;

        // The fall takes a random-length hit delay plus the tip-over; the 0.05 seconds on the
        // upper bound allows for the clock moving in steps.
        Assert.InRange(fell, WallControl.MinHitSeconds + WallControl.CollapseSeconds, WallControl.MaxHitSeconds + WallControl.CollapseSeconds + 0.05f);
        Assert.False(scene.Left.SceneObject.ActiveSelf);
        Assert.Same(scene.Left, Assert.Single(scene.Actors.DestroyedWallList));
        // The fall turns detection off, and the zombie goes over from the wall to chasing the
        // player with another capsule radius.
        Assert.False(WallControl.isDetectionEnabled);
        Assert.True(first.isFollowingPlayer);
        Assert.Equal(WallControl.ChaseCapsuleRadius, first.capsuleColl!.Radius);
        Assert.False(control.isWallCollapsing);

        // 4.9 seconds and then 0.2 more bracket the five-second rebuild: still hidden at 4.9, back
        // at 5.1.
        scene.Game.Host.StepSeconds(4.9f);
        Assert.False(scene.Left.SceneObject.ActiveSelf);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.True(scene.Left.SceneObject.ActiveSelf);
        // The wall returns as an offer, not as a building: its first pay spot shows while its body
        // stays hidden.
        Assert.True(scene.Left.UnlockControlBaseList[0].SceneObject.ActiveSelf);
        Assert.False(scene.Left.Levels[0].ActiveSelf);

        // The second zombie's routine ended with the hidden wall: nothing falls again.
        scene.Game.Host.StepSeconds(10f);
        Assert.True(scene.Left.SceneObject.ActiveSelf);
        Assert.Equal(-1, scene.Left.ObjectData!.Level);
    }

    /// <summary>
    /// Lost_wall_after_a_change_of_the_destroyed_list: paying the gate (which takes a wall off the
    /// destroyed list) or a second wall falling (which replaces the list) before the rebuild left the
    /// first wall hidden and locked for good, and its zone could never be finished.
    /// </summary>
    [Theory]
    [InlineData("the gate is paid")]
    [InlineData("the other wall falls")]
    [InlineData("the other wall falls during the tip-over")]
    public void A_fallen_wall_comes_back_five_seconds_later_whatever_happens_to_the_destroyed_list_meanwhile(string meanwhile)
    {
        // The gate starts locked so that one of the cases can pay for it.
        var scene = Built(gate: -1);
        scene.ControlOf(scene.Left).CollapseWall();
        if (meanwhile == "the other wall falls during the tip-over")
        {
            // Half a tip-over later, so the second fall begins while the first is still running.
            scene.Game.Host.StepSeconds(WallControl.CollapseSeconds / 2f);
            scene.ControlOf(scene.Right).CollapseWall();
        }

        scene.Game.Host.StepSeconds(WallControl.CollapseSeconds + 0.1f);
        Assert.False(scene.Left.SceneObject.ActiveSelf);

        if (meanwhile == "the gate is paid")
        {
            scene.Gate.CompletePayment();
            Assert.Empty(scene.Actors.DestroyedWallList);
        }
        else if (meanwhile == "the other wall falls")
        {
            scene.ControlOf(scene.Right).CollapseWall();
            // The list is replaced as the fall begins, not when it ends: no time has passed since
            // the call and the left wall is already gone from it.
            Assert.Same(scene.Right, Assert.Single(scene.Actors.DestroyedWallList));
        }

        // Long enough for a right wall that began falling just now: its tip-over, then the rebuild
        // delay, then a margin.
        scene.Game.Host.StepSeconds(UnlockableObjectManager.RebuildWallDelaySeconds + WallControl.CollapseSeconds + 0.2f);

        Assert.True(scene.Left.SceneObject.ActiveSelf);
        Assert.True(scene.Left.UnlockControlBaseList[0].SceneObject.ActiveSelf);
        Assert.Equal(-1, scene.Left.ObjectData!.Level);
        // When the gate is paid the right wall never fell and keeps level 0, so the combined
        // condition is false; in the other cases it must be back as a locked offer.
        Assert.Equal(meanwhile != "the gate is paid", scene.Right.SceneObject.ActiveSelf && scene.Right.ObjectData!.Level == -1);
    }

    /// <summary>
    /// Each row breaks just one condition of a collapse: the wall is above level 0, the zombie is
    /// not in the wave, or detection is off.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, false, true)]
    [InlineData(0, true, false)]
    public void Stronger_walls_other_zombies_and_detection_off_never_fall(int level, bool isWaveZombie, bool detection)
    {
        var scene = Built(left: level, detection: detection);

        scene.Zombie(s_atLeftWall, isWaveZombie);
        // The wait has to outlast MaxHitSeconds plus CollapseSeconds, or a wall about to fall
        // would pass as standing.
        scene.Game.Host.StepSeconds(15f);

        Assert.Equal(level, scene.Left.ObjectData!.Level);
        Assert.True(scene.Left.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_first_collapse_is_quick_marks_the_tutorial_and_does_not_rebuild_by_itself()
    {
        var scene = Built(tutorialDone: false);
        var gate = new SceneObject("TutorialGate");
        var tutorial = new SceneObject("Tutorial").AddComponent<Tolvane.Game.Screens.TutorialManager>();
        tutorial.TutorialAreaGate = gate;
        // Not a wave zombie, which would leave the wall alone once the tutorial is done; here it
        // still brings the wall down.
        var zombie = scene.Zombie(s_atLeftWall, isAttackingToBase: false);

        scene.Game.Host.StepSeconds(0.1f);
        // Within 0.1 seconds of contact detection is already off and the tutorial gate hidden,
        // well before the wall falls.
        Assert.False(WallControl.isDetectionEnabled);
        Assert.False(zombie.isAttackinToPlayer);
        Assert.False(gate.ActiveSelf);
        scene.Game.Host.StepSeconds(WallControl.TutorialStaggerSeconds + WallControl.CollapseSeconds + 0.1f);

        Assert.Equal(-1, scene.Left.ObjectData!.Level);
        Assert.True(WallControl.isCollapseTutoCompleted);
        Assert.True(zombie.isFollowingPlayer);
        // Six seconds is past the five after which an ordinary fallen wall returns, so a wall
        // still hidden here has no rebuild pending.
        scene.Game.Host.StepSeconds(6f);
        Assert.False(scene.Left.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The side decides the direction: from z 2 the right door turns to 75 and the left to -75, and
    /// from z -2 the signs swap. A walker tagged "AI" opens nothing.
    /// </summary>
    [Theory]
    [InlineData("Player", 2f, 75f, -75f)]
    [InlineData("Player", -2f, -75f, 75f)]
    [InlineData("Narrative", 2f, 75f, -75f)]
    [InlineData("Car", -2f, -75f, 75f)]
    [InlineData("AI", 2f, 0f, 0f)]
    public void Gate_doors_swing_away_from_who_passes_and_close_after_they_leave(string tag, float z, float rightYaw, float leftYaw)
    {
        var scene = Built();
        var control = scene.GateControlOf(0);
        var walker = new SceneObject("Walker") { Tag = tag };
        // The gate's trigger reaches z 3 either way, so a walker at z 2 or -2 stands inside it.
        walker.Transform.Position = new Vector3(0f, 0f, z);
        walker.AddComponent<SphereCollider>().Radius = 0.5f;

        // Despite its name, openSpeed serves here as the seconds the swing takes, as closeSpeed
        // does below.
        scene.Game.Host.StepSeconds(control.openSpeed + 0.05f);
        Assert.Equal(rightYaw, Yaw(control.RightDoor!), 1f);
        Assert.Equal(leftYaw, Yaw(control.LeftDoor!), 1f);

        // Leaves on the side it came from, far outside the trigger.
        walker.Transform.Position = new Vector3(0f, 0f, 30f * MathF.Sign(z));
        scene.Game.Host.StepSeconds(control.closeSpeed + 0.05f);
        Assert.Equal(0f, Yaw(control.RightDoor!), 1f);
        Assert.Equal(0f, Yaw(control.LeftDoor!), 1f);
        Assert.False(control.isDoorOpen);
    }

    /// <summary>The scene has no worker buildings, so a recruit shows as the manager's warning that it has none to make.</summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, -1, false)]
    [InlineData(0, 0, false)]
    public void Above_zone_zero_the_last_wall_of_a_group_recruits_its_worker(int zone, int left, bool recruits)
    {
        var scene = new ZoneScene(mapLevel: 1, zoneLevel: zone)
        {
            Extra = _ => new SceneObject("NarrativeManager").AddComponent<NarrativeManager>(),
        };
        scene.Data("WallLeft").Level = left;
        // The gate counts as a member of the wall group, so it must be built already or paying the
        // right wall would not complete the group.
        scene.Data("Gate").Level = 0;
        scene.Load();

        // With the left wall at 0 this payment builds the last locked member; with the left wall
        // at -1 one is still locked and no worker is due.
        scene.Right.CompletePayment();

        Assert.Equal(recruits, scene.Game.Warnings.Any(w => w.Contains(nameof(NarrativeType.Lumberjack), StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("isZombieDetectedKey", true)]
    [InlineData("isCollapseTutoCompletedKey", false)]
    public void The_wall_flags_live_under_their_keys(string key, bool isDetection)
    {
        _ = new ZoneScene();
        Assert.False(isDetection ? WallControl.isDetectionEnabled : WallControl.isCollapseTutoCompleted);

        // Writing the raw key and reading the property proves the getter's key; the write below
        // does the same for the setter.
        Preferences.SetInt(key, 1);
        Assert.True(isDetection ? WallControl.isDetectionEnabled : WallControl.isCollapseTutoCompleted);
        if (isDetection)
        {
            WallControl.isDetectionEnabled = false;
        }
        else
        {
            WallControl.isCollapseTutoCompleted = false;
        }

        // An untouched key would still read 1 and a deleted one 7, so only a written 0 passes.
        Assert.Equal(0, Preferences.GetInt(key, 7));
    }
}

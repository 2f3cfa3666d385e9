/*
 * Checks what the registry does to all walls and gates at once: free upgrades, showing and hiding
 * pay spots, and the level-complete event. Fenced builds the scene, adds the requested walls to
 * zone 0 before anything wakes, and stores their levels in the preferences so that loading picks
 * them up. The tests then call the registry and read levels, active flags and event names.
 * Registry, zone manager and preferences are reached through static members, so a test must load
 * its scene before using them.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Buildables;

public sealed class RegistryTests
{
    /// <summary>
    /// Far from the shed's spots and from the wall spots at x = -50, so the player cannot pay and
    /// change a level.
    /// </summary>
    private static readonly Vector3 s_away = new(100f, 0f, 100f);

    /// <summary>
    /// Builds four price lists, so the levels run from 0 to 3 and 3 is the final one.
    /// </summary>
    private static UnlockableObjectData ThreeLevels(string name, bool limited = false) => new()
    {
        Name = name,
        IsDependOnMainBuilding = limited,
        UnlockLevelsPriceLists =
        [
            new PriceList { PriceInfos = [new PriceInfo(Log, 2)] },
            new PriceList { PriceInfos = [new PriceInfo(Scrap, 2)] },
            new PriceList { PriceInfos = [new PriceInfo(Iron, 2)] },
            new PriceList { PriceInfos = [new PriceInfo(Iron, 4)] },
        ],
    };

    /// <summary>A registry scene whose zone 0 fences with the given walls (and gates), each with four levels.</summary>
    private static (PayScene Scene, List<UnlockableObjectBase> Walls) Fenced(params (string Name, bool IsGate, bool Limited, int Level, int Bound, bool Hidden)[] walls)
    {
        var made = new List<UnlockableObjectBase>();
        PayScene? scene = null;
        // The variable is declared before this assignment because the Extra callback captures it.
        // The callback runs only during Load, when the scene is assigned and its Zones and
        // Registry are set.
        scene = new PayScene(PayScene.Prices("Shed", true, [(Log, 1)]), s_away)
        {
            Extra = () =>
            {
                var zones = scene!.Zones!;
                var wallData = new WallData();
                foreach (var w in walls)
                {
                    var obj = new SceneObject(w.Name);
                    obj.Transform.SetParent(zones.Transform, keepWorldPose: false);
                    UnlockableObjectBase wall = w.IsGate ? obj.AddComponent<Gate>() : obj.AddComponent<Wall>();
                    wall.ObjectData = ThreeLevels(w.Name, w.Limited);
                    for (var i = 0; i < 4; i++)
                    {
                        wall.Levels.Add(new SceneObject("Look" + i));
                        wall.Levels[i].Transform.SetParent(obj.Transform, keepWorldPose: false);
                        wall.UnlockControlBaseList.Add(PaySpotBuilder.Create(obj, "Spot" + i, new Vector3(-50f, 0f, i * 5f)));
                    }

                    obj.SetActive(!w.Hidden);
                    wallData.WallList.Add(wall);
                    made.Add(wall);
                }

                scene.Registry!.WallDataList.Add(wallData);
            },
        };
        // Off the first map, where walls and gates would start every scene at level 0 at most.
        DataManager.MapLevel = 1;
        // Both keys end in the wall's name, so names within one call must differ or the walls
        // would share a level and a bound. The values have to be stored before Load.
        foreach (var w in walls)
        {
            Preferences.SetInt("unlockableObjectLevelKey" + w.Name, w.Level);
            Preferences.SetInt("dependentLevelKey" + w.Name, w.Bound);
        }

        scene.Load();
        return (scene, made);
    }

    /// <summary>
    /// A limited wall must stay below its bound even after the upgrade: from level 1 the next level
    /// 2 passes with bound 3 but not with bound 2. Level 3 is final, a gate qualifies at -1 but not
    /// once built at 0, and a hidden wall is refused although its level would allow it.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1, 3, false, true)]
    [InlineData(false, false, 3, 3, false, false)]
    [InlineData(false, true, 1, 3, false, true)]
    [InlineData(false, true, 1, 2, false, false)]
    [InlineData(true, false, -1, 3, false, true)]
    [InlineData(true, false, 0, 3, false, false)]
    [InlineData(false, false, 0, 3, true, false)]
    public void The_free_wall_upgrade_takes_walls_below_their_limit_and_only_locked_gates(bool gate, bool limited, int level, int bound, bool hidden, bool upgradable)
    {
        var (scene, walls) = Fenced(("W", gate, limited, level, bound, hidden));
        var registry = UnlockableObjectManager.Instance!;
        Assert.Equal(upgradable, registry.CheckWallIsUpgradable(walls[0]));
        Assert.Equal(upgradable, registry.CheckUpgradableWallExist());

        registry.UpgradeWallByRw();
        Assert.Equal(upgradable ? level + 1 : level, walls[0].ObjectData!.Level);
        Assert.False(ZoneManager.Instance!.IsWallRwActive);
        scene.Game.Host.StepSeconds(1f);
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void After_a_free_upgrade_the_offer_comes_back_a_minute_later_only_while_something_is_upgradable()
    {
        var (scene, walls) = Fenced(("A", false, false, 1, 3, false), ("B", false, false, 0, 3, false));
        var registry = UnlockableObjectManager.Instance!;
        registry.UpgradeWallByRw();
        // One call raises both walls by a level, from 1 and 0 to 2 and 1. Both remain below the
        // final level 3, so the offer has a reason to return: it is still off after 59.5 s and on
        // after 60.5 s.
        Assert.Equal([2, 1], walls.Select(w => w.ObjectData!.Level));
        scene.Game.Host.StepSeconds(59.5f);
        Assert.False(ZoneManager.Instance!.IsWallRwActive);
        scene.Game.Host.StepSeconds(1f);
        Assert.True(ZoneManager.Instance!.IsWallRwActive);
    }

    [Fact]
    public void Showing_every_pay_spot_skips_built_gates_and_objects_at_their_final_level()
    {
        var (_, walls) = Fenced(("LockedGate", true, false, -1, 3, false), ("BuiltGate", true, false, 0, 3, false), ("Done", false, false, 3, 3, false), ("Wall", false, false, 0, 3, false));
        var registry = UnlockableObjectManager.Instance!;
        // Taken before either call, so that both hiding and showing can be compared with the
        // untouched state.
        var builtGateSpots = walls[1].UnlockControlBaseList.Select(s => s.SceneObject.ActiveSelf).ToList();
        registry.DeactiveAllUnlockLabels(true);
        Assert.False(walls[0].UnlockControlBaseList[0].SceneObject.ActiveSelf);
        Assert.False(walls[3].UnlockControlBaseList[1].SceneObject.ActiveSelf);
        Assert.True(builtGateSpots.SequenceEqual(walls[1].UnlockControlBaseList.Select(s => s.SceneObject.ActiveSelf)), "a built gate is left as it was");

        registry.DeactiveAllUnlockLabels(false);
        // The spot shown is the one for the next level, at index level + 1: spot 0 for the locked
        // gate at -1 and spot 1 for the wall at 0. The object at level 3 has no next spot.
        Assert.True(walls[0].UnlockControlBaseList[0].SceneObject.ActiveSelf);
        Assert.True(walls[3].UnlockControlBaseList[1].SceneObject.ActiveSelf);
        Assert.All(walls[2].UnlockControlBaseList, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.True(builtGateSpots.SequenceEqual(walls[1].UnlockControlBaseList.Select(s => s.SceneObject.ActiveSelf)), "a built gate is left as it was");

        Assert.True(registry.IsThereLockedWall());
    }

    [Fact]
    public void The_level_complete_event_goes_out_whenever_every_started_object_is_at_its_final_level()
    {
        var (scene, walls) = Fenced(("A", false, false, 2, 3, false));
        var registry = UnlockableObjectManager.Instance!;
        scene.Shed.ObjectData!.Level = 0;
        registry.CheckAllLevel();
        Assert.DoesNotContain("level_complete", scene.Game.EventNames());

        // Raises the wall from 2 to its final 3 while the shed is already at its only level, 0.
        // Two events are expected after this and the explicit check, so the event is not limited
        // to one per scene.
        walls[0].CompletePayment();
        registry.CheckAllLevel();
        Assert.Equal(2, scene.Game.EventNames().Count(e => e == "level_complete"));
    }
}

/*
 * Steps a loaded map 0 frame by frame and judges the tower gun by its shot counter, its list of
 * actors in range and the zombies' health. Built loads the map with the turret tower at level 0;
 * Gun finds the component in the current scene, so it can be read only after a load. Where the gun
 * is to shoot, the map's own zombies are cleared first and zombies with a chosen health are
 * dropped at known distances. Watch turns a span of game time into shot times and a hit count.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Game.Tests.Defenders.DefenderScene;

namespace Tolvane.Game.Tests.Defenders;

/// <summary>The tower gun on map 0's built turret tower, shooting the zombies that come into its sight.</summary>
public sealed class TowerGunTests
{
    private static TurrentTowerGun Gun => MapScene.Object("TurretTower").GetComponentInChildren<TurrentTowerGun>()!;

    /// <summary>
    /// The tutorial flag is written on each call, false included, because it decides the firing
    /// interval and must not be left over from another test.
    /// </summary>
    private static MapScene Built(bool tutorialCompleted = false) => new MapScene
    {
        ZoneLevel = 1,
        Levels = Zone1(("TurretTower", 0)),
        BeforeLoad = () => DataManager.TutorialCompleted = tutorialCompleted,
    }.Load();

    /// <summary>Game times of the gun's shots over <paramref name="seconds"/>, and how many hit <paramref name="zombie"/>.</summary>
    private static (List<float> Shots, int Hits) Watch(GameHost game, TurrentTowerGun gun, AIActor zombie, float seconds)
    {
        var shots = new List<float>();
        var count = gun.ShotCount;
        var start = zombie.health;
        var end = Time.GameTime + seconds;
        while (Time.GameTime < end)
        {
            // The counter is read once per step, so shot times are only as fine as a frame.
            game.Host.Step();
            if (gun.ShotCount > count)
            {
                shots.Add(Time.GameTime);
                count = gun.ShotCount;
            }
        }

        // Hits are worked out from lost health: 400 lost at 25 a shot gives 16. Rounding absorbs
        // float error, and any other damage to the zombie would be counted too.
        return (shots, (int)MathF.Round((start - zombie.health) / TurrentTowerGun.ShotDamage));
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 1f)]
    public void A_zombie_in_sight_is_shot_every_quarter_second_until_the_tutorial_flag_is_stored_then_every_second(bool tutorialCompleted, float interval)
    {
        var scene = Built(tutorialCompleted);
        ClearZombies(scene.Game);
        var gun = Gun;
        Assert.True(gun.SceneObject.ActiveInHierarchy);
        var zombie = Drop(scene.Game, gun.Transform.Position with { Y = 0f } + new Vector3(0f, 0f, -8f), 100_000);

        var (shots, hits) = Watch(scene.Game, gun, zombie, 4.1f);
        // At 0.25 s this allows 16 or 17 shots, at 1 s 4 or 5. The spare shot is one fired at the
        // very start, and the extra 0.1 s keeps the last one inside the watch.
        Assert.InRange(shots.Count, (int)(4f / interval), (int)(4f / interval) + 1);
        for (var i = 1; i < shots.Count; i++)
        {
            Assert.True(MathF.Abs(shots[i] - shots[i - 1] - interval) < 0.02f, string.Join(", ", shots));
        }

        // The bullets fly to it and hit it, 25 each: one may still be on its way at either end of the watch.
        Assert.InRange(hits, shots.Count - 1, shots.Count + 1);

        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void With_nothing_in_sight_it_never_fires_and_a_zombie_coming_in_after_a_quiet_spell_is_shot_at_once()
    {
        var scene = Built();
        ClearZombies(scene.Game);
        var gun = Gun;
        scene.Game.Host.StepSeconds(5f);
        Assert.Equal(0, gun.ShotCount);

        // 40 units to the side is out of sight, so the drop itself causes no shot.
        var zombie = Drop(scene.Game, gun.Transform.Position with { Y = 0f } + new Vector3(40f, 0f, -8f), 100_000);
        Assert.Equal(0, gun.ShotCount);
        zombie.Transform.Position = gun.Transform.Position with { Y = 0f } + new Vector3(0f, 0f, -8f);
        scene.Game.Host.StepUntil(() => gun.aIActorsOnShootingArea.Count > 0, 10);
        // The shot comes as soon as the zombie is listed: the interval does not start over on
        // entry.
        Assert.Equal(1, gun.ShotCount);
    }

    [Fact]
    public void The_shot_goes_to_the_nearest_zombie_in_sight_even_when_a_farther_one_came_in_first()
    {
        var scene = Built();
        ClearZombies(scene.Game);
        var gun = Gun;
        var ground = gun.Transform.Position with { Y = 0f };
        var far = Drop(scene.Game, ground + new Vector3(0f, 0f, -12f), 100_000);
        // Starts out of sight so that the farther zombie is listed first; otherwise choosing the
        // first entry would look the same as choosing the nearest.
        var near = Drop(scene.Game, ground + new Vector3(-40f, 0f, 0f), 100_000);

        // Held where they stand, at 6 and 12 units along the ground.
        ActorManager.Instance!.DeactivateAllActorMoves();
        far.Transform.Position = ground + new Vector3(0f, 0f, -12f);
        near.Transform.Position = ground + new Vector3(6f, 0f, 0f);
        scene.Game.Host.StepUntil(() => gun.aIActorsOnShootingArea.Count == 2, 10);
        Assert.Same(far, gun.aIActorsOnShootingArea[0]);

        // Bullets already on their way to the first one land first.
        scene.Game.Host.StepSeconds(0.4f);
        var before = (Near: near.health, Far: far.health);

        // At the 0.25 s interval this covers about four shots, and none of them may touch the far
        // zombie.
        scene.Game.Host.StepSeconds(1.1f);
        Assert.True(near.health < before.Near, $"the nearer zombie is hit: near at {near.Transform.Position} {near.health}, far at {far.Transform.Position} {far.health}, gun {gun.Transform.Position} shots {gun.ShotCount} list {gun.aIActorsOnShootingArea.Count}");
        Assert.Equal(before.Far, far.health);
    }

    [Fact]
    public void A_zombie_killed_in_sight_leaves_the_list_and_one_sent_back_to_its_pool_is_no_longer_shot_at()
    {
        var scene = Built();
        ClearZombies(scene.Game);
        var gun = Gun;
        var ground = gun.Transform.Position with { Y = 0f };
        // Health equal to one shot's damage, so a single hit kills it.
        var weak = Drop(scene.Game, ground + new Vector3(0f, 0f, -8f), TurrentTowerGun.ShotDamage);
        scene.Game.Host.StepUntil(() => weak.IsDead, 120);
        Assert.DoesNotContain(weak, gun.aIActorsOnShootingArea);

        // A zone closing its spawn areas pools the zombies without a death or a trigger exit.
        var pooled = Drop(scene.Game, ground + new Vector3(0f, 0f, -8f), 100_000);
        // Listed under the first spawn area so that closing the areas pools this zombie as well.
        ActorManager.Instance!.SpawnAreaZombieList[0].Zombies.Add(pooled);
        scene.Game.Host.StepSeconds(0.5f);
        ActorManager.Instance.CloseSpawnAreas();
        // One step passes before the count is taken; the 2 s after it would hold about eight shots
        // if the gun still had a target.
        scene.Game.Host.Step();
        var shots = gun.ShotCount;
        scene.Game.Host.StepSeconds(2f);
        Assert.Equal(shots, gun.ShotCount);
        Assert.Empty(gun.aIActorsOnShootingArea);
    }

    [Fact]
    public void A_locked_tower_has_no_gun_in_play()
    {
        var scene = new MapScene { ZoneLevel = 1, Levels = Zone1() }.Load();
        var tower = (TurretTower)MapScene.Object("TurretTower");
        // The search must include inactive objects, or the gun of a locked tower would not be
        // found and there would be nothing to check.
        Assert.False(tower.GetComponentInChildren<TurrentTowerGun>(includeInactive: true)!.SceneObject.ActiveInHierarchy);
        Assert.Empty(scene.Game.Errors);
    }
}

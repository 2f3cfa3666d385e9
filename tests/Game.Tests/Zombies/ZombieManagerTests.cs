/*
 * Exercises ActorManager's pools, spawns, deaths and area countdowns. A zombie moves from a pool
 * into allAIs and, once spawned, into CurrentZombieList and its area's list; at death it leaves
 * CurrentZombieList at once but returns to its pool only two seconds later. Spawning and dying
 * both take simulated time, so tests step the host before they read the lists. Map and zone levels
 * live in the static DataManager, which ZombieScene.Load sets before building the scene. The
 * closing class checks the tutorial arrow that follows the first zone's last kill.
 */
using System.Numerics;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Xunit;

namespace Tolvane.Game.Tests.Zombies;

public sealed class ZombieManagerTests
{
    [Fact]
    public void Pools_start_with_one_batch_of_each_kind_and_an_empty_pool_grows_by_a_batch()
    {
        var scene = new ZombieScene { BatchSize = 120 }.Load();
        var manager = scene.Manager;
        Assert.Equal(120, manager.aIActorsInPool.Count);
        Assert.Equal(13, manager.aIBossActorsInPool.Count);
        Assert.All(manager.aIActorsInPool, z => Assert.False(z.SceneObject.ActiveSelf));
        Assert.All(manager.aIBossActorsInPool, z => Assert.True(z.IsBoss));

        for (var i = 0; i < 120; i++)
        {
            manager.GetAIFromPool();
        }

        Assert.Empty(manager.aIActorsInPool);
        // The 121st request finds the pool empty, adds 120 and takes one, leaving 119 in the pool
        // and 121 in allAIs.
        var extra = manager.GetAIFromPool();
        Assert.True(extra.SceneObject.ActiveSelf);
        Assert.Equal(119, manager.aIActorsInPool.Count);
        Assert.Equal(121, manager.allAIs.Count);
    }

    /// <summary>
    /// Rows apply in full at each point: 3 normals and 1 boss at 2 points make 8 zombies, and 4
    /// normals at 3 points make 12. The zero counts check that an empty row brings nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2)]
    [InlineData(0, 2, 1)]
    [InlineData(4, 0, 3)]
    public void A_spawn_from_data_brings_every_row_at_each_spawn_point(int normals, int bosses, int points)
    {
        var scene = new ZombieScene
        {
            SpawnPoints = [.. Enumerable.Range(0, points).Select(i => new Vector3(i * 40f, 0f, 0f))],
            Rows =
            [
                new EnemySpawnInfo { Count = normals, Health = 30, Damage = 3 },
                new EnemySpawnInfo { Count = bosses, IsBoss = true, Health = 150, Damage = 7 },
            ],
        }.Load();

        // The amount of 99 must have no effect, since the enemy rows decide the counts. Map 0,
        // zone 0 has no opening spawn, so these are the only zombies present.
        scene.Manager.SpawnAllAreas(99);
        scene.Game.Host.StepSeconds(0.15f);

        Assert.Equal(points, scene.Manager.SpawnAreaList.Count);
        for (var i = 0; i < points; i++)
        {
            // The zombie lists run parallel to SpawnAreaList, so one index names the same area in
            // both.
            var zombies = scene.Manager.SpawnAreaZombieList[i].Zombies;
            Assert.Equal(normals, zombies.Count(z => !z.IsBoss));
            Assert.Equal(bosses, zombies.Count(z => z.IsBoss));
            // Spawn points lie 40 units apart, so a scatter of at most 6.5 also proves that each
            // zombie belongs to this area.
            Assert.All(zombies, z => Assert.True(Vector3.Distance(z.Transform.Position, scene.Manager.SpawnAreaList[i].Transform.Position) <= 6.5f));
            Assert.All(zombies.Where(z => !z.IsBoss), z => Assert.Equal((30f, 30, 3), (z.health, z.maxHealth, z.currentDamageAmount)));
            Assert.All(zombies.Where(z => z.IsBoss), z => Assert.Equal((150f, 150, 7), (z.health, z.maxHealth, z.currentDamageAmount)));
            // Numbering of normal zombies starts again from 0 in each area, and bosses are left
            // out of it.
            Assert.Equal([.. Enumerable.Range(0, normals).Select(n => "Zombie_" + n)], zombies.Where(z => !z.IsBoss).Select(z => z.Name));
        }

        Assert.Equal(points * (normals + bosses), scene.Manager.CurrentZombieList.Count);
    }

    [Fact]
    public void A_plain_spawn_brings_the_asked_number_of_normal_zombies()
    {
        // The only row is a boss row, so four normal zombies can come only from the amount asked
        // for.
        var scene = new ZombieScene { Rows = [new EnemySpawnInfo { Count = 1, IsBoss = true, Health = 99 }] }.Load();
        scene.Manager.SpawnAIsSpecificPoint(0, 4, false, false);
        // Spawning is deferred: the list is still empty right after the call and fills as time is
        // stepped.
        Assert.Empty(scene.Manager.CurrentZombieList);
        scene.Game.Host.StepSeconds(0.15f);
        Assert.Equal(4, scene.Manager.CurrentZombieList.Count);
        Assert.All(scene.Manager.CurrentZombieList, z => Assert.False(z.IsBoss));
    }

    [Fact]
    public void A_dead_zombie_counts_a_kill_and_goes_back_to_its_pool_two_seconds_later()
    {
        var scene = new ZombieScene().Load();
        var zombie = scene.SpawnBorn(1)[0];
        var kills = DataManager.KilledZombieAmount;
        AIActor? reported = null;
        scene.Manager.OnAIDie += z => reported = z;

        zombie.TakeDamage(1000, zombie.Transform.Position);
        scene.Game.Host.StepSeconds(0.3f);
        Assert.True(zombie.IsDead);
        Assert.Same(zombie, reported);
        Assert.Equal(kills + 1, DataManager.KilledZombieAmount);
        // From death on the zombie is neither listed nor found as the closest one, although its
        // object stays active until it returns to the pool.
        Assert.DoesNotContain(zombie, scene.Manager.CurrentZombieList);
        Assert.Null(scene.Manager.GetClosestAI(zombie.Transform.Position));
        Assert.True(zombie.SceneObject.ActiveSelf);

        // Death comes at 0.25 seconds and the return two seconds later, at about 2.25. This step
        // reaches 2.15, just before it, and the next reaches 2.35.
        scene.Game.Host.StepSeconds(1.85f);
        Assert.True(zombie.SceneObject.ActiveSelf);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.False(zombie.SceneObject.ActiveSelf);
        Assert.Contains(zombie, scene.Manager.aIActorsInPool);
        Assert.DoesNotContain(zombie, scene.Manager.allAIs);
    }

    [Fact]
    public void A_zombie_reborn_from_the_pool_starts_whole_and_alive()
    {
        // A batch of one forces the second spawn to reuse the same zombie.
        var scene = new ZombieScene { BatchSize = 1 }.Load();
        var first = scene.SpawnBorn(1)[0];
        first.TakeDamage(1000, first.Transform.Position);
        scene.Game.Host.StepSeconds(2.5f);

        var again = scene.SpawnBorn(1)[0];
        Assert.Same(first, again);
        Assert.False(again.IsDead);
        Assert.Equal(again.maxHealth, again.health);
        Assert.True(again.aiDetection!.isAttackEnable);
        Assert.True(again.GetComponent<AIMovement>()!.isWandering);

        // Killing it a second time shows that nothing left from the first death blocks a new one.
        again.TakeDamage(1000, again.Transform.Position);
        scene.Game.Host.StepSeconds(0.3f);
        Assert.True(again.IsDead);
        // The single zombie must be in exactly one of the two lists; a sum of 2 would mean it was
        // listed twice or the pool had grown.
        Assert.Equal(1, scene.Manager.aIActorsInPool.Count + scene.Manager.allAIs.Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_last_zombie_of_an_area_starts_its_countdown_unless_it_was_a_base_attacker(bool isBaseAttacker, bool expectCountdown)
    {
        var scene = new ZombieScene { MapLevel = 1, ZoneLevel = 1 }.Load();
        scene.Game.Host.StepSeconds(0.2f);
        // Clears away the opening spawn, so the zombie spawned below is the only one and its death
        // leaves the area empty.
        scene.Manager.CloseSpawnAreas();
        Assert.Empty(scene.Manager.CurrentZombieList);

        // The area is switched on again by hand after closing, before a zombie is spawned in it.
        scene.Manager.SpawnAreaList[0].SceneObject.SetActive(true);
        var zombie = scene.SpawnBorn(1, isBaseAttacker)[0];
        zombie.TakeDamage(1000, zombie.Transform.Position);
        // Long enough for the death and for the return to the pool.
        scene.Game.Host.StepSeconds(2.5f);
        var timer = scene.Manager.SpawnAreaList[0].CountDownTimer!;
        Assert.Equal(expectCountdown, timer.SceneObject.ActiveSelf);
        Assert.Equal(expectCountdown, timer.isCountingDown);
    }

    [Fact]
    public void New_spawn_areas_get_fresh_lists_and_an_earlier_levels_zombie_starts_no_countdown_there()
    {
        var scene = new ZombieScene { MapLevel = 1, ZoneLevel = 1 }.Load();
        scene.Game.Host.StepSeconds(0.2f);
        // The default rows bring one zombie at the start, and Single fails if that ever changes.
        var old = scene.Manager.CurrentZombieList.Single();
        // Replaces the areas while the old zombie is alive: it stays in the manager's overall list
        // but belongs to none of the new areas' lists.
        scene.Manager.SetSpawnAreas();
        Assert.Single(scene.Manager.SpawnAreaZombieList);
        Assert.Empty(scene.Manager.SpawnAreaZombieList[0].Zombies);
        Assert.Contains(old, scene.Manager.CurrentZombieList);

        old.TakeDamage(1000, old.Transform.Position);
        scene.Game.Host.StepSeconds(2.5f);
        // The new area's list is empty, yet that must not be taken as its last zombie having died.
        Assert.False(scene.Manager.SpawnAreaList[0].CountDownTimer!.isCountingDown);
        Assert.Contains(old, scene.Manager.aIActorsInPool);
    }

    [Fact]
    public void A_countdown_that_runs_out_brings_the_full_enemy_rows_again()
    {
        var scene = new ZombieScene { MapLevel = 1, ZoneLevel = 1, Rows = [new EnemySpawnInfo { Count = 3 }] }.Load();
        scene.Game.Host.StepSeconds(0.2f);
        Assert.Equal(3, scene.Manager.CurrentZombieList.Count);
        // The rows win over the amount passed in: 3 more zombies arrive, making 6, not 13.
        scene.Manager.SpawnAreaList[0].SpawnAI(10);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.Equal(6, scene.Manager.CurrentZombieList.Count);
    }

    /// <summary>
    /// Map 1 waits ten seconds on zone 0 but not on zone 2, and map 0 brings nothing on zone 0.
    /// Where zombies do come, the row's count of 2 decides, not the ten asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 10)]
    [InlineData(1, 2, 0)]
    public void The_start_spawns_ten_per_area_except_on_the_first_zone_of_the_first_map(int map, int zone, float delay)
    {
        var scene = new ZombieScene { MapLevel = map, ZoneLevel = zone, Rows = [new EnemySpawnInfo { Count = 2 }] }.Load();
        scene.Game.Host.StepSeconds(delay + 0.2f);
        var expected = map == 0 && zone == 0 ? 0 : 2;
        Assert.Equal(expected, scene.Manager.CurrentZombieList.Count);
        if (delay > 0f)
        {
            // A second scene stopped at 9.5 seconds shows that the zombies really wait. Manager
            // reads a static instance, so the first scene is not used again after this load.
            var early = new ZombieScene { MapLevel = map, ZoneLevel = zone, Rows = [new EnemySpawnInfo { Count = 2 }] }.Load();
            early.Game.Host.StepSeconds(delay - 0.5f);
            Assert.Empty(early.Manager.CurrentZombieList);
        }
    }
}

/// <summary>
/// Builds by hand what ZombieScene lacks for this step, a tutorial manager with an arrow template
/// and a priced wall, then kills the only zombie and waits for the arrow.
/// </summary>
public sealed class WallRebuildStepTests
{
    [Fact]
    public void The_first_zones_last_zombie_before_the_sawmill_points_at_every_destroyed_wall_and_starts_no_countdown()
    {
        var scene = new ZombieScene().Load();
        var tutorial = new Engine.Core.SceneObject("TutorialManager").AddComponent<Tolvane.Game.Screens.TutorialManager>();
        tutorial.ArrowTemplate = Tolvane.Content.Game.GameScene.TutorialArrowTemplate;
        var wallObject = new Engine.Core.SceneObject("Wall");
        wallObject.Transform.Position = new Vector3(5f, 0f, 20f);
        var wall = wallObject.AddComponent<Tolvane.Game.Base.Wall>();
        wall.ObjectData = Buildables.PayScene.Prices("RebuildTestWall", false, [(CollectableObjectType.Log, 3)]);
        // The wall is listed as destroyed directly, so no attack has to bring it down first.
        scene.Manager.DestroyedWallList.Add(wall);

        var zombie = scene.SpawnBorn(1)[0];
        zombie.TakeDamage(1000, zombie.Transform.Position);
        // Covers the death delay, the return to the pool and a small margin. The arrow must still
        // be missing here and appear within the next half second.
        scene.Game.Host.StepSeconds(0.25f + ActorManager.ReturnToPoolSeconds + 0.1f);
        Assert.Null(tutorial.tutoArrowObj);
        scene.Game.Host.StepSeconds(0.5f);

        // Joining the errors puts their text into the failure message.
        Assert.Equal("", string.Join("|", scene.Game.Errors));
        Assert.NotNull(tutorial.tutoArrowObj);
        // The arrow bobs along its own axis, which the (90, 0, 0) turn lays along world Z.
        var arrow = tutorial.tutoArrowObj!.Transform.Position;
        Assert.Equal((5f, 0.2f), (arrow.X, arrow.Y));
        // A range is needed because the arrow is moving. It shares the wall's X of 5 but hovers
        // roughly 8.5 to 11 units short of the wall's Z of 20.
        Assert.InRange(arrow.Z, 9f, 11.5f);
        Assert.False(scene.Manager.SpawnAreaList[0].CountDownTimer!.isCountingDown);
    }
}

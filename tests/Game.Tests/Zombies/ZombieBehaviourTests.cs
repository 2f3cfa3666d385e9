/*
 * Follows single zombies through being hit, wandering, chasing, attacking, being knocked back and
 * being reborn. Each test spawns through ZombieScene.SpawnBorn, which returns only after the birth
 * has finished, then teleports the player or calls the movement directly and steps simulated time.
 * Results are read from the flags and agent speed on AIMovement, the attack flags on aiDetection
 * and the actors' health. The kill count is static, so it is compared with a value read
 * beforehand.
 */
using System.Numerics;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Xunit;

namespace Tolvane.Game.Tests.Zombies;

public sealed class ZombieBehaviourTests
{
    /// <summary>
    /// In the first row 10 health minus 25 damage stops at 0 rather than -15. The last row has
    /// damage equal to health, which must also kill.
    /// </summary>
    [Theory]
    [InlineData(10, 25, 0f, true)]
    [InlineData(30, 10, 20f, false)]
    [InlineData(30, 30, 0f, true)]
    public void A_hit_shows_at_once_and_a_killing_hit_kills_a_quarter_second_later(int health, int damage, float left, bool dies)
    {
        var scene = new ZombieScene { Rows = [new EnemySpawnInfo { Count = 1, Health = health }] }.Load();
        var zombie = scene.SpawnBorn(1)[0];
        var kills = DataManager.KilledZombieAmount;

        zombie.TakeDamage(damage, zombie.Transform.Position);
        Assert.Equal(left, zombie.health);
        scene.Game.Host.StepSeconds(0.1f);
        // This hit lands while a killing blow is still waiting to take effect. It must neither
        // lower health further nor count a second kill.
        zombie.TakeDamage(damage, zombie.Transform.Position);
        // A survivor loses the damage again, 20 - 10 = 10, while a dying zombie stays at 0.
        var afterSecond = Math.Max(0f, left - (dies ? 0f : damage));
        Assert.Equal(afterSecond, zombie.health);
        // This brings the time since the first hit to 0.2 seconds, still short of the quarter
        // second; the next step, to 0.3, passes it.
        scene.Game.Host.StepSeconds(0.1f);
        Assert.False(zombie.IsDead);
        scene.Game.Host.StepSeconds(0.1f);
        Assert.Equal(dies, zombie.IsDead);
        Assert.Equal(kills + (dies ? 1 : 0), DataManager.KilledZombieAmount);
    }

    [Fact]
    public void Born_zombies_wander_start_chasing_within_ten_units_and_give_up_past_fifty()
    {
        var scene = new ZombieScene().Load();
        var zombie = scene.SpawnBorn(1)[0];
        var movement = zombie.GetComponent<AIMovement>()!;
        Assert.True(movement.isWandering);
        Assert.False(movement.isFollowingPlayer);

        // Distances are taken from the zombie's current position because it wanders between steps.
        // MovePlayer also runs one frame, which is enough for the state to change.
        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 11f));
        Assert.False(movement.isFollowingPlayer);
        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 9f));
        Assert.True(movement.isFollowingPlayer);
        Assert.Equal(movement.followSpeed, movement.agent!.Speed);

        // Forty units is too far to start a chase but not to keep one: it starts inside 10 and
        // ends only past 50, so a zombie near either limit does not flicker between states.
        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 40f));
        Assert.True(movement.isFollowingPlayer);
        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 51f));
        Assert.False(movement.isFollowingPlayer);
        Assert.True(movement.isWandering);
        Assert.Equal(movement.defaultSpeed, movement.agent.Speed);
    }

    [Fact]
    public void A_base_attacker_never_gives_up_the_chase_by_distance()
    {
        // On the first map past zone 0 a wave's zombies chase the player instead of a wall.
        var scene = new ZombieScene { ZoneLevel = 1, Rows = [new EnemySpawnInfo { Count = 0 }] }.Load();
        // The row with a count of zero keeps the zone's opening spawn empty, so the zombie
        // returned here is surely the base attacker.
        var movement = scene.SpawnBorn(1, isAttackingBase: true)[0].GetComponent<AIMovement>()!;
        Assert.True(movement.isFollowingPlayer);
        Assert.True(movement.isAttackingToBase);
        // More than twice the fifty units at which an ordinary chase ends.
        scene.MovePlayer(movement.Transform.Position + new Vector3(0f, 0f, 120f));
        scene.Game.Host.StepSeconds(0.5f);
        Assert.True(movement.isFollowingPlayer);
    }

    [Fact]
    public void A_zombie_touching_the_player_hits_it_and_chases_again_when_it_leaves()
    {
        var scene = new ZombieScene().Load();
        var zombie = scene.SpawnBorn(1)[0];
        var movement = zombie.GetComponent<AIMovement>()!;
        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 0.5f));
        scene.Game.Host.StepSeconds(0.1f);
        Assert.True(movement.isAttackinToPlayer);
        Assert.True(movement.agent!.IsStopped);

        // Health is read once contact is made, and 1.2 seconds must bring at least two hits. More
        // hits also pass, and the 0.01 allows for float rounding.
        var before = scene.Player.health;
        scene.Game.Host.StepSeconds(1.2f);
        Assert.True(scene.Player.health <= before - (2 * zombie.currentDamageAmount) + 0.01f);

        // Six units breaks contact but stays within the ten-unit chase distance, so the zombie
        // must chase rather than wander.
        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 6f));
        scene.Game.Host.StepSeconds(0.1f);
        Assert.False(movement.isAttackinToPlayer);
        Assert.True(movement.isFollowingPlayer);
    }

    [Fact]
    public void A_zombie_reborn_while_it_touched_the_player_attacks_again_on_contact()
    {
        // With a batch of one, the pool holds a single normal zombie, so the second spawn has to
        // reuse the one that died.
        var scene = new ZombieScene { BatchSize = 1 }.Load();
        var zombie = scene.SpawnBorn(1)[0];
        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 0.5f));
        scene.Game.Host.StepSeconds(0.1f);
        Assert.True(zombie.aiDetection!.isAttackingToPlayer);
        // Killing it during contact is the point: the attack flag is set at death and must not
        // survive into the next life. The 2.5 seconds cover the quarter-second death delay and the
        // two seconds before it returns to the pool.
        zombie.TakeDamage(10_000, zombie.Transform.Position);
        scene.Game.Host.StepSeconds(2.5f);

        // The player leaves first, so the rebirth happens out of contact and the attack below can
        // only come from a new touch.
        scene.MovePlayer(new Vector3(0f, 0f, -80f));
        var again = scene.SpawnBorn(1)[0];
        Assert.Same(zombie, again);
        scene.MovePlayer(again.Transform.Position + new Vector3(0f, 0f, 0.5f));
        scene.Game.Host.StepSeconds(0.1f);
        Assert.True(again.GetComponent<AIMovement>()!.isAttackinToPlayer);
    }

    [Fact]
    public void After_the_players_death_zombies_stand_idle_with_colliders_off()
    {
        var scene = new ZombieScene().Load();
        var zombies = scene.SpawnBorn(3);
        scene.Player.Die();
        scene.Game.Host.Step();
        foreach (var zombie in zombies)
        {
            var movement = zombie.GetComponent<AIMovement>()!;
            Assert.True(movement.isPlayerDead);
            Assert.False(movement.isMovementEnable);
            Assert.False(movement.agent!.Enabled);
            // Inactive children are included, so a collider on a hidden part cannot be missed.
            Assert.All(zombie.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true), c => Assert.False(c.Enabled));
            // An explicit order to chase must be refused too once the player is dead.
            movement.FollowThePlayer();
            Assert.False(movement.isFollowingPlayer);
        }
    }

    [Fact]
    public void With_all_actors_stopped_a_zombie_stands_and_cannot_attack_and_resumes_its_speed()
    {
        var scene = new ZombieScene().Load();
        var zombie = scene.SpawnBorn(1)[0];
        var movement = zombie.GetComponent<AIMovement>()!;
        // Read before the stop, because stopping sets the agent's speed to 0 and resuming must
        // bring back this exact value.
        var speed = movement.agent!.Speed;
        scene.Manager.DeactivateAllActorMoves();
        Assert.Equal(0f, movement.agent.Speed);
        Assert.False(zombie.aiDetection!.isAttackEnable);

        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 0.5f));
        scene.Game.Host.StepSeconds(0.2f);
        Assert.False(movement.isAttackinToPlayer);

        scene.Manager.ActivateAllActorMoves();
        Assert.True(zombie.aiDetection.isAttackEnable);
        Assert.Equal(speed, movement.agent.Speed);
    }

    [Fact]
    public void The_axe_knockback_hurts_pushes_away_and_turns_to_the_chase()
    {
        var scene = new ZombieScene().Load();
        var zombie = scene.SpawnBorn(1)[0];
        var movement = zombie.GetComponent<AIMovement>()!;
        // The position is set directly so no frame runs before the knockback. Thirty units is
        // outside the ten-unit chase distance, so the chase asserted below comes from the
        // knockback and not from closeness.
        scene.Player.Transform.Position = zombie.Transform.Position - new Vector3(0f, 0f, 30f);
        var start = zombie.Transform.Position;
        zombie.health = zombie.maxHealth;

        movement.ReactBack(scene.Player.Transform);
        Assert.Equal(zombie.maxHealth - AIMovement.MeleeDamage, zombie.health);
        Assert.True(movement.isRepulsing);
        scene.Game.Host.StepSeconds(0.35f);
        Assert.False(movement.isRepulsing);
        Assert.True(movement.isFollowingPlayer);
        // The player stands on the lower Z side, so being pushed away means Z grows.
        Assert.True(zombie.Transform.Position.Z - start.Z > 1.5f);
    }

    /// <summary>
    /// The expected speed is a multiple of the zombie's own default speed: 6 times on map 0, 3.3
    /// times on map 1.
    /// </summary>
    [Theory]
    [InlineData(0, 6f)]
    [InlineData(1, 3.3f)]
    public void A_base_attacker_runs_to_the_wall_at_its_maps_speed(int map, float followFactor)
    {
        // Map 1 has no locked wall here (no registry), so its attackers go for the wall.
        var scene = new ZombieScene { MapLevel = map }.Load();
        var movement = scene.SpawnBorn(1, isAttackingBase: true)[0].GetComponent<AIMovement>()!;
        scene.Game.Host.Step(2);
        Assert.False(movement.isWandering);
        Assert.Equal(followFactor * movement.defaultSpeed, movement.agent!.Speed, 3);
    }

    [Fact]
    public void A_zombie_hitting_a_wall_never_hurts_the_player_far_away()
    {
        var scene = new ZombieScene { PlayerPosition = new Vector3(0f, 0f, -78f) }.Load();
        var zombie = scene.SpawnBorn(1)[0];
        var movement = zombie.GetComponent<AIMovement>()!;
        // Starting the wall attack directly needs no wall in the scene, and the player stays some
        // 78 units from the spawn point.
        movement.AttackToWall();
        Assert.False(movement.isAttackinToPlayer);

        // The attack loop's hand events fire while it hits the wall.
        scene.Game.Host.StepSeconds(3f);
        Assert.Equal(scene.Player.maxHealth, scene.Player.health);
    }

    [Fact]
    public void A_zombie_that_stood_facing_the_player_runs_again_at_full_pace_when_the_chase_resumes()
    {
        var scene = new ZombieScene().Load();
        var zombie = scene.SpawnBorn(1)[0];
        var movement = zombie.GetComponent<AIMovement>()!;
        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 0.5f));
        // Half a second of attacking brings the agent to a stop, which is the state the chase must
        // recover from.
        scene.Game.Host.StepSeconds(0.5f);
        Assert.True(movement.isAttackinToPlayer);

        // The player steps away: the zombie chases and covers ground at its chase speed.
        scene.MovePlayer(zombie.Transform.Position + new Vector3(0f, 0f, 8f));
        // Measured after the player has moved, so only ground covered during the chase counts.
        // Eight units leaves room for more than 3 before contact.
        var from = zombie.Transform.Position;
        scene.Game.Host.StepSeconds(1f);
        Assert.True(movement.isFollowingPlayer);
        Assert.True(Vector3.Distance(zombie.Transform.Position, from) > 3f, $"moved {Vector3.Distance(zombie.Transform.Position, from)} units");
    }
}

/*
 * Checks which zombie the player's automatic attack picks, whether it uses axe or gun, and what an
 * axe hit does. The tests built on Standing spawn zombies far from the player, freeze every actor,
 * then place the zombies by hand, so distance, facing and zone flag are the only things that vary.
 * They read the outcome from the attack controller, its target area and the zombies' health. The
 * last test instead lets a moving zombie and the survivor fight it out in a map scene.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Game.Actors;
using Tolvane.Game.Tests.Defenders;
using Xunit;

namespace Tolvane.Game.Tests.Zombies;

public sealed class PlayerAttackTests
{
    /// <summary>
    /// Eighty units from the default spawn point at the origin, so zombies are born well beyond
    /// their ten-unit chase distance.
    /// </summary>
    private static readonly Vector3 s_playerAt = new(0f, 0f, -80f);

    /// <summary>
    /// Zombies held still (all actors stopped) at the given offsets from the player, inside its
    /// triggers. The bare player counts as standing in a zone, so the zombies do too unless told.
    /// </summary>
    private static (ZombieScene Scene, List<AIActor> Zombies) Standing(int gunId, params Vector3[] offsets) => Standing(gunId, true, offsets);

    /// <summary>
    /// The order matters: zombies must be past their birth before they are stopped, and stopped
    /// before they are placed, or they would walk off their offsets. The zone flag is written by
    /// hand because the open test ground has no zone for them to stand in. The closing frames let
    /// the attack react to the new positions.
    /// </summary>
    private static (ZombieScene Scene, List<AIActor> Zombies) Standing(int gunId, bool zombiesInZone, params Vector3[] offsets)
    {
        var scene = new ZombieScene { WithAttack = true, GunId = gunId, PlayerPosition = s_playerAt }.Load();
        var zombies = scene.SpawnBorn(offsets.Length);
        scene.Manager.DeactivateAllActorMoves();
        for (var i = 0; i < offsets.Length; i++)
        {
            zombies[i].Transform.Position = s_playerAt + offsets[i];
            zombies[i].aiDetection!.IsZombieInZone = zombiesInZone;
        }

        scene.Game.Host.Step(3);
        return (scene, zombies);
    }

    /// <summary>
    /// The range is compared with the squared distance: 1.4 squared is 1.96 and falls inside, 1.5
    /// squared is 2.25 and falls outside.
    /// </summary>
    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(1.4f, true)]
    public void The_axe_reaches_what_lies_within_the_square_root_of_its_range(float distance, bool inRange)
    {
        var (scene, zombies) = Standing(-1, new Vector3(distance, 0f, 0f));
        var list = scene.Attack.PlayerTargetArea!.GetClosestAIInRange(scene.Attack.PlayerAxeAttack!.AttackRange);
        Assert.Equal(inRange, list is not null && list.Contains(zombies[0]));
    }

    /// <summary>
    /// With gun 0, the switch from axe to gun lies between 5.9 and 6.5 units, much farther out than
    /// the axe actually reaches.
    /// </summary>
    [Theory]
    [InlineData(-1, 8f, true)]
    [InlineData(0, 5.9f, true)]
    [InlineData(0, 6.5f, false)]
    public void Close_targets_or_no_usable_gun_get_the_axe_and_others_the_gun(int gunId, float distance, bool expectAxe)
    {
        var (scene, zombies) = Standing(gunId, new Vector3(0f, 0f, distance));
        scene.Game.Host.Step(2);
        var attack = scene.Attack;
        if (gunId == -1)
        {
            // Without a gun the reach is the axe's: a zombie 8 units off is not a target at all.
            Assert.Null(attack.closestAI);
            Assert.False(attack.IsAttacking);
            return;
        }

        Assert.Same(zombies[0], attack.closestAI);
        Assert.True(attack.IsAttacking);
        Assert.Equal(expectAxe, attack.isCloseAttack);
        Assert.Equal(expectAxe, attack.PlayerAxeAttack!.isAttacking);
    }

    [Fact]
    public void Inside_a_zone_only_zombies_standing_in_a_zone_are_targets()
    {
        // At 3 units the zombie is well within the range of 100 asked for below, so only its zone
        // flag can rule it out.
        var (scene, _) = Standing(0, false, new Vector3(0f, 0f, 3f));
        Assert.True(scene.Player.IsActorInZone);
        Assert.Null(scene.Attack.PlayerTargetArea!.GetClosestAIInRange(100f));
        Assert.Null(scene.Attack.closestAI);
    }

    [Fact]
    public void A_dead_zombie_waiting_for_its_pool_is_never_a_target()
    {
        // The zombie at 3 units would win on distance; once it dies, the one at 5 units must take
        // its place although the body is still active in the scene.
        var (scene, zombies) = Standing(0, new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 5f));
        zombies[0].TakeDamage(10_000, zombies[0].Transform.Position);
        scene.Game.Host.StepSeconds(0.3f);
        Assert.True(zombies[0].IsDead);
        Assert.Same(zombies[1], scene.Attack.closestAI);
    }

    /// <summary>
    /// The zombie stands ahead of a player facing yaw 0, so 180 means face to face and 0 means its
    /// back is turned.
    /// </summary>
    [Theory]
    [InlineData(180f, true)]
    [InlineData(90f, true)]
    [InlineData(20f, false)]
    [InlineData(0f, false)]
    public void An_axe_hit_spares_only_zombies_facing_within_thirty_degrees_of_the_players_facing(float zombieYaw, bool hit)
    {
        var (scene, zombies) = Standing(-1, new Vector3(0f, 0f, 1f));
        scene.Player.Transform.Rotation = Rotation.Euler(0f, 0f, 0f);
        zombies[0].Transform.Rotation = Rotation.Euler(0f, zombieYaw, 0f);
        var before = zombies[0].health;
        // Calling the hit directly leaves out the swing's timing, so health can be compared
        // without running a frame.
        scene.Attack.AxeHit();
        Assert.Equal(hit ? before - AIMovement.MeleeDamage : before, zombies[0].health);
    }

    /// <summary>
    /// A zombie born right on the survivor's spot reaches its chase's end at once; knocked back off
    /// it, it used to stand there for good, out of the axe's reach, while the survivor stood still.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.01f)]
    public void A_zombie_on_top_of_the_standing_survivor_is_axed_again_and_again_until_it_dies(float offset)
    {
        var scene = new MapScene { ZoneLevel = 1, Levels = DefenderScene.Zone1() }.Load();
        DefenderScene.ClearZombies(scene.Game);
        var player = ActorManager.Instance!.Player!;
        var zombie = DefenderScene.Drop(scene.Game, player.Transform.Position + new Vector3(offset, 0f, 0f), 100);
        zombie.GetComponent<AIMovement>()!.FollowThePlayer();

        // Runs at most about 15 simulated seconds and stops early at the zombie's death, so a
        // zombie stuck out of reach fails below instead of looping forever.
        for (var t = 0f; t < 15f && !zombie.IsDead; t += 0.1f)
        {
            scene.Game.Host.StepSeconds(0.1f);
        }

        Assert.True(zombie.IsDead, $"health {zombie.health}, {Vector3.Distance(zombie.Transform.Position, player.Transform.Position):0.00} units off");
        Assert.False(player.IsDead);
    }
}

/*
 * Checks the player's walking speed, timed speed boosts, pausing, death and regeneration. Tests
 * load a PayScene, push the stick through Walk or call the player and managers directly, then step
 * the host and compare positions or values. Stored speed is written before Load, while health and
 * regeneration are overwritten after it. Timings are sampled just before and just after the
 * expected moment, so a change to a duration in the game needs the matching step lengths changed
 * here.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Tests.Buildables;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Player;

public sealed class PlayerMovementTests
{
    private static PayScene Scene() => new(PayScene.Prices("Shed", false, [(Log, 3)]), new Vector3(100f, 0f, 100f));

    /// <summary>
    /// With nothing stored the speed acts as 1, which gives 10.5 units a second; a stored 2 gives
    /// 21.
    /// </summary>
    [Theory]
    [InlineData(null, 10.5f)]
    [InlineData(2f, 21f)]
    public void A_fully_pushed_stick_walks_the_stored_speed_times_ten_and_a_half_units_a_second_along_world_forward(float? stored, float unitsPerSecond)
    {
        var scene = Scene();
        if (stored is { } s)
        {
            Preferences.SetFloat("playerSpeedKey", s);
        }

        scene.Load();
        var start = scene.Player.Transform.Position;
        Assert.False(scene.Movement.IsWalking);
        scene.Walk(true);
        scene.Game.Host.Step();
        Assert.True(scene.Movement.IsWalking);
        // Sampled after the first walking frame, so the start of the walk is left out. The 60
        // steps that follow make one second, and the distance moved is then the speed itself.
        var from = scene.Player.Transform.Position;
        scene.Game.Host.Step(60);
        var moved = scene.Player.Transform.Position - from;
        Assert.Equal(unitsPerSecond, moved.Z, 2);
        Assert.Equal(0f, moved.X, 4);
        Assert.Equal(0f, moved.Y, 4);
        Assert.True(Vector3.Dot(scene.Player.Transform.Forward, Vector3.UnitZ) > 0.99f);

        scene.Walk(false);
        scene.Game.Host.Step();
        Assert.False(scene.Movement.IsWalking);
        var stopped = scene.Player.Transform.Position;
        scene.Game.Host.Step(10);
        Assert.Equal(stopped, scene.Player.Transform.Position);
        // Guards against a false pass: standing still after the stop would also hold for a player
        // that had not moved at all.
        Assert.NotEqual(start, stopped);
    }

    [Fact]
    public void The_first_of_two_overlapping_speed_boosts_to_end_resets_the_speed()
    {
        var scene = Scene().Load();
        var play = new SceneObject("GamePlayManager").AddComponent<GamePlayManager>();
        scene.Movement.UpgradePlayerSpeed(30f);
        Assert.Equal(1.5f, scene.Movement.playerSpeedFactor);
        scene.Game.Host.StepSeconds(10f);
        scene.Movement.UpgradePlayerSpeed(30f);
        // This reaches 29.9 s after the first boost and 19.9 s after the second. At 30.1 s the
        // first one ends and resets the factor to 1, although the second has about 10 s left;
        // boosts neither add up nor extend each other.
        scene.Game.Host.StepSeconds(19.9f);
        Assert.Equal(1.5f, scene.Movement.playerSpeedFactor);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.Equal(1f, scene.Movement.playerSpeedFactor);
        Assert.NotNull(play);
    }

    [Fact]
    public void Pausing_the_player_stops_its_steering_until_it_continues()
    {
        var scene = Scene().Load();
        ActorManager.Instance!.StopPlayerMovement();
        scene.Walk(true);
        scene.Game.Host.Step(10);
        var held = scene.Player.Transform.Position;
        // The stick has been pushed for ten frames, yet the player must be exactly at its start.
        Assert.Equal(new Vector3(100f, 0f, 100f), held);
        ActorManager.Instance!.ContinuePlayerMovement();
        // The stick is still pushed from before, so the player moves again without a new call to
        // Walk.
        scene.Game.Host.Step(10);
        Assert.True(scene.Player.Transform.Position.Z > held.Z);
    }

    [Fact]
    public void Death_comes_a_quarter_second_after_the_killing_hit_whatever_hits_follow_and_empties_every_count_first()
    {
        var scene = Scene().Carrying((Log, 4)).Load();
        var play = new SceneObject("GamePlayManager").AddComponent<GamePlayManager>();
        int? logsAtEnd = null;
        // Reads the count at the moment the event fires, which is what proves that the logs were
        // emptied before the level ended. A win is recorded as -1, so it cannot be mistaken for
        // the expected 0.
        play.OnLevelEnd += won => logsAtEnd = won ? -1 : PayScene.Resource(Log).ResourceAmount;
        var deaths = 0;
        scene.Player.OnPlayerDie += () => deaths++;
        scene.Player.TakeDamage(1000, Vector3.Zero);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.False(scene.Player.IsDead);
        Assert.Null(logsAtEnd);

        // A zombie hitting every 0.2 s does not hold the death back: it comes 0.25 s after the killing hit.
        scene.Player.TakeDamage(1000, Vector3.Zero);
        // Now 0.27 s after the first hit but only 0.07 s after the second. If the second hit
        // restarted the delay, the player would still be alive here.
        scene.Game.Host.StepSeconds(0.07f);
        Assert.True(scene.Player.IsDead);
        scene.Game.Host.StepSeconds(0.5f);
        // Half a second more would let a second death from the later hit show up, so a count of 1
        // means it was ignored.
        Assert.Equal(1, deaths);
        Assert.Equal(0, logsAtEnd);
        Assert.False(scene.Player.GetComponentInChildren<Engine.Physics.Collider>(includeInactive: true)!.Enabled);
        // Inactive children are searched as well, since death may have switched them off. A player
        // without an attack controller counts as not shooting.
        Assert.False(scene.Player.GetComponentInChildren<PlayerAttackController>(includeInactive: true)?.IsShootingEnable ?? false);
    }

    /// <summary>
    /// The gain is 5 × regeneration × seconds: 5 × 2 × 1 = 10 takes 50 to 60, while 95 stops at the
    /// maximum of 100.
    /// </summary>
    [Theory]
    [InlineData(50f, 2f, 1f, 60f)]
    [InlineData(95f, 2f, 1f, 100f)]
    [InlineData(100f, 2f, 1f, 100f)]
    public void A_hurt_player_regains_five_times_its_regeneration_a_second_up_to_its_maximum(float health, float regen, float seconds, float expected)
    {
        var scene = Scene().Load();
        // Set after Load, so these values replace the ones the player was loaded with.
        scene.Player.regenValue = regen;
        scene.Player.health = health;
        scene.Game.Host.StepSeconds(seconds);
        // Compared as whole numbers, which absorbs a small error from summing the gain frame by
        // frame.
        Assert.Equal(expected, scene.Player.health, 0);
    }

    [Fact]
    public void The_rewarded_speed_boost_reaches_the_player_through_the_play_hub()
    {
        var scene = new PayScene(PayScene.Prices("Shed", false, [(Log, 3)]), new Vector3(100f, 0f, 100f))
        {
            Extra = () => new SceneObject("GamePlayManager").AddComponent<GamePlayManager>(),
        }.Load();
        // The boost is asked for on the GamePlayManager and not on the movement, so the factor
        // changes only if the manager passes it on to the player.
        GamePlayManager.Instance!.UpgradeSpeedByRw(5f);
        Assert.Equal(1.5f, scene.Movement.playerSpeedFactor);
        scene.Game.Host.StepSeconds(5.1f);
        Assert.Equal(1f, scene.Movement.playerSpeedFactor);
    }
}

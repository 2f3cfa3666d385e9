/*
 * Takes turret soldiers on map 0 from being recruited at the tower to shooting from it, and checks
 * how stored soldier counts are rebuilt and which zombie is shot. Tests start either with an
 * unbuilt tower, paid for from stored logs and scrap, or with the tower built and a soldier count
 * saved before loading. Where shots matter, the tower's own gun is switched off and zombies are
 * placed with Drop. ClearZombies has to run before Drop, since it sends the zombies that are about
 * back to the pool.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Playthrough;
using static Tolvane.Game.Foundation.CollectableObjectType;
using static Tolvane.Game.Tests.Defenders.DefenderScene;

namespace Tolvane.Game.Tests.Defenders;

/// <summary>Turret soldiers on map 0: recruited at the tower, talked to, walked to their posts, shooting.</summary>
public sealed class SoldierTests
{
    /// <summary>
    /// Found by name in the loaded scene on each use, so it needs a loaded map and follows the
    /// current one.
    /// </summary>
    private static TurretTower Tower => (TurretTower)MapScene.Object("TurretTower");

    /// <summary>The tower gun held still, so only soldiers shoot.</summary>
    private static void SilenceTowerGun() => Tower.GetComponentInChildren<TurrentTowerGun>()!.Enabled = false;

    /// <summary>A point on the ground in front of the tower (south), <paramref name="distance"/> units off.</summary>
    private static Vector3 InFront(float distance, float side = 0f) => Tower.Transform.Position + new Vector3(side, 0f, -distance);

    [Fact]
    public void A_soldier_is_recruited_at_the_tower_talked_to_walks_to_his_post_mounts_and_kills_zombies()
    {
        // The levels leave the tower out, so it is still unbuilt and has to be paid for; the
        // stored logs and scrap are there for that.
        var scene = new MapScene { ZoneLevel = 1, Levels = Zone1(), BeforeLoad = Counts((Log, 8), (Scrap, 4)) }.Load();
        ClearZombies(scene.Game);
        var play = Driver(scene.Game);

        play.Begin("pay the tower");
        play.Pay(Tower);
        Assert.Equal(1, Tower.SoldierAmount);

        play.Begin("the soldier comes");
        // Waits for the camera as well as the soldier, because talking to him needs the view back
        // on the player.
        play.WaitUntil(() => Tower.SoldierList.Count == 1 && Tower.SoldierList[0].CanvasObj!.ActiveSelf && CameraController.Instance!.isCameraOnPlayer, 10f, "the soldier's offer marker");
        var soldier = Tower.SoldierList[0];
        Assert.False(soldier.isOnTurret);

        play.Begin("talk to him");
        play.Enlist(soldier);
        Assert.True(soldier.isSoldierActivated);
        Assert.True(soldier.isRunning);
        // Base attacks are held off from here until he has mounted, where they are checked to be
        // on again.
        Assert.False(ActorManager.Instance!.isBaseAttackEnabled);

        play.Begin("he walks and mounts");
        play.WaitUntil(() => soldier.isOnTurret && CameraController.Instance!.isCameraOnPlayer, 90f, "the soldier to mount his post", defend: false);
        Assert.True(TurretAI.isFireEnable);
        Assert.True(ActorManager.Instance.isBaseAttackEnabled);
        Assert.Same(Tower.Transform, soldier.Transform.Parent);
        Assert.Equal(Tower.SoldierTurretPoint![0].Position, soldier.Transform.Position);

        play.Begin("he shoots");
        SilenceTowerGun();
        // At 25 a hit, 60 health takes three hits (25, 50, 75), which is why at least three shots
        // are expected below; misses may add more.
        var zombie = Drop(scene.Game, InFront(9f), 60);
        play.WaitUntil(() => zombie.IsDead, 10f, "the soldier to kill the zombie", defend: false);
        Assert.True(soldier.ShotCount >= 3, $"{soldier.ShotCount} shots for 60 health at 25 a hit");
        // Rules out the player as the one who killed the zombie.
        Assert.True(Vector3.Distance(PlayDriver.Player.Transform.Position, zombie.Transform.Position) > 10f, "the survivor was far away");
        Assert.Empty(scene.Game.Errors);
    }

    /// <summary>
    /// Two soldiers are stored in both rows and only the fire flag differs. It is set explicitly
    /// each time, so neither row rests on a value from before.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void Soldiers_rebuilt_on_their_posts_shoot_only_once_some_soldier_has_mounted(bool fireEnabled, int shooting)
    {
        var scene = new MapScene
        {
            ZoneLevel = 1,
            Levels = Zone1(("TurretTower", 0)),
            BeforeLoad = () =>
            {
                Preferences.SetInt(TurretTower.soldierAmountKey, 2);
                TurretAI.isFireEnable = fireEnabled;
            },
        }.Load();
        ClearZombies(scene.Game);
        SilenceTowerGun();
        // The huge health keeps the zombie alive for the whole two seconds, so both soldiers have
        // a target throughout.
        Drop(scene.Game, InFront(8f), 100_000);
        scene.Game.Host.StepSeconds(2f);

        Assert.Equal(shooting, Tower.SoldierList.Count(s => s.ShotCount > 0));
        Assert.Empty(scene.Game.Errors);
    }

    /// <summary>The tower has two posts; a count it cannot seat reads as none recruited, as any damaged stored value reads as its default.</summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(1_000_000, 0)]
    [InlineData(-5, 0)]
    public void A_damaged_soldier_count_rebuilds_no_more_soldiers_than_the_tower_has_posts(int stored, int rebuilt)
    {
        // A count above the two posts is not cut down to two: a stored 3 gives 0 soldiers, and so
        // does -5.
        var scene = new MapScene
        {
            ZoneLevel = 1,
            Levels = Zone1(("TurretTower", 0)),
            BeforeLoad = () => Preferences.SetInt(TurretTower.soldierAmountKey, stored),
        }.Load();

        Assert.Equal(2, Tower.SoldierTurretPoint!.Length);
        Assert.Equal(rebuilt, Tower.SoldierList.Count);
        // The amount must agree with the list, so a rejected stored value may not linger in the
        // tower's own count.
        Assert.Equal(rebuilt, Tower.SoldierAmount);
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void A_mounted_soldier_shoots_the_zombie_that_comes_first_in_the_managers_list_not_the_nearest()
    {
        var scene = new MapScene
        {
            ZoneLevel = 1,
            Levels = Zone1(("TurretTower", 0)),
            BeforeLoad = () =>
            {
                Preferences.SetInt(TurretTower.soldierAmountKey, 1);
                TurretAI.isFireEnable = true;
            },
        }.Load();
        ClearZombies(scene.Game);
        SilenceTowerGun();
        // The order of the drops sets the order in the manager's list, as Drop appends. Both are
        // born 40 units away, so they are not near the tower while Drop steps the game.
        var first = Drop(scene.Game, InFront(40f), 100_000);
        var second = Drop(scene.Game, InFront(40f, 6f), 100_000);
        // Movement stops before the zombies are placed, so the first stays at 12 units and the
        // second at 4. The farther one is then ahead in the list, which tells list order from
        // distance.
        ActorManager.Instance!.DeactivateAllActorMoves();
        first.Transform.Position = InFront(12f);
        second.Transform.Position = InFront(4f);
        var soldier = Tower.SoldierList[0];
        scene.Game.Host.StepSeconds(2f);

        Assert.Same(first, soldier.closestAI);
        Assert.True(first.health < 100_000, "the first in the list is hit");
        Assert.Equal(100_000, second.health);
    }

    [Fact]
    public void Walking_off_while_the_talk_ring_fills_cancels_the_talk_until_the_player_leaves_and_comes_back()
    {
        var scene = new MapScene { ZoneLevel = 1, Levels = Zone1(), BeforeLoad = Counts((Log, 8), (Scrap, 4)) }.Load();
        ClearZombies(scene.Game);
        var play = Driver(scene.Game);
        play.Pay(Tower);
        play.WaitUntil(() => Tower.SoldierList.Count == 1 && CameraController.Instance!.isCameraOnPlayer, 10f, "the soldier");
        var soldier = Tower.SoldierList[0];
        var ring = UIManager.Instance!.CircleUI!;
        var offer = UIManager.Instance.SoldierUI!;

        play.WalkTo(soldier.Transform.Position, 1.2f, 60f, what: "the soldier");
        // Enough for the ring to appear but not to fill.
        play.Stand(0.3f);
        Assert.True(ring.SceneObject.ActiveInHierarchy);

        // A step while the ring fills: it vanishes and no offer comes, however long one stands on.
        play.TryWalkTo(soldier.Transform.Position + new Vector3(0.8f, 0f, 0f), 0.3f, 0.3f);
        Assert.False(ring.SceneObject.ActiveInHierarchy);
        // Standing for one second brings the offer at the end of the test, so two without it show
        // that the talk was really cancelled, not just delayed.
        play.Stand(2f);
        Assert.False(offer.SceneObject.ActiveInHierarchy);

        // Out of his trigger and back in: the ring fills and the offer shows.
        play.WalkTo(soldier.Transform.Position + new Vector3(6f, 0f, 0f), 0.5f, 10f);
        play.WalkTo(soldier.Transform.Position, 1.2f, 10f);
        play.Stand(1f);
        Assert.True(offer.SceneObject.ActiveInHierarchy);
        Assert.Empty(scene.Game.Errors);
    }
}

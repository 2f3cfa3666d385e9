/*
 * Drives the mounted mini-gun of map 0 through injected pointer input and checks its ammunition,
 * camera, screen and aim. Every test loads the map through Built with the gun's building at a
 * chosen level, clears the spawned zombies and takes a PlayDriver; Mount then walks the player
 * onto the pad and waits for entry. A touch runs Press, then optionally Drag, then Lift, and these
 * step the host so that the game sees the input. Volleys are checked against two other counts, the
 * ammunition spent and the bullets missing from the pool.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Playthrough;
using static Tolvane.Game.Foundation.CollectableObjectType;
using static Tolvane.Game.Tests.Defenders.DefenderScene;

namespace Tolvane.Game.Tests.Defenders;

/// <summary>The mounted mini-gun of map 0 and its screen, used as a player does: the pad, drags, the close button.</summary>
public sealed class MiniGunTests
{
    /// <summary>Where the aiming finger goes down: the middle of the screen, clear of every button.</summary>
    private static readonly Vector2 s_finger = new(540f, 1100f);

    /// <summary>
    /// Looked up on each use instead of kept, so after a load it gives the current scene's gun.
    /// </summary>
    private static MiniGunController Gun => MiniGunController.Instance!;

    private static FpsUI Screen => UIManager.Instance!.FpsUI!.GetComponent<FpsUI>()!;

    private static int AmmoCount => PlayDriver.Count(Ammo);

    /// <summary>
    /// Levels count from 0, so level 0 is already a built gun, with one barrel. The save action
    /// runs before the load, which lets the scene start with the stored ammunition.
    /// </summary>
    private static MapScene Built(int level, Action? save = null) => new MapScene
    {
        ZoneLevel = 1,
        Levels = Zone1(("MiniGun", level)),
        BeforeLoad = save,
    }.Load();

    /// <summary>Walks onto the gun's pad and stands until the view is the gun's.</summary>
    private static void Mount(PlayDriver play)
    {
        play.Begin("mount the mini-gun");
        play.WalkTo(Gun.PlayerStayPoint!.Position, 0.4f, 60f, what: "the mini-gun's pad");
        play.WaitUntil(() => Gun.IsEntered, 2f, "the pad to fill", defend: false);
    }

    private static void Press(PlayDriver play)
    {
        // The step after the injection is what lets the game handle the touch; without it, checks
        // made right after Press would see the old state.
        play.Input.InjectPointerDown(s_finger);
        play.Game.Host.Step();
    }

    private static void Drag(PlayDriver play, Vector2 by, int frames)
    {
        for (var i = 1; i <= frames; i++)
        {
            // Offsets are measured from the starting finger position, not from the last one. A
            // drag of (100, -50) over 10 frames moves to (10, -5) first and to the full offset
            // last. A second drag in the same touch starts from that point again, so 3000 after
            // 100 is a net move of 2900.
            play.Input.InjectPointerMove(s_finger + (by * i / frames));
            play.Game.Host.Step();
        }
    }

    private static void Lift(PlayDriver play)
    {
        play.Input.InjectPointerUp(s_finger);
        play.Game.Host.Step(2);
    }

    [Fact]
    public void Mounted_the_gun_takes_the_view_fires_three_barrel_volleys_until_the_ammunition_runs_out_and_the_close_button_gives_the_view_back()
    {
        var scene = Built(2, Counts((Ammo, 3)));
        ClearZombies(scene.Game);
        var play = Driver(scene.Game);
        // Kept before mounting, because the gun's camera takes over as Main and closing has to
        // bring this one back.
        var main = Engine.Rendering.Camera.Main;
        Mount(play);

        // The first use ever gives 25 whatever was there; the view, the screen and the pads switch.
        Assert.Equal(DataManager.FirstAmmoAmount, AmmoCount);
        Assert.Same(Gun.FPSCamera, Engine.Rendering.Camera.Main);
        Assert.True(Screen.SceneObject.ActiveInHierarchy);
        Assert.False(UIManager.Instance!.ResourcesUI!.SceneObject.ActiveInHierarchy);
        Assert.Equal("25", Screen.AmmoText!.Content);
        Assert.False(ActorManager.Instance!.isBaseAttackEnabled);
        Assert.Equal(PlayDriver.Flat(Gun.PlayerStayPoint!.Position), PlayDriver.Flat(PlayDriver.Player.Transform.Position));
        Assert.False(Gun.IsMiniGunActive);

        play.Begin("fire");
        // Counted before the press, since firing begins with it; bullets in flight are then the
        // difference between this and a later count.
        var free = BulletObjectPolling.Instance!.bulletsInPool.Count(b => b.BulletType == BulletType.DefaultBullet);
        Press(play);
        Assert.True(Gun.IsMiniGunActive);
        Assert.True(Gun.turnablePart!.willRotate);
        // Between 4 and 6 volleys in 0.45 s means roughly a tenth of a second per volley. Five
        // volleys, for example, leave 20 rounds and take 15 bullets out of the pool.
        play.Game.Host.StepSeconds(0.45f);
        var volleys = Gun.VolleyCount;
        Assert.InRange(volleys, 4, 6);
        Assert.Equal(DataManager.FirstAmmoAmount - volleys, AmmoCount);
        Assert.Equal(3 * volleys, free - BulletObjectPolling.Instance.bulletsInPool.Count(b => b.BulletType == BulletType.DefaultBullet));

        play.Begin("until it runs out");
        // The finger is still down. The 25 rounds last about 2.5 s at that rate, so this wait
        // outlasts them, and the gun has to stop by itself.
        play.Game.Host.StepSeconds(3f);
        Assert.Equal(0, AmmoCount);
        Assert.Equal(DataManager.FirstAmmoAmount, Gun.VolleyCount);
        Assert.False(Gun.isFiring);
        Assert.False(Gun.turnablePart.willRotate);
        Assert.True(Screen.OutOfAmmoText!.ActiveInHierarchy);
        Assert.Equal("0", Screen.AmmoText.Content);
        Lift(play);

        // A new touch without ammunition fires nothing; the mode stays.
        Press(play);
        play.Game.Host.StepSeconds(0.5f);
        Lift(play);
        Assert.Equal(DataManager.FirstAmmoAmount, Gun.VolleyCount);
        Assert.True(Gun.IsEntered);

        play.Begin("close");
        play.Tap(Screen.CloseButton!, "mini-gun's close");
        Assert.False(Gun.IsEntered);
        Assert.Same(main, Engine.Rendering.Camera.Main);
        Assert.False(Screen.SceneObject.ActiveInHierarchy);
        Assert.True(UIManager.Instance.ResourcesUI.SceneObject.ActiveInHierarchy);
        Assert.True(ActorManager.Instance.isBaseAttackEnabled);
        var at = PlayDriver.Player.Transform.Position;
        // Walking away shows that the movement controls answer again after the close.
        play.WalkTo(at + new Vector3(0f, 0f, -6f), 0.5f, 5f, what: "away from the gun");
        Assert.Empty(scene.Game.Errors);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void Each_volley_fires_one_barrel_per_building_level_and_costs_one_ammunition(int level, int barrels)
    {
        var scene = Built(level, () =>
        {
            // With this flag set, the first-use gift does not come, and the stored 10 rounds are
            // what the gun starts with.
            DataManager.IsAmmoShown = true;
            Counts((Ammo, 10))();
        });
        ClearZombies(scene.Game);
        var play = Driver(scene.Game);
        Mount(play);
        Assert.Equal(10, AmmoCount);
        Assert.Equal(barrels, Gun.BarrelLooks.Count(b => b.ActiveSelf));

        var pool = BulletObjectPolling.Instance!;
        var free = pool.bulletsInPool.Count;
        Press(play);
        // Kept short so that 10 rounds are not used up. At level 2, two volleys would take 6
        // bullets from the pool and leave 8 rounds: barrels multiply the bullets, not the cost.
        play.Game.Host.StepSeconds(0.25f);
        var volleys = Gun.VolleyCount;
        Assert.Equal(barrels * volleys, free - pool.bulletsInPool.Count);
        Assert.Equal(10 - volleys, AmmoCount);
        Lift(play);
    }

    [Fact]
    public void A_drag_aims_the_gun_up_and_across_within_its_limits_and_the_aim_is_kept_after_a_close()
    {
        var scene = Built(0, Counts((Ammo, 100)));
        ClearZombies(scene.Game);
        var play = Driver(scene.Game);
        Mount(play);

        Press(play);
        Drag(play, new Vector2(100f, -50f), 10);
        // Sideways movement turns the gun about Y and vertical movement about X, both scaled by
        // RotateSpeed. Screen Y grows downwards, so the upward drag gives a negative X.
        Assert.Equal(100f * Gun.RotateSpeed, Gun.gunRot.Y, 0.01f);
        Assert.Equal(-50f * Gun.RotateSpeed, Gun.gunRot.X, 0.01f);
        // The aim in gunRot is already set, but the gun itself gets a second to turn there before
        // its direction is checked.
        play.Game.Host.StepSeconds(1f);
        Assert.True(Gun.Transform.Forward.Y > 0.1f, "dragging up raises the gun");
        Assert.True(Gun.Transform.Forward.X > 0.2f, "dragging right turns it right");

        // Both drags go far beyond the range, so the aim must stop exactly at the limits on both
        // axes: first the maximum, then, within the same touch, the minimum.
        Drag(play, new Vector2(3000f, 3000f), 10);
        Assert.Equal(new Vector3(Gun.RotMaxX, Gun.RotMaxY, 0f), Gun.gunRot);
        Drag(play, new Vector2(-6000f, -6000f), 10);
        Assert.Equal(new Vector3(Gun.RotMinX, Gun.RotMinY, 0f), Gun.gunRot);
        Lift(play);

        play.Tap(Screen.CloseButton!, "mini-gun's close");
        // Closing turns the gun back to its rest rotation, while gunRot keeps the last aim, here
        // the lower limits.
        Assert.Equal(Gun.initialRot, Gun.Transform.Rotation);
        Assert.Equal(new Vector3(Gun.RotMinX, Gun.RotMinY, 0f), Gun.gunRot);
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void The_cross_hair_follows_the_aim_and_turns_red_on_a_zombie_that_the_gun_then_kills()
    {
        var scene = Built(2, Counts((Ammo, 200)));
        ClearZombies(scene.Game);
        var play = Driver(scene.Game);
        Mount(play);
        var cross = Screen.GetComponentInChildren<UIMiniGunCross>()!;
        var crossImage = cross.GetComponent<Image>()!;

        Press(play);
        play.Game.Host.StepSeconds(0.2f);
        Assert.Equal(UIMiniGunCross.OffZombie, crossImage.Color);
        // The cross-hair is a screen element, so the gun's world-space aim point is projected
        // through the gun's camera before comparing, to within one pixel.
        var expected = Gun.FPSCamera!.WorldToScreenPoint(Gun.CrossPoint!.Position);
        Assert.Equal(expected.X, cross.GetComponent<RectTransform>()!.ScreenRect.Center.X, 1f);
        Lift(play);

        // A zombie held straight ahead of the gun, 15 units off.
        var ahead = Gun.Transform.Position with { Y = 0f } + (15f * Vector3.UnitZ);
        var zombie = Drop(scene.Game, ahead, 200);
        // Drop steps the game past the zombie's birth, during which it may have moved. Movement is
        // therefore switched off first and the position set again after, or the zombie might not
        // be in the line of fire.
        ActorManager.Instance!.DeactivateAllActorMoves();
        zombie.Transform.Position = ahead;
        Press(play);
        play.Game.Host.StepSeconds(0.1f);
        Assert.True(Gun.IsHittingZombie);
        Assert.Equal(UIMiniGunCross.OnZombie, crossImage.Color);
        play.Game.Host.StepUntil(() => zombie.IsDead, 120);
        Assert.True(zombie.IsDead);
        Lift(play);
    }

    [Fact]
    public void With_the_infinite_ammunition_boost_the_count_never_falls_and_the_warning_hides()
    {
        var scene = Built(0, () =>
        {
            // Marks the first use as past, so no gift arrives and the gun is entered with an empty
            // count and the warning showing.
            DataManager.IsAmmoShown = true;
            Counts((Ammo, 0))();
        });
        ClearZombies(scene.Game);
        var play = Driver(scene.Game);
        Mount(play);
        Assert.True(Screen.OutOfAmmoText!.ActiveInHierarchy);

        GamePlayManager.Instance!.IsInfAmmoRwEnable = true;
        // No step runs between setting the boost and this check, so the warning has to react to
        // the change itself.
        Assert.False(Screen.OutOfAmmoText.ActiveInHierarchy);
        Press(play);
        play.Game.Host.StepSeconds(1f);
        // About ten volleys fit into a second at the gun's rate; nine leaves room for the start.
        // The count was 0 throughout, so the boost alone allows them.
        Assert.True(Gun.VolleyCount >= 9);
        Assert.True(Gun.isFiring);
        Assert.Equal(0, AmmoCount);
        Lift(play);
    }

    [Fact]
    public void Walking_off_while_the_pad_fills_cancels_the_entry_until_the_player_leaves_and_comes_back()
    {
        var scene = Built(0);
        ClearZombies(scene.Game);
        var play = Driver(scene.Game);
        var stay = Gun.PlayerStayPoint!.Position;
        play.WalkTo(stay, 0.4f, 60f, what: "the pad");
        // Long enough for the pad to start filling, too short for it to finish. After the
        // sidestep, standing for 2 s must not enter the gun, although 1 s is enough at the end of
        // the test.
        play.Stand(0.3f);
        play.TryWalkTo(stay + new Vector3(0.8f, 0f, 0f), 0.2f, 0.3f);
        play.Stand(2f);
        Assert.False(Gun.IsEntered);

        // Six units take the player off the pad, and it is this leaving that lets the pad fill
        // again.
        play.WalkTo(stay + new Vector3(0f, 0f, -6f), 0.5f, 10f);
        play.WalkTo(stay, 0.4f, 10f);
        play.Stand(1f);
        Assert.True(Gun.IsEntered);
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void A_reload_while_the_gun_is_the_view_gives_the_joystick_back_to_the_next_scene()
    {
        var scene = Built(0);
        ClearZombies(scene.Game);
        var play = Driver(scene.Game);
        Mount(play);
        // The joystick belongs to the runtime, not to the scene, so the same object lives on after
        // the reload and would stay disabled unless something turned it on again.
        var joystick = scene.Game.Runtime.GetSystem<Joystick>();
        Assert.False(joystick.Enabled);

        // The survivor dies in the gun (zombies are not held while it is the view): the game reloads.
        scene.Game.Runtime.LoadSceneNow(0);
        scene.Game.Host.StepSeconds(1f);
        Assert.True(joystick.Enabled);
        var at = PlayDriver.Player.Transform.Position;
        play.WalkTo(at + new System.Numerics.Vector3(-4f, 0f, 0f), 0.5f, 5f, what: "a step west");
    }
}

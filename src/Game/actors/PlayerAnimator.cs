using Tolvane.Engine.Animation;

namespace Tolvane.Game.Actors;

/// <summary>
/// The player's animator states: idle and run by "RunVelocity", a looping cut while "IsCutting"
/// holds (started by "Cut"; its events swing the trail and land one stroke per pass), the landing
/// from the car ("GetOffTruck") and the climb into it ("GetOnTruck"), "Death", the axe swing at zombies while "IsAttacking" and
/// "isCloseAttack" hold (its events land the hits), and the shot while "IsAttacking" holds without
/// "isCloseAttack" (its clip "wH_Shoot" is the gun's own; its events fire the volley and hold the
/// weapon until a pass ends).
/// </summary>
public static class PlayerAnimator
{
    /// <summary>Seconds of one cutting pass; one stroke lands per pass.</summary>
    public const float CutSeconds = 0.8f;

    /// <summary>Seconds of one axe swing at zombies; one hit lands per swing.</summary>
    public const float AxeAttackSeconds = 0.6f;

    /// <summary>Name of the shot clip a gun's own clip replaces.</summary>
    public const string ShotClipName = "wH_Shoot";

    /// <summary>Seconds of one shot at fire rate 1; one volley per pass.</summary>
    public const float ShotSeconds = 1f;

    private static readonly Lazy<AnimatorController> s_controller = new(Create);

    /// <summary>
    /// The shot pass: the weapon is held from its start (<c>SetShootActive(1)</c>), the volley
    /// leaves at 0.3 (<c>OnShootBulletEvent</c>) and the hold ends at 0.9 (<c>SetShootActive(0)</c>).
    /// </summary>
    public static AnimationClip ShotClip { get; } = new AnimationClip(ShotClipName, ShotSeconds, loop: true)
        .AddEvent(new AnimationEvent(0f, "SetShootActive", intValue: 1))
        .AddEvent(0.3f * ShotSeconds, "OnShootBulletEvent")
        .AddEvent(new AnimationEvent(0.9f * ShotSeconds, "SetShootActive", intValue: 0));

    public static AnimatorController Controller => s_controller.Value;

    private static AnimatorController Create()
    {
        var controller = new AnimatorController("Player")
            .AddFloat("RunVelocity").AddBool("IsWalking").AddBool("IsCutting")
            .AddTrigger("Cut").AddTrigger("Death").AddTrigger("GetOffTruck").AddTrigger("GetOnTruck")
            .AddBool("IsAttacking").AddBool("isCloseAttack").AddFloat(PlayerShooting.ShootMultiplierParameter, 1f);
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var run = controller.AddState("Run", new AnimationClip("Run", 0.6f, loop: true));
        var cut = controller.AddState("Cut", new AnimationClip("Cut", CutSeconds, loop: true)
            .AddEvent(0.25f, "OnActivateTrailAnimEvent")
            .AddEvent(new AnimationEvent(0.5f, "OnCutObjAnimEvent", intValue: 0))
            .AddEvent(0.7f, "OnDeActivateTrailAnimEvent"));
        var landing = controller.AddState("GetOffTruck", new AnimationClip("GetOffTruck", 0.8f));
        var climbing = controller.AddState("GetOnTruck", new AnimationClip("GetOnTruck", 1.8f));
        var death = controller.AddState("Death", new AnimationClip("Death", 1.2f));
        var axe = controller.AddState("AxeAttack", new AnimationClip("AxeAttack", AxeAttackSeconds, loop: true)
            .AddEvent(0.1f, "OnActivateAxeAnimEvent")
            .AddEvent(0.35f, "OnReactBackAIAnimEvent")
            .AddEvent(0.35f, "OnSetHaptic"));
        idle.AddTransition(axe).When("IsAttacking").When("isCloseAttack");
        run.AddTransition(axe).When("IsAttacking").When("isCloseAttack");
        axe.AddTransition(idle).WhenNot("IsAttacking");
        axe.AddTransition(idle).WhenNot("isCloseAttack");

        // A shot is left only once its pass has ended, so the hold it set is always released.
        var shoot = controller.AddState("Shoot", ShotClip);
        idle.AddTransition(shoot).When("IsAttacking").WhenNot("isCloseAttack");
        run.AddTransition(shoot).When("IsAttacking").WhenNot("isCloseAttack");
        shoot.AddTransition(idle).AfterExitTime(0.95f).WhenNot("IsAttacking");
        shoot.AddTransition(axe).AfterExitTime(0.95f).When("IsAttacking").When("isCloseAttack");

        idle.AddTransition(run).WhenGreater("RunVelocity", 0.01f);
        run.AddTransition(idle).WhenLess("RunVelocity", 0.01f);
        idle.AddTransition(cut).When("Cut");
        cut.AddTransition(idle).WhenNot("IsCutting");
        cut.AddTransition(run).WhenGreater("RunVelocity", 0.01f);
        landing.AddTransition(idle).AfterExitTime(1f);
        controller.AddAnyStateTransition(landing).When("GetOffTruck");
        controller.AddAnyStateTransition(climbing).When("GetOnTruck");
        controller.AddAnyStateTransition(death).When("Death");
        return controller;
    }
}

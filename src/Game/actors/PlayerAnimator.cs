using Tolvane.Engine.Animation;

namespace Tolvane.Game.Actors;

/// <summary>
/// The player's animator states: idle and run by "RunVelocity", a looping cut while "IsCutting"
/// holds (started by "Cut"; its events swing the trail and land one stroke per pass), the landing
/// from the car ("GetOffTruck"), "Death", and the axe swing at zombies while "IsAttacking" and
/// "isCloseAttack" hold (its events land the hits).
/// </summary>
public static class PlayerAnimator
{
    /// <summary>Seconds of one cutting pass; one stroke lands per pass.</summary>
    public const float CutSeconds = 0.8f;

    /// <summary>Seconds of one axe swing at zombies; one hit lands per swing.</summary>
    public const float AxeAttackSeconds = 0.6f;

    private static readonly Lazy<AnimatorController> s_controller = new(Create);

    public static AnimatorController Controller => s_controller.Value;

    private static AnimatorController Create()
    {
        var controller = new AnimatorController("Player")
            .AddFloat("RunVelocity").AddBool("IsWalking").AddBool("IsCutting")
            .AddTrigger("Cut").AddTrigger("Death").AddTrigger("GetOffTruck")
            .AddBool("IsAttacking").AddBool("isCloseAttack");
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        var run = controller.AddState("Run", new AnimationClip("Run", 0.6f, loop: true));
        var cut = controller.AddState("Cut", new AnimationClip("Cut", CutSeconds, loop: true)
            .AddEvent(0.25f, "OnActivateTrailAnimEvent")
            .AddEvent(new AnimationEvent(0.5f, "OnCutObjAnimEvent", intValue: 0))
            .AddEvent(0.7f, "OnDeActivateTrailAnimEvent"));
        var landing = controller.AddState("GetOffTruck", new AnimationClip("GetOffTruck", 0.8f));
        var death = controller.AddState("Death", new AnimationClip("Death", 1.2f));
        var axe = controller.AddState("AxeAttack", new AnimationClip("AxeAttack", AxeAttackSeconds, loop: true)
            .AddEvent(0.1f, "OnActivateAxeAnimEvent")
            .AddEvent(0.35f, "OnReactBackAIAnimEvent")
            .AddEvent(0.35f, "OnSetHaptic"));
        idle.AddTransition(axe).When("IsAttacking").When("isCloseAttack");
        run.AddTransition(axe).When("IsAttacking").When("isCloseAttack");
        axe.AddTransition(idle).WhenNot("IsAttacking");
        axe.AddTransition(idle).WhenNot("isCloseAttack");

        idle.AddTransition(run).WhenGreater("RunVelocity", 0.01f);
        run.AddTransition(idle).WhenLess("RunVelocity", 0.01f);
        idle.AddTransition(cut).When("Cut");
        cut.AddTransition(idle).WhenNot("IsCutting");
        cut.AddTransition(run).WhenGreater("RunVelocity", 0.01f);
        landing.AddTransition(idle).AfterExitTime(1f);
        controller.AddAnyStateTransition(landing).When("GetOffTruck");
        controller.AddAnyStateTransition(death).When("Death");
        return controller;
    }
}

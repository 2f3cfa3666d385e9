using Tolvane.Engine.Animation;

namespace Tolvane.Game.Actors;

/// <summary>
/// The zombie's animator states. Each trigger ("ZombieBorn", "Walk", "Follow", "Attack",
/// "BackReaction", "Death", "Idle") jumps to its state from any state; the attack loop lands a left
/// and a right hand hit per pass through its events.
/// </summary>
public static class ZombieAnimator
{
    /// <summary>Seconds of the birth animation; the zombie stands still this long after it appears.</summary>
    public const float BornSeconds = 1.2f;

    /// <summary>Seconds of one attack pass (two hand hits).</summary>
    public const float AttackSeconds = 1f;

    private static readonly Lazy<AnimatorController> s_controller = new(Create);

    public static AnimatorController Controller => s_controller.Value;

    private static AnimatorController Create()
    {
        var controller = new AnimatorController("Zombie")
            .AddTrigger("ZombieBorn").AddTrigger("Walk").AddTrigger("Follow").AddTrigger("Attack")
            .AddTrigger("BackReaction").AddTrigger("Death").AddTrigger("Idle").AddInt("WalkIndex");
        var born = controller.AddState("ZombieBorn", new AnimationClip("ZombieBorn", BornSeconds));
        var walk = controller.AddState("Walk", new AnimationClip("Walk", 1f, loop: true));
        var follow = controller.AddState("Follow", new AnimationClip("Follow", 0.7f, loop: true));
        var attack = controller.AddState("Attack", new AnimationClip("Attack", AttackSeconds, loop: true)
            .AddEvent(0.35f, "OnLeftHandAttack")
            .AddEvent(0.85f, "OnRightHandAttack"));
        var back = controller.AddState("BackReaction", new AnimationClip("BackReaction", 0.3f));
        var death = controller.AddState("Death", new AnimationClip("Death", 1.5f));
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        controller.DefaultState = born;

        back.AddTransition(follow).AfterExitTime(1f);
        controller.AddAnyStateTransition(born).When("ZombieBorn");
        controller.AddAnyStateTransition(walk).When("Walk");
        controller.AddAnyStateTransition(follow).When("Follow");
        controller.AddAnyStateTransition(attack).When("Attack");
        controller.AddAnyStateTransition(back).When("BackReaction").AllowTransitionToSelf();
        controller.AddAnyStateTransition(death).When("Death");
        controller.AddAnyStateTransition(idle).When("Idle");
        return controller;
    }
}

/*
 * Forwards the attack animation's hand-hit events to the parent AIActor, which deals the damage
 * only while the zombie is attacking; Start looks up the references these events rely on.
 */
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;

namespace Tolvane.Game.Actors;

/// <summary>Receives the zombie model's animation events: the two hand hits.</summary>
public sealed class AIAnimatorController : Behaviour
{
    /// <summary>Walk variants the model offers ("WalkIndex" 0..2).</summary>
    public const int WalkVariants = 3;

    public Animator? animCtrl { get; private set; }

    public AIActor? aIActor { get; private set; }

    public AIMovement? aIMovement { get; private set; }

    public Collider? coll { get; private set; }

    /// <summary>
    /// True picks LeftHitArm as the hit point; without an actor the event is dropped.
    /// </summary>
    public void OnLeftHandAttack() => aIActor?.OnAIAttackWithAnimation(true);

    public void OnRightHandAttack() => aIActor?.OnAIAttackWithAnimation(false);

    public void OnActivateColliderAnimEvent()
    {
    }

    public void OnDeactivateColliderAnimEvent()
    {
    }

    protected override void Start()
    {
        // Must precede the collider lookup, which goes through the actor.
        aIActor = GetComponentInParent<AIActor>(includeInactive: true);
        aIMovement = GetComponentInParent<AIMovement>(includeInactive: true);
        coll = aIActor?.GetComponent<Collider>();
        animCtrl = GetComponent<Animator>();
        // Chosen here, not in OnEnable, so showing a pooled zombie again does not pick a new walk.
        animCtrl?.SetInteger("WalkIndex", Rng.Range(0, WalkVariants));
    }
}

using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;

namespace Tolvane.Game.Actors;

/// <summary>The zombie's contact trigger: the player coming close starts the attack, leaving restarts the chase; zone flag.</summary>
public sealed class AIDetection : Behaviour
{
    public const string PlayerTag = "Player";
    public const string ZoneTag = "Zone";

    public AIActor? aIActor { get; private set; }

    public bool isStartFollowPlayer { get; private set; }

    /// <summary>Set when the player entered; cleared when the player leaves and when the pool shows the zombie again.</summary>
    public bool isAttackingToPlayer { get; set; }

    public AIMovement? aIMovement { get; private set; }

    public bool IsZombieInZone { get; set; }

    /// <summary>Contacts may start an attack; set on every showing, cleared while all actors are stopped.</summary>
    public bool isAttackEnable { get; set; }

    public void StartFollowingPlayer() => isStartFollowPlayer = true;

    public void StopFollowingPlayer() => isStartFollowPlayer = false;

    public void AttackToPlayer() => isAttackingToPlayer = true;

    protected override void Awake()
    {
        aIActor = GetComponentInParent<AIActor>(includeInactive: true);
        aIMovement = GetComponentInParent<AIMovement>(includeInactive: true);
    }

    /// <summary>
    /// A reborn zombie starts free of its last life's contact, so the player touching it starts an
    /// attack again, and outside every zone: hiding ends no pairing, and a zone it stands in when
    /// shown sends its enter again.
    /// </summary>
    protected override void OnEnable()
    {
        isAttackEnable = true;
        isAttackingToPlayer = false;
        IsZombieInZone = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (aIActor == null || aIActor.IsDead)
        {
            return;
        }

        var tag = other.SceneObject.Tag;
        if (tag == PlayerTag)
        {
            if (isAttackingToPlayer)
            {
                return;
            }

            var player = ActorManager.Instance?.Player;
            if (player != null && !player.IsDead && isAttackEnable)
            {
                aIMovement?.AttackToPlayer();
                isAttackingToPlayer = true;
            }
        }
        else if (tag == ZoneTag)
        {
            IsZombieInZone = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (aIActor == null || aIActor.IsDead)
        {
            return;
        }

        var tag = other.SceneObject.Tag;
        if (tag == PlayerTag)
        {
            if (isStartFollowPlayer)
            {
                return;
            }

            var player = ActorManager.Instance?.Player;
            if (player != null && !player.IsDead)
            {
                isAttackingToPlayer = false;
                aIMovement?.FollowThePlayer();
            }
        }
        else if (tag == ZoneTag)
        {
            IsZombieInZone = false;
        }
    }
}

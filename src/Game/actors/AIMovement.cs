using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>
/// A zombie's behaviour on the navigation mesh: birth, wandering round where it was born, chasing
/// and hitting the player, walking to the wall of a base attack, knockbacks, death and the freeze
/// after the player's death. One activity at a time, by its flags. Main thread only.
/// </summary>
public sealed partial class AIMovement : Movement
{
    /// <summary>The player comes closer than this (units) and the zombie starts chasing.</summary>
    public const float SightDistance = 10f;

    /// <summary>The player gets farther than this (units) and a chase gives up.</summary>
    public const float LoseDistance = 50f;

    /// <summary>Radius (units) of the wander points round <see cref="wanderCenterPoint"/>.</summary>
    public const float WanderRadius = 25f;

    /// <summary>Wander samples before the centre itself is taken (a grid with no ground near would otherwise hang the frame).</summary>
    public const int MaxWanderTries = 30;

    public const int MeleeDamage = 20;
    public const float MeleeKnockbackDistance = 2.23f;
    public const float KnockbackSeconds = 0.3f;

    // Made with the type rather than at the first push, so the first melee of a fight makes no garbage.
    private static readonly Action<object> s_chaseAfterPush = static m => ((AIMovement)m).ChaseAfterPush();
    private static readonly Action<object> s_walkOnAfterPush = static m => ((AIMovement)m).WalkOnAfterPush();
    public const float BaseAttackCapsuleRadius = 1.5f;

    private PlayerActor? _diedPlayer;
    private float _rotSpeed = 30f;
    private float _runAcceleration;

    public AIActor? aIActor { get; private set; }

    public AIDetection? aIDetection { get; private set; }

    public bool isWandering { get; private set; }

    public bool isFollowingPlayer { get; private set; }

    public bool isAttackinToPlayer { get; private set; }

    /// <summary>Turn rate factor while chasing; 0 or more.</summary>
    public float rotSpeed
    {
        get => _rotSpeed;
        set => _rotSpeed = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`rotSpeed` must be finite and 0 or more.");
    }

    public Vector3 wanderCenterPoint { get; private set; }

    public bool isAttackingToBase { get; set; }

    /// <summary>Chase speed: 3 × <see cref="Movement.defaultSpeed"/>, set at creation.</summary>
    public float followSpeed { get; set; }

    public bool isPlayerDead { get; private set; }

    public float lastSpeed { get; private set; }

    public CapsuleCollider? capsuleColl { get; private set; }

    /// <summary>Seconds of the birth animation of the last spawn.</summary>
    public float duration { get; private set; }

    public Transform? playerTrans { get; private set; }

    public bool isRepulsing { get; private set; }

    private static PlayerActor? Player => ActorManager.Instance?.Player;

    private bool IsDead => aIActor != null && aIActor.IsDead;

    private bool PlayerIsDead => isPlayerDead || (Player is { } p && p.IsDead);

    /// <summary>Starts the birth: the agent waits out the birth animation, then the first activity begins.</summary>
    public void Initialize(bool isAtackingBase) => StartRoutine(Birth(isAtackingBase));

    public void FollowThePlayer()
    {
        if (isRepulsing || IsDead || PlayerIsDead || agent == null)
        {
            return;
        }

        agent.Enabled = true;
        Resume();
        isAttackinToPlayer = false;
        isWandering = false;
        isFollowingPlayer = true;
        animator?.SetTrigger("Follow");
        SetAnimatorSpeed(1.25f);
        SetAgentSpeed(followSpeed);
    }

    public void StopFollowPlayer()
    {
        if (IsDead || PlayerIsDead || agent == null)
        {
            return;
        }

        agent.Enabled = true;
        isFollowingPlayer = false;
        animator?.SetTrigger("Walk");
        WanderInCircle();
    }

    /// <summary>A new wander target within 25 units of <see cref="wanderCenterPoint"/>, at walking speed.</summary>
    public void WanderInCircle()
    {
        if (IsDead || PlayerIsDead || agent == null)
        {
            return;
        }

        isAttackingToBase = false;
        Resume();
        isWandering = true;
        isFollowingPlayer = false;
        isAttackinToPlayer = false;
        var point = wanderCenterPoint;
        var reach = 2f * agent.Height;
        for (var i = 0; i < MaxWanderTries; i++)
        {
            if (NavMesh.SamplePosition((Rng.InsideUnitSphere * WanderRadius) + wanderCenterPoint, reach, out var hit))
            {
                point = hit.Position;
                break;
            }
        }

        agent.SetDestination(new Vector3(point.X, Transform.Position.Y, point.Z));
        animator?.SetTrigger("Walk");
        SetAnimatorSpeed(1f);
        SetAgentSpeed(defaultSpeed);
    }

    public void AttackToPlayer()
    {
        if (isRepulsing || PlayerIsDead || agent == null)
        {
            return;
        }

        if (agent.Enabled)
        {
            agent.IsStopped = true;
        }

        isAttackinToPlayer = true;
        isWandering = false;
        isFollowingPlayer = false;
        animator?.SetTrigger("Attack");
    }

    /// <summary>Runs to the nearest mesh point of <paramref name="desiredPos"/> at 1.1 × the chase speed.</summary>
    public void AttackToBase(Vector3 desiredPos) => StartRoutine(AttackToBaseRoutine(desiredPos));

    /// <summary>
    /// Stands and hits a wall; the wall's own routine applies the damage. The player is not being
    /// attacked, so the hits of the attack animation do not reach the player wherever it stands.
    /// </summary>
    public void AttackToWall()
    {
        SetAgentSpeed(followSpeed);
        if (agent != null && agent.Enabled)
        {
            agent.IsStopped = true;
        }

        isAttackinToPlayer = false;
        isWandering = false;
        isFollowingPlayer = false;
        animator?.SetTrigger("Attack");
    }

    /// <summary>The axe hit: 20 damage, and unless that is fatal a 2.23-unit push away from the player in 0.3 s, then the chase.</summary>
    public void ReactBack(Transform playerTrans)
    {
        ArgumentNullException.ThrowIfNull(playerTrans);
        isRepulsing = true;
        this.playerTrans = playerTrans;
        aIActor?.TakeDamage(MeleeDamage, Transform.Position + Vector3.UnitY);
        if (IsDead || PlayerIsDead)
        {
            return;
        }

        animator?.SetTrigger("BackReaction");
        var away = Transform.Position - playerTrans.Position;
        var direction = away.LengthSquared() > 0f ? Vector3.Normalize(away) : Transform.Forward;
        Transform.MoveTo(Transform.Position + (direction * MeleeKnockbackDistance), KnockbackSeconds)
            .SetEase(Ease.OutCubic)
            .OnComplete(s_chaseAfterPush, this);
    }

    /// <summary>A bullet's push: <paramref name="knockbackValue"/> units away from the bullet, level, in 0.3 s, then walking on.</summary>
    public void ReactBulletBack(Transform bulletTrans, float knockbackValue)
    {
        ArgumentNullException.ThrowIfNull(bulletTrans);
        if (IsDead || PlayerIsDead)
        {
            animator?.SetTrigger("Death");
            return;
        }

        if (agent != null && agent.Enabled)
        {
            agent.IsStopped = true;
        }

        isRepulsing = true;
        animator?.SetTrigger("BackReaction");
        var away = Transform.Position - bulletTrans.Position;
        away.Y = 0f;
        var direction = away.LengthSquared() > 0f ? Vector3.Normalize(away) : Vector3.Zero;
        Transform.MoveTo(Transform.Position + (direction * knockbackValue), KnockbackSeconds)
            .OnComplete(s_walkOnAfterPush, this);
    }

    private void ChaseAfterPush()
    {
        isRepulsing = false;
        FollowThePlayer();
    }

    private void WalkOnAfterPush()
    {
        if (agent != null && agent.Enabled)
        {
            Resume();
        }

        animator?.SetTrigger("Walk");
        isRepulsing = false;
    }

    /// <summary>The player died: the zombie stands idle with its colliders off and no longer acts.</summary>
    public void SetLevelFailState()
    {
        isPlayerDead = true;
        isAttackinToPlayer = false;
        isWandering = false;
        isFollowingPlayer = false;
        isMovementEnable = false;
        if (agent != null)
        {
            agent.Enabled = false;
        }

        aIActor?.ActivateAllColliders(false);
        animator?.SetTrigger("Idle");
    }

    public override void DisableMovement()
    {
        base.DisableMovement();
        if (aIDetection != null)
        {
            aIDetection.isAttackEnable = false;
        }

        isMovementEnable = false;
        base.SetAgentSpeed(0f);
        isWandering = false;
    }

    public override void EnableMovement()
    {
        base.EnableMovement();
        isMovementEnable = true;
        SetAgentSpeed(lastSpeed);
        if (aIDetection != null)
        {
            aIDetection.isAttackEnable = true;
        }
    }

    public override void SetAgentSpeed(float speed)
    {
        lastSpeed = speed;
        base.SetAgentSpeed(speed);
    }

    protected override void Awake()
    {
        base.Awake();
        isMovementEnable = false;
        aIActor = GetComponent<AIActor>();
        capsuleColl = GetComponent<CapsuleCollider>();
        aIDetection = GetComponentInChildren<AIDetection>(includeInactive: true);
        followSpeed = 3f * defaultSpeed;
        _runAcceleration = agent?.Acceleration ?? 0f;
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        isAttackingToBase = false;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    protected override void Update()
    {
        var player = Player;
        if (!isMovementEnable || agent == null || !agent.IsOnNavMesh || player == null)
        {
            return;
        }

        var playerPos = player.Transform.Position;
        var d = Vector3.Distance(Transform.Position, playerPos);
        if (!isAttackinToPlayer && d < SightDistance && !isFollowingPlayer)
        {
            FollowThePlayer();
        }

        if (!isWandering && !isAttackingToBase && d > LoseDistance && isFollowingPlayer)
        {
            StopFollowPlayer();
        }

        if (!isAttackinToPlayer && !isFollowingPlayer && !isAttackingToBase && agent.RemainingDistance < 1f)
        {
            WanderInCircle();
        }

        if (isFollowingPlayer)
        {
            var look = playerPos - Transform.Position;
            if (look.LengthSquared() > 1e-8f)
            {
                var target = Engine.Mathematics.Rotation.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
                Transform.Rotation = Quaternion.Lerp(Transform.Rotation, target, Math.Clamp(Time.DeltaTime * rotSpeed, 0f, 1f));
            }

            agent.SetDestination(playerPos);
        }

        if (agent.HasPath && agent.IsStopped)
        {
            var toSteer = agent.SteeringTarget - Transform.Position;
            agent.Acceleration = AngleDegrees(Transform.Forward, toSteer) * agent.Speed;
        }
    }

    /// <summary>
    /// The agent walks again with the acceleration it was made with. While stopped the braking rule
    /// sets it from the turn still to make, which is about 0 for a zombie facing its target; kept,
    /// that would leave the zombie creeping at almost no speed for the rest of its life (and the
    /// pool's next life).
    /// </summary>
    private void Resume()
    {
        if (agent == null)
        {
            return;
        }

        agent.IsStopped = false;
        agent.Acceleration = _runAcceleration;
    }

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    private void SetAnimatorSpeed(float speed)
    {
        if (animator is not null)
        {
            animator.Speed = speed;
        }
    }

    /// <summary>Death: tweens on the transform end, agent off, every activity flag cleared.</summary>
    private void OnActorDie()
    {
        Tweens.KillTarget(Transform);
        if (agent != null)
        {
            agent.Enabled = false;
        }

        isMovementEnable = false;
        isFollowingPlayer = false;
        isAttackinToPlayer = false;
        isRepulsing = false;
        isAttackingToBase = false;
    }

    private void Unsubscribe()
    {
        if (aIActor != null)
        {
            aIActor.OnDie -= OnActorDie;
        }

        if (_diedPlayer is not null)
        {
            _diedPlayer.OnPlayerDie -= SetLevelFailState;
            _diedPlayer = null;
        }
    }

    private IEnumerator<Wait> Birth(bool isAtackingBase)
    {
        isAttackingToBase = isAtackingBase;
        if (agent != null)
        {
            agent.Enabled = false;
        }

        Unsubscribe();
        if (aIActor != null)
        {
            aIActor.OnDie += OnActorDie;
        }

        _diedPlayer = Player;
        if (_diedPlayer is not null)
        {
            _diedPlayer.OnPlayerDie += SetLevelFailState;
        }

        animator?.SetTrigger("ZombieBorn");
        yield return Wait.EndOfFrame;

        duration = animator is not null ? animator.GetCurrentStateInfo(0).Length : 0f;
        yield return Wait.Seconds(duration);
        yield return Wait.EndOfFrame;

        if (agent != null)
        {
            agent.Enabled = true;
            agent.Acceleration = _runAcceleration;
        }

        SetAgentSpeed(defaultSpeed);
        isMovementEnable = true;
        yield return Wait.EndOfFrame;

        if (!isAttackingToBase)
        {
            wanderCenterPoint = Transform.Position;
            WanderInCircle();
        }
        else if (DataManager.MapLevel == 0 && DataManager.ZoneLevel == 0)
        {
            SetCapsuleRadius(BaseAttackCapsuleRadius);
            AttackToBase(ActorManager.Instance?.WallAttackPos ?? Transform.Position);
            SetAgentSpeed(defaultSpeed * 6f);
        }
        else if (DataManager.MapLevel != 0 && !HasLockedWall())
        {
            SetCapsuleRadius(BaseAttackCapsuleRadius);
            AttackToBase(ActorManager.Instance?.WallAttackPos ?? Transform.Position);
        }
        else
        {
            ActorManager.Instance?.SetWallDetection(false);
            FollowThePlayer();
        }
    }

    private static bool HasLockedWall() => UnlockableObjectManager.Instance is { } registry && registry.IsThereLockedWall();

    private void SetCapsuleRadius(float radius)
    {
        if (capsuleColl != null)
        {
            capsuleColl.Radius = radius;
        }
    }

    private IEnumerator<Wait> AttackToBaseRoutine(Vector3 desiredPos)
    {
        animator?.SetTrigger("Follow");
        SetAgentSpeed(followSpeed * 1.1f);
        isWandering = false;
        var destination = ZezevaUtility.GetClosestNavmeshPos(desiredPos, 1f, agent?.Height ?? 2f);
        yield return Wait.EndOfFrame;
        agent?.SetDestination(destination);
    }
}

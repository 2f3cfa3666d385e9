using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>
/// A turret soldier: recruited by paying a tower, he waits near the zombies' first spawn area until
/// the player stands still by him, offers to man the tower, walks there and mounts his post. From
/// then on he shoots the zombies in range on the beats of his shooting animation. Main thread only.
/// </summary>
public sealed class TurretAI : Behaviour
{
    public const string isSoldierActivatedKey = "isSoldierActivatedKey";

    public const string isFireEnableKey = "isFireEnableKey";

    /// <summary>He mounts once he is this close (units) to the tower's walk target.</summary>
    public const float ArriveDistance = 2f;

    /// <summary>Damage of one of his shots.</summary>
    public const int ShotDamage = 25;

    /// <summary>Push distance of his shots (they do not push).</summary>
    public const float ShotKnockbackPower = 2.3f;

    /// <summary>How fast he turns to his target: the share of the turn made per second.</summary>
    public const float TurnRate = 50f;

    private Collider? _collider;
    private Routine? _waiting;

    /// <summary>The talk marker, shown while he waits to be talked to.</summary>
    public SceneObject? CanvasObj { get; set; }

    /// <summary>He sits on his post.</summary>
    public bool isOnTurret { get; set; }

    /// <summary>He walks to the tower.</summary>
    public bool isRunning { get; private set; }

    /// <summary>His post number (0-based).</summary>
    public int Index { get; set; }

    /// <summary>Squared shooting range.</summary>
    public float SquareAttackRange { get; set; }

    /// <summary>Walk target: the tower's <see cref="TurretTower.TPPoint"/>.</summary>
    public Vector3 destPos { get; private set; }

    /// <summary>His post's position when recruited.</summary>
    public Vector3 turretPos { get; private set; }

    /// <summary>Camera pose when he is recruited.</summary>
    public Transform? SpawnCameraTransform { get; set; }

    /// <summary>Camera pose of the talk.</summary>
    public Transform? TalkCameraTransform { get; set; }

    /// <summary>Where his bullets start.</summary>
    public Transform? BulletSpawnPoint { get; set; }

    /// <summary>The puff shown when he mounts.</summary>
    public Prefab? SmokeParticle { get; set; }

    /// <summary>The first animator among his children, taken at creation.</summary>
    public Animator? anim { get; private set; }

    public TurretTower? turretTower { get; private set; }

    /// <summary>His own agent, taken and disabled at creation.</summary>
    public NavAgent? nmAgent { get; private set; }

    /// <summary>The player is inside his trigger.</summary>
    public bool isTriggered { get; private set; }

    /// <summary>The bullet pool, taken on start.</summary>
    public BulletObjectPolling? bulletPool { get; private set; }

    /// <summary>His target, chosen again every frame; none when no zombie is in range.</summary>
    public AIActor? closestAI { get; private set; }

    /// <summary>The live zombies of the zombie manager.</summary>
    public List<AIActor> currentAIActorList => ActorManager.Instance?.CurrentZombieList ?? [];

    /// <summary>Shots fired since start.</summary>
    public int ShotCount { get; private set; }

    /// <summary>Set when the player talks to the soldier; cleared by the map change.</summary>
    public bool isSoldierActivated
    {
        get => DataManager.GetFlag(isSoldierActivatedKey + Index.ToString(CultureInfo.InvariantCulture));
        set => DataManager.SetFlag(isSoldierActivatedKey + Index.ToString(CultureInfo.InvariantCulture), value);
    }

    /// <summary>Set once any soldier has mounted; shared by all soldiers and never cleared.</summary>
    public static bool isFireEnable
    {
        get => DataManager.GetFlag(isFireEnableKey);
        set => DataManager.SetFlag(isFireEnableKey, value);
    }

    /// <summary>Remembers the tower, its walk target and his post, and turns his collider on.</summary>
    public void Initialize(TurretTower tower)
    {
        ArgumentNullException.ThrowIfNull(tower);
        turretTower = tower;
        destPos = tower.TPPoint?.Position ?? tower.Transform.Position;
        var posts = tower.SoldierTurretPoint;
        var post = tower.SoldierAmount - 1;
        turretPos = posts is not null && post >= 0 && post < posts.Length ? posts[post].Position : tower.Transform.Position;
        SetColliderEnabled(true);
    }

    /// <summary>
    /// The walk to the tower. Order: the talk marker hides; the gates stop carving so he can pass;
    /// the base-attack clock pauses; his agent walks him to the tower's walk target.
    /// </summary>
    public void SetTurretDesst()
    {
        CanvasObj?.SetActive(false);
        UnlockableObjectManager.Instance?.ActivateGateNmObstacleCarve(false);
        ActorManager.Instance?.ActivateBaseAttackTimer(false);
        if (nmAgent != null)
        {
            nmAgent.Enabled = true;
            nmAgent.SetDestination(destPos);
        }

        anim?.SetTrigger("Walk");
        isRunning = true;
    }

    /// <summary>
    /// The talk (the fill ring's end): the camera turns to the talk pose with every actor stopped,
    /// he talks, every pay spot hides and the offer shows.
    /// </summary>
    public void InteractPlayer()
    {
        if (TalkCameraTransform != null)
        {
            CameraController.Instance?.SetTweenCamera(TalkCameraTransform, 0.25f, isAllActorStop: true);
        }

        anim?.SetTrigger("Talk");
        UnlockableObjectManager.Instance?.DeactiveAllUnlockLabels(true);
        UIManager.Instance?.ActivateSoldierUI(true);
        isSoldierActivated = true;
    }

    /// <summary>
    /// The first shown zombie of the zombie manager's list (in list order, not the nearest) within
    /// his range; stored as <see cref="closestAI"/>.
    /// </summary>
    public AIActor? SetClosestZombie()
    {
        closestAI = null;
        var here = Transform.Position;
        foreach (var zombie in currentAIActorList)
        {
            if (zombie != null && zombie.SceneObject.ActiveInHierarchy && Vector3.DistanceSquared(zombie.Transform.Position, here) < SquareAttackRange)
            {
                closestAI = zombie;
                break;
            }
        }

        return closestAI;
    }

    /// <summary>He may shoot: some soldier has mounted once, he sits on his post and a zombie is in range (chosen now).</summary>
    public bool CanShoot()
    {
        var target = SetClosestZombie();
        return isFireEnable && isOnTurret && target != null;
    }

    /// <summary>
    /// One shot, on a beat of his shooting animation: he turns toward the target's yaw (his pitch and
    /// roll kept) and a bullet leaves his rifle along the line from him to the target. No target, no shot.
    /// </summary>
    public void Fire()
    {
        if (closestAI is not { } target)
        {
            return;
        }

        var d = target.Transform.Position - Transform.Position;
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() > 1e-8f)
        {
            var euler = Transform.EulerAngles;
            var yaw = Engine.Mathematics.Rotation.ToEuler(Engine.Mathematics.Rotation.LookRotation(flat, Vector3.UnitY)).Y;
            var aim = Engine.Mathematics.Rotation.Euler(euler.X, yaw, euler.Z);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, aim, Math.Clamp(Engine.Timing.Time.DeltaTime * TurnRate, 0f, 1f));
        }

        bulletPool ??= BulletObjectPolling.Instance;
        if (bulletPool == null)
        {
            return;
        }

        var bullet = bulletPool.GetBulletFromPool(BulletType.DefaultBullet);
        bullet.Transform.Position = (BulletSpawnPoint ?? Transform).Position;
        bullet.Fire(d, ShotDamage, ShotKnockbackPower, isReactBulletBack: false);
        ShotCount++;
    }

    /// <summary>His own colliders on or off (the talk trigger and the body).</summary>
    public void SetColliderEnabled(bool isEnabled)
    {
        _collider ??= GetComponent<Collider>();
        if (_collider != null)
        {
            _collider.Enabled = isEnabled;
        }
    }

    protected override void Awake()
    {
        anim = GetComponentInChildren<Animator>(includeInactive: true);
        nmAgent = GetComponent<NavAgent>();
        if (nmAgent != null)
        {
            nmAgent.Enabled = false;
        }

        _collider = GetComponent<Collider>();
    }

    protected override void Start()
    {
        bulletPool = BulletObjectPolling.Instance;
        if (UnlockableObjectManager.Instance is { } registry)
        {
            registry.CurrentSoldier = this;
        }
    }

    /// <summary>
    /// Each frame, whatever his state: the shooting animation runs while he can shoot (its beats
    /// fire); he mounts once the walk reaches the tower; he brakes hard into turns while he has a path.
    /// </summary>
    protected override void Update()
    {
        anim?.SetBool("IsAttacking", CanShoot());
        if (isRunning && Vector3.Distance(Transform.Position, destPos) < ArriveDistance)
        {
            isRunning = false;
            StartRoutine(MountRoutine());
        }

        if (nmAgent is { Enabled: true, HasPath: true } agent)
        {
            var toSteer = agent.SteeringTarget - Transform.Position;
            var forward = Transform.Forward;
            var denominator = MathF.Sqrt(toSteer.LengthSquared() * forward.LengthSquared());
            var angle = denominator < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(forward, toSteer) / denominator, -1f, 1f)) * (180f / MathF.PI);

            // The turn still to make brakes him; walking straight he keeps the agent's pace (an
            // acceleration of 0 would never let him start).
            agent.Acceleration = Math.Max(angle, 1f) * agent.Speed;
        }
    }

    /// <summary>The player's body entering starts the wait for a stand-still; leaving ends it.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != AIDetection.PlayerTag || isOnTurret || isRunning || turretTower == null)
        {
            return;
        }

        isTriggered = true;
        _waiting?.Stop();
        _waiting = StartRoutine(WaitForStandStill());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == AIDetection.PlayerTag)
        {
            isTriggered = false;
        }
    }

    /// <summary>Once a frame: the player left ends it; the player standing still starts the fill ring, whose end is the talk.</summary>
    private IEnumerator<Wait> WaitForStandStill()
    {
        while (isTriggered)
        {
            var movement = ActorManager.Instance?.Player?.GetComponent<PlayerMovement>();
            if (movement != null && !movement.IsWalking)
            {
                UIManager.Instance?.ActivateCircleUI(true);
                UIManager.Instance?.CircleUI?.Initialize(InteractPlayer);
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Order: gates carve and the base-attack clock runs again; collider and agent off, idle; 0.5 s;
    /// a puff; 0.25 s; every soldier of the tower to his post, a second puff, he becomes the tower's
    /// child facing out; 1 s; camera on the player, actors move, pay spots back, he is on his post
    /// and soldiers may fire from now on.
    /// </summary>
    private IEnumerator<Wait> MountRoutine()
    {
        UnlockableObjectManager.Instance?.ActivateGateNmObstacleCarve(true);
        ActorManager.Instance?.ActivateBaseAttackTimer(true);
        SetColliderEnabled(false);
        if (nmAgent != null)
        {
            nmAgent.Enabled = false;
        }

        anim?.SetTrigger("Idle");
        yield return Wait.Seconds(0.5f);
        Puff();
        yield return Wait.Seconds(0.25f);
        turretTower?.SetSoldierToStayPos();
        Puff();
        SetColliderEnabled(false);
        if (turretTower != null)
        {
            Transform.SetParent(turretTower.Transform, keepWorldPose: true);
            Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, -180f, 0f);
        }

        yield return Wait.Seconds(1f);
        CameraController.Instance?.SetPlayerCamera();
        ActorManager.Instance?.ActivateAllActorMoves();
        UnlockableObjectManager.Instance?.DeactiveAllUnlockLabels(false);
        isOnTurret = true;
        isFireEnable = true;
    }

    private void Puff()
    {
        if (SmokeParticle is not null)
        {
            var puff = Instantiate(SmokeParticle, Transform);
            puff.Transform.LocalPosition = Vector3.Zero;
            Destroy(puff, 3f);
        }
    }
}

/// <summary>On the soldier's animated model: passes the shooting animation's beat to his <see cref="TurretAI"/>.</summary>
public sealed class TurretAIAnimatorController : Behaviour
{
    /// <summary>The soldier on this object or its parents, taken at creation.</summary>
    public TurretAI? turretAI { get; private set; }

    /// <summary>Animation event of the shooting clip.</summary>
    public void OnShoot() => turretAI?.Fire();

    protected override void Awake() => turretAI = GetComponentInParent<TurretAI>(includeInactive: true);
}

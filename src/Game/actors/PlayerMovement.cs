using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>
/// Joystick steering of the player over its navigation agent: the stick's x is world x and its y is
/// world z, whatever the camera does. <see cref="IsWalking"/> is what pay spots, machines and trash
/// areas wait on. Main thread only.
/// </summary>
public sealed class PlayerMovement : Movement
{
    /// <summary>A squared stick length below this is a stick at rest.</summary>
    public const float WalkThresholdSquared = 1e-10f;

    /// <summary>Bounds of the stored speed factor.</summary>
    public const float MinPlayerSpeed = 0.1f;

    public const float MaxPlayerSpeed = 10f;

    /// <summary>Speed factor while a rewarded speed boost runs.</summary>
    public const float BoostSpeedFactor = 1.5f;

    /// <summary>Height of a footprint above the ground, in world units.</summary>
    public const float FootPrintHeight = 0.35f;

    /// <summary>Turning rate: the share of the way to the target facing covered per second.</summary>
    public const float TurnRate = 30f;

    private ActorManager? _actorManager;
    private GamePlayManager? _playManager;
    private PlayerActor? _playerActor;

    /// <summary>True while the joystick is pushed (squared length at least 1e-10).</summary>
    public bool IsWalking { get; private set; }

    /// <summary>1, or 1.5 while a speed boost runs.</summary>
    public float playerSpeedFactor { get; private set; } = 1f;

    /// <summary>Trail shown while a speed boost runs.</summary>
    public SceneObject? SpeedUpTrailObj { get; set; }

    /// <summary>Footprint templates (each with a <see cref="FootPrint"/>).</summary>
    public Prefab? FootPrintRight { get; set; }

    public Prefab? FootPrintLeft { get; set; }

    /// <summary>Foot bones where footprints are placed.</summary>
    public Transform? RightFoot { get; set; }

    public Transform? LeftFoot { get; set; }

    /// <summary>Raised by nothing; the interaction trigger switches its detection off with it.</summary>
    public event Action? OnMoveAutomaticly;

    /// <summary>Raised by nothing; the interaction trigger switches its detection on with it.</summary>
    public event Action? OnMoveAutomaticlyFinish;

    /// <summary>The on-screen joystick; the runtime's own when the scene sets none.</summary>
    public Joystick? joystick { get; set; }

    public string playerSpeedKey { get; } = "playerSpeedKey";

    public CameraController? cameraController { get; private set; }

    /// <summary>
    /// Stored speed factor (default 1), read on every moving frame. A stored value outside
    /// <see cref="MinPlayerSpeed"/>..<see cref="MaxPlayerSpeed"/> (or not a number) reads as 1:
    /// it would freeze the player or run them off the map in every later session.
    /// </summary>
    public float PlayerSpeed
    {
        get => Preferences.GetFloat(playerSpeedKey, 1f, MinPlayerSpeed, MaxPlayerSpeed);
        set
        {
            if (!(value is >= MinPlayerSpeed and <= MaxPlayerSpeed))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`PlayerSpeed` must be {MinPlayerSpeed} to {MaxPlayerSpeed}, but is {value}.");
            }

            Preferences.SetFloat(playerSpeedKey, value);
        }
    }

    /// <summary>
    /// One frame of steering. Order: "RunVelocity" = stick length; <see cref="IsWalking"/> from the
    /// squared length; at rest nothing moves or turns; else the agent moves by
    /// stick × sensitivity × speed × stored speed × boost × frame time, and the facing turns toward
    /// the stick by a normalised linear blend of factor frame time × 30 (at most 1).
    /// </summary>
    public void Move()
    {
        var d = joystick?.Direction ?? Vector2.Zero;
        animator?.SetFloat("RunVelocity", d.Length());
        var s = (d.X * d.X) + (d.Y * d.Y);
        IsWalking = s >= WalkThresholdSquared;
        if (cameraController != null)
        {
            // The camera zooms in while the player stands still.
            cameraController.isCameraZoomedIn = !IsWalking;
        }

        if (!IsWalking)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var m = sensitivity * defaultSpeed * PlayerSpeed * playerSpeedFactor * dt;
        var offset = new Vector3(d.X * m, 0f, d.Y * m);
        if (agent != null && agent.Enabled && agent.IsOnNavMesh)
        {
            agent.Move(offset);
        }
        else
        {
            // Without a walkable mesh under it (an empty test map) the player moves by its transform.
            Transform.Position += offset;
        }

        var facing = new Vector3(d.X * sensitivity, 0f, d.Y * sensitivity);
        if (facing.LengthSquared() > 0f)
        {
            var target = Rotation.LookRotation(facing, Vector3.UnitY);
            var t = Math.Min(dt * TurnRate, 1f);
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, target, t));
        }
    }

    /// <summary>The base step, then "IsWalking" false on the animator, then the automatic attack off.</summary>
    public override void DisableMovement()
    {
        base.DisableMovement();
        animator?.SetBool("IsWalking", false);
        ActorManager.Instance?.Player?.ActivateShooting(false);
    }

    /// <summary>The base step, then the automatic attack on again.</summary>
    public override void EnableMovement()
    {
        base.EnableMovement();
        ActorManager.Instance?.Player?.ActivateShooting(true);
    }

    /// <summary>Agent off, movement off, every collider of the player off (the trigger included).</summary>
    public void DiePlayer()
    {
        if (agent != null)
        {
            agent.Enabled = false;
        }

        isMovementEnable = false;
        IsWalking = false;
        var root = _playerActor != null ? _playerActor.SceneObject : SceneObject;
        foreach (var collider in root.GetComponentsInChildren<Engine.Physics.Collider>(includeInactive: true))
        {
            collider.Enabled = false;
        }
    }

    /// <summary>
    /// A speed boost of <paramref name="duration"/> game seconds. Each call runs its own timer and the
    /// first to end resets the factor, even if a later boost still runs.
    /// </summary>
    public void UpgradePlayerSpeed(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"A speed boost must last a finite 0 or more seconds, but lasts {duration}.");
        }

        StartRoutine(SpeedBoostRoutine(duration));
    }

    /// <summary>Animation event of the walk cycle: a footprint on the ground (height 0.35) under the foot, facing the body's way.</summary>
    public void SpawnFootPrint(bool isLeft)
    {
        var template = isLeft ? FootPrintLeft : FootPrintRight;
        var foot = isLeft ? LeftFoot : RightFoot;
        if (template is null || foot is null)
        {
            return;
        }

        var position = new Vector3(foot.Position.X, FootPrintHeight, foot.Position.Z);
        var forward = (animator?.Transform ?? Transform).Forward;
        var print = Instantiate(template, position, Rotation.LookRotation(forward, Vector3.UnitY));
        print.Transform.SetParent(null);
    }

    internal void RaiseMoveAutomaticly(bool isStarting)
    {
        if (isStarting)
        {
            OnMoveAutomaticly?.Invoke();
        }
        else
        {
            OnMoveAutomaticlyFinish?.Invoke();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        playerSpeedFactor = 1f;
        joystick ??= Runtime.Current.GetSystem<Joystick>();
    }

    /// <summary>
    /// Start. Order: the base subscriptions; the follow camera; pause and continue of the player;
    /// its own death; the rewarded speed boost; the trail hidden.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        cameraController = CameraController.Instance;
        _actorManager = ActorManager.Instance;
        if (_actorManager != null)
        {
            _actorManager.OnPlayerPauseSate += DisableMovement;
            _actorManager.OnPlayerContinueState += EnableMovement;
        }

        _playerActor = GetComponentInParent<PlayerActor>(includeInactive: true);
        if (_playerActor != null)
        {
            _playerActor.OnPlayerDie += DiePlayer;
        }

        _playManager = GamePlayManager.Instance;
        if (_playManager != null)
        {
            _playManager.OnUpgradeSpeed += UpgradePlayerSpeed;
        }

        SpeedUpTrailObj?.SetActive(false);
    }

    protected override void Update()
    {
        if (isMovementEnable)
        {
            Move();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_actorManager is not null)
        {
            _actorManager.OnPlayerPauseSate -= DisableMovement;
            _actorManager.OnPlayerContinueState -= EnableMovement;
        }

        if (_playerActor is not null)
        {
            _playerActor.OnPlayerDie -= DiePlayer;
        }

        if (_playManager is not null)
        {
            _playManager.OnUpgradeSpeed -= UpgradePlayerSpeed;
        }
    }

    private IEnumerator<Wait> SpeedBoostRoutine(float duration)
    {
        SpeedUpTrailObj?.SetActive(true);
        playerSpeedFactor = BoostSpeedFactor;
        yield return Wait.Seconds(duration);
        playerSpeedFactor = 1f;
        SpeedUpTrailObj?.SetActive(false);
    }
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Actors;

namespace Tolvane.Game.Foundation;

/// <summary>
/// The one follow camera: trails its target from behind and above with the rotation it had at
/// creation, pulls back while the player walks and closes in when the player stops, and leaves its
/// target for tweened cut-aways. Follows in the late pass, after all movement. Main thread only.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>World units the follow point lies beyond the target along world forward (+Z).</summary>
    public const float ForwardLead = 2.5f;

    private static readonly RuntimeSlot<CameraController> s_instance = new();

    private float _smoothness = 0.125f;
    private float _zoomSpeed = 2f;

    public static CameraController? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>True while the joystick rests; the player's movement writes it every frame.</summary>
    public bool isCameraZoomedIn { get; set; } = true;

    public bool isCameraOnPlayer { get; private set; } = true;

    /// <summary>Following a target other than the player (a worker, a soldier).</summary>
    public bool isOnNarrative { get; private set; }

    /// <summary>The current distance behind the target, in world units.</summary>
    public float distanceToPlayer { get; private set; }

    public float ZoomedOutDistance { get; set; } = 30f;

    public float ZoomedInDistance { get; set; } = 20f;

    /// <summary>Smoothing time of the follow, in seconds; above 0.</summary>
    public float Smoothness
    {
        get => _smoothness;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`Smoothness` must be finite and above 0.");
            }

            _smoothness = value;
        }
    }

    /// <summary>Not used by the camera.</summary>
    public float speed { get; set; } = 100f;

    /// <summary>Share of the way per second that the distance moves toward the chosen one; 0 or more.</summary>
    public float zoomSpeed
    {
        get => _zoomSpeed;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`zoomSpeed` must be finite and 0 or more.");
            }

            _zoomSpeed = value;
        }
    }

    /// <summary>World rotation angles at creation, in degrees; the camera looks this way while following.</summary>
    public Vector3 initialRotation { get; private set; }

    /// <summary>The position remembered before a cut-away.</summary>
    public Vector3 lastFollowPos { get; private set; }

    public Vector3 lastFollowRot { get; private set; }

    public Vector3 offset { get; set; }

    /// <summary>The follow's smoothing state, in world units per second.</summary>
    public Vector3 velocity { get; private set; }

    public Transform? TargetTransform { get; set; }

    public Transform? PlayerTransform { get; set; }

    /// <summary>The distance chosen in the last frame.</summary>
    public float newDistance { get; private set; }

    /// <summary>Follow the player again.</summary>
    public void SetPlayerCamera()
    {
        isCameraOnPlayer = true;
        isOnNarrative = false;
        TargetTransform = PlayerTransform;
    }

    /// <summary>Stop following; the camera stays where it is until <see cref="SetPlayerCamera"/>.</summary>
    public void StopPlayerCamera()
    {
        isCameraOnPlayer = false;
        isOnNarrative = false;
    }

    public void SetNarrativeCamera(Transform narrativeTransform)
    {
        Transform.Rotation = EulerToRotation(initialRotation);
        TargetTransform = narrativeTransform;
        isOnNarrative = true;
    }

    /// <summary>
    /// A cut-away: stops every actor (or only the player), remembers the pose, stops following and
    /// tweens position and rotation to <paramref name="camPos"/> over <paramref name="duration"/> seconds.
    /// </summary>
    public void SetTweenCamera(Transform camPos, float duration, bool isAllActorStop)
    {
        ArgumentNullException.ThrowIfNull(camPos);
        if (isAllActorStop)
        {
            ActorManager.Instance?.DeactivateAllActorMoves();
        }
        else
        {
            ActorManager.Instance?.StopPlayerMovement();
        }

        lastFollowPos = Transform.Position;
        lastFollowRot = Transform.EulerAngles;
        isCameraOnPlayer = false;
        TweenTo(camPos.Position, camPos.EulerAngles, duration);
    }

    /// <summary>Tweens home; when the move ends the camera follows again and the actors (or only the player) resume.</summary>
    public void BackToPlayer(float duration, bool isAllActorStop)
    {
        Transform.KillTweens();
        Transform.RotateTo(initialRotation, duration);
        Transform.MoveTo(lastFollowPos, duration).OnComplete(() =>
        {
            isCameraOnPlayer = true;
            if (isAllActorStop)
            {
                ActorManager.Instance?.ActivateAllActorMoves();
            }
            else
            {
                ActorManager.Instance?.ContinuePlayerMovement();
            }
        });
    }

    public void SetActionCamera(Transform camPos, float duration)
    {
        ArgumentNullException.ThrowIfNull(camPos);
        TweenTo(camPos.Position, camPos.EulerAngles, duration);
    }

    /// <summary>Puts the camera at <paramref name="localPos"/>'s position under <paramref name="camParent"/> at once.</summary>
    public void SetCameraNMakeChild(Transform camParent, Transform localPos, float duration)
    {
        ArgumentNullException.ThrowIfNull(camParent);
        ArgumentNullException.ThrowIfNull(localPos);
        _ = duration;
        Transform.Position = localPos.Position;
        Transform.SetParent(camParent);
    }

    public void BackToPlayerNMakeChildNull()
    {
        Transform.SetParent(null);
        Transform.Rotation = EulerToRotation(initialRotation);
        isCameraOnPlayer = true;
        ActorManager.Instance?.ActivateAllActorMoves();
    }

    /// <summary>
    /// The follow point: the distance moves toward the chosen one (zoomed in or out) by
    /// <see cref="zoomSpeed"/> × frame time; the point is the target + 2.5 along world +Z + the
    /// camera's backward axis × that distance. Without a target: the camera's own position.
    /// </summary>
    public Vector3 CalculatePosition()
    {
        if (TargetTransform == null)
        {
            return Transform.Position;
        }

        newDistance = isCameraZoomedIn ? ZoomedInDistance : ZoomedOutDistance;
        distanceToPlayer = Mathf.LerpUnclamped(distanceToPlayer, newDistance, Mathf.Clamp01(zoomSpeed * Time.DeltaTime));
        var backward = -Vector3.Normalize(Transform.Forward);
        return TargetTransform.Position + (ForwardLead * Vector3.UnitZ) + (backward * distanceToPlayer);
    }

    /// <summary>
    /// Critically damped smoothing toward <paramref name="target"/> with smoothing time
    /// <paramref name="smoothTime"/> seconds over <paramref name="deltaTime"/> seconds.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float deltaTime)
    {
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (currentVelocity + (omega * change)) * deltaTime;
        currentVelocity = (currentVelocity - (omega * temp)) * exp;
        return target + ((change + temp) * exp);
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        initialRotation = Transform.EulerAngles;
    }

    protected override void Start()
    {
        var player = ActorManager.Instance?.Player;
        if (player != null)
        {
            PlayerTransform = player.Transform;
            TargetTransform = player.Transform;
        }

        lastFollowPos = Transform.Position;
        distanceToPlayer = ZoomedInDistance;
    }

    protected override void LateUpdate()
    {
        if (!isCameraOnPlayer && !isOnNarrative)
        {
            return;
        }

        var target = CalculatePosition();
        var v = velocity;
        Transform.Position = SmoothDamp(Transform.Position, target, ref v, Smoothness, Time.DeltaTime);
        velocity = v;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static Quaternion EulerToRotation(Vector3 euler) => Rotation.Euler(euler.X, euler.Y, euler.Z);

    private void TweenTo(Vector3 position, Vector3 euler, float duration)
    {
        Transform.KillTweens();
        Transform.MoveTo(position, duration);
        Transform.RotateTo(euler, duration);
    }
}

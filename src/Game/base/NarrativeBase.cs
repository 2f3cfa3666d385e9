using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>
/// A helper worker: waits at its spawn point (<see cref="NarrativeCurrentState.HelpState"/>),
/// walks to its building's lock point once recruited, and to its work point once the building is
/// paid for. The state lives in the worker's data; the object is made anew at every scene load.
/// Distances in world units, times in seconds of game time. Main thread only.
/// </summary>
public class NarrativeBase : Behaviour
{
    /// <summary>The bubble's call for help.</summary>
    public const string HelpText = "救命  ";

    /// <summary>The tag of a recruited worker (its talk trigger is off).</summary>
    public const string RecruitedTag = "Narrative";

    /// <summary>Walking speed factor of a waiting worker, kept while it walks to its lock point.</summary>
    public const float HelpSpeedFactor = 4f;

    private float _defaultSpeed = 3.5f;

    /// <summary>Items spawned by the worker's cuts: the list of the cuttable it works on.</summary>
    public List<CollectableObject> createdCollectableList { get; set; } = [];

    public NarrativeData? narrativeData { get; set; }

    public Animator? animator { get; protected set; }

    public NavAgent? agent { get; protected set; }

    /// <summary>The store at the worker's building.</summary>
    public NarrativeBuildingBase? narrativeBuildingBase { get; protected set; }

    /// <summary>The worker's building.</summary>
    public UnlockableObjectBase? unlockableObjectBase { get; protected set; }

    /// <summary>The building's lock and work points.</summary>
    public NarrativeBuildingInfo? narrativeBuilding { get; protected set; }

    public NarrativeType NarrativeType => narrativeData?.NarrativeType ?? default;

    /// <summary>The state read at <see cref="Initialize"/>.</summary>
    public NarrativeCurrentState NarrativeCurrentState { get; protected set; }

    public bool isGoingBuilding { get; protected set; }

    public bool isGoingUnlockPos { get; protected set; }

    public Vector3 InteractPos { get; set; }

    public Transform? SpawnCameraTrans { get; set; }

    public Transform? TalkCameraTrans { get; set; }

    /// <summary>The cuttable the worker works on.</summary>
    public Transform? ClosestInteractObject { get; set; }

    public SceneObject? narrativeToolObj { get; set; }

    /// <summary>The speech bubble (a world-space canvas).</summary>
    public SceneObject? Canvas { get; set; }

    public SceneObject? CanvasBaloon { get; set; }

    public Text? CanvasText { get; set; }

    public CapsuleCollider? capsuleCollider { get; protected set; }

    /// <summary>The talk trigger.</summary>
    public SphereCollider? sphereCollider { get; protected set; }

    /// <summary>Walking speed in units per second before the upgrade factor; finite and above 0.</summary>
    public float DefaultSpeed
    {
        get => _defaultSpeed;
        set => _defaultSpeed = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "`DefaultSpeed` must be finite and above 0.");
    }

    /// <summary>The layer of a recruited worker.</summary>
    public int NoneInteractableLayerIndex { get; set; } = 11;

    public string DataName { get; protected set; } = string.Empty;

    /// <summary>The animator trigger of the worker's work.</summary>
    public string InteractAnimName { get; set; } = string.Empty;

    /// <summary>
    /// Takes the data and building, reads the stored state and sets the worker up for it: a
    /// working worker starts its loop 3 s later, a recruited one idles at its lock point, a
    /// waiting one waves with its bubble and listens for the talk.
    /// </summary>
    public virtual void Initialize(NarrativeData data, UnlockableObjectBase building)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(building);
        narrativeData = data;
        unlockableObjectBase = building;
        DataName = data.Name;
        narrativeBuildingBase = building.GetComponentInChildren<NarrativeBuildingBase>(includeInactive: true);
        narrativeBuilding = building.GetComponent<NarrativeBuildingInfo>();
        NarrativeCurrentState = data.CurrentNarrativeState;
        building.OnUpdateObjectUnlock -= UnlockNarrativeBuilding;
        building.OnUpdateObjectUnlock += UnlockNarrativeBuilding;
        switch (NarrativeCurrentState)
        {
            case NarrativeCurrentState.UnlockedState:
                SetTalkTrigger(false);
                SetLayer(NoneInteractableLayerIndex);
                CanvasBaloon?.SetActive(false);
                StartRoutine(GoToCutLater(3f));
                SetAgentSpeed(GetSpeed());
                break;
            case NarrativeCurrentState.LockedState:
                SetTalkTrigger(false);
                SetLayer(NoneInteractableLayerIndex);
                NarrativeReachLockedState();
                SetAgentSpeed(GetSpeed());
                break;
            default:
                ListenForTalk();
                SetAgentSpeed(HelpSpeedFactor * GetSpeed());
                break;
        }

        if (Canvas != null && CameraController.Instance is { } cam)
        {
            Canvas.Transform.Rotation = cam.Transform.Rotation;
        }
    }

    /// <summary>Spawn point, lock point or work point, by state; null when the scene lacks it.</summary>
    public virtual Transform? GetDestinationTrans(NarrativeCurrentState state) => state switch
    {
        NarrativeCurrentState.HelpState => NarrativeManager.Instance?.GetSpawnTrans(NarrativeType),
        NarrativeCurrentState.LockedState => narrativeBuilding?.LockPoint,
        _ => narrativeBuilding?.UnlockPoint,
    };

    public virtual void GoToCut()
    {
    }

    public virtual void FinishCutting()
    {
    }

    /// <summary>The talk began: the bubble goes and the worker stops listening.</summary>
    public virtual void OnPlayerCame()
    {
        Canvas?.SetActive(false);
        if (NarrativeManager.Instance is { } manager)
        {
            manager.OnPlayerCome -= OnPlayerCame;
        }
    }

    /// <summary>Recruited: off the talk, tagged and layered as recruited, gates open to it, the wave clock paused, then the walk to the lock point.</summary>
    public virtual void OnAccept()
    {
        SetTalkTrigger(false);
        SceneObject.Tag = RecruitedTag;
        UnlockableObjectManager.Instance?.ActivateGateNmObstacleCarve(false);
        ActorManager.Instance?.ActivateBaseAttackTimer(false);
        EnableAgent();
        SetLayer(NoneInteractableLayerIndex);
        StartRoutine(AcceptRoutine());
    }

    /// <summary>Declined: the worker waves and calls again and waits for the next talk.</summary>
    public void OnDecline() => ListenForTalk();

    /// <summary>Arrived at the lock point (or loaded there): gates and wave clock back, plain speed, idle, bubble gone, building shown.</summary>
    public virtual void NarrativeReachLockedState()
    {
        UnlockableObjectManager.Instance?.ActivateGateNmObstacleCarve(true);
        ActorManager.Instance?.ActivateBaseAttackTimer(true);
        isGoingBuilding = false;
        EnableAgent();
        SetAgentSpeed(GetSpeed());
        animator?.SetTrigger("Idle");
        Canvas?.SetActive(false);
        unlockableObjectBase?.SceneObject.SetActive(true);
        StartRoutine(ReachLockedRoutine());
    }

    /// <summary>The building's first unlock: the worker stores <see cref="NarrativeCurrentState.UnlockedState"/> and walks to the work point.</summary>
    public virtual void UnlockNarrativeBuilding()
    {
        Canvas?.SetActive(false);
        EnableAgent();
        if (narrativeData != null)
        {
            narrativeData.CurrentNarrativeState = NarrativeCurrentState.UnlockedState;
        }

        NarrativeCurrentState = NarrativeCurrentState.UnlockedState;
        StartRoutine(UnlockRoutine());
    }

    /// <summary>Arrived at the work point: faces the building, idles, and starts working.</summary>
    public virtual void NarrativeReachUnlockedState()
    {
        if (narrativeData != null)
        {
            narrativeData.CurrentNarrativeState = NarrativeCurrentState.UnlockedState;
        }

        isGoingUnlockPos = false;
        EnableAgent();
        if (unlockableObjectBase != null)
        {
            TurnToward(unlockableObjectBase.Transform.Position, 0.5f);
        }

        animator?.SetTrigger("Idle");
        GoToCut();
    }

    public virtual void GoToCreatedCollectable()
    {
    }

    public virtual float GetSpeed() => DefaultSpeed;

    /// <summary>Moves the worker (and its agent) to <paramref name="position"/> at once.</summary>
    public void PlaceAt(Vector3 position)
    {
        if (agent != null && agent.IsActiveAndEnabled && agent.Warp(position))
        {
            return;
        }

        Transform.Position = position;
    }

    /// <summary>Turns the worker about the vertical axis to face its building.</summary>
    public void FaceBuilding()
    {
        if (unlockableObjectBase != null)
        {
            LookFlat(unlockableObjectBase.Transform.Position);
        }
    }

    protected override void Awake()
    {
        agent = GetComponent<NavAgent>();
        if (agent != null)
        {
            agent.Enabled = false;
        }

        animator = GetComponentInChildren<Animator>(includeInactive: true);
        capsuleCollider = GetComponent<CapsuleCollider>();
        sphereCollider = GetComponent<SphereCollider>();
        GetComponentInChildren<CutterBase>(includeInactive: true)?.ToolObj?.SetActive(false);
        narrativeToolObj?.SetActive(false);
    }

    /// <summary>On later maps, a frame after start, a worker whose building is still hidden goes under it so it shows with it.</summary>
    protected override void Start()
    {
        if (DataManager.MapLevel > 0)
        {
            StartRoutine(FollowHiddenBuilding());
        }
    }

    /// <summary>Order: lock-point arrival, work-point arrival, then the agent's acceleration while it walks.</summary>
    protected override void Update()
    {
        if (agent == null || !agent.IsOnNavMesh)
        {
            return;
        }

        if (isGoingBuilding && agent.HasPath && agent.RemainingDistance < 1f)
        {
            NarrativeReachLockedState();
        }

        if (isGoingUnlockPos && agent.HasPath && agent.RemainingDistance < 1f)
        {
            NarrativeReachUnlockedState();
        }

        if (agent.HasPath)
        {
            agent.Acceleration = 200f;
        }
    }

    protected override void OnDestroy()
    {
        if (unlockableObjectBase != null)
        {
            unlockableObjectBase.OnUpdateObjectUnlock -= UnlockNarrativeBuilding;
        }

        if (NarrativeManager.Instance is { } manager)
        {
            manager.OnPlayerCome -= OnPlayerCame;
        }
    }

    protected void EnableAgent()
    {
        if (agent != null)
        {
            agent.Enabled = true;
        }
    }

    protected void DisableAgent()
    {
        if (agent != null)
        {
            agent.Enabled = false;
        }
    }

    protected void SetAgentSpeed(float speed)
    {
        if (agent != null)
        {
            agent.Speed = speed;
        }
    }

    /// <summary>Turns about the vertical axis only, so the worker stays upright.</summary>
    protected void LookFlat(Vector3 target)
    {
        var position = Transform.Position;
        var flat = new Vector3(target.X, position.Y, target.Z);
        if (Vector3.DistanceSquared(flat, position) > 1e-6f)
        {
            Transform.LookAt(flat, Vector3.UnitY);
        }
    }

    protected void TurnToward(Vector3 target, float seconds)
    {
        var position = Transform.Position;
        var flat = new Vector3(target.X, position.Y, target.Z) - position;
        if (flat.LengthSquared() > 1e-6f)
        {
            Transform.RotateTo(Engine.Mathematics.Rotation.LookRotation(Vector3.Normalize(flat), Vector3.UnitY), seconds);
        }
    }

    /// <summary>Sets the destination each frame until the agent reports a path.</summary>
    protected IEnumerator<Wait> WalkTo(Vector3 destination)
    {
        EnableAgent();
        while (agent != null && !(agent.SetDestination(destination) && agent.HasPath))
        {
            yield return Wait.NextFrame;
            EnableAgent();
        }
    }

    private void ListenForTalk()
    {
        if (NarrativeManager.Instance is { } manager)
        {
            manager.OnPlayerCome -= OnPlayerCame;
            manager.OnPlayerCome += OnPlayerCame;
        }

        Canvas?.SetActive(true);
        CanvasBaloon?.SetActive(true);
        animator?.SetTrigger("Wave");
        if (CanvasText != null)
        {
            CanvasText.Content = HelpText;
        }
    }

    private void SetTalkTrigger(bool enabled)
    {
        if (sphereCollider != null)
        {
            sphereCollider.Enabled = enabled;
        }
    }

    private void SetLayer(int layer)
    {
        SceneObject.Layer = layer;
    }

    private IEnumerator<Wait> GoToCutLater(float seconds)
    {
        yield return Wait.Seconds(seconds);
        GoToCut();
    }

    private IEnumerator<Wait> AcceptRoutine()
    {
        yield return Wait.Seconds(0.25f);
        if (GetDestinationTrans(NarrativeCurrentState.LockedState) is not { } lockPoint)
        {
            yield break;
        }

        var walk = WalkTo(lockPoint.Position);
        while (walk.MoveNext())
        {
            yield return walk.Current;
        }

        CameraController.Instance?.SetNarrativeCamera(Transform);
        animator?.SetTrigger("Walk");
        isGoingBuilding = true;
        if (narrativeData != null)
        {
            narrativeData.CurrentNarrativeState = NarrativeCurrentState.LockedState;
        }

        NarrativeCurrentState = NarrativeCurrentState.LockedState;
    }

    private IEnumerator<Wait> ReachLockedRoutine()
    {
        yield return Wait.Seconds(1f);
        var building = unlockableObjectBase;
        if (narrativeData is { IsFirstSpawn: false } data)
        {
            data.IsFirstSpawn = true;
            CameraController.Instance?.SetPlayerCamera();
            ActorManager.Instance?.ActivateAllActorMoves();
        }

        if (building != null && !building.SceneObject.ActiveSelf)
        {
            building.SceneObject.SetActive(true);
        }

        yield return Wait.Seconds(1f);
        if (building != null && building.UnlockableControlBase is { } spot)
        {
            LookFlat(spot.Transform.Position);
        }
    }

    private IEnumerator<Wait> UnlockRoutine()
    {
        if (GetDestinationTrans(NarrativeCurrentState.UnlockedState) is { } workPoint)
        {
            var walk = WalkTo(workPoint.Position);
            while (walk.MoveNext())
            {
                yield return walk.Current;
            }
        }

        animator?.SetTrigger("Walk");
        isGoingUnlockPos = true;
        if (unlockableObjectBase != null)
        {
            unlockableObjectBase.OnUpdateObjectUnlock -= UnlockNarrativeBuilding;
        }
    }

    private IEnumerator<Wait> FollowHiddenBuilding()
    {
        yield return Wait.NextFrame;
        if (narrativeData is { IsNarrativeUnlock: true, IsFirstUnlock: true } && unlockableObjectBase != null && !unlockableObjectBase.SceneObject.ActiveSelf)
        {
            Transform.SetParent(unlockableObjectBase.Transform);
        }
    }
}

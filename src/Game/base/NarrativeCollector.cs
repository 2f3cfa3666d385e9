using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// A worker that cuts, gathers and stacks one resource kind once its building is paid for: go to
/// the nearest cuttable of its kind, cut it until used up, gather the items (its own and free
/// ones of its kind within 35 units) until full or none are left, carry them to its building's
/// store and hand them over, then go to cut again; with no cuttable it waits at its idle point.
/// Distances in world units, times in seconds of game time. Main thread only.
/// </summary>
public class NarrativeCollector : NarrativeBase
{
    /// <summary>How near the cuttable the worker starts cutting.</summary>
    public const float CutReach = 4.5f;

    /// <summary>How near the store's throw point the hand-over starts.</summary>
    public const float ThrowReach = 0.5f;

    /// <summary>Radius of the search for free items of the worker's kind.</summary>
    public const float CollectSearchRadius = 35f;

    /// <summary>The layers items lie on; the search over a wide radius looks at nothing else.</summary>
    public int ItemLayer { get; set; } = PhysicsWorld.AllLayers;

    private static readonly string[] s_triggers = ["Walk", "Idle", "Wave", "Talking", "Cut"];
    private readonly List<Collider> _found = [];
    private GamePlayManager? _playManager;
    private UnlockableObjectData? _levelData;

    public CollectableObjectType CollectableType { get; set; }

    public NarrativeDetection? NarrativeDetection { get; private set; }

    public NarrativeResourceHolder? NarrativeResourceHolder { get; private set; }

    /// <summary>Where the worker stands to hand over: the store's throw point, taken at start.</summary>
    public Vector3 ThrowPos { get; private set; }

    public CuttableBase? currentCuttable { get; private set; }

    /// <summary>The building's work point, taken at start.</summary>
    public Vector3 IdlePosition { get; private set; }

    public bool isGoingToIdle { get; private set; }

    public bool isGoingToCut { get; private set; }

    public bool isCutting { get; private set; }

    public bool isCollecting { get; set; }

    public bool isGoingToThrow { get; private set; }

    /// <summary>On its way to a cuttable, not yet cutting.</summary>
    public bool IsNarrativeReadyToInteract { get; private set; }

    /// <summary>Standing at the store handing over.</summary>
    public bool IsInThrowArea { get; private set; }

    public HelperUpgradeData? helperUpgradeData { get; set; }

    /// <summary>The upgrade row of the building's current level.</summary>
    public HelperUpgrade? CurrentUpgrade =>
        helperUpgradeData is { HelperUpgrades.Count: > 0 } table ? table.GetUpgradeData(unlockableObjectBase?.ObjectData?.Level ?? 0) : null;

    public override float GetSpeed() => DefaultSpeed * (CurrentUpgrade?.helperSpeedMultiplier ?? 1f);

    /// <summary>A speed boost: twice the plain speed for <paramref name="duration"/> seconds of game time.</summary>
    public virtual void UpgradeNarrativeSpeedRW(float duration) => StartRoutine(SpeedBoost(duration));

    /// <summary>The plain speed of the building's level (a level change ends a boost at once).</summary>
    public virtual void UpdateNarrativeSpeed() => SetAgentSpeed(GetSpeed());

    /// <summary>The nearest cuttable of the worker's kind that can be cut now (stable for ties), or null.</summary>
    public virtual CuttableBase? CloesestCuttable()
    {
        var environment = EnvironmentManager.Instance;
        if (environment == null)
        {
            return null;
        }

        var position = Transform.Position;
        return environment.GetCuttableList(NarrativeType)
            .OrderBy(c => Vector3.DistanceSquared(c.Transform.Position, position))
            .FirstOrDefault(c => c.IsCuttable);
    }

    /// <summary>Starts cutting: agent off, the work animation (its events cut), tool shown, facing the cuttable.</summary>
    public virtual void Cut()
    {
        isGoingToCut = false;
        isCutting = true;
        isCollecting = false;
        isGoingToThrow = false;
        DisableAgent();
        Trigger("Idle");
        Trigger(InteractAnimName);
        IsNarrativeReadyToInteract = false;
        narrativeToolObj?.SetActive(true);
        if (ClosestInteractObject != null)
        {
            LookFlat(ClosestInteractObject.Position);
        }
    }

    /// <summary>At the store: agent off, idle, facing the building, and the store's hand-over starts.</summary>
    public virtual void ThrowCollectable()
    {
        isCollecting = false;
        isGoingToThrow = false;
        IsInThrowArea = true;
        DisableAgent();
        Trigger("Idle");
        FaceBuilding();
        narrativeBuildingBase?.ThrowCollectable();
    }

    public override void GoToCut() => StartRoutine(GoToCutRoutine());

    /// <summary>The cuttable is used up: after 0.25 s the worker turns to gathering.</summary>
    public override void FinishCutting() => StartRoutine(FinishCuttingRoutine());

    /// <summary>Takes an item its trigger touched into its carried stack (0.05 s into its slot).</summary>
    public void CollectCreatedObject(CollectableObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.CollectCreatedObjectByNarrative(this);
    }

    protected override void Awake()
    {
        base.Awake();
        NarrativeDetection = GetComponentInChildren<NarrativeDetection>(includeInactive: true);
        NarrativeResourceHolder = GetComponentInChildren<NarrativeResourceHolder>(includeInactive: true);
    }

    /// <summary>Order: base start; boost and level-change listeners; throw and idle points.</summary>
    protected override void Start()
    {
        base.Start();
        _playManager = GamePlayManager.Instance;
        if (_playManager != null)
        {
            _playManager.OnUpgradeSpeed += UpgradeNarrativeSpeedRW;
        }

        _levelData = unlockableObjectBase?.ObjectData;
        if (_levelData != null)
        {
            _levelData.OnLevelUpdate += UpdateNarrativeSpeed;
        }

        if (narrativeBuildingBase?.NarrativeThrowPoint is { } throwPoint)
        {
            ThrowPos = throwPoint.Position;
        }

        if (narrativeBuilding?.UnlockPoint is { } unlockPoint)
        {
            IdlePosition = unlockPoint.Position;
        }
    }

    /// <summary>After the base step, in order: reach the cuttable, reach the store, gather, wait at the idle point.</summary>
    protected override void Update()
    {
        base.Update();
        if (agent == null || !agent.IsOnNavMesh)
        {
            return;
        }

        var position = Transform.Position;
        if (isGoingToCut && ClosestInteractObject != null && FlatDistance(position, ClosestInteractObject.Position) <= CutReach)
        {
            if (currentCuttable == null || !currentCuttable.IsCuttable)
            {
                GoToCut();
                return;
            }

            Cut();
            return;
        }

        if (isGoingToThrow && !IsInThrowArea && FlatDistance(position, ThrowPos) <= ThrowReach)
        {
            ThrowCollectable();
            return;
        }

        if (!isCutting && !isGoingToCut && !isGoingToThrow && !IsNarrativeReadyToInteract && isCollecting)
        {
            CollectObject();
            return;
        }

        if (isGoingToIdle && FlatDistance(position, IdlePosition) <= 1f)
        {
            Trigger("Idle");
            LookFlat(Vector3.UnitX);
            if (CloesestCuttable() != null && narrativeBuildingBase != null && !narrativeBuildingBase.IsAreaFull())
            {
                GoToCut();
            }
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_playManager != null)
        {
            _playManager.OnUpgradeSpeed -= UpgradeNarrativeSpeedRW;
        }

        if (_levelData != null)
        {
            _levelData.OnLevelUpdate -= UpdateNarrativeSpeed;
        }
    }

    /// <summary>Sets one animator trigger and clears the others, so a trigger the current state ignores is not left behind.</summary>
    protected void Trigger(string name)
    {
        if (animator == null || string.IsNullOrEmpty(name))
        {
            return;
        }

        foreach (var other in s_triggers)
        {
            if (other != name)
            {
                animator.ResetTrigger(other);
            }
        }

        animator.SetTrigger(name);
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Walks to the first free item of its kind near it; else cuts again, or carries what it has to the store.</summary>
    private void CollectObject()
    {
        var holder = NarrativeResourceHolder;
        if (holder != null && !holder.IsResourceFull())
        {
            _found.Clear();
            PhysicsWorld.Current.OverlapSphere(Transform.Position, CollectSearchRadius, _found, ItemLayer);
            foreach (var collider in _found)
            {
                if (collider.SceneObject.Tag != PlayerTags.CollectableObject
                    || collider.GetComponent<CollectableObject>() is not { } item
                    || item.isUnavaliable || item.CollectableObjectType != CollectableType)
                {
                    continue;
                }

                isCollecting = true;
                EnableAgent();
                agent?.SetDestination(item.Transform.Position);
                return;
            }

            if (CloesestCuttable() != null || holder.StackObjectsList.Count == 0)
            {
                GoToCut();
                return;
            }
        }

        GoToThrow();
    }

    private void GoToThrow()
    {
        isGoingToThrow = true;
        isCutting = false;
        isCollecting = false;
        Trigger("Walk");
        EnableAgent();
        agent?.SetDestination(ThrowPos);
    }

    private void GoToIdle()
    {
        isGoingToThrow = false;
        isCutting = false;
        isCollecting = false;
        isGoingToCut = false;
        IsNarrativeReadyToInteract = false;
        IsInThrowArea = false;
        isGoingToIdle = true;
        Trigger("Walk");
        EnableAgent();
        agent?.SetDestination(IdlePosition);
    }

    private IEnumerator<Wait> GoToCutRoutine()
    {
        currentCuttable = CloesestCuttable();
        if (currentCuttable == null)
        {
            GoToIdle();
            yield break;
        }

        isGoingToThrow = false;
        isGoingToIdle = false;
        isCutting = false;
        isCollecting = false;
        IsInThrowArea = false;
        IsNarrativeReadyToInteract = true;
        isGoingToCut = true;
        ClosestInteractObject = currentCuttable.Transform;
        InteractPos = currentCuttable.Transform.Position;
        Trigger("Walk");
        var walk = WalkTo(InteractPos);
        while (walk.MoveNext())
        {
            yield return walk.Current;
        }
    }

    private IEnumerator<Wait> FinishCuttingRoutine()
    {
        EnableAgent();
        narrativeToolObj?.SetActive(false);
        Trigger("Idle");
        yield return Wait.Seconds(0.25f);
        Trigger("Walk");
        isCutting = false;
        isCollecting = true;
        GoToCreatedCollectable();
    }

    private IEnumerator<Wait> SpeedBoost(float duration)
    {
        SetAgentSpeed(2f * GetSpeed());
        yield return Wait.Seconds(duration);
        SetAgentSpeed(GetSpeed());
    }
}

/// <summary>Tags the workers test on other colliders.</summary>
public static class PlayerTags
{
    public const string CollectableObject = "CollectableObject";
}

/// <summary>The lumberjack: cuts trees for logs with an axe that leaves a trail.</summary>
public sealed class LumberJack : NarrativeCollector
{
    public override void Initialize(NarrativeData data, UnlockableObjectBase building)
    {
        InteractAnimName = "Cut";
        base.Initialize(data, building);
        if (GetComponentInChildren<LumberJackCutter>(includeInactive: true)?.AxeTrail is { } trail)
        {
            trail.SetActive(false);
        }
    }

    public override void GoToCreatedCollectable() => GetComponentInChildren<LumberJackCutter>(includeInactive: true)?.AxeTrail?.SetActive(false);

    /// <summary>On the first map's first zone: the panel asks to build the home, an arrow points at its pay spot.</summary>
    public override void NarrativeReachLockedState()
    {
        base.NarrativeReachLockedState();
        if (!IsFirstZoneOfFirstMap || TutorialManager.Instance is not { } tutorial)
        {
            return;
        }

        tutorial.SetManualUI("修木料堆  ", 0, 0);
        UIManager.Instance?.TutorialUI?.DeactivateAmountObj(true);
        StartRoutine(PointAtHome(tutorial));
    }

    /// <summary>After the base step the panel goes; on the first map's first zone the camera shows the next building to build.</summary>
    public override void UnlockNarrativeBuilding()
    {
        base.UnlockNarrativeBuilding();
        UIManager.Instance?.ActivateTutorialUI(false);
        if (IsFirstZoneOfFirstMap && TutorialManager.Instance is { } tutorial)
        {
            StartRoutine(PointAtNextStep(tutorial));
        }
    }

    private static bool IsFirstZoneOfFirstMap => DataManager.MapLevel == 0 && DataManager.ZoneLevel == 0;

    private static Vector3 LabelPosition(UnlockableControlBase spot) =>
        spot.GroundLabel != null ? spot.GroundLabel.Transform.Position : spot.Transform.Position;

    private IEnumerator<Wait> PointAtHome(TutorialManager tutorial)
    {
        yield return Wait.Seconds(0.1f);
        if (unlockableObjectBase?.UnlockableControlBase is { } spot)
        {
            var label = LabelPosition(spot);
            tutorial.DestroyArrowObj();
            tutorial.SetTutoArrow(new Vector3(label.X - 8f, 0.2f, label.Z), new Vector3(90f, 0f, -90f));
        }
    }

    private IEnumerator<Wait> PointAtNextStep(TutorialManager tutorial)
    {
        tutorial.DestroyArrowObj();
        tutorial.SetTutorialCamera(1, 1f);
        yield return Wait.Seconds(1f);
        if (unlockableObjectBase?.NextStepUnlockableBuilding?.UnlockableControlBase is { } spot)
        {
            var label = LabelPosition(spot);
            tutorial.SetTutoArrow(new Vector3(label.X + 8f, 0.2f, label.Z), new Vector3(90f, 0f, 90f));
        }

        yield return Wait.Seconds(0.5f);
        CameraController.Instance?.BackToPlayer(0.25f, true);
        yield return Wait.Seconds(0.25f);
        tutorial.SetManualUI("修建锯木厂 ", 0, 0);
        UIManager.Instance?.TutorialUI?.DeactivateAmountObj(true);
    }
}

/// <summary>The cotton man: cuts cotton bushes for cotton.</summary>
public sealed class Cottonman : NarrativeCollector
{
    public override void Initialize(NarrativeData data, UnlockableObjectBase building)
    {
        InteractAnimName = "Cut";
        base.Initialize(data, building);
        if (GetComponentInChildren<CottonmanCutter>(includeInactive: true)?.AxeTrail is { } trail)
        {
            trail.SetActive(false);
        }
    }

    public override void GoToCreatedCollectable() => GetComponentInChildren<CottonmanCutter>(includeInactive: true)?.AxeTrail?.SetActive(false);
}

/// <summary>The junk man: breaks scrap piles for scrap.</summary>
public sealed class Junkman : NarrativeCollector
{
    protected override void Start()
    {
        InteractAnimName = "Cut";
        base.Start();
    }
}

/// <summary>The infirmary's nurse: stays as its staff.</summary>
public sealed class Nurse : NarrativeBase
{
}

/// <summary>The gun store's gunner: stays as its staff.</summary>
public sealed class Gunner : NarrativeBase
{
}

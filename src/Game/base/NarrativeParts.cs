using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>
/// A worker's carried stack: items in the order taken, each in its slot above the collect points
/// (20 slots per point, 1 unit apart, point after point). Not stored: a reload starts empty.
/// </summary>
public sealed class NarrativeResourceHolder : Behaviour
{
    /// <summary>Slots above each collect point.</summary>
    public const int SlotsPerPoint = 20;

    private readonly List<Vector3> _objectCollectPosList = [];

    public List<StackObjects> StackObjectsList { get; } = [];

    /// <summary>Points the stack rises from (children of the holder).</summary>
    public List<Transform> ObjectCollectPointList { get; } = [];

    public IReadOnlyList<Vector3> objectCollectPosList => _objectCollectPosList;

    public NarrativeCollector? narrativeCollector { get; private set; }

    public NarrativeData? narrativeData => narrativeCollector?.narrativeData;

    /// <summary>How many items the worker carries at its building's level (its template's default without a table).</summary>
    public int CollectCapacity =>
        narrativeCollector?.CurrentUpgrade?.maxHelperStackCount ?? narrativeCollector?.narrativeData?.DefaultCollectingCapacity ?? 0;

    public bool IsResourceFull() => StackObjectsList.Count >= CollectCapacity;

    /// <summary>Appends the item with its kind, parents it here and answers the new count (its slot).</summary>
    public int IncreaseResourceCountNMakeChild(CollectableObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        StackObjectsList.Add(new StackObjects(item.CollectableObjectType, item.SceneObject));
        item.Transform.SetParent(Transform);
        return StackObjectsList.Count;
    }

    /// <summary>Local position of slot <paramref name="index"/>, counting from 1; past the last slot the top one rises on.</summary>
    public Vector3 GetCurrentLocalPosition(int index)
    {
        if (index < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Stack slots count from 1, but slot {index} was asked for.");
        }

        if (_objectCollectPosList.Count == 0)
        {
            return new Vector3(0f, index - 1, 0f);
        }

        if (index <= _objectCollectPosList.Count)
        {
            return _objectCollectPosList[index - 1];
        }

        return _objectCollectPosList[^1] + new Vector3(0f, index - _objectCollectPosList.Count, 0f);
    }

    /// <summary>Removes and answers the last carried item of <paramref name="type"/>, or null.</summary>
    public SceneObject? GetStackObject(CollectableObjectType type)
    {
        for (var i = StackObjectsList.Count - 1; i >= 0; i--)
        {
            if (StackObjectsList[i].CollectableObjectType == type)
            {
                var item = StackObjectsList[i].ItemObject;
                StackObjectsList.RemoveAt(i);
                return item;
            }
        }

        return null;
    }

    protected override void Awake()
    {
        _objectCollectPosList.Clear();
        foreach (var point in ObjectCollectPointList)
        {
            for (var i = 0; i < SlotsPerPoint; i++)
            {
                _objectCollectPosList.Add(point.LocalPosition + new Vector3(0f, i, 0f));
            }
        }
    }

    protected override void Start() => narrativeCollector = GetComponentInParent<NarrativeCollector>(includeInactive: true);
}

/// <summary>A collector's pickup trigger: free items of its kind that it touches go onto its stack.</summary>
public sealed class NarrativeDetection : Behaviour
{
    public NarrativeBase? narrative { get; private set; }

    public NarrativeCollector? narrativeCollector { get; private set; }

    public NarrativeResourceHolder? narrativeResourceHolder { get; private set; }

    protected override void Start()
    {
        narrative = GetComponentInParent<NarrativeBase>(includeInactive: true);
        narrativeCollector = narrative as NarrativeCollector;
        narrativeResourceHolder = narrativeCollector?.NarrativeResourceHolder;
    }

    /// <summary>
    /// Items already taken or lying in a store are unavailable and left alone: the store's items keep
    /// their colliders for the player, and the worker stands right by them.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (narrativeCollector == null || narrativeResourceHolder == null || other.SceneObject.Tag != PlayerTags.CollectableObject)
        {
            return;
        }

        if (narrativeCollector.narrativeData?.CurrentNarrativeState != NarrativeCurrentState.UnlockedState)
        {
            return;
        }

        if (other.GetComponent<CollectableObject>() is { } item && !item.isUnavaliable
            && item.CollectableObjectType == narrativeCollector.CollectableType && !narrativeResourceHolder.IsResourceFull())
        {
            narrativeCollector.CollectCreatedObject(item);
        }
    }
}

/// <summary>The cutter of a worker: its work animation's events cut the cuttable the worker works on.</summary>
public class NarrativeCutter : CutterBase
{
    /// <summary>The trail of the worker's tool, or null.</summary>
    public SceneObject? AxeTrail { get; set; }

    public NarrativeBase? narrative { get; private set; }

    public override void OnActivateTrailAnimEvent() => AxeTrail?.SetActive(true);

    public override void OnDeActivateTrailAnimEvent() => AxeTrail?.SetActive(false);

    /// <summary>One worker's cut of the worker's cuttable; when that used it up, the worker finishes cutting.</summary>
    public override void OnCutObjAnimEvent(int isNarrativeCutting)
    {
        var worker = narrative ??= GetComponentInParent<NarrativeBase>(includeInactive: true);
        if (worker == null || worker.ClosestInteractObject == null)
        {
            return;
        }

        var target = worker.ClosestInteractObject.GetComponent<CuttableBase>();
        if (target == null)
        {
            return;
        }

        cuttable = target;
        worker.createdCollectableList = target.SpawnedList;
        target.Cut(true);
        if (!target.IsCuttable)
        {
            OnUsedUp(target);
            worker.FinishCutting();
        }
    }

    /// <summary>The player cutting the same cuttable stops cutting it.</summary>
    protected virtual void OnUsedUp(CuttableBase target)
    {
        var trigger = ActorManager.Instance?.Player?.GetComponentInChildren<PlayerDetectionNPayment>(includeInactive: true);
        if (trigger?.InteractObject is { } interact && interact == target.SceneObject)
        {
            trigger.anim?.SetBool("IsCutting", false);
            trigger.playerTool?.DeactivateAllTool();
        }
    }
}

/// <summary>The lumberjack's cutter (an axe with a trail).</summary>
public sealed class LumberJackCutter : NarrativeCutter
{
    protected override void OnUsedUp(CuttableBase target)
    {
    }
}

/// <summary>The cotton man's cutter (a sickle with a trail).</summary>
public sealed class CottonmanCutter : NarrativeCutter
{
    protected override void OnUsedUp(CuttableBase target)
    {
    }
}

/// <summary>The junk man's cutter: no trail.</summary>
public sealed class JunkmanCutter : NarrativeCutter
{
    public override void OnActivateTrailAnimEvent()
    {
    }

    public override void OnDeActivateTrailAnimEvent()
    {
    }

    protected override void OnUsedUp(CuttableBase target)
    {
    }
}

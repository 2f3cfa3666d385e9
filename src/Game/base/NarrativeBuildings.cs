using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>On a worker's building: where the recruited worker waits, and where it works once the building is paid for.</summary>
public sealed class NarrativeBuildingInfo : Component
{
    public Transform? UnlockPoint { get; set; }

    public Transform? LockPoint { get; set; }
}

/// <summary>Shape of a store grid: cells per axis and spacing in world units (<see cref="YAmount"/> is recomputed).</summary>
public sealed class StackData
{
    private int _xAmount = 1;
    private int _zAmount = 1;

    /// <summary>Columns; 1 or more.</summary>
    public int XAmount
    {
        get => _xAmount;
        set => _xAmount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`XAmount` must be 1 or more.");
    }

    public int YAmount { get; set; }

    /// <summary>Rows; 1 or more.</summary>
    public int ZAmount
    {
        get => _zAmount;
        set => _zAmount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`ZAmount` must be 1 or more.");
    }

    public float XSpace { get; set; } = 1f;

    public float YSpace { get; set; } = 0.5f;

    public float ZSpace { get; set; } = 1f;
}

/// <summary>
/// A collecting worker's store at its building: a grid filled layer by layer (x columns, z rows
/// innermost) up to the capacity of the building's level. The worker hands its carried items over
/// one by one every 0.1 s; the player takes them. The count is stored under
/// "narrativeStorestackAmountKey" + <see cref="Index"/>; cells are rebuilt from it at every load.
/// Distances in world units, times in seconds of game time. Main thread only.
/// </summary>
public class NarrativeBuildingBase : Behaviour
{
    public const string narrativeStorestackAmountKey = "narrativeStorestackAmountKey";

    /// <summary>Seconds between hand-over retries at a full store.</summary>
    public const float RetrySeconds = 2f;

    private UnlockableObjectData? _levelData;

    public CollectableObjectType CollectableType { get; set; }

    public NarrativeType NarrativeType { get; set; }

    /// <summary>The last hand-over stopped on a full store.</summary>
    public bool IsStoreAreaFull { get; private set; }

    public int Index { get; set; }

    public SceneObject? StackBorderObj { get; set; }

    public Transform? NarrativeThrowPoint { get; set; }

    public Transform? FirstThrowPoint { get; set; }

    public NarrativeResourceHolder? narrativeResourceHolder { get; private set; }

    public NarrativeCollector? narrative { get; private set; }

    public PlayerActor? playerActor { get; private set; }

    public PlayerResourceHolder? playerResourceHolder { get; private set; }

    public StackData StackData { get; set; } = new();

    public List<CollectableObject> StackCollectableList { get; } = [];

    public List<StackGridCell> stackeGrid { get; } = [];

    public float elapsedTime { get; private set; }

    public float timer { get; set; } = RetrySeconds;

    /// <summary>Items on the store, stored at once; 0 or more.</summary>
    public int StoreStackAmount
    {
        get => Preferences.GetInt(narrativeStorestackAmountKey + Index.ToString(CultureInfo.InvariantCulture), 0, 0, DataManager.MaxStoredItems);
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`StoreStackAmount` of store {Index} must be 0 or more.");
            }

            Preferences.SetInt(narrativeStorestackAmountKey + Index.ToString(CultureInfo.InvariantCulture), value);
        }
    }

    /// <summary>The capacity of the building's current level (0 without a worker).</summary>
    public int CurrentCapacity => narrative?.CurrentUpgrade?.maxStockAreaStackCount ?? 0;

    /// <summary>
    /// Order: border shown, player cached; 0.25 s later the worker of this kind is found, growth
    /// follows its building's level, the grid is built, and at the end of that frame the stored
    /// items are laid out. No worker: no grid and no items for the rest of the play.
    /// </summary>
    public virtual void Initialize()
    {
        StackBorderObj?.SetActive(true);
        playerActor = ActorManager.Instance?.Player;
        playerResourceHolder = playerActor?.GetComponentInChildren<PlayerResourceHolder>(includeInactive: true);
        StartRoutine(InitializeRoutine());
    }

    /// <summary>Fresh cells in fill order up to the current capacity.</summary>
    public virtual void CreateStackGrid()
    {
        stackeGrid.Clear();
        AddCellsUpTo(CurrentCapacity);
    }

    /// <summary>A level change: the cells after the last one, up to the new capacity. Nothing while the grid is empty.</summary>
    public virtual void UpgradeStackGrid()
    {
        if (stackeGrid.Count == 0)
        {
            return;
        }

        AddCellsUpTo(CurrentCapacity);
    }

    /// <summary>Lays out <see cref="StoreStackAmount"/> pooled items in the first cells, unavailable to the workers.</summary>
    public virtual void FillStore()
    {
        var pool = ResourcesObjectPooling.Instance;
        if (pool == null)
        {
            return;
        }

        var count = StoreStackAmount;
        for (var i = 0; i < count; i++)
        {
            var obj = pool.GetObjectFromPool(CollectableType);
            if (obj?.GetComponent<CollectableObject>() is not { } item)
            {
                return;
            }

            item.StopRotate();
            item.Transform.Position = GetThrowPos(item);
            item.Transform.LocalRotation = Quaternion.Identity;
            StackCollectableList.Add(item);
            item.isUnavaliable = true;
            item.GetComponent<Outline>()?.SetOutlineMaterial(false);
        }
    }

    /// <summary>The first free cell takes the item and answers its position; with none free, the zero vector and no cell.</summary>
    public virtual Vector3 GetThrowPos(CollectableObject item)
    {
        foreach (var cell in stackeGrid)
        {
            if (cell.StoredCollectable == null)
            {
                cell.StoredCollectable = item;
                return cell.StorePos;
            }
        }

        return Vector3.Zero;
    }

    public virtual bool IsAreaFull() => StoreStackAmount >= CurrentCapacity;

    /// <summary>The player took <paramref name="item"/>: its cell empties and the count drops; an item no cell holds changes nothing.</summary>
    public virtual void RemoveOutput(CollectableObject item)
    {
        var cell = stackeGrid.Find(c => c.StoredCollectable == item);
        if (cell == null)
        {
            return;
        }

        cell.StoredCollectable = null;
        StackCollectableList.Remove(item);
        StoreStackAmount = Math.Max(0, StoreStackAmount - 1);
    }

    /// <summary>Starts the hand-over of the worker's carried items.</summary>
    public virtual void ThrowCollectable() => StartRoutine(HandOver());

    /// <summary>A worker waiting at a full store tries again at most every 2 s once items were taken.</summary>
    protected override void Update()
    {
        elapsedTime += Time.DeltaTime;
        if (elapsedTime < timer || narrative == null || !narrative.IsInThrowArea || !IsStoreAreaFull
            || StackCollectableList.Count == CurrentCapacity)
        {
            return;
        }

        elapsedTime = 0f;
        ThrowCollectable();
    }

    protected override void Awake() => StackBorderObj?.SetActive(false);

    protected override void OnDestroy()
    {
        if (_levelData != null)
        {
            _levelData.OnLevelUpdate -= UpgradeStackGrid;
        }
    }

    /// <summary>Cell (x, y, z) lies at the first throw point + back × ZSpace × z + left × XSpace × x + up × YSpace × y.</summary>
    private Vector3 CellPosition(int x, int y, int z)
    {
        var origin = FirstThrowPoint != null ? FirstThrowPoint.Position : Transform.Position;
        return origin + (-Vector3.UnitZ * StackData.ZSpace * z) + (-Vector3.UnitX * StackData.XSpace * x) + (Vector3.UnitY * StackData.YSpace * y);
    }

    /// <summary>Appends the cells that follow the last one until the grid holds <paramref name="capacity"/>.</summary>
    private void AddCellsUpTo(int capacity)
    {
        var max = narrative?.helperUpgradeData is { HelperUpgrades.Count: > 0 } table ? table.GetMaxUpgradeData().maxStockAreaStackCount : capacity;
        var perLayer = StackData.XAmount * StackData.ZAmount;
        StackData.YAmount = (max / perLayer) + 1;
        var next = stackeGrid.Count;
        while (stackeGrid.Count < capacity)
        {
            var y = next / perLayer;
            var inLayer = next % perLayer;
            var x = inLayer / StackData.ZAmount;
            var z = inLayer % StackData.ZAmount;
            stackeGrid.Add(new StackGridCell { StorePos = CellPosition(x, y, z), GridPos = new GridPosition(x, y, z) });
            next++;
        }
    }

    private IEnumerator<Wait> InitializeRoutine()
    {
        yield return Wait.Seconds(0.25f);
        narrative = NarrativeManager.Instance?.NarrativeList.Find(n => n != null && n.NarrativeType == NarrativeType) as NarrativeCollector;
        if (narrative == null)
        {
            yield break;
        }

        _levelData = narrative.unlockableObjectBase?.ObjectData;
        if (_levelData != null)
        {
            _levelData.OnLevelUpdate -= UpgradeStackGrid;
            _levelData.OnLevelUpdate += UpgradeStackGrid;
        }

        narrativeResourceHolder = narrative.NarrativeResourceHolder;
        CreateStackGrid();
        yield return Wait.EndOfFrame;
        if (StoreStackAmount > 0)
        {
            FillStore();
        }
    }

    /// <summary>Every 0.1 s one carried item jumps to the next free cell; an empty stack sends the worker back to cut after 1 s.</summary>
    private IEnumerator<Wait> HandOver()
    {
        while (true)
        {
            var holder = narrativeResourceHolder;
            if (holder == null || holder.StackObjectsList.Count == 0)
            {
                yield return Wait.Seconds(1f);
                narrative?.GoToCut();
                yield break;
            }

            if (IsAreaFull())
            {
                IsStoreAreaFull = true;
                yield break;
            }

            IsStoreAreaFull = false;
            var entry = holder.StackObjectsList[^1];
            var item = entry.ItemObject.GetComponent<CollectableObject>();
            holder.GetStackObject(entry.CollectableObjectType);
            if (item != null)
            {
                var cell = GetThrowPos(item);
                StackCollectableList.Add(item);
                item.isUnavaliable = true;
                item.Transform.SetParent(null);
                var landed = item;
                item.Transform.JumpTo(cell, 5f, 1, 0.5f).OnComplete(() =>
                {
                    if (landed != null && landed.coll != null)
                    {
                        landed.coll.Enabled = true;
                    }
                });
                item.Transform.RotateTo(Vector3.Zero, 0.25f);
            }

            StoreStackAmount += 1;
            yield return Wait.Seconds(0.1f);
        }
    }
}

/// <summary>The lumberjack's log store (store 0).</summary>
public sealed class LumberjackBuilding : NarrativeBuildingBase
{
    protected override void Awake()
    {
        Index = 0;
        NarrativeType = NarrativeType.Lumberjack;
        CollectableType = CollectableObjectType.Log;
        base.Awake();
    }
}

/// <summary>The junk man's scrap store (store 1).</summary>
public sealed class JunkmanBuilding : NarrativeBuildingBase
{
    protected override void Awake()
    {
        Index = 1;
        NarrativeType = NarrativeType.JunkMan;
        CollectableType = CollectableObjectType.Scrap;
        base.Awake();
    }
}

/// <summary>The cotton man's cotton store (store 2).</summary>
public sealed class CottonmanBuilding : NarrativeBuildingBase
{
    protected override void Awake()
    {
        Index = 2;
        NarrativeType = NarrativeType.Cottonman;
        CollectableType = CollectableObjectType.Cotton;
        base.Awake();
    }
}

/// <summary>The lumberjack's home: a buildable object with the base behaviour.</summary>
public sealed class LumberjackHome : UnlockableObjectBase
{
}

/// <summary>The junk man's home.</summary>
public sealed class JunkmanHome : UnlockableObjectBase
{
}

/// <summary>The cotton man's home.</summary>
public sealed class CottonmanHome : UnlockableObjectBase
{
}

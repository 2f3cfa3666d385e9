using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>
/// The output store of one machine: a grid of cells beside it on which products wait for the
/// player. Its count is stored under "factoryStackAmountKey" + the machine's index; the cells are
/// rebuilt from that count 0.25 s after <see cref="Initialize"/>. Main thread only.
/// </summary>
public class FactoryStackBase : Behaviour
{
    public const string factoryStackAmountKey = "factoryStackAmountKey";

    /// <summary>Seconds between set-up and the grid's build.</summary>
    public const float BuildDelay = 0.25f;

    private UnlockableObjectData? _subscribedData;

    public CollectableObjectType collectableObjectType { get; set; }

    /// <summary>Products on the store plus jobs started whose product is not made yet; not stored.</summary>
    public int TotalStackAmount { get; set; }

    /// <summary>The owning machine's index, copied at set-up.</summary>
    public int Index { get; set; }

    /// <summary>Origin of the grid; the store's own transform when the scene sets none.</summary>
    public Transform? FirstStackPoint { get; set; }

    public SceneObject? StoreAreaLabelObj { get; set; }

    public List<CollectableObject> StackCollectableList { get; } = [];

    public List<StackGridCell> stackeGrid { get; } = [];

    public FactoryMachineBase? factoryMachineBase { get; private set; }

    public int XAmount { get; set; } = 6;

    public int YAmount { get; set; } = 5;

    public int ZAmount { get; set; } = 2;

    public float ZSpace { get; set; } = -2.25f;

    public float YSpace { get; set; } = 1f;

    public float XSpace { get; set; } = 1f;

    public int StackAmount
    {
        get => Preferences.GetInt(factoryStackAmountKey + Index.ToString(CultureInfo.InvariantCulture), 0, 0, DataManager.MaxStoredItems);
        set => Preferences.SetInt(factoryStackAmountKey + Index.ToString(CultureInfo.InvariantCulture), value);
    }

    /// <summary>
    /// Set-up once the building is built. Order: label shown and in-flight count from the stored
    /// count; machine found, level changes followed, index copied, store registered; 0.25 s later
    /// the grid is built and the stored products laid back on it.
    /// </summary>
    public void Initialize()
    {
        StoreAreaLabelObj?.SetActive(true);
        factoryMachineBase = GetComponentInParent<FactoryMachineBase>(includeInactive: true);
        var data = factoryMachineBase?.OwnerData;
        if (data is not null && _subscribedData is null)
        {
            data.OnLevelUpdate += UpdateStorePosList;
            _subscribedData = data;
        }

        if (factoryMachineBase != null)
        {
            Index = factoryMachineBase.Index;
        }

        TotalStackAmount = StackAmount;
        if (FactoryManager.Instance is { } manager && !manager.FactoryStackList.Contains(this))
        {
            manager.FactoryStackList.Add(this);
        }

        StartRoutine(BuildLater());
    }

    /// <summary>Claims the first free cell for <paramref name="item"/> and answers its position; zero when every cell is taken.</summary>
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

    /// <summary>Lays the stored number of products back on the grid from the item pool, collectable as new ones are.</summary>
    public virtual void FillCreatedCollectable()
    {
        var pool = ResourcesObjectPooling.Instance;
        if (pool == null)
        {
            return;
        }

        for (var i = 0; i < StackAmount; i++)
        {
            var obj = pool.GetObjectFromPool(collectableObjectType);
            var item = obj?.GetComponent<CollectableObject>();
            if (item == null)
            {
                break;
            }

            // Left available: the player's pick-up refuses taken items, and a product laid back
            // after a reload must be as collectable as one the machine just made.
            item.Transform.KillTweens();
            item.Transform.Position = GetThrowPos(item);
            item.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 90f, 0f);
            StackCollectableList.Add(item);
        }
    }

    /// <summary>Builds the cells in the store fill order up to the current level's capacity.</summary>
    public virtual void FillStorePosList()
    {
        YAmount = GridOrder.LayerCount(MaxUpgrade().outputCount, XAmount, ZAmount);
        GrowTo(CurrentUpgrade().outputCount);
    }

    /// <summary>Adds the cells that follow the last one up to the new level's capacity; nothing before the first build.</summary>
    public virtual void UpdateStorePosList()
    {
        if (stackeGrid.Count == 0)
        {
            return;
        }

        YAmount = GridOrder.LayerCount(MaxUpgrade().outputCount, XAmount, ZAmount);
        GrowTo(CurrentUpgrade().outputCount);
    }

    /// <summary>Full when products plus jobs under way reach the level's capacity.</summary>
    public virtual bool IsStoreAreaFull() => TotalStackAmount >= CurrentUpgrade().outputCount;

    /// <summary>The player took <paramref name="item"/>: its cell is freed, both counts drop and the machine checks whether it may run again.</summary>
    public virtual void RemoveOutput(CollectableObject item)
    {
        foreach (var cell in stackeGrid)
        {
            if (cell.StoredCollectable == item)
            {
                cell.StoredCollectable = null;
                StackCollectableList.Remove(item);
                StackAmount = Math.Max(0, StackAmount - 1);
                TotalStackAmount = Math.Max(0, TotalStackAmount - 1);
                factoryMachineBase?.CheckMachineRunning();
                return;
            }
        }
    }

    protected override void Awake()
    {
        StoreAreaLabelObj?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_subscribedData is not null)
        {
            _subscribedData.OnLevelUpdate -= UpdateStorePosList;
            _subscribedData = null;
        }
    }

    private IEnumerator<Wait> BuildLater()
    {
        yield return Wait.Seconds(BuildDelay);
        FillStorePosList();
        if (StackAmount > 0)
        {
            FillCreatedCollectable();
        }
    }

    private void GrowTo(int capacity)
    {
        var limit = XAmount * ZAmount * YAmount;
        var origin = (FirstStackPoint ?? Transform).Position;
        while (stackeGrid.Count < capacity && stackeGrid.Count < limit)
        {
            var grid = GridOrder.StoreCell(stackeGrid.Count, XAmount, ZAmount);
            stackeGrid.Add(new StackGridCell { GridPos = grid, StorePos = GridOrder.Position(origin, grid, XSpace, YSpace, ZSpace) });
        }
    }

    private FactoryUpgrade CurrentUpgrade() => factoryMachineBase?.CurrentUpgrade ?? new FactoryUpgrade();

    private FactoryUpgrade MaxUpgrade() => factoryMachineBase?.buildingUpgradeData?.GetMaxUpgradeData() ?? new FactoryUpgrade();
}

/// <summary>The sawmill's store of timber.</summary>
public sealed class TimberFactoryStack : FactoryStackBase
{
}

/// <summary>The iron machine's store of iron.</summary>
public sealed class IronFactoryStack : FactoryStackBase
{
}

/// <summary>The cloth machine's store of cloth.</summary>
public sealed class ClothMachineStore : FactoryStackBase
{
}

/// <summary>The ammunition machine's store; its rows stand 2.5 apart for the bigger boxes.</summary>
public sealed class BulletStoreArea : FactoryStackBase
{
    protected override void Awake()
    {
        ZSpace = -2.5f;
        base.Awake();
    }
}

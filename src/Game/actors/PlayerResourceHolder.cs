using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>
/// The player's carried stack: one item per unit of every kind carried on the back, kept equal to
/// the resource counts (up to <see cref="CollectionCapacity"/>) at the end of each frame in which a
/// count changed, laid out column by column in a grid of <see cref="VerticalStackAmount"/> high.
/// Main thread only.
/// </summary>
public sealed class PlayerResourceHolder : Behaviour
{
    public const int DefaultCollectCapacity = 15;

    /// <summary>Largest stored capacity: every carried unit is a scene object on the player's back.</summary>
    public const int MaxCollectionCapacity = 1000;

    private readonly List<ResourceData> _subscribed = [];
    private Vector3 _up = Vector3.UnitY;
    private Vector3 _forward = Vector3.UnitZ;
    private Vector3 _firstSlot;
    private int _verticalStackAmount = 5;
    private int _horizontalStackAmount = 10;

    /// <summary>The carried items in stacking order; entry i sits in slot i + 1.</summary>
    public List<StackObjects> StackObjects { get; } = [];

    public int defaultCollectCapacity { get; set; } = DefaultCollectCapacity;

    public string collectionCapacityKey { get; } = "playerCollectionCapacityKey";

    /// <summary>Local position of slot 1; the holder's own origin when the scene sets none.</summary>
    public Transform? FirstCollectPoint { get; set; }

    /// <summary>Local positions of the grid's slots, slot 1 first, computed at creation.</summary>
    public List<Vector3> objectCollectPosList { get; } = [];

    /// <summary>Items per column (5).</summary>
    public int VerticalStackAmount
    {
        get => _verticalStackAmount;
        set => _verticalStackAmount = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"`VerticalStackAmount` must be above 0, but is {value}.");
    }

    /// <summary>Number of columns (10).</summary>
    public int HorizontalStackAmount
    {
        get => _horizontalStackAmount;
        set => _horizontalStackAmount = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"`HorizontalStackAmount` must be above 0, but is {value}.");
    }

    /// <summary>Height step between items of a column, in local units.</summary>
    public float verticalSpace { get; set; } = 1f;

    /// <summary>Step between columns along the forward direction; negative puts each column behind the last.</summary>
    public float horizontalSpace { get; set; } = -1f;

    /// <summary>Capacity added by one capacity upgrade.</summary>
    public IntegerData? UpgradePlusCapacity { get; set; }

    /// <summary>The stored capacity; the default when nothing is stored. Read on every fullness test.</summary>
    public int CollectionCapacity
    {
        get => Preferences.GetInt(collectionCapacityKey, defaultCollectCapacity, 0, MaxCollectionCapacity);
        set
        {
            if (value is < 0 or > MaxCollectionCapacity)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`CollectionCapacity` must be 0 to {MaxCollectionCapacity}, but is {value}.");
            }

            Preferences.SetInt(collectionCapacityKey, value);
        }
    }

    /// <summary>The most items the stack rebuilt at start shows: every slot of the grid, or the capacity when it is larger.</summary>
    public int RebuildLimit => Math.Max(CollectionCapacity, HorizontalStackAmount * VerticalStackAmount);

    /// <summary>True when at least <see cref="CollectionCapacity"/> items are carried; pick-ups are refused then.</summary>
    public bool IsHolderFull() => StackObjects.Count >= CollectionCapacity;

    /// <summary>Appends <paramref name="item"/> to the stack, parents it here and answers its slot (the new count). No capacity test.</summary>
    public int IncreaseResourceCountNMakeChild(CollectableObjectType type, SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        StackObjects.Add(new StackObjects(type, item));
        item.Transform.SetParent(Transform);
        return StackObjects.Count;
    }

    /// <summary>
    /// Local position of slot <paramref name="index"/> (1-based): column (index - 1) div the column
    /// height, row (index - 1) mod it. Slots past the grid keep going column by column, so a
    /// capacity above the grid never runs off the slot list.
    /// </summary>
    public Vector3 GetCurrentLocalPosition(int index)
    {
        if (index < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Stack slots count from 1, but slot {index} was asked for.");
        }

        if (index <= objectCollectPosList.Count)
        {
            return objectCollectPosList[index - 1];
        }

        return SlotPosition(index);
    }

    /// <summary>
    /// Removes the lowest entry of <paramref name="type"/>, moves every remaining entry to its new
    /// slot at once and hands the item to the caller (who returns it to the pool); null when none is carried.
    /// </summary>
    public SceneObject? GetStackObject(CollectableObjectType type)
    {
        for (var i = 0; i < StackObjects.Count; i++)
        {
            if (StackObjects[i].CollectableObjectType == type)
            {
                var item = StackObjects[i].ItemObject;
                StackObjects.RemoveAt(i);
                SetAllOjectPositions();
                return item;
            }
        }

        return null;
    }

    /// <summary>Removes and answers the top entry, whatever its kind; null when the stack is empty.</summary>
    public StackObjects? GetStackObjectinOrder()
    {
        if (StackObjects.Count == 0)
        {
            return null;
        }

        var last = StackObjects[^1];
        StackObjects.RemoveAt(StackObjects.Count - 1);
        return last;
    }

    public void SetAllOjectPositions()
    {
        for (var i = 0; i < StackObjects.Count; i++)
        {
            var item = StackObjects[i].ItemObject;
            if (item != null)
            {
                item.Transform.LocalPosition = GetCurrentLocalPosition(i + 1);
            }
        }
    }

    /// <summary>Starts the end-of-frame synchronisation of the stack with the counts.</summary>
    public void CheckStackAmounts()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(SyncAtEndOfFrame());
        }
    }

    /// <summary>Every count to 0 (manager order), then every carried item back to the pool, top first.</summary>
    public void ClearInventory()
    {
        var resources = ResourceManager.Instance;
        if (resources != null)
        {
            foreach (var resource in resources.GetAllResources)
            {
                resource.ResourceAmount = 0;
            }
        }

        for (var i = StackObjects.Count - 1; i >= 0; i--)
        {
            var item = StackObjects[i].ItemObject;
            StackObjects.RemoveAt(i);
            ReturnToPool(item);
        }
    }

    public void SetDefaultCapacity() => Preferences.SetInt(collectionCapacityKey, defaultCollectCapacity);

    public void UpgradeStackCapacity() => CollectionCapacity += UpgradePlusCapacity?.Value ?? 0;

    /// <summary>Creation: the slot positions of the grid from the holder's current up and forward directions.</summary>
    protected override void Awake()
    {
        _up = Transform.Up;
        _forward = Transform.Forward;
        _firstSlot = FirstCollectPoint?.LocalPosition ?? Vector3.Zero;
        objectCollectPosList.Clear();
        var slots = HorizontalStackAmount * VerticalStackAmount;
        for (var k = 1; k <= slots; k++)
        {
            objectCollectPosList.Add(SlotPosition(k));
        }
    }

    /// <summary>
    /// Start: the stack rebuilt from the saved counts (holder kinds in the manager's order), at most
    /// <see cref="CollectionCapacity"/> items, as the end-of-frame synchronisation would keep it;
    /// then the count subscriptions.
    /// </summary>
    protected override void Start()
    {
        var resources = ResourceManager.Instance;
        if (resources == null)
        {
            return;
        }

        foreach (var resource in resources.GetAllResources)
        {
            if (!resource.IsStackInPlayersHolder)
            {
                continue;
            }

            // No capacity test: the saved counts come back as they are, so every unit can be paid.
            // Past the grid's slots (and past a larger capacity) the stack stops: a count in the
            // millions would otherwise make millions of items.
            for (var i = 0; i < resource.ResourceAmount && StackObjects.Count < RebuildLimit; i++)
            {
                if (!AddFromPool(resource.CollectableObjectType))
                {
                    break;
                }
            }

            resource.OnResourceUpdate += CheckStackAmounts;
            _subscribed.Add(resource);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var resource in _subscribed)
        {
            resource.OnResourceUpdate -= CheckStackAmounts;
        }

        _subscribed.Clear();
    }

    private Vector3 SlotPosition(int k)
    {
        var column = (k - 1) / VerticalStackAmount;
        var height = (k - 1) % VerticalStackAmount;
        return _firstSlot + (_up * verticalSpace * height) + (_forward * horizontalSpace * column);
    }

    /// <summary>
    /// Waits for the end of the frame, then per holder kind in the manager's order: drops the oldest
    /// surplus items, or adds the missing ones as far as the capacity allows; then closes the gaps.
    /// </summary>
    private IEnumerator<Wait> SyncAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        var resources = ResourceManager.Instance;
        if (resources == null)
        {
            yield break;
        }

        foreach (var resource in resources.GetAllResources)
        {
            if (!resource.IsStackInPlayersHolder)
            {
                continue;
            }

            var type = resource.CollectableObjectType;
            var carried = CountOf(type);
            var amount = resource.ResourceAmount;
            if (amount < carried)
            {
                var surplus = carried - amount;
                for (var i = 0; i < StackObjects.Count && surplus > 0;)
                {
                    if (StackObjects[i].CollectableObjectType == type)
                    {
                        var item = StackObjects[i].ItemObject;
                        StackObjects.RemoveAt(i);
                        ReturnToPool(item);
                        surplus--;
                    }
                    else
                    {
                        i++;
                    }
                }
            }
            else if (amount > carried)
            {
                var add = Math.Clamp(amount - carried, 0, Math.Max(0, CollectionCapacity - StackObjects.Count));
                for (var i = 0; i < add && !IsHolderFull(); i++)
                {
                    if (!AddFromPool(type))
                    {
                        break;
                    }
                }
            }
        }

        SetAllOjectPositions();
    }

    private int CountOf(CollectableObjectType type)
    {
        var count = 0;
        foreach (var entry in StackObjects)
        {
            if (entry.CollectableObjectType == type)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>An item of <paramref name="type"/> from the pool, stacked in the next slot, still and without collisions.</summary>
    private bool AddFromPool(CollectableObjectType type)
    {
        var item = ResourcesObjectPooling.Instance?.GetObjectFromPool(type);
        if (item == null)
        {
            return false;
        }

        var slot = IncreaseResourceCountNMakeChild(type, item);
        item.Transform.SetParent(Transform, keepWorldPose: false);
        item.Transform.LocalPosition = GetCurrentLocalPosition(slot);
        item.Transform.LocalRotation = Quaternion.Identity;
        item.Transform.LocalScale = Vector3.One;
        PrepareForStack(item);
        return true;
    }

    /// <summary>Stops the item's idle spin and switches off its colliders, so it rides on the back.</summary>
    private static void PrepareForStack(SceneObject item)
    {
        if (item.GetComponent<CollectableObject>() is { } collectable)
        {
            collectable.SetStackObject();
            return;
        }

        item.Transform.KillTweens();
        foreach (var collider in item.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            collider.Enabled = false;
        }
    }

    private static void ReturnToPool(SceneObject item)
    {
        if (item == null)
        {
            return;
        }

        var pool = ResourcesObjectPooling.Instance;
        if (pool != null)
        {
            item.Transform.KillTweens();
            pool.AddObjectToPool(item);
        }
        else
        {
            Destroy(item);
        }
    }
}

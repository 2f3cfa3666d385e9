using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Foundation;

/// <summary>
/// One physical unit of a resource lying in the world, flying onto the player's back or resting in
/// a stack. Items are pooled: enabling is their "spawn", disabling their return to the pool.
/// Main thread only.
/// </summary>
public sealed class CollectableObject : Behaviour
{
    /// <summary>The layer of the first child while the item is carried or pooled.</summary>
    public const int SilhouetteLayer = 15;

    /// <summary>Seconds the flight onto the player takes.</summary>
    public const float PlayerCollectDuration = 0.2f;

    /// <summary>Seconds of one idle turn.</summary>
    public const float IdleTurnSeconds = 2.5f;

    private int _collectRewardAmount = 1;

    public CollectableObjectType CollectableObjectType { get; set; }

    /// <summary>True while the item is being collected or stored, so no other collector takes it.</summary>
    public bool isUnavaliable { get; set; }

    /// <summary>Count added to the kind when the player picks the item up; 0 or more.</summary>
    public int CollectRewardAmount
    {
        get => _collectRewardAmount;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`CollectRewardAmount` must be 0 or more.");
            }

            _collectRewardAmount = value;
        }
    }

    public PlayerActor? playerActor { get; private set; }

    public PlayerResourceHolder? playerResourceHolder { get; private set; }

    /// <summary>The item's collider, taken at creation.</summary>
    public Collider? coll { get; private set; }

    /// <summary>
    /// Pick-up by the player: refused quietly while the stack is full (the item stays, still free);
    /// otherwise the item is taken, its spin stops and it flies to the player in 0.2 s.
    /// </summary>
    public void CollectObjectByPlayer(Transform playerCollectPos)
    {
        ResolvePlayer();
        if (playerResourceHolder == null || playerResourceHolder.IsHolderFull() || (isUnavaliable && WorkerStoreOf() == null))
        {
            return;
        }

        isUnavaliable = true;
        StopRotate();
        StartRoutine(CollectByPlayerRoutine(playerCollectPos));
    }

    /// <summary>Prepares the item for a stack: spin stopped, collider off, silhouette layer, normal look.</summary>
    public void SetStackObject()
    {
        StopRotate();
        if (coll != null)
        {
            coll.Enabled = false;
        }

        SetSilhoutteLayer(true);
        GetComponent<Outline>()?.SetOutlineMaterial(false);
    }

    /// <summary>Idle spin: 360 degrees about the vertical axis every 2.5 s, without end.</summary>
    public void StartRotate() =>
        Transform.RotateBy(new Vector3(0f, 360f, 0f), IdleTurnSeconds).SetEase(Ease.Linear).SetLoops(-1);

    /// <summary>Kills the item's tweens and clears its local rotation.</summary>
    public void StopRotate()
    {
        Transform.KillTweens();
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Puts the first child on the silhouette layer (true) or the default layer (false).</summary>
    public void SetSilhoutteLayer(bool isSilhoutte)
    {
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.Layer = isSilhoutte ? SilhouetteLayer : 0;
        }
    }

    public void SetCollectReward(int collectReward) => CollectRewardAmount = collectReward;

    /// <summary>
    /// Gives the item its normal look and takes it off the list of worker-cut items of the cuttable
    /// that dropped it; when that cuttable is used up, the first worker of <paramref name="type"/>
    /// turns to gathering.
    /// </summary>
    public void GetNarrativeCollectable(Outline? outline, NarrativeType type)
    {
        if (outline == null)
        {
            return;
        }

        outline.SetOutlineMaterial(false);
        var cuttable = outline.Cuttable;
        if (cuttable == null || !cuttable.SpawnedList.Remove(this) || cuttable.IsCuttable)
        {
            return;
        }

        NarrativeManager.Instance?.NarrativeList.Find(n => n != null && n.NarrativeType == type)?.GoToCreatedCollectable();
    }

    /// <summary>
    /// Pick-up by a helper worker of an item its cut produced: taken, into the worker's carried
    /// stack in 0.05 s; the worker is marked collecting when not cutting, and told when its
    /// cuttable is used up. The worker's stack is not counted in the resources.
    /// </summary>
    public void CollectCreatedObjectByNarrative(NarrativeBase narrative)
    {
        ArgumentNullException.ThrowIfNull(narrative);
        if (narrative is not NarrativeCollector collector || collector.NarrativeResourceHolder is not { } holder)
        {
            return;
        }

        isUnavaliable = true;
        if (coll != null)
        {
            coll.Enabled = false;
        }

        StopRotate();
        narrative.createdCollectableList.Remove(this);
        if (CollectableObjectType is CollectableObjectType.Log or CollectableObjectType.Scrap)
        {
            GetComponent<Outline>()?.SetOutlineMaterial(false);
        }

        var slot = holder.IncreaseResourceCountNMakeChild(this);
        StartRoutine(CollectByWorkerRoutine(holder.GetCurrentLocalPosition(slot), collector));
    }

    /// <summary>The worker store whose stack holds this item, or null.</summary>
    private NarrativeBuildingBase? WorkerStoreOf() =>
        NarrativeManager.Instance?.NarrativeBuildingList.Find(b => b != null && b.StackCollectableList.Contains(this));

    private IEnumerator<Wait> CollectByWorkerRoutine(Vector3 slot, NarrativeCollector collector)
    {
        var flight = FlyLocal(slot, 0.05f);
        while (flight.MoveNext())
        {
            yield return flight.Current;
        }

        if (collector == null)
        {
            yield break;
        }

        if (!collector.isCutting)
        {
            collector.isCollecting = true;
        }

        if (collector.ClosestInteractObject?.GetComponent<CuttableBase>() is { IsCuttable: false })
        {
            collector.GoToCreatedCollectable();
        }
    }

    protected override void Awake()
    {
        coll = GetComponent<Collider>();
    }

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.One;
        isUnavaliable = false;
        GetComponent<Outline>()?.SetOutlineMaterial(true);
    }

    protected override void OnDisable()
    {
        SetSilhoutteLayer(true);
        if (coll != null)
        {
            coll.Enabled = true;
        }
    }

    protected override void Start() => ResolvePlayer();

    private void ResolvePlayer()
    {
        if (playerActor != null && playerResourceHolder != null)
        {
            return;
        }

        playerActor = ActorManager.Instance?.Player;
        playerResourceHolder = playerActor?.GetComponentInChildren<PlayerResourceHolder>(includeInactive: true);
    }

    /// <summary>Order: out of the level's locked cache, count added, producing store freed, then the 0.2 s flight and a light haptic.</summary>
    private IEnumerator<Wait> CollectByPlayerRoutine(Transform playerCollectPos)
    {
        if (AdManager.Instance is { } ads)
        {
            ads.LockedArea?.RemoveCollectable(this);
            if (DataManager.MapLevel > 0)
            {
                ads.LockedArea2?.RemoveCollectable(this);
            }
        }

        if (ResourceManager.Instance?.GetResource(CollectableObjectType) is { } resource)
        {
            resource.ResourceAmount += CollectRewardAmount;
        }

        FactoryStackOf(CollectableObjectType)?.RemoveOutput(this);

        if (CollectableObjectType is CollectableObjectType.Log or CollectableObjectType.Scrap or CollectableObjectType.Cotton)
        {
            GetNarrativeCollectable(GetComponent<Outline>(), CollectableObjectType switch
            {
                CollectableObjectType.Log => NarrativeType.Lumberjack,
                CollectableObjectType.Scrap => NarrativeType.JunkMan,
                _ => NarrativeType.Cottonman,
            });
            WorkerStoreOf()?.RemoveOutput(this);
        }

        if (CollectableObjectType == CollectableObjectType.Ammo)
        {
            Transform.KillTweens();
            var elapsed = 0f;
            while (elapsed < PlayerCollectDuration)
            {
                elapsed += Time.DeltaTime;
                var target = playerCollectPos != null ? playerCollectPos.Position : Transform.Position;
                Transform.Position = Vector3.Lerp(Transform.Position, target, Mathf.Clamp01(elapsed / PlayerCollectDuration));
                yield return Wait.NextFrame;
            }

            HapticManager.Instance?.GenerateHaptic(HapticManager.HapticType.LightImpact);
            ReturnToPool();
            yield break;
        }

        SetSilhoutteLayer(true);
        if (coll != null)
        {
            coll.Enabled = false;
        }

        var holder = playerResourceHolder;
        if (holder == null)
        {
            yield break;
        }

        var slot = holder.IncreaseResourceCountNMakeChild(CollectableObjectType, SceneObject);
        Transform.KillTweens();
        var flight = FlyLocal(holder.GetCurrentLocalPosition(slot), PlayerCollectDuration);
        while (flight.MoveNext())
        {
            yield return flight.Current;
        }

        HapticManager.Instance?.GenerateHaptic(HapticManager.HapticType.LightImpact);
    }

    /// <summary>
    /// Each frame moves the local pose toward the slot by the share of the flight done, then sets it
    /// exactly; the scale too, so an item shrinks or grows to the size of the stack it joins.
    /// </summary>
    private IEnumerator<Wait> FlyLocal(Vector3 slotPosition, float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var t = Mathf.Clamp01(elapsed / duration);
            Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, slotPosition, t);
            Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(Transform.LocalRotation, Quaternion.Identity, t));
            Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, Vector3.One, t);
            yield return Wait.NextFrame;
        }

        Transform.LocalPosition = slotPosition;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>The first registered factory store of a product kind, or null.</summary>
    private static FactoryStackBase? FactoryStackOf(CollectableObjectType type)
    {
        var stores = FactoryManager.Instance?.FactoryStackList;
        return type switch
        {
            CollectableObjectType.Timber => stores?.OfType<TimberFactoryStack>().FirstOrDefault(),
            CollectableObjectType.Iron => stores?.OfType<IronFactoryStack>().FirstOrDefault(),
            CollectableObjectType.Ammo => stores?.OfType<BulletStoreArea>().FirstOrDefault(),
            CollectableObjectType.Cloth => stores?.OfType<ClothMachineStore>().FirstOrDefault(),
            _ => null,
        };
    }

    private void ReturnToPool()
    {
        if (ResourcesObjectPooling.Instance is { } pool)
        {
            pool.AddObjectToPool(SceneObject);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}

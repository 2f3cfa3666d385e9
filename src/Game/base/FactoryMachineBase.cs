using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// A factory machine inside a buildable object. The player feeds it by standing still in its
/// trigger; fed items lie in the input grids; each job takes one item of every input, plays the
/// machine's display item and drops one product on the output store. Job time is
/// <see cref="timer"/> × <see cref="GetSpeedFactor"/> seconds of game time. Main thread only.
/// </summary>
public class FactoryMachineBase : Behaviour
{
    /// <summary>Seconds between set-up and the input grids' build.</summary>
    public const float GridBuildDelay = 0.25f;

    /// <summary>Least game time between two takes from the player's stack, in seconds.</summary>
    public const float TakePause = 0.15f;

    /// <summary>Speed factor while a speed boost runs (four times as fast).</summary>
    public const float BoostedSpeedFactor = 0.25f;

    public const string PlayerTag = "Player";

    private readonly HashSet<Collider> _playerColliders = [];
    private UnlockableObjectData? _subscribedData;
    private bool _speedSubscribed;
    private float _lastTakeTime;

    public CollectableObjectType OutputType { get; set; }

    public bool isPlayerInArea { get; protected set; }

    public int XAmount { get; set; } = 4;

    public int ZAmount { get; set; } = 3;

    public int YAmount { get; set; }

    /// <summary>Base job time in seconds.</summary>
    public float timer { get; set; } = 4f;

    /// <summary>Time gathered toward the next job; starts full so the first running frame starts a job.</summary>
    public float elapsedTime { get; set; } = 4f;

    public float XSpace { get; set; } = 1f;

    public float ZSpace { get; set; } = -1f;

    public float YSpace { get; set; } = 1f;

    /// <summary>Point inside the machine that consumed input items jump to.</summary>
    public Transform? CollectableJumpPoint { get; set; }

    public bool IsFactoryRunning { get; set; }

    public List<InputResourceHolder> InputResourceHolders { get; } = [];

    public float speedFactor { get; set; } = 1f;

    public float inputSpeedFactor { get; set; } = 1f;

    public float outputSpeedFactor { get; set; } = 1f;

    public BuildingUpgradeData? buildingUpgradeData { get; set; }

    /// <summary>Machine number in the stored keys: sawmill 0, iron 1, ammunition 3, cloth 4.</summary>
    public int Index { get; set; }

    public SceneObject? CanvasObj { get; set; }

    public SceneObject? SpeedUpParticleObj { get; set; }

    public Transform? BubbleTransform { get; set; }

    public FactoryStackBase? factoryStoreStack { get; private set; }

    public PlayerActor? playerActor { get; private set; }

    public PlayerMovement? playerMovement { get; private set; }

    public PlayerResourceHolder? playerResourceHolder { get; private set; }

    public UnlockableObjectBase? unlockableObjectBase { get; private set; }

    public SceneObject? ThrowAreaObj { get; set; }

    public Collider? coll { get; private set; }

    /// <summary>The owning buildable object's data asset, or null when the machine stands alone.</summary>
    public UnlockableObjectData? OwnerData => unlockableObjectBase?.ObjectData;

    /// <summary>The upgrade row of the owning object's current level (a plain row when the machine has no table).</summary>
    public FactoryUpgrade CurrentUpgrade =>
        buildingUpgradeData?.GetUpgradeData(Math.Max(0, OwnerData?.Level ?? 0)) ?? new FactoryUpgrade();

    public float GetSpeedFactor => speedFactor / CurrentUpgrade.speedMultiplier;

    public float GetInputSpeedFactor => inputSpeedFactor / CurrentUpgrade.speedMultiplier;

    public float GetOutputSpeedFactor => outputSpeedFactor / CurrentUpgrade.speedMultiplier;

    /// <summary>Seconds an intake item waits at the jump point before it sinks.</summary>
    public virtual float delay => 0.5f;

    /// <summary>
    /// Set-up once the building is built (after its store's). Order: trigger and markers on, speed
    /// factors 1; registered and the player cached; 0.25 s later the input grids are built and
    /// refilled from the stored counts, then the speed boost is followed.
    /// </summary>
    public virtual void Initialize()
    {
        isPlayerInArea = false;
        _playerColliders.Clear();
        ThrowAreaObj?.SetActive(true);
        CanvasObj?.SetActive(true);
        if (coll != null)
        {
            coll.Enabled = true;
        }

        speedFactor = inputSpeedFactor = outputSpeedFactor = 1f;
        SpeedUpParticleObj?.SetActive(false);
        if (FactoryManager.Instance is { } manager && !manager.FactoryMachineList.Contains(this))
        {
            manager.FactoryMachineList.Add(this);
        }

        playerActor = ActorManager.Instance?.Player;
        playerMovement = playerActor?.GetComponent<PlayerMovement>();
        playerResourceHolder = playerActor?.GetComponentInChildren<PlayerResourceHolder>(includeInactive: true);
        factoryStoreStack = GetComponentInChildren<FactoryStackBase>(includeInactive: true);
        StartRoutine(SetUpLater());
    }

    /// <summary>Puts the stored number of items back into each input from the item pool, then checks the running state.</summary>
    public virtual void FillInputOnStart()
    {
        var pool = ResourcesObjectPooling.Instance;
        foreach (var input in InputResourceHolders)
        {
            var amount = Math.Min(input.InputAmount, input.InputGridList.Count);
            for (var i = 0; i < amount && pool != null; i++)
            {
                var item = pool.GetObjectFromPool(input.InputType)?.GetComponent<CollectableObject>();
                if (item == null)
                {
                    break;
                }

                item.isUnavaliable = true;
                item.Transform.KillTweens();
                var cell = input.InputGridList[i];
                cell.StoredCollectable = item;
                item.Transform.Position = cell.StorePos;
                item.Transform.Rotation = Rotation.Euler(0f, 0f, 90f);
                item.SetSilhoutteLayer(false);
                item.GetComponent<Outline>()?.SetOutlineMaterial(false);
            }
        }

        CheckMachineRunning();
    }

    /// <summary>Intake of one job: the last filled cell of every input jumps into the machine and sinks.</summary>
    public virtual void SetCollectableIntoMachine()
    {
        var job = new JobIntake();
        foreach (var input in InputResourceHolders)
        {
            var cell = input.InputGridList.LastOrDefault(c => c.StoredCollectable != null);
            if (cell is null)
            {
                // The input ran dry: keep its stored count true to the grid.
                input.InputAmount = 0;
                CheckMachineRunning();
                SetBubbleText();
                continue;
            }

            StartRoutine(Intake(input, cell, job));
        }

        CheckMachineRunning();
    }

    /// <summary>Starts the machine's display item of one job; the base makes the product at once.</summary>
    public virtual void SetFakeCollectable() =>
        CreateOutput((CollectableJumpPoint ?? Transform).Position);

    public virtual void RunFactory() => SetCollectableIntoMachine();

    public virtual void StopRuningFactory() => IsFactoryRunning = false;

    /// <summary>True when some input has no cell holding an item.</summary>
    public virtual bool IsAnyInputEmpty() =>
        InputResourceHolders.Any(input => !input.InputGridList.Any(c => c.StoredCollectable != null));

    public virtual bool IsStoreAreaFull() => factoryStoreStack == null || factoryStoreStack.IsStoreAreaFull();

    /// <summary>Running := the store has room and every input holds an item.</summary>
    public virtual void CheckMachineRunning() => IsFactoryRunning = !IsStoreAreaFull() && !IsAnyInputEmpty();

    /// <summary>Makes one product at <paramref name="spawnPos"/> and lets it jump onto the store's next free cell.</summary>
    public virtual void CreateOutput(Vector3 spawnPos)
    {
        var item = ResourcesObjectPooling.Instance?.GetObjectFromPool(OutputType)?.GetComponent<CollectableObject>();
        var store = factoryStoreStack;
        if (item == null || store == null)
        {
            if (store != null)
            {
                // No product could be made: the job under way no longer counts.
                store.TotalStackAmount = Math.Max(0, store.TotalStackAmount - 1);
                CheckMachineRunning();
            }

            return;
        }

        item.Transform.Position = spawnPos;
        item.Transform.KillTweens();
        if (OutputType == CollectableObjectType.Cloth)
        {
            item.Transform.RotateTo(new Vector3(0f, 90f, 0f), 0.25f).SetDelay(0.25f);
        }
        else
        {
            item.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        }

        var target = store.GetThrowPos(item);
        item.Transform.JumpTo(target, 3f, 1, 0.5f * GetOutputSpeedFactor);
        store.StackCollectableList.Add(item);
        store.StackAmount++;
    }

    /// <summary>Builds every input's grid up to the current level's capacity.</summary>
    public virtual void CreateInputGridList()
    {
        YAmount = GridOrder.LayerCount(buildingUpgradeData?.GetMaxUpgradeData().inputCount ?? 0, XAmount, ZAmount);
        var capacity = CurrentUpgrade.inputCount;
        foreach (var input in InputResourceHolders)
        {
            GrowInput(input, capacity);
        }

        SetBubbleText();
    }

    /// <summary>Level change: the grids grow to the new capacity (none before the first build), then labels and running state.</summary>
    public virtual void UpgradeInputGrid()
    {
        YAmount = GridOrder.LayerCount(buildingUpgradeData?.GetMaxUpgradeData().inputCount ?? 0, XAmount, ZAmount);
        var capacity = CurrentUpgrade.inputCount;
        foreach (var input in InputResourceHolders)
        {
            if (input.InputGridList.Count == 0)
            {
                break;
            }

            GrowInput(input, capacity);
        }

        SetBubbleText();
        if (!IsAnyInputEmpty() && !IsStoreAreaFull())
        {
            IsFactoryRunning = true;
        }
    }

    /// <summary>Claims the first free cell of the item's input and answers its position; zero (and the item pooled) when there is none.</summary>
    public virtual Vector3 InputPos(CollectableObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var input = GetInputResourceHolderByInputType(item.CollectableObjectType);
        var cell = input?.InputGridList.FirstOrDefault(c => c.StoredCollectable == null);
        if (input is null || cell is null)
        {
            ResourcesObjectPooling.Instance?.AddObjectToPool(item.SceneObject);
            return Vector3.Zero;
        }

        input.InputAmount++;
        cell.StoredCollectable = item;
        SetBubbleText();
        return cell.StorePos;
    }

    public virtual bool IsInputFull(InputResourceHolder input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.InputAmount >= CurrentUpgrade.inputCount;
    }

    public InputResourceHolder? GetInputResourceHolderByInputType(CollectableObjectType type) =>
        InputResourceHolders.FirstOrDefault(input => input.InputType == type);

    /// <summary>Raised after a fed item landed; the sawmill tells the tutorial.</summary>
    public virtual void UpdateTutoAmount()
    {
    }

    public virtual void DoBubbleScale(bool isScalingUp)
    {
        if (BubbleTransform == null)
        {
            return;
        }

        BubbleTransform.KillTweens();
        BubbleTransform.ScaleTo(isScalingUp ? 1.25f : 1f, 0.25f);
    }

    /// <summary>Each input's label: stored count over the level's capacity.</summary>
    public virtual void SetBubbleText()
    {
        var capacity = CurrentUpgrade.inputCount;
        foreach (var input in InputResourceHolders)
        {
            if (input.InputText != null)
            {
                input.InputText.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", input.InputAmount, capacity);
            }
        }
    }

    /// <summary>Speed boost for <paramref name="duration"/> s of game time; the first boost to end sets the factors back.</summary>
    public void UpgradeMachineSpeedRW(float duration) => StartRoutine(SpeedBoost(duration));

    /// <summary>One frame of the job cycle: time gathers while running; a full timer starts a job.</summary>
    protected void StepJobCycle()
    {
        if (!IsFactoryRunning)
        {
            return;
        }

        elapsedTime += Time.DeltaTime;
        if (elapsedTime >= timer * GetSpeedFactor)
        {
            if (factoryStoreStack != null)
            {
                factoryStoreStack.TotalStackAmount++;
            }

            RunFactory();
            elapsedTime = 0f;
        }
    }

    protected override void Awake()
    {
        SpeedUpParticleObj?.SetActive(false);
        CanvasObj?.SetActive(false);
        ThrowAreaObj?.SetActive(false);
        coll = GetComponent<Collider>();
        if (coll != null)
        {
            coll.Enabled = false;
        }

        unlockableObjectBase = GetComponentInParent<UnlockableObjectBase>(includeInactive: true);
        if (OwnerData is { } data && _subscribedData is null)
        {
            data.OnLevelUpdate += UpgradeInputGrid;
            _subscribedData = data;
        }

        foreach (var input in InputResourceHolders)
        {
            input.Index = Index;
        }
    }

    protected override void Update() => StepJobCycle();

    /// <summary>
    /// The player's body and its interaction trigger may both be inside: the area counts as
    /// entered with the first and left with the last, so one feeding routine runs at a time.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || !_playerColliders.Add(other) || _playerColliders.Count > 1)
        {
            return;
        }

        DoBubbleScale(true);
        isPlayerInArea = true;
        StartRoutine(InteractPlayer(other));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other) || !_playerColliders.Remove(other) || _playerColliders.Count > 0)
        {
            return;
        }

        DoBubbleScale(false);
        isPlayerInArea = false;
    }

    /// <summary>Feeding: every frame the player stands still and 0.15 s passed since the last take, one item per input kind goes in.</summary>
    protected virtual IEnumerator<Wait> InteractPlayer(Collider other)
    {
        ResourceManager.Instance?.InvokeAllUpdateEvents();
        _lastTakeTime = 0f;
        while (isPlayerInArea)
        {
            if (playerMovement is not { IsWalking: true } && Time.GameTime > _lastTakeTime + TakePause)
            {
                FeedOnce();
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>A hidden machine hears no trigger exits, so it forgets who stood inside.</summary>
    protected override void OnDisable()
    {
        _playerColliders.Clear();
        isPlayerInArea = false;
    }

    protected override void OnDestroy()
    {
        if (_subscribedData is not null)
        {
            _subscribedData.OnLevelUpdate -= UpgradeInputGrid;
            _subscribedData = null;
        }

        if (_speedSubscribed && GamePlayManager.Instance is { } gameplay)
        {
            gameplay.OnUpgradeSpeed -= UpgradeMachineSpeedRW;
        }

        _speedSubscribed = false;
    }

    private static bool IsPlayer(Collider other) =>
        other.SceneObject.Tag == PlayerTag || other.GetComponent<PlayerDetectionNPayment>() != null;

    private void FeedOnce()
    {
        var holder = playerResourceHolder;
        if (holder == null)
        {
            return;
        }

        foreach (var input in InputResourceHolders)
        {
            if (IsInputFull(input))
            {
                continue;
            }

            var obj = holder.GetStackObject(input.InputType);
            var item = obj?.GetComponent<CollectableObject>();
            if (item == null)
            {
                continue;
            }

            _lastTakeTime = Time.GameTime;
            var target = InputPos(item);
            if (target == Vector3.Zero)
            {
                continue;
            }

            if (ResourceManager.Instance?.GetResource(input.InputType) is { } resource)
            {
                resource.ResourceAmount = Math.Max(0, resource.ResourceAmount - item.CollectRewardAmount);
            }

            item.Transform.SetParent(null);
            HapticManager.Instance?.GenerateHaptic(HapticManager.HapticType.LightImpact);
            item.SetSilhoutteLayer(false);
            item.Transform.KillTweens();
            item.Transform.LocalRotateTo(new Vector3(0f, 0f, 90f), 0.5f);

            // Off the player's smaller stack, back to its size in the world as it lands.
            item.Transform.ScaleTo(Vector3.One, 0.5f);
            item.Transform.JumpTo(target, 5f, 1, 0.5f).OnComplete(() =>
            {
                UpdateTutoAmount();
                if (!IsStoreAreaFull() && !IsAnyInputEmpty())
                {
                    IsFactoryRunning = true;
                }
            });
        }
    }

    private IEnumerator<Wait> Intake(InputResourceHolder input, CollectableInputGrid cell, JobIntake job)
    {
        var item = cell.StoredCollectable!;
        var jumpPoint = (CollectableJumpPoint ?? Transform).Position;
        item.Transform.KillTweens();
        item.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        item.Transform.JumpTo(jumpPoint, 2f * GetInputSpeedFactor, 1, 0.25f);
        yield return Wait.Seconds(delay * GetSpeedFactor);
        var sinking = true;
        item.Transform.MoveYTo(jumpPoint.Y - 2.5f, 0.25f * GetSpeedFactor).OnComplete(() => sinking = false).OnKill(() => sinking = false);
        yield return Wait.While(() => sinking);

        ResourcesObjectPooling.Instance?.AddObjectToPool(item.SceneObject);
        if (cell.StoredCollectable == item)
        {
            cell.StoredCollectable = null;
        }

        input.InputAmount = Math.Max(0, input.InputAmount - 1);
        if (!job.Started)
        {
            job.Started = true;
            SetFakeCollectable();
        }

        CheckMachineRunning();
        SetBubbleText();
    }

    private IEnumerator<Wait> SetUpLater()
    {
        yield return Wait.Seconds(GridBuildDelay);
        CreateInputGridList();
        FillInputOnStart();
        if (!_speedSubscribed && GamePlayManager.Instance is { } gameplay)
        {
            gameplay.OnUpgradeSpeed += UpgradeMachineSpeedRW;
            _speedSubscribed = true;
        }
    }

    private IEnumerator<Wait> SpeedBoost(float duration)
    {
        SpeedUpParticleObj?.SetActive(true);
        FactoryManager.Instance?.UpgradeSpeed(true);
        speedFactor = inputSpeedFactor = outputSpeedFactor = BoostedSpeedFactor;
        yield return Wait.Seconds(duration);
        speedFactor = inputSpeedFactor = outputSpeedFactor = 1f;
        FactoryManager.Instance?.UpgradeSpeed(false);
        SpeedUpParticleObj?.SetActive(false);
    }

    private void GrowInput(InputResourceHolder input, int capacity)
    {
        var limit = XAmount * ZAmount * YAmount;
        var origin = (input.FirstInputPoint ?? Transform).Position;
        while (input.InputGridList.Count < capacity && input.InputGridList.Count < limit)
        {
            var grid = GridOrder.InputCell(input.InputGridList.Count, XAmount, ZAmount);
            input.InputGridList.Add(new CollectableInputGrid { GridPos = grid, StorePos = GridOrder.Position(origin, grid, XSpace, YSpace, ZSpace) });
        }
    }

    /// <summary>Marks whether one job's display item was started by its first finished intake.</summary>
    private sealed class JobIntake
    {
        public bool Started { get; set; }
    }
}

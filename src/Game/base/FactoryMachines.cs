using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// The sawmill: logs into timber. Runs no job until "isTimberTutoCompletedKey" is 1 (the
/// tutorial's fast-forward step stores it; the level manager's test mode stores it at start).
/// </summary>
public sealed class TimberFactoryMachine : FactoryMachineBase
{
    public const string isTimberTutoCompletedKey = "isTimberTutoCompletedKey";

    /// <summary>The tutorial's camera point of the sawmill machine.</summary>
    public const int SawmillCameraPoint = 2;

    /// <summary>The planks step's panel text and target.</summary>
    public const string CollectText = "收集木板";

    public const int CollectTarget = 5;

    /// <summary>Game time scale of the tutorial's fast-forward.</summary>
    public const float FastForwardTimeScale = 8f;

    /// <summary>Real-time seconds the fast-forward lasts.</summary>
    public const float FastForwardSeconds = 3f;

    public const int PoolSize = 21;

    private bool _fastForwarding;

    public SceneObject? SawDustParticleObj { get; set; }

    /// <summary>Template of the display log.</summary>
    public Prefab? FakeLogTemplate { get; set; }

    public SceneObject? SawObj { get; set; }

    public Transform? LogSpawnPoint { get; set; }

    public Transform? LogEndPoint { get; set; }

    public ObjectPool? objectPool { get; private set; }

    /// <summary>Marks the output store for the tutorial's arrow.</summary>
    public Transform? StoreLabel { get; set; }

    /// <summary>Raised each time a fed item has landed in the input.</summary>
    public event Action? OnUpdateInput;

    public static bool isTimberTutoCompleted
    {
        get => DataManager.GetFlag(isTimberTutoCompletedKey);
        set => DataManager.SetFlag(isTimberTutoCompletedKey, value);
    }

    public override void Initialize()
    {
        SawObj?.SetActive(true);
        base.Initialize();
    }

    public override void SetFakeCollectable()
    {
        if (objectPool is null || LogSpawnPoint == null || LogEndPoint == null)
        {
            base.SetFakeCollectable();
            return;
        }

        var log = objectPool.GetFromThePool();
        log.Transform.LocalScale = Vector3.One;
        log.Transform.Position = LogSpawnPoint.Position;
        var fake = log.GetComponent<FakeLog>() ?? log.AddComponent<FakeLog>();
        fake.Initialize(this, LogEndPoint.Position, objectPool);
    }

    public override void UpdateTutoAmount() => OnUpdateInput?.Invoke();

    /// <summary>
    /// The sawmill's own tutorial scene. Order: the camera goes to the tutorial's sawmill point
    /// (point 2, zoom 1.5) for 1 s; the flag is stored and game time runs at 8× for 3 real-time
    /// seconds; back to 1×, the camera returns to the player (0.25 s); the planks panel "收集木板"
    /// 0/5 with an arrow 10 units east of the store's label, counting the planks gained.
    /// </summary>
    public void SetOwnTutorial() => StartRoutine(OwnTutorial());

    protected override void Awake()
    {
        base.Awake();
        Index = 0;
        SawObj?.SetActive(false);
    }

    protected override void Start()
    {
        if (LevelManager.Instance is { TestMode.IsTest: true })
        {
            isTimberTutoCompleted = true;
        }

        if (FakeLogTemplate is not null)
        {
            objectPool = new ObjectPool(PoolSize, FakeLogTemplate, Transform);
        }
    }

    protected override void Update()
    {
        if (isTimberTutoCompleted)
        {
            StepJobCycle();
        }
    }

    protected override void OnDisable()
    {
        EndFastForward();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        EndFastForward();
        base.OnDestroy();
    }

    /// <summary>A fast-forward cut short (the sawmill hidden or the scene left) must not leave the game at 8×.</summary>
    private void EndFastForward()
    {
        if (_fastForwarding)
        {
            _fastForwarding = false;
            Time.TimeScale = 1f;
        }
    }

    private IEnumerator<Wait> OwnTutorial()
    {
        TutorialManager.Instance?.SetTutorialCamera(SawmillCameraPoint, 1.5f);
        yield return Wait.Seconds(1f);
        isTimberTutoCompleted = true;
        _fastForwarding = true;
        Time.TimeScale = FastForwardTimeScale;
        yield return Wait.RealSeconds(FastForwardSeconds);
        _fastForwarding = false;
        Time.TimeScale = 1f;
        CameraController.Instance?.BackToPlayer(0.25f, true);
        yield return Wait.Seconds(0.25f);
        if (TutorialManager.Instance is { } tutorial)
        {
            tutorial.SetManualUI(CollectText, CollectTarget, 1);
            if (StoreLabel != null)
            {
                tutorial.SetTutoArrow(new Vector3(StoreLabel.Position.X + 10f, 0.2f, StoreLabel.Position.Z), new Vector3(90f, 0f, 90f));
            }

            UIManager.Instance?.TutorialUI?.ListenToTimber();
        }
    }
}

/// <summary>The iron machine: scrap into iron, one job at a time, timed by its bar.</summary>
public sealed class IronMachine : FactoryMachineBase
{
    public SceneObject? FakeIronObj { get; set; }

    public SceneObject? KnifeObj { get; set; }

    public SceneObject? FlameParticleObj { get; set; }

    public FakeIron? fakeIron { get; private set; }

    public IronKnife? ironKnife { get; private set; }

    /// <summary>A job is under way.</summary>
    public bool IsInProgress { get; set; }

    public override float delay => 0.1f;

    public override void Initialize()
    {
        timer = 3f;
        FakeIronObj?.SetActive(true);
        KnifeObj?.SetActive(true);
        FlameParticleObj?.SetActive(true);
        fakeIron = GetComponentInChildren<FakeIron>(includeInactive: true);
        ironKnife = GetComponentInChildren<IronKnife>(includeInactive: true);
        base.Initialize();
    }

    public override void SetFakeCollectable()
    {
        if (fakeIron == null)
        {
            base.SetFakeCollectable();
            IsInProgress = false;
            CheckMachineRunning();
            return;
        }

        fakeIron.MoveFakeIronToEndPoint(timer * GetSpeedFactor);
    }

    protected override void Awake()
    {
        base.Awake();
        Index = 1;
        FakeIronObj?.SetActive(false);
        KnifeObj?.SetActive(false);
        FlameParticleObj?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsInProgress && IsFactoryRunning)
        {
            if (factoryStoreStack != null)
            {
                factoryStoreStack.TotalStackAmount++;
            }

            IsInProgress = true;
            RunFactory();
        }
    }
}

/// <summary>The cloth machine: cotton into cloth; its knife cuts each roll as it arrives.</summary>
public sealed class ClothMachine : FactoryMachineBase
{
    public const int PoolSize = 21;

    public Prefab? FakeClothTemplate { get; set; }

    public Transform? ClothKnife { get; set; }

    public float initialKnifePosY { get; private set; }

    public float knifeCutPosY { get; private set; }

    public Sequence seq { get; private set; }

    public ObjectPool? objectPool { get; private set; }

    public Transform? FakeClothSpawnPoint { get; set; }

    public Transform? FakeClothEndPoint { get; set; }

    public SceneObject? TableBeltObj { get; set; }

    public override void Initialize()
    {
        TableBeltObj?.SetActive(true);
        base.Initialize();
    }

    public override void SetFakeCollectable()
    {
        if (objectPool is null || FakeClothSpawnPoint == null || FakeClothEndPoint == null)
        {
            base.SetFakeCollectable();
            return;
        }

        var roll = objectPool.GetFromThePool();
        roll.Transform.Position = FakeClothSpawnPoint.Position;
        roll.Transform.Rotation = Quaternion.Identity;
        var fake = roll.GetComponent<FakeCloth>() ?? roll.AddComponent<FakeCloth>();
        fake.Initialize(this, FakeClothEndPoint.Position, objectPool);
    }

    /// <summary>The knife goes down 0.6 in 0.2 s and back up in 0.4 s.</summary>
    public void RunClothKnife()
    {
        if (ClothKnife == null)
        {
            return;
        }

        seq.Tween.Kill();
        seq = Tweens.Sequence()
            .Append(ClothKnife.LocalMoveYTo(knifeCutPosY, 0.2f))
            .Append(ClothKnife.LocalMoveYTo(initialKnifePosY, 0.4f));
    }

    protected override void Awake()
    {
        base.Awake();
        Index = 4;
        TableBeltObj?.SetActive(false);
    }

    protected override void Start()
    {
        if (ClothKnife != null)
        {
            initialKnifePosY = ClothKnife.LocalPosition.Y;
            knifeCutPosY = initialKnifePosY - 0.6f;
        }

        if (FakeClothTemplate is not null)
        {
            objectPool = new ObjectPool(PoolSize, FakeClothTemplate, Transform);
        }
    }
}

/// <summary>The ammunition machine: its inputs into ammunition boxes; a 3 by 3 input grid.</summary>
public sealed class BulletMachine : FactoryMachineBase
{
    public const int PoolSize = 21;

    public Transform? FakeAmmoParent { get; set; }

    public Transform? FakeAmmoSpawnPoint { get; set; }

    public Transform? FakeAmmoEndPoint { get; set; }

    public Prefab? FakeAmmoTemplate { get; set; }

    public SceneObject? PistonObj { get; set; }

    public ObjectPool? objectPool { get; private set; }

    public override void Initialize()
    {
        PistonObj?.SetActive(true);
        base.Initialize();
    }

    public override void SetFakeCollectable()
    {
        if (objectPool is null || FakeAmmoSpawnPoint == null || FakeAmmoEndPoint == null)
        {
            base.SetFakeCollectable();
            return;
        }

        var box = objectPool.GetFromThePool();
        box.Transform.LocalScale = new Vector3(3f);
        box.Transform.Position = FakeAmmoSpawnPoint.Position;
        box.Transform.Rotation = Rotation.Euler(0f, -90f, 0f);
        var fake = box.GetComponent<FakeAmmo>() ?? box.AddComponent<FakeAmmo>();
        fake.Initialize(this, FakeAmmoEndPoint.Position, objectPool);
    }

    protected override void Awake()
    {
        // Set before the base wake-up so the inputs carry index 3.
        Index = 3;
        XAmount = 3;
        ZAmount = 3;
        base.Awake();
        PistonObj?.SetActive(false);
    }

    protected override void Start()
    {
        if (FakeAmmoTemplate is not null)
        {
            objectPool = new ObjectPool(PoolSize, FakeAmmoTemplate, FakeAmmoParent ?? Transform);
        }
    }
}

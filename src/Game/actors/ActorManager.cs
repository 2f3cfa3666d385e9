using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>The zombies of one spawn area.</summary>
public sealed class ZombieAreaData
{
    public List<AIActor> Zombies { get; } = [];
}

/// <summary>
/// The one zombie manager of the game scene: the player, the pools of normal and boss zombies, the
/// spawn areas of the current zone level, the timed base-attack waves and the wall they attack,
/// every zombie's death, and the all-actor stop and resume events. Main thread only.
/// <para>The scene builds its object inactive, sets the templates, then shows it: the pools are
/// made at creation from the templates.</para>
/// </summary>
public sealed class ActorManager : Behaviour
{
    /// <summary>Seconds before the first base-attack check.</summary>
    public const float FirstWaveSeconds = 50f;

    /// <summary>Seconds a dead zombie lies before it goes back to its pool.</summary>
    public const float ReturnToPoolSeconds = 2f;

    /// <summary>The wall-rebuild step of the first zone.</summary>
    public const string RebuildWallText = "重建墙体";

    /// <summary>
    /// Blood copies made ahead: the most a fight shows at once, each for its 3 s (the full pools on
    /// screen, every projectile of the pool landing on a crowd and the axe swinging into it, show
    /// about 1,800; about 1.7 KB a copy).
    /// </summary>
    public const int ReservedBloodCopies = 2048;

    /// <summary>Blood copies made a frame while the pool fills (behind the intro).</summary>
    public const int BloodCopiesPerFrame = 40;

    /// <summary>
    /// Tween instances made ahead: a lying item's spin each, health bars, knock-backs and flying
    /// items of a fight (the full pools run about 1,100 at once).
    /// </summary>
    public const int ReservedTweens = 1536;

    /// <summary>Delayed calls made ahead: the melee's end uses one per swing.</summary>
    private const int ReservedDelayedCalls = 16;

    private static readonly RuntimeSlot<ActorManager> s_instance = new();

    private int _initialSpawnAmount = 120;
    private float _timer = FirstWaveSeconds;

    public static ActorManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    public bool isBaseAttackEnabled { get; private set; } = true;

    /// <summary>Seconds until the next base-attack check.</summary>
    public float timer => _timer;

    /// <summary>Seconds counted toward <see cref="timer"/>.</summary>
    public float elapsedTime { get; private set; }

    /// <summary>Size of one batch of normal zombies (above 0); a boss batch is this div 10 + 1.</summary>
    public int initialSpawnAmount
    {
        get => _initialSpawnAmount;
        set => _initialSpawnAmount = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`initialSpawnAmount` must be above 0.");
    }

    public ZoneManager? zoneManager { get; private set; }

    public PlayerActor? Player { get; set; }

    /// <summary>Instantiated once per spawn point; its root carries a <see cref="SpawnArea"/>.</summary>
    public Prefab? SpawnAreaTemplate { get; set; }

    public List<SpawnArea> SpawnAreaList { get; } = [];

    public List<ZombieAreaData> SpawnAreaZombieList { get; } = [];

    /// <summary>Normal zombie; its root carries an <see cref="AIActor"/> and an <see cref="AIMovement"/>.</summary>
    public Prefab? AITemplate { get; set; }

    /// <summary>Boss zombie.</summary>
    public Prefab? TrollAITemplate { get; set; }

    public List<AIMovement> BaseAttackAIsList { get; } = [];

    /// <summary>Every zombie taken out of a pool and not yet returned.</summary>
    public List<AIActor> allAIs { get; } = [];

    public List<AIActor> aIActorsInPool { get; } = [];

    public List<AIActor> aIBossActorsInPool { get; } = [];

    /// <summary>Every live spawned zombie.</summary>
    public List<AIActor> CurrentZombieList { get; } = [];

    /// <summary>Walls collapsed by zombies; the walls fill it.</summary>
    public List<UnlockableObjectBase> DestroyedWallList { get; } = [];

    /// <summary>Where base attackers walk to: the position of the wall they attack.</summary>
    public Vector3 WallAttackPos { get; private set; }

    /// <summary>The wall base attackers are after, or null.</summary>
    public UnlockableObjectBase? AttackedWall { get; private set; }

    /// <summary>Whether walls react to attackers; the walls read it and listen to <see cref="OnWallDetectionChanged"/>.</summary>
    public bool IsWallDetectionEnabled { get; private set; }

    public event Action<AIActor>? OnAIDie;

    public event Action? OnAllActorMovementEnable;

    public event Action? OnAllActorMovementDisable;

    public event Action? OnPlayerPauseSate;

    public event Action? OnPlayerContinueState;

#pragma warning disable CS0067 // Declared for the controls that switch the player's movement; nothing raises it yet.
    public event Action<bool>? OnControlPlayerMovement;
#pragma warning restore CS0067

    /// <summary>Raised when the walls' attack detection is switched.</summary>
    public event Action<bool>? OnWallDetectionChanged;

    public void DeactivateAllActorMoves() => OnAllActorMovementDisable?.Invoke();

    public void ActivateAllActorMoves() => OnAllActorMovementEnable?.Invoke();

    public void StopPlayerMovement() => OnPlayerPauseSate?.Invoke();

    public void ContinuePlayerMovement() => OnPlayerContinueState?.Invoke();

    public void OnPlayerShootToAI(AIActor actor)
    {
    }

    public void RemoveFromPointList(AIActor actor)
    {
    }

    /// <summary>Switches the walls' attack detection.</summary>
    public void SetWallDetection(bool isEnabled)
    {
        IsWallDetectionEnabled = isEnabled;
        OnWallDetectionChanged?.Invoke(isEnabled);
    }

    /// <summary>
    /// Replaces the spawn areas by one per spawn point of the current zone level, each with a fresh
    /// zombie list; the base-attack count restarts.
    /// </summary>
    public void SetSpawnAreas()
    {
        for (var i = SpawnAreaList.Count - 1; i >= 0; i--)
        {
            var area = SpawnAreaList[i];
            SpawnAreaList.RemoveAt(i);
            if (area != null)
            {
                area.SceneObject.SetActive(false);
                Destroy(area.SceneObject);
            }
        }

        // One list per new area, by index: zombies of the earlier level stay alive but belong to no
        // area, so their deaths start no countdown at an area of the new level.
        SpawnAreaZombieList.Clear();
        var points = CurrentSpawnPoints();
        if (points is not null && SpawnAreaTemplate is not null)
        {
            foreach (var point in points)
            {
                var area = Instantiate(SpawnAreaTemplate, point.Position, Quaternion.Identity, Transform).GetComponent<SpawnArea>();
                if (area == null)
                {
                    throw new InvalidOperationException($"`SpawnAreaTemplate` '{SpawnAreaTemplate.Name}' has no SpawnArea on its root.");
                }

                SpawnAreaList.Add(area);
                SpawnAreaZombieList.Add(new ZombieAreaData());
            }
        }

        elapsedTime = 0f;
    }

    /// <summary>Every zombie of every area back to its pool at once; the areas are hidden.</summary>
    public void CloseSpawnAreas()
    {
        for (var i = 0; i < SpawnAreaList.Count; i++)
        {
            if (i < SpawnAreaZombieList.Count)
            {
                var zombies = SpawnAreaZombieList[i].Zombies;
                for (var j = zombies.Count - 1; j >= 0; j--)
                {
                    var zombie = zombies[j];
                    zombies.RemoveAt(j);
                    CurrentZombieList.Remove(zombie);
                    AddToPool(zombie);
                }
            }

            SpawnAreaList[i].SceneObject.SetActive(false);
        }
    }

    public void SpawnAllAreas(int amount)
    {
        for (var i = 0; i < SpawnAreaList.Count; i++)
        {
            SpawnAIsSpecificPoint(i, amount, false, true);
        }
    }

    /// <summary>
    /// After a random 0..0.1 s, zombies at area <paramref name="spawnPosIndex"/>: from data the zone's
    /// enemy rows (<paramref name="amount"/> ignored), else <paramref name="amount"/> normal zombies.
    /// </summary>
    public void SpawnAIsSpecificPoint(int spawnPosIndex, int amount, bool isAttackingBase, bool isFromData)
    {
        if (spawnPosIndex < 0 || spawnPosIndex >= SpawnAreaList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(spawnPosIndex), spawnPosIndex, $"There are {SpawnAreaList.Count} spawn areas.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        StartRoutine(SpawnRoutine(spawnPosIndex, amount, isAttackingBase, isFromData));
    }

    public void ActivateBaseAttackTimer(bool isActivate)
    {
        isBaseAttackEnabled = isActivate;
        elapsedTime = 0f;
    }

    /// <summary>Makes the built wall nearest to <paramref name="targetPos"/> the attack target (after 0.5 s while the kill tutorial is open).</summary>
    public void FindClosestWall(Vector3 targetPos) => StartRoutine(FindClosestWallRoutine(targetPos));

    /// <summary>Makes a random built wall of the first zone that has one the attack target.</summary>
    public void FindWall()
    {
        var candidates = WallCandidates();
        if (candidates.Count > 0)
        {
            SetAttackedWall(candidates[Rng.Range(0, candidates.Count)]);
        }
    }

    /// <summary>The nearest zombie to <paramref name="pos"/> that is out of a pool and not dead (first of equals), or null.</summary>
    public AIActor? GetClosestAI(Vector3 pos)
    {
        AIActor? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var ai in allAIs)
        {
            if (ai == null || ai.IsDead)
            {
                continue;
            }

            var d = Vector3.Distance(ai.Transform.Position, pos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = ai;
            }
        }

        return best;
    }

    public AIActor GetAIFromPool() => TakeFromPool(aIActorsInPool, isBoss: false);

    public AIActor GetBossAIFromPool() => TakeFromPool(aIBossActorsInPool, isBoss: true);

    /// <summary>Hidden, under the manager, back in the pool of its kind.</summary>
    public void AddToPool(AIActor actor)
    {
        ArgumentNullException.ThrowIfNull(actor);
        allAIs.Remove(actor);
        actor.SceneObject.SetActive(false);
        actor.Transform.SetParent(Transform, keepWorldPose: true);
        var pool = actor.IsBoss ? aIBossActorsInPool : aIActorsInPool;
        if (!pool.Contains(actor))
        {
            pool.Add(actor);
        }
    }

    /// <summary>A zombie died: kill count, pool return after 2 s, and the area's respawn countdown when it was the area's last.</summary>
    public void AIDie(AIActor actor)
    {
        ArgumentNullException.ThrowIfNull(actor);
        StartRoutine(DeathRoutine(actor));
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(this);
            return;
        }

        Instance = this;
        CreateBatch(isBoss: false);
        CreateBatch(isBoss: true);
        ReservePools();
    }

    /// <summary>
    /// Fills the pools a fight draws from while the scene starts, so a crowded fight later makes
    /// nothing new (no collection pause in the middle of it): the tweens at once, the blood copies a
    /// few a frame.
    /// </summary>
    private void ReservePools()
    {
        Tweens.Reserve(ReservedTweens);
        Runtime.Current.Routines.ReserveDelayedCalls(ReservedDelayedCalls);
        var blood = aIActorsInPool.Count > 0 ? aIActorsInPool[0].BloodParticleTemplate : null;
        if (blood is not null)
        {
            EffectPool.Current.Reserve(blood, ReservedBloodCopies, ParticleManager.Instance?.Transform, BloodCopiesPerFrame);
        }
    }

    protected override void Start() => StartRoutine(StartRoutineSteps());

    /// <summary>The base-attack clock: each check either waits for the live wave or starts a new one.</summary>
    protected override void Update()
    {
        if (!isBaseAttackEnabled)
        {
            return;
        }

        elapsedTime += Time.DeltaTime;
        if (elapsedTime < _timer)
        {
            return;
        }

        if (BaseAttackAIsList.Count > 0)
        {
            if (BaseAttackAIsList.Exists(m => m != null && m.aIActor != null && !m.aIActor.IsDead))
            {
                elapsedTime = 0f;
                return;
            }

            BaseAttackAIsList.Clear();
        }

        elapsedTime = 0f;
        StartWave();
        _timer = Rng.Range(50f, 100f);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void StartWave()
    {
        if (SpawnAreaList.Count == 0)
        {
            return;
        }

        var registry = UnlockableObjectManager.Instance;
        var hasLockedWall = registry != null && registry.IsThereLockedWall();
        if (DataManager.MapLevel != 0)
        {
            SpawnAIsSpecificPoint(Rng.Range(0, SpawnAreaList.Count), Rng.Range(5, 10), true, false);
            if (!hasLockedWall)
            {
                FindWall();
            }
        }
        else if (DataManager.ZoneLevel != 0 && hasLockedWall)
        {
            SpawnAIsSpecificPoint(Rng.Range(0, SpawnAreaList.Count), Rng.Range(5, 10), true, false);
        }
    }

    private List<Transform>? CurrentSpawnPoints()
    {
        var points = zoneManager?.SpawnPoints ?? ZoneManager.Instance?.SpawnPoints;
        var level = DataManager.ZoneLevel;
        return points is not null && level >= 0 && level < points.Count ? points[level].Points : null;
    }

    private List<EnemySpawnInfo> CurrentEnemyRows()
    {
        var rows = zoneManager?.ZoneEnemyDataList ?? ZoneManager.Instance?.ZoneEnemyDataList;
        var level = DataManager.ZoneLevel;
        return rows is not null && level >= 0 && level < rows.Count ? rows[level].EnemySpawnInfoList : [];
    }

    private void CreateBatch(bool isBoss)
    {
        var template = isBoss ? TrollAITemplate : AITemplate;
        if (template is null)
        {
            return;
        }

        var count = isBoss ? (initialSpawnAmount / 10) + 1 : initialSpawnAmount;
        var pool = isBoss ? aIBossActorsInPool : aIActorsInPool;
        for (var i = 0; i < count; i++)
        {
            var zombie = Instantiate(template, Transform);
            zombie.SetActive(false);
            var actor = zombie.GetComponent<AIActor>() ?? throw new InvalidOperationException($"Zombie template '{template.Name}' has no AIActor on its root.");
            actor.IsBoss = isBoss;
            pool.Add(actor);
        }
    }

    private AIActor TakeFromPool(List<AIActor> pool, bool isBoss)
    {
        if (pool.Count == 0)
        {
            CreateBatch(isBoss);
            if (pool.Count == 0)
            {
                throw new InvalidOperationException($"No {(isBoss ? "`TrollAITemplate`" : "`AITemplate`")} to make zombies from.");
            }
        }

        var actor = pool[0];
        pool.RemoveAt(0);
        allAIs.Add(actor);
        actor.SceneObject.SetActive(true);
        return actor;
    }

    private IEnumerator<Wait> SpawnRoutine(int index, int amount, bool isAttackingBase, bool isFromData)
    {
        yield return Wait.Seconds(Rng.Range(0f, 0.1f));
        if (index >= SpawnAreaList.Count || SpawnAreaList[index] == null)
        {
            yield break;
        }

        var origin = SpawnAreaList[index].Transform.Position;
        if (isFromData)
        {
            foreach (var row in CurrentEnemyRows())
            {
                for (var n = 0; n < row.Count; n++)
                {
                    Place(row.IsBoss ? GetBossAIFromPool() : GetAIFromPool(), n, index, origin, isAttackingBase);
                }
            }
        }
        else
        {
            for (var n = 0; n < amount; n++)
            {
                Place(GetAIFromPool(), n, index, origin, isAttackingBase);
            }
        }
    }

    private void Place(AIActor zombie, int number, int index, Vector3 origin, bool isAttackingBase)
    {
        zombie.SceneObject.Name = "Zombie_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        zombie.SpawnPointIndex = index;
        var u = Rng.InsideUnitSphere;
        var centre = new Vector3(origin.X + (3f * u.X), 0f, origin.Z + (3f * u.Z));
        if (isAttackingBase)
        {
            centre += 10f * Vector3.UnitZ;
        }

        zombie.Transform.Position = ZezevaUtility.GetClosestNavmeshPos(centre, 3f, 3f);
        zombie.Transform.Rotation = Engine.Mathematics.Rotation.Euler(0f, Rng.Range(0f, 360f), 0f);
        zombie.Initialize();
        var movement = zombie.GetComponent<AIMovement>();
        movement?.Initialize(isAttackingBase);
        if (isAttackingBase && movement != null)
        {
            BaseAttackAIsList.Add(movement);
        }

        CurrentZombieList.Add(zombie);
        if (index < SpawnAreaZombieList.Count)
        {
            SpawnAreaZombieList[index].Zombies.Add(zombie);
        }
    }

    private List<UnlockableObjectBase> WallCandidates()
    {
        var registry = UnlockableObjectManager.Instance;
        if (registry == null)
        {
            return [];
        }

        foreach (var data in registry.WallDataList)
        {
            var candidates = data.WallList.FindAll(w => w is Wall && w.ObjectData is { } d && d.Level != -1 && d.Level < 2);
            if (candidates.Count > 0)
            {
                return candidates;
            }
        }

        return [];
    }

    private void SetAttackedWall(UnlockableObjectBase wall)
    {
        AttackedWall = wall;
        SetWallDetection(true);
        WallAttackPos = wall.Transform.Position;
    }

    private IEnumerator<Wait> FindClosestWallRoutine(Vector3 targetPos)
    {
        var tutorial = TutorialManager.Instance;
        if (tutorial != null && !tutorial.IsCurrentTutoCompleted(TutorialType.KillZombie))
        {
            yield return Wait.Seconds(0.5f);
        }

        UnlockableObjectBase? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var wall in WallCandidates())
        {
            var d = Vector3.DistanceSquared(wall.Transform.Position, targetPos);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = wall;
            }
        }

        if (best != null)
        {
            SetAttackedWall(best);
        }

        yield return Wait.EndOfFrame;
    }

    private IEnumerator<Wait> DeathRoutine(AIActor actor)
    {
        DataManager.KilledZombieAmount++;
        OnAIDie?.Invoke(actor);
        CurrentZombieList.Remove(actor);

        var areaIndex = SpawnAreaZombieList.FindIndex(a => a.Zombies.Contains(actor));
        var wasListed = areaIndex >= 0;
        if (areaIndex < 0)
        {
            areaIndex = 0;
        }

        var areaEmpty = false;
        if (wasListed)
        {
            var zombies = SpawnAreaZombieList[areaIndex].Zombies;
            zombies.Remove(actor);
            areaEmpty = zombies.Count == 0;
        }

        var movement = actor.GetComponent<AIMovement>();
        var wasBaseAttacker = movement != null && BaseAttackAIsList.Contains(movement);
        yield return Wait.Seconds(ReturnToPoolSeconds);

        AddToPool(actor);
        if (movement != null && BaseAttackAIsList.Remove(movement) && BaseAttackAIsList.Count == 0)
        {
            elapsedTime = 0f;
        }

        if (!areaEmpty)
        {
            yield break;
        }

        var registry = UnlockableObjectManager.Instance;
        if (DataManager.MapLevel == 0 && DataManager.ZoneLevel == 0 && (registry == null || !registry.AllActiveUnlockableBaseList.Exists(IsSawmill)))
        {
            yield return Wait.Seconds(0.5f);
            ShowWallRebuild();
            yield break;
        }

        if (!wasBaseAttacker && areaIndex < SpawnAreaList.Count)
        {
            SpawnAreaList[areaIndex].StartTimer();
        }
    }

    private static bool IsSawmill(UnlockableObjectBase unlockable) => unlockable is TimberFactory;

    /// <summary>The wall-rebuild step: the prompt counts the destroyed walls, each shows its pay spot and an arrow.</summary>
    private void ShowWallRebuild()
    {
        var tutorial = TutorialManager.Instance;
        tutorial?.SetManualUI(RebuildWallText, DestroyedWallList.Count, 0);
        foreach (var wall in DestroyedWallList)
        {
            if (wall == null)
            {
                continue;
            }

            wall.SceneObject.SetActive(true);
            if (wall.Levels.Count > 0)
            {
                wall.Levels[0].SetActive(false);
            }

            wall.Initialize();
            var spot = wall.UnlockableControlBase;
            if (spot != null)
            {
                spot.SceneObject.SetActive(true);
                spot.Initialize(wall);
                spot.GroundLabel?.SetActive(true);
            }

            tutorial?.SetTutoArrow(wall.Transform.Position - (10f * Vector3.UnitZ) + (0.2f * Vector3.UnitY), new Vector3(90f, 0f, 0f));
        }
    }

    private IEnumerator<Wait> StartRoutineSteps()
    {
        zoneManager = ZoneManager.Instance;
        SetSpawnAreas();
        if (DataManager.ZoneLevel != 0)
        {
            SpawnAllAreas(10);
        }
        else if (DataManager.MapLevel != 0)
        {
            yield return Wait.Seconds(10f);
            SpawnAllAreas(10);
        }
    }
}

using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Game.Actors;
using Tolvane.Engine.Routines;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>
/// The scene's registry of buildable objects: the objects that started, every object below the zone
/// manager, and per zone the walls and the gate that fence it; the queries and the operations that
/// act on many objects at once. Main thread only.
/// </summary>
public sealed class UnlockableObjectManager : Behaviour
{
    /// <summary>Game seconds before the first zone's walls appear.</summary>
    public const float InitialUnlockablesDelaySeconds = 1.5f;

    /// <summary>Game seconds the free wall upgrade stays withdrawn after a use.</summary>
    public const float WallOfferPauseSeconds = 60f;

    /// <summary>Game seconds before a fallen wall is offered again.</summary>
    public const float RebuildWallDelaySeconds = 5f;

    private static readonly RuntimeSlot<UnlockableObjectManager> s_instance = new();

    private ActorManager? _actors;

    public static UnlockableObjectManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>Buildable objects in the order their start ran; never pruned during a scene.</summary>
    public List<UnlockableObjectBase> AllActiveUnlockableBaseList { get; } = [];

    /// <summary>Every buildable object below the zone manager, inactive ones included, taken at start.</summary>
    public List<UnlockableObjectBase> AllUnlockableBaseList { get; } = [];

    /// <summary>Entry z holds the walls and gate of zone z.</summary>
    public List<WallData> WallDataList { get; } = [];

    /// <summary>Entry z is the gate of zone z.</summary>
    public List<Gate> Gate { get; } = [];

    /// <summary>Wall look templates; entry i is copied under every wall's look of level i.</summary>
    public List<Prefab> WallTemplateList { get; } = [];

    /// <summary>Gate look templates; entry i is copied under every gate's look of level i.</summary>
    public List<Prefab> GateTemplateList { get; } = [];

    /// <summary>The scene's trash area, shown by a zone when it opens.</summary>
    public SceneObject? TrashArea { get; set; }

    /// <summary>The turret soldier that started last; he sets it himself.</summary>
    public TurretAI? CurrentSoldier { get; set; }

    /// <summary>True when the current zone has a wall or gate that is not built; false when the zone has no entry.</summary>
    public bool IsThereLockedWall()
    {
        var zone = DataManager.ZoneLevel;
        if (zone < 0 || zone >= WallDataList.Count)
        {
            return false;
        }

        foreach (var wall in WallDataList[zone].WallList)
        {
            if (wall.ObjectData is { IsUnlock: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the free wall upgrade can raise <paramref name="unlockable"/>: never when it is hidden;
    /// a gate only while locked; a limited object while below its bound - 1; others below the final level.
    /// </summary>
    public bool CheckWallIsUpgradable(UnlockableObjectBase unlockable)
    {
        if (unlockable == null || !unlockable.SceneObject.ActiveInHierarchy || unlockable.ObjectData is not { } data)
        {
            return false;
        }

        if (unlockable is Gate)
        {
            return data.Level == -1;
        }

        return data.IsDependOnMainBuilding ? data.Level < data.DependentMaxLevel - 1 : !data.IsReachFinalLevel();
    }

    public bool CheckUpgradableWallExist()
    {
        foreach (var wallData in WallDataList)
        {
            foreach (var wall in wallData.WallList)
            {
                if (CheckWallIsUpgradable(wall))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Sends the level-complete event when every started object is at its final level (again on every call in that state).</summary>
    public void CheckAllLevel()
    {
        var finished = 0;
        foreach (var unlockable in AllActiveUnlockableBaseList)
        {
            if (unlockable.ObjectData is { } data && data.IsReachFinalLevel())
            {
                finished++;
            }
        }

        if (finished == AllActiveUnlockableBaseList.Count)
        {
            EventManager.LevelCompleteEvent(DataManager.CurrentLevel);
        }
    }

    /// <summary>
    /// Hides (true) or shows (false) the current pay spot of every started object, skipping beds,
    /// built gates, objects at their final level, limited objects with no raised bound waiting and
    /// a next-map pad not yet offered (the map is not finished).
    /// </summary>
    public void DeactiveAllUnlockLabels(bool isDisable)
    {
        foreach (var unlockable in AllActiveUnlockableBaseList)
        {
            if (unlockable == null || unlockable.ObjectData is not { } data || unlockable is Bed
                || (unlockable is Gate && data.IsUnlock) || data.IsReachFinalLevel()
                || (data.IsDependOnMainBuilding && !data.IsUpgradeAvailable)
                || unlockable is MapTransitionArea { IsOffered: false })
            {
                continue;
            }

            unlockable.GetCurrentUnlockControlBase()?.SceneObject.SetActive(!isDisable);
        }
    }

    /// <summary>After 1.5 s shows every object of the first zone's walls and gate.</summary>
    public void SpawnInitialUnlockables() => StartRoutine(SpawnInitialUnlockablesRoutine());

    /// <summary>Starts the free wall upgrade granted by a rewarded ad.</summary>
    public void UpgradeWallByRw() => StartRoutine(UpgradeWallRoutine());

    /// <summary>Raises the bound of every wall (not gates): shown ones offer their spot, hidden ones only store it.</summary>
    public void OnWallUpgradeEvent()
    {
        foreach (var wallData in WallDataList)
        {
            foreach (var wall in wallData.WallList)
            {
                if (wall is Gate)
                {
                    continue;
                }

                if (wall.SceneObject.ActiveInHierarchy)
                {
                    wall.OnIncreaseDependectMaxLevel();
                }
                else
                {
                    wall.OnActiveFalseUpgradeEvent();
                }
            }
        }
    }

    /// <summary>
    /// The soldier offer's accept: the last soldier walks to his post, the camera follows him and
    /// every actor stops until he has mounted.
    /// </summary>
    public void SetSoldierOnToTurret()
    {
        var soldier = CurrentSoldier;
        if (soldier == null)
        {
            return;
        }

        soldier.SetTurretDesst();
        CameraController.Instance?.SetNarrativeCamera(soldier.Transform);
        ActorManager.Instance?.DeactivateAllActorMoves();
    }

    /// <summary>Carving on or off for every navigation obstacle below every gate, hidden ones included.</summary>
    public void ActivateGateNmObstacleCarve(bool isActivate)
    {
        foreach (var gate in Gate)
        {
            if (gate == null)
            {
                continue;
            }

            foreach (var obstacle in gate.GetComponentsInChildren<NavObstacle>(includeInactive: true))
            {
                obstacle.Carving = isActivate;
            }
        }
    }

    /// <summary>The first zone's walls and gate switch their obstacles' carving; other zones keep theirs.</summary>
    public void ActivateWallNmObstacle(bool isEnable)
    {
        if (WallDataList.Count == 0)
        {
            Runtime.Current.Log.Error("The registry has no walls for the first zone to switch.");
            return;
        }

        foreach (var wall in WallDataList[0].WallList)
        {
            if (wall is Gate gate)
            {
                foreach (var control in gate.GetComponentsInChildren<GateControl>(includeInactive: true))
                {
                    control.ActivateNmObstacle(isEnable);
                }
            }
            else if (wall is Wall)
            {
                foreach (var control in wall.GetComponentsInChildren<WallControl>(includeInactive: true))
                {
                    control.ActivateNmObstacle(isEnable);
                }
            }
        }
    }

    /// <summary>
    /// Only <paramref name="currWall"/> blocks: the solid collider of every shown, built wall goes off,
    /// then the given wall's goes on.
    /// </summary>
    public void ControlWallCollider(Wall currWall)
    {
        foreach (var wallData in WallDataList)
        {
            foreach (var wall in wallData.WallList)
            {
                if (wall is Wall && wall.SceneObject.ActiveInHierarchy && wall.ObjectData is { IsUnlock: true })
                {
                    SetWallCollider(wall, false);
                }
            }
        }

        if (currWall != null)
        {
            SetWallCollider(currWall, true);
        }
    }

    /// <summary>5 s later every wall destroyed now is shown again as not built, its first pay spot offered.</summary>
    public void RebuildWall() => StartRoutine(RebuildWallRoutine(ActorManager.Instance?.DestroyedWallList.ToArray() ?? []));

    /// <summary>
    /// 5 s later <paramref name="wall"/>, which has just fallen, is shown again as not built. A
    /// fallen wall asks for itself rather than for the destroyed list: a gate paid or another wall
    /// knocked down meanwhile changes the list, and a wall dropped from it would stay hidden and
    /// locked, so its zone could never be finished.
    /// </summary>
    public void RebuildWall(UnlockableObjectBase wall) => StartRoutine(RebuildWallRoutine([wall]));

    /// <summary>Does nothing; the tutorial calls it.</summary>
    public void DeactiveWallLabel(bool isDisable)
    {
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
    }

    /// <summary>Takes every object below the zone manager, then follows the zombie manager's wall choice.</summary>
    protected override void Start()
    {
        var zoneManager = ZoneManager.Instance;
        if (zoneManager != null)
        {
            AllUnlockableBaseList.AddRange(zoneManager.GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true));
        }

        _actors = ActorManager.Instance;
        if (_actors != null)
        {
            _actors.OnWallDetectionChanged += OnWallDetectionChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (_actors != null)
        {
            _actors.OnWallDetectionChanged -= OnWallDetectionChanged;
            _actors = null;
        }
    }

    /// <summary>
    /// The zombie manager picked (true) or dropped (false) a wall: the stored flag follows, and a picked
    /// wall becomes the only one that blocks.
    /// </summary>
    private void OnWallDetectionChanged(bool isEnabled)
    {
        WallControl.isDetectionEnabled = isEnabled;
        if (isEnabled && _actors?.AttackedWall is Wall wall)
        {
            ControlWallCollider(wall);
        }
    }

    private static void SetWallCollider(UnlockableObjectBase wall, bool enabled)
    {
        foreach (var control in wall.GetComponentsInChildren<WallControl>(includeInactive: true))
        {
            if (control.Coll != null)
            {
                control.Coll.Enabled = enabled;
            }
        }
    }

    /// <summary>Order per destroyed wall: shown, first look hidden, initialised, its spot shown and bound, the spot's label shown.</summary>
    private IEnumerator<Wait> RebuildWallRoutine(UnlockableObjectBase[] walls)
    {
        yield return Wait.Seconds(RebuildWallDelaySeconds);
        foreach (var wall in walls)
        {
            if (wall == null)
            {
                continue;
            }

            wall.SceneObject.SetActive(true);
            if (wall.Levels.Count > 0)
            {
                wall.Levels[0]?.SetActive(false);
            }

            wall.Initialize();
            var spot = wall.GetCurrentUnlockControlBase();
            if (spot != null)
            {
                spot.SceneObject.SetActive(true);
                spot.Initialize(wall);
                spot.GroundLabel?.SetActive(true);
            }
        }
    }

    private IEnumerator<Wait> SpawnInitialUnlockablesRoutine()
    {
        yield return Wait.Seconds(InitialUnlockablesDelaySeconds);
        if (WallDataList.Count == 0)
        {
            Runtime.Current.Log.Error("The registry has no walls for the first zone to show.");
            yield break;
        }

        foreach (var wall in WallDataList[0].WallList)
        {
            wall.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Order: collect every upgradable wall and locked gate; with none, withdraw the offer and end;
    /// else complete each one's current spot for free, withdraw the offer, wait 60 s, and offer it
    /// again if anything is still upgradable.
    /// </summary>
    private IEnumerator<Wait> UpgradeWallRoutine()
    {
        var upgradable = new List<UnlockableObjectBase>();
        foreach (var wallData in WallDataList)
        {
            foreach (var wall in wallData.WallList)
            {
                if (CheckWallIsUpgradable(wall))
                {
                    upgradable.Add(wall);
                }
            }
        }

        var zones = ZoneManager.Instance;
        if (upgradable.Count == 0)
        {
            zones?.ActivateWallRw(false);
            yield break;
        }

        foreach (var wall in upgradable)
        {
            var spot = wall.GetCurrentUnlockControlBase();
            if (spot != null)
            {
                if (spot.unlockableObjectBase == null)
                {
                    spot.Initialize(wall);
                }

                spot.PaymentCompleted();
            }
        }

        zones?.ActivateWallRw(false);
        yield return Wait.Seconds(WallOfferPauseSeconds);
        ZoneManager.Instance?.ActivateWallRw(CheckUpgradableWallExist());
    }
}

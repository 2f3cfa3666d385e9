using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// The zones of the current map; every buildable object of the level sits below it. The current
/// zone is only <see cref="DataManager.ZoneLevel"/>; which zone openers are shown is derived from it
/// at start. Main thread only.
/// </summary>
public sealed partial class ZoneManager : Behaviour
{
    /// <summary>Game seconds between opening a zone and re-deciding the wall-upgrade pads.</summary>
    public const float WallRwDelaySeconds = 0.3f;

    /// <summary>Game seconds the camera rests at a looked-at point before it returns.</summary>
    public const float TutorialCameraHoldSeconds = 3f;

    /// <summary>Game seconds the camera takes to reach a looked-at point.</summary>
    public const float TutorialCameraInSeconds = 1f;

    /// <summary>Game seconds the camera takes to come back to the player.</summary>
    public const float TutorialCameraBackSeconds = 0.25f;

    /// <summary>Name of the temporary camera point of a short look.</summary>
    public const string TutorialCameraName = "Camera_Tutorial_Transform";

    private static readonly RuntimeSlot<ZoneManager> s_instance = new();

    public static ZoneManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>The wall group that moves outward each time a zone opens.</summary>
    public Transform? MoveableWallBunch { get; set; }

    /// <summary>Every zone marker of the level.</summary>
    public List<Zone> ZoneList { get; } = [];

    /// <summary>The zone openers; element i opens zone i.</summary>
    public List<UnlockableObjectBase> ZoneUnlockableList { get; } = [];

    /// <summary>World position of <see cref="MoveableWallBunch"/> for zone z at element z - 1.</summary>
    public List<Vector3> WallBunchMovePosList { get; } = [];

    /// <summary>Set in the scene; nothing reads it.</summary>
    public List<Transform> ZoneUnlockLabelList { get; } = [];

    /// <summary>Target of the last short camera look.</summary>
    public Vector3? LastTutorialCameraTarget { get; private set; }

    /// <summary>Whether the wall-upgrade ad pads are offered.</summary>
    public bool IsWallRwActive { get; private set; }

    /// <summary>The wall-upgrade ad pads; each adds itself when it starts.</summary>
    public List<UpgradeWallControl> UpgradeWallRwList { get; } = [];

    /// <summary>The map's last zone: 1 on map index 0, 2 on map index 1, 3 above.</summary>
    public static int LastZoneOfMap(int mapIndex) => mapIndex switch
    {
        0 => 1,
        1 => 2,
        _ => 3,
    };

    /// <summary>Shows or hides every wall-upgrade ad pad.</summary>
    public void ActivateWallRw(bool isActive)
    {
        IsWallRwActive = isActive;
        foreach (var pad in UpgradeWallRwList)
        {
            pad?.SceneObject.SetActive(isActive);
        }
    }

    /// <summary>Shows opener i while the zone level is at least i and hides it otherwise.</summary>
    public void SetUnlockZone()
    {
        var zone = DataManager.ZoneLevel;
        for (var i = 0; i < ZoneUnlockableList.Count; i++)
        {
            ZoneUnlockableList[i]?.SceneObject.SetActive(zone >= i);
        }
    }

    /// <summary>Shows the next zone's opener; nothing past the end of the list.</summary>
    public void ActivateZoneTransitionArea()
    {
        var next = DataManager.ZoneLevel + 1;
        if (next >= 0 && next < ZoneUnlockableList.Count)
        {
            ZoneUnlockableList[next]?.SceneObject.SetActive(true);
        }
    }

    /// <summary>Zone level + 1, stored at once.</summary>
    public void IncreaseZoneLevel() => DataManager.ZoneLevel += 1;

    /// <summary>
    /// Opens the current zone. Order: the gates carve; on zone 0 stop; the boost panel shows with its speed button; the in-zone objects are switched;
    /// the wall group moves; the zone is reported; 0.3 s later, on map index 1, the wall-upgrade pads
    /// follow whether some wall can still be raised.
    /// </summary>
    public void OpenNewZone()
    {
        UnlockableObjectManager.Instance?.ActivateGateNmObstacleCarve(true);
        if (DataManager.ZoneLevel == 0)
        {
            return;
        }

        UIManager.Instance?.ActivateRewardedUI();
        UIManager.Instance?.RewardedUI?.ActivateSpeedRw();
        ControlInOutZoneCuttable();
        MoveUnlockables();
        EventManager.ZoneUnlockEvent(DataManager.MapLevel, DataManager.ZoneLevel);
        StartRoutine(WallRwRoutine());
    }

    /// <summary>Above zone 0 places the wall group at the zone's position and lets the gates carve again.</summary>
    public void MoveUnlockables()
    {
        var zone = DataManager.ZoneLevel;
        if (zone <= 0)
        {
            return;
        }

        if (MoveableWallBunch != null)
        {
            if (zone - 1 < WallBunchMovePosList.Count)
            {
                MoveableWallBunch.Position = WallBunchMovePosList[zone - 1];
            }
            else
            {
                // A missing position leaves the group where it stands rather than ending the zone opening.
                Runtime.Current.Log.Error($"The zone manager has no wall-group position for zone {zone} ({WallBunchMovePosList.Count} given).");
            }
        }

        UnlockableObjectManager.Instance?.ActivateGateNmObstacleCarve(true);
    }

    public void ControlInOutZoneCuttable()
    {
        foreach (var zone in ZoneList)
        {
            zone?.SetZoneCreator();
        }
    }

    /// <summary>
    /// A short look: a camera point at <paramref name="pos"/> + (0, 20, -15) × zoom with the camera's
    /// rotation; every actor stops while the camera tweens there in 1 s; 3 s later it tweens back in
    /// 0.25 s and the actors move again. The point is removed once the camera has left it.
    /// </summary>
    public void SetTutorialCamera(Vector3 pos, float zoomFactor)
    {
        LastTutorialCameraTarget = pos;
        StartRoutine(TutorialCameraRoutine(pos, zoomFactor));
    }

    /// <summary>Does nothing; kept for scene listeners.</summary>
    public void ActivateZoneObj()
    {
    }

    /// <summary>Does nothing; kept for scene listeners.</summary>
    public void SetZoneCompletion()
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

    protected override void Start() => SetUnlockZone();

    private IEnumerator<Wait> WallRwRoutine()
    {
        yield return Wait.Seconds(WallRwDelaySeconds);
        if (LevelManager.MapIndex == 1 && DataManager.ZoneLevel > 0 && UnlockableObjectManager.Instance is { } registry)
        {
            ActivateWallRw(registry.CheckUpgradableWallExist());
        }
    }

    private IEnumerator<Wait> TutorialCameraRoutine(Vector3 pos, float zoomFactor)
    {
        var camera = CameraController.Instance;
        if (camera == null)
        {
            yield break;
        }

        var point = new SceneObject(TutorialCameraName);
        point.Transform.Position = pos + new Vector3(0f, 20f * zoomFactor, -15f * zoomFactor);
        point.Transform.Rotation = camera.Transform.Rotation;
        camera.SetTweenCamera(point.Transform, TutorialCameraInSeconds, isAllActorStop: true);
        yield return Wait.Seconds(TutorialCameraHoldSeconds);
        camera.BackToPlayer(TutorialCameraBackSeconds, isAllActorStop: true);
        Destroy(point);
    }
}

/// <summary>
/// The marker of one zone: its number, what exists once it is reached, and the zone-transition wave
/// that runs when its last buildable object is paid. Main thread only.
/// </summary>
public sealed class Zone : Behaviour
{
    /// <summary>Game seconds the camera looks at the spawn point before the wave comes.</summary>
    public const float TransitionLookSeconds = 1f;

    /// <summary>Game seconds between the wave's spawn and the kill counter.</summary>
    public const float TransitionCounterDelaySeconds = 2.25f;

    /// <summary>Zombies of the zone-transition wave.</summary>
    public const int TransitionZombieCount = 15;

    /// <summary>The zone number (0 = first zone).</summary>
    public int Index { get; set; }

    /// <summary>Shown once the zone has been reached.</summary>
    public SceneObject? InZoneCreatorObj { get; set; }

    /// <summary>Shown only while this is the current zone.</summary>
    public SceneObject? ZoneColliderObj { get; set; }

    /// <summary>The buildable objects that belong to this zone.</summary>
    public List<UnlockableObjectBase> UnlockableObjectList { get; } = [];

    /// <summary>The zone-transition wave of this zone has started in this scene.</summary>
    public bool isZoneTransActivated { get; private set; }

    /// <summary>Raised when the wave's kill counter should start (the tutorial panel counts the kills).</summary>
    public event Action? OnZoneTransitionCounter;

    public void SetZoneCreator()
    {
        var zone = DataManager.ZoneLevel;
        InZoneCreatorObj?.SetActive(zone >= Index);
        ZoneColliderObj?.SetActive(zone == Index);
    }

    /// <summary>
    /// Locked objects hide their next-step object (and themselves when their worker was never first
    /// unlocked); built ones show it.
    /// </summary>
    public void SetDependingObjects()
    {
        foreach (var unlockable in UnlockableObjectList)
        {
            if (unlockable == null || unlockable.ObjectData is not { } data)
            {
                continue;
            }

            if (!data.IsUnlock)
            {
                unlockable.NextStepUnlockableBuilding?.SceneObject.SetActive(false);
                if (data.NarrativeData is { IsFirstUnlock: false })
                {
                    unlockable.SceneObject.SetActive(false);
                }
            }
            else
            {
                unlockable.NextStepUnlockableBuilding?.SceneObject.SetActive(true);
            }
        }
    }

    /// <summary>True when no wall of the current zone level and no object of this zone is locked.</summary>
    public bool CheckAllUnlock()
    {
        var registry = UnlockableObjectManager.Instance;
        var zone = DataManager.ZoneLevel;
        if (registry != null && zone >= 0 && zone < registry.WallDataList.Count)
        {
            foreach (var wall in registry.WallDataList[zone].WallList)
            {
                if (wall?.ObjectData is { IsUnlock: false })
                {
                    return false;
                }
            }
        }

        foreach (var unlockable in UnlockableObjectList)
        {
            if (unlockable?.ObjectData is { IsUnlock: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Starts the zone-transition wave once per scene when the map is not the first, the zone is the
    /// current one and not the map's last, and everything of it is built.
    /// </summary>
    public void ActivateZoneTransitionBehaviour()
    {
        var zone = DataManager.ZoneLevel;
        if (DataManager.MapLevel == 0 || zone == ZoneManager.LastZoneOfMap(LevelManager.MapIndex)
            || !CheckAllUnlock() || zone != Index || isZoneTransActivated)
        {
            return;
        }

        isZoneTransActivated = true;
        StartRoutine(ZoneTransitionRoutine());
    }

    protected override void Awake()
    {
        var map = DataManager.MapLevel;
        if (map == 0 || (map is >= 1 and <= 4 && DataManager.ZoneLevel >= 2))
        {
            SetDependingObjects();
        }
        else if (map is < 0 or > 4)
        {
            foreach (var unlockable in GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true))
            {
                unlockable.SceneObject.SetActive(true);
            }
        }
    }

    protected override void Start()
    {
        UnlockableObjectManager.Instance?.TrashArea?.SetActive(true);
        if (DataManager.ZoneLevel == Index)
        {
            ActivateZoneTransitionBehaviour();
        }
    }

    /// <summary>Look at spawn point 0 (zoom 2); 1 s; areas closed and 15 zombies there; 2.25 s; the kill counter.</summary>
    private IEnumerator<Wait> ZoneTransitionRoutine()
    {
        var zones = ZoneManager.Instance;
        var zone = DataManager.ZoneLevel;
        if (zones == null || zone >= zones.SpawnPoints.Count || zones.SpawnPoints[zone].Points.Count == 0 || zones.SpawnPoints[zone].Points[0] == null)
        {
            Runtime.Current.Log.Error($"Zone {Index} has no spawn point for its transition wave.");
            yield break;
        }

        zones.SetTutorialCamera(zones.SpawnPoints[zone].Points[0].Position, 2f);
        yield return Wait.Seconds(TransitionLookSeconds);
        var actors = ActorManager.Instance;
        actors?.CloseSpawnAreas();
        actors?.SpawnAIsSpecificPoint(0, TransitionZombieCount, isAttackingBase: false, isFromData: false);
        yield return Wait.Seconds(TransitionCounterDelaySeconds);
        UIManager.Instance?.ActivateTutorialUI(true);
        OnZoneTransitionCounter?.Invoke();
    }
}

/// <summary>The buildable object whose payment opens the next zone; its zone is the first marker below it.</summary>
public sealed class ZoneUnlockable : UnlockableObjectBase
{
    /// <summary>Game seconds between the payment and the zone opening with its spawns.</summary>
    public const float OpenDelaySeconds = 0.25f;

    /// <summary>Zombies spawned at each new spawn area (the zone's rows decide the real count).</summary>
    public const int OpenSpawnAmount = 10;

    public override void SetZoneIndex()
    {
        var zone = GetComponentInChildren<Zone>(includeInactive: true);
        if (zone != null)
        {
            ZoneIndex = zone.Index;
        }
        else
        {
            Runtime.Current.Log.Error($"The zone opener '{SceneObject.Name}' has no zone marker below it.");
        }
    }

    /// <summary>Zone level + 1; above zone index 0, 0.25 s later the zone opens and its spawn areas fill; then the base payment.</summary>
    public override void CompletePayment()
    {
        if (Data.IsReachFinalLevel())
        {
            return;
        }

        ZoneManager.Instance?.IncreaseZoneLevel();
        if (ZoneIndex > 0)
        {
            StartRoutine(OpenRoutine());
        }

        base.CompletePayment();
    }

    /// <summary>Zone index; a paid opener opens its zone again with the saved zone level; then the base start.</summary>
    protected override void Start()
    {
        SetZoneIndex();
        if (Data.IsDefault || Data.Level != -1)
        {
            ZoneManager.Instance?.OpenNewZone();
        }

        base.Start();
    }

    private IEnumerator<Wait> OpenRoutine()
    {
        yield return Wait.Seconds(OpenDelaySeconds);
        ZoneManager.Instance?.OpenNewZone();
        var actors = ActorManager.Instance;
        actors?.SetSpawnAreas();
        actors?.Player?.GetComponentInChildren<PlayerAttackController>(includeInactive: true)?.CheckAIList();
        actors?.SpawnAllAreas(OpenSpawnAmount);
    }
}

/// <summary>Shows one object 0.25 s after start.</summary>
public sealed class ZoneBase : Behaviour
{
    public const float ShowDelaySeconds = 0.25f;

    public SceneObject? CurrentZone { get; set; }

    protected override void Start() => StartRoutine(ShowRoutine());

    private IEnumerator<Wait> ShowRoutine()
    {
        yield return Wait.Seconds(ShowDelaySeconds);
        CurrentZone?.SetActive(true);
    }
}

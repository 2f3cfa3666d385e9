using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

public enum TutorialType
{
    ChopLog = 0,
    UnlockWall = 1,
    KillZombie = 2,
    RebuildWall = 3,
}

/// <summary>The saved tutorial record: parallel lists of step types and completion flags.</summary>
public sealed class TutorialData
{
    public List<TutorialType> TypeList = [];

    public List<bool> IsCompletedList = [];
}

/// <summary>One row of the step table: the step, where its arrow points, its panel text, icon and target.</summary>
public struct TutorialDataStruct
{
    public TutorialType Type;

    public Transform? TutoArrowPoint;

    public string UIName;

    public IconId UiIcon;

    public int MaxAmount;
}

/// <summary>
/// The scene's tutorial: the saved record, the step table (row i is step i), the arrow, the
/// temporary camera marker and the area gate. Only map 0 runs the steps. Main thread only.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    public const string tutorialDataKey = "tutorialDataKey";

    /// <summary>Name of the camera marker made by <see cref="SetTutorialCamera"/>.</summary>
    public const string CameraMarkerName = "Camera_Tutorial_Transform";

    /// <summary>Name of the camera marker made by the arrow routine when it swings the camera.</summary>
    public const string ArrowCameraMarkerName = "Camera_Tutorial_Camera_Transform";

    private static readonly RuntimeSlot<TutorialManager> s_instance = new();

    public static TutorialManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>Step → its arrow point; the first row of each type wins. Filled at creation.</summary>
    public Dictionary<TutorialType, Transform> TutorialPointDic { get; } = [];

    /// <summary>The step table, in <see cref="TutorialType"/> order (set before the object wakes).</summary>
    public TutorialDataStruct[] TutorialDataInfo { get; set; } = [];

    /// <summary>Optional object that closes the tutorial area.</summary>
    public SceneObject? TutorialAreaGate { get; set; }

    /// <summary>The step whose counter the panel drives now.</summary>
    public TutorialType CurrentTutoType { get; set; }

    /// <summary>Camera points by index (0 the zombie scene, 1 and 2 the sawmill, 4 the second wave, 5 the next area).</summary>
    public List<Transform> CameraTutoList { get; } = [];

    public TutorialData? TutorialData { get; private set; }

    /// <summary>The template of the bobbing arrow that points at the next thing to do.</summary>
    public Prefab? ArrowTemplate { get; set; }

    /// <summary>The arrow now shown, or null.</summary>
    public SceneObject? tutoArrowObj { get; set; }

    /// <summary>The temporary camera marker, or null.</summary>
    public SceneObject? CameraTrans { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Times <see cref="Initialize"/> ran in this scene.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Icons of <see cref="SetManualUI"/> (0, 1 and 2 are used).</summary>
    public List<IconId> IconList { get; } = [];

    /// <summary>Seconds a pending zombie step waits after a reload before it hands control back.</summary>
    public const float ResumeKillZombieDelaySeconds = 5f;

    private static UITutorial? Panel => UIManager.Instance?.TutorialUI;

    /// <summary>Destroys the arrow now shown, if any.</summary>
    public void DestroyArrowObj()
    {
        if (tutoArrowObj != null)
        {
            Destroy(tutoArrowObj);
        }

        tutoArrowObj = null;
    }

    /// <summary>
    /// Called by the level once it has started. Order: mark initialized; off map 0 stop; load the
    /// record (a fresh one, saved at once, when none is stored or it does not cover the table); all
    /// done: spawn the first walls and show the safe-zone bar; else resume the first undone step.
    /// </summary>
    public void Initialize()
    {
        IsInitialized = true;
        InitializeCount++;
        if (DataManager.MapLevel > 0)
        {
            return;
        }

        TutorialData = LoadOrCreate();
        var unlockables = UnlockableObjectManager.Instance;
        var ui = UIManager.Instance;
        if (IsAllCompleted())
        {
            unlockables?.SpawnInitialUnlockables();
            ui?.ActivateSafeZone(true);
            return;
        }

        if (!IsCurrentTutoCompleted(TutorialType.ChopLog))
        {
            Panel?.InitializeCurrentTuto(TutorialType.ChopLog);
            return;
        }

        ui?.ActivateSafeZone(true);
        if (!IsCurrentTutoCompleted(TutorialType.UnlockWall))
        {
            Panel?.InitializeCurrentTuto(TutorialType.UnlockWall);
        }
        else if (!IsCurrentTutoCompleted(TutorialType.KillZombie))
        {
            Panel?.InitializeCurrentTuto(TutorialType.KillZombie);
            StartRoutine(ResumeKillZombieRoutine());
        }

        unlockables?.SpawnInitialUnlockables();
    }

    /// <summary>The flag of the first entry of <paramref name="type"/>; false when the record has none.</summary>
    public bool IsCurrentTutoCompleted(TutorialType type)
    {
        var data = TutorialData ?? JSONDataHelper.LoadData<TutorialData>(tutorialDataKey);
        if (data is null)
        {
            return false;
        }

        var index = data.TypeList.IndexOf(type);
        return index >= 0 && index < data.IsCompletedList.Count && data.IsCompletedList[index];
    }

    /// <summary>True when no completion flag is false (an empty or missing record counts as undone).</summary>
    public bool IsAllCompleted()
    {
        var data = TutorialData ?? JSONDataHelper.LoadData<TutorialData>(tutorialDataKey);
        return data is not null && data.IsCompletedList.Count > 0 && !data.IsCompletedList.Contains(false);
    }

    /// <summary>Marks the step done, hides the panel and the arrow (deactivated, then forgotten) and saves the record.</summary>
    public void CompleteCurrentTutorial(TutorialType type)
    {
        TutorialData ??= LoadOrCreate();
        var index = TutorialData.TypeList.IndexOf(type);
        if (index >= 0 && index < TutorialData.IsCompletedList.Count)
        {
            TutorialData.IsCompletedList[index] = true;
        }

        UIManager.Instance?.ActivateTutorialUI(false);
        if (tutoArrowObj != null)
        {
            tutoArrowObj.SetActive(false);
        }

        tutoArrowObj = null;
        JSONDataHelper.SaveData(TutorialData, tutorialDataKey);
    }

    /// <summary>Makes <paramref name="type"/> current and shows the panel with its table row.</summary>
    public void ACtivateUITutorial(TutorialType type)
    {
        CurrentTutoType = type;
        if (!TryRow(type, out var row))
        {
            return;
        }

        UIManager.Instance?.ActivateTutorialUI(true);
        Panel?.SetTutorialUI(row.UIName, row.UiIcon, row.MaxAmount);
    }

    /// <summary>Shows the panel with a free text, <see cref="IconList"/>[<paramref name="iconIndex"/>] and a target.</summary>
    public void SetManualUI(string text, int target, int iconIndex)
    {
        var icon = iconIndex >= 0 && iconIndex < IconList.Count ? IconList[iconIndex] : IconId.None;
        UIManager.Instance?.ActivateTutorialUI(true);
        Panel?.SetTutorialUI(text, icon, target);
    }

    /// <summary>A new bobbing arrow at <paramref name="position"/>, turned by <paramref name="eulerAngles"/> (degrees); it becomes the current arrow.</summary>
    public void SetTutoArrow(Vector3 position, Vector3 eulerAngles)
    {
        if (ArrowTemplate is null)
        {
            return;
        }

        var arrow = Instantiate(ArrowTemplate, position, Rotation.Euler(eulerAngles.X, eulerAngles.Y, eulerAngles.Z));
        arrow.GetComponent<TutorialArrow>()?.Initialize();
        tutoArrowObj = arrow;
    }

    /// <summary>
    /// Swings the camera for 1 s (stopping every actor) to a marker 15 × zoom back and 20 × zoom up
    /// from camera point <paramref name="pointIndex"/>. An unknown point is ignored.
    /// </summary>
    public void SetTutorialCamera(int pointIndex, float zoom)
    {
        if (pointIndex < 0 || pointIndex >= CameraTutoList.Count || CameraTutoList[pointIndex] == null)
        {
            Runtime.Current.Log.Warning($"The tutorial has no camera point {pointIndex}.");
            return;
        }

        SwingCamera(CameraMarkerName, CameraTutoList[pointIndex].Position, zoom);
    }

    public void SpawnTutorialArrow(TutorialType type, bool arrowBack, bool cameraMoving) =>
        StartRoutine(SpawnTutorialArrowRoutine(type, arrowBack, cameraMoving));

    /// <summary>Starts the scene where the first zombies break a wall while the camera watches.</summary>
    public void SetZombieTuto() => StartRoutine(ZombieSceneRoutine());

    public void SetActiveGate(bool isActive) => TutorialAreaGate?.SetActive(isActive);

    /// <summary>The second wave: 15 zombies from spawn point 0 with the camera watching, then a kill counter to 15.</summary>
    public void SetSecondZombieTuto() => StartRoutine(SecondZombieRoutine());

    /// <summary>The camera swings to the next area (point 5) and comes back.</summary>
    public void SetNewAreaTuto() => StartRoutine(NewAreaRoutine());

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        foreach (var row in TutorialDataInfo)
        {
            if (row.TutoArrowPoint != null)
            {
                TutorialPointDic.TryAdd(row.Type, row.TutoArrowPoint);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// The stored record, or a fresh one (row i gets type i, undone) saved at once. A record
    /// shorter than the table gains the missing steps as undone, so an old save cannot skip a step.
    /// </summary>
    private TutorialData LoadOrCreate()
    {
        var data = JSONDataHelper.LoadData<TutorialData>(tutorialDataKey);
        var changed = data is null;
        data ??= new TutorialData();
        data.TypeList ??= [];
        data.IsCompletedList ??= [];
        while (data.IsCompletedList.Count < data.TypeList.Count)
        {
            data.IsCompletedList.Add(false);
            changed = true;
        }

        for (var i = 0; i < TutorialDataInfo.Length; i++)
        {
            if (!data.TypeList.Contains((TutorialType)i))
            {
                data.TypeList.Add((TutorialType)i);
                data.IsCompletedList.Add(false);
                changed = true;
            }
        }

        if (changed)
        {
            JSONDataHelper.SaveData(data, tutorialDataKey);
        }

        return data;
    }

    private bool TryRow(TutorialType type, out TutorialDataStruct row)
    {
        var index = (int)type;
        if (index >= 0 && index < TutorialDataInfo.Length)
        {
            row = TutorialDataInfo[index];
            return true;
        }

        row = default;
        return false;
    }

    private void SwingCamera(string markerName, Vector3 point, float zoom)
    {
        var camera = CameraController.Instance;
        if (camera == null)
        {
            return;
        }

        if (CameraTrans != null)
        {
            Destroy(CameraTrans);
        }

        var marker = new SceneObject(markerName);
        marker.Transform.Position = point - (Vector3.UnitZ * 15f * zoom) + (Vector3.UnitY * 20f * zoom);
        marker.Transform.Rotation = camera.Transform.Rotation;
        CameraTrans = marker;
        camera.SetTweenCamera(marker.Transform, 1f, true);
    }

    /// <summary>
    /// Order: wait 0.25 s; make the step current; with a camera swing go to a marker 30 back and 40 up
    /// from the step's point for 1 s; place the arrow (10 behind the point with arrowBack, else 10 to
    /// its right and turned −90° about up); show the bar once logs are done; show the panel; swing
    /// back after 2 s; drop the marker.
    /// </summary>
    private IEnumerator<Wait> SpawnTutorialArrowRoutine(TutorialType type, bool arrowBack, bool cameraMoving)
    {
        yield return Wait.Seconds(0.25f);
        CurrentTutoType = type;
        if (!TryRow(type, out var row))
        {
            yield break;
        }

        var point = row.TutoArrowPoint ?? (TutorialPointDic.TryGetValue(type, out var p) ? p : null);
        if (cameraMoving && point != null)
        {
            SwingCamera(ArrowCameraMarkerName, point.Position, 2f);
            yield return Wait.Seconds(1f);
        }

        if (ArrowTemplate is not null && TutorialPointDic.TryGetValue(type, out var target) && target != null)
        {
            var rotation = arrowBack ? Quaternion.Identity : Rotation.Euler(0f, -90f, 0f);
            var offset = arrowBack ? Vector3.UnitZ : -Vector3.UnitX;
            var arrow = Instantiate(ArrowTemplate, target.Position + (0.2f * Vector3.UnitY) - (10f * offset), rotation);
            arrow.GetComponent<TutorialArrow>()?.Initialize();
            tutoArrowObj = arrow;
        }

        if (IsCurrentTutoCompleted(TutorialType.ChopLog))
        {
            UIManager.Instance?.ActivateSafeZone(true);
        }

        UIManager.Instance?.ActivateTutorialUI(true);
        Panel?.SetTutorialUI(row.UIName, row.UiIcon, row.MaxAmount);
        if (cameraMoving && CameraTrans != null)
        {
            yield return Wait.Seconds(2f);
            CameraController.Instance?.BackToPlayer(0.5f, true);
        }

        yield return Wait.Seconds(0.25f);
        if (CameraTrans != null)
        {
            Destroy(CameraTrans);
            CameraTrans = null;
        }
    }

    /// <summary>
    /// Order: camera to point 0 (zoom 2), wait 1 s; every unbuilt wall of group 0 is built at once
    /// and the group's obstacles stop carving, so the wave can walk up to them;
    /// the zombie manager picks the wall nearest the player, 5 base attackers come from spawn point
    /// 0 and wall detection is on; wait 1 s; the camera follows the zombie nearest the wave's mean
    /// position (the earlier one on a tie); wait 0.1 s; every live zombie gets capsule radius 1.5.
    /// The wall attack and its collapse belong to the walls.
    /// </summary>
    private IEnumerator<Wait> ZombieSceneRoutine()
    {
        CurrentTutoType = TutorialType.KillZombie;
        SetTutorialCamera(0, 2f);
        yield return Wait.Seconds(1f);
        foreach (var wall in UnbuiltWallsOfGroup0())
        {
            wall.CompletePayment();
        }

        UnlockableObjectManager.Instance?.ActivateWallNmObstacle(false);
        var actors = ActorManager.Instance;
        if (actors == null)
        {
            yield break;
        }

        if (actors.Player is { } player)
        {
            actors.FindClosestWall(player.Transform.Position);
        }

        actors.SpawnAIsSpecificPoint(0, 5, true, false);
        actors.SetWallDetection(true);
        yield return Wait.Seconds(1f);
        var zombies = actors.CurrentZombieList.Where(z => z != null).ToList();
        if (zombies.Count > 0)
        {
            var mean = zombies.Aggregate(Vector3.Zero, (sum, z) => sum + z.Transform.Position) / zombies.Count;
            var nearest = zombies[0];
            var best = Vector3.DistanceSquared(nearest.Transform.Position, mean);
            foreach (var zombie in zombies.Skip(1))
            {
                var d = Vector3.DistanceSquared(zombie.Transform.Position, mean);
                if (d < best)
                {
                    best = d;
                    nearest = zombie;
                }
            }

            CameraController.Instance?.SetNarrativeCamera(nearest.Transform);
        }

        yield return Wait.Seconds(0.1f);
        foreach (var zombie in actors.CurrentZombieList)
        {
            if (zombie != null && zombie.GetComponent<AIMovement>()?.capsuleColl is { } capsule)
            {
                capsule.Radius = 1.5f;
            }
        }
    }

    /// <summary>
    /// Order: camera to point 4 (zoom 2); 1.5 s; every spawn area emptied and 15 zombies (not base
    /// attackers) from spawn point 0; 1.5 s; camera home (0.25 s, all actors resume); the panel
    /// "杀死僵尸" 15 with icon 2 and its counter subscribed.
    /// </summary>
    private IEnumerator<Wait> SecondZombieRoutine()
    {
        SetTutorialCamera(4, 2f);
        yield return Wait.Seconds(1.5f);
        var actors = ActorManager.Instance;
        actors?.CloseSpawnAreas();
        actors?.SpawnAIsSpecificPoint(0, TutorialController.SecondWaveCount, false, false);
        yield return Wait.Seconds(1.5f);
        CameraController.Instance?.BackToPlayer(0.25f, true);
        SetManualUI(TutorialController.SecondWaveText, TutorialController.SecondWaveCount, 2);
        if (Panel is { } panel)
        {
            UITutorial.currentAmount = 0;
            DataManager.OnKilledZombieAmount -= panel.SetSecondZombieTuto;
            DataManager.OnKilledZombieAmount += panel.SetSecondZombieTuto;
        }
    }

    private IEnumerator<Wait> NewAreaRoutine()
    {
        SetTutorialCamera(5, 1f);
        yield return Wait.Seconds(1.5f);
        CameraController.Instance?.BackToPlayer(0.25f, true);
    }

    /// <summary>The walls of group 0 not built yet, in list order.</summary>
    private static List<UnlockableObjectBase> UnbuiltWallsOfGroup0()
    {
        var unlockables = UnlockableObjectManager.Instance;
        if (unlockables == null || unlockables.WallDataList.Count == 0)
        {
            return [];
        }

        return [.. unlockables.WallDataList[0].WallList.Where(w => w != null && w.ObjectData is { IsUnlock: false })];
    }

    /// <summary>
    /// After a reload with the zombie step pending: wait 5 s, hand control back, show its panel and
    /// list the first unbuilt wall of group 0 (if any) as the one destroyed; hide the area gate.
    /// </summary>
    private IEnumerator<Wait> ResumeKillZombieRoutine()
    {
        yield return Wait.Seconds(ResumeKillZombieDelaySeconds);
        ActorManager.Instance?.ContinuePlayerMovement();
        CameraController.Instance?.SetPlayerCamera();
        ACtivateUITutorial(TutorialType.KillZombie);
        if (ActorManager.Instance is { } actors)
        {
            actors.DestroyedWallList.Clear();
            if (UnbuiltWallsOfGroup0().FirstOrDefault() is { } wall)
            {
                actors.DestroyedWallList.Add(wall);
            }
        }

        SetActiveGate(false);
    }
}

/// <summary>
/// The object that closes the tutorial area (a level's own): it hands itself to the scene's tutorial
/// at creation and hides; the tutorial shows it while the zombie step is undone.
/// </summary>
public sealed class TutorialAreaGate : Behaviour
{
    protected override void Awake()
    {
        if (TutorialManager.Instance is { } tutorial)
        {
            tutorial.TutorialAreaGate = SceneObject;
        }

        SceneObject.SetActive(false);
    }
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// The scene's helper workers: spawns them from their stored state, relays the talk and the
/// recruit dialog's answer to the worker last spawned, and holds the current level's worker
/// buildings and stores. Main thread only.
/// </summary>
public sealed class NarrativeManager : Behaviour
{
    /// <summary>Where a worker's template is made before it is placed, out of everyone's way.</summary>
    public static readonly Vector3 SpawnHoldPosition = new(1000f, 1000f, 1000f);

    /// <summary>Seconds the camera rests on a newly shown worker.</summary>
    public const float ShowSeconds = 2.5f;

    private static readonly RuntimeSlot<NarrativeManager> s_instance = new();
    private NarrativeUI? _dialog;

    public static NarrativeManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    public Transform? NursePos { get; set; }

    public Transform? GunnerPos { get; set; }

    public Transform? LumberjackPoint { get; set; }

    public Transform? JunkmanPoint { get; set; }

    public Transform? CottonmanPoint { get; set; }

    /// <summary>Raised when the player has stood by a waiting worker long enough to talk.</summary>
    public event Action? OnPlayerCome;

    /// <summary>The spawned workers, in spawn order.</summary>
    public List<NarrativeBase> NarrativeList { get; } = [];

    public Transform? spawnCameraTrans { get; private set; }

    public Transform? talkCameraTrans { get; private set; }

    /// <summary>The building of the worker last spawned.</summary>
    public UnlockableObjectBase? CurrentNarrativeUnlockable { get; private set; }

    /// <summary>The worker last spawned; the dialog's answer acts on it.</summary>
    public NarrativeBase? CurrentNarrative { get; private set; }

    public List<UnlockableObjectBase> NarrativeUnlockableList { get; } = [];

    public List<NarrativeBuildingBase> NarrativeBuildingList { get; } = [];

    /// <summary>The spawn point of a worker kind, or null when the scene has none.</summary>
    public Transform? GetSpawnTrans(NarrativeType type) => type switch
    {
        NarrativeType.Nurse => NursePos,
        NarrativeType.Gunner => GunnerPos,
        NarrativeType.Lumberjack => LumberjackPoint,
        NarrativeType.JunkMan => JunkmanPoint,
        _ => CottonmanPoint,
    };

    /// <summary>
    /// Makes the worker of <paramref name="type"/> from the template of its building's data and
    /// places it by its stored state. Nothing when no listed building names such a worker.
    /// </summary>
    public void SpawnNarrative(NarrativeType type)
    {
        var building = NarrativeUnlockableList.Find(b => b != null && b.ObjectData?.NarrativeData?.NarrativeType == type);
        if (building == null || building.ObjectData?.NarrativeData is not { Template: not null } data)
        {
            Runtime.Current.Log.Warning($"No worker building of the level names a {type} with a template; none is spawned.");
            return;
        }

        CurrentNarrativeUnlockable = building;
        StartRoutine(SpawnRoutine(data, building));
    }

    /// <summary>The talk: the waiting worker stops listening, the dialog opens, the camera turns to the talk pose.</summary>
    public void PlayerCome()
    {
        OnPlayerCome?.Invoke();
        UIManager.Instance?.OpenNarrativeUI();
        if (talkCameraTrans != null)
        {
            CameraController.Instance?.SetTweenCamera(talkCameraTrans, 0.5f, true);
        }
    }

    /// <summary>The dialog's accept: pay spots back above zone 0, then the worker walks to its building.</summary>
    public void OnAccept()
    {
        if (DataManager.ZoneLevel > 0)
        {
            UnlockableObjectManager.Instance?.DeactiveAllUnlockLabels(false);
        }

        CurrentNarrative?.OnAccept();
    }

    /// <summary>The dialog's decline: the worker waves again and the camera returns to the player.</summary>
    public void OnDecline() => StartRoutine(DeclineRoutine());

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
    }

    /// <summary>Order: listen to the recruit dialog's buttons; add the level's lists; in test mode every worker counts as spawned and recruited; spawn the spawned ones.</summary>
    protected override void Start()
    {
        _dialog = UIManager.Instance?.NarrativeUI;
        if (_dialog != null)
        {
            _dialog.Accepted += OnAccept;
            _dialog.Declined += OnDecline;
        }

        if (LevelManager.Instance?.CurrentLevel is { } level)
        {
            // Entries the scene listed itself stay; the level's are added after them.
            NarrativeUnlockableList.AddRange(level.NarrativeUnlockableList.Except(NarrativeUnlockableList));
            NarrativeBuildingList.AddRange(level.NarrativeBuildingList.Except(NarrativeBuildingList));
        }

        if (LevelManager.Instance?.TestMode.IsTest == true)
        {
            foreach (var building in NarrativeUnlockableList)
            {
                if (building?.ObjectData?.NarrativeData is { } data)
                {
                    data.IsNarrativeUnlock = true;
                    data.CurrentNarrativeState = NarrativeCurrentState.LockedState;
                }
            }
        }

        foreach (var building in NarrativeUnlockableList.ToArray())
        {
            if (building?.ObjectData?.NarrativeData is { IsNarrativeUnlock: true } data)
            {
                SpawnNarrative(data.NarrativeType);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_dialog != null)
        {
            _dialog.Accepted -= OnAccept;
            _dialog.Declined -= OnDecline;
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private IEnumerator<Wait> SpawnRoutine(NarrativeData data, UnlockableObjectBase building)
    {
        var obj = Instantiate(data.Template!, SpawnHoldPosition, Quaternion.Identity);
        var worker = obj.GetComponent<NarrativeBase>();
        if (worker == null)
        {
            Runtime.Current.Log.Error($"The template of the worker '{data.Name}' has no NarrativeBase on its root.");
            Destroy(obj);
            yield break;
        }

        NarrativeList.Add(worker);
        CurrentNarrative = worker;
        worker.Initialize(data, building);
        var camera = CameraController.Instance;
        if (data.IsNarrativeUnlock)
        {
            var state = data.CurrentNarrativeState;
            if (worker.GetDestinationTrans(state) is { } destination)
            {
                worker.PlaceAt(destination.Position);
            }

            if (state != NarrativeCurrentState.HelpState)
            {
                worker.FaceBuilding();
                building.SceneObject.SetActive(true);
                yield break;
            }

            if (GetSpawnTrans(data.NarrativeType) is { } point)
            {
                worker.Transform.Rotation = point.Rotation;
            }

            TakeCameraPoses(worker);
            if (camera != null && spawnCameraTrans != null)
            {
                camera.SetTweenCamera(spawnCameraTrans, 1f, true);
                yield return Wait.Seconds(ShowSeconds);
                camera.BackToPlayer(0.5f, true);
            }

            yield break;
        }

        data.IsNarrativeUnlock = true;
        yield return Wait.Seconds(0.25f);
        TakeCameraPoses(worker);
        if (GetSpawnTrans(data.NarrativeType) is { } spawn)
        {
            worker.PlaceAt(spawn.Position);
            worker.Transform.Rotation = spawn.Rotation;
        }

        if (camera != null && spawnCameraTrans != null)
        {
            camera.SetTweenCamera(spawnCameraTrans, 1f, true);
            yield return Wait.Seconds(ShowSeconds);
            camera.BackToPlayer(0.5f, true);
        }
    }

    private void TakeCameraPoses(NarrativeBase worker)
    {
        spawnCameraTrans = worker.SpawnCameraTrans;
        talkCameraTrans = worker.TalkCameraTrans;
    }

    private IEnumerator<Wait> DeclineRoutine()
    {
        CurrentNarrative?.OnDecline();
        CameraController.Instance?.BackToPlayer(0.25f, true);
        yield return Wait.Seconds(0.25f);
        ActorManager.Instance?.ActivateAllActorMoves();
    }
}

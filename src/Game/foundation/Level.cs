using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Foundation;

/// <summary>
/// Root of a level template: the first-visit intro with the escape car, the return visit and the
/// map-finished check.
/// </summary>
public sealed class Level : Behaviour
{
    /// <summary>Seconds from the tutorial's start on a return visit to the map-finished check.</summary>
    public const float ReturnCheckDelaySeconds = 0.5f;

    public List<UnlockableObjectBase> NarrativeUnlockableList { get; } = [];

    public List<NarrativeBuildingBase> NarrativeBuildingList { get; } = [];

    public MapTransition? MapTransition { get; set; }

    public LockAdAreaControl? LockAdAreaControl { get; set; }

    public LockAdAreaControl? LockAdAreaControl2 { get; set; }

    public int LevelID { get; set; }

    public EscapeCar? Car { get; set; }

    public string levelFirstTimeOpeningKey { get; } = "levelFirstTimeOpeningKey";

    /// <summary>
    /// The level is not yet opened while the int under "levelFirstTimeOpeningKey" + (level number
    /// + 1) equals 1 (the default); it is written 0 once opened.
    /// </summary>
    public bool LevelFirstTimeOpening
    {
        get => DataManager.GetFlag(FirstOpeningKey, true);
        set => DataManager.SetFlag(FirstOpeningKey, value);
    }

    private string FirstOpeningKey => levelFirstTimeOpeningKey + (DataManager.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Marks the level opened and starts the intro.</summary>
    public void FirstTimeOpening()
    {
        LevelFirstTimeOpening = false;
        StartRoutine(FirstTimeAsync());
    }

    /// <summary>
    /// Shows the transition when the zone is the map's last (map index 0 needs zone 1, index 1 zone 2,
    /// higher indexes zone 3) and every buildable object below the zone manager but the
    /// transition's own is unlocked. No memory: every passing call shows it again.
    /// </summary>
    public void CheckAllUnlockCompleted()
    {
        if (DataManager.ZoneLevel != ZoneManager.LastZoneOfMap(LevelManager.MapIndex))
        {
            return;
        }

        var registry = UnlockableObjectManager.Instance;
        if (registry == null || MapTransition == null)
        {
            return;
        }

        var own = MapTransition.UnlockableObjectBase;
        foreach (var unlockable in registry.AllUnlockableBaseList)
        {
            if (!ReferenceEquals(unlockable, own) && unlockable.ObjectData is { IsUnlock: false })
            {
                return;
            }
        }

        ZoneManager.Instance?.SetTutorialCamera(MapTransition.Transform.Position, 1f);
        MapTransition.ActivateArea();
    }

    /// <summary>
    /// Creation. First visit: lock every buildable object below that is not built by default, then
    /// the intro. Return visit: hide the car and start the return routine.
    /// </summary>
    protected override void Awake()
    {
        if (LevelFirstTimeOpening)
        {
            foreach (var unlockable in GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true))
            {
                if (unlockable.ObjectData is { IsDefault: false } data)
                {
                    data.Level = -1;
                }
            }

            FirstTimeOpening();
        }
        else
        {
            Car?.SceneObject.SetActive(false);
            StartRoutine(DelayRoutine());
        }
    }

    private IEnumerator<Wait> FirstTimeAsync()
    {
        yield return Wait.NextFrame;
        var actors = ActorManager.Instance;
        var player = actors?.Player;
        actors?.DeactivateAllActorMoves();
        CameraController.Instance?.StopPlayerCamera();
        if (player == null || Car == null)
        {
            Runtime.Current.Log.Warning("The level intro needs the player and the level's car; skipping the drive.");
            FinishIntro();
            yield break;
        }

        Car.SceneObject.SetActive(true);
        var landing = player.Transform.Position + (5f * Vector3.UnitX);
        player.Transform.SetParent(Car.Transform);
        var seat = Car.PlayerTransformTarget;
        if (seat is not null)
        {
            player.Transform.LocalPosition = seat.LocalPosition;
            player.Transform.LocalRotation = seat.LocalRotation;
        }

        if (player.animator is { } animator)
        {
            animator.Enabled = true;
        }

        Car.BringPlayer(landing, Vector3.UnitZ, () => BringDownPlayer(player, landing));
    }

    private void BringDownPlayer(PlayerActor player, Vector3 landing)
    {
        if (player == null)
        {
            FinishIntro();
            return;
        }

        player.Transform.SetParent(null);
        player.animator?.SetTrigger("GetOffTruck");
        var position = player.Transform.Position;
        player.Transform.MoveTo(new Vector3(position.X, landing.Y, position.Z), 2f).OnComplete(FinishIntro);
    }

    private static void FinishIntro()
    {
        CameraController.Instance?.SetPlayerCamera();
        ActorManager.Instance?.ActivateAllActorMoves();
        TutorialManager.Instance?.Initialize();
    }

    private IEnumerator<Wait> DelayRoutine()
    {
        yield return Wait.NextFrame;
        var tutorial = TutorialManager.Instance;
        tutorial?.Initialize();
        yield return Wait.Seconds(ReturnCheckDelaySeconds);
        CheckAllUnlockCompleted();
        tutorial = TutorialManager.Instance;
        if (DataManager.MapLevel == 0 && tutorial != null && !tutorial.IsCurrentTutoCompleted(TutorialType.KillZombie))
        {
            tutorial.SetActiveGate(true);
        }
    }
}

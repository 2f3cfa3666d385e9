using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The follow-up steps after the main ones: their saved flags (set = stored 1, never cleared) and,
/// at every scene start on map 0, zone 0, the resume of the first unfinished one.
/// </summary>
public sealed class TutorialController : Behaviour
{
    public const string RebuildText = "重建墙体";

    public const string SecondWaveText = "杀死僵尸";

    /// <summary>Zombies of the second wave and of the zone-transition wave.</summary>
    public const int SecondWaveCount = 15;

    /// <summary>The build-sawmill prompt's panel text (its counter hidden).</summary>
    public const string BuildSawmillText = "修建锯木厂 ";

    /// <summary>The tutorial's camera point of the sawmill's site.</summary>
    public const int SawmillSiteCameraPoint = 1;

    public static bool isRebuildTutoCompleted
    {
        get => DataManager.GetFlag("isrebuildTutoKey");
        set => DataManager.SetFlag("isrebuildTutoKey", value);
    }

    public static bool isTimberFacTuto
    {
        get => DataManager.GetFlag("isTimberFacTutoKey");
        set => DataManager.SetFlag("isTimberFacTutoKey", value);
    }

    public static bool isTimberInputThrow
    {
        get => DataManager.GetFlag("isTimberInputThrowKey");
        set => DataManager.SetFlag("isTimberInputThrowKey", value);
    }

    public static bool isTimberGather
    {
        get => DataManager.GetFlag("isTimberGatherKey");
        set => DataManager.SetFlag("isTimberGatherKey", value);
    }

    public static bool isSecondZombie
    {
        get => DataManager.GetFlag("isSecondZombieKey");
        set => DataManager.SetFlag("isSecondZombieKey", value);
    }

    protected override void Start()
    {
        if (DataManager.MapLevel <= 0 && DataManager.ZoneLevel <= 0)
        {
            StartRoutine(ResumeRoutine());
        }
    }

    /// <summary>
    /// Order: wait for the tutorial's start; stop while main steps are undone; then the first unset
    /// flag restarts its step from its panel: rebuild; once the worker is settled at its home, build
    /// the sawmill, logs into the sawmill, collect planks; the second wave; with all set, the next
    /// zone's pay spot opens again.
    /// </summary>
    private IEnumerator<Wait> ResumeRoutine()
    {
        yield return Wait.NextFrame;
        var manager = GetComponent<TutorialManager>();
        while (manager != null && !manager.IsInitialized)
        {
            yield return Wait.NextFrame;
        }

        if (manager == null || !manager.IsAllCompleted())
        {
            yield break;
        }

        var ui = UIManager.Instance;
        if (!isRebuildTutoCompleted)
        {
            ui?.ActivateTutorialUI(true);
            var actors = ActorManager.Instance;
            var destroyed = actors?.DestroyedWallList;
            if (destroyed != null && FirstUnbuiltWallOfGroup0() is { } wall && !destroyed.Contains(wall))
            {
                destroyed.Add(wall);
            }

            manager.SetManualUI(RebuildText, destroyed?.Count ?? 0, 0);
            if (ui?.TutorialUI is { } panel)
            {
                DataManager.OnObjectUnlocked -= panel.SetRebuildAmount;
                DataManager.OnObjectUnlocked += panel.SetRebuildAmount;
            }

            if (destroyed is { Count: > 0 } && destroyed[0] != null)
            {
                manager.SetTutoArrow(destroyed[0].Transform.Position - (10f * Vector3.UnitZ) + (0.2f * Vector3.UnitY), new Vector3(90f, 0f, 0f));
            }

            yield break;
        }

        // The sawmill steps wait for the level's worker to be settled at its home.
        if (NarrativeManager.Instance is { NarrativeUnlockableList.Count: > 0 } narratives
            && narratives.CurrentNarrative?.narrativeData?.CurrentNarrativeState is not NarrativeCurrentState.UnlockedState)
        {
            yield break;
        }

        if (!isTimberFacTuto)
        {
            manager.DestroyArrowObj();
            manager.SetTutorialCamera(SawmillSiteCameraPoint, 1f);
            yield return Wait.Seconds(0.3f);
            if (SawmillPaySpotLabel() is { } label)
            {
                manager.SetTutoArrow(new Vector3(label.Position.X + 8f, 0.2f, label.Position.Z), new Vector3(90f, 0f, 90f));
            }

            yield return Wait.Seconds(1.5f);
            CameraController.Instance?.BackToPlayer(0.25f, true);
            yield return Wait.Seconds(0.25f);
            manager.SetManualUI(BuildSawmillText, 0, 0);
            ui?.TutorialUI?.DeactivateAmountObj(true);
            yield break;
        }

        var sawmill = FactoryManager.Instance?.FactoryMachineList.OfType<TimberFactoryMachine>().FirstOrDefault();
        if (!isTimberInputThrow)
        {
            yield return Wait.Seconds(0.3f);
            ui?.ActivateTutorialUI(true);
            manager.DestroyArrowObj();
            yield return Wait.EndOfFrame;
            manager.SetManualUI(TimberFactory.FeedText, TimberFactory.TutorialLogTarget, 0);
            if (sawmill != null)
            {
                ui?.TutorialUI?.ListenToSawmill(sawmill);
            }

            yield break;
        }

        if (!isTimberGather)
        {
            ui?.ActivateTutorialUI(true);
            yield return Wait.Seconds(0.3f);
            manager.SetManualUI(TimberFactoryMachine.CollectText, TimberFactoryMachine.CollectTarget, 1);
            if (sawmill?.StoreLabel is { } store)
            {
                manager.SetTutoArrow(new Vector3(store.Position.X + 10f, 0.2f, store.Position.Z), new Vector3(90f, 0f, 90f));
            }

            ui?.TutorialUI?.ListenToTimber();
            yield break;
        }

        if (!isSecondZombie)
        {
            manager.SetSecondZombieTuto();
            yield break;
        }

        if (DataManager.ZoneLevel == 0)
        {
            ZoneManager.Instance?.ActivateZoneTransitionArea();
        }
    }

    /// <summary>
    /// The ground label of the sawmill's pay spot: the next-step building of the lumberjack's home,
    /// found above the first worker building of the level.
    /// </summary>
    private static Transform? SawmillPaySpotLabel()
    {
        var building = NarrativeManager.Instance?.NarrativeBuildingList.FirstOrDefault();
        var home = building?.GetComponentInParent<LumberjackHome>(includeInactive: true);
        var sawmill = home?.NextStepUnlockableBuilding;
        if (sawmill == null)
        {
            return null;
        }

        var spot = sawmill.UnlockControlBaseList.Count > 0 ? sawmill.UnlockControlBaseList[Math.Clamp(sawmill.ObjectData!.Level + 1, 0, sawmill.UnlockControlBaseList.Count - 1)] : null;
        return spot?.GroundLabel?.Transform ?? spot?.Transform;
    }

    private static UnlockableObjectBase? FirstUnbuiltWallOfGroup0()
    {
        var unlockables = UnlockableObjectManager.Instance;
        return unlockables == null || unlockables.WallDataList.Count == 0
            ? null
            : unlockables.WallDataList[0].WallList.FirstOrDefault(w => w != null && w.ObjectData is { IsUnlock: false });
    }
}

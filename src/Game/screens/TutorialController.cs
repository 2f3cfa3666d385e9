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

    public static bool isRebuildTutoCompleted
    {
        get => Preferences.GetInt("isrebuildTutoKey", 0) == 1;
        set => Preferences.SetInt("isrebuildTutoKey", value ? 1 : 0);
    }

    public static bool isTimberFacTuto
    {
        get => Preferences.GetInt("isTimberFacTutoKey", 0) == 1;
        set => Preferences.SetInt("isTimberFacTutoKey", value ? 1 : 0);
    }

    public static bool isTimberInputThrow
    {
        get => Preferences.GetInt("isTimberInputThrowKey", 0) == 1;
        set => Preferences.SetInt("isTimberInputThrowKey", value ? 1 : 0);
    }

    public static bool isTimberGather
    {
        get => Preferences.GetInt("isTimberGatherKey", 0) == 1;
        set => Preferences.SetInt("isTimberGatherKey", value ? 1 : 0);
    }

    public static bool isSecondZombie
    {
        get => Preferences.GetInt("isSecondZombieKey", 0) == 1;
        set => Preferences.SetInt("isSecondZombieKey", value ? 1 : 0);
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
    /// flag restarts its step from its panel: rebuild, (sawmill steps, driven by the sawmill),
    /// second wave; with all set, the next zone's pay spot opens again.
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

        // The sawmill's own steps (build, feed, collect) are restarted by the sawmill and its worker.
        if (!isTimberFacTuto || !isTimberInputThrow || !isTimberGather)
        {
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

    private static UnlockableObjectBase? FirstUnbuiltWallOfGroup0()
    {
        var unlockables = UnlockableObjectManager.Instance;
        return unlockables == null || unlockables.WallDataList.Count == 0
            ? null
            : unlockables.WallDataList[0].WallList.FirstOrDefault(w => w != null && w.ObjectData is { IsUnlock: false });
    }
}

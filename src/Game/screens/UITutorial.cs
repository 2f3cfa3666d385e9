using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The tutorial panel: a text, an icon and a "done/target" counter, and the counters of the main
/// steps. A subscription is removed by the step's own completion or when the panel goes.
/// </summary>
public sealed class UITutorial : Behaviour
{
    public const string currentAmountKey = "currentAmountKey";

    private Runtime? _runtime;

    /// <summary>The log resource the logs counter listens to, kept so the same one is left.</summary>
    private ResourceData? _logResource;

    /// <summary>The sawmill the logs-into-sawmill counter listens to.</summary>
    private TimberFactoryMachine? _sawmill;

    /// <summary>The timber resource the planks counter listens to, and the count it last saw.</summary>
    private ResourceData? _timberResource;
    private int _timberSeen;

    public Text? TutorialName { get; set; }

    public Image? Icon { get; set; }

    public Text? AmountText { get; set; }

    /// <summary>The counter's object.</summary>
    public SceneObject? AmountObj { get; set; }

    /// <summary>The target shown.</summary>
    public int maxAmount { get; set; }

    public List<IconId> IconList { get; } = [];

    public TutorialController? tutorialController { get; set; }

    /// <summary>The running counter, kept in the preference store.</summary>
    public static int currentAmount
    {
        get => DataManager.Count(currentAmountKey);
        set => Preferences.SetInt(currentAmountKey, value);
    }

    private static TutorialManager? Manager => TutorialManager.Instance;

    private Behaviour RoutineOwner => Manager is { } manager ? manager : this;

    private static ResourceData? LogResource => ResourceManager.Instance?.GetResource(CollectableObjectType.Log);

    /// <summary>Shows the counter, sets text and icon, stores the target and writes "current/target".</summary>
    public void SetTutorialUI(string text, IconId icon, int target)
    {
        AmountObj?.SetActive(true);
        if (TutorialName != null)
        {
            TutorialName.Content = text;
        }

        if (Icon != null)
        {
            Icon.Icon = icon;
        }

        maxAmount = target;
        WriteCounter(currentAmount);
    }

    /// <summary>True hides the counter, false shows it.</summary>
    public void DeactivateAmountObj(bool hide) => AmountObj?.SetActive(!hide);

    /// <summary>Subscribes the step's counter and starts the step.</summary>
    public void InitializeCurrentTuto(TutorialType type)
    {
        _runtime ??= Runtime.CurrentOrNull;
        switch (type)
        {
            case TutorialType.ChopLog:
                _logResource = LogResource;
                if (_logResource is { } log)
                {
                    log.OnResourceUpdate += UpdateChopAmount;
                }

                Manager?.SpawnTutorialArrow(TutorialType.ChopLog, false, false);
                break;
            case TutorialType.UnlockWall:
                DataManager.OnObjectUnlocked += UpdateUnlockWall;
                Manager?.SpawnTutorialArrow(TutorialType.UnlockWall, true, true);
                break;
            case TutorialType.KillZombie:
                DataManager.OnKilledZombieAmount += UpdateAmount;
                Manager?.SetZombieTuto();
                currentAmount = 0;
                break;
            default:
                break;
        }
    }

    /// <summary>Starts the completion of a main step; its first part runs at once.</summary>
    public void CompleteCurrentTuto(TutorialType type)
    {
        _runtime ??= Runtime.CurrentOrNull;
        if (type is TutorialType.ChopLog or TutorialType.UnlockWall or TutorialType.KillZombie)
        {
            // On the tutorial's object: the panel may be hidden while the step completes.
            RoutineOwner.StartRoutine(CompleteRoutine(type));
        }
        else
        {
            Manager?.CompleteCurrentTutorial(type);
        }
    }

    /// <summary>Logs step counter: the stored log count against the target (reaching it completes).</summary>
    public void UpdateChopAmount()
    {
        if (IsStale())
        {
            return;
        }

        var value = LogResource?.ResourceAmount ?? 0;
        WriteCounter(value);
        if (value >= maxAmount && Manager is { } manager)
        {
            CompleteCurrentTuto(manager.CurrentTutoType);
        }
    }

    /// <summary>Walls step counter: the count of built objects against the target.</summary>
    public void UpdateUnlockWall()
    {
        if (IsStale())
        {
            return;
        }

        var value = DataManager.UnlockedObjectCount;
        WriteCounter(value);
        if (value >= maxAmount && Manager is { } manager)
        {
            CompleteCurrentTuto(manager.CurrentTutoType);
        }
    }

    /// <summary>Zombie step counter: kills since the step started.</summary>
    public void UpdateAmount()
    {
        if (IsStale())
        {
            return;
        }

        currentAmount += 1;
        var value = currentAmount;
        WriteCounter(value);
        if (value >= maxAmount && Manager is { } manager)
        {
            CompleteCurrentTuto(manager.CurrentTutoType);
            currentAmount = 0;
        }
    }

    /// <summary>Rebuild counter: each built object counts; reaching the target stores the step and hides the panel.</summary>
    public void SetRebuildAmount()
    {
        if (!IsStale() && CountOneReachesTarget())
        {
            RoutineOwner.StartRoutine(RebuildDoneRoutine());
        }
    }

    /// <summary>Second-wave counter: at 15 kills, 2 s later the next zone's pay spot and the new-area swing.</summary>
    public void SetSecondZombieTuto()
    {
        if (!IsStale() && CountOneReachesTarget())
        {
            DataManager.OnKilledZombieAmount -= SetSecondZombieTuto;
            RoutineOwner.StartRoutine(SecondWaveDoneRoutine());
        }
    }

    /// <summary>
    /// Logs-into-sawmill counter: every fed log that lands counts; at the target the sawmill's own
    /// scene starts (fast-forward, then the planks step) and the step is stored.
    /// </summary>
    public void SetTimberInputAmount()
    {
        if (!IsStale() && CountOneReachesTarget())
        {
            RoutineOwner.StartRoutine(TimberInputDoneRoutine());
        }
    }

    /// <summary>Counts one and shows it; on reaching the target exactly the count goes back to 0 and the answer is true.</summary>
    private bool CountOneReachesTarget()
    {
        currentAmount += 1;
        WriteCounter(currentAmount);
        if (currentAmount != maxAmount)
        {
            return false;
        }

        currentAmount = 0;
        return true;
    }

    /// <summary>
    /// Planks counter: each plank gained counts. The timber's update event is also raised for every
    /// re-announcement of the counts (standing on a pay spot raises it each frame), so the counter
    /// counts the rise of the stored count, not the calls; at the target the second wave comes.
    /// </summary>
    public void SetTimberCollectAmount()
    {
        if (IsStale() || _timberResource is not { } timber)
        {
            return;
        }

        var now = timber.ResourceAmount;
        var gained = now - _timberSeen;
        _timberSeen = now;
        if (gained <= 0)
        {
            return;
        }

        currentAmount += gained;
        WriteCounter(currentAmount);
        if (currentAmount >= maxAmount)
        {
            currentAmount = 0;
            RoutineOwner.StartRoutine(TimberGatherDoneRoutine());
        }
    }

    /// <summary>Listens to the logs landing in <paramref name="sawmill"/> for the logs-into-sawmill step.</summary>
    public void ListenToSawmill(TimberFactoryMachine sawmill)
    {
        ArgumentNullException.ThrowIfNull(sawmill);
        _runtime ??= Runtime.CurrentOrNull;
        if (_sawmill != null)
        {
            _sawmill.OnUpdateInput -= SetTimberInputAmount;
        }

        _sawmill = sawmill;
        sawmill.OnUpdateInput += SetTimberInputAmount;
    }

    /// <summary>Listens to the timber count for the planks step, counting from what is carried now.</summary>
    public void ListenToTimber()
    {
        _runtime ??= Runtime.CurrentOrNull;
        if (_timberResource is { } old)
        {
            old.OnResourceUpdate -= SetTimberCollectAmount;
        }

        _timberResource = ResourceManager.Instance?.GetResource(CollectableObjectType.Timber);
        if (_timberResource is { } timber)
        {
            _timberSeen = timber.ResourceAmount;
            timber.OnResourceUpdate += SetTimberCollectAmount;
        }
    }

    /// <summary>The zone-transition wave's panel: "杀死僵尸" with this panel's icon 1, target 15, kills counted from 0.</summary>
    public void SetZoneTransitionTuto()
    {
        _runtime ??= Runtime.CurrentOrNull;
        SetTutorialUI(TutorialController.SecondWaveText, IconList.Count > 1 ? IconList[1] : IconId.None, TutorialController.SecondWaveCount);
        currentAmount = 0;
        DataManager.OnKilledZombieAmount -= CountZombieKill;
        DataManager.OnKilledZombieAmount += CountZombieKill;
    }

    /// <summary>Zone-transition counter: on reaching or passing the target, 2 s later the next pay spot (only while the panel is up).</summary>
    public void CountZombieKill()
    {
        if (IsStale())
        {
            return;
        }

        currentAmount += 1;
        WriteCounter(currentAmount);
        if (currentAmount >= maxAmount)
        {
            currentAmount = 0;
            DataManager.OnKilledZombieAmount -= CountZombieKill;
            if (SceneObject.ActiveInHierarchy)
            {
                StartRoutine(ZoneTransitionDoneRoutine());
            }
        }
    }

    protected override void Awake() => _runtime ??= Runtime.CurrentOrNull;

    protected override void Start()
    {
        currentAmount = 0;
        if (DataManager.MapLevel == 0 && Manager is { } manager)
        {
            tutorialController = manager.GetComponent<TutorialController>();
        }

        StartRoutine(StartRoutineBody());
    }

    /// <summary>
    /// The events outlive the scene (static ones and resource assets), so a panel that goes with a
    /// reload takes its counters along instead of leaving them to pile up.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// True (and every counter dropped) when this panel is gone or belongs to a runtime that is no
    /// longer the current one: the saved-value events are static, so a panel must never count into
    /// another runtime's save.
    /// </summary>
    private bool IsStale()
    {
        if (IsAlive && _runtime == Runtime.CurrentOrNull)
        {
            return false;
        }

        Unsubscribe();
        return true;
    }

    private void Unsubscribe()
    {
        if (_logResource is { } log)
        {
            log.OnResourceUpdate -= UpdateChopAmount;
        }

        StopListeningToSawmill();
        StopListeningToTimber();

        DataManager.OnObjectUnlocked -= UpdateUnlockWall;
        DataManager.OnObjectUnlocked -= SetRebuildAmount;
        DataManager.OnKilledZombieAmount -= UpdateAmount;
        DataManager.OnKilledZombieAmount -= SetSecondZombieTuto;
        DataManager.OnKilledZombieAmount -= CountZombieKill;
    }

    private IEnumerator<Wait> StartRoutineBody()
    {
        yield return Wait.NextFrame;
        if (DataManager.MapLevel != 0 || DataManager.ZoneLevel != 0 || Manager is not { } manager)
        {
            yield break;
        }

        if (!manager.IsCurrentTutoCompleted(TutorialType.ChopLog))
        {
            UpdateChopAmount();
        }
        else if (!manager.IsCurrentTutoCompleted(TutorialType.UnlockWall))
        {
            UpdateUnlockWall();
        }
    }

    private IEnumerator<Wait> CompleteRoutine(TutorialType type)
    {
        var manager = Manager;
        switch (type)
        {
            case TutorialType.ChopLog:
                if (_logResource is { } log)
                {
                    log.OnResourceUpdate -= UpdateChopAmount;
                }

                DataManager.OnObjectUnlocked += UpdateUnlockWall;
                UnlockableObjectManager.Instance?.SpawnInitialUnlockables();
                yield return Wait.Seconds(0.2f);
                manager?.SpawnTutorialArrow(TutorialType.UnlockWall, true, true);
                break;
            case TutorialType.UnlockWall:
                DataManager.OnObjectUnlocked -= UpdateUnlockWall;
                DataManager.OnKilledZombieAmount += UpdateAmount;
                yield return Wait.Seconds(0.2f);
                manager?.SetZombieTuto();
                break;
            default:
                DataManager.OnKilledZombieAmount -= UpdateAmount;
                DataManager.OnObjectUnlocked += SetRebuildAmount;
                maxAmount = DestroyedWallCount();
                yield return Wait.Seconds(0.2f);
                break;
        }

        manager?.CompleteCurrentTutorial(type);
    }

    private void StopListeningToSawmill()
    {
        if (_sawmill != null)
        {
            _sawmill.OnUpdateInput -= SetTimberInputAmount;
        }

        _sawmill = null;
    }

    private void StopListeningToTimber()
    {
        if (_timberResource is { } timber)
        {
            timber.OnResourceUpdate -= SetTimberCollectAmount;
        }

        _timberResource = null;
    }

    /// <summary>Order: stop counting; the sawmill's own scene; 0.25 s; the step stored; the panel hides.</summary>
    private IEnumerator<Wait> TimberInputDoneRoutine()
    {
        var sawmill = _sawmill;
        StopListeningToSawmill();
        sawmill?.SetOwnTutorial();
        yield return Wait.Seconds(0.25f);
        TutorialController.isTimberInputThrow = true;
        UIManager.Instance?.ActivateTutorialUI(false);
    }

    /// <summary>Order: the arrow goes; stop counting; 0.25 s; the step stored; the second wave; the panel hides.</summary>
    private IEnumerator<Wait> TimberGatherDoneRoutine()
    {
        Manager?.DestroyArrowObj();
        StopListeningToTimber();
        yield return Wait.Seconds(0.25f);
        TutorialController.isTimberGather = true;
        Manager?.SetSecondZombieTuto();
        UIManager.Instance?.ActivateTutorialUI(false);
    }

    private IEnumerator<Wait> SecondWaveDoneRoutine()
    {
        yield return Wait.Seconds(2f);
        ZoneManager.Instance?.ActivateZoneTransitionArea();
        Manager?.SetNewAreaTuto();
        TutorialController.isSecondZombie = true;
        UIManager.Instance?.ActivateTutorialUI(false);
    }

    private IEnumerator<Wait> ZoneTransitionDoneRoutine()
    {
        yield return Wait.Seconds(2f);
        ZoneManager.Instance?.ActivateZoneTransitionArea();
        UIManager.Instance?.ActivateTutorialUI(false);
    }

    private IEnumerator<Wait> RebuildDoneRoutine()
    {
        TutorialController.isRebuildTutoCompleted = true;
        yield return Wait.Seconds(0.25f);
        DataManager.OnObjectUnlocked -= SetRebuildAmount;
        UIManager.Instance?.ActivateTutorialUI(false);
    }

    /// <summary>Walls broken by the tutorial wave, as the zombie manager lists them.</summary>
    private static int DestroyedWallCount() => ActorManager.Instance?.DestroyedWallList.Count ?? 0;

    private void WriteCounter(int value)
    {
        if (AmountText != null)
        {
            AmountText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", value, maxAmount);
        }
    }
}

using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// The sawmill's building. On the first map's first zone its first build starts the sawmill step
/// of the tutorial: the arrow goes, the step is stored and the panel counts the logs put in.
/// </summary>
public sealed class TimberFactory : UnlockableObjectBase
{
    /// <summary>The logs-into-sawmill step's panel text.</summary>
    public const string FeedText = "原木送木材厂    ";

    /// <summary>Logs the player puts in before the sawmill fast-forwards.</summary>
    public const int TutorialLogTarget = 5;

    /// <summary>
    /// The base payment; then, on the first build on map 0, zone 0, the sawmill step. Only the
    /// first build: an upgrade in zone 0 would otherwise replay the fast-forward and the second wave.
    /// </summary>
    public override void CompletePayment()
    {
        base.CompletePayment();
        if (DataManager.MapLevel == 0 && DataManager.ZoneLevel == 0 && Data.Level == 0)
        {
            StartRoutine(TimberTutorial());
        }
    }

    /// <summary>Order: the arrow goes; end of frame; the step stored; the panel "原木送木材厂    " 0/5 counts the logs landing in the sawmill.</summary>
    private IEnumerator<Wait> TimberTutorial()
    {
        TutorialManager.Instance?.DestroyArrowObj();
        yield return Wait.EndOfFrame;
        TutorialController.isTimberFacTuto = true;
        TutorialManager.Instance?.SetManualUI(FeedText, TutorialLogTarget, 0);
        var sawmill = GetComponentInChildren<TimberFactoryMachine>(includeInactive: true);
        if (sawmill != null && UIManager.Instance?.TutorialUI is { } panel)
        {
            panel.ListenToSawmill(sawmill);
        }
    }
}

/// <summary>The iron machine's building.</summary>
public sealed class IronFactory : UnlockableObjectBase
{
}

/// <summary>The cloth machine's building.</summary>
public sealed class ClothFactory : UnlockableObjectBase
{
}

/// <summary>The ammunition machine's building.</summary>
public sealed class BulletFactory : UnlockableObjectBase
{
}

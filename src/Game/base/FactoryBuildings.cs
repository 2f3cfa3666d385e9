using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// The sawmill's building. On the first map's first zone, paying it starts the sawmill step of the
/// tutorial: the arrow goes, and once five logs landed in its input the sawmill fast-forwards.
/// </summary>
public sealed class TimberFactory : UnlockableObjectBase
{
    /// <summary>Logs the player puts in before the sawmill fast-forwards.</summary>
    public const int TutorialLogTarget = 5;

    private TimberFactoryMachine? _tutorialMachine;
    private int _tutorialLogs;

    public override void CompletePayment()
    {
        base.CompletePayment();
        if (DataManager.MapLevel == 0 && DataManager.ZoneLevel == 0 && !TimberFactoryMachine.isTimberTutoCompleted)
        {
            StartRoutine(TimberTutorial());
        }
    }

    protected override void OnDestroy()
    {
        if (_tutorialMachine != null)
        {
            _tutorialMachine.OnUpdateInput -= CountTutorialLog;
        }

        base.OnDestroy();
    }

    private IEnumerator<Wait> TimberTutorial()
    {
        TutorialManager.Instance?.DestroyArrowObj();
        yield return Wait.EndOfFrame;
        _tutorialMachine = GetComponentInChildren<TimberFactoryMachine>(includeInactive: true);
        if (_tutorialMachine != null)
        {
            _tutorialLogs = 0;
            _tutorialMachine.OnUpdateInput -= CountTutorialLog;
            _tutorialMachine.OnUpdateInput += CountTutorialLog;
        }
    }

    /// <summary>Stands in for the tutorial panel's log counter until the panel comes: five logs start the fast-forward.</summary>
    private void CountTutorialLog()
    {
        _tutorialLogs++;
        if (_tutorialLogs < TutorialLogTarget || _tutorialMachine == null)
        {
            return;
        }

        _tutorialMachine.OnUpdateInput -= CountTutorialLog;
        _tutorialMachine.SetOwnTutorial();
        _tutorialMachine = null;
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

using Tolvane.Engine.Core;

namespace Tolvane.Engine.Routines;

/// <summary>Handle of a started routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    internal IEnumerator<Wait> Body { get; }

    internal Wait Current;

    /// <summary>Frame, game time or real time at which the current wait began.</summary>
    internal int WaitFrame;

    internal double WaitStart;

    internal bool InList;

    /// <summary>False once the routine finished, was stopped or its owner went away.</summary>
    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Owner.RoutineCount--;
        try
        {
            Body.Dispose();
        }
        catch (Exception e)
        {
            Runtime.CurrentOrNull?.Log.Exception(e, "routine cleanup");
        }
    }
}

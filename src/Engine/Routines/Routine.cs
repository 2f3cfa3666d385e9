using Tolvane.Engine.Core;

namespace Tolvane.Engine.Routines;

/// <summary>Handle of a started routine; <see cref="Stop"/> ends it. Main thread only.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; private set; }

    internal IEnumerator<Wait> Body { get; }

    /// <summary>A delayed call nobody holds a handle to: reused once it leaves the scheduler's list.</summary>
    internal bool Recyclable;

    internal void Reuse(Behaviour owner)
    {
        Owner = owner;
        Current = default;
        WaitFrame = 0;
        WaitStart = 0;
        InList = false;
        Executing = false;
        IsRunning = true;
    }

    internal Wait Current;

    /// <summary>Frame, game time or real time at which the current wait began.</summary>
    internal int WaitFrame;

    internal double WaitStart;

    internal bool InList;

    /// <summary>True while its segment runs (between MoveNext's call and return).</summary>
    internal bool Executing;

    /// <summary>False once the routine finished, was stopped or its owner went away.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// Ends the routine; it never resumes. Called from inside its own segment, the segment runs on to
    /// its next yield and the body's finally blocks run then, not in the middle of the segment.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Owner.RoutineCount--;
        if (!Executing)
        {
            DisposeBody();
        }
    }

    internal void DisposeBody()
    {
        try
        {
            Body.Dispose();
        }
        catch (Exception e)
        {
            Owner.SceneObjectOrNull?.Runtime.Log.Exception(e, "routine cleanup");
        }
    }
}

using Tolvane.Engine.Core;

namespace Tolvane.Engine.Routines;

/// <summary>
/// Runs routines. Routines sit in one list in start order and are checked in that order each
/// routine phase (after the per-frame handlers), so equal waits started in one frame resume in start
/// order; end-of-frame waits are checked after drawing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine?> _routines = [];
    private readonly Stack<Routine> _spareCalls = new();
    private int _holes;
    private bool _iterating;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Routines currently waiting.</summary>
    public int Count => _routines.Count - _holes;

    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Start(new Routine(owner, body));
    }

    /// <summary>
    /// A delayed call without a handle, timed as <c>Wait.Seconds</c> in a routine; its routine and body
    /// come from a free list, so calls made every few frames in a fight make no garbage.
    /// </summary>
    internal bool StartDelayedCall(Behaviour owner, Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_spareCalls.TryPop(out var routine))
        {
            routine.Reuse(owner);
        }
        else
        {
            routine = new Routine(owner, new DelayedCallBody()) { Recyclable = true };
        }

        ((DelayedCallBody)routine.Body).Arm(action, delaySeconds);
        Start(routine);
        return routine.InList;
    }

    /// <summary>Makes <paramref name="count"/> spare delayed calls ahead, so the first ones of a fight make no garbage.</summary>
    public void ReserveDelayedCalls(int count)
    {
        while (_spareCalls.Count < count)
        {
            // No owner until it is used: Reuse sets it before anything reads it.
            _spareCalls.Push(new Routine(null!, new DelayedCallBody()) { Recyclable = true, IsRunning = false });
        }
    }

    private Routine Start(Routine routine)
    {
        var owner = routine.Owner;
        owner.RoutineCount++;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"Routine not started: '{owner.Name}' is inactive or destroyed.");
            routine.Stop();
            Recycle(routine);
            return routine;
        }

        var stopAlls = owner.RoutineStopAlls;
        Step(routine);
        if (routine.IsRunning && (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || owner.RoutineStopAlls != stopAlls))
        {
            // The first segment hid or destroyed its own object, or stopped all of its owner's
            // routines (not yet listed, so not reached by that call): the routine ends there.
            routine.Stop();
        }

        if (routine.IsRunning)
        {
            routine.InList = true;
            _routines.Add(routine);
        }
        else
        {
            Recycle(routine);
        }

        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        owner.RoutineStopAlls++;
        if (owner.RoutineCount == 0)
        {
            return;
        }

        // By index: a body's cleanup may start routines, which appends to the list.
        for (var i = 0; i < _routines.Count && owner.RoutineCount > 0; i++)
        {
            var routine = _routines[i];
            if (routine is not null && ReferenceEquals(routine.Owner, owner) && routine.IsRunning)
            {
                routine.Stop();
            }
        }
    }

    /// <summary>Ends every routine owned by a behaviour on <paramref name="obj"/> (it was hidden or destroyed).</summary>
    internal void StopAllOn(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { RoutineCount: > 0 } behaviour)
            {
                StopAll(behaviour);
            }
        }
    }

    /// <summary>Routine phase: resumes every routine whose wait (other than end of frame) is over.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        _iterating = true;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine is null)
            {
                continue;
            }

            if (routine.IsRunning && routine.Owner.IsDestroyed)
            {
                // Destroyed this frame: absent at once, so it does not resume before the end-of-frame removal.
                routine.Stop();
            }

            if (!routine.IsRunning)
            {
                Remove(i);
                continue;
            }

            if ((routine.Current.Kind == WaitKind.EndOfFrame) != endOfFrame || !IsReady(routine))
            {
                continue;
            }

            Step(routine);
            if (!routine.IsRunning)
            {
                Remove(i);
            }
        }

        _iterating = false;
        Compact();
    }

    private bool IsReady(Routine routine)
    {
        var clock = _runtime.Clock;
        var wait = routine.Current;
        switch (wait.Kind)
        {
            case WaitKind.NextFrame:
                return clock.FrameCount > routine.WaitFrame;
            case WaitKind.Frames:
                return clock.FrameCount >= routine.WaitFrame + (int)wait.Amount;
            case WaitKind.Seconds:
                return clock.FrameCount > routine.WaitFrame && clock.GameTime - routine.WaitStart >= wait.Amount - 1e-7;
            case WaitKind.RealSeconds:
                return clock.FrameCount > routine.WaitFrame && clock.RealTime - routine.WaitStart >= wait.Amount - 1e-7;
            case WaitKind.Until:
                return Check(routine, wait.Predicate!, true);
            case WaitKind.While:
                return Check(routine, wait.Predicate!, false);
            case WaitKind.EndOfFrame:
                return true;
            case WaitKind.Routine:
                return !wait.Other!.IsRunning;
            default:
                return true;
        }
    }

    private bool Check(Routine routine, Func<bool> predicate, bool expected)
    {
        try
        {
            return predicate() == expected;
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"routine wait of '{routine.Owner.Name}'");
            routine.Stop();
            return false;
        }
    }

    private void Step(Routine routine)
    {
        bool more;
        routine.Executing = true;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"routine of '{routine.Owner.Name}'");
            more = false;
        }
        finally
        {
            routine.Executing = false;
        }

        if (!routine.IsRunning)
        {
            // Stopped from inside its own segment: clean up now that the segment has returned.
            routine.DisposeBody();
            return;
        }

        if (!more)
        {
            routine.Stop();
            return;
        }

        routine.Current = routine.Body.Current;
        routine.WaitFrame = _runtime.Clock.FrameCount;
        routine.WaitStart = routine.Current.Kind == WaitKind.RealSeconds ? _runtime.Clock.RealTime : _runtime.Clock.GameTime;
        if (routine.Current.Kind == WaitKind.Routine && !routine.Current.Other!.IsRunning)
        {
            // Waiting on a routine that already ended: go straight on.
            Step(routine);
        }
    }

    private void Remove(int index)
    {
        var routine = _routines[index];
        if (routine is not null)
        {
            routine.InList = false;
            Recycle(routine);
        }

        _routines[index] = null;
        _holes++;
    }

    private void Recycle(Routine routine)
    {
        if (routine.Recyclable && !routine.IsRunning && !routine.Executing)
        {
            _spareCalls.Push(routine);
        }
    }

    private void Compact()
    {
        if (_iterating || _holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _routines.Count; read++)
        {
            var routine = _routines[read];
            if (routine is not null && routine.IsRunning)
            {
                _routines[write++] = routine;
            }
            else if (routine is not null)
            {
                routine.InList = false;
                Recycle(routine);
            }
        }

        _routines.RemoveRange(write, _routines.Count - write);
        _holes = 0;
    }
}

/// <summary>Reusable body of a delayed call: one wait, then the call.</summary>
internal sealed class DelayedCallBody : IEnumerator<Wait>
{
    private Action? _action;
    private float _delay;
    private int _state;

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>A fresh body, for a delayed call with a handle (not reused).</summary>
    internal static DelayedCallBody Of(Action action, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        var body = new DelayedCallBody();
        body.Arm(action, delaySeconds);
        return body;
    }

    internal void Arm(Action action, float delaySeconds)
    {
        _action = action;
        _delay = delaySeconds;
        _state = 0;
        Current = default;
    }

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                Current = _delay > 0f ? Wait.Seconds(_delay) : Wait.NextFrame;
                return true;
            case 1:
                _state = 2;
                var action = _action;
                _action = null;
                action?.Invoke();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        _state = 2;
        _action = null;
    }
}

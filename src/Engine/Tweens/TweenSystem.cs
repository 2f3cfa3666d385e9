using Tolvane.Engine.Core;

namespace Tolvane.Engine.Tweens;

/// <summary>
/// Runs every tween of a runtime once per frame, after routines and before the late handlers.
/// Order in a frame: each running tween, in creation order, adds this frame's delta (scaled, or
/// real for real-time tweens) to its elapsed time and applies the value at that time, then its
/// update callback; a tween that reached its end then completes (complete callback, then kill
/// callback). A tween created in an update handler or routine advances in that same frame; one
/// created by a tween callback starts with the next frame. A tween whose target object was destroyed
/// ends quietly: no value is written and no callback runs. Instances are pooled, so a frame of
/// running tweens allocates nothing.
/// </summary>
public sealed class TweenSystem(Runtime runtime) : EngineSystem(runtime)
{
    private readonly List<TweenInstance> _active = [];
    private readonly Stack<TweenInstance> _pool = new();

    /// <summary>Running top-level tweens and sequences (nested ones count with their sequence).</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active)
            {
                if (t.State == TweenState.Active && t.Parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Instances waiting in the pool for the next tweens.</summary>
    public int PooledCount => _pool.Count;

    /// <summary>
    /// Makes instances until <paramref name="count"/> tweens can run at once without making more,
    /// so a scene that knows how many it will run (items spinning, health bars, stacks) pays for
    /// them at its start and not in the frames that need them.
    /// </summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _active.EnsureCapacity(count);
        _pool.EnsureCapacity(count);
        for (var n = _active.Count + _pool.Count; n < count; n++)
        {
            _pool.Push(new TweenInstance(this));
        }
    }

    internal TweenInstance Create(TweenKind kind, object? target, float duration)
    {
        var instance = _pool.Count > 0 ? _pool.Pop() : new TweenInstance(this);
        instance.Setup(kind, target, duration);
        _active.Add(instance);
        return instance;
    }

    /// <summary>Ends every top-level tween whose target is <paramref name="target"/> (for a scene object: also its components); the count ended.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.State == TweenState.Active && t.Parent is null && Matches(t.Target, target))
            {
                End(t, complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Ends every tween; with <paramref name="complete"/> each jumps to its end first.</summary>
    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.State == TweenState.Active && t.Parent is null)
            {
                End(t, complete);
            }
        }
    }

    /// <summary>
    /// Ends a running top-level tween. With <paramref name="complete"/> its value jumps to the end
    /// (for endless loops: the end of the current loop) and the complete callback runs; the kill
    /// callback always runs, after it.
    /// </summary>
    internal void End(TweenInstance t, bool complete)
    {
        if (t.State != TweenState.Active || t.Parent is not null || t.Completing)
        {
            return;
        }

        if (complete)
        {
            // Applying the end runs the update callback, which may complete this tween again.
            t.Completing = true;
            double end;
            if (t.Loops >= 0)
            {
                end = t.TotalTime;
            }
            else
            {
                var length = Math.Max(t.LoopDuration, 1e-6f);
                var loop = Math.Floor(Math.Max(0, t.Elapsed - t.Delay) / length);
                end = t.Delay + ((loop + 1) * length);
            }

            // No lambda here: one capturing the parameter would be made on every call, killing or not.
            try
            {
                t.ApplyAt(end);
            }
            catch (Exception e)
            {
                Runtime.Log.Exception(e, "a tween callback");
                t.Retire();
            }
        }

        Finish(t, complete);
    }

    protected internal override void AfterRoutines()
    {
        var clock = Runtime.Clock;
        Advance(clock.FrameDeltaTime, clock.UnscaledDeltaTime);
    }

    internal void Advance(float scaledSeconds, float realSeconds)
    {
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.State != TweenState.Active || t.Parent is not null || t.Paused)
            {
                continue;
            }

            if (t.TargetGone)
            {
                t.Retire();
                continue;
            }

            t.Elapsed += t.RealTime ? realSeconds : scaledSeconds;
            if (t.IsSpin)
            {
                // An endless turn about one local axis: the same value as the general path, fewer steps.
                t.ApplySpin();
                continue;
            }

            var total = t.TotalTime;
            var done = t.Elapsed >= total;
            try
            {
                t.ApplyAt(done ? total : t.Elapsed);
            }
            catch (Exception e)
            {
                Runtime.Log.Exception(e, "a tween");
                t.Retire();
                continue;
            }

            if (done && t.State == TweenState.Active)
            {
                Finish(t, true);
            }
        }

        Compact();
    }

    private void Finish(TweenInstance t, bool complete)
    {
        t.Retire();
        if (complete && t.HasComplete)
        {
            Guarded(t, t.CompleteCall);
        }

        Guarded(t, t.KillChildrenCall);
        if (t.KillCallback is { } onKill)
        {
            Guarded(t, onKill);
        }
    }

    private void Guarded(TweenInstance t, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Runtime.Log.Exception(e, "a tween callback");
            t.Retire();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var t = _active[read];
            if (t.State == TweenState.Active && t.Parent is null)
            {
                _active[write++] = t;
            }
            else if (t.State == TweenState.Finished && t.Parent is null)
            {
                Release(t);
            }
        }

        _active.RemoveRange(write, _active.Count - write);
    }

    private void Release(TweenInstance t)
    {
        foreach (var entry in t.Entries)
        {
            if (entry.Tween is { } child)
            {
                child.Parent = null;
                child.Retire();
                Release(child);
            }
        }

        t.Reset();
        _pool.Push(t);
    }

    private static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget is null)
        {
            return false;
        }

        if (ReferenceEquals(tweenTarget, target))
        {
            return true;
        }

        return target is SceneObject so && tweenTarget is Component c && c.IsAttached && ReferenceEquals(c.SceneObject, so);
    }
}

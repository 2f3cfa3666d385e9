namespace Tolvane.Engine.Tweens;

/// <summary>
/// Handle of a running tween (or sequence). The default handle, and a handle whose tween ended,
/// is inert: options and controls on it do nothing and <see cref="IsPlaying"/> is false, so a kept
/// handle is safe to kill again later. Options are meant to be set in the frame the tween is made;
/// those that shape the start value (<see cref="SetRelative"/>) take effect only until it starts.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenInstance? _instance;
    private readonly int _version;

    internal Tween(TweenInstance instance)
    {
        _instance = instance;
        _version = instance.Version;
    }

    /// <summary>True while the tween has not ended (it may still be in its delay, or paused).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Running and not paused.</summary>
    public bool IsPlaying => Live is { Paused: false } t && (t.Parent is null || (t.Parent.State == TweenState.Active && !t.Parent.Paused));

    /// <summary>Seconds of its own clock since it was made, delay included.</summary>
    public float Elapsed => Live is { } t ? (float)t.Elapsed : 0f;

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => Live?.LoopDuration ?? 0f;

    internal TweenInstance? Live => _instance is not null && _instance.Version == _version && _instance.State == TweenState.Active ? _instance : null;

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public Tween SetEase(Ease ease)
    {
        if (Live is { } t)
        {
            t.Ease = ease;
        }

        return this;
    }

    /// <summary>Seconds to wait before the first loop starts (and the start value is read).</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween's delay must be a finite number of seconds, 0 or more.");
        }

        if (Live is { } t)
        {
            t.Delay = seconds;
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: without end; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "`loops` must be -1 (without end) or a count of 0 or more.");
        }

        if (Live is { } t)
        {
            t.Loops = loops == 0 ? 1 : loops;
            t.LoopType = type;
        }

        return this;
    }

    /// <summary>Runs on real (unscaled) time, so a time scale of 0 does not stop it.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Live is { } t)
        {
            t.RealTime = realTime;
        }

        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } t)
        {
            t.Relative = relative;
        }

        return this;
    }

    /// <summary>The object the tween belongs to, for <see cref="Tweens.KillTarget"/>; a destroyed target ends it quietly.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } t)
        {
            t.Target = target;
        }

        return this;
    }

    /// <summary>Called after each frame's value is applied.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } t)
        {
            t.UpdateCallback = callback;
        }

        return this;
    }

    /// <summary>Called once when the last loop ends (or on <see cref="Complete"/>); not when killed.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } t)
        {
            t.CompleteCallback = callback;
            t.CompleteOf = null;
        }

        return this;
    }

    /// <summary>As <see cref="OnComplete(Action?)"/>, handing <paramref name="context"/> to a callback that needs no closure (a static lambda).</summary>
    public Tween OnComplete(Action<object> callback, object context)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(context);
        if (Live is { } t)
        {
            t.CompleteCallback = null;
            t.CompleteOf = callback;
            t.CompleteContext = context;
        }

        return this;
    }

    /// <summary>Called once when the tween ends in any way but a destroyed target: killed, or after completing.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } t)
        {
            t.KillCallback = callback;
        }

        return this;
    }

    public Tween Pause()
    {
        if (Live is { } t)
        {
            t.Paused = true;
        }

        return this;
    }

    public Tween Play()
    {
        if (Live is { } t)
        {
            t.Paused = false;
        }

        return this;
    }

    /// <summary>Stops the tween where it is (or, with <paramref name="complete"/>, at its end with its complete callback). Nested tweens are controlled through their sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } t)
        {
            t.Owner.End(t, complete);
        }
    }

    /// <summary>Jumps to the end and completes; endless loops finish their current loop.</summary>
    public void Complete() => Kill(complete: true);

    public bool Equals(Tween other) => ReferenceEquals(_instance, other._instance) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_instance, _version);
}

/// <summary>
/// Handle of a sequence: tweens and callbacks placed on one timeline that plays (and loops) as a
/// whole. Build it in the frame it is made. A sequence's ease is <see cref="Ease.Linear"/> unless
/// set; its nested tweens keep their own eases.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    internal Sequence(TweenInstance instance) => Tween = new Tween(instance);

    /// <summary>The sequence as a plain tween handle (options, kill, complete).</summary>
    public Tween Tween { get; }

    public bool IsActive => Tween.IsActive;

    public bool IsPlaying => Tween.IsPlaying;

    /// <summary>Seconds of one loop: the end of the last item.</summary>
    public float Duration => Tween.Duration;

    public static implicit operator Tween(Sequence sequence) => sequence.Tween;

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Starts <paramref name="tween"/> together with the item added last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Tween.Live is not { } s)
        {
            return this;
        }

        var at = s.Entries.Count == 0 ? 0 : s.Entries[^1].At;
        return Insert(at, tween);
    }

    /// <summary>Starts <paramref name="tween"/> at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        CheckTime(atSeconds, nameof(atSeconds));
        if (Tween.Live is not { } s)
        {
            return this;
        }

        var child = tween.Live ?? throw new ArgumentException("Only a tween that is still running can join a sequence.", nameof(tween));
        if (child == s || child.Parent is not null || child.Started || child.Elapsed > 0)
        {
            throw new ArgumentException("A tween joins a sequence before it has started, and only one sequence.", nameof(tween));
        }

        child.Parent = s;
        s.Entries.Add(new SequenceEntry(atSeconds, child, null));
        s.SequenceDuration = MathF.Max(s.SequenceDuration, atSeconds + (float)child.TimeInSequence);
        s.EntriesChanged();
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        if (Tween.Live is { } s)
        {
            s.SequenceDuration += seconds;
        }

        return this;
    }

    /// <summary>Moves everything added so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        if (Tween.Live is { } s)
        {
            for (var i = 0; i < s.Entries.Count; i++)
            {
                s.Entries[i] = s.Entries[i] with { At = s.Entries[i].At + seconds };
            }

            s.SequenceDuration += seconds;
        }

        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches the current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(atSeconds, nameof(atSeconds));
        if (Tween.Live is { } s)
        {
            s.Entries.Add(new SequenceEntry(atSeconds, null, callback));
            s.SequenceDuration = MathF.Max(s.SequenceDuration, atSeconds);
            s.EntriesChanged();
        }

        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Tween.SetLoops(loops, type);
        return this;
    }

    public Sequence SetEase(Ease ease)
    {
        Tween.SetEase(ease);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        Tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetRealTime(bool realTime = true)
    {
        Tween.SetRealTime(realTime);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        Tween.SetTarget(target);
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        Tween.OnUpdate(callback);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        Tween.OnComplete(callback);
        return this;
    }

    public Sequence OnKill(Action? callback)
    {
        Tween.OnKill(callback);
        return this;
    }

    public void Kill(bool complete = false) => Tween.Kill(complete);

    public void Complete() => Tween.Complete();

    public bool Equals(Sequence other) => Tween.Equals(other.Tween);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => Tween.GetHashCode();

    private static void CheckTime(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(name, seconds, $"`{name}` must be a finite number of seconds, 0 or more.");
        }
    }
}

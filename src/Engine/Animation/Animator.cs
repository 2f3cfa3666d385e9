using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Animation;

/// <summary>The current state as the game reads it.</summary>
/// <param name="Name">State name.</param>
/// <param name="NormalizedTime">Passes of the clip played so far: 0.5 is half way, 2.25 a quarter into the third loop. Not clamped.</param>
/// <param name="Length">Seconds of one pass at this state's speed (the clip's length divided by the state's speed; the animator's own speed is not counted).</param>
/// <param name="Loop">Whether the clip loops.</param>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// What the desktop draws: the state and how far into it (0..1 within the current pass), the
/// state faded out of and its time while a cross-fade runs, and how strongly the new pose shows.
/// </summary>
public readonly record struct AnimatorPose(
    string State,
    float NormalizedTime,
    string? PreviousState,
    float PreviousNormalizedTime,
    float TransitionWeight,
    float Weight);

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on its object. Animators advance once per frame
/// in the after-routines phase, before tweens (see <see cref="AnimatorSystem"/>). Parameters set
/// before that in the frame (update handlers, routines) are seen the same frame; transitions chain,
/// so triggers "Idle" then "Cut" set in one frame land in "Cut" that frame. Hiding the object
/// resets the state and parameters to the controller's defaults (unless <see cref="KeepStateOnHide"/>);
/// disabling the animator only freezes it.
/// </summary>
public sealed class Animator : Component
{
    private const int MaximumChainedTransitions = 8;

    private RuntimeAnimatorController? _controller;
    private AnimatorController? _definition;
    private bool _eventsPrepared;
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private AnimatorState? _state;
    private double _stateTime;
    private bool _freshEntry;
    private AnimatorState? _previous;
    private double _previousTime;
    private float _fadeDuration;
    private float _fadeElapsed;
    private float _speed = 1f;
    private float _weight = 1f;
    private HashSet<string>? _warned;

    public bool Enabled { get; set; } = true;

    /// <summary>Playback rate of the whole animator, 0 and up (1 = as authored).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`Speed` must be finite, 0 or more.");
            }

            _speed = value;
        }
    }

    /// <summary>How strongly the pose applies, 0..1 (a tweenable blend weight for the desktop's procedural motion).</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 1f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`Weight` must be 0..1.");
            }

            _weight = value;
        }
    }

    /// <summary>Advances on real time, so a time scale of 0 does not stop it.</summary>
    public bool UseRealTime { get; set; }

    public bool KeepStateOnHide { get; set; }

    /// <summary>The controller played; setting it starts its default state with default parameters.</summary>
    public RuntimeAnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _definition = value?.Definition;
            _eventsPrepared = false;
            Rebind();
        }
    }

    public bool HasController => _definition is not null;

    /// <summary>True when the animator advances this frame: enabled, with a controller, on an active object.</summary>
    public bool IsRunning => Enabled && _state is not null && !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy;

    public AnimatorPose Pose
    {
        get
        {
            if (_state is null)
            {
                return new AnimatorPose(string.Empty, 0f, null, 0f, 1f, _weight);
            }

            var fading = _previous is not null && _fadeDuration > 0f;
            return new AnimatorPose(
                _state.Name,
                PassFraction(_state, _stateTime),
                fading ? _previous!.Name : null,
                fading ? PassFraction(_previous!, _previousTime) : 0f,
                fading ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f,
                _weight);
        }
    }

    /// <summary>The current state (layer 0 is the only layer).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (layer != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Animators have one layer, 0.");
        }

        if (_state is null)
        {
            return new AnimatorStateInfo(string.Empty, 0f, 0f, false);
        }

        var clip = ClipOf(_state);
        var length = _state.Speed > 0f ? clip.Length / _state.Speed : clip.Length;
        return new AnimatorStateInfo(_state.Name, (float)(_stateTime / clip.Length), length, clip.Loop);
    }

    public void SetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _bools[i] = true;
        }
    }

    public void ResetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        if (i >= 0)
        {
            _bools[i] = false;
        }
    }

    public bool GetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterType.Trigger);
        return i >= 0 && _bools[i];
    }

    public void SetBool(string name, bool value)
    {
        var i = Index(name, AnimatorParameterType.Bool);
        if (i >= 0)
        {
            _bools[i] = value;
        }
    }

    public bool GetBool(string name)
    {
        var i = Index(name, AnimatorParameterType.Bool);
        return i >= 0 && _bools[i];
    }

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Animator float '{name}' must be finite.");
        }

        var i = Index(name, AnimatorParameterType.Float);
        if (i >= 0)
        {
            _floats[i] = value;
        }
    }

    public float GetFloat(string name)
    {
        var i = Index(name, AnimatorParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public void SetInteger(string name, int value)
    {
        var i = Index(name, AnimatorParameterType.Int);
        if (i >= 0)
        {
            _ints[i] = value;
        }
    }

    public int GetInteger(string name)
    {
        var i = Index(name, AnimatorParameterType.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    /// <summary>Jumps to state <paramref name="stateName"/> at <paramref name="normalizedTime"/> passes, without a fade.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = _definition?.FindState(stateName)
            ?? throw new ArgumentException($"Animator on '{Name}' has no state '{stateName}'.", nameof(stateName));
        Enter(state, 0f);
        _stateTime = normalizedTime * ClipOf(state).Length;
    }

    /// <summary>Back to the default state with every parameter at its default.</summary>
    public void Rebind()
    {
        _previous = null;
        _fadeDuration = _fadeElapsed = 0f;
        _state = null;
        if (_definition is null)
        {
            _floats = [];
            _ints = [];
            _bools = [];
            return;
        }

        var parameters = _definition.Parameters;
        if (_floats.Length != parameters.Count)
        {
            _floats = new float[parameters.Count];
            _ints = new int[parameters.Count];
            _bools = new bool[parameters.Count];
        }

        for (var i = 0; i < parameters.Count; i++)
        {
            _floats[i] = parameters[i].DefaultFloat;
            _ints[i] = parameters[i].DefaultInt;
            _bools[i] = parameters[i].DefaultBool;
        }

        if (_definition.DefaultState is { } start)
        {
            Enter(start, 0f);
        }
    }

    /// <summary>A tween of <see cref="Weight"/>.</summary>
    public Tween BlendTo(float weight, float duration) =>
        Tweens.Tweens.To(() => Weight, w => Weight = Math.Clamp(w, 0f, 1f), weight, duration, this);

    protected internal override void OnAttached() => SceneObject.Runtime.GetSystem<AnimatorSystem>().Add(this);

    protected internal override void OnDetached() => SceneObject.Runtime.GetSystem<AnimatorSystem>().Remove(this);

    protected internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active && !KeepStateOnHide)
        {
            Rebind();
        }
    }

    /// <summary>
    /// One frame: the state's clip time advances by <paramref name="seconds"/> × animator speed ×
    /// state speed; events passed on the way are raised in time order; then transitions are taken,
    /// chained (up to 8, never re-entering a state in one frame): any-state transitions first, then
    /// the current state's, each list in the order added.
    /// </summary>
    internal void Advance(float seconds)
    {
        if (_state is null)
        {
            return;
        }

        EnsureParameters();
        if (!_eventsPrepared && _definition is not null)
        {
            _eventsPrepared = true;
            AnimationEventDispatcher.Prepare(this, _definition);
        }

        var delta = seconds * _speed;
        if (_previous is not null)
        {
            _previousTime += delta * _previous.Speed;
            _fadeElapsed += delta;
            if (_fadeElapsed >= _fadeDuration)
            {
                _previous = null;
            }
        }

        var state = _state;
        var clip = ClipOf(state);
        var before = _stateTime;
        _stateTime += delta * state.Speed;
        var fresh = _freshEntry;
        _freshEntry = false;
        RaiseEvents(state, clip, before, _stateTime, fresh);
        if (_state != state || IsDestroyed)
        {
            // An event handler changed the state (Play, a new controller) or destroyed the object.
            return;
        }

        TakeTransitions(before / clip.Length, _stateTime / clip.Length);
    }

    private void TakeTransitions(double beforeNormalized, double nowNormalized)
    {
        Span<int> visited = stackalloc int[MaximumChainedTransitions + 1];
        visited[0] = _state!.Index;
        var count = 1;
        for (var step = 0; step < MaximumChainedTransitions; step++)
        {
            var transition = FindTransition(beforeNormalized, nowNormalized, visited[..count]);
            if (transition is null)
            {
                return;
            }

            var conditions = transition.Conditions;
            for (var k = 0; k < conditions.Count; k++)
            {
                var (i, type) = transition.ParameterOf(k);
                if (type == AnimatorParameterType.Trigger)
                {
                    _bools[i] = false;
                }
            }

            Enter(transition.To, transition.Duration);
            visited[count++] = transition.To.Index;
            beforeNormalized = nowNormalized = 0;
        }
    }

    // Index loops: the definition's lists are read-only interfaces, whose enumerators would allocate.
    private AnimatorTransition? FindTransition(double before, double now, ReadOnlySpan<int> visited)
    {
        var any = _definition!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.To != _state || t.CanTransitionToSelf) && !visited[1..].Contains(t.To.Index) && Holds(t, before, now))
            {
                return t;
            }
        }

        var own = _state!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if ((t.To == _state || !visited.Contains(t.To.Index)) && Holds(t, before, now))
            {
                return t;
            }
        }

        return null;
    }

    private bool Holds(AnimatorTransition t, double before, double now)
    {
        if (t.HasExitTime && !ReachedExitTime(t.ExitTime, before, now))
        {
            return false;
        }

        var conditions = t.Conditions;
        for (var k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            var (i, type) = t.ParameterOf(k);
            var ok = c.Mode switch
            {
                ConditionMode.If => _bools[i],
                ConditionMode.IfNot => !_bools[i],
                ConditionMode.Greater => type == AnimatorParameterType.Int ? _ints[i] > c.Threshold : _floats[i] > c.Threshold,
                ConditionMode.Less => type == AnimatorParameterType.Int ? _ints[i] < c.Threshold : _floats[i] < c.Threshold,
                ConditionMode.Equals => _ints[i] == (int)c.Threshold,
                ConditionMode.NotEqual => _ints[i] != (int)c.Threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A looping state with an exit time below 1 may leave on every pass, once that pass reaches the
    /// exit fraction; otherwise the normalized time must have reached the exit time.
    /// </summary>
    private bool ReachedExitTime(float exit, double before, double now)
    {
        if (now < exit)
        {
            return false;
        }

        if (exit >= 1f || !ClipOf(_state!).Loop)
        {
            return true;
        }

        return now - Math.Floor(now) >= exit || Math.Floor(now) > Math.Floor(before);
    }

    private void Enter(AnimatorState state, float fadeSeconds)
    {
        if (_state is not null && fadeSeconds > 0f)
        {
            _previous = _state;
            _previousTime = _stateTime;
            _fadeDuration = fadeSeconds;
            _fadeElapsed = 0f;
        }
        else
        {
            _previous = null;
            _fadeDuration = _fadeElapsed = 0f;
        }

        _state = state;
        _stateTime = 0;
        _freshEntry = true;
    }

    private void RaiseEvents(AnimatorState state, AnimationClip clip, double before, double now, bool fresh)
    {
        var events = clip.Events;
        if (events.Count == 0 || now < before)
        {
            return;
        }

        var length = clip.Length;
        var firstPass = clip.Loop ? (long)Math.Floor(before / length) : 0;
        var lastPass = clip.Loop ? (long)Math.Floor(now / length) : 0;

        // After a stall only the latest passes raise their events.
        firstPass = Math.Max(firstPass, lastPass - 100);
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = (pass * (double)length) + e.Time;
                var after = fresh && pass == 0 ? at >= before : at > before;
                if (!after || at > now)
                {
                    continue;
                }

                AnimationEventDispatcher.Raise(this, e);
                if (_state != state || IsDestroyed)
                {
                    return;
                }
            }
        }
    }

    private AnimationClip ClipOf(AnimatorState state) => _controller!.Resolve(state.Clip);

    private float PassFraction(AnimatorState state, double time)
    {
        var clip = ClipOf(state);
        var n = time / clip.Length;
        return (float)(clip.Loop ? n - Math.Floor(n) : Math.Clamp(n, 0, 1));
    }

    /// <summary>Parameters added to the controller after it was assigned get their defaults here.</summary>
    private void EnsureParameters()
    {
        var parameters = _definition!.Parameters;
        var old = _floats.Length;
        if (old == parameters.Count)
        {
            return;
        }

        Array.Resize(ref _floats, parameters.Count);
        Array.Resize(ref _ints, parameters.Count);
        Array.Resize(ref _bools, parameters.Count);
        for (var i = old; i < parameters.Count; i++)
        {
            _floats[i] = parameters[i].DefaultFloat;
            _ints[i] = parameters[i].DefaultInt;
            _bools[i] = parameters[i].DefaultBool;
        }
    }

    private int Index(string name, AnimatorParameterType type)
    {
        if (_definition is null)
        {
            Warn(name, $"Animator on '{Name}' has no controller; parameter '{name}' is ignored.");
            return -1;
        }

        EnsureParameters();
        var i = _definition.ParameterIndex(name);
        if (i < 0)
        {
            Warn(name, $"Animator on '{Name}': controller '{_definition.Name}' has no parameter '{name}'.");
            return -1;
        }

        if (_definition.Parameters[i].Type != type)
        {
            Warn(name, $"Animator on '{Name}': parameter '{name}' is a {_definition.Parameters[i].Type}, not a {type}.");
            return -1;
        }

        return i;
    }

    internal void Warn(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key))
        {
            (IsAttached ? SceneObject.Runtime.Log : Runtime.Current.Log).Warning(message);
        }
    }
}

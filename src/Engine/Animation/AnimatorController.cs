namespace Tolvane.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that a transition resets when it fires because of it.</summary>
    Trigger,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

public enum ConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,

    Greater,
    Less,

    /// <summary>An int equals the threshold.</summary>
    Equals,

    NotEqual,
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way out of a state (or out of any state). It fires when all its conditions hold and, with
/// <see cref="HasExitTime"/>, once the state's normalized time has reached <see cref="ExitTime"/>.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = [];

    // Each condition's parameter, found once: parameters are never removed or reordered.
    private readonly List<(int Index, AnimatorParameterType Type)> _parameters = [];
    private readonly AnimatorController _controller;

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        _controller = controller;
        From = from;
        To = to;
    }

    /// <summary>The state left; null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>The index in the controller's parameters, and the type, of condition <paramref name="k"/>'s parameter.</summary>
    internal (int Index, AnimatorParameterType Type) ParameterOf(int k) => _parameters[k];

    public bool HasExitTime { get; private set; }

    /// <summary>Normalized time of the state (1 = one pass of its clip) from which the transition may fire.</summary>
    public float ExitTime { get; private set; }

    /// <summary>Seconds of cross-fade from the old pose to the new (drawing only; the new state starts at once).</summary>
    public float Duration { get; private set; }

    /// <summary>For any-state transitions: whether it may restart the state it leads to. Default false.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>Fires when trigger or bool <paramref name="parameter"/> is set / true.</summary>
    public AnimatorTransition When(string parameter) => Add(parameter, ConditionMode.If, 0f);

    public AnimatorTransition WhenNot(string parameter) => Add(parameter, ConditionMode.IfNot, 0f);

    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(parameter, ConditionMode.Greater, threshold);

    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(parameter, ConditionMode.Less, threshold);

    public AnimatorTransition WhenEquals(string parameter, int value) => Add(parameter, ConditionMode.Equals, value);

    public AnimatorTransition WhenNotEqual(string parameter, int value) => Add(parameter, ConditionMode.NotEqual, value);

    /// <summary>Waits until the state's normalized time reaches <paramref name="normalizedTime"/> (1: the end of one pass).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "`normalizedTime` must be finite, 0 or more.");
        }

        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A transition's `seconds` must be finite, 0 or more.");
        }

        Duration = seconds;
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    private AnimatorTransition Add(string parameter, ConditionMode mode, float threshold)
    {
        var p = _controller.FindParameter(parameter)
            ?? throw new ArgumentException($"Controller '{_controller.Name}' has no parameter '{parameter}'.", nameof(parameter));
        var valid = (p.Type, mode) switch
        {
            (AnimatorParameterType.Trigger, ConditionMode.If) => true,
            (AnimatorParameterType.Bool, ConditionMode.If or ConditionMode.IfNot) => true,
            (AnimatorParameterType.Float, ConditionMode.Greater or ConditionMode.Less) => true,
            (AnimatorParameterType.Int, ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual) => true,
            _ => false,
        };
        if (!valid)
        {
            throw new ArgumentException($"Condition {mode} does not apply to the {p.Type} parameter '{parameter}'.", nameof(parameter));
        }

        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        _parameters.Add((_controller.ParameterIndex(parameter), p.Type));
        return this;
    }
}

/// <summary>A state: a clip played at a speed, and the transitions leaving it, in the order checked.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = [];
    private readonly AnimatorController _controller;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip clip, float speed, int index)
    {
        _controller = controller;
        Name = name;
        Clip = clip;
        Speed = speed;
        Index = index;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Playback rate of the clip in this state (1 = as authored).</summary>
    public float Speed { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    internal int Index { get; }

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        var t = new AnimatorTransition(_controller, this, to);
        _transitions.Add(t);
        return t;
    }
}

/// <summary>What an animator plays: a controller, or a controller with some clips replaced.</summary>
public abstract class RuntimeAnimatorController
{
    /// <summary>The state machine played.</summary>
    public abstract AnimatorController Definition { get; }

    /// <summary>The clip actually played for <paramref name="clip"/> (an override, or the clip itself).</summary>
    public abstract AnimationClip Resolve(AnimationClip clip);
}

/// <summary>
/// A state machine made in code: parameters, states (the first added is the default), transitions
/// from states and from any state. Build it once and share it between animators.
/// </summary>
public sealed class AnimatorController(string name) : RuntimeAnimatorController
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _anyState = [];

    public string Name { get; } = name;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions from any state, checked before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorState? DefaultState { get; set; }

    public override AnimatorController Definition => this;

    public override AnimationClip Resolve(AnimationClip clip) => clip;

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Float, DefaultFloat: defaultValue));

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Int, DefaultInt: defaultValue));

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Bool, DefaultBool: defaultValue));

    public AnimatorController AddTrigger(string name) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    public AnimatorController AddParameter(AnimatorParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentException.ThrowIfNullOrEmpty(parameter.Name);
        if (!_parameterIndex.TryAdd(parameter.Name, _parameters.Count))
        {
            throw new ArgumentException($"Controller '{Name}' already has a parameter '{parameter.Name}'.", nameof(parameter));
        }

        _parameters.Add(parameter);
        return this;
    }

    /// <summary>Adds a state playing <paramref name="clip"/> at <paramref name="speed"/>; the first one added is the default state.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed) || speed < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"State '{name}': `speed` must be finite, 0 or more.");
        }

        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(this, name, clip, speed, _states.Count);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        var t = new AnimatorTransition(this, null, to);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        // A loop: a predicate reading the name would be made on every call (every Play by name).
        foreach (var state in _states)
        {
            if (state.Name == name)
            {
                return state;
            }
        }

        return null;
    }

    public AnimatorParameter? FindParameter(string name) => _parameterIndex.TryGetValue(name, out var i) ? _parameters[i] : null;

    internal int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;
}

/// <summary>
/// A controller with some clips replaced by name (a gun's own shot clip), its own lengths and
/// events included. Made per animator, so replacing a clip touches only that one.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);
    private readonly RuntimeAnimatorController _base;

    public AnimatorOverrideController(RuntimeAnimatorController baseController)
    {
        ArgumentNullException.ThrowIfNull(baseController);
        _base = baseController;
    }

    public override AnimatorController Definition => _base.Definition;

    /// <summary>The clip played in place of the clip named <paramref name="originalClipName"/>; null removes the override.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.GetValueOrDefault(originalClipName);
        set
        {
            if (value is null)
            {
                _overrides.Remove(originalClipName);
            }
            else
            {
                _overrides[originalClipName] = value;
            }
        }
    }

    public override AnimationClip Resolve(AnimationClip clip) =>
        _overrides.TryGetValue(clip.Name, out var replacement) ? replacement : _base.Resolve(clip);
}

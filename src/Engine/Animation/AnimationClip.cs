namespace Tolvane.Engine.Animation;

/// <summary>
/// A named animation: how long it lasts, whether it loops, and the events it raises at clip times.
/// The engine draws poses procedurally, so a clip carries no key frames.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = [];

    /// <param name="name">Clip name; overrides replace clips by it.</param>
    /// <param name="length">Seconds of one pass at speed 1; more than 0.</param>
    /// <param name="loop">Whether the clip repeats; otherwise it holds its last pose.</param>
    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Clip '{name}': `length` must be a positive number of seconds.");
        }

        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Events in time order (equal times keep the order added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event; returns this clip so events chain.</summary>
    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (animationEvent.Time > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(animationEvent), animationEvent.Time, $"Clip '{Name}': event '{animationEvent.FunctionName}' lies past the clip's length {Length}.");
        }

        var index = _events.FindLastIndex(e => e.Time <= animationEvent.Time);
        _events.Insert(index + 1, animationEvent);
        return this;
    }

    /// <summary>Adds an event calling <paramref name="functionName"/> at <paramref name="time"/> seconds.</summary>
    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));
}

/// <summary>
/// A call made when a clip's time passes <see cref="Time"/>: the method named
/// <see cref="FunctionName"/> on every behaviour of the animator's object. A method without
/// parameters gets nothing; one taking an int, a float or a string gets <see cref="Int"/>,
/// <see cref="Float"/> or <see cref="String"/>.
/// </summary>
public sealed record AnimationEvent
{
    public AnimationEvent(float time, string functionName, int intValue = 0, float floatValue = 0f, string? stringValue = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!float.IsFinite(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Event '{functionName}': `time` must be a finite number of seconds, 0 or more.");
        }

        Time = time;
        FunctionName = functionName;
        Int = intValue;
        Float = floatValue;
        String = stringValue ?? string.Empty;
    }

    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; }

    public string FunctionName { get; }

    public int Int { get; }

    public float Float { get; }

    public string String { get; }
}

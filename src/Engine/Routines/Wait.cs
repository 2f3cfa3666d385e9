namespace Tolvane.Engine.Routines;

internal enum WaitKind : byte
{
    NextFrame,
    Frames,
    Seconds,
    RealSeconds,
    Until,
    While,
    EndOfFrame,
    Routine,
}

/// <summary>
/// What a routine waits for before its next segment. A value type, so yielding one allocates
/// nothing; <c>default</c> is <see cref="NextFrame"/>. Example:
/// <code>IEnumerator&lt;Wait&gt; Pay() { yield return Wait.Seconds(0.25f); ... }</code>
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double amount, Func<bool>? predicate, Routine? routine)
    {
        Kind = kind;
        Amount = amount;
        Predicate = predicate;
        Other = routine;
    }

    internal WaitKind Kind { get; }

    internal double Amount { get; }

    internal Func<bool>? Predicate { get; }

    internal Routine? Other { get; }

    /// <summary>Resume in the next frame's routine phase.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null, null);

    /// <summary>Resume after <paramref name="count"/> frames (1 = next frame).</summary>
    public static Wait Frames(int count) => new(WaitKind.Frames, Math.Max(1, count), null, null);

    /// <summary>Resume once <paramref name="seconds"/> of game (scaled) time have passed; never in the same frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Resume once <paramref name="seconds"/> of real time have passed; runs while the time scale is 0.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null, null);

    /// <summary>Resume in the first routine phase in which <paramref name="predicate"/> is true.</summary>
    public static Wait Until(Func<bool> predicate) => new(WaitKind.Until, 0, predicate ?? throw new ArgumentNullException(nameof(predicate)), null);

    /// <summary>Resume in the first routine phase in which <paramref name="predicate"/> is false.</summary>
    public static Wait While(Func<bool> predicate) => new(WaitKind.While, 0, predicate ?? throw new ArgumentNullException(nameof(predicate)), null);

    /// <summary>Resume once <paramref name="routine"/> has ended (at once if it already has).</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, null, routine ?? throw new ArgumentNullException(nameof(routine)));
}

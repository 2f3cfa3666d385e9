namespace Tolvane.Engine.Tweens;

/// <summary>How a tween with more than one loop plays its later loops.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Odd loops play backwards (the ease mirrored in time), so the value goes to and fro.</summary>
    Yoyo,

    /// <summary>Each loop continues from where the last ended, adding the whole change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween interpolates.</summary>
public enum RotateMode
{
    /// <summary>Shortest path between the start and end orientations (never more than 180 degrees).</summary>
    Shortest,

    /// <summary>Interpolates the Euler angles as numbers, so (0, 0, 720) turns twice.</summary>
    Beyond360,
}

internal enum TweenKind
{
    None,
    Move,
    Jump,
    RotateShortest,
    RotateEuler,
    Scale,
    ShakePosition,
    ShakeRotation,
    Float,
    Color,
    Vector,
    Sequence,
}

internal enum TweenState
{
    Pooled,
    Active,
    Finished,
}

namespace Tolvane.Engine.Timing;

/// <summary>Static view of the current runtime's <see cref="Clock"/>.</summary>
public static class Time
{
    private static Clock C => Core.Runtime.Current.Clock;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed handlers).</summary>
    public static float DeltaTime => C.DeltaTime;

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    /// <summary>Scaled seconds since start, across scene loads.</summary>
    public static float GameTime => (float)C.GameTime;

    /// <summary>Real seconds since start.</summary>
    public static float RealTime => (float)C.RealTime;

    public static int FrameCount => C.FrameCount;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }

    public static float MaximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set => C.MaximumDeltaTime = value;
    }
}

namespace Tolvane.Engine.Timing;

/// <summary>
/// The runtime's clock. The host feeds it the real duration of each frame; everything else is
/// derived here, so a headless test with a fixed step is fully deterministic.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _maximumDeltaTime = 1f / 3f;
    private float _fixedDeltaTime = 0.02f;
    private int _targetFrameRate = 60;
    private int _maximumFixedSteps = 200;

    /// <summary>Scaled seconds of the current frame (the fixed step while fixed steps run).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, whatever the phase.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Unscaled (real) seconds of the current frame, after the stall clamp.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start; keeps counting across scene loads.</summary>
    public double GameTime { get; private set; }

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Real seconds since start (sum of the host's unclamped frame times).</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames begun since start.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Game-time multiplier, 0 and up. Fixed steps are sub-stepped, so 8 stays stable.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`TimeScale` must be a finite number of 0 or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Seconds of one fixed step of scaled time (physics and navigation).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`FixedDeltaTime` must be positive.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>
    /// Longest real frame the game simulates. After a stall (a debugger, a slow load) the frame counts
    /// as this long, so the simulation does not leap or run hundreds of fixed steps.
    /// </summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "`MaximumDeltaTime` must be a positive number of seconds.");
    }

    /// <summary>Frames per second the host aims at; -1 for as fast as possible.</summary>
    /// <value>60.</value>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value == -1 || value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "`TargetFrameRate` must be positive, or -1 for as fast as possible.");
    }

    /// <summary>Most fixed steps one frame may run; the rest of the accumulated time is dropped.</summary>
    /// <value>200.</value>
    public int MaximumFixedStepsPerFrame
    {
        get => _maximumFixedSteps;
        set => _maximumFixedSteps = value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "`MaximumFixedStepsPerFrame` must be positive.");
    }

    internal double FixedAccumulator { get; set; }

    internal void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }

        FrameCount++;
        RealTime += realSeconds;
        UnscaledDeltaTime = MathF.Min(realSeconds, _maximumDeltaTime);
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        GameTime += FrameDeltaTime;
        FixedAccumulator += FrameDeltaTime;
    }

    internal void AdvanceFixed() => FixedTime += _fixedDeltaTime;
}

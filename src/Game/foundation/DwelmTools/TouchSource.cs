using System.Numerics;
using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation.DwelmTools;

/// <summary>State of a raw touch as the input layer reports it.</summary>
public enum RawTouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>The first raw touch of a frame.</summary>
public readonly record struct RawTouch(Vector2 ScreenPosition, RawTouchPhase Phase);

/// <summary>Where <see cref="TouchManager"/> reads touches: the engine's input layer, or a scripted source in tests.</summary>
public interface ITouchSource
{
    /// <summary>The first touch of this frame, or null when nothing touches the screen.</summary>
    RawTouch? FirstTouch { get; }

    /// <summary>The world point of the main camera at a screen point, depth 0.</summary>
    Vector3 ScreenToWorldPoint(Vector2 screenPosition);
}

/// <summary>
/// Seam between the touch manager and the engine's touch input: the input layer installs its
/// source per runtime at launch. Without one there is never a touch.
/// </summary>
public static class TouchSource
{
    private static readonly ConditionalWeakTable<Runtime, ITouchSource> s_sources = new();

    public static void Install(Runtime runtime, ITouchSource? source)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        s_sources.Remove(runtime);
        if (source is not null)
        {
            s_sources.Add(runtime, source);
        }
    }

    public static ITouchSource? Current
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            return runtime is not null && s_sources.TryGetValue(runtime, out var source) ? source : null;
        }
    }
}

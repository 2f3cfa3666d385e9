using Tolvane.Engine.Mathematics;

namespace DwelmTools.Extentions;

/// <summary>Float comparisons against the engine's float epsilon (<see cref="Mathf.Epsilon"/>).</summary>
public static class FloatExtensions
{
    public static bool EqualTo(this float a, float b) => MathF.Abs(a - b) < Mathf.Epsilon;

    public static bool GreaterThan(this float a, float b) => a - b > Mathf.Epsilon;

    /// <summary>True also for equal values (a − b &lt; epsilon).</summary>
    public static bool LessThan(this float a, float b) => a - b < Mathf.Epsilon;
}

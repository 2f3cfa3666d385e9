namespace Tolvane.Game.Foundation.DwelmTools.Extentions;

/// <summary>Float comparisons against the smallest positive float.</summary>
public static class FloatExtensions
{
    public static bool EqualTo(this float a, float b) => MathF.Abs(a - b) < float.Epsilon;

    public static bool GreaterThan(this float a, float b) => a - b > float.Epsilon;

    /// <summary>True also for equal values (a − b &lt; epsilon).</summary>
    public static bool LessThan(this float a, float b) => a - b < float.Epsilon;
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;

namespace DwelmTools.Extentions;

public static class TransformExtensions
{
    /// <summary>The angle, in degrees, between the forward axis and the direction to <paramref name="position"/> is below the limit.</summary>
    public static bool IsTransformLookingAt(this Transform transform, Vector3 position, float maxAngleForLooking)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return VectorMath.Angle(transform.Forward, position - transform.Position) < maxAngleForLooking;
    }
}

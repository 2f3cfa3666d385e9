using System.Numerics;

namespace Tolvane.Engine.Physics;

/// <summary>Axis of a capsule in its object's local space.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule along a local axis: <see cref="Height"/> end to end (caps included) and <see cref="Radius"/>.
/// The radius may change at run time (zombies widen theirs to 3 and narrow it to 1.5); the next
/// fixed step uses the new size.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    /// <value>Local units; default 0.5. Scaled by the larger of the two cross-axis scales.</value>
    public float Radius
    {
        get => _radius;
        set
        {
            CheckSize(value, nameof(Radius));
            _radius = value;
            ShapeChanged();
        }
    }

    /// <value>Local units end to end; default 2. A height below twice the radius makes a ball.</value>
    public float Height
    {
        get => _height;
        set
        {
            CheckSize(value, nameof(Height));
            _height = value;
            ShapeChanged();
        }
    }

    /// <value>Default <see cref="CapsuleDirection.Y"/>.</value>
    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (value is < CapsuleDirection.X or > CapsuleDirection.Z)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`Direction` must be X, Y or Z.");
            }

            _direction = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var (axis, axisScale, radiusScale) = _direction switch
        {
            CapsuleDirection.X => (Vector3.UnitX, scale.X, MathF.Max(scale.Y, scale.Z)),
            CapsuleDirection.Y => (Vector3.UnitY, scale.Y, MathF.Max(scale.X, scale.Z)),
            _ => (Vector3.UnitZ, scale.Z, MathF.Max(scale.X, scale.Y)),
        };
        var radius = _radius * radiusScale;
        var half = MathF.Max((_height * axisScale * 0.5f) - radius, 0f);
        var center = t.TransformPoint(Center);
        var worldAxis = Vector3.Transform(axis, t.Rotation) * half;
        return WorldShape.Capsule(center - worldAxis, center + worldAxis, radius);
    }
}

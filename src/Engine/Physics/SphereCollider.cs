using System.Numerics;

namespace Tolvane.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> (local units, scaled by the largest axis of the object's world scale).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <value>Local units; default 0.5.</value>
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

    private protected override bool TurnsInPlace => Center == Vector3.Zero;

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var center = t.TransformPoint(Center);
        return WorldShape.Capsule(center, center, _radius * MaxAbs(scale.X, MaxAbs(scale.Y, scale.Z)));
    }
}

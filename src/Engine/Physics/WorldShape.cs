using System.Numerics;

namespace Tolvane.Engine.Physics;

/// <summary>An axis-aligned box in world units, for the broad phase and queries.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    public Aabb Union(in Aabb other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Aabb Translated(Vector3 offset) => new(Min + offset, Max + offset);
}

internal enum ShapeKind
{
    /// <summary>A segment swept by a radius; a sphere is one with both ends equal.</summary>
    Capsule,

    /// <summary>An oriented box.</summary>
    Box,
}

/// <summary>
/// A collider's shape in world space for one step. Capsules and spheres are a segment A..B and a
/// radius; boxes a centre, three unit axes and half extents along them.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius) => new()
    {
        Kind = ShapeKind.Capsule,
        Center = (a + b) * 0.5f,
        A = a,
        B = b,
        Radius = radius,
    };

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        A = center,
        B = center,
        AxisX = Vector3.Transform(Vector3.UnitX, rotation),
        AxisY = Vector3.Transform(Vector3.UnitY, rotation),
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
        HalfExtents = halfExtents,
    };

    /// <summary>The same shape, exactly (a capsule's axes are not read).</summary>
    public readonly bool SameAs(in WorldShape other) =>
        Kind == other.Kind && Center == other.Center && A == other.A && B == other.B && Radius == other.Radius
        && (Kind == ShapeKind.Capsule || (AxisX == other.AxisX && AxisY == other.AxisY && AxisZ == other.AxisZ && HalfExtents == other.HalfExtents));

    /// <summary>Smallest half thickness: the step length below which a sweep cannot skip past a thin object.</summary>
    public readonly float MinHalfThickness => Kind == ShapeKind.Capsule
        ? Radius
        : MathF.Min(HalfExtents.X, MathF.Min(HalfExtents.Y, HalfExtents.Z));

    public readonly Aabb Bounds
    {
        get
        {
            if (Kind == ShapeKind.Capsule)
            {
                var r = new Vector3(Radius);
                return new Aabb(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            }

            var extent = (Vector3.Abs(AxisX) * HalfExtents.X) + (Vector3.Abs(AxisY) * HalfExtents.Y) + (Vector3.Abs(AxisZ) * HalfExtents.Z);
            return new Aabb(Center - extent, Center + extent);
        }
    }

    public readonly WorldShape Translated(Vector3 offset)
    {
        var copy = this;
        copy.Center += offset;
        copy.A += offset;
        copy.B += offset;
        return copy;
    }

    /// <summary>The shape grown by <paramref name="margin"/> on every side.</summary>
    public readonly WorldShape Inflated(float margin)
    {
        var copy = this;
        if (Kind == ShapeKind.Capsule)
        {
            copy.Radius += margin;
        }
        else
        {
            copy.HalfExtents += new Vector3(margin);
        }

        return copy;
    }

    /// <summary>Box space: coordinates along the box's axes relative to its centre.</summary>
    public readonly Vector3 ToBoxSpace(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBoxSpace(Vector3 local) => Center + (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    /// <summary>The point of this shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        if (Kind == ShapeKind.Capsule)
        {
            var onSegment = Geometry.ClosestOnSegment(A, B, point);
            var d = point - onSegment;
            var length = d.Length();
            return length <= Radius ? point : onSegment + (d * (Radius / length));
        }

        var local = ToBoxSpace(point);
        return FromBoxSpace(Vector3.Clamp(local, -HalfExtents, HalfExtents));
    }
}

/*
 * Flattens an obstacle's shape at its current pose to an outline on the XZ plane plus a height
 * range, so that points can be tested against it. Compute fills the struct: a capsule becomes a
 * circle, any other shape has its eight box corners projected and passed to ConvexHull. Round
 * decides which fields the other methods read, the circle's or the first HullCount entries of
 * Hull. TryGetBounds gives the rectangle worth scanning, Covers then decides point by point, and
 * SameAs tells whether two footprints match closely enough to count as unchanged.
 */
using System.Numerics;

namespace Tolvane.Engine.Navigation;

/// <summary>The world footprint of an obstacle on the XZ plane: a convex hull or a circle, and a height range.</summary>
internal struct ObstacleFootprint
{
    /// <summary>
    /// Only the first HullCount entries are set, and each Vector2 carries world Z in its Y.
    /// </summary>
    public HullPoints Hull;
    public int HullCount;
    public bool Round;
    public Vector2 CircleCenter;
    public float CircleRadius;
    public float MinY;
    public float MaxY;

    public readonly bool SameAs(in ObstacleFootprint other)
    {
        const float Tolerance = 1e-5f;
        if (Round != other.Round || HullCount != other.HullCount
            || MathF.Abs(MinY - other.MinY) > Tolerance || MathF.Abs(MaxY - other.MaxY) > Tolerance)
        {
            return false;
        }

        if (Round)
        {
            return Vector2.DistanceSquared(CircleCenter, other.CircleCenter) <= Tolerance * Tolerance
                && MathF.Abs(CircleRadius - other.CircleRadius) <= Tolerance;
        }

        // Comparing by index works because ConvexHull starts at the lowest X, then lowest Z, and
        // runs counter-clockwise, so equal outlines list their corners alike.
        for (var i = 0; i < HullCount; i++)
        {
            if (Vector2.DistanceSquared(Hull[i], other.Hull[i]) > Tolerance * Tolerance)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The footprint of <paramref name="obstacle"/>'s shape at its object's pose now.</summary>
    public static void Compute(NavObstacle obstacle, out ObstacleFootprint footprint)
    {
        footprint = default;
        var m = obstacle.Transform.LocalToWorld;
        var c = obstacle.Center;
        if (obstacle.Shape == NavObstacleShape.Capsule)
        {
            var centre = Vector3.Transform(c, m);
            var scale = obstacle.Transform.LossyScale;
            // A circle cannot follow uneven scale, so the larger of X and Z wins: radius 0.5 at
            // scale (2, 1, -3) gives 1.5.
            var radius = obstacle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            // The half height never drops below the radius: height 1 with radius 0.8 spans 1.6,
            // not 1.
            var half = MathF.Max(obstacle.Height * MathF.Abs(scale.Y) * 0.5f, radius);
            footprint.Round = true;
            footprint.CircleCenter = new Vector2(centre.X, centre.Z);
            footprint.CircleRadius = radius;
            footprint.MinY = centre.Y - half;
            footprint.MaxY = centre.Y + half;
            return;
        }

        var h = obstacle.Size * 0.5f;
        Span<Vector2> points = stackalloc Vector2[8];
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        for (var k = 0; k < 8; k++)
        {
            // The bits of k pick the side on each axis: k = 5 gives +X, -Y, +Z. All eight corners
            // are needed because a tilted box can put any of them on the outline.
            var local = new Vector3(
                c.X + ((k & 1) == 0 ? -h.X : h.X),
                c.Y + ((k & 2) == 0 ? -h.Y : h.Y),
                c.Z + ((k & 4) == 0 ? -h.Z : h.Z));
            var world = Vector3.Transform(local, m);
            points[k] = new Vector2(world.X, world.Z);
            minY = MathF.Min(minY, world.Y);
            maxY = MathF.Max(maxY, world.Y);
        }

        footprint.MinY = minY;
        footprint.MaxY = maxY;
        // An outline without area leaves HullCount at 0, which TryGetBounds answers with false.
        footprint.HullCount = ConvexHull(points, ref footprint.Hull);
    }

    /// <summary>
    /// The world rectangle (X and Z) of the footprint grown by <paramref name="margin"/>; false for
    /// a shape of no area, which cuts nothing.
    /// </summary>
    public readonly bool TryGetBounds(float margin, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        if (Round)
        {
            minX = minZ = maxX = maxZ = 0f;
            if (CircleRadius <= 0f)
            {
                return false;
            }

            var r = CircleRadius + margin;
            minX = CircleCenter.X - r;
            maxX = CircleCenter.X + r;
            minZ = CircleCenter.Y - r;
            maxZ = CircleCenter.Y + r;
            return true;
        }

        minX = minZ = float.PositiveInfinity;
        maxX = maxZ = float.NegativeInfinity;
        if (HullCount == 0)
        {
            return false;
        }

        for (var i = 0; i < HullCount; i++)
        {
            minX = MathF.Min(minX, Hull[i].X);
            maxX = MathF.Max(maxX, Hull[i].X);
            minZ = MathF.Min(minZ, Hull[i].Y);
            maxZ = MathF.Max(maxZ, Hull[i].Y);
        }

        minX -= margin;
        minZ -= margin;
        maxX += margin;
        maxZ += margin;
        return true;
    }

    /// <summary>Whether the point lies within <paramref name="margin"/> of the footprint (a hull's corners count as square).</summary>
    public readonly bool Covers(float x, float z, float margin)
    {
        if (Round)
        {
            var dx = x - CircleCenter.X;
            var dz = z - CircleCenter.Y;
            var reach = CircleRadius + margin;
            return ((dx * dx) + (dz * dz)) <= reach * reach;
        }

        // Needs a hull with corners, so check TryGetBounds first: with none, the distance is
        // negative infinity and every margin would cover the point.
        return HullDistance(x, z) <= margin;
    }

    /// <summary>Largest signed distance of a point to the hull's edge lines: inside ≤ 0; outside, at least the true distance.</summary>
    private readonly float HullDistance(float x, float z)
    {
        var worst = float.NegativeInfinity;
        // For the square from 0 to 2, the point (3, 3) is 1 from both the right and top edge
        // lines, so the result is 1 and a margin of 1 covers it.
        for (var i = 0; i < HullCount; i++)
        {
            var a = Hull[i];
            var b = Hull[(i + 1) % HullCount];
            var ex = b.X - a.X;
            var ez = b.Y - a.Y;
            var length = MathF.Sqrt((ex * ex) + (ez * ez));
            // Coinciding corners have no direction and would divide by zero.
            if (length < 1e-9f)
            {
                continue;
            }

            // Counter-clockwise hull: the outward normal of edge a→b is (ez, -ex).
            var d = (((x - a.X) * ez) - ((z - a.Y) * ex)) / length;
            worst = MathF.Max(worst, d);
        }

        return worst;
    }

    /// <summary>Convex hull (counter-clockwise, monotone chain) of up to 8 points; 0 when its area is nil.</summary>
    private static int ConvexHull(Span<Vector2> points, ref HullPoints hull)
    {
        // Insertion sort by X, then Y; the chain passes below rely on this order.
        for (var i = 1; i < points.Length; i++)
        {
            var p = points[i];
            var j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }

            points[j + 1] = p;
        }

        // The first pass pushes at most 8 points and the second 7, so 16 slots suffice.
        Span<Vector2> chain = stackalloc Vector2[16];
        var k = 0;
        for (var i = 0; i < points.Length; i++)
        {
            // Popping on zero as well drops duplicates and points along a straight edge, such as
            // (1, 0) between (0, 0) and (2, 0).
            while (k >= 2 && Cross(chain[k - 2], chain[k - 1], points[i]) <= 0f)
            {
                k--;
            }

            chain[k++] = points[i];
        }

        // Keeps the return pass from popping the finished lower chain.
        var lower = k + 1;
        for (var i = points.Length - 2; i >= 0; i--)
        {
            while (k >= lower && Cross(chain[k - 2], chain[k - 1], points[i]) <= 0f)
            {
                k--;
            }

            chain[k++] = points[i];
        }

        // The return pass ends on the starting point again, so the last entry is dropped: a square
        // leaves 5 entries and 4 corners.
        var count = Math.Max(0, k - 1);
        var area = 0f;
        for (var i = 0; i < count; i++)
        {
            var a = chain[i];
            var b = chain[(i + 1) % count];
            // The sum is twice the area: a 2 by 3 rectangle gives 12.
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        if (count < 3 || MathF.Abs(area) < 1e-6f)
        {
            return 0;
        }

        for (var i = 0; i < count; i++)
        {
            hull[i] = chain[i];
        }

        return count;
    }

    /// <summary>
    /// Positive when o, a, b turn left: (0, 0), (1, 0), (1, 1) gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
}

/// <summary>
/// The runtime repeats the single field eight times, one per box corner, so the hull lives inside
/// the struct without a heap array.
/// </summary>
[System.Runtime.CompilerServices.InlineArray(8)]
internal struct HullPoints
{
    private Vector2 _element;
}

/*
 * Decides whether two world-space shapes touch, how to push them apart, and where a ray enters a
 * shape. Overlaps answers clear capsule-against-box cases cheaply and otherwise relies on
 * Penetration, which picks a routine by the two shape kinds. Capsules are treated as a segment
 * with a radius, so their tests reduce to closest points; two boxes are compared by projection
 * onto axes. Raycast likewise splits into a capsule and a box routine. The class keeps no state,
 * and callers should read normals, depths and distances only when the result is true.
 */
using System.Numerics;

namespace Tolvane.Engine.Physics;

/// <summary>
/// Narrow-phase tests between world shapes, and ray tests. Touching counts as overlapping. Normals
/// point out of the second shape toward the first, so pushing the first shape along the normal by
/// the depth separates them.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Serves both as a length and as a squared length, so its reach depends on the use: compared
    /// with a squared length, it treats segments shorter than about 0.001 as points.
    /// </summary>
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Projects p onto the line through a and b, then clamps the parameter so the result stays
    /// between the ends.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // A segment this short has no dependable direction, and dividing by its squared length
        // could give NaN, so one end stands for all of it.
        if (lengthSquared < Epsilon)
        {
            return a;
        }

        var t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Closest points of segments p1..q1 and p2..q2 (Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s;
        float t;
        // The parameters s and t run from 0 to 1 along the first and second segment. Segments that
        // are nearly points are handled first because the general formulas divide by a and e.
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denominator = (a * e) - (b * b);
                // Parallel segments make the denominator vanish. Any s then serves as a start, so
                // 0 is taken and the steps below correct it.
                s = denominator > Epsilon ? Math.Clamp(((b * f) - (c * e)) / denominator, 0f, 1f) : 0f;
                t = ((b * s) + f) / e;
                // When t falls off the second segment it is pinned to that end and s is solved
                // again for it. For (0,0,0)..(0,1,0) and (1,2,0)..(1,3,0), s starts at 0 and t
                // comes out as -2; t becomes 0 and s becomes 1, giving (0,1,0) and (1,2,0).
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>
    /// Closest points of a segment and a box. The distance from a moving point to a convex set is
    /// convex along the segment, so a ternary search on the segment parameter finds the minimum.
    /// </summary>
    public static void ClosestSegmentBox(in WorldShape box, Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 onBox)
    {
        // In box space the box is centred on the origin with its faces across the axes, so the
        // nearest box point is a plain clamp to the half extents.
        var la = box.ToBoxSpace(a);
        var lb = box.ToBoxSpace(b);
        var h = box.HalfExtents;
        var lo = 0f;
        var hi = 1f;
        // Each pass keeps two thirds of the range, so the width limit is reached after about 29
        // passes; the count of 40 is only a cap.
        for (var i = 0; i < 40 && hi - lo > 1e-5f; i++)
        {
            var m1 = lo + ((hi - lo) / 3f);
            var m2 = hi - ((hi - lo) / 3f);
            // Ties keep the part nearer a. Where a stretch of the segment lies inside the box,
            // both distances are 0 and the search settles at the end of that stretch nearest a.
            if (DistanceToBoxSquared(Vector3.Lerp(la, lb, m1), h) <= DistanceToBoxSquared(Vector3.Lerp(la, lb, m2), h))
            {
                hi = m2;
            }
            else
            {
                lo = m1;
            }
        }

        var local = Vector3.Lerp(la, lb, (lo + hi) * 0.5f);
        onSegment = box.FromBoxSpace(local);
        onBox = box.FromBoxSpace(Vector3.Clamp(local, -h, h));
    }

    /// <summary>
    /// Gives only yes or no. For a mixed pair the quick test runs first with the capsule as its
    /// first argument, and a 0 from it means undecided, so the full test must follow.
    /// </summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (a.Kind != b.Kind)
        {
            var plain = a.Kind == ShapeKind.Capsule ? PlainCapsuleBox(a, b) : PlainCapsuleBox(b, a);
            if (plain != 0)
            {
                return plain > 0;
            }
        }

        return Penetration(a, b, out _, out _);
    }

    /// <summary>Whether the shapes touch; if so the direction and depth that push <paramref name="a"/> out of <paramref name="b"/>.</summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
            // Two capsules touch when their segments come within the sum of the radii, as if two
            // balls sat at the closest points.
            return FromClosest(ca, cb, a.Radius + b.Radius, out normal, out depth);
        }

        if (a.Kind == ShapeKind.Capsule)
        {
            return CapsuleBox(a, b, out normal, out depth);
        }

        if (b.Kind == ShapeKind.Capsule)
        {
            var hit = CapsuleBox(b, a, out normal, out depth);
            // CapsuleBox gives the normal from box to capsule. Here the box is the first shape, so
            // the sign is flipped to keep the normal pointing toward it.
            normal = -normal;
            return hit;
        }

        return BoxBox(a, b, out normal, out depth);
    }

    /// <summary>
    /// Ray against a shape: distance along the unit <paramref name="direction"/> and the surface normal.
    /// A ray that starts inside the shape does not hit it (a ray cast from inside one's own body).
    /// </summary>
    public static bool Raycast(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Starts at infinity so that the capsule routine can keep the nearest of several candidate
        // hits by a plain comparison.
        distance = float.PositiveInfinity;
        normal = Vector3.Zero;
        return shape.Kind == ShapeKind.Capsule
            ? RayCapsule(shape, origin, direction, maxDistance, ref distance, ref normal)
            : RayBox(shape, origin, direction, maxDistance, ref distance, ref normal);
    }

    /// <summary>
    /// Zero for a point inside the box or on its surface, since clamping leaves such a point
    /// unchanged.
    /// </summary>
    private static float DistanceToBoxSquared(Vector3 local, Vector3 halfExtents) =>
        Vector3.DistanceSquared(local, Vector3.Clamp(local, -halfExtents, halfExtents));

    /// <summary>
    /// Turns a pair of closest points into a contact. With radii summing to 1 and points 0.8 apart,
    /// the depth is 0.2 along the line from cb to ca; at exactly 1 apart it still reports a hit,
    /// with depth 0.
    /// </summary>
    private static bool FromClosest(Vector3 ca, Vector3 cb, float radii, out Vector3 normal, out float depth)
    {
        var d = ca - cb;
        var distanceSquared = d.LengthSquared();
        if (distanceSquared > radii * radii)
        {
            normal = Vector3.Zero;
            depth = 0f;
            return false;
        }

        var distance = MathF.Sqrt(distanceSquared);

        // Centres on top of each other: push straight up, the way a body rests on what it fell into.
        normal = distance > Epsilon ? d / distance : Vector3.UnitY;
        depth = radii - distance;
        return true;
    }

    /// <summary>
    /// The plain cases of a capsule and a box, without the search for the closest points: 1 when
    /// the capsule's segment lies well inside the box, -1 when it lies well beyond one of the box's
    /// faces by more than the radius, else 0. The margins exceed any rounding, so the answer is the
    /// one the search gives (a crowd standing in a zone's box, or far off its side).
    /// </summary>
    private static int PlainCapsuleBox(in WorldShape capsule, in WorldShape box)
    {
        var la = box.ToBoxSpace(capsule.A);
        var lb = box.ToBoxSpace(capsule.B);
        var h = box.HalfExtents;
        var r = capsule.Radius;
        var low = Vector3.Min(la, lb);
        var high = Vector3.Max(la, lb);
        // The slack grows with the sizes and coordinates, as float rounding does. With half extent
        // 1, radius 0.5 and both ends at X = 3, the limit is 1.50055, so the answer is -1.
        var beyond = h + new Vector3(r) + (new Vector3(1f + r) + h + Vector3.Max(Vector3.Abs(low), Vector3.Abs(high))) * 1e-4f;
        // Both ends must lie past the same face. A capsule off an edge or corner may pass none of
        // these checks and is left to the search.
        if (low.X > beyond.X || low.Y > beyond.Y || low.Z > beyond.Z || high.X < -beyond.X || high.Y < -beyond.Y || high.Z < -beyond.Z)
        {
            return -1;
        }

        var within = (h * (1f - 1e-4f)) - new Vector3(1e-4f);
        var far = Vector3.Max(Vector3.Abs(low), Vector3.Abs(high));
        // A box is convex, so if both ends are inside, the whole segment is.
        return far.X < within.X && far.Y < within.Y && far.Z < within.Z ? 1 : 0;
    }

    /// <summary>
    /// The normal points from the box to the capsule. Outside the box it follows the line between
    /// the closest points; inside, that line has no length and a face must be chosen instead.
    /// </summary>
    private static bool CapsuleBox(in WorldShape capsule, in WorldShape box, out Vector3 normal, out float depth)
    {
        ClosestSegmentBox(box, capsule.A, capsule.B, out var onSegment, out var onBox);
        var d = onSegment - onBox;
        var distanceSquared = d.LengthSquared();
        if (distanceSquared > capsule.Radius * capsule.Radius)
        {
            normal = Vector3.Zero;
            depth = 0f;
            return false;
        }

        if (distanceSquared > Epsilon * Epsilon)
        {
            var distance = MathF.Sqrt(distanceSquared);
            normal = d / distance;
            depth = capsule.Radius - distance;
            return true;
        }

        // The segment reaches inside the box: leave through the nearest face.
        var local = box.ToBoxSpace(onSegment);
        var h = box.HalfExtents;
        // Distance from the point to the nearer face on each axis. For half extents of 1, a point
        // at (0.2, 0.9, 0) and radius 0.5, the gaps are 0.8, 0.1 and 1, so the push is along +Y
        // with depth 0.1 + 0.5 = 0.6.
        var gaps = new Vector3(h.X - MathF.Abs(local.X), h.Y - MathF.Abs(local.Y), h.Z - MathF.Abs(local.Z));
        // Equal gaps prefer Y, then X.
        if (gaps.Y <= gaps.X && gaps.Y <= gaps.Z)
        {
            normal = box.AxisY * (local.Y < 0f ? -1f : 1f);
            depth = gaps.Y + capsule.Radius;
        }
        else if (gaps.X <= gaps.Z)
        {
            normal = box.AxisX * (local.X < 0f ? -1f : 1f);
            depth = gaps.X + capsule.Radius;
        }
        else
        {
            normal = box.AxisZ * (local.Z < 0f ? -1f : 1f);
            depth = gaps.Z + capsule.Radius;
        }

        return true;
    }

    /// <summary>Separating-axis test over the 15 axes of two boxes; the least overlap gives the push.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        normal = Vector3.Zero;
        // Infinity lets the first axis tested become the best so far. A later separating axis
        // returns false with the values of earlier axes still in place.
        depth = float.PositiveInfinity;
        var between = a.Center - b.Center;
        Span<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        for (var i = 0; i < 3; i++)
        {
            if (!TestAxis(a, b, axesA[i], between, ref normal, ref depth) || !TestAxis(a, b, axesB[i], between, ref normal, ref depth))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                var lengthSquared = axis.LengthSquared();
                // Nearly parallel edges give a cross product close to zero; normalising it would
                // magnify rounding into a false axis.
                if (lengthSquared < 1e-8f)
                {
                    continue;
                }

                // The axis must have unit length, because overlaps are compared between axes and
                // would otherwise scale with the cross product.
                if (!TestAxis(a, b, axis / MathF.Sqrt(lengthSquared), between, ref normal, ref depth))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Returns false when the axis separates the boxes, else keeps the smallest overlap. With
    /// projected radii of 1 and 1 and a distance of -1.5, the overlap is 0.5 and the axis is
    /// negated to point toward a. Equal overlaps keep the earlier axis, so face axes win over edge
    /// pairs.
    /// </summary>
    private static bool TestAxis(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 between, ref Vector3 normal, ref float depth)
    {
        var ra = ProjectedRadius(a, axis);
        var rb = ProjectedRadius(b, axis);
        var distance = Vector3.Dot(between, axis);
        var overlap = ra + rb - MathF.Abs(distance);
        if (overlap < 0f)
        {
            return false;
        }

        if (overlap < depth)
        {
            depth = overlap;
            normal = distance < 0f ? -axis : axis;
        }

        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on a unit axis. A cube of half extent 1 gives about
    /// 1.414 along a diagonal of one face.
    /// </summary>
    private static float ProjectedRadius(in WorldShape box, Vector3 axis) =>
        (MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.HalfExtents.X) +
        (MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.HalfExtents.Y) +
        (MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.HalfExtents.Z);

    /// <summary>
    /// Tests a ball at each end and the cylinder between them, keeping the nearest entry. An origin
    /// on the surface counts as inside.
    /// </summary>
    private static bool RayCapsule(in WorldShape capsule, Vector3 origin, Vector3 direction, float maxDistance, ref float distance, ref Vector3 normal)
    {
        var r = capsule.Radius;
        if (Vector3.DistanceSquared(origin, ClosestOnSegment(capsule.A, capsule.B, origin)) <= r * r)
        {
            return false;
        }

        RaySphere(capsule.A, r, origin, direction, ref distance, ref normal);
        RaySphere(capsule.B, r, origin, direction, ref distance, ref normal);
        var axis = capsule.B - capsule.A;
        var length = axis.Length();
        if (length > Epsilon)
        {
            var u = axis / length;
            var m = origin - capsule.A;
            // Removing the part along the axis turns the cylinder into a circle. If almost nothing
            // is left, the ray runs along the axis and can enter only through an end ball.
            var dPerp = direction - (u * Vector3.Dot(direction, u));
            var mPerp = m - (u * Vector3.Dot(m, u));
            var a = dPerp.LengthSquared();
            if (a > Epsilon)
            {
                var b = Vector3.Dot(mPerp, dPerp);
                var c = mPerp.LengthSquared() - (r * r);
                var discriminant = (b * b) - (a * c);
                if (discriminant >= 0f)
                {
                    var t = (-b - MathF.Sqrt(discriminant)) / a;
                    var along = Vector3.Dot(m + (direction * t), u);
                    // Only the side between the ends counts. For ends (0,0,0) and (0,1,0), radius
                    // 0.5, and a ray from (3,0.5,0) along -X, the balls give 3 and the side gives
                    // 2.5, which wins.
                    if (t >= 0f && along >= 0f && along <= length && t < distance)
                    {
                        distance = t;
                        normal = Vector3.Normalize(mPerp + (dPerp * t));
                    }
                }
            }
        }

        return distance <= maxDistance;
    }

    /// <summary>
    /// Solves the quadratic for a unit direction, so its leading factor is 1 and is omitted. Only
    /// the entry root is used, and it replaces an earlier hit only when nearer.
    /// </summary>
    private static void RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, ref float distance, ref Vector3 normal)
    {
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = m.LengthSquared() - (radius * radius);
        if (c > 0f && b > 0f)
        {
            return;
        }

        var discriminant = (b * b) - c;
        if (discriminant < 0f)
        {
            return;
        }

        var t = -b - MathF.Sqrt(discriminant);
        if (t >= 0f && t < distance)
        {
            distance = t;
            // A ball with almost no radius has no usable surface direction, so the normal faces
            // back along the ray.
            normal = radius > Epsilon ? (origin + (direction * t) - center) / radius : -direction;
        }
    }

    /// <summary>
    /// Cuts the ray by the pair of faces on each axis; the ray is inside the box where the three
    /// intervals overlap. The outputs are written only on a hit.
    /// </summary>
    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 direction, float maxDistance, ref float distance, ref Vector3 normal)
    {
        var o = box.ToBoxSpace(origin);
        var d = new Vector3(Vector3.Dot(direction, box.AxisX), Vector3.Dot(direction, box.AxisY), Vector3.Dot(direction, box.AxisZ));
        var h = box.HalfExtents;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z)
        {
            return false;
        }

        var near = 0f;
        // Starting at the range limit makes a box entered beyond it fail the near and far
        // comparison.
        var far = maxDistance;
        var entryAxis = -1;
        var entrySign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var hi = h[i];
            // A ray parallel to these faces never crosses them, so it either lies between them
            // throughout or misses.
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -hi || oi > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var sign = -1f;
            // A ray moving in the negative direction meets the positive face first. With half
            // extent 1, origin 3 and direction -1, the crossings are 4 and 2; after the swap entry
            // is at 2 and the normal is positive.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > near)
            {
                near = t1;
                entryAxis = i;
                entrySign = sign;
            }

            far = MathF.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }

        if (entryAxis < 0)
        {
            return false;
        }

        distance = near;
        normal = entryAxis switch
        {
            0 => box.AxisX,
            1 => box.AxisY,
            _ => box.AxisZ,
        } * entrySign;
        return true;
    }
}

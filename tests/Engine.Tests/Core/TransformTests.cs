/*
 * Checks Transform against poses worked out by hand: parenting, conversion between local and world
 * space, turning, moving and the rejection of bad values. Several tests share TurnedParent, whose
 * position, quarter turn and scale all differ from the defaults, so leaving out any one of them
 * changes the result. Near and SameRotation absorb rounding. Each test creates a HeadlessHost
 * first, because the scene objects are then made without naming a runtime.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// The comparison is strict, so a NaN in either vector makes it false and fails the check.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value. For unit
    /// quaternions the limit allows a difference of about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>A parent moved, turned 90° to the right and scaled by 2.</summary>
    private static Transform TurnedParent()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.Rotation = Rotation.Euler(0, 90, 0);
        // With all three values set, a local point (x, y, z) lands at world (10 + 2z, 2y, 5 - 2x);
        // the expected numbers in the tests follow from this.
        parent.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void A_child_sits_in_its_parent_frame()
    {
        _ = new HeadlessHost();
        var parent = TurnedParent();
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // One local unit forward is two world units to the right of the parent.
        Near(new Vector3(12, 0, 5), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // The quarter turn that takes forward to +X takes right to -Z.
        Near(-Vector3.UnitZ, child.Right);
        Near(Vector3.UnitY, child.Up);
        Near(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_the_world_pose_or_the_local_values(bool keepWorldPose)
    {
        _ = new HeadlessHost();
        var parent = TurnedParent();
        var child = new SceneObject("child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.Rotation = Rotation.Euler(0, 30, 0);
        child.LocalScale = new Vector3(4, 4, 4);

        child.SetParent(parent, keepWorldPose);

        Assert.Same(parent, child.Parent);
        if (keepWorldPose)
        {
            // The world values are unchanged, so the local ones had to be recomputed: a world
            // scale of 4 under a parent scale of 2 leaves a local scale of 2.
            Near(new Vector3(1, 2, 3), child.Position);
            SameRotation(Rotation.Euler(0, 30, 0), child.Rotation);
            Near(new Vector3(4, 4, 4), child.LossyScale);
            Near(new Vector3(2, 2, 2), child.LocalScale);
        }
        else
        {
            // The local numbers stay and the world pose moves instead: local (1, 2, 3) now lies at
            // world (16, 4, 3).
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            SameRotation(Rotation.Euler(0, 30, 0), child.LocalRotation);
            Near(new Vector3(4, 4, 4), child.LocalScale);
        }

        child.SetParent(null, keepWorldPose);
        Assert.Null(child.Parent);
    }

    [Fact]
    public void Inverse_transforms_undo_the_transforms()
    {
        _ = new HeadlessHost();
        var parent = TurnedParent();
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalRotation = Rotation.Euler(20, 40, 60);
        // An uneven scale together with a rotation on three axes exposes an inverse that applies
        // its steps in the wrong order.
        child.LocalScale = new Vector3(1, 3, 0.5f);
        var p = new Vector3(0.7f, -1.1f, 2.3f);

        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.InverseTransformDirection(child.TransformDirection(p)));
        Near(p, child.InverseTransformVector(child.TransformVector(p)));
        Near(child.Position, child.TransformPoint(Vector3.Zero));
        Near(child.Forward, child.TransformDirection(Vector3.UnitZ));
        // Directions are only rotated, so the length survives although parent and child are both
        // scaled.
        Assert.Equal(p.Length(), child.TransformDirection(p).Length(), 4);
        // Vectors are rotated and scaled but not moved: one unit forward becomes two along +X,
        // without the parent's position of (10, 0, 5).
        Near(new Vector3(2, 0, 0), parent.TransformVector(new Vector3(0, 0, 1)));
    }

    [Fact]
    public void Look_at_turns_forward_to_the_point()
    {
        _ = new HeadlessHost();
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.Forward);
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // The offset from the eye is (0, 4, 4), so forward must tilt halfway between up and +Z.
        t.LookAt(new Vector3(1, 5, 5));
        Near(Vector3.Normalize(new Vector3(0, 4, 4)), t.Forward);
        var before = t.Rotation;
        // A point at the eye itself gives no direction, so the rotation must stay exactly as it
        // was.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
    }

    [Theory]
    [InlineData(Space.Self)]
    [InlineData(Space.World)]
    public void Rotate_turns_about_local_or_world_axes(Space space)
    {
        _ = new HeadlessHost();
        var t = new SceneObject("o").Transform;
        // The roll comes first because from an unrotated start both spaces would give the same
        // result.
        t.Rotation = Rotation.Euler(0, 0, 90);

        t.Rotate(new Vector3(0, 90, 0), space);

        // Rolled 90°, the local up is world -X: a local yaw turns forward about it to world +Y;
        // a world yaw turns forward about world +Y to world +X.
        Near(space == Space.Self ? Vector3.UnitY : Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Translate_moves_along_local_or_world_axes()
    {
        _ = new HeadlessHost();
        var t = new SceneObject("o").Transform;
        t.Rotation = Rotation.Euler(0, 90, 0);
        // Without a Space argument the move follows the local axes, so local +Z goes along world
        // +X.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        // The world move ignores the rotation and adds 2 to z, on top of the x from the first
        // move.
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.Position);
    }

    [Fact]
    public void Euler_angle_properties_use_degrees()
    {
        _ = new HeadlessHost();
        var parent = TurnedParent();
        var t = new SceneObject("o").Transform;
        t.SetParent(parent, keepWorldPose: false);
        t.LocalEulerAngles = new Vector3(0, 45, 0);
        Near(new Vector3(0, 45, 0), t.LocalEulerAngles, 0.01f);
        // The yaws add up: 90 from the parent and 45 local give 135.
        Near(new Vector3(0, 135, 0), t.EulerAngles, 0.01f);
        // The setter takes world angles, so the parent's yaw must be cancelled out; written as
        // local angles, they would read back with the extra 90 degrees.
        t.EulerAngles = new Vector3(10, 0, 0);
        Near(new Vector3(10, 0, 0), t.EulerAngles, 0.01f);
    }

    /// <summary>
    /// The last column is the property the message must name, which can differ from the one
    /// assigned: a bad Rotation is reported as LocalRotation. The default quaternion is finite but
    /// has zero length, so it describes no rotation.
    /// </summary>
    public static TheoryData<string, Action<Transform>, string> Rejected => new()
    {
        { "NaN position", t => t.Position = new Vector3(float.NaN, 0, 0), "Position" },
        { "infinite local position", t => t.LocalPosition = new Vector3(0, float.PositiveInfinity, 0), "LocalPosition" },
        { "NaN scale", t => t.LocalScale = new Vector3(0, 0, float.NaN), "LocalScale" },
        { "zero rotation", t => t.LocalRotation = default, "LocalRotation" },
        { "NaN rotation", t => t.Rotation = new Quaternion(float.NaN, 0, 0, 1), "LocalRotation" },
        { "NaN local pose", t => t.SetLocalPositionAndRotation(new Vector3(float.NaN, 0, 0), Quaternion.Identity), "LocalPosition" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Setters_reject_values_that_are_not_finite_and_name_them(string name, Action<Transform> set, string property)
    {
        _ = name;
        _ = new HeadlessHost();
        var t = new SceneObject("o").Transform;
        var e = Assert.Throws<ArgumentException>(() => set(t));
        // The backticks make the match exact: `Position` with its quotes does not occur inside
        // `LocalPosition`.
        Assert.Contains($"`{property}`", e.Message);
    }
}

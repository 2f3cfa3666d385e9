/*
 * Checks the conventions behind the engine's rotation helpers: +Z forward and +Y up in a
 * left-handed frame, angles in degrees, and Euler angles applied z, then x, then y. The tests
 * build quaternions through Rotation and judge them by where they send the axes, or against a
 * second quaternion. Near and SameRotation hold the tolerances for both kinds of comparison.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Tests.Mathematics;

public sealed class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same turn, so the absolute dot product is
    /// compared instead of the components. The limit of 0.99999 lets about half a degree of
    /// difference through.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the last row the pitch acts first and sends +Y to +Z, then the yaw of 90 carries that on
    /// to +X. Forward is already at -Y, on the yaw axis, and stays there.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> Frame => new()
    {
        // euler x, y, z; where +Z goes; where +Y goes
        { 0, 90, 0, Vector3.UnitX, Vector3.UnitY },
        { 0, -90, 0, -Vector3.UnitX, Vector3.UnitY },
        { 0, 180, 0, -Vector3.UnitZ, Vector3.UnitY },
        { 90, 0, 0, -Vector3.UnitY, Vector3.UnitZ },
        { -90, 0, 0, Vector3.UnitY, -Vector3.UnitZ },
        { 0, 0, 90, Vector3.UnitZ, -Vector3.UnitX },
        { 90, 90, 0, -Vector3.UnitY, Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Frame))]
    public void Yaw_turns_forward_to_right_and_pitch_turns_it_down(float x, float y, float z, Vector3 forward, Vector3 up)
    {
        var q = Rotation.Euler(x, y, z);
        Near(forward, Vector3.Transform(Vector3.UnitZ, q));
        Near(up, Vector3.Transform(Vector3.UnitY, q));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    [InlineData(80, -30, 120)]
    public void Euler_applies_z_first_then_x_then_y(float x, float y, float z)
    {
        // System.Numerics applies the right-hand factor of a quaternion product first, so the z
        // turn stands last.
        var expected = Rotation.AngleAxis(y, Vector3.UnitY) * Rotation.AngleAxis(x, Vector3.UnitX) * Rotation.AngleAxis(z, Vector3.UnitZ);
        SameRotation(expected, Rotation.Euler(x, y, z));

        // Applied one after the other to a vector: z, then x, then y.
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Rotation.AngleAxis(z, Vector3.UnitZ)), Rotation.AngleAxis(x, Vector3.UnitX)), Rotation.AngleAxis(y, Vector3.UnitY));
        Near(stepwise, Vector3.Transform(v, Rotation.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(45, 0, 0, 45, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(90, 30, 0, 90, 30, 0)]
    public void To_euler_gives_angles_in_0_to_360_that_rebuild_the_rotation(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        // Near compares the raw angles without wrapping, so -10 has to come back as 350 and 370 as
        // 10, and 359.99 in place of 0 would fail.
        Near(new Vector3(ex, ey, ez), e, 0.05f);
        SameRotation(q, Rotation.Euler(e));
    }

    [Fact]
    public void At_a_pitch_of_90_the_roll_is_folded_into_the_yaw()
    {
        // With the pitch at 90 the roll axis lines up with the yaw axis and only yaw minus roll
        // counts: Euler(90, 30, 20) is the same rotation as Euler(90, 10, 0).
        var q = Rotation.Euler(90, 30, 20);
        var e = Rotation.ToEuler(q);
        Assert.Equal(0f, e.Z);
        SameRotation(q, Rotation.Euler(e));
    }

    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, -1), Vector3.UnitY },
        { new Vector3(1, -1, 2), Vector3.UnitY },
        { new Vector3(0, 1, 0), Vector3.UnitY },
        { new Vector3(0, -3, 0), Vector3.UnitY },
        { new Vector3(0, 0, 1), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Look_rotation_points_forward_along_the_direction_with_up_towards_up(Vector3 direction, Vector3 up)
    {
        var q = Rotation.LookRotation(direction, up);
        Near(Vector3.Normalize(direction), Vector3.Transform(Vector3.UnitZ, q));
        var actualUp = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        // For the two vertical directions up is parallel to forward, so the resulting up is
        // perpendicular to it and the dot product is about 0. The small negative limit absorbs
        // rounding.
        Assert.True(Vector3.Dot(actualUp, up) >= -1e-5f, $"up {actualUp} leans away from {up}");

        // Left-handed: right = up x forward.
        Near(Vector3.Cross(actualUp, Vector3.Transform(Vector3.UnitZ, q)), right);
    }

    [Fact]
    public void Look_rotation_of_a_zero_direction_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));
    }

    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(0, 0, 0)]
    [InlineData(10, 200, 170)]
    public void Angle_between_rotations_is_the_shortest_turn(float fromYaw, float toYaw, float degrees)
    {
        Assert.Equal(degrees, Rotation.Angle(Rotation.Euler(0, fromYaw, 0), Rotation.Euler(0, toYaw, 0)), 2);
    }

    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, 90f, 0f)]
    public void Delta_angle_is_the_shortest_signed_difference(float current, float target, float expected)
    {
        // From 10 to 350 the raw difference of 340 wraps to -20. Exactly half a turn must come out
        // as +180, not -180.
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);
    }
}

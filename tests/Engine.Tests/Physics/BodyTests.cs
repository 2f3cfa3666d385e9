/*
 * Checks Rigidbody motion against worked-out numbers: gravity, forces, drag, resting, sliding, and
 * pushing apart. Each test makes a PhysicsScene before its objects, advances it by whole fixed
 * steps, and compares velocity and position with a formula or a narrow range. The last test needs
 * no scene; it checks that property setters and AddForce reject bad values with a message naming
 * the member.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Seconds per fixed step, used in the expected values only. It has to equal the step that the
    /// scene really runs with, or the formulas no longer match.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void Gravity_accelerates_a_dynamic_body_step_by_step()
    {
        var scene = new PhysicsScene();
        var body = new SceneObject("crate").AddComponent<Rigidbody>();
        // Fifty steps make one second: the speed is 9.81 and the fall 9.81 × 0.0004 × 1275 =
        // 5.003, a little more than the 4.905 of continuous motion.
        const int Steps = 50;

        scene.Step(Steps);

        // Velocity first, then position: after n steps y = -g dt² n (n + 1) / 2.
        Assert.Equal(-9.81f * Step * Steps, body.Velocity.Y, 3);
        Assert.Equal(-9.81f * Step * Step * Steps * (Steps + 1) / 2f, body.Position.Y, 3);
    }

    /// <summary>
    /// With a mass of 2, an impulse of 10 gives 10 / 2 = 5 at once, and a velocity change ignores
    /// mass. Force and acceleration wait for the step: 10 / 2 × 0.02 = 0.1 and 10 × 0.02 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 5f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    [InlineData(ForceMode.Force, 0f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0f, 0.2f)]
    public void A_push_of_ten_on_a_body_of_two_kilograms(ForceMode mode, float velocityAtOnce, float velocityAfterOneStep)
    {
        var scene = new PhysicsScene();
        var body = new SceneObject("bullet").AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        Assert.Equal(velocityAtOnce, body.Velocity.X, 4);
        scene.Step();
        Assert.Equal(velocityAfterOneStep, body.Velocity.X, 4);
        // The second step must add nothing, which shows that a force acts for one step and is then
        // cleared.
        scene.Step();
        Assert.Equal(velocityAfterOneStep, body.Velocity.X, 4);
    }

    [Fact]
    public void Drag_slows_a_body_by_its_formula_and_kinematic_bodies_ignore_forces()
    {
        var scene = new PhysicsScene();
        var sliding = new SceneObject("sliding").AddComponent<Rigidbody>();
        sliding.UseGravity = false;
        sliding.Drag = 5f;
        sliding.Velocity = new Vector3(10f, 0f, 0f);
        var carried = new SceneObject("carried").AddComponent<Rigidbody>();
        carried.IsKinematic = true;
        carried.Velocity = new Vector3(3f, 0f, 0f);
        carried.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Impulse);

        scene.Step();

        // 10 / (1 + 5 × 0.02) = 10 / 1.1, about 9.09 after one step.
        Assert.Equal(10f / (1f + (5f * Step)), sliding.Velocity.X, 4);
        Assert.Equal(Vector3.Zero, carried.Position);
        // The kinematic body keeps the velocity it was given, but neither that velocity nor the
        // impulse moves it.
        Assert.Equal(3f, carried.Velocity.X);
    }

    [Theory]
    [InlineData("ball")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void A_dropped_body_comes_to_rest_on_solid_ground(string shape)
    {
        var scene = new PhysicsScene();
        // The ground's top face is at Y = 0, so each shape's resting height is simply half its own
        // height.
        scene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var so = new SceneObject("dropped");
        so.Transform.Position = new Vector3(0f, 3f, 0f);
        float restingY;
        switch (shape)
        {
            case "ball":
                so.AddComponent<SphereCollider>().Radius = 0.5f;
                restingY = 0.5f;
                break;
            case "capsule":
                so.AddComponent<CapsuleCollider>().Height = 3f;
                restingY = 1.5f;
                break;
            default:
                so.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
                restingY = 1f;
                break;
        }

        var body = so.AddComponent<Rigidbody>();

        scene.Step(150);

        Assert.InRange(body.Position.Y, restingY - 0.05f, restingY + 0.01f);
        // One step of gravity adds about 0.196 downwards, so the range leaves room for a resting
        // body that still carries that much.
        Assert.InRange(body.Velocity.Y, -0.25f, 0.01f);
    }

    [Fact]
    public void A_body_thrown_at_a_wall_stops_at_it_and_keeps_sliding_along_it()
    {
        var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(5f, 0f, 0f), new Vector3(1f, 10f, 100f));
        var ball = scene.Ball("ball", Vector3.Zero, 0.5f);
        var body = ball.SceneObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(20f, 0f, 5f);

        scene.Step(50);

        // The wall's near face is at X = 4.5, so a ball of radius 0.5 stops with its centre at 4.
        // Moving 0.4 per step, it must be neither let through nor left far short.
        Assert.InRange(body.Position.X, 3.9f, 4.01f);
        Assert.Equal(0f, body.Velocity.X, 3);
        Assert.Equal(5f, body.Velocity.Z, 3);
        // Sliding along the wall costs no speed: 5 units per second for one second gives Z = 5.
        Assert.Equal(5f * Step * 50, body.Position.Z, 2);
    }

    [Fact]
    public void Triggers_and_ignored_layers_do_not_stop_bodies_and_two_dynamic_bodies_part()
    {
        var scene = new PhysicsScene();
        scene.Box("trigger floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), trigger: true);
        var ghostFloor = scene.Box("ghost floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        ghostFloor.SceneObject.Layer = 15;
        // The ball stays on layer 0, so ignoring the pair 0 and 15 removes the ghost floor for it.
        scene.World.IgnoreLayerCollision(0, 15);
        var falling = scene.Ball("falling", new Vector3(0f, 1f, 0f), 0.5f).SceneObject.AddComponent<Rigidbody>();
        // These two start 0.6 apart with radii of 0.5, so they overlap by 0.4. At X = 20 they are
        // also clear of both floors, which end at X = 10.
        var left = scene.Ball("left", new Vector3(20f, 0f, 0f), 0.5f).SceneObject.AddComponent<Rigidbody>();
        var right = scene.Ball("right", new Vector3(20.6f, 0f, 0f), 0.5f).SceneObject.AddComponent<Rigidbody>();
        left.UseGravity = false;
        right.UseGravity = false;

        scene.Step(50);

        // A free fall of one second from Y = 1 ends near -4, while either floor would have held
        // the ball at 0.5.
        Assert.True(falling.Position.Y < -3.5f, falling.Position.ToString());
        Assert.True(right.Position.X - left.Position.X >= 0.999f, $"{left.Position} {right.Position}");
        // An unchanged midpoint shows that two equal masses are each pushed by half the overlap.
        Assert.Equal(20.3f, (left.Position.X + right.Position.X) / 2f, 3);
    }

    /// <summary>
    /// Each row pairs a bad assignment with the start of its message. The delegate delays the
    /// assignment, so it throws inside the test and not while the rows are being built.
    /// </summary>
    public static TheoryData<Action, string> BadValues => new()
    {
        { () => new Rigidbody().Mass = 0f, "`Mass` must be a finite number above 0, but is 0." },
        { () => new Rigidbody().Drag = -1f, "`Drag` must be a finite number of 0 or more, but is -1." },
        { () => new Rigidbody().Velocity = new Vector3(float.NaN, 0f, 0f), "`Velocity` must be finite, but is <NaN, 0, 0>." },
        { () => new Rigidbody().AddForce(new Vector3(float.NaN, 0f, 0f)), "`force` must be finite, but is <NaN, 0, 0>." },
        { () => new SphereCollider().Radius = -0.5f, "`Radius` must be a finite number of 0 or more, but is -0.5." },
        { () => new CapsuleCollider().Height = float.NaN, "`Height` must be a finite number of 0 or more, but is NaN." },
        { () => new CapsuleCollider().Direction = (CapsuleDirection)3, "`Direction` must be X, Y or Z." },
        { () => new BoxCollider().Size = new Vector3(1f, -1f, 1f), "`Size` must be a finite number of 0 or more, but is -1." },
        { () => new BoxCollider().Center = new Vector3(0f, float.NaN, 0f), "`Center` must be finite, but is <0, NaN, 0>." },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Setters_reject_what_cannot_be_simulated_and_name_it(Action set, string message)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException. Only the start is
        // compared, because ArgumentException can append the parameter name to its message.
        var error = Assert.ThrowsAny<ArgumentException>(set);

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }
}

/*
 * Fires a trigger on a dynamic body at a kinematic capsule and checks the shared event list. Each
 * test builds a scene, pushes the body with an impulse, steps the host and compares the recorded
 * lines. The speeds go high enough that positions sampled once per step would skip the target.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>A bullet is a dynamic body with a trigger; a hit is an enter on the bullet's trigger.</summary>
public sealed class BulletTests
{
    public enum BulletShape
    {
        Ball,
        Box,
        Capsule,
    }

    /// <summary>
    /// At speed 2000 a 0.02 s step covers 40 units, so the bullet goes from z = 0 to z = 40 and no
    /// step ends inside the zombie at z = 20.
    /// </summary>
    [Theory]
    [InlineData(BulletShape.Ball, 50f)]
    [InlineData(BulletShape.Ball, 2000f)]
    [InlineData(BulletShape.Box, 50f)]
    [InlineData(BulletShape.Box, 400f)]
    [InlineData(BulletShape.Capsule, 400f)]
    public void A_fired_bullet_enters_the_zombie_it_flies_through_without_tunnelling(BulletShape shape, float speed)
    {
        var scene = new PhysicsScene();
        var zombie = scene.Capsule("zombie", new Vector3(0f, 0f, 20f), 0.5f, 2f, tag: "AI");
        zombie.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var bullet = new SceneObject("bullet");
        bullet.AddComponent<Recorder>().Sink = scene.Events;
        Collider trigger = shape switch
        {
            BulletShape.Ball => bullet.AddComponent<SphereCollider>(),
            BulletShape.Box => bullet.AddComponent<BoxCollider>(),
            _ => bullet.AddComponent<CapsuleCollider>(),
        };
        (trigger as SphereCollider)?.Radius = 0.1f;
        (trigger as BoxCollider)?.Size = new Vector3(0.1f, 0.1f, 0.3f);
        if (trigger is CapsuleCollider capsule)
        {
            capsule.Radius = 0.05f;
            capsule.Height = 0.3f;
            capsule.Direction = CapsuleDirection.Z;
        }

        trigger.IsTrigger = true;
        var body = bullet.AddComponent<Rigidbody>();
        body.UseGravity = false;
        Collider? hit = null;
        // The recorder writes its line before calling this, so hiding the bullet keeps its enter
        // line and prevents later stay or exit lines.
        bullet.GetComponent<Recorder>()!.React = (kind, other) =>
        {
            if (kind == "enter" && other.CompareTag("AI"))
            {
                hit = other;
                bullet.SetActive(false);
            }
        };

        body.Velocity = Vector3.Zero;
        body.AddForce(Vector3.Normalize(new Vector3(0f, 0f, 1f)) * speed, ForceMode.Impulse);
        // An impulse is mass times velocity change, so this equality also relies on a body mass of
        // 1.
        Assert.Equal(speed, body.Velocity.Z, 3);
        // Enough steps for 40 units: 400 gives 8 units a step and 5 steps, while 2000 gives 1,
        // raised to 2.
        scene.Step(Math.Max(2, (int)MathF.Ceiling(40f / (speed * 0.02f))));

        Assert.Same(zombie, hit);
        Assert.Equal(["zombie enter bullet", "bullet enter zombie"], scene.Events);
    }

    [Fact]
    public void A_bullet_that_misses_sends_nothing()
    {
        var scene = new PhysicsScene();
        // The zombie's side is at x = 2.5 and the bullet reaches x = 0.1, a gap of 2.4.
        scene.Capsule("zombie", new Vector3(3f, 0f, 20f), 0.5f, 2f, tag: "AI");
        var bullet = scene.Ball("bullet", Vector3.Zero, 0.1f, trigger: true);
        var body = bullet.SceneObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AddForce(new Vector3(0f, 0f, 2000f), ForceMode.Impulse);

        Assert.Empty(scene.StepAndTake(3));
    }
}

/*
 * Checks the world's ray casts, sphere overlaps, layer matrix and broad-phase count. The query
 * tests place colliders and ask the world directly, with no step in between, so moves, disabling
 * and hiding must show up at once. The broad-phase test has to step, because it reads the
 * candidate count left by the last step.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Tests.Physics;

public sealed class QueryTests
{
    public enum Shape
    {
        Box,
        TurnedBox,
        Ball,
        Capsule,
        LyingCapsule,
    }

    /// <summary>
    /// The ray starts at x = -10, so the distance is 10 minus the surface's reach. The turned box
    /// reaches 1.414 at its edge and 0.914 at z = 0.5, which gives 9.085786. The lying capsule's
    /// height of 3 includes its caps, so it reaches 1.5 and gives 8.5.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0f, 9f)]
    [InlineData(Shape.Box, 0.9f, 9f)]
    [InlineData(Shape.TurnedBox, 0.5f, 9.085786f)]
    [InlineData(Shape.Ball, 0f, 9f)]
    [InlineData(Shape.Capsule, 0f, 9.5f)]
    [InlineData(Shape.LyingCapsule, 0f, 8.5f)]
    public void A_ray_hits_each_shape_at_its_surface(Shape shape, float offsetZ, float distance)
    {
        var scene = new PhysicsScene();
        var target = Place(scene, shape, Vector3.Zero);

        Assert.True(scene.World.Raycast(new Vector3(-10f, 0f, offsetZ), Vector3.UnitX, out var hit));

        Assert.Same(target, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(-10f + distance, 0f, offsetZ), hit.Point) < 1e-3f, hit.Point.ToString());
        // The offset of 0.5 puts the hit on the face towards +Z; at offset 0 the ray would meet
        // the edge between two faces, where the normal is ambiguous.
        var expectedNormal = shape == Shape.TurnedBox ? Vector3.Normalize(new Vector3(-1f, 0f, 1f)) : -Vector3.UnitX;
        Assert.True(Vector3.Distance(expectedNormal, hit.Normal) < 1e-3f, hit.Normal.ToString());
    }

    [Fact]
    public void A_ray_reports_the_nearest_hit_and_equal_distances_go_to_the_older_collider()
    {
        var scene = new PhysicsScene();
        // Created first but farther away, so age must decide only between equal distances.
        var far = scene.Box("far", new Vector3(5f, 0f, 0f), Vector3.One);
        var older = scene.Box("older", new Vector3(2f, 0f, 0f), Vector3.One);
        scene.Box("twin", new Vector3(2f, 0f, 0f), Vector3.One);

        // The direction has length 3, yet the distance comes back as 1.5 world units: the box
        // centre at 2 minus its half size of 0.5.
        Assert.True(scene.World.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), out var hit));
        Assert.Same(older, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 4);

        older.Enabled = false;
        scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit);
        Assert.Equal("twin", hit.Collider.Name);
        hit.Collider.SceneObject.SetActive(false);
        scene.World.Raycast(Vector3.Zero, Vector3.UnitX, out hit);
        Assert.Same(far, hit.Collider);
    }

    /// <summary>
    /// The trigger's face is at z = 2.5 and the zombie's at 9.5. The mask 1 &lt;&lt; 9 therefore
    /// skips the nearer box, and a limit of 5 ends the ray before the zombie. A null expectation
    /// stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, 100f, QueryTriggers.Collide, "trigger")]
    [InlineData(PhysicsWorld.AllLayers, 100f, QueryTriggers.Ignore, "zombie")]
    [InlineData(1 << 9, 100f, QueryTriggers.Collide, "zombie")]
    [InlineData(1 << 9, 5f, QueryTriggers.Collide, null)]
    [InlineData(1 << 3, 100f, QueryTriggers.Collide, null)]
    public void A_ray_sees_only_its_layers_within_its_distance(int mask, float maxDistance, QueryTriggers triggers, string? expected)
    {
        var scene = new PhysicsScene();
        scene.Box("trigger", new Vector3(0f, 0f, 3f), Vector3.One, trigger: true);
        var zombie = scene.Capsule("zombie", new Vector3(0f, 0f, 10f), 0.5f, 2f, tag: "AI");
        zombie.SceneObject.Layer = 9;

        var found = scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, maxDistance, mask, triggers);

        Assert.Equal(expected, found ? hit.Collider.Name : null);
    }

    /// <summary>
    /// The origin lies in the ball, whose far surface at z = 1 is not reported, so the ray goes on
    /// to the wall.
    /// </summary>
    [Fact]
    public void A_ray_from_inside_a_collider_passes_out_of_it()
    {
        var scene = new PhysicsScene();
        scene.Ball("own body", Vector3.Zero, 1f);
        scene.Box("wall", new Vector3(0f, 0f, 4f), Vector3.One);

        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.Collider.Name);
    }

    /// <summary>
    /// With direction 1 and a valid distance this ray would hit the wall at 4.5, so each miss comes
    /// from the bad argument alone. None of them may throw.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(1f, -1f)]
    [InlineData(1f, float.NaN)]
    public void A_ray_without_a_direction_or_a_distance_hits_nothing(float directionX, float maxDistance)
    {
        var scene = new PhysicsScene();
        scene.Box("wall", Vector3.Zero, Vector3.One);

        Assert.False(scene.World.Raycast(new Vector3(-5f, 0f, 0f), new Vector3(directionX, 0f, 0f), out _, maxDistance));
    }

    [Fact]
    public void A_sphere_overlap_returns_every_touching_collider_in_creation_order()
    {
        var scene = new PhysicsScene();
        var near = scene.Ball("near", new Vector3(1f, 0f, 0f), 0.5f);
        var outside = scene.Ball("outside", new Vector3(0f, 0f, 40f), 0.5f);
        var pad = scene.Box("pad", new Vector3(0f, 0f, 34f), new Vector3(2f, 1f, 2f), trigger: true);
        // The nearest point is at x = -35, exactly on the query sphere, and touching counts as
        // overlap.
        var touching = scene.Capsule("touching", new Vector3(-35.5f, 0f, 0f), 0.5f, 2f);
        var middle = scene.Ball("middle", new Vector3(0f, 0f, 20f), 0.5f);

        var found = scene.World.OverlapSphere(Vector3.Zero, 35f);

        Assert.Equal([near, pad, touching, middle], found);
        _ = outside;

        // Now farther out than "middle" but still listed first, so the order does not follow
        // distance.
        near.Transform.Position = new Vector3(30f, 0f, 0f);
        Assert.Equal([near, pad, touching, middle], scene.World.OverlapSphere(Vector3.Zero, 35f));
    }

    [Fact]
    public void A_sphere_overlap_honours_layers_triggers_and_liveness_and_can_fill_a_list()
    {
        var scene = new PhysicsScene();
        var item = scene.Ball("item", Vector3.Zero, 0.5f, tag: "CollectableObject");
        var pad = scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        var hidden = scene.Ball("hidden", Vector3.Zero, 0.5f);
        var off = scene.Ball("off", Vector3.Zero, 0.5f);
        var other = scene.Ball("other layer", Vector3.Zero, 0.5f);
        other.SceneObject.Layer = 15;
        hidden.SceneObject.SetActive(false);
        off.Enabled = false;

        // The list already holds the pad, which shows that the query appends without clearing and
        // returns just the number it added.
        var results = new List<Collider> { pad };
        var added = scene.World.OverlapSphere(Vector3.Zero, 2f, results, ~(1 << 15), QueryTriggers.Ignore);

        Assert.Equal(1, added);
        Assert.Equal([pad, item], results);
        // Without a mask or trigger setting, the other layer and the trigger are found too; the
        // hidden and disabled balls stay out.
        Assert.Equal([item, pad, other], scene.World.OverlapSphere(Vector3.Zero, 2f));
    }

    [Fact]
    public void The_layer_matrix_is_symmetric_and_checks_its_layers()
    {
        var scene = new PhysicsScene();
        scene.World.IgnoreLayerCollision(11, 15);

        Assert.True(scene.World.GetIgnoreLayerCollision(15, 11));
        Assert.False(scene.World.GetIgnoreLayerCollision(11, 11));
        // Clearing with the layers swapped must undo the first call, since both orders name one
        // entry.
        scene.World.IgnoreLayerCollision(15, 11, ignore: false);
        Assert.False(scene.World.GetIgnoreLayerCollision(11, 15));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => scene.World.IgnoreLayerCollision(32, 0));
        // Only the start is compared because .NET adds the parameter name to the message.
        Assert.StartsWith("`layerA` must be a layer 0..31.", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Balls of radius 1 stand 5 apart, leaving gaps of 3, so no pair is a candidate. Each added
    /// ball is 0.5 from one existing ball and about 5 from its neighbours, giving 10 candidates out
    /// of 47,895 possible pairs.
    /// </summary>
    [Fact]
    public void The_broad_phase_looks_only_at_near_pairs()
    {
        var scene = new PhysicsScene();
        for (var i = 0; i < 300; i++)
        {
            scene.Ball("far apart", new Vector3(i * 5f, 0f, 0f), 1f, trigger: true);
        }

        scene.Step();
        Assert.Equal(0, scene.World.CandidateCount);

        for (var i = 0; i < 10; i++)
        {
            scene.Ball("close", new Vector3(i * 5f, 0f, 0.5f), 1f);
        }

        scene.Step();
        Assert.Equal(10, scene.World.CandidateCount);
    }

    /// <summary>
    /// Builds the target for the ray test; each shape is centred on the position, which the
    /// expected distances rely on.
    /// </summary>
    private static Collider Place(PhysicsScene scene, Shape shape, Vector3 position)
    {
        switch (shape)
        {
            case Shape.Box:
                return scene.Box("target", position, new Vector3(2f, 2f, 2f));
            case Shape.TurnedBox:
                var box = scene.Box("target", position, new Vector3(2f, 2f, 2f));
                // Turned by 45 degrees about Y, so that an edge instead of a face points at the
                // ray.
                box.Transform.Rotation = Rotation.Euler(0f, 45f, 0f);
                return box;
            case Shape.Ball:
                return scene.Ball("target", position, 1f);
            case Shape.Capsule:
                return scene.Capsule("target", position, 0.5f, 3f);
            default:
                var lying = scene.Capsule("target", position, 0.5f, 3f);
                lying.Direction = CapsuleDirection.X;
                return lying;
        }
    }
}

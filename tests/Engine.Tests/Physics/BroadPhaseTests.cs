/*
 * Checks which collider pairs the physics world finds, keeps and reports as colliders move, rest,
 * hide or change settings. Colliders made with the scene's Ball and Box helpers log what they hear
 * as lines such as "zone enter post"; those built by hand stay silent until a Recorder is added.
 * Most tests step the scene and compare the log, often including its order, so a change in the
 * order of reports breaks them too. PairCount and StillCount show what the world holds inside,
 * which the log alone cannot tell.
 */
using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>The grid, the pairs kept only where someone hears, and shapes read again only when they change.</summary>
public sealed class BroadPhaseTests
{
    [Fact]
    public void A_pair_no_behaviour_can_hear_is_not_kept_and_a_listener_added_later_hears_it_enter()
    {
        var scene = new PhysicsScene();
        var a = new SceneObject("a").AddComponent<SphereCollider>();
        a.IsTrigger = true;
        var b = new SceneObject("b").AddComponent<SphereCollider>();
        b.IsTrigger = true;
        b.Transform.Position = new Vector3(0.5f, 0f, 0f);
        scene.Step(2);
        // The two triggers overlap, yet no pair is stored because neither object has a behaviour
        // to tell.
        Assert.Equal(0, scene.World.PairCount);

        a.SceneObject.AddComponent<Recorder>().Sink = scene.Events;
        // The overlap is older than the listener, but the listener still hears an enter first and
        // not a stay. Only one line appears, as the other collider has no recorder.
        Assert.Equal(["a enter b"], scene.StepAndTake());
        Assert.Equal(["a stay b"], scene.StepAndTake());
        Assert.Equal(1, scene.World.PairCount);
    }

    [Fact]
    public void Stays_go_only_to_behaviours_that_handle_them()
    {
        var scene = new PhysicsScene();
        var pad = scene.Box("pad", Vector3.Zero, new Vector3(2f), trigger: true);
        var listener = new SceneObject("listener");
        listener.Transform.Position = new Vector3(0.5f, 0f, 0f);
        listener.AddComponent<SphereCollider>();
        var enters = listener.AddComponent<EnterCounter>();
        scene.Step(5);
        Assert.Equal(1, enters.Enters);
        // Five steps give one enter and four stays, all heard by the pad. The listener's own
        // behaviour handles enters only and writes nothing to the log.
        Assert.Equal(["pad enter listener", "pad stay listener", "pad stay listener", "pad stay listener", "pad stay listener"], scene.Events);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3.9f, 3.9f)]
    [InlineData(-4.1f, 8.2f)]
    [InlineData(37f, -12f)]
    public void Colliders_spanning_many_cells_pair_once_wherever_they_meet(float x, float z)
    {
        var scene = new PhysicsScene();
        // The boxes share a wide area wherever they are placed, so a pair found in several cells
        // would show up as repeated lines.
        scene.Box("wide", new Vector3(x, 0f, z), new Vector3(9f, 1f, 9f), trigger: true);
        scene.Box("long", new Vector3(x + 3f, 0f, z - 2f), new Vector3(30f, 1f, 2f));
        scene.Box("ground", new Vector3(0f, -0.4f, 0f), new Vector3(1000f, 0.5f, 1000f));
        // The long box and the ground overlap as well, but neither is a trigger and neither has a
        // body, so that pair gives no event.
        Assert.Equal(["wide enter long", "long enter wide", "wide enter ground", "ground enter wide"], scene.StepAndTake());
        Assert.Equal(["wide stay long", "long stay wide", "wide stay ground", "ground stay wide"], scene.StepAndTake());
    }

    [Fact]
    public void A_still_trigger_moved_through_its_parent_or_resized_is_read_again()
    {
        var scene = new PhysicsScene();
        var holder = new SceneObject("holder");
        var zone = scene.Ball("zone", Vector3.Zero, 1f, trigger: true);
        zone.Transform.SetParent(holder.Transform);
        scene.Ball("post", new Vector3(5f, 0f, 0f), 0.5f);
        Assert.Empty(scene.StepAndTake(3));

        // Only the parent is moved; the zone's own local position stays the same. The distance to
        // the post falls from 5 to 1, within the radii of 1 + 0.5.
        holder.Transform.Position = new Vector3(4f, 0f, 0f);
        Assert.Equal(["zone enter post", "post enter zone"], scene.StepAndTake());
        // The gap of 1 is now more than 0.2 + 0.5, so the pair ends without anything having moved.
        zone.Radius = 0.2f;
        Assert.Equal(["zone exit post", "post exit zone"], scene.StepAndTake());
        // The offset puts the sphere's centre at X = 5, right on the post, so changing the centre
        // alone must be noticed.
        zone.Center = new Vector3(1f, 0f, 0f);
        Assert.Equal(["zone enter post", "post enter zone"], scene.StepAndTake());
    }

    [Fact]
    public void A_crowd_of_small_triggers_in_one_place_keeps_only_the_pairs_someone_hears()
    {
        var scene = new PhysicsScene();
        for (var i = 0; i < 400; i++)
        {
            var item = new SceneObject("item").AddComponent<SphereCollider>();
            item.IsTrigger = true;
            // The items fill a 20 by 20 grid only 1.9 units wide, all within reach of the
            // collector.
            item.Transform.Position = new Vector3((i % 20) * 0.1f, 0f, (i / 20) * 0.1f);
        }

        scene.Ball("collector", new Vector3(1f, 0f, 1f), 1f, trigger: true);
        scene.Step();
        Assert.Equal(400, scene.Events.Count(e => e.StartsWith("collector enter", StringComparison.Ordinal)));
        // The items alone could form 400 × 399 / 2 = 79,800 pairs. None of those is kept, since
        // only the collector has a listener.
        Assert.Equal(400, scene.World.PairCount);
    }

    [Fact]
    public void A_cell_crowded_with_a_layer_that_pairs_with_nothing_still_pairs_the_layers_around_it()
    {
        // Items ignore items and the sense layer; the collectors and sensors on either side of
        // them in layer order must still meet each other and the items they may meet.
        var scene = new PhysicsScene();
        // The order of the numbers matters: the crowded item layer lies between watcher and
        // collector below it and sense above it, so skipping the crowd must not skip its
        // neighbours.
        const int Watcher = 2, Collector = 3, Item = 5, Sense = 7;
        scene.World.IgnoreLayerCollision(Item, Item);
        scene.World.IgnoreLayerCollision(Item, Sense);
        scene.World.IgnoreLayerCollision(Watcher, Item);
        for (var i = 0; i < 50; i++)
        {
            // The extra 0.005 keeps items off the exact touching distance, where rounding could
            // decide the result.
            var item = scene.Ball($"item {i}", new Vector3((i * 0.02f) + 0.005f, 0f, 0f), 0.1f, trigger: true);
            item.SceneObject.Layer = Item;
        }

        var collector = scene.Ball("collector", new Vector3(0.5f, 0f, 0f), 0.2f, trigger: true);
        collector.SceneObject.Layer = Collector;
        var sensor = scene.Ball("sensor", new Vector3(0.6f, 0f, 0f), 0.2f, trigger: true);
        sensor.SceneObject.Layer = Sense;
        var watcher = scene.Ball("watcher", new Vector3(0.55f, 0f, 0f), 0.2f, trigger: true);
        watcher.SceneObject.Layer = Watcher;
        scene.Step();

        Assert.Contains("collector enter sensor", scene.Events);
        Assert.Contains("sensor enter watcher", scene.Events);
        Assert.DoesNotContain(scene.Events, e => e.StartsWith("watcher enter item", StringComparison.Ordinal));
        // Items within 0.2 + 0.1 = 0.3 of X = 0.5 touch the collector. These are items 10 (X =
        // 0.205) to 39 (X = 0.785), 30 in all.
        Assert.Equal(30, scene.Events.Count(e => e.StartsWith("collector enter item", StringComparison.Ordinal)));
        Assert.DoesNotContain(scene.Events, e => e.StartsWith("sensor enter item", StringComparison.Ordinal));
        // Items do report the collector, so the filter looks only for lines in which one item
        // enters another.
        Assert.DoesNotContain(scene.Events, e => e.StartsWith("item", StringComparison.Ordinal) && e.Contains("enter item", StringComparison.Ordinal));
    }

    [Fact]
    public void A_collider_left_out_of_the_steps_while_hidden_pairs_again_when_a_parent_shows_it()
    {
        var scene = new PhysicsScene();
        var holder = new SceneObject("holder");
        var zone = scene.Ball("zone", Vector3.Zero, 1f, trigger: true);
        zone.Transform.SetParent(holder.Transform);
        scene.Ball("post", new Vector3(0.5f, 0f, 0f), 0.5f);
        Assert.Equal(["zone enter post", "post enter zone"], scene.StepAndTake());

        holder.SetActive(false);
        // Hiding ends the pair without an exit event, so code that counts enters against exits
        // cannot rely on one here.
        Assert.Empty(scene.StepAndTake(3));
        holder.Transform.Position = new Vector3(0.2f, 0f, 0f);
        holder.SetActive(true);
        // Being shown again counts as a new meeting: an enter comes, not a stay, even though the
        // parent moved while hidden.
        Assert.Equal(["zone enter post", "post enter zone"], scene.StepAndTake());
        // Switching off the component alone must behave just as hiding through the parent does.
        zone.Enabled = false;
        Assert.Empty(scene.StepAndTake(2));
        zone.Enabled = true;
        Assert.Equal(["zone enter post", "post enter zone"], scene.StepAndTake());
    }

    [Fact]
    public void A_ball_spun_in_place_stays_paired_and_a_long_box_turned_leaves_and_meets_again()
    {
        var scene = new PhysicsScene();
        var ball = scene.Ball("ball", Vector3.Zero, 0.5f, trigger: true);
        scene.Ball("post", new Vector3(0.8f, 0f, 0f), 0.5f);
        var bar = scene.Box("bar", new Vector3(0f, 0f, 10f), new Vector3(4f, 1f, 0.2f), trigger: true);
        scene.Ball("side", new Vector3(1.8f, 0f, 10f), 0.2f);
        Assert.Equal(["ball enter post", "post enter ball", "bar enter side", "side enter bar"], scene.StepAndTake());

        // Turning a ball about its centre does not change its shape, so its pair must go on with a
        // stay and no exit.
        ball.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        // The bar reaches X = 2 when straight but only 0.1 after a quarter turn, while the side
        // ball begins at 1.6.
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Exits and enters are expected ahead of stays, although the ball was created before the
        // bar.
        Assert.Equal(["bar exit side", "side exit bar", "ball stay post", "post stay ball"], scene.StepAndTake());
        bar.Transform.Rotation = Quaternion.Identity;
        Assert.Equal(["bar enter side", "side enter bar", "ball stay post", "post stay ball"], scene.StepAndTake());
    }

    [Fact]
    public void Colliders_stopping_and_starting_in_a_crowd_pair_exactly_when_their_balls_meet()
    {
        // Half the balls never move, the rest stop for a while and jump again, so the broad phase
        // keeps taking colliders in among the still ones and letting them go.
        var scene = new PhysicsScene();
        var random = new Random(17);
        const int Count = 60;
        const float Radius = 0.3f;
        var balls = new SphereCollider[Count];
        for (var i = 0; i < Count; i++)
        {
            // The name is the index, so that the log lines can be parsed back into a pair of
            // numbers.
            balls[i] = scene.Ball($"{i}", RandomSpot(random), Radius, trigger: true);
        }

        // Built from enter and exit events alone, so one lost or false event leaves it wrong in
        // later steps as well.
        var touching = new HashSet<(int, int)>();
        var stillSeen = 0;
        for (var step = 0; step < 300; step++)
        {
            for (var i = Count / 2; i < Count; i++)
            {
                if (random.NextDouble() < 0.05)
                {
                    balls[i].Transform.Position = RandomSpot(random);
                }
            }

            foreach (var e in scene.StepAndTake())
            {
                var parts = e.Split(' ');
                // Both balls report each meeting. Sorting the two numbers makes "7 enter 3" and "3
                // enter 7" the same entry (3, 7), and the set drops the repeat.
                var (a, b) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
                if (parts[1] == "enter")
                {
                    touching.Add((Math.Min(a, b), Math.Max(a, b)));
                }
                else if (parts[1] == "exit")
                {
                    touching.Remove((Math.Min(a, b), Math.Max(a, b)));
                }
            }

            // A brute-force check of all 1,770 pairs from the current positions serves as the
            // reference. Balls meet when the squared distance is at most (2 × 0.3)² = 0.36.
            var expected = new HashSet<(int, int)>();
            for (var i = 0; i < Count; i++)
            {
                for (var j = i + 1; j < Count; j++)
                {
                    if (Vector3.DistanceSquared(balls[i].Transform.Position, balls[j].Transform.Position) <= 4f * Radius * Radius)
                    {
                        expected.Add((i, j));
                    }
                }
            }

            Assert.True(expected.SetEquals(touching), $"step {step}: expected {expected.Count} pairs, heard {touching.Count}");
            stillSeen = Math.Max(stillSeen, scene.World.StillCount);
        }

        // Only 30 balls never move, so a count above 30 shows that some of the jumping ones were
        // also treated as still in between.
        Assert.True(stillSeen > Count / 2, $"at most {stillSeen} still colliders");

        static Vector3 RandomSpot(Random random) => new((float)(random.NextDouble() * 12.0) - 6f, 0f, (float)(random.NextDouble() * 12.0) - 6f);
    }

    /// <summary>
    /// Each name selects a case in the switch below, except "kinematic", which runs the default
    /// branch. A new name without its own case would silently repeat that one.
    /// </summary>
    public static TheoryData<string> StillChanges => ["layer", "layer matrix", "trigger flag", "listener", "kinematic"];

    /// <summary>Colliders long still, with enough of them that the broad phase keeps them apart from the movers.</summary>
    [Theory]
    [MemberData(nameof(StillChanges))]
    public void A_long_still_collider_changed_in_place_pairs_by_what_it_is_now(string change)
    {
        const int Apart = 9;
        var scene = new PhysicsScene();
        for (var i = 0; i < 40; i++)
        {
            // The posts stand 3 apart with a radius of 0.5 and far from the rest, so they add to
            // the still count without touching anything.
            scene.Ball($"post {i}", new Vector3(100f + (i * 3f), 0f, 0f), 0.5f);
        }

        var zone = scene.Ball("zone", Vector3.Zero, 1f, trigger: true);
        var post = scene.Ball("post", new Vector3(0.5f, 0f, 0f), 0.5f);

        // Two silent colliders: nobody hears them until a listener comes.
        var a = new SceneObject("a").AddComponent<SphereCollider>();
        a.IsTrigger = true;
        a.Transform.Position = new Vector3(0.5f, 0f, 40f);
        var b = new SceneObject("b").AddComponent<SphereCollider>();
        b.Transform.Position = new Vector3(0f, 0f, 40f);

        // Nobody hears a crate held kinematic in a wall either; made dynamic it is pushed out.
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0f, 0f, -40f);
        wall.Size = new Vector3(2f);
        var crate = new SceneObject("crate").AddComponent<SphereCollider>();
        crate.Transform.Position = new Vector3(0.5f, 0f, -40f);
        var held = crate.SceneObject.AddComponent<Rigidbody>();
        held.IsKinematic = true;
        held.UseGravity = false;

        Assert.Equal(["zone enter post", "post enter zone"], scene.StepAndTake());
        // Forty steps give the same two lines over and over; Distinct reduces them to one pair and
        // would reveal any other event.
        Assert.Equal(["zone stay post", "post stay zone"], scene.StepAndTake(40).Distinct());
        // The 40 posts alone do not satisfy this, so at least some of the colliders under test
        // must count as still too.
        Assert.True(scene.World.StillCount > 40, $"{scene.World.StillCount} still colliders");
        switch (change)
        {
            case "layer":
                scene.World.IgnoreLayerCollision(0, Apart);
                // The matrix change comes first and gets time to settle, so that the layer
                // assignment below is the only change the next step has to notice.
                scene.StepAndTake(40);
                post.SceneObject.Layer = Apart;
                Assert.Equal(["zone exit post", "post exit zone"], scene.StepAndTake());
                break;
            case "layer matrix":
                scene.World.IgnoreLayerCollision(0, 0);
                Assert.Equal(["zone exit post", "post exit zone"], scene.StepAndTake());
                break;
            case "trigger flag":
                // Two solid colliders without a body have nothing to report, so the pair exits.
                // Adding a body to the post then turns the same overlap into a contact.
                zone.IsTrigger = false;
                Assert.Equal(["zone exit post", "post exit zone"], scene.StepAndTake());
                post.SceneObject.AddComponent<Rigidbody>().UseGravity = false;
                Assert.Equal(["zone contact post", "post contact zone"], scene.StepAndTake());
                break;
            case "listener":
                a.SceneObject.AddComponent<Recorder>().Sink = scene.Events;
                // The zone and the post keep logging stays, so only lines from the new listener
                // are compared.
                Assert.Equal(["a enter b"], scene.StepAndTake().Where(e => e.StartsWith("a ", StringComparison.Ordinal)));
                break;
            default:
                // A kinematic crate is not pushed, so it must still be where it was placed, inside
                // the wall.
                Assert.Equal(0.5f, crate.Transform.Position.X);
                held.IsKinematic = false;
                scene.StepAndTake();
                // The wall's face is at X = 1 and the crate's radius adds 0.5, so a single step
                // has to bring it fully out to 1.5.
                Assert.Equal(1.5f, crate.Transform.Position.X, 3);
                break;
        }
    }

    /// <summary>
    /// Handles enters only, so a test can show that a behaviour without a stay handler does not
    /// disturb the other side's stays.
    /// </summary>
    private sealed class EnterCounter : Behaviour
    {
        public int Enters { get; private set; }

        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }
}

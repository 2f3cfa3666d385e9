/*
 * Pins down when trigger pairings enter, stay and exit, who is told and in which order. Tests
 * place colliders through the scene helper, change them between steps or inside a handler, and
 * compare the lines recorded in the next step. Within one step, exits come before enters and
 * enters before stays; within a pairing, the older collider is told first. A pairing that ends
 * while both colliders stay live sends an exit, but disabling, hiding or destroying one ends it
 * silently. A seeded random run checks the same rules against a small model.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Far outside the reach of the shapes these tests place near the origin.
    /// </summary>
    private static readonly Vector3 s_far = new(100f, 0f, 0f);

    /// <summary>
    /// The first five leave both colliders live and must send an exit; the next six take one away
    /// and must not. The reload replaces both objects and is checked on its own.
    /// </summary>
    public enum Ending
    {
        MovedApart,
        RadiusShrunk,
        TriggerFlagCleared,
        LayersIgnored,
        MovedToIgnoredLayer,
        ColliderDisabled,
        OtherColliderDisabled,
        ObjectHidden,
        ParentHidden,
        ObjectDestroyed,
        ColliderDestroyed,
        SceneReloaded,
    }

    /// <summary>
    /// One trigger is enough, and two do not double the events. Neither object has a rigid body, so
    /// a trigger pairing does not need one.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_pairing_with_a_trigger_enters_stays_and_exits_on_both_objects(bool padIsTrigger, bool playerIsTrigger)
    {
        var scene = new PhysicsScene();
        scene.Box("pad", Vector3.Zero, new Vector3(2f, 1f, 2f), padIsTrigger);
        var player = scene.Ball("player", s_far, 0.5f, playerIsTrigger);

        Assert.Empty(scene.StepAndTake());
        // The pad reaches x = 1 and the ball spans 0 to 1, so they overlap from this step on.
        player.Transform.Position = new Vector3(0.5f, 0f, 0f);
        Assert.Equal(["pad enter player", "player enter pad"], scene.StepAndTake());
        // Each of the two steps repeats the stay pair, so four lines are expected.
        Assert.Equal(["pad stay player", "player stay pad", "pad stay player", "player stay pad"], scene.StepAndTake(2));
        player.Transform.Position = s_far;
        Assert.Equal(["pad exit player", "player exit pad"], scene.StepAndTake());
        // The exit is sent once; staying apart sends nothing more.
        Assert.Empty(scene.StepAndTake(3));
    }

    /// <summary>
    /// With no trigger there are no trigger events, and with no dynamic body there are no solid
    /// contacts, so the list stays empty.
    /// </summary>
    [Fact]
    public void Two_solid_colliders_raise_no_trigger_events()
    {
        var scene = new PhysicsScene();
        scene.Box("wall", Vector3.Zero, Vector3.One);
        scene.Ball("rock", Vector3.Zero, 0.5f);

        Assert.Empty(scene.StepAndTake(3));
    }

    [Fact]
    public void The_handler_gets_the_other_collider_with_its_object_tag_and_components()
    {
        var scene = new PhysicsScene();
        var pad = scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true, tag: "UnlockableArea");
        var player = scene.Ball("player", Vector3.Zero, 0.5f, tag: "Player");
        Collider? seen = null;
        // Keeps the collider from the first call; later calls leave it unchanged.
        player.GetComponent<Recorder>()!.React = (kind, other) => seen ??= other;

        scene.Step();

        Assert.Same(pad, seen);
        Assert.Equal("UnlockableArea", seen!.Tag);
        Assert.True(seen.CompareTag("UnlockableArea"));
        // The handler receives the collider itself, and its tag, object and components are those
        // of the object that carries it.
        Assert.Same(pad.SceneObject, seen.SceneObject);
        Assert.Same(pad, seen.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Objects_moved_by_a_parent_or_a_routine_are_read_at_their_world_pose()
    {
        var scene = new PhysicsScene();
        scene.Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var carrier = new SceneObject("car");
        carrier.Transform.Position = s_far;
        var seat = scene.Ball("seat", Vector3.Zero, 0.25f);
        // The local position of zero is kept, so the seat jumps to the carrier at x = 100. Keeping
        // its world pose would leave it inside the zone and break the empty check below.
        seat.Transform.SetParent(carrier.Transform, keepWorldPose: false);
        var walker = scene.Ball("walker", new Vector3(-10f, 0f, 0f), 0.25f);
        walker.GetComponent<Recorder>()!.StartRoutine(Walk(walker.Transform));

        scene.Step();
        Assert.Empty(scene.Events);
        // Only the parent moves; the seat's own local position is unchanged, so the event proves
        // that the world pose is read.
        carrier.Transform.Position = Vector3.Zero;
        var events = scene.StepAndTake();
        Assert.Contains("seat enter zone", events);

        // The walker must get from x = -10 to -2.25, where its radius of 0.25 meets the zone. At
        // 0.5 a frame that takes 16 moves, well under the limit of 60.
        Assert.True(scene.Host.StepUntil(() => scene.Events.Contains("walker enter zone"), 60));
    }

    [Fact]
    public void An_item_jumping_onto_a_pay_spot_by_tween_enters_it_on_landing()
    {
        var scene = new PhysicsScene();
        scene.Box("pay spot", new Vector3(0f, 0f, 10f), new Vector3(2f, 0.5f, 2f), trigger: true, tag: "UnlockableArea");
        var item = scene.Ball("item", Vector3.Zero, 0.2f, tag: "CollectableObject");
        var landed = false;
        // The tween moves the transform directly and no rigid body is involved; the callback marks
        // the landing for the wait below.
        item.Transform.JumpTo(new Vector3(0f, 0f, 10f), 5f, 1, 0.25f).OnComplete(() => landed = true);

        Assert.True(scene.Host.StepUntil(() => scene.Events.Contains("pay spot enter item"), 60));
        Assert.True(scene.Host.StepUntil(() => landed, 60));
        // A stay after landing shows that the item came to rest inside the spot and did not just
        // pass through it.
        Assert.Contains("pay spot stay item", scene.StepAndTake());
    }

    /// <summary>
    /// The agent moves the zombie from z = -10 to z = 10 through a gate that spans z = -0.5 to 0.5.
    /// </summary>
    [Fact]
    public void A_zombie_walked_by_its_navigation_agent_enters_and_leaves_a_trigger_on_its_way()
    {
        var scene = new PhysicsScene();
        new SceneObject("ground").AddComponent<NavSurface>().Size = new Vector3(40f, 0f, 40f);
        scene.Box("gate", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 1f), trigger: true);
        var zombie = scene.Capsule("zombie", new Vector3(0f, 0f, -10f), 0.5f, 2f, tag: "AI");
        var agent = zombie.SceneObject.AddComponent<NavAgent>();
        agent.Speed = 10f;
        agent.Acceleration = 100f;
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 10f)));

        // The zombie is clear once its centre passes z = 1, 11 units along. At speed 10 that is
        // about 55 steps plus the time to speed up, so 150 leaves room.
        Assert.True(scene.Host.StepUntil(() => scene.Events.Contains("gate exit zombie"), 150));
        Assert.Equal("gate enter zombie", scene.Events[0]);
    }

    [Theory]
    [InlineData(Ending.MovedApart, true)]
    [InlineData(Ending.RadiusShrunk, true)]
    [InlineData(Ending.TriggerFlagCleared, true)]
    [InlineData(Ending.LayersIgnored, true)]
    [InlineData(Ending.MovedToIgnoredLayer, true)]
    [InlineData(Ending.ColliderDisabled, false)]
    [InlineData(Ending.OtherColliderDisabled, false)]
    [InlineData(Ending.ObjectHidden, false)]
    [InlineData(Ending.ParentHidden, false)]
    [InlineData(Ending.ObjectDestroyed, false)]
    [InlineData(Ending.ColliderDestroyed, false)]
    [InlineData(Ending.SceneReloaded, false)]
    public void Every_way_a_pairing_ends_and_whether_it_sends_exit(Ending ending, bool sendsExit)
    {
        var scene = new PhysicsScene();
        SphereCollider? zombie = null;
        BoxCollider? gate = null;
        SceneObject? group = null;
        // Building inside the load callback lets the reload case run it again, which replaces all
        // three variables with fresh objects.
        scene.Host.LoadScene(_ =>
        {
            gate = scene.Box("gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
            group = new SceneObject("group");
            // The ball's near side is at x = 0.7, inside the gate's edge at x = 1.
            zombie = scene.Ball("zombie", new Vector3(1.2f, 0f, 0f), 0.5f);
            zombie.Transform.SetParent(group.Transform);
        });
        scene.Step();
        Assert.Contains("gate enter zombie", scene.Events);

        switch (ending)
        {
            case Ending.MovedApart:
                zombie!.Transform.Position = s_far;
                break;
            case Ending.RadiusShrunk:
                // The near side moves to x = 1.1, just outside the gate, though the zombie itself
                // has not moved.
                zombie!.Radius = 0.1f;
                break;
            case Ending.TriggerFlagCleared:
                // The shapes still overlap, but two solid colliders make no trigger pairing, and
                // without a dynamic body no contact replaces it.
                gate!.IsTrigger = false;
                break;
            case Ending.LayersIgnored:
                // Both objects are on layer 0, so ignoring that layer against itself separates
                // them.
                scene.World.IgnoreLayerCollision(0, 0);
                break;
            case Ending.MovedToIgnoredLayer:
                // Ignoring 0 against 4 changes nothing until the zombie moves to layer 4.
                scene.World.IgnoreLayerCollision(0, 4);
                zombie!.SceneObject.Layer = 4;
                break;
            case Ending.ColliderDisabled:
                gate!.Enabled = false;
                break;
            case Ending.OtherColliderDisabled:
                zombie!.Enabled = false;
                break;
            case Ending.ObjectHidden:
                zombie!.SceneObject.SetActive(false);
                break;
            case Ending.ParentHidden:
                // Hides the zombie through its parent, leaving its own active flag alone.
                group!.SetActive(false);
                break;
            case Ending.ObjectDestroyed:
                EngineObject.Destroy(zombie!.SceneObject);
                break;
            case Ending.ColliderDestroyed:
                // Destroys the collider alone. Its object and recorder stay, so a wrongly sent
                // exit would still be recorded.
                EngineObject.Destroy(zombie);
                break;
            case Ending.SceneReloaded:
                scene.Host.Runtime.LoadSceneNow(0);
                break;
        }

        var events = scene.StepAndTake();
        // Two more steps show that an exit is neither late nor repeated.
        var later = scene.StepAndTake(2);
        if (ending == Ending.SceneReloaded)
        {
            // The rebuilt scene's fresh objects pair anew; the old pairing sent nothing.
            Assert.Equal(["gate enter zombie", "zombie enter gate"], events);
            return;
        }

        Assert.Equal(sendsExit ? ["gate exit zombie", "zombie exit gate"] : [], events);
        Assert.Empty(later);
    }

    /// <summary>
    /// The disable must end the pairing at once. If it were noticed only at the next step,
    /// switching off and on within one frame would look unchanged and give a stay instead of an
    /// enter.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Enabling_a_collider_that_already_overlaps_enters_on_the_next_step(bool withinOneFrame)
    {
        var scene = new PhysicsScene();
        var pad = scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        scene.Ball("player", Vector3.Zero, 0.5f);
        // The second step takes the pairing past its enter, so the enter expected below must be a
        // new one.
        scene.Step(2);

        pad.Enabled = false;
        if (!withinOneFrame)
        {
            Assert.Empty(scene.StepAndTake());
        }

        pad.Enabled = true;
        Assert.Equal(["pad enter player", "player enter pad"], scene.StepAndTake());
        Assert.Equal(["pad stay player", "player stay pad"], scene.StepAndTake());
    }

    /// <summary>
    /// The same rule for the object's active flag: hiding forgets the pairing even when no step
    /// runs before the object is shown again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Showing_an_object_that_already_overlaps_enters_on_the_next_step(bool withinOneFrame)
    {
        var scene = new PhysicsScene();
        scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        var item = scene.Ball("item", Vector3.Zero, 0.5f);
        scene.Step(2);

        item.SceneObject.SetActive(false);
        if (!withinOneFrame)
        {
            Assert.Empty(scene.StepAndTake());
        }

        item.SceneObject.SetActive(true);
        Assert.Equal(["pad enter item", "item enter pad"], scene.StepAndTake());
    }

    public enum Removal
    {
        Hide,
        Destroy,
        DisableCollider,
    }

    /// <summary>
    /// Both balls lie in the trigger, and the pairing with "first" is handled before the one with
    /// "second". The handler of "first" removes "second" while its enter is still due, and that
    /// enter must be dropped.
    /// </summary>
    [Theory]
    [InlineData(Removal.Hide)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DisableCollider)]
    public void No_event_reaches_an_object_removed_earlier_in_the_same_step(Removal removal)
    {
        var scene = new PhysicsScene();
        scene.Box("trigger", Vector3.Zero, new Vector3(4f, 1f, 1f), trigger: true);
        var first = scene.Ball("first", new Vector3(-1f, 0f, 0f), 0.5f);
        var second = scene.Ball("second", new Vector3(1f, 0f, 0f), 0.5f);
        first.GetComponent<Recorder>()!.React = (kind, other) => Remove(second, removal);

        Assert.Equal(["trigger enter first", "first enter trigger"], scene.StepAndTake());
        // The stay of "first" runs the handler again here, so removal is repeated on an object
        // that is already gone and must do no harm.
        Assert.DoesNotContain(scene.StepAndTake(), e => e.Contains("second", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fixed update runs before the physics step, so the bullet is hidden before its overlap is
    /// looked at and not even an enter is sent.
    /// </summary>
    [Fact]
    public void An_object_hidden_by_a_fixed_handler_before_the_physics_step_gets_nothing()
    {
        var scene = new PhysicsScene();
        scene.Box("trigger", Vector3.Zero, Vector3.One, trigger: true);
        var bullet = scene.Ball("bullet", s_far, 0.1f);
        bullet.SceneObject.AddComponent<HideInFixedStep>();
        bullet.Transform.Position = Vector3.Zero;

        Assert.Empty(scene.StepAndTake(2));
    }

    [Fact]
    public void A_collider_disabled_in_a_stay_handler_gets_no_later_event_that_step()
    {
        var scene = new PhysicsScene();
        scene.Box("trigger", Vector3.Zero, new Vector3(4f, 1f, 1f), trigger: true);
        var first = scene.Ball("first", new Vector3(-1f, 0f, 0f), 0.5f);
        var second = scene.Ball("second", new Vector3(1f, 0f, 0f), 0.5f);
        // Both enters are sent before the handler is set, so the next step has stays alone to
        // deliver.
        scene.Step();
        first.GetComponent<Recorder>()!.React = (kind, other) =>
        {
            if (kind == "stay")
            {
                second.Enabled = false;
            }
        };

        Assert.Equal(["trigger stay first", "first stay trigger"], scene.StepAndTake());
        // The pairing with "second" ended silently, so no exit follows in the next step either.
        Assert.Equal(["trigger stay first", "first stay trigger"], scene.StepAndTake());
        // Without this the next stay of "first" would disable "second" again.
        first.GetComponent<Recorder>()!.React = null;
        second.Enabled = true;
        // The new enter comes before the stay, although the pairing with "first" is the older one.
        Assert.Equal(["trigger enter second", "second enter trigger", "trigger stay first", "first stay trigger"], scene.StepAndTake());
    }

    /// <summary>
    /// Liveness is checked before each behaviour, not just once per object. The first recorder
    /// disables the collider, so the second one on the same object hears nothing, in this step or
    /// the next.
    /// </summary>
    [Fact]
    public void A_collider_disabled_by_its_own_first_behaviour_skips_the_second()
    {
        var scene = new PhysicsScene();
        scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        var player = scene.Ball("player", Vector3.Zero, 0.5f);
        player.GetComponent<Recorder>()!.React = (kind, other) => player.Enabled = false;
        var second = player.SceneObject.AddComponent<Recorder>();
        var secondEvents = new List<string>();
        second.Sink = secondEvents;

        scene.Step(2);

        Assert.Empty(secondEvents);
    }

    [Fact]
    public void Leaving_one_pad_is_reported_before_entering_the_next_in_the_same_step()
    {
        var scene = new PhysicsScene();
        // Created before "first", so creation order alone would report this enter ahead of the
        // exit; the expected list shows that exits win.
        scene.Box("next", new Vector3(3f, 0f, 0f), Vector3.One, trigger: true);
        scene.Box("first", Vector3.Zero, Vector3.One, trigger: true);
        var player = scene.Ball("player", Vector3.Zero, 0.25f);
        scene.Step();

        player.Transform.Position = new Vector3(3f, 0f, 0f);

        Assert.Equal(["first exit player", "player exit first", "next enter player", "player enter next"], scene.StepAndTake());
    }

    [Fact]
    public void Disabled_behaviours_get_no_contact_handlers_and_a_throwing_one_does_not_stop_the_rest()
    {
        var scene = new PhysicsScene();
        scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        var player = scene.Ball("player", Vector3.Zero, 0.5f);
        // The recorder writes its line before it throws, so the player's enter still appears in
        // the expected list.
        player.GetComponent<Recorder>()!.React = (kind, other) => throw new InvalidOperationException("boom");
        var off = player.SceneObject.AddComponent<Recorder>();
        var offEvents = new List<string>();
        off.Sink = offEvents;
        off.Enabled = false;
        var errors = new List<string>();
        // The error is expected, so it is kept off the console and caught through the
        // subscription.
        scene.Host.Runtime.Log.EchoToConsole = false;
        scene.Host.Runtime.Log.Subscribe(entry => errors.Add(entry.Message));

        var events = scene.StepAndTake();

        Assert.Equal(["pad enter player", "player enter pad"], events);
        Assert.Empty(offEvents);
        Assert.Contains(errors, m => m.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// All three colliders overlap at the origin and two are triggers, so they would pair if their
    /// owner were not considered. Two share an object, and the third belongs to the same body
    /// through its parent.
    /// </summary>
    [Fact]
    public void Colliders_of_one_object_or_one_body_never_pair_with_each_other()
    {
        var scene = new PhysicsScene();
        var worker = scene.Capsule("worker", Vector3.Zero, 0.5f, 2f);
        var talk = worker.SceneObject.AddComponent<SphereCollider>();
        talk.Radius = 2f;
        talk.IsTrigger = true;
        worker.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var detection = scene.Ball("detection", Vector3.Zero, 1f, trigger: true);
        detection.Transform.SetParent(worker.Transform);

        Assert.Empty(scene.StepAndTake(2));
    }

    [Fact]
    public void Contacts_of_a_child_trigger_go_to_the_child_and_not_to_its_parent_body()
    {
        var scene = new PhysicsScene();
        scene.Box("pay spot", Vector3.Zero, Vector3.One, trigger: true, tag: "UnlockableArea");
        var player = scene.Capsule("player", s_far, 0.5f, 2f, tag: "Player");
        player.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var detector = scene.Ball("detector", Vector3.Zero, 1f, trigger: true);
        // The detector keeps its local zero and so starts with the player at x = 100, away from
        // the pay spot.
        detector.Transform.SetParent(player.Transform, keepWorldPose: false);
        scene.Step();

        // The pay spot ends at z = 0.5. The detector reaches z = 0.2 and enters, while the
        // player's capsule stops at z = 0.7 and stays out, so the lines can name the detector
        // only.
        player.Transform.Position = new Vector3(0f, 0f, 1.2f);

        Assert.Equal(["pay spot enter detector", "detector enter pay spot"], scene.StepAndTake());
    }

    /// <summary>
    /// The wall starts at x = 2. Radius 1.5 leaves a gap of 0.5 and radius 3 reaches past it. At
    /// radius 3 the width of 6 exceeds the height of 4, and the capsule must still reach the wall
    /// sideways.
    /// </summary>
    [Fact]
    public void A_capsule_widened_at_run_time_enters_and_narrowed_exits()
    {
        var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(2.5f, 0f, 0f), new Vector3(1f, 4f, 4f), trigger: true, tag: "Wall");
        var zombie = scene.Capsule("zombie", Vector3.Zero, 1.5f, 4f, tag: "AI");
        Assert.Empty(scene.StepAndTake());

        zombie.Radius = 3f;
        Assert.Equal(["wall enter zombie", "zombie enter wall"], scene.StepAndTake());
        zombie.Radius = 1.5f;
        Assert.Equal(["wall exit zombie", "zombie exit wall"], scene.StepAndTake());
    }

    /// <summary>Enter only from outside, stay and exit only from inside, and a stay or exit on every step while inside.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_motion_hiding_and_disabling_keep_every_pairings_events_in_order(int seed)
    {
        var scene = new PhysicsScene();
        // The seed comes from the test row, so a failing run can be repeated exactly.
        var random = new Random(seed);
        var colliders = new List<Collider>();
        for (var i = 0; i < 6; i++)
        {
            // Shape follows i % 3 and the trigger flag i % 2, so each shape appears once as a
            // trigger and once solid: boxes are c0 and c3, balls c4 and c1, capsules c2 and c5.
            Collider c = (i % 3) switch
            {
                0 => scene.Box("c" + i, Vector3.Zero, new Vector3(1f, 1f, 1f), trigger: i % 2 == 0),
                1 => scene.Ball("c" + i, Vector3.Zero, 0.5f, trigger: i % 2 == 0),
                _ => scene.Capsule("c" + i, Vector3.Zero, 0.4f, 1.5f, trigger: i % 2 == 0),
            };
            colliders.Add(c);
        }

        // (receiver, other) -> inside. A disable or hide ends the collider's pairings silently.
        var state = new Dictionary<(string, string), bool>();
        for (var frame = 0; frame < 3000; frame++)
        {
            foreach (var c in colliders)
            {
                if (random.NextDouble() < 0.3)
                {
                    // Positions stay in a 3 by 3 square, small enough for overlaps to begin and
                    // end often.
                    c.Transform.Position = new Vector3((float)random.NextDouble() * 3f, 0f, (float)random.NextDouble() * 3f);
                }

                // One draw picks at most one toggle: below 0.03 the collider, from 0.03 to 0.06
                // the object, otherwise neither.
                var r = random.NextDouble();
                if (r < 0.03)
                {
                    c.Enabled = !c.Enabled;
                    // Needed when switching off, since no exit will come to clear the state. When
                    // switching on, the pairings are already marked as outside, so it changes
                    // nothing.
                    Reset(c);
                }
                else if (r < 0.06)
                {
                    c.SceneObject.SetActive(!c.SceneObject.ActiveSelf);
                    Reset(c);
                }
            }

            var events = scene.StepAndTake();
            var seen = new HashSet<(string, string)>();
            foreach (var e in events)
            {
                // Names such as "c3" contain no spaces, so a line always splits into receiver,
                // event and other.
                var parts = e.Split(' ');
                var key = (parts[0], parts[2]);
                // A pairing not met before counts as outside. Each direction has its own key, so
                // both receivers are checked separately.
                var was = state.GetValueOrDefault(key);
                seen.Add(key);
                switch (parts[1])
                {
                    case "enter":
                        Assert.False(was, $"frame {frame}: {e} while in");
                        state[key] = true;
                        break;
                    case "stay":
                        Assert.True(was, $"frame {frame}: {e} while out");
                        break;
                    case "exit":
                        Assert.True(was, $"frame {frame}: {e} while out");
                        state[key] = false;
                        break;
                }

                var receiver = colliders.Single(c => c.Name == parts[0]);
                var other = colliders.Single(c => c.Name == parts[2]);
                // No handler here changes a collider, so liveness after the step is the same as
                // when the event was sent.
                Assert.True(receiver.IsLive && other.IsLive, $"frame {frame}: {e} to a collider that is not live");
            }

            // Catches missing events: a pairing still inside after this step's lines must have
            // produced an enter or a stay in it.
            foreach (var (key, inside) in state)
            {
                if (inside)
                {
                    Assert.True(seen.Contains(key), $"frame {frame}: {key} in, but no stay or exit");
                }
            }
        }

        void Reset(Collider c)
        {
            // Works on a copy of the keys, because the loop writes to the dictionary.
            foreach (var key in state.Keys.ToList())
            {
                // Clears both directions, whether the collider was the receiver or the other.
                if (key.Item1 == c.Name || key.Item2 == c.Name)
                {
                    state[key] = false;
                }
            }
        }
    }

    /// <summary>
    /// A frame of 0.02 s at scale 8 gives 0.16 s, which is eight fixed steps. Each sends two lines,
    /// so 16 are expected: one enter pair and then 14 stays, as if the steps had run in separate
    /// frames.
    /// </summary>
    [Fact]
    public void Pairings_keep_going_when_many_fixed_steps_run_in_one_frame()
    {
        var scene = new PhysicsScene();
        scene.Host.Runtime.Clock.TimeScale = 8f;
        scene.Box("pad", Vector3.Zero, Vector3.One, trigger: true);
        scene.Ball("player", Vector3.Zero, 0.5f);

        var events = scene.StepAndTake();

        Assert.Equal(16, events.Count);
        Assert.Equal(["pad enter player", "player enter pad"], events.Take(2));
        Assert.All(events.Skip(2), e => Assert.Contains("stay", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// Hiding and destroying act on the whole object, while the default case switches off the
    /// collider and leaves its object active.
    /// </summary>
    private static void Remove(Collider collider, Removal removal)
    {
        switch (removal)
        {
            case Removal.Hide:
                collider.SceneObject.SetActive(false);
                break;
            case Removal.Destroy:
                EngineObject.Destroy(collider.SceneObject);
                break;
            default:
                collider.Enabled = false;
                break;
        }
    }

    /// <summary>
    /// Moves once before each wait and has no end, so callers must limit the number of frames
    /// themselves.
    /// </summary>
    private static IEnumerator<Wait> Walk(Transform transform)
    {
        while (true)
        {
            transform.Position += new Vector3(0.5f, 0f, 0f);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Hides its object in every fixed update; repeating it on a hidden object changes nothing.
    /// </summary>
    private sealed class HideInFixedStep : Behaviour
    {
        protected internal override void FixedUpdate() => SceneObject.SetActive(false);
    }
}

/*
 * Drives NavAgent through frames of a headless level and checks walking, braking, being moved from
 * outside, sharing space with other agents and reacting to new cuts. Each test first builds its
 * own NavFixture, whose constructor loads the ground, then places walls and agents and advances
 * time through f.Host or WalkUntilArrived. Where no step stands between an action and its
 * assertion, the effect has to show at once, as with a new position or a dropped path. The fixture
 * gives agents an acceleration of 100, so they reach full speed within a small fraction of a
 * second.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.Navigation;

public sealed class AgentTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(8f)]
    public void An_agent_reaches_its_destination_in_the_same_game_time_at_any_time_scale(float scale)
    {
        var f = new NavFixture();
        // The straight line from start to goal runs through the origin, so this wall forces a
        // detour and the path has a corner to walk round.
        NavFixture.Wall(Vector3.Zero, new Vector3(10f, 2f, 1f));
        var agent = NavFixture.Agent(new Vector3(-3f, 0f, -8f), speed: 10.5f);
        var goal = new Vector3(3f, 0f, 8f);
        Time.TimeScale = scale;
        agent.SetDestination(goal);
        // Read before any frame runs: the length is that of the whole planned path, and the time
        // limits below are built on it.
        var path = agent.RemainingDistance;
        var start = f.Host.Runtime.Clock.GameTime;

        // Walking time plus a little for speeding up, in real seconds at this scale.
        Assert.True(f.WalkUntilArrived(agent, ((path / 10.5f) + 0.5f) / scale));
        var gameSeconds = f.Host.Runtime.Clock.GameTime - start;
        // The lower limit is the path walked at full speed throughout, so an agent that moves too
        // far per frame at scale 8 fails as well as one that lags.
        Assert.InRange(gameSeconds, path / 10.5f, (path / 10.5f) + 0.5f);
        Assert.True(NavFixture.Flat(agent.Transform.Position, goal) < 0.01f);
    }

    [Fact]
    public void Stopping_distance_halts_short_and_keeps_the_path()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(Vector3.Zero);
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        Assert.True(f.WalkUntilArrived(agent, 5f));
        Assert.True(agent.HasPath);
        // The remaining distance still counts to the destination, not to the halting point: 10
        // units of path less 8 walked leaves 2.
        Assert.InRange(agent.RemainingDistance, 1.99f, 2.01f);
        Assert.InRange(agent.Transform.Position.Z, 7.99f, 8.01f);
    }

    [Fact]
    public void A_stopped_agent_brakes_within_an_eighth_of_a_second_and_walks_on_when_released()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(new Vector3(0f, 0f, -15f), speed: 10f);
        agent.SetDestination(new Vector3(0f, 0f, 15f));
        f.Host.StepSeconds(1f);
        agent.IsStopped = true;
        // Braking from speed 10 at 100 per second squared takes 0.1 seconds, so 0.15 leaves a
        // little room for whole frames. The agent is then still far from its goal, and the halt
        // can't be mistaken for an arrival.
        f.Host.StepSeconds(0.15f);
        var held = agent.Transform.Position;
        Assert.Equal(Vector3.Zero, agent.Velocity);
        f.Host.StepSeconds(1f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        Assert.True(f.WalkUntilArrived(agent, 5f));
    }

    [Fact]
    public void A_disabled_agent_leaves_its_object_wherever_it_is_put()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        f.Host.StepSeconds(0.5f);
        agent.Enabled = false;
        Assert.False(agent.HasPath);
        Assert.False(agent.IsOnNavMesh);
        // The ground reaches 20 units from the origin, so this point is well off it, and any pull
        // back to the mesh or to the ground's height would change the position.
        var off = new Vector3(100f, 3f, 100f);
        agent.Transform.Position = off;
        f.Host.StepSeconds(1f);
        Assert.Equal(off, agent.Transform.Position);
    }

    [Fact]
    public void An_agent_on_a_moving_parent_rides_along_without_being_pulled_back()
    {
        var f = new NavFixture();
        var car = new SceneObject("Car");
        var agent = NavFixture.Agent(Vector3.Zero, name: "Player");
        agent.Transform.SetParent(car.Transform);
        agent.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        for (var i = 0; i < 120; i++)
        {
            car.Transform.Position += new Vector3(0f, 0f, 0.1f);
            f.Host.Step();
            // Checked in each frame, because an agent that wrote its old world position back would
            // fall behind the parent by 0.1 at once.
            Assert.True(Vector3.Distance(agent.Transform.LocalPosition, new Vector3(1f, 0f, 0f)) < 1e-3f, $"frame {i}: {agent.Transform.LocalPosition}");
        }

        Assert.True(agent.IsOnNavMesh);
        // The parent has moved 120 times 0.1, which is 12 along z, and the agent's own offset adds
        // 1 along x.
        Assert.True(NavFixture.Flat(agent.NextPosition, new Vector3(1f, 0f, 12f)) < 0.01f);
    }

    [Fact]
    public void Placing_the_object_of_an_enabled_agent_moves_the_agent_and_it_walks_on_from_there()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(new Vector3(-5f, 0f, 0f));
        var goal = new Vector3(5f, 0f, 0f);
        agent.SetDestination(goal);
        f.Host.StepSeconds(0.3f);

        agent.Transform.Position = new Vector3(0f, 0f, 8f);
        // No frame has run since the position was set, so the agent must take over the new place
        // at once and not at its next update.
        Assert.True(NavFixture.Flat(agent.NextPosition, new Vector3(0f, 0f, 8f)) < 0.01f);
        Assert.True(f.WalkUntilArrived(agent, 5f));
        Assert.True(NavFixture.Flat(agent.Transform.Position, goal) < 0.01f);
    }

    /// <summary>A zombie that reached the player and was knocked back stood still for good while the player stood still.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_agent_pushed_off_the_point_it_reached_walks_back_when_sent_there_again(bool behindWall)
    {
        var f = new NavFixture();
        var goal = new Vector3(0f, 0f, 0f);
        if (behindWall)
        {
            // This wall lies between the place the agent is pushed to and the goal, so the way
            // back can't be the straight line.
            NavFixture.Wall(new Vector3(0f, 0f, 3f), new Vector3(6f, 2f, 1f));
        }

        var agent = NavFixture.Agent(new Vector3(0f, 0f, -4f));
        agent.SetDestination(goal);
        Assert.True(f.WalkUntilArrived(agent, 3f));

        agent.Transform.Position = new Vector3(0f, 0f, 6f);
        agent.SetDestination(goal);
        // The destination is the same as before, so a path kept from the first arrival would
        // report almost nothing left. A fresh one measures at least the straight 6 units, and more
        // round the wall.
        Assert.True(agent.RemainingDistance > 5.9f, $"{agent.RemainingDistance} left");
        Assert.True(f.WalkUntilArrived(agent, 5f));
        Assert.True(NavFixture.Flat(agent.Transform.Position, goal) < 0.01f);
    }

    [Fact]
    public void Warp_places_on_the_grid_drops_the_path_and_refuses_far_points()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        Assert.True(agent.Warp(new Vector3(4f, 0.5f, 4f)));
        // The point was given at a height of 0.5 and the agent lands at 0: a warp keeps x and z
        // here but settles on the ground.
        Assert.Equal(new Vector3(4f, 0f, 4f), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.Warp(new Vector3(400f, 0f, 4f)));
        Assert.Equal(new Vector3(4f, 0f, 4f), agent.Transform.Position);
        _ = f;
    }

    [Fact]
    public void An_agent_far_from_the_ground_is_off_the_mesh_and_takes_no_destination()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(new Vector3(0f, 30f, 0f));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(Vector3.Zero));
        f.Host.StepSeconds(0.5f);
        // Off the mesh the agent must not be dropped to the ground, so the height of 30 has to
        // survive the frames exactly.
        Assert.Equal(new Vector3(0f, 30f, 0f), agent.Transform.Position);

        agent.Transform.Position = new Vector3(0f, 0f, 0f);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(3f, 0f, 0f)));
    }

    [Fact]
    public void A_crowd_sent_to_one_point_spreads_instead_of_stacking()
    {
        var f = new NavFixture();
        var agents = new List<NavAgent>();
        for (var i = 0; i < 20; i++)
        {
            var a = NavFixture.Agent(new Vector3(-10f + i, 0f, -10f), speed: 6f);
            a.SetDestination(Vector3.Zero);
            agents.Add(a);
        }

        // The farthest start is about 14.1 units from the goal, or 2.4 seconds at speed 6, which
        // leaves the rest of the time for the crowd to push and settle.
        f.Host.StepSeconds(6f);
        var closest = float.MaxValue;
        for (var i = 0; i < agents.Count; i++)
        {
            for (var j = i + 1; j < agents.Count; j++)
            {
                closest = MathF.Min(closest, NavFixture.Flat(agents[i].Transform.Position, agents[j].Transform.Position));
            }
        }

        Assert.True(closest > 0.5f, $"two agents stand {closest} apart");
        // Pushing agents apart must not shove one of them off the walkable ground.
        Assert.All(agents, a => Assert.True(f.World.IsWalkable(a.Transform.Position)));
    }

    [Fact]
    public void A_new_cut_under_a_standing_agent_moves_it_out()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(new Vector3(0.2f, 0f, 0f));
        f.Host.Step();
        NavFixture.Wall(Vector3.Zero, new Vector3(2f, 2f, 2f));
        f.Host.Step(2);
        Assert.True(f.World.IsWalkable(agent.Transform.Position));
        // The cut reaches 1.5 from the centre: half the box plus about 0.5 of growth. From x = 0.2
        // the +X edge is nearest, 1.3 away against 1.7 on the other side, so the agent must leave
        // there.
        Assert.InRange(agent.Transform.Position.X, 1.49f, 1.6f);
    }

    [Fact]
    public void Following_a_moving_destination_every_frame_stays_on_course()
    {
        var f = new NavFixture();
        NavFixture.Wall(new Vector3(0f, 0f, 0f), new Vector3(12f, 2f, 1f));
        var chaser = NavFixture.Agent(new Vector3(0f, 0f, -10f), speed: 8f);
        var target = new Vector3(-12f, 0f, 8f);
        var inCut = 0;
        for (var i = 0; i < 240; i++)
        {
            target += new Vector3(0.06f, 0f, 0f);
            // The goal shifts before every step, so the path is planned anew each frame while the
            // agent is rounding the wall. Over 240 frames the goal travels 14.4 units, from x =
            // -12 to 2.4.
            Assert.True(chaser.SetDestination(target));
            f.Host.Step();
            inCut += f.World.IsWalkable(chaser.Transform.Position) ? 0 : 1;
        }

        Assert.Equal(0, inCut);
        Assert.True(NavFixture.Flat(chaser.Transform.Position, target) < 3f, $"{chaser.Transform.Position} is far from {target}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_walking_allocates_nothing_and_re_planning_nothing_once_warm(bool replanning)
    {
        var f = new NavFixture(groundSize: 100f);
        NavFixture.Wall(new Vector3(0f, 0f, 0f), new Vector3(30f, 2f, 1f));
        for (var i = 0; i < 50; i++)
        {
            NavFixture.Agent(new Vector3(-40f + (i * 1.6f), 0f, -40f), speed: 1f).SetDestination(new Vector3(40f - (i * 1.6f), 0f, 40f));
        }

        var agents = f.World.Agents;
        void Frames(int count)
        {
            for (var k = 0; k < count; k++)
            {
                if (replanning)
                {
                    var a = agents[k % agents.Count];
                    // Spreads goals from -40 to 39 on both axes without random numbers: k = 3
                    // gives (-9, 0, 39). At k = 40 the goal is the origin, inside the wall, so the
                    // result of SetDestination is not asserted.
                    a.SetDestination(new Vector3((k * 37 % 80) - 40f, 0f, (k * 53 % 80) - 40f));
                }

                f.Host.Step();
            }
        }

        // Warming up lets buffers grow before the measurement. As k restarts at 0 in each call,
        // the 120 measured frames ask for the same goals as the first 120 warm-up frames.
        Frames(300);
        var allocated = SteadyAllocation.Measure(() => Frames(120));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_walking_agent_turns_toward_its_motion_at_its_angular_speed()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(Vector3.Zero, speed: 4f);
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(15f, 0f, 0f));
        f.Host.StepSeconds(0.5f);
        var yaw = MathF.Atan2(agent.Transform.Forward.X, agent.Transform.Forward.Z) * 180f / MathF.PI;
        // The agent starts facing +Z, and half a second at 90 degrees per second gives a yaw of
        // 45. The next second offers more turn than the 45 still missing, so it must stop at +X
        // without overshooting.
        Assert.InRange(yaw, 40f, 47f);
        f.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(agent.Transform.Forward, Vector3.UnitX) < 1e-3f);
    }

    [Fact]
    public void Agents_pushed_apart_keep_their_facing()
    {
        var f = new NavFixture();
        var a = NavFixture.Agent(new Vector3(0f, 0f, 0f), name: "A");
        var b = NavFixture.Agent(new Vector3(0.1f, 0f, 0f), name: "B");
        f.Host.StepSeconds(1f);
        Assert.True(NavFixture.Flat(a.Transform.Position, b.Transform.Position) >= 0.99f);
        // Neither agent has a destination, so their movement comes from separation alone, which
        // must not count as walking and turn them.
        Assert.Equal(Quaternion.Identity, a.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, b.Transform.Rotation);
    }
}

/*
 * Checks how agents plan and follow paths when obstacles carve holes in a flat ground. Each test
 * builds a fresh NavFixture first, since the static Wall and Agent helpers put their objects into
 * the scene it sets up. It then sets a destination, reads the planned corners and status at once,
 * and steps the host to see where the agent really goes. Expected distances use each wall's size
 * grown by a bake radius of 0.5 on every side.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;

namespace Tolvane.Engine.Tests.Navigation;

public sealed class PathTests
{
    [Fact]
    public void Path_goes_round_a_carved_wall_and_the_agent_never_enters_the_cut()
    {
        var f = new NavFixture();
        NavFixture.Wall(Vector3.Zero, new Vector3(20f, 2f, 1f));
        var agent = NavFixture.Agent(new Vector3(0f, 0f, -5f));
        var goal = new Vector3(0f, 0f, 5f);

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        var corners = agent.PathCorners;
        // The wall ends at X = ±10, so a corner beyond 10 on either side proves a detour; both
        // ways round are equally long, hence the absolute value.
        Assert.Contains(corners, c => MathF.Abs(c.X) > 10f);
        // Corners on open ground are not enough, because the leg between two of them could still
        // cross the cut. Each leg is tested on its own, from the second corner on.
        for (var i = 1; i < corners.Count; i++)
        {
            Assert.True(f.World.IsLineWalkable(corners[i - 1], corners[i]), $"leg {i} crosses the wall");
        }

        // Round the end of the wall and back: about 2 × √(10.5² + 5²) units, not the 10 straight through.
        Assert.InRange(agent.RemainingDistance, 22f, 26f);
        f.AssertArrivesOutsideCuts(agent, goal, 10f);
    }

    [Fact]
    public void A_gate_that_carves_holds_agents_back_and_switched_off_lets_them_through()
    {
        var f = new NavFixture();
        // The side walls cover X from -20 to -2 and from 2 to 20, the full width of the ground, so
        // the 4-wide gate is the only way through.
        NavFixture.Wall(new Vector3(-11f, 0f, 0f), new Vector3(18f, 2f, 1f), "LeftWall");
        NavFixture.Wall(new Vector3(11f, 0f, 0f), new Vector3(18f, 2f, 1f), "RightWall");
        var gate = NavFixture.Wall(Vector3.Zero, new Vector3(4f, 2f, 1f), "Gate");
        var agent = NavFixture.Agent(new Vector3(0f, 0f, -6f));
        var goal = new Vector3(0f, 0f, 6f);

        // A blocked goal is still accepted; only the status tells that the path stops short.
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        f.Host.StepSeconds(3f);
        Assert.True(agent.Transform.Position.Z < 0f, $"went through the closed gate to {agent.Transform.Position}");

        gate.Carving = false;
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(f.WalkUntilArrived(agent, 5f));
        Assert.True(NavFixture.Flat(agent.Transform.Position, goal) < 0.01f);
    }

    [Fact]
    public void A_partial_path_is_replanned_when_the_gate_stops_carving()
    {
        var f = new NavFixture();
        NavFixture.Wall(new Vector3(-11f, 0f, 0f), new Vector3(18f, 2f, 1f));
        NavFixture.Wall(new Vector3(11f, 0f, 0f), new Vector3(18f, 2f, 1f));
        var gate = NavFixture.Wall(Vector3.Zero, new Vector3(4f, 2f, 1f), "Gate");
        var agent = NavFixture.Agent(new Vector3(0f, 0f, -6f));
        var goal = new Vector3(0f, 0f, 6f);
        agent.SetDestination(goal);
        f.Host.StepSeconds(2f);

        // SetDestination is not called again here, so arrival proves that the agent replans by
        // itself once the carving changes.
        gate.Carving = false;
        Assert.True(f.WalkUntilArrived(agent, 5f));
        Assert.True(NavFixture.Flat(agent.Transform.Position, goal) < 0.01f);
    }

    [Fact]
    public void A_wall_shown_across_a_walking_agent_makes_it_plan_round()
    {
        var f = new NavFixture();
        var wall = NavFixture.Wall(new Vector3(0f, 0f, 2f), new Vector3(12f, 2f, 1f));
        // An inactive wall carves nothing, so the first path is a straight line with two corners,
        // start and goal.
        wall.SceneObject.SetActive(false);
        var agent = NavFixture.Agent(new Vector3(0f, 0f, -8f));
        var goal = new Vector3(0f, 0f, 10f);
        agent.SetDestination(goal);
        Assert.Equal(2, agent.PathCorners.Count);
        f.Host.StepSeconds(0.5f);

        wall.SceneObject.SetActive(true);
        f.AssertArrivesOutsideCuts(agent, goal, 10f);
    }

    [Fact]
    public void A_destination_far_from_the_ground_is_refused_and_the_old_path_kept()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(new Vector3(0f, 0f, 0f));
        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 5f)));
        // A refused call returns false and must leave both the path and the destination of the
        // earlier call in place.
        Assert.False(agent.SetDestination(new Vector3(500f, 0f, 0f)));
        Assert.True(agent.HasPath);
        Assert.Equal(new Vector3(5f, 0f, 5f), agent.Destination);
        _ = f;
    }

    [Fact]
    public void A_destination_inside_a_cut_ends_the_path_at_its_edge()
    {
        var f = new NavFixture();
        NavFixture.Wall(new Vector3(0f, 0f, 5f), new Vector3(4f, 2f, 4f));
        var agent = NavFixture.Agent(new Vector3(0f, 0f, -5f));
        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 5f)));
        var end = agent.PathCorners[^1];
        Assert.True(f.World.IsWalkable(end));
        // The box reaches 2 from its centre and the bake radius adds 0.5, so the nearest edge lies
        // 2.5 away.
        Assert.InRange(NavFixture.Flat(end, new Vector3(0f, 0f, 5f)), 2.4f, 2.6f);
    }

    [Fact]
    public void A_walled_in_destination_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var f = new NavFixture();
        var centre = new Vector3(10f, 0f, 10f);
        // Four overlapping walls close a ring. Its centre stays walkable but cannot be reached,
        // unlike a destination inside a cut.
        NavFixture.Wall(centre + new Vector3(0f, 0f, 3f), new Vector3(7f, 2f, 1f));
        NavFixture.Wall(centre + new Vector3(0f, 0f, -3f), new Vector3(7f, 2f, 1f));
        NavFixture.Wall(centre + new Vector3(3f, 0f, 0f), new Vector3(1f, 2f, 7f));
        NavFixture.Wall(centre + new Vector3(-3f, 0f, 0f), new Vector3(1f, 2f, 7f));
        var agent = NavFixture.Agent(new Vector3(-10f, 0f, -10f), speed: 10f);

        Assert.True(agent.SetDestination(centre));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // The ring's outer faces lie 3.5 from the centre, or 4 once grown.
        Assert.InRange(NavFixture.Flat(agent.PathCorners[^1], centre), 3.9f, 4.1f);
        f.Host.StepSeconds(5f);
        Assert.True(NavFixture.Flat(agent.Transform.Position, agent.PathCorners[^1]) < 0.01f);
        // The remaining distance runs to the end of the partial path, so it is zero though the
        // destination is still 4 units off.
        Assert.Equal(0f, agent.RemainingDistance);
    }
}

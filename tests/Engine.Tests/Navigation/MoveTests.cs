/*
 * Tests NavAgent.Move, which shifts an agent directly: it must stay on walkable ground, slide
 * along walls, keep a path already set and do nothing while the agent is disabled. Two tests
 * hammer it with thousands of seeded random moves, mixed with frames so that Move and the agents'
 * own updates act on the same positions. The others work out the expected end point by hand.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Navigation;

namespace Tolvane.Engine.Tests.Navigation;

public sealed class MoveTests
{
    [Fact]
    public void Move_never_leaves_the_walkable_area()
    {
        var f = new NavFixture(groundSize: 20f);
        NavFixture.Wall(new Vector3(0f, 0f, 3f), new Vector3(8f, 2f, 1f));
        NavFixture.Wall(new Vector3(-4f, 0f, -4f), new Vector3(1f, 2f, 6f));
        var agent = NavFixture.Agent(Vector3.Zero);
        // A fixed seed makes a failing step repeatable. An extra draw anywhere in the loop would
        // change all the moves after it.
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            // Mostly joystick-sized steps, now and then a long shove.
            var length = i % 50 == 0 ? 15f : 0.3f;
            var angle = random.NextSingle() * MathF.Tau;
            agent.Move(new Vector3(MathF.Cos(angle) * length, 0f, MathF.Sin(angle) * length));
            Assert.True(f.World.IsWalkable(agent.Transform.Position), $"step {i} left the ground at {agent.Transform.Position}");
            if (i % 10 == 0)
            {
                f.Host.Step();
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Moves_and_walks_among_turned_walls_on_an_offset_ground_never_leave_the_walkable_area(int seed)
    {
        var host = new HeadlessHost();
        var random = new Random(seed);
        host.LoadScene(_ =>
        {
            var ground = new SceneObject("Ground");
            // The odd offset and size put the ground's edges at uneven coordinates, where rounding
            // between world and grid positions is more likely to show than on the fixture's
            // centred square.
            ground.Transform.Position = new Vector3(0.3f, 0f, 0.7f);
            var surface = ground.AddComponent<NavSurface>();
            surface.Size = new Vector3(17.3f, 0f, 13.1f);
        });
        var world = host.Runtime.GetSystem<NavigationWorld>();
        for (var i = 0; i < 8; i++)
        {
            // The layout and the moves draw from the same random sequence, so the seed fixes both,
            // provided the order of the draws stays as it is.
            var wall = NavFixture.Wall(new Vector3((float)(random.NextDouble() * 14 - 7), 0f, (float)(random.NextDouble() * 10 - 5)), new Vector3((float)(random.NextDouble() * 4 + 0.2), 2f, (float)(random.NextDouble() * 2 + 0.2)));
            wall.Transform.Rotation = Rotation.Euler(0f, (float)(random.NextDouble() * 360), 0f);
        }

        // Steps once with the walls in place before any agent is added. All five agents then start
        // at the origin, overlapping, and perhaps inside a cut.
        host.Step();
        var agents = new List<NavAgent>();
        for (var i = 0; i < 5; i++)
        {
            var a = NavFixture.Agent(Vector3.Zero, name: "a" + i);
            agents.Add(a);
        }

        host.Step();
        foreach (var a in agents)
        {
            Assert.True(a.IsOnNavMesh);
        }

        for (var i = 0; i < 4000; i++)
        {
            var agent = agents[i % agents.Count];
            // Since 37 shares no factor with the five agents, the long shoves come round to each
            // of them in turn.
            var length = i % 37 == 0 ? 9f : (float)random.NextDouble() * 0.6f;
            var angle = random.NextSingle() * MathF.Tau;
            agent.Move(new Vector3(MathF.Cos(angle) * length, 0f, MathF.Sin(angle) * length));
            Assert.True(world.IsWalkable(agent.Transform.Position), $"step {i} left at {agent.Transform.Position}");
            if (i % 7 == 0)
            {
                host.Step();
                // A frame can move agents that were not the one just pushed, through walking or
                // separation, so all five are checked again.
                foreach (var a in agents)
                {
                    Assert.True(world.IsWalkable(a.Transform.Position), $"after frame {i} {a.Name} at {a.Transform.Position}");
                }
            }

            // As 200 is a multiple of 5, these destinations go to the first agent, which then
            // walks between its pushes while the others are moved by Move and separation.
            if (i % 200 == 0)
            {
                agent.SetDestination(new Vector3((float)(random.NextDouble() * 14 - 7), 0f, (float)(random.NextDouble() * 10 - 5)));
            }
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    public void Move_into_a_wall_at_a_slant_slides_along_it(float dx, float dz)
    {
        var f = new NavFixture();
        NavFixture.Wall(new Vector3(0f, 0f, 2f), new Vector3(20f, 2f, 1f));
        var agent = NavFixture.Agent(new Vector3(0f, 0f, 0f));
        for (var i = 0; i < 60; i++)
        {
            agent.Move(new Vector3(dx, 0f, dz) * 0.1f);
        }

        var p = agent.Transform.Position;
        // The wall's near face is at z = 1.5 and the cut grows it by about 0.5, so z stops just
        // under 1. The 60 moves of 0.1 still add up to 6 along x, and multiplying by dx folds both
        // directions into one range.
        Assert.InRange(p.Z, 0.9f, 1f);
        Assert.InRange(p.X * dx, 5.9f, 6.01f);
        Assert.False(agent.HasPath);
        _ = f;
    }

    [Fact]
    public void Move_keeps_the_path_and_walking_goes_on_from_the_new_spot()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(new Vector3(0f, 0f, 0f));
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        agent.Move(new Vector3(3f, 0f, 0f));
        Assert.True(agent.HasPath);
        // The destination is not set again, so the agent has to find its way from the shifted spot
        // with the path it kept.
        Assert.True(f.WalkUntilArrived(agent, 5f));
        Assert.True(NavFixture.Flat(agent.Transform.Position, new Vector3(0f, 0f, 10f)) < 0.01f);
    }

    [Fact]
    public void Move_of_a_disabled_agent_does_nothing()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(new Vector3(1f, 0f, 1f));
        agent.Enabled = false;
        agent.Move(new Vector3(5f, 0f, 0f));
        Assert.Equal(new Vector3(1f, 0f, 1f), agent.Transform.Position);
        _ = f;
    }
}

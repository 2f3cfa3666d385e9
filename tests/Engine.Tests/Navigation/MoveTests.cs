using System.Numerics;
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

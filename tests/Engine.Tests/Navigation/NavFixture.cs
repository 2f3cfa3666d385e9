using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Navigation;

namespace Tolvane.Engine.Tests.Navigation;

/// <summary>A headless level with flat ground, and helpers to place walls and agents on it.</summary>
internal sealed class NavFixture
{
    public NavFixture(float groundSize = 40f)
    {
        Host = new HeadlessHost();
        Host.LoadScene(_ =>
        {
            var ground = new SceneObject("Ground");
            var surface = ground.AddComponent<NavSurface>();
            surface.Size = new Vector3(groundSize, 0f, groundSize);
        });
        World = Host.Runtime.GetSystem<NavigationWorld>();
    }

    public HeadlessHost Host { get; }

    public NavigationWorld World { get; }

    public static NavObstacle Wall(Vector3 center, Vector3 size, string name = "Wall")
    {
        var so = new SceneObject(name);
        so.Transform.Position = center;
        var obstacle = so.AddComponent<NavObstacle>();
        obstacle.Size = size;
        return obstacle;
    }

    public static NavAgent Agent(Vector3 position, float speed = 5f, string name = "Agent")
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var agent = so.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.Acceleration = 100f;
        return agent;
    }

    /// <summary>Steps frames until the agent stands still at the end of a complete path, or the real-time budget runs out.</summary>
    public bool WalkUntilArrived(NavAgent agent, float maxRealSeconds, Action? eachFrame = null)
    {
        var frames = (int)MathF.Ceiling(maxRealSeconds / Host.FrameSeconds);
        Host.Step();
        return Host.StepUntil(
            () =>
            {
                eachFrame?.Invoke();
                return agent.PathStatus == NavPathStatus.Complete && agent.RemainingDistance <= agent.StoppingDistance + 1e-3f && agent.Velocity == Vector3.Zero;
            },
            frames);
    }

    /// <summary>Walks <paramref name="agent"/> until it arrives within a hundredth of <paramref name="goal"/>, never standing on a carved (unwalkable) cell on the way.</summary>
    public void AssertArrivesOutsideCuts(NavAgent agent, Vector3 goal, float maxRealSeconds)
    {
        var inCut = 0;
        Assert.True(WalkUntilArrived(agent, maxRealSeconds, () => inCut += World.IsWalkable(agent.Transform.Position) ? 0 : 1));
        Assert.Equal(0, inCut);
        Assert.True(Flat(agent.Transform.Position, goal) < 0.01f);
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}

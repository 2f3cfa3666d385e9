/*
 * Stress-tests the rule that an agent reporting itself on the mesh stands on walkable ground after
 * every frame. Random walls and agents are placed on a small ground, then each frame may change
 * one wall and may re-route or push any agent before the host steps once. The seed fixes the whole
 * sequence of draws, so adding, removing or reordering a draw changes every later event of that
 * case.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Navigation;

namespace Tolvane.Engine.Tests.Navigation;

/// <summary>Walls moved, hidden and switched off at random under agents walking, moved and re-routed at random.</summary>
public sealed class RandomNavigationTests
{
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 8f)]
    [InlineData(3, 1f)]
    [InlineData(4, 8f)]
    public void Agents_on_the_grid_always_stand_on_open_ground_after_a_step(int seed, float timeScale)
    {
        var f = new NavFixture(groundSize: 24f);
        f.Host.Runtime.Log.EchoToConsole = false;
        var random = new Random(seed);
        Vector3 Anywhere() => new((float)(random.NextDouble() * 20 - 10), 0f, (float)(random.NextDouble() * 20 - 10));
        var walls = new List<NavObstacle>();
        for (var i = 0; i < 10; i++)
        {
            // Lengths run from 0.5 to 5.5 and depths from 0.3 to 1.8; a turn of up to 180 degrees
            // covers every direction, as a box looks the same after half a turn.
            var w = NavFixture.Wall(Anywhere(), new Vector3((float)(random.NextDouble() * 5 + 0.5), 2f, (float)(random.NextDouble() * 1.5 + 0.3)));
            w.Transform.Rotation = Rotation.Euler(0f, (float)(random.NextDouble() * 180), 0f);
            walls.Add(w);
        }

        var agents = Enumerable.Range(0, 12).Select(i => NavFixture.Agent(Anywhere(), speed: 4f, name: "a" + i)).ToList();
        f.Host.Step();
        // Starting spots are drawn without regard to the walls, so this makes sure that each agent
        // has a place on the mesh before the run.
        foreach (var a in agents)
        {
            Assert.True(a.Warp(a.Transform.Position));
        }

        f.Host.Runtime.Clock.TimeScale = timeScale;

        // One fixed step or more in every frame: a new cut moves agents out in the step.
        f.Host.FrameSeconds = 0.02f;
        var failures = new List<string>();
        for (var frame = 0; frame < 1500; frame++)
        {
            // One draw picks at most one wall change: 5% move, 3% show or hide, 2% switch carving.
            // A draw of 0.06, for example, toggles visibility.
            var r = random.NextDouble();
            if (r < 0.05)
            {
                var w = walls[random.Next(walls.Count)];
                w.Transform.Position = Anywhere();
            }
            else if (r < 0.08)
            {
                var w = walls[random.Next(walls.Count)];
                w.SceneObject.SetActive(!w.SceneObject.ActiveSelf);
            }
            else if (r < 0.1)
            {
                var w = walls[random.Next(walls.Count)];
                w.Carving = !w.Carving;
            }

            foreach (var a in agents)
            {
                if (random.NextDouble() < 0.02)
                {
                    a.SetDestination(Anywhere());
                }

                if (random.NextDouble() < 0.05)
                {
                    a.Move(new Vector3((float)(random.NextDouble() - 0.5), 0f, (float)(random.NextDouble() - 0.5)));
                }
            }

            f.Host.Step();
            foreach (var a in agents)
            {
                // Agents that report being off the mesh are exempt, since the rule binds only
                // those that claim to be on it.
                if (a.IsOnNavMesh && !f.World.IsWalkable(a.Transform.Position))
                {
                    failures.Add($"frame {frame}: {a.Name} at {a.Transform.Position} is off open ground");
                }
            }
        }

        // Taking ten keeps a failure message short; the result is empty only when there were no
        // failures.
        Assert.Empty(failures.Take(10));
    }
}

using System.Numerics;
using Tolvane.Engine.Navigation;

namespace Tolvane.Engine.Tests.Navigation;

public sealed class SamplingTests
{
    public static TheoryData<Vector3, float, bool, Vector3> Cases => new()
    {
        // On the ground: the point itself.
        { new Vector3(3f, 0f, 4f), 1f, true, new Vector3(3f, 0f, 4f) },

        // Above the ground: straight down, if within reach in 3D.
        { new Vector3(3f, 1.5f, 4f), 2f, true, new Vector3(3f, 0f, 4f) },
        { new Vector3(3f, 5f, 4f), 2f, false, default },

        // Past the edge (ground to 20, shrunk by the bake radius to 19.5).
        { new Vector3(22f, 0f, 0f), 3f, true, new Vector3(19.5f, 0f, 0f) },
        { new Vector3(22f, 0f, 0f), 2f, false, default },

        // Far from the mesh.
        { new Vector3(300f, 0f, 300f), 50f, false, default },
        { new Vector3(0f, -100f, 0f), 10f, false, default },

        // Inside a carved box 4 wide about x = -10: out to its side grown by the bake radius.
        { new Vector3(-10.5f, 0f, 0f), 5f, true, new Vector3(-12.5f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sampling_finds_the_nearest_walkable_point_within_reach(Vector3 point, float maxDistance, bool found, Vector3 expected)
    {
        var f = new NavFixture();
        NavFixture.Wall(new Vector3(-10f, 0f, 0f), new Vector3(4f, 2f, 4f));

        Assert.Equal(found, NavMesh.SamplePosition(point, maxDistance, out var hit));
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.True(Vector3.Distance(hit.Position, expected) < 0.01f, $"{hit.Position} is not {expected}");
            Assert.True(f.World.IsWalkable(hit.Position));
            Assert.True(hit.Distance <= maxDistance);
        }
    }

    [Fact]
    public void Sampling_without_any_ground_reports_not_found()
    {
        _ = new Tolvane.Engine.Hosting.HeadlessHost();
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, 1000f, out var hit));
        Assert.False(hit.Hit);
    }

    [Fact]
    public void Ground_of_two_hundred_units_with_a_hundred_walls_bakes_every_cell_right()
    {
        // How fast this bakes is measured in bench/NavigationBenchmarks.cs (NavigationBakeBenchmarks).
        var host = new Tolvane.Engine.Hosting.HeadlessHost();
        var walls = new List<NavObstacle>();
        host.LoadScene(_ =>
        {
            var ground = new Tolvane.Engine.Core.SceneObject("Ground");
            ground.AddComponent<NavSurface>().Size = new Vector3(200f, 0f, 200f);
            for (var i = 0; i < 100; i++)
            {
                walls.Add(NavFixture.Wall(WallCentre(i), new Vector3(6f, 2f, 1f)));
            }
        });
        var world = host.Runtime.GetSystem<NavigationWorld>();
        world.Rebuild();
        Assert.Equal((400, 400), world.GridSize);

        // A 6 × 1 wall grown by the bake radius covers 7 × 2 units: 14 × 4 cells of 0.5.
        Assert.All(walls, wall => Assert.Equal(56, wall.CarvedCellCount));

        // Every cell centre is walkable exactly when it lies inside the ground shrunk by the bake
        // radius and outside the nearest wall grown by it.
        var wrong = new List<Vector3>();
        var walkable = 0;
        for (var z = 0; z < 400; z++)
        {
            for (var x = 0; x < 400; x++)
            {
                var centre = new Vector3(-99.75f + (x * 0.5f), 0f, -99.75f + (z * 0.5f));
                var wall = WallCentre((Nearest(centre.Z) * 10) + Nearest(centre.X));
                var expected = MathF.Abs(centre.X) < 99.5f && MathF.Abs(centre.Z) < 99.5f
                    && !(MathF.Abs(centre.X - wall.X) < 3.5f && MathF.Abs(centre.Z - wall.Z) < 1f);
                walkable += expected ? 1 : 0;
                if (world.IsWalkable(centre) != expected)
                {
                    wrong.Add(centre);
                }
            }
        }

        Assert.Empty(wrong);
        Assert.Equal((398 * 398) - (100 * 56), walkable);

        static Vector3 WallCentre(int i) => new(-90f + (i % 10 * 18f), 0f, -90f + (i / 10 * 18f));

        static int Nearest(float coordinate) => Math.Clamp((int)MathF.Round((coordinate + 90f) / 18f), 0, 9);
    }
}

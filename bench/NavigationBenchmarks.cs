using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Navigation;

namespace Tolvane.Bench;

/// <summary>
/// One 60 Hz frame of a 200 × 200 unit level with a walled base, scattered walls and trees, and 200
/// agents each re-planning every 0.25 s (staggered): to a random point of the map (wander), to a
/// player circling the base (chase), or to a player circling inside the closed base, out of reach
/// (besiege); and, as chasing zombies do, every agent told the player's position every frame (hunt).
/// The target is under 1 ms a frame.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private HeadlessHost _host = null!;

    public enum Goal
    {
        Wander,
        Chase,
        Besiege,
        Hunt,
    }

    [Params(Goal.Wander, Goal.Chase, Goal.Besiege, Goal.Hunt)]
    public Goal Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.MakeCurrent(processWide: true);
        _host.LoadScene(_ =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<NavSurface>().Size = new Vector3(200f, 0f, 200f);

            // The base: four walls of 40 units with a gap for the gate in the south one.
            Wall(new Vector3(0f, 0f, 20f), new Vector3(40f, 3f, 1f));
            Wall(new Vector3(-20f, 0f, 0f), new Vector3(1f, 3f, 40f));
            Wall(new Vector3(20f, 0f, 0f), new Vector3(1f, 3f, 40f));
            Wall(new Vector3(-12f, 0f, -20f), new Vector3(16f, 3f, 1f));
            Wall(new Vector3(12f, 0f, -20f), new Vector3(16f, 3f, 1f));
            if (Mode == Goal.Besiege)
            {
                Wall(new Vector3(0f, 0f, -20f), new Vector3(8f, 3f, 1f));
            }

            var random = new Random(3);
            for (var i = 0; i < 60; i++)
            {
                var at = RandomOutside(random);
                Wall(at, random.Next(2) == 0 ? new Vector3(8f, 3f, 1f) : new Vector3(1f, 3f, 8f));
            }

            for (var i = 0; i < 120; i++)
            {
                var tree = new SceneObject("Tree");
                tree.Transform.Position = RandomOutside(random);
                var obstacle = tree.AddComponent<NavObstacle>();
                obstacle.Shape = NavObstacleShape.Capsule;
                obstacle.Radius = 0.6f;
            }

            var agents = new List<NavAgent>();
            for (var i = 0; i < 200; i++)
            {
                var zombie = new SceneObject("Zombie_" + i);
                zombie.Transform.Position = RandomOutside(random);
                var agent = zombie.AddComponent<NavAgent>();
                agent.Speed = 10.5f;
                agent.Acceleration = 40f;
                agents.Add(agent);
            }

            new SceneObject("Director").Add(new Director(agents, Mode, new Random(5)));
        });
        _host.Step(120);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    private static void Wall(Vector3 at, Vector3 size)
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = at;
        wall.AddComponent<NavObstacle>().Size = size;
    }

    private static Vector3 RandomOutside(Random random)
    {
        while (true)
        {
            var p = new Vector3((random.NextSingle() * 190f) - 95f, 0f, (random.NextSingle() * 190f) - 95f);
            if (MathF.Abs(p.X) > 26f || MathF.Abs(p.Z) > 26f)
            {
                return p;
            }
        }
    }

    /// <summary>Gives each agent a new destination every 0.25 s of game time, agent i at phase i / 200.</summary>
    private sealed class Director(List<NavAgent> agents, Goal mode, Random random) : Behaviour
    {
        private readonly float[] _due = new float[agents.Count];
        private float _time;

        protected override void Start()
        {
            for (var i = 0; i < _due.Length; i++)
            {
                _due[i] = 0.25f * i / _due.Length;
            }
        }

        protected override void Update()
        {
            _time += Tolvane.Engine.Timing.Time.DeltaTime;
            var angle = _time * 0.3f;
            var radius = mode == Goal.Besiege ? 10f : 35f;
            var player = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            for (var i = 0; i < agents.Count; i++)
            {
                if (_time < _due[i] && mode != Goal.Hunt)
                {
                    continue;
                }

                _due[i] += 0.25f;
                var target = mode != Goal.Wander
                    ? player
                    : new Vector3((random.NextSingle() * 190f) - 95f, 0f, (random.NextSingle() * 190f) - 95f);
                agents[i].SetDestination(target);
            }
        }
    }
}

/// <summary>
/// Baking the grid and cutting the walls anew (<see cref="NavigationWorld.Rebuild"/>) on a 200 × 200
/// unit ground with 100 walls against a 100 × 100 one with walls as dense: 4 times the cells and
/// walls. The bake should grow with them, not faster: the Ratio column is at most 8 (4 if linear;
/// runs here gave 4 to 5.3, the larger grid's arrays falling out of the caches and onto the large
/// object heap; a bake growing with the square of the cells would show 16).
/// </summary>
[MemoryDiagnoser]
public class NavigationBakeBenchmarks
{
    private NavigationWorld _small = null!;
    private NavigationWorld _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        _small = Level(100f);
        _large = Level(200f);
    }

    [Benchmark(Baseline = true)]
    public int Ground100() => Bake(_small);

    [Benchmark]
    public int Ground200() => Bake(_large);

    private static int Bake(NavigationWorld world)
    {
        world.Rebuild();
        return world.GridSize.Width;
    }

    /// <summary>Ground of <paramref name="size"/> units with a 6 × 1 wall every 20 units each way.</summary>
    private static NavigationWorld Level(float size)
    {
        var host = new HeadlessHost();
        host.LoadScene(_ =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<NavSurface>().Size = new Vector3(size, 0f, size);
            var perSide = (int)(size / 20f);
            for (var i = 0; i < perSide * perSide; i++)
            {
                var wall = new SceneObject("Wall");
                wall.Transform.Position = new Vector3((-size / 2f) + 10f + (i % perSide * 20f), 0f, (-size / 2f) + 10f + (i / perSide * 20f));
                wall.AddComponent<NavObstacle>().Size = new Vector3(6f, 2f, 1f);
            }
        });
        return host.Runtime.GetSystem<NavigationWorld>();
    }
}

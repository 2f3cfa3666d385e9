using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Navigation;

/// <summary>The answer of <see cref="NavigationWorld.SamplePosition"/>.</summary>
public readonly record struct NavHit(bool Hit, Vector3 Position, float Distance);

/// <summary>
/// The level's navigation: a grid baked from the <see cref="NavSurface"/>s, cut by the carving
/// <see cref="NavObstacle"/>s, and the <see cref="NavAgent"/>s walking on it. Main thread only.
/// <para>Order inside each fixed step (after the behaviours' fixed handlers, before systems of a
/// higher order such as trigger physics): bake the grid if surfaces changed; re-cut obstacles whose
/// pose, size or flags changed; re-plan paths that a cut now blocks, and partial paths when a cut
/// opened; then for each agent in the order they were enabled: take over a position set from
/// outside, step out of a fresh cut, move along the path; push agents apart; write the positions
/// and facings of the agents that moved.</para>
/// <para>Queries (<see cref="SamplePosition"/>, <see cref="NavAgent.SetDestination"/>, …) first
/// bake and apply pending flag changes, so carving switched off in a handler is honoured by a
/// destination set in the same handler.</para>
/// <para>This class holds the settings, the registrations and the order above; each job has its
/// own type: <see cref="NavGridBaker"/> bakes the grid, <see cref="NavObstacleCarver"/> cuts the
/// obstacles (their shapes in <see cref="ObstacleFootprint"/>), <see cref="NavAgentStepper"/> plans
/// and walks the agents and <see cref="NavSeparation"/> pushes them apart.</para>
/// </summary>
public sealed class NavigationWorld : EngineSystem
{
    private readonly List<NavSurface> _surfaces = [];
    private readonly List<NavAgent> _agents = [];
    private readonly NavObstacleCarver _carver = new();
    private readonly NavAgentStepper _stepper = new();
    private readonly NavSeparation _separation = new();
    private float _cellSize = 0.5f;
    private float _bakeRadius = 0.5f;
    private float _destinationSearchDistance = 20f;
    private float _separationSpeed = 3f;
    private bool _surfacesDirty = true;
    private NavGrid? _grid;
    private NavPathfinder? _pathfinder;
    private bool[] _moved = new bool[64];

    public NavigationWorld(Runtime runtime)
        : base(runtime)
    {
    }

    /// <summary>Before trigger physics, so triggers see where agents walked this step.</summary>
    public override int Order => -100;

    /// <summary>
    /// Edge of one grid cell in units. Half a unit keeps gaps of a door's width open while a
    /// 200 × 200 unit level stays at 160 000 cells. Changing it re-bakes. <value>Default 0.5.</value>
    /// </summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value >= 0.05f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`CellSize` must be at least 0.05.");
            }

            _cellSize = value;
            _surfacesDirty = true;
        }
    }

    /// <summary>
    /// How far obstacles and holes are grown (and ground edges shrunk) so an agent's centre keeps
    /// clear of them, in units; the radius of a typical actor. Changing it re-bakes. <value>Default 0.5.</value>
    /// </summary>
    public float BakeRadius
    {
        get => _bakeRadius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`BakeRadius` must be finite and 0 or more.");
            }

            _bakeRadius = value;
            _surfacesDirty = true;
        }
    }

    /// <summary>How far from a destination a walkable point is looked for, in units. <value>Default 20.</value></summary>
    public float DestinationSearchDistance
    {
        get => _destinationSearchDistance;
        set => _destinationSearchDistance = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`DestinationSearchDistance` must be finite and 0 or more.");
    }

    /// <summary>Fastest that agents are pushed apart, in units per second. <value>Default 3.</value></summary>
    public float SeparationSpeed
    {
        get => _separationSpeed;
        set => _separationSpeed = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`SeparationSpeed` must be finite and 0 or more.");
    }

    /// <summary>Whether a grid exists (some walkable surface is shown).</summary>
    public bool HasGrid
    {
        get
        {
            EnsureReady();
            return _grid is not null;
        }
    }

    /// <summary>Grid size in cells (0 without a grid).</summary>
    public (int Width, int Depth) GridSize
    {
        get
        {
            EnsureReady();
            return _grid is null ? (0, 0) : (_grid.Width, _grid.Depth);
        }
    }

    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Cells the last A* search expanded (diagnostics).</summary>
    public int LastSearchExpanded => _pathfinder?.LastExpanded ?? 0;

    /// <summary>Bakes the grid from the surfaces now and cuts every carving obstacle again.</summary>
    public void Rebuild()
    {
        _surfacesDirty = true;
        EnsureReady();
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> (3D distance, the ground's height as
    /// its Y) within <paramref name="maxDistance"/> units.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        EnsureReady();
        if (_grid is not null && float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z)
            && _grid.Nearest(point, maxDistance, 0, out var found, out var distance))
        {
            hit = new NavHit(true, found, distance);
            return true;
        }

        hit = new NavHit(false, point, float.PositiveInfinity);
        return false;
    }

    /// <summary>Whether an agent's centre may stand at the point (its height ignored).</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureReady();
        return _grid is not null && _grid.IsWalkableAt(point.X, point.Z);
    }

    /// <summary>Whether the straight ground segment between two points crosses only walkable cells.</summary>
    public bool IsLineWalkable(Vector3 from, Vector3 to)
    {
        EnsureReady();
        return _grid is not null && _grid.LineOfSight(from.X, from.Z, to.X, to.Z);
    }

    /// <summary>
    /// Plans between two points as an agent would (both moved onto the grid first) and fills
    /// <paramref name="corners"/>; <see cref="NavPathStatus.None"/> when either end is off the grid.
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        EnsureReady();
        if (_grid is null || _pathfinder is null
            || !_grid.Nearest(from, 2f * _cellSize + _bakeRadius, 0, out var start, out _)
            || !_grid.Nearest(to, _destinationSearchDistance, 0, out var goal, out _))
        {
            return NavPathStatus.None;
        }

        return _pathfinder.Plan(start, goal, corners, out var partial)
            ? partial ? NavPathStatus.Partial : NavPathStatus.Complete
            : NavPathStatus.None;
    }

    protected internal override void FixedStep(float stepSeconds)
    {
        EnsureReady();
        if (_grid is null)
        {
            return;
        }

        _carver.Poll(_grid, _bakeRadius);
        if (_carver.Changed)
        {
            _stepper.ReplanAcrossCuts(_agents, _carver.TakeChanges(_grid));
        }

        var count = _agents.Count;
        if (_moved.Length < count)
        {
            _moved = new bool[Math.Max(count, _moved.Length * 2)];
        }

        for (var i = 0; i < count; i++)
        {
            _moved[i] = _stepper.Step(_agents[i], stepSeconds);
        }

        _separation.Separate(_agents, _grid, _separationSpeed, stepSeconds, _moved);
        for (var i = 0; i < count; i++)
        {
            if (_moved[i])
            {
                var agent = _agents[i];
                NavAgentStepper.Write(agent);

                // Facing follows the walk only: being pushed aside turns nobody.
                NavAgentStepper.Turn(agent, agent.Velocity, stepSeconds);
            }
        }
    }

    internal void SurfacesChanged() => _surfacesDirty = true;

    /// <summary>Bakes and applies pending obstacle changes now.</summary>
    internal void Flush() => EnsureReady();

    internal void AddSurface(NavSurface surface)
    {
        _surfaces.Add(surface);
        _surfacesDirty = true;
    }

    internal void RemoveSurface(NavSurface surface)
    {
        _surfaces.Remove(surface);
        _surfacesDirty = true;
    }

    internal void ObstaclesChanged() => _carver.Pending = true;

    internal void AddObstacle(NavObstacle obstacle) => _carver.Add(obstacle);

    internal void RemoveObstacle(NavObstacle obstacle) => _carver.Remove(obstacle, _grid);

    internal void AddAgent(NavAgent agent)
    {
        if (agent.WorldIndex >= 0)
        {
            return;
        }

        agent.WorldIndex = _agents.Count;
        _agents.Add(agent);
        agent.OnMesh = false;
        agent.CurrentSpeed = 0f;
        agent.Velocity = Vector3.Zero;
        EnsureReady();
        _stepper.Adopt(agent, agent.Transform.Position);
    }

    internal void RemoveAgent(NavAgent agent)
    {
        var index = agent.WorldIndex;
        if (index < 0)
        {
            return;
        }

        var last = _agents.Count - 1;
        _agents[index] = _agents[last];
        _agents[index].WorldIndex = index;
        _agents.RemoveAt(last);
        agent.WorldIndex = -1;
    }

    /// <summary>Takes over a position set from outside since the agent last wrote its object.</summary>
    internal void Sync(NavAgent agent)
    {
        EnsureReady();
        _stepper.Sync(agent);
    }

    internal bool SetDestination(NavAgent agent, Vector3 target)
    {
        Sync(agent);
        return _stepper.SetDestination(agent, target, _destinationSearchDistance);
    }

    internal void Move(NavAgent agent, Vector3 offset)
    {
        Sync(agent);
        _stepper.Move(agent, offset);
    }

    internal bool Warp(NavAgent agent, Vector3 position)
    {
        EnsureReady();
        return _stepper.Warp(agent, position);
    }

    /// <summary>Bakes when surfaces changed and applies pending obstacle flag changes.</summary>
    private void EnsureReady()
    {
        if (_surfacesDirty)
        {
            Bake();
        }

        if (_carver.Pending)
        {
            _carver.Poll(_grid, _bakeRadius);
        }
    }

    /// <summary>Order: drop the old grid and its cuts; bake; cut every carving obstacle; place every agent anew, without a path.</summary>
    private void Bake()
    {
        _surfacesDirty = false;
        _carver.Forget();
        _grid = NavGridBaker.Bake(_surfaces, _cellSize, _bakeRadius);
        _pathfinder = _grid is null ? null : new NavPathfinder(_grid);
        _stepper.Attach(_grid, _pathfinder, _bakeRadius);
        if (_grid is null)
        {
            foreach (var agent in _agents)
            {
                agent.OnMesh = false;
                agent.ResetPath();
            }

            return;
        }

        _carver.Poll(_grid, _bakeRadius);
        _carver.ForgetChanges();
        foreach (var agent in _agents)
        {
            agent.ResetPath();
            _stepper.Adopt(agent, agent.Transform.Position);
        }
    }
}

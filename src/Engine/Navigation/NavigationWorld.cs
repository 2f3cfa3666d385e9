using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;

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
/// </summary>
public sealed class NavigationWorld : EngineSystem
{
    /// <summary>A carving obstacle reaches the ground when its bottom is no higher than this above it (an agent's height).</summary>
    private const float CarveClearance = 2f;

    /// <summary>Grids above this many cells get coarser cells instead.</summary>
    private const int MaximumCells = 4_000_000;

    /// <summary>Destinations this close to the last one keep the path and only move its end, when nothing blocks that.</summary>
    private const float RetargetDistance = 2f;

    /// <summary>Seconds between two full re-plans that follow a moving destination (a chased player).</summary>
    private const float RetargetReplanInterval = 0.25f;

    private readonly List<NavSurface> _surfaces = [];
    private readonly List<NavObstacle> _obstacles = [];
    private readonly List<NavAgent> _agents = [];
    private readonly List<int> _freed = [];
    private float _cellSize = 0.5f;
    private float _bakeRadius = 0.5f;
    private float _destinationSearchDistance = 20f;
    private float _separationSpeed = 3f;
    private bool _surfacesDirty = true;
    private bool _obstaclesDirty;
    private bool _carveChanged;
    private int _dirtyMinX = int.MaxValue;
    private int _dirtyMinZ = int.MaxValue;
    private int _dirtyMaxX = int.MinValue;
    private int _dirtyMaxZ = int.MinValue;
    private NavGrid? _grid;
    private NavPathfinder? _pathfinder;
    private int[] _hashHead = new int[256];
    private int[] _hashNext = new int[64];
    private Vector2[] _push = new Vector2[64];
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

        PollObstacles();
        if (_carveChanged)
        {
            ReplanAcrossCuts();
        }

        var count = _agents.Count;
        EnsureScratch(count);
        for (var i = 0; i < count; i++)
        {
            _moved[i] = StepAgent(_agents[i], stepSeconds);
        }

        Separate(stepSeconds);
        for (var i = 0; i < count; i++)
        {
            if (_moved[i])
            {
                var agent = _agents[i];
                Write(agent);

                // Facing follows the walk only: being pushed aside turns nobody.
                Turn(agent, agent.Velocity, stepSeconds);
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

    internal void ObstaclesChanged() => _obstaclesDirty = true;

    internal void AddObstacle(NavObstacle obstacle)
    {
        if (obstacle.WorldIndex >= 0)
        {
            return;
        }

        obstacle.WorldIndex = _obstacles.Count;
        obstacle.HasFootprint = false;
        _obstacles.Add(obstacle);
        _obstaclesDirty = true;
    }

    internal void RemoveObstacle(NavObstacle obstacle)
    {
        var index = obstacle.WorldIndex;
        if (index < 0)
        {
            return;
        }

        Uncut(obstacle);
        obstacle.HasFootprint = false;
        var last = _obstacles.Count - 1;
        _obstacles[index] = _obstacles[last];
        _obstacles[index].WorldIndex = index;
        _obstacles.RemoveAt(last);
        obstacle.WorldIndex = -1;
    }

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
        Adopt(agent, agent.Transform.Position);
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
        SyncCore(agent);
    }

    internal bool SetDestination(NavAgent agent, Vector3 target)
    {
        Sync(agent);
        if (!agent.OnMesh || _grid is null || !float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)
            || !_grid.Nearest(target, _destinationSearchDistance, 0, out var goal, out _))
        {
            return false;
        }

        if (agent.PathStatus == NavPathStatus.Complete && agent.Corners.Count >= 2 && TryRetarget(agent, goal))
        {
            return true;
        }

        // A chased destination that stays out of reach (a player inside the walls): keep the path to
        // the nearest reachable point until the next full re-plan is due.
        if (agent.PathStatus == NavPathStatus.Partial && agent.RepathCooldown > 0f
            && Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(agent.DestinationPoint.X, agent.DestinationPoint.Z)) < RetargetDistance
            && !Reachable(_grid, agent.Position, goal))
        {
            agent.DestinationPoint = goal;
            return true;
        }

        agent.DestinationPoint = goal;
        agent.RepathCooldown = RetargetReplanInterval;
        return Replan(agent);
    }

    internal void Move(NavAgent agent, Vector3 offset)
    {
        Sync(agent);
        if (!agent.OnMesh || _grid is null || !float.IsFinite(offset.X) || !float.IsFinite(offset.Z))
        {
            return;
        }

        var x = agent.Position.X;
        var z = agent.Position.Z;
        _grid.Slide(ref x, ref z, offset.X, offset.Z);
        agent.Position = new Vector3(x, _grid.HeightAt(x, z), z);
        Write(agent);
    }

    internal bool Warp(NavAgent agent, Vector3 position)
    {
        EnsureReady();
        if (_grid is null || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z)
            || !_grid.Nearest(position - new Vector3(0f, agent.BaseOffset, 0f), PlaceDistance(agent), 0, out var hit, out _))
        {
            return false;
        }

        agent.Position = hit;
        agent.OnMesh = true;
        agent.ResetPath();
        agent.CurrentSpeed = 0f;
        agent.Velocity = Vector3.Zero;
        Write(agent);
        return true;
    }

    private static float PlaceDistance(NavAgent agent) => MathF.Max(2f * agent.Height, 1f);

    private void SyncCore(NavAgent agent)
    {
        var p = agent.Transform.Position;
        if (!agent.OnMesh || MathF.Abs(p.X - agent.Written.X) > 1e-4f || MathF.Abs(p.Z - agent.Written.Z) > 1e-4f)
        {
            Adopt(agent, p);
        }
    }

    private void Adopt(NavAgent agent, Vector3 p)
    {
        agent.Written = p;
        if (_grid is null || !_grid.Nearest(p - new Vector3(0f, agent.BaseOffset, 0f), PlaceDistance(agent), 0, out var hit, out _))
        {
            agent.OnMesh = false;
            return;
        }

        agent.Position = hit;
        agent.OnMesh = true;
        if (agent.HasPath && agent.Next < agent.Corners.Count
            && !_grid.LineOfSight(hit.X, hit.Z, agent.Corners[agent.Next].X, agent.Corners[agent.Next].Z))
        {
            Replan(agent);
        }
    }

    private bool TryRetarget(NavAgent agent, Vector3 goal)
    {
        var grid = _grid!;
        var corners = agent.Corners;
        var last = corners.Count - 1;
        var old = corners[last];
        if (Vector3.DistanceSquared(goal, agent.DestinationPoint) < 1e-10f)
        {
            return true;
        }

        if (Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(old.X, old.Z)) >= RetargetDistance)
        {
            return false;
        }

        var from = agent.Next >= last ? agent.Position : corners[last - 1];
        if (grid.LineOfSight(from.X, from.Z, goal.X, goal.Z))
        {
            corners[last] = goal;
            agent.DestinationPoint = goal;
            agent.Next = Math.Min(agent.Next, last);
            return true;
        }

        // Until the next full re-plan is due, follow the destination by an extra corner.
        if (agent.RepathCooldown > 0f && corners.Count < 64 && grid.LineOfSight(old.X, old.Z, goal.X, goal.Z))
        {
            corners.Add(goal);
            agent.DestinationPoint = goal;
            agent.Next = Math.Min(agent.Next, last + 1);
            return true;
        }

        return false;
    }

    private bool Replan(NavAgent agent)
    {
        var from = agent.Position;
        if (_grid is not null && !_grid.IsWalkableAt(from.X, from.Z)
            && _grid.Nearest(from, PlaceDistance(agent) + _bakeRadius, 0, out var outside, out _))
        {
            // Standing in a fresh cut: the step will walk it out; plan from where it will stand.
            from = outside;
        }

        if (_pathfinder is null || !_pathfinder.Plan(from, agent.DestinationPoint, agent.Corners, out var partial))
        {
            agent.ResetPath();
            return false;
        }

        agent.Next = 1;
        agent.PathStatus = partial ? NavPathStatus.Partial : NavPathStatus.Complete;
        return true;
    }

    /// <summary>One agent's motion for one step; true when its position changed.</summary>
    private bool StepAgent(NavAgent agent, float dt)
    {
        SyncCore(agent);
        var grid = _grid!;
        if (!agent.OnMesh)
        {
            agent.Velocity = Vector3.Zero;
            agent.CurrentSpeed = 0f;
            return false;
        }

        agent.RepathCooldown -= dt;
        if (!grid.IsWalkableAt(agent.Position.X, agent.Position.Z))
        {
            // A cut appeared under the agent: step out to the nearest open ground.
            if (!grid.Nearest(agent.Position, PlaceDistance(agent) + _bakeRadius, 0, out var outside, out _))
            {
                agent.OnMesh = false;
                return false;
            }

            agent.Position = outside;
            if (agent.HasPath)
            {
                Replan(agent);
            }

            return true;
        }

        var corners = agent.Corners;
        var walking = agent.HasPath && agent.Next < corners.Count;
        var remaining = walking ? agent.RemainingDistance : 0f;
        var arrived = walking && remaining <= agent.StoppingDistance + 1e-4f;
        var target = walking && !agent.IsStopped && !arrived ? agent.Speed : 0f;
        if (arrived)
        {
            agent.CurrentSpeed = 0f;
        }
        else if (target > agent.CurrentSpeed)
        {
            agent.CurrentSpeed = MathF.Min(target, agent.CurrentSpeed + (agent.Acceleration * dt));
        }
        else
        {
            var brake = MathF.Max(agent.Acceleration, 8f * MathF.Max(agent.CurrentSpeed, 1f));
            agent.CurrentSpeed = MathF.Max(target, agent.CurrentSpeed - (brake * dt));
        }

        if (!walking || agent.CurrentSpeed <= 0f)
        {
            agent.Velocity = Vector3.Zero;
            return false;
        }

        var start = agent.Position;
        var budget = MathF.Min(agent.CurrentSpeed * dt, remaining - agent.StoppingDistance);
        var x = start.X;
        var z = start.Z;
        while (budget > 1e-6f && agent.Next < corners.Count)
        {
            var corner = corners[agent.Next];
            var dx = corner.X - x;
            var dz = corner.Z - z;
            var d = MathF.Sqrt((dx * dx) + (dz * dz));
            var reach = d <= budget;
            var length = reach ? d : budget;
            var mx = d > 1e-6f ? dx / d * length : 0f;
            var mz = d > 1e-6f ? dz / d * length : 0f;
            var ox = x;
            var oz = z;
            grid.Slide(ref x, ref z, mx, mz);
            var movedSq = ((x - ox) * (x - ox)) + ((z - oz) * (z - oz));
            if (movedSq < 0.25f * length * length)
            {
                // Pushed against an edge (by other agents or a cut): plan again from here.
                if (agent.RepathCooldown <= 0f)
                {
                    agent.RepathCooldown = RetargetReplanInterval;
                    agent.Position = new Vector3(x, grid.HeightAt(x, z), z);
                    Replan(agent);
                }

                break;
            }

            budget -= length;
            if (reach)
            {
                agent.Next++;
            }
        }

        if (agent.StoppingDistance <= 0f && agent.Next >= corners.Count - 1 && agent.HasPath)
        {
            var end = corners[^1];
            if (MathF.Abs(end.X - x) < 1e-4f && MathF.Abs(end.Z - z) < 1e-4f)
            {
                agent.Next = corners.Count;
            }
        }

        agent.Position = new Vector3(x, grid.HeightAt(x, z), z);
        agent.Velocity = new Vector3(x - start.X, 0f, z - start.Z) / dt;
        return true;
    }

    /// <summary>Pushes overlapping agents apart, each by at most <see cref="SeparationSpeed"/> × step, through a spatial hash.</summary>
    private void Separate(float dt)
    {
        var count = _agents.Count;
        var cap = _separationSpeed * dt;
        if (count < 2 || cap <= 0f)
        {
            return;
        }

        var maxRadius = 0f;
        for (var i = 0; i < count; i++)
        {
            maxRadius = MathF.Max(maxRadius, _agents[i].Radius);
        }

        if (maxRadius <= 0f)
        {
            return;
        }

        var bucket = 2f * maxRadius;
        var inverse = 1f / bucket;
        var mask = _hashHead.Length - 1;
        Array.Fill(_hashHead, -1);
        for (var i = 0; i < count; i++)
        {
            _push[i] = Vector2.Zero;
            var a = _agents[i];
            if (!Separates(a))
            {
                continue;
            }

            var slot = Slot((int)MathF.Floor(a.Position.X * inverse), (int)MathF.Floor(a.Position.Z * inverse), mask);
            _hashNext[i] = _hashHead[slot];
            _hashHead[slot] = i;
        }

        Span<int> seen = stackalloc int[9];
        for (var i = 0; i < count; i++)
        {
            var a = _agents[i];
            if (!Separates(a))
            {
                continue;
            }

            var bx = (int)MathF.Floor(a.Position.X * inverse);
            var bz = (int)MathF.Floor(a.Position.Z * inverse);
            var seenCount = 0;
            for (var oz = -1; oz <= 1; oz++)
            {
                for (var ox = -1; ox <= 1; ox++)
                {
                    var slot = Slot(bx + ox, bz + oz, mask);
                    if (seen[..seenCount].Contains(slot))
                    {
                        continue;
                    }

                    seen[seenCount++] = slot;
                    for (var j = _hashHead[slot]; j >= 0; j = _hashNext[j])
                    {
                        if (j <= i)
                        {
                            continue;
                        }

                        var b = _agents[j];
                        var dx = a.Position.X - b.Position.X;
                        var dz = a.Position.Z - b.Position.Z;
                        var reach = a.Radius + b.Radius;
                        var dSq = (dx * dx) + (dz * dz);
                        if (dSq >= reach * reach)
                        {
                            continue;
                        }

                        var d = MathF.Sqrt(dSq);
                        Vector2 dir;
                        if (d > 1e-5f)
                        {
                            dir = new Vector2(dx / d, dz / d);
                        }
                        else
                        {
                            // Same spot: part them along a direction fixed by their slots.
                            var angle = ((i * 7919) + (j * 104729)) % 360 * (MathF.PI / 180f);
                            dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                        }

                        var push = dir * ((reach - d) * 0.5f);
                        _push[i] += push;
                        _push[j] -= push;
                    }
                }
            }
        }

        var grid = _grid!;
        for (var i = 0; i < count; i++)
        {
            var push = _push[i];
            var lengthSq = push.LengthSquared();
            if (lengthSq < 1e-12f)
            {
                continue;
            }

            if (lengthSq > cap * cap)
            {
                push *= cap / MathF.Sqrt(lengthSq);
            }

            var a = _agents[i];
            var x = a.Position.X;
            var z = a.Position.Z;
            grid.Slide(ref x, ref z, push.X, push.Y);
            a.Position = new Vector3(x, grid.HeightAt(x, z), z);
            _moved[i] = true;
        }
    }

    private static bool Separates(NavAgent agent) => agent.OnMesh && agent.AvoidOthers && agent.Radius > 0f && agent.Transform.Parent is null;

    private static int Slot(int x, int z, int mask) => ((x * 73856093) ^ (z * 19349663)) & mask;

    private void EnsureScratch(int count)
    {
        if (_push.Length < count)
        {
            var size = Math.Max(count, _push.Length * 2);
            _push = new Vector2[size];
            _hashNext = new int[size];
            _moved = new bool[size];
        }

        var table = _hashHead.Length;
        while (table < count * 2)
        {
            table *= 2;
        }

        if (table != _hashHead.Length)
        {
            _hashHead = new int[table];
        }
    }

    private static void Write(NavAgent agent)
    {
        var p = new Vector3(agent.Position.X, agent.Position.Y + agent.BaseOffset, agent.Position.Z);
        var transform = agent.Transform;
        transform.Position = p;
        agent.Written = transform.Parent is null ? p : transform.Position;
    }

    private static void Turn(NavAgent agent, Vector3 motion, float dt)
    {
        if (!agent.UpdateRotation || ((motion.X * motion.X) + (motion.Z * motion.Z)) < 1e-10f)
        {
            return;
        }

        var transform = agent.Transform;
        var forward = transform.Forward;
        var current = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        var wanted = MathF.Atan2(motion.X, motion.Z) * (180f / MathF.PI);
        var delta = Mathf.DeltaAngle(current, wanted);
        var turn = agent.AngularSpeed * dt;
        var yaw = MathF.Abs(delta) <= turn ? wanted : current + (MathF.Sign(delta) * turn);
        transform.Rotation = Rotation.Euler(0f, yaw, 0f);
    }

    /// <summary>Bakes when surfaces changed and applies pending obstacle flag changes.</summary>
    private void EnsureReady()
    {
        if (_surfacesDirty)
        {
            Bake();
        }

        if (_obstaclesDirty)
        {
            PollObstacles();
        }
    }

    private void Bake()
    {
        _surfacesDirty = false;
        _grid = null;
        _pathfinder = null;
        foreach (var obstacle in _obstacles)
        {
            obstacle.Carved.Clear();
            obstacle.HasFootprint = false;
        }

        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        foreach (var surface in _surfaces)
        {
            if (!surface.Walkable || !surface.SceneObject.ActiveInHierarchy || surface.IsDestroyed)
            {
                continue;
            }

            var m = surface.Transform.LocalToWorld;
            var c = surface.Center;
            var h = surface.Size * 0.5f;
            for (var k = 0; k < 4; k++)
            {
                var corner = Vector3.Transform(new Vector3(c.X + ((k & 1) == 0 ? -h.X : h.X), c.Y, c.Z + ((k & 2) == 0 ? -h.Z : h.Z)), m);
                minX = MathF.Min(minX, corner.X);
                minZ = MathF.Min(minZ, corner.Z);
                maxX = MathF.Max(maxX, corner.X);
                maxZ = MathF.Max(maxZ, corner.Z);
            }
        }

        if (!(maxX > minX) || !(maxZ > minZ))
        {
            foreach (var agent in _agents)
            {
                agent.OnMesh = false;
                agent.ResetPath();
            }

            return;
        }

        var cell = _cellSize;
        while (((maxX - minX) / cell) * ((maxZ - minZ) / cell) > MaximumCells)
        {
            cell *= 2f;
        }

        var originX = MathF.Floor(minX / cell) * cell;
        var originZ = MathF.Floor(minZ / cell) * cell;
        var width = Math.Max(1, (int)MathF.Ceiling((maxX - originX) / cell));
        var depth = Math.Max(1, (int)MathF.Ceiling((maxZ - originZ) / cell));
        var grid = new NavGrid(originX, originZ, width, depth, cell);
        Array.Fill(grid.Height, float.NegativeInfinity);
        foreach (var surface in _surfaces)
        {
            if (surface.Walkable && surface.SceneObject.ActiveInHierarchy && !surface.IsDestroyed)
            {
                Rasterize(grid, surface, walkable: true);
            }
        }

        foreach (var surface in _surfaces)
        {
            if (!surface.Walkable && surface.SceneObject.ActiveInHierarchy && !surface.IsDestroyed)
            {
                Rasterize(grid, surface, walkable: false);
            }
        }

        for (var i = 0; i < grid.CellCount; i++)
        {
            if (float.IsNegativeInfinity(grid.Height[i]))
            {
                grid.Height[i] = 0f;
            }
        }

        grid.RefreshBits();
        _grid = grid;
        _pathfinder = new NavPathfinder(grid);
        PollObstacles();
        _carveChanged = false;
        _freed.Clear();
        ResetDirty();
        foreach (var agent in _agents)
        {
            agent.ResetPath();
            Adopt(agent, agent.Transform.Position);
        }
    }

    private void Rasterize(NavGrid grid, NavSurface surface, bool walkable)
    {
        var m = surface.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inverse))
        {
            return;
        }

        var scale = surface.Transform.LossyScale;
        var c = surface.Center;
        var height = Vector3.Transform(c, m).Y;

        // Ground edges shrink and holes grow by the bake radius, measured in the surface's own units.
        var growX = _bakeRadius / MathF.Max(MathF.Abs(scale.X), 1e-6f) * (walkable ? -1f : 1f);
        var growZ = _bakeRadius / MathF.Max(MathF.Abs(scale.Z), 1e-6f) * (walkable ? -1f : 1f);
        var hx = (surface.Size.X * 0.5f) + growX;
        var hz = (surface.Size.Z * 0.5f) + growZ;
        if (hx <= 0f || hz <= 0f)
        {
            return;
        }

        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        for (var k = 0; k < 4; k++)
        {
            var corner = Vector3.Transform(new Vector3(c.X + ((k & 1) == 0 ? -hx : hx), c.Y, c.Z + ((k & 2) == 0 ? -hz : hz)), m);
            minX = MathF.Min(minX, corner.X);
            minZ = MathF.Min(minZ, corner.Z);
            maxX = MathF.Max(maxX, corner.X);
            maxZ = MathF.Max(maxZ, corner.Z);
        }

        var x0 = Math.Max(0, grid.CellX(minX));
        var x1 = Math.Min(grid.Width - 1, grid.CellX(maxX));
        var z0 = Math.Max(0, grid.CellZ(minZ));
        var z1 = Math.Min(grid.Depth - 1, grid.CellZ(maxZ));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var i = (z * grid.Width) + x;
                var centre = grid.CellCenter(i);
                var local = Vector3.Transform(new Vector3(centre.X, height, centre.Z), inverse);
                if (MathF.Abs(local.X - c.X) > hx || MathF.Abs(local.Z - c.Z) > hz)
                {
                    continue;
                }

                if (walkable)
                {
                    grid.Base[i] = 1;
                    grid.Height[i] = MathF.Max(grid.Height[i], height);
                }
                else
                {
                    grid.Base[i] = 0;
                }
            }
        }
    }

    /// <summary>Re-cuts every obstacle whose flags, shape or world pose changed since its last cut.</summary>
    private void PollObstacles()
    {
        _obstaclesDirty = false;
        if (_grid is null)
        {
            return;
        }

        foreach (var obstacle in _obstacles)
        {
            if (!obstacle.WantsCarving)
            {
                if (obstacle.Carved.Count > 0)
                {
                    Uncut(obstacle);
                }

                obstacle.HasFootprint = false;
                continue;
            }

            ComputeFootprint(obstacle, out var footprint);
            if (obstacle.HasFootprint && footprint.SameAs(obstacle.Footprint))
            {
                continue;
            }

            Uncut(obstacle);
            obstacle.Footprint = footprint;
            obstacle.HasFootprint = true;
            Cut(obstacle);
        }
    }

    private static void ComputeFootprint(NavObstacle obstacle, out ObstacleFootprint footprint)
    {
        footprint = default;
        var m = obstacle.Transform.LocalToWorld;
        var c = obstacle.Center;
        if (obstacle.Shape == NavObstacleShape.Capsule)
        {
            var centre = Vector3.Transform(c, m);
            var scale = obstacle.Transform.LossyScale;
            var radius = obstacle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            var half = MathF.Max(obstacle.Height * MathF.Abs(scale.Y) * 0.5f, radius);
            footprint.Round = true;
            footprint.CircleCenter = new Vector2(centre.X, centre.Z);
            footprint.CircleRadius = radius;
            footprint.MinY = centre.Y - half;
            footprint.MaxY = centre.Y + half;
            return;
        }

        var h = obstacle.Size * 0.5f;
        Span<Vector2> points = stackalloc Vector2[8];
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        for (var k = 0; k < 8; k++)
        {
            var local = new Vector3(
                c.X + ((k & 1) == 0 ? -h.X : h.X),
                c.Y + ((k & 2) == 0 ? -h.Y : h.Y),
                c.Z + ((k & 4) == 0 ? -h.Z : h.Z));
            var world = Vector3.Transform(local, m);
            points[k] = new Vector2(world.X, world.Z);
            minY = MathF.Min(minY, world.Y);
            maxY = MathF.Max(maxY, world.Y);
        }

        footprint.MinY = minY;
        footprint.MaxY = maxY;
        footprint.HullCount = ConvexHull(points, ref footprint.Hull);
    }

    /// <summary>Convex hull (counter-clockwise, monotone chain) of up to 8 points; 0 when its area is nil.</summary>
    private static int ConvexHull(Span<Vector2> points, ref HullPoints hull)
    {
        for (var i = 1; i < points.Length; i++)
        {
            var p = points[i];
            var j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }

            points[j + 1] = p;
        }

        Span<Vector2> chain = stackalloc Vector2[16];
        var k = 0;
        for (var i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(chain[k - 2], chain[k - 1], points[i]) <= 0f)
            {
                k--;
            }

            chain[k++] = points[i];
        }

        var lower = k + 1;
        for (var i = points.Length - 2; i >= 0; i--)
        {
            while (k >= lower && Cross(chain[k - 2], chain[k - 1], points[i]) <= 0f)
            {
                k--;
            }

            chain[k++] = points[i];
        }

        var count = Math.Max(0, k - 1);
        var area = 0f;
        for (var i = 0; i < count; i++)
        {
            var a = chain[i];
            var b = chain[(i + 1) % count];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        if (count < 3 || MathF.Abs(area) < 1e-6f)
        {
            return 0;
        }

        for (var i = 0; i < count; i++)
        {
            hull[i] = chain[i];
        }

        return count;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    private void Cut(NavObstacle obstacle)
    {
        var grid = _grid!;
        ref readonly var f = ref obstacle.Footprint;
        var margin = _bakeRadius;
        float minX, minZ, maxX, maxZ;
        if (f.Round)
        {
            if (f.CircleRadius <= 0f)
            {
                return;
            }

            var r = f.CircleRadius + margin;
            minX = f.CircleCenter.X - r;
            maxX = f.CircleCenter.X + r;
            minZ = f.CircleCenter.Y - r;
            maxZ = f.CircleCenter.Y + r;
        }
        else
        {
            if (f.HullCount == 0)
            {
                return;
            }

            minX = minZ = float.PositiveInfinity;
            maxX = maxZ = float.NegativeInfinity;
            for (var i = 0; i < f.HullCount; i++)
            {
                minX = MathF.Min(minX, f.Hull[i].X);
                maxX = MathF.Max(maxX, f.Hull[i].X);
                minZ = MathF.Min(minZ, f.Hull[i].Y);
                maxZ = MathF.Max(maxZ, f.Hull[i].Y);
            }

            minX -= margin;
            minZ -= margin;
            maxX += margin;
            maxZ += margin;
        }

        var x0 = Math.Max(0, grid.CellX(minX));
        var x1 = Math.Min(grid.Width - 1, grid.CellX(maxX));
        var z0 = Math.Max(0, grid.CellZ(minZ));
        var z1 = Math.Min(grid.Depth - 1, grid.CellZ(maxZ));
        if (x0 > x1 || z0 > z1)
        {
            return;
        }

        var cells = obstacle.Carved;
        var radiusSq = (f.CircleRadius + margin) * (f.CircleRadius + margin);
        for (var z = z0; z <= z1; z++)
        {
            var cz = grid.OriginZ + ((z + 0.5f) * grid.CellSize);
            for (var x = x0; x <= x1; x++)
            {
                var cx = grid.OriginX + ((x + 0.5f) * grid.CellSize);
                var i = (z * grid.Width) + x;
                var ground = grid.Height[i];
                if (f.MinY > ground + CarveClearance || f.MaxY < ground - 0.1f)
                {
                    continue;
                }

                bool inside;
                if (f.Round)
                {
                    var dx = cx - f.CircleCenter.X;
                    var dz = cz - f.CircleCenter.Y;
                    inside = ((dx * dx) + (dz * dz)) <= radiusSq;
                }
                else
                {
                    inside = HullDistance(f, cx, cz) <= margin;
                }

                if (!inside)
                {
                    continue;
                }

                grid.AddCut(i);
                cells.Add(i);
            }
        }

        if (cells.Count > 0)
        {
            MarkDirty(x0, z0, x1, z1);
        }
    }

    /// <summary>Largest signed distance of a point to the hull's edge lines: inside ≤ 0; outside, at least the true distance.</summary>
    private static float HullDistance(in ObstacleFootprint f, float x, float z)
    {
        var worst = float.NegativeInfinity;
        for (var i = 0; i < f.HullCount; i++)
        {
            var a = f.Hull[i];
            var b = f.Hull[(i + 1) % f.HullCount];
            var ex = b.X - a.X;
            var ez = b.Y - a.Y;
            var length = MathF.Sqrt((ex * ex) + (ez * ez));
            if (length < 1e-9f)
            {
                continue;
            }

            // Counter-clockwise hull: the outward normal of edge a→b is (ez, -ex).
            var d = (((x - a.X) * ez) - ((z - a.Y) * ex)) / length;
            worst = MathF.Max(worst, d);
        }

        return worst;
    }

    private void Uncut(NavObstacle obstacle)
    {
        var cells = obstacle.Carved;
        if (cells.Count == 0 || _grid is null)
        {
            cells.Clear();
            return;
        }

        var grid = _grid;
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        foreach (var i in cells)
        {
            if (i >= grid.CellCount)
            {
                continue;
            }

            if (grid.RemoveCut(i))
            {
                _freed.Add(i);
            }

            var x = i % grid.Width;
            var z = i / grid.Width;
            x0 = Math.Min(x0, x);
            x1 = Math.Max(x1, x);
            z0 = Math.Min(z0, z);
            z1 = Math.Max(z1, z);
        }

        cells.Clear();
        if (x0 <= x1)
        {
            MarkDirty(x0, z0, x1, z1);
        }
    }

    private void MarkDirty(int x0, int z0, int x1, int z1)
    {
        _dirtyMinX = Math.Min(_dirtyMinX, x0);
        _dirtyMinZ = Math.Min(_dirtyMinZ, z0);
        _dirtyMaxX = Math.Max(_dirtyMaxX, x1);
        _dirtyMaxZ = Math.Max(_dirtyMaxZ, z1);
        _carveChanged = true;
    }

    private void ResetDirty()
    {
        _dirtyMinX = _dirtyMinZ = int.MaxValue;
        _dirtyMaxX = _dirtyMaxZ = int.MinValue;
    }

    private static bool Reachable(NavGrid grid, Vector3 from, Vector3 to)
    {
        var a = grid.IndexOf(from.X, from.Z);
        var b = grid.IndexOf(to.X, to.Z);
        if (a < 0 || b < 0 || !grid.IsWalkable(a) || !grid.IsWalkable(b))
        {
            return false;
        }

        grid.EnsureRegions();
        return grid.Region[a] == grid.Region[b];
    }

    /// <summary>After cuts changed: re-plans paths now blocked inside the changed cells, and partial paths whose destination opened ground made reachable.</summary>
    private void ReplanAcrossCuts()
    {
        _carveChanged = false;
        var grid = _grid!;
        var opened = false;
        foreach (var i in _freed)
        {
            if (grid.IsWalkable(i))
            {
                opened = true;
                break;
            }
        }

        _freed.Clear();
        var minX = grid.OriginX + (_dirtyMinX * grid.CellSize);
        var minZ = grid.OriginZ + (_dirtyMinZ * grid.CellSize);
        var maxX = grid.OriginX + ((_dirtyMaxX + 1) * grid.CellSize);
        var maxZ = grid.OriginZ + ((_dirtyMaxZ + 1) * grid.CellSize);
        ResetDirty();
        foreach (var agent in _agents)
        {
            if (!agent.HasPath || !agent.OnMesh)
            {
                continue;
            }

            if (agent.PathStatus == NavPathStatus.Partial)
            {
                // Only when the opening joined the agent's area to its destination's.
                if (opened && Reachable(grid, agent.Position, agent.DestinationPoint))
                {
                    Replan(agent);
                }

                continue;
            }

            var corners = agent.Corners;
            var from = agent.Position;
            for (var k = agent.Next; k < corners.Count; k++)
            {
                var to = corners[k];
                var crosses = MathF.Max(from.X, to.X) >= minX && MathF.Min(from.X, to.X) <= maxX
                    && MathF.Max(from.Z, to.Z) >= minZ && MathF.Min(from.Z, to.Z) <= maxZ;
                if (crosses && !grid.LineOfSight(from.X, from.Z, to.X, to.Z))
                {
                    Replan(agent);
                    break;
                }

                from = to;
            }
        }
    }
}

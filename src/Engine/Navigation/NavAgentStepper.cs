using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Navigation;

/// <summary>
/// Agents on the grid: taking over positions set from outside, planning and re-planning paths,
/// following a moving destination, and walking each fixed step. Works on the grid and pathfinder
/// of the last bake (<see cref="Attach"/>); main thread only.
/// </summary>
internal sealed class NavAgentStepper
{
    /// <summary>Destinations this close to the last one keep the path and only move its end, when nothing blocks that.</summary>
    private const float RetargetDistance = 2f;

    /// <summary>Seconds between two full re-plans that follow a moving destination (a chased player).</summary>
    private const float RetargetReplanInterval = 0.25f;

    private NavGrid? _grid;
    private NavPathfinder? _pathfinder;
    private float _bakeRadius;

    /// <summary>Uses the grid just baked (none without walkable ground) and the bake radius it was baked with.</summary>
    public void Attach(NavGrid? grid, NavPathfinder? pathfinder, float bakeRadius)
    {
        _grid = grid;
        _pathfinder = pathfinder;
        _bakeRadius = bakeRadius;
    }

    /// <summary>Takes over a position set from outside since the agent last wrote its object.</summary>
    public void Sync(NavAgent agent)
    {
        var p = agent.Transform.Position;
        if (!agent.OnMesh || MathF.Abs(p.X - agent.Written.X) > 1e-4f || MathF.Abs(p.Z - agent.Written.Z) > 1e-4f)
        {
            Adopt(agent, p);
        }
    }

    /// <summary>Places the agent at the grid point nearest to <paramref name="p"/> (its object's position), or takes it off the mesh; re-plans when its next corner is out of sight.</summary>
    public void Adopt(NavAgent agent, Vector3 p)
    {
        agent.Written = p;
        if (_grid is null || !_grid.Nearest(p - new Vector3(0f, agent.BaseOffset, 0f), PlaceDistance(agent), 0, out var hit, out _))
        {
            agent.OnMesh = false;
            return;
        }

        agent.Position = hit;
        agent.OnMesh = true;

        // Put off the end it had reached (a knockback, a hand-placed object): head for the end
        // again, or the agent would stand there for good while its destination stays put.
        if (agent.HasPath && agent.Corners.Count > 0 && agent.Next >= agent.Corners.Count)
        {
            var end = agent.Corners[^1];
            if (Vector2.Distance(new Vector2(hit.X, hit.Z), new Vector2(end.X, end.Z)) > agent.StoppingDistance + 1e-3f)
            {
                agent.Next = agent.Corners.Count - 1;
            }
        }

        if (agent.HasPath && agent.Next < agent.Corners.Count
            && !_grid.LineOfSight(hit.X, hit.Z, agent.Corners[agent.Next].X, agent.Corners[agent.Next].Z))
        {
            Replan(agent);
        }
    }

    /// <summary>Plans to the grid point nearest to <paramref name="target"/> within <paramref name="searchDistance"/>, or only moves the path's end for a small move; false, keeping the old path, when there is none.</summary>
    public bool SetDestination(NavAgent agent, Vector3 target, float searchDistance)
    {
        if (!agent.OnMesh || _grid is null || !float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)
            || !_grid.Nearest(target, searchDistance, 0, out var goal, out _))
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

    /// <summary>Moves the agent by the X and Z of <paramref name="offset"/> at once, sliding along the walkable edge.</summary>
    public void Move(NavAgent agent, Vector3 offset)
    {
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

    /// <summary>Places agent and object at the grid point nearest to <paramref name="position"/> and drops the path; false, changing nothing, when none is near.</summary>
    public bool Warp(NavAgent agent, Vector3 position)
    {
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

    /// <summary>One agent's motion for one step; true when its position changed.</summary>
    public bool Step(NavAgent agent, float dt)
    {
        Sync(agent);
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

    /// <summary>After cuts changed: re-plans paths now blocked inside the changed area, and partial paths whose destination opened ground made reachable.</summary>
    public void ReplanAcrossCuts(List<NavAgent> agents, in NavCutChanges changes)
    {
        var grid = _grid!;
        var opened = changes.Opened;
        var minX = changes.MinX;
        var minZ = changes.MinZ;
        var maxX = changes.MaxX;
        var maxZ = changes.MaxZ;
        foreach (var agent in agents)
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

    /// <summary>Writes the agent's ground position plus its base offset to its object, and remembers what it wrote.</summary>
    public static void Write(NavAgent agent)
    {
        var p = new Vector3(agent.Position.X, agent.Position.Y + agent.BaseOffset, agent.Position.Z);
        var transform = agent.Transform;
        transform.Position = p;
        agent.Written = transform.Parent is null ? p : transform.Position;
    }

    /// <summary>Yaws the object toward <paramref name="motion"/> at the agent's angular speed.</summary>
    public static void Turn(NavAgent agent, Vector3 motion, float dt)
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

    private static float PlaceDistance(NavAgent agent) => MathF.Max(2f * agent.Height, 1f);
}

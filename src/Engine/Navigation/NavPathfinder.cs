using System.Numerics;

namespace Tolvane.Engine.Navigation;

/// <summary>
/// Jump point search over the grid's cells (8 neighbours, no corner cutting, octile distance), then
/// string pulling: every jump point that the previous corner can see past is dropped. Search buffers are sized to the grid once and reused (a search stamp replaces
/// clearing), so a search allocates nothing once the heap has grown. Main thread only.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    // A hair above 1 breaks ties toward the goal.
    private const float HeuristicWeight = 1.001f;

    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private readonly List<int> _cells = [];
    private readonly List<Vector3> _turns = [];
    private int[] _heapNodes = new int[1024];
    private float[] _heapKeys = new float[1024];
    private int _heapCount;
    private int _search;
    private int _goal;
    private int _goalX;
    private int _goalZ;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        var n = grid.CellCount;
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
    }

    /// <summary>Cells expanded by the last search (diagnostics and tests).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Plans from <paramref name="from"/> (on a walkable cell) toward <paramref name="to"/> (on a
    /// walkable cell). When the two lie in different connected areas the path ends at the point of
    /// the start's area nearest to the goal and the result is partial. Corners go to
    /// <paramref name="corners"/> (start first, end last). False when no path starts here.
    /// </summary>
    public bool Plan(Vector3 from, Vector3 to, List<Vector3> corners, out bool partial)
    {
        corners.Clear();
        partial = false;
        var grid = _grid;
        var start = grid.IndexOf(from.X, from.Z);
        var goal = grid.IndexOf(to.X, to.Z);
        if (start < 0 || !grid.IsWalkable(start))
        {
            return false;
        }

        grid.EnsureRegions();
        if (goal < 0 || !grid.IsWalkable(goal) || grid.Region[goal] != grid.Region[start])
        {
            partial = true;
            if (!grid.Nearest(to, float.PositiveInfinity, grid.Region[start], out var reachable, out _))
            {
                return false;
            }

            to = reachable;
            goal = grid.IndexOf(to.X, to.Z);
        }

        to.Y = grid.Height[goal];
        corners.Add(from);
        if (start == goal || grid.LineOfSight(from.X, from.Z, to.X, to.Z))
        {
            corners.Add(to);
            LastExpanded = 0;
            return true;
        }

        if (!Search(start, goal))
        {
            // Same area, so this does not happen; keep the straight leg rather than nothing.
            corners.Add(to);
            return true;
        }

        BuildTurns(start, goal, to);
        Pull(from, start, corners);
        return true;
    }

    /// <summary>
    /// Jump point search: A* whose successors are the next cells along each open direction where
    /// the path may have to turn (a goal, or a cell beside the corner of a cut), found by scanning
    /// the grid instead of pushing every cell on the heap. Diagonal steps need both side cells open,
    /// so a straight scan stops beside a blocked cell that opens up behind it. Paths stay shortest
    /// in octile distance.
    /// </summary>
    private bool Search(int start, int goal)
    {
        var width = _grid.Width;
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }

        var stamp = _search;
        _goal = goal;
        _goalX = goal % width;
        _goalZ = goal / width;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _stamp[start] = stamp;
        _closed[start] = false;
        Push(start, Heuristic(start % width, start / width));
        var expanded = 0;
        while (_heapCount > 0)
        {
            var current = Pop();
            if (_closed[current])
            {
                continue;
            }

            _closed[current] = true;
            expanded++;
            if (current == goal)
            {
                LastExpanded = expanded;
                return true;
            }

            var x = current % width;
            var z = current / width;
            var parent = _parent[current];
            if (parent < 0)
            {
                for (var dz = -1; dz <= 1; dz++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        if ((dx != 0 || dz != 0) && CanStep(x, z, dx, dz))
                        {
                            Follow(current, x, z, dx, dz, stamp);
                        }
                    }
                }

                continue;
            }

            var px = parent % width;
            var pz = parent / width;
            var sx = Math.Sign(x - px);
            var sz = Math.Sign(z - pz);
            if (sx != 0 && sz != 0)
            {
                Follow(current, x, z, sx, 0, stamp);
                Follow(current, x, z, 0, sz, stamp);
                if (CanStep(x, z, sx, sz))
                {
                    Follow(current, x, z, sx, sz, stamp);
                }
            }
            else
            {
                // Along the run, and both ways across it (with the diagonals ahead), since a jump
                // point sits where a side opens.
                var ax = sz != 0 ? 1 : 0;
                var az = sx != 0 ? 1 : 0;
                Follow(current, x, z, sx, sz, stamp);
                Follow(current, x, z, ax, az, stamp);
                Follow(current, x, z, -ax, -az, stamp);
                if (CanStep(x, z, sx + ax, sz + az))
                {
                    Follow(current, x, z, sx + ax, sz + az, stamp);
                }

                if (CanStep(x, z, sx - ax, sz - az))
                {
                    Follow(current, x, z, sx - ax, sz - az, stamp);
                }
            }
        }

        LastExpanded = expanded;
        return false;
    }

    /// <summary>Whether one step (dx, dz) from (x, z) is allowed: the cell is open, and for a diagonal both side cells too.</summary>
    private bool CanStep(int x, int z, int dx, int dz)
    {
        var grid = _grid;
        if (!grid.IsWalkable(x + dx, z + dz))
        {
            return false;
        }

        return dx == 0 || dz == 0 || (grid.IsWalkable(x + dx, z) && grid.IsWalkable(x, z + dz));
    }

    private void Follow(int from, int x, int z, int dx, int dz, int stamp)
    {
        var found = dx != 0 && dz != 0 ? JumpDiagonal(x, z, dx, dz) : JumpStraight(x + dx, z + dz, dx, dz);
        if (found < 0)
        {
            return;
        }

        var width = _grid.Width;
        var fx = found % width;
        var fz = found / width;
        var ddx = Math.Abs(fx - x);
        var ddz = Math.Abs(fz - z);
        var step = ddx + ddz + ((Diagonal - 2f) * Math.Min(ddx, ddz));
        var g = _g[from] + step;
        if (_stamp[found] == stamp)
        {
            if (_closed[found] || g >= _g[found])
            {
                return;
            }
        }
        else
        {
            _stamp[found] = stamp;
            _closed[found] = false;
        }

        _g[found] = g;
        _parent[found] = from;
        Push(found, g + Heuristic(fx, fz));
    }

    /// <summary>Scans from (x, z) along a straight direction; the first jump point, or -1 at a cut or the edge.</summary>
    private int JumpStraight(int x, int z, int dx, int dz)
    {
        if ((uint)x >= (uint)_grid.Width || (uint)z >= (uint)_grid.Depth)
        {
            return -1;
        }

        return dx != 0 ? _grid.ScanRow(x, z, dx, _goalX, _goalZ) : _grid.ScanColumn(x, z, dz, _goalX, _goalZ);
    }

    /// <summary>Steps diagonally from (x, z); a cell is a jump point when a straight scan from it finds one.</summary>
    private int JumpDiagonal(int x, int z, int dx, int dz)
    {
        var grid = _grid;
        var width = grid.Width;
        while (CanStep(x, z, dx, dz))
        {
            x += dx;
            z += dz;
            var index = (z * width) + x;
            if (index == _goal || JumpStraight(x + dx, z, dx, 0) >= 0 || JumpStraight(x, z + dz, 0, dz) >= 0)
            {
                return index;
            }
        }

        return -1;
    }

    private float Heuristic(int x, int z)
    {
        var dx = Math.Abs(x - _goalX);
        var dz = Math.Abs(z - _goalZ);
        var min = Math.Min(dx, dz);
        return (dx + dz + ((Diagonal - 2f) * min)) * HeuristicWeight;
    }

    /// <summary>The jump points from start to goal, without the start, the goal replaced by the exact end point.</summary>
    private void BuildTurns(int start, int goal, Vector3 end)
    {
        _cells.Clear();
        for (var c = _parent[goal]; c >= 0 && c != start; c = _parent[c])
        {
            _cells.Add(c);
        }

        _turns.Clear();
        for (var i = _cells.Count - 1; i >= 0; i--)
        {
            _turns.Add(_grid.CellCenter(_cells[i]));
        }

        _turns.Add(end);
    }

    /// <summary>Greedy string pulling over the turning points: from each corner, go to the farthest turn it can see in a row.</summary>
    private void Pull(Vector3 from, int start, List<Vector3> corners)
    {
        var grid = _grid;
        var anchor = from;
        if (!grid.LineOfSight(from.X, from.Z, _turns[0].X, _turns[0].Z))
        {
            // Off the centre of its cell the start may not see the first jump point: go by the centre.
            anchor = grid.CellCenter(start);
            corners.Add(anchor);
        }

        var k = 0;
        while (k < _turns.Count)
        {
            var j = k;
            while (j + 1 < _turns.Count && grid.LineOfSight(anchor.X, anchor.Z, _turns[j + 1].X, _turns[j + 1].Z))
            {
                j++;
            }

            anchor = _turns[j];
            corners.Add(anchor);
            k = j + 1;
        }
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNodes.Length)
        {
            Array.Resize(ref _heapNodes, _heapNodes.Length * 2);
            Array.Resize(ref _heapKeys, _heapKeys.Length * 2);
        }

        var i = _heapCount++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapKeys[parent] <= key)
            {
                break;
            }

            _heapNodes[i] = _heapNodes[parent];
            _heapKeys[i] = _heapKeys[parent];
            i = parent;
        }

        _heapNodes[i] = node;
        _heapKeys[i] = key;
    }

    private int Pop()
    {
        var top = _heapNodes[0];
        var lastNode = _heapNodes[--_heapCount];
        var lastKey = _heapKeys[_heapCount];
        var i = 0;
        var half = _heapCount >> 1;
        while (i < half)
        {
            var child = (2 * i) + 1;
            if (child + 1 < _heapCount && _heapKeys[child + 1] < _heapKeys[child])
            {
                child++;
            }

            if (_heapKeys[child] >= lastKey)
            {
                break;
            }

            _heapNodes[i] = _heapNodes[child];
            _heapKeys[i] = _heapKeys[child];
            i = child;
        }

        if (_heapCount > 0)
        {
            _heapNodes[i] = lastNode;
            _heapKeys[i] = lastKey;
        }

        return top;
    }
}

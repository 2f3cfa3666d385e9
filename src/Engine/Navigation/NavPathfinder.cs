using System.Numerics;

namespace Tolvane.Engine.Navigation;

/// <summary>
/// A* over the grid's cells (8 neighbours, no corner cutting, octile distance), then string pulling:
/// the cell path is cut to its turning points and every corner that the previous corner can see past
/// is dropped. Search buffers are sized to the grid once and reused (a search stamp replaces
/// clearing), so a search allocates nothing once the heap has grown. Main thread only.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    // A hair above 1 breaks ties toward the goal, which keeps open-ground searches narrow.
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
        Pull(from, corners);
        return true;
    }

    private bool Search(int start, int goal)
    {
        var grid = _grid;
        var width = grid.Width;
        var count = grid.CellCount;
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }

        var stamp = _search;
        var gx = goal % width;
        var gz = goal / width;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _stamp[start] = stamp;
        _closed[start] = false;
        Push(start, Heuristic(start % width, start / width, gx, gz));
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

            var cx = current % width;
            var cz = current / width;
            var g = _g[current];
            var west = cx > 0 && grid.IsWalkable(current - 1);
            var east = cx < width - 1 && grid.IsWalkable(current + 1);
            var south = current >= width && grid.IsWalkable(current - width);
            var north = current < count - width && grid.IsWalkable(current + width);
            if (west)
            {
                Relax(current - 1, g + 1f, current, cx - 1, cz, gx, gz, stamp);
            }

            if (east)
            {
                Relax(current + 1, g + 1f, current, cx + 1, cz, gx, gz, stamp);
            }

            if (south)
            {
                Relax(current - width, g + 1f, current, cx, cz - 1, gx, gz, stamp);
            }

            if (north)
            {
                Relax(current + width, g + 1f, current, cx, cz + 1, gx, gz, stamp);
            }

            if (west && south && grid.IsWalkable(current - width - 1))
            {
                Relax(current - width - 1, g + Diagonal, current, cx - 1, cz - 1, gx, gz, stamp);
            }

            if (east && south && grid.IsWalkable(current - width + 1))
            {
                Relax(current - width + 1, g + Diagonal, current, cx + 1, cz - 1, gx, gz, stamp);
            }

            if (west && north && grid.IsWalkable(current + width - 1))
            {
                Relax(current + width - 1, g + Diagonal, current, cx - 1, cz + 1, gx, gz, stamp);
            }

            if (east && north && grid.IsWalkable(current + width + 1))
            {
                Relax(current + width + 1, g + Diagonal, current, cx + 1, cz + 1, gx, gz, stamp);
            }
        }

        LastExpanded = expanded;
        return false;
    }

    private void Relax(int next, float g, int from, int x, int z, int gx, int gz, int stamp)
    {
        if (_stamp[next] == stamp)
        {
            if (_closed[next] || g >= _g[next])
            {
                return;
            }
        }
        else
        {
            _stamp[next] = stamp;
            _closed[next] = false;
        }

        _g[next] = g;
        _parent[next] = from;
        Push(next, g + Heuristic(x, z, gx, gz));
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        var min = Math.Min(dx, dz);
        return (dx + dz + ((Diagonal - 2f) * min)) * HeuristicWeight;
    }

    /// <summary>The cell path from goal back to start, reduced to the cells where its direction turns.</summary>
    private void BuildTurns(int start, int goal, Vector3 end)
    {
        _cells.Clear();
        for (var c = goal; c >= 0; c = _parent[c])
        {
            _cells.Add(c);
            if (c == start)
            {
                break;
            }
        }

        _cells.Reverse();
        _turns.Clear();
        for (var i = 1; i < _cells.Count - 1; i++)
        {
            var a = _cells[i - 1];
            var b = _cells[i];
            var c = _cells[i + 1];
            if (b - a != c - b)
            {
                _turns.Add(_grid.CellCenter(b));
            }
        }

        _turns.Add(end);
    }

    /// <summary>Greedy string pulling over the turning points: from each corner, go to the farthest turn it can see in a row.</summary>
    private void Pull(Vector3 from, List<Vector3> corners)
    {
        var grid = _grid;
        var anchor = from;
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

namespace Tolvane.Engine.Navigation;

/// <summary>The cuts changed since the last look: whether a cell opened, and the world rectangle (X and Z) the changes lie in.</summary>
internal readonly record struct NavCutChanges(bool Opened, float MinX, float MinZ, float MaxX, float MaxZ);

/// <summary>
/// Cuts the carving <see cref="NavObstacle"/>s out of the grid. Each cell counts the obstacles
/// cutting it and opens when the count drops to 0; each obstacle keeps its cut cells, so a change
/// re-cuts only that obstacle's old and new cells. Collects the changed area and the opened cells
/// for re-planning. Main thread only.
/// </summary>
internal sealed class NavObstacleCarver
{
    /// <summary>A carving obstacle reaches the ground when its bottom is no higher than this above it (an agent's height).</summary>
    private const float CarveClearance = 2f;

    private readonly List<NavObstacle> _obstacles = [];
    private readonly List<int> _freed = [];
    private int _dirtyMinX = int.MaxValue;
    private int _dirtyMinZ = int.MaxValue;
    private int _dirtyMaxX = int.MinValue;
    private int _dirtyMaxZ = int.MinValue;

    /// <summary>An obstacle's flags, shape or size changed, or one was added: poll before the next query.</summary>
    public bool Pending { get; set; }

    /// <summary>Some cut changed since <see cref="TakeChanges"/> or <see cref="ForgetChanges"/>.</summary>
    public bool Changed { get; private set; }

    public void Add(NavObstacle obstacle)
    {
        if (obstacle.WorldIndex >= 0)
        {
            return;
        }

        obstacle.WorldIndex = _obstacles.Count;
        obstacle.HasFootprint = false;
        _obstacles.Add(obstacle);
        Pending = true;
    }

    /// <summary>Opens the obstacle's cells on <paramref name="grid"/> and forgets it.</summary>
    public void Remove(NavObstacle obstacle, NavGrid? grid)
    {
        var index = obstacle.WorldIndex;
        if (index < 0)
        {
            return;
        }

        Uncut(obstacle, grid);
        obstacle.HasFootprint = false;
        var last = _obstacles.Count - 1;
        _obstacles[index] = _obstacles[last];
        _obstacles[index].WorldIndex = index;
        _obstacles.RemoveAt(last);
        obstacle.WorldIndex = -1;
    }

    /// <summary>Drops every obstacle's cut along with the grid it was made on (before a bake).</summary>
    public void Forget()
    {
        foreach (var obstacle in _obstacles)
        {
            obstacle.Carved.Clear();
            obstacle.HasFootprint = false;
        }
    }

    /// <summary>Forgets the changes made so far (after a bake, which plans every agent anew).</summary>
    public void ForgetChanges()
    {
        Changed = false;
        _freed.Clear();
        ResetDirty();
    }

    /// <summary>The changes since the last look, in world units; forgets them.</summary>
    public NavCutChanges TakeChanges(NavGrid grid)
    {
        Changed = false;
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
        var changes = new NavCutChanges(
            opened,
            grid.OriginX + (_dirtyMinX * grid.CellSize),
            grid.OriginZ + (_dirtyMinZ * grid.CellSize),
            grid.OriginX + ((_dirtyMaxX + 1) * grid.CellSize),
            grid.OriginZ + ((_dirtyMaxZ + 1) * grid.CellSize));
        ResetDirty();
        return changes;
    }

    /// <summary>Re-cuts every obstacle whose flags, shape or world pose changed since its last cut.</summary>
    public void Poll(NavGrid? grid, float margin)
    {
        Pending = false;
        if (grid is null)
        {
            return;
        }

        foreach (var obstacle in _obstacles)
        {
            if (!obstacle.WantsCarving)
            {
                if (obstacle.Carved.Count > 0)
                {
                    Uncut(obstacle, grid);
                }

                obstacle.HasFootprint = false;
                continue;
            }

            // Most obstacles (trees, walls, rocks) never move: skip measuring them again.
            var stamp = obstacle.PoseStamp;
            if (obstacle.HasFootprint && stamp == obstacle.FootprintStamp)
            {
                continue;
            }

            ObstacleFootprint.Compute(obstacle, out var footprint);
            obstacle.FootprintStamp = stamp;
            if (obstacle.HasFootprint && footprint.SameAs(obstacle.Footprint))
            {
                continue;
            }

            Uncut(obstacle, grid);
            obstacle.Footprint = footprint;
            obstacle.HasFootprint = true;
            Cut(obstacle, grid, margin);
        }
    }

    private void Cut(NavObstacle obstacle, NavGrid grid, float margin)
    {
        ref readonly var f = ref obstacle.Footprint;
        if (!f.TryGetBounds(margin, out var minX, out var minZ, out var maxX, out var maxZ))
        {
            return;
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

                if (!f.Covers(cx, cz, margin))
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

    private void Uncut(NavObstacle obstacle, NavGrid? grid)
    {
        var cells = obstacle.Carved;
        if (cells.Count == 0 || grid is null)
        {
            cells.Clear();
            return;
        }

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
        Changed = true;
    }

    private void ResetDirty()
    {
        _dirtyMinX = _dirtyMinZ = int.MaxValue;
        _dirtyMaxX = _dirtyMaxZ = int.MinValue;
    }
}

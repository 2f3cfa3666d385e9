using System.Numerics;

namespace Tolvane.Engine.Navigation;

/// <summary>
/// Bakes the grid from the shown <see cref="NavSurface"/>s: it covers the union of the walkable
/// ones; a cell is walkable when a walkable surface covers its centre and no hole does, ground edges
/// shrunk and holes grown by the bake radius; where surfaces overlap the higher ground wins.
/// Carving is left to <see cref="NavObstacleCarver"/>.
/// </summary>
internal static class NavGridBaker
{
    /// <summary>Grids above this many cells get coarser cells instead.</summary>
    private const int MaximumCells = 4_000_000;

    /// <summary>The grid of <paramref name="surfaces"/> in cells of <paramref name="cellSize"/> (doubled until it fits), or none when no walkable surface is shown.</summary>
    public static NavGrid? Bake(List<NavSurface> surfaces, float cellSize, float bakeRadius)
    {
        var minX = float.PositiveInfinity;
        var minZ = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxZ = float.NegativeInfinity;
        foreach (var surface in surfaces)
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
            return null;
        }

        var cell = cellSize;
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
        foreach (var surface in surfaces)
        {
            if (surface.Walkable && surface.SceneObject.ActiveInHierarchy && !surface.IsDestroyed)
            {
                Rasterize(grid, surface, walkable: true, bakeRadius);
            }
        }

        foreach (var surface in surfaces)
        {
            if (!surface.Walkable && surface.SceneObject.ActiveInHierarchy && !surface.IsDestroyed)
            {
                Rasterize(grid, surface, walkable: false, bakeRadius);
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
        return grid;
    }

    private static void Rasterize(NavGrid grid, NavSurface surface, bool walkable, float bakeRadius)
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
        var growX = bakeRadius / MathF.Max(MathF.Abs(scale.X), 1e-6f) * (walkable ? -1f : 1f);
        var growZ = bakeRadius / MathF.Max(MathF.Abs(scale.Z), 1e-6f) * (walkable ? -1f : 1f);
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
}

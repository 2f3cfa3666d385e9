using System.Numerics;

namespace Tolvane.Engine.Navigation;

/// <summary>
/// The walkable grid of one level on the XZ plane. A cell is walkable when a walkable surface
/// covers its centre, no non-walkable surface does, and no carving obstacle cuts it. Walkable cells
/// are where an agent's centre may stand: obstacles are cut out grown by the bake radius.
/// Cell (x, z) spans [OriginX + x·CellSize, OriginX + (x+1)·CellSize) and likewise in z;
/// index = z·Width + x. Main thread only.
/// </summary>
internal sealed class NavGrid
{
    /// <summary>How far inside a cell a clamped point stays, in cell units, so it never sits on a boundary.</summary>
    private const float Inset = 1e-3f;

    private readonly int[] _stack;
    private int _regionCount;

    public NavGrid(float originX, float originZ, int width, int depth, float cellSize)
    {
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        InverseCellSize = 1f / cellSize;
        var count = width * depth;
        Base = new byte[count];
        Carve = new ushort[count];
        Height = new float[count];
        Region = new int[count];
        _stack = new int[count];
    }

    public float OriginX { get; }

    public float OriginZ { get; }

    public int Width { get; }

    public int Depth { get; }

    public float CellSize { get; }

    public float InverseCellSize { get; }

    public int CellCount => Base.Length;

    /// <summary>1 where the surfaces make the cell walkable (before carving).</summary>
    public byte[] Base { get; }

    /// <summary>Number of carving obstacles that cut each cell.</summary>
    public ushort[] Carve { get; }

    /// <summary>Ground height (world Y) of each cell.</summary>
    public float[] Height { get; }

    /// <summary>Connected-area label of each walkable cell (4-neighbour connectivity; 0 = not walkable).</summary>
    public int[] Region { get; }

    /// <summary>False after carving changed; <see cref="EnsureRegions"/> labels again.</summary>
    public bool RegionsValid { get; set; }

    public bool IsWalkable(int index) => Base[index] != 0 && Carve[index] == 0;

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && IsWalkable((z * Width) + x);

    public int CellX(float worldX) => (int)MathF.Floor((worldX - OriginX) * InverseCellSize);

    public int CellZ(float worldZ) => (int)MathF.Floor((worldZ - OriginZ) * InverseCellSize);

    /// <summary>Index of the cell holding the point, or -1 outside the grid.</summary>
    public int IndexOf(float worldX, float worldZ)
    {
        var x = CellX(worldX);
        var z = CellZ(worldZ);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth ? (z * Width) + x : -1;
    }

    public bool IsWalkableAt(float worldX, float worldZ)
    {
        var i = IndexOf(worldX, worldZ);
        return i >= 0 && IsWalkable(i);
    }

    public Vector3 CellCenter(int index)
    {
        var x = index % Width;
        var z = index / Width;
        return new Vector3(OriginX + ((x + 0.5f) * CellSize), Height[index], OriginZ + ((z + 0.5f) * CellSize));
    }

    /// <summary>Ground height under a point (the nearest cell's when outside the grid).</summary>
    public float HeightAt(float worldX, float worldZ)
    {
        var x = Math.Clamp(CellX(worldX), 0, Width - 1);
        var z = Math.Clamp(CellZ(worldZ), 0, Depth - 1);
        return Height[(z * Width) + x];
    }

    /// <summary>
    /// Whether the straight segment a→b crosses only walkable cells. Every cell the segment touches
    /// is tested; where it passes exactly through a cell corner both side cells must be walkable, as
    /// A* forbids cutting corners.
    /// </summary>
    public bool LineOfSight(float ax, float az, float bx, float bz)
    {
        var u0 = (ax - OriginX) * InverseCellSize;
        var v0 = (az - OriginZ) * InverseCellSize;
        var u1 = (bx - OriginX) * InverseCellSize;
        var v1 = (bz - OriginZ) * InverseCellSize;
        var x = (int)MathF.Floor(u0);
        var z = (int)MathF.Floor(v0);
        var xEnd = (int)MathF.Floor(u1);
        var zEnd = (int)MathF.Floor(v1);
        if (!IsWalkable(x, z))
        {
            return false;
        }

        var du = u1 - u0;
        var dv = v1 - v0;
        var stepX = du > 0 ? 1 : du < 0 ? -1 : 0;
        var stepZ = dv > 0 ? 1 : dv < 0 ? -1 : 0;
        var tDeltaX = stepX != 0 ? MathF.Abs(1f / du) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dv) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (x + 1 - u0) * tDeltaX : stepX < 0 ? (u0 - x) * tDeltaX : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (z + 1 - v0) * tDeltaZ : stepZ < 0 ? (v0 - z) * tDeltaZ : float.PositiveInfinity;
        var guard = Math.Abs(xEnd - x) + Math.Abs(zEnd - z) + 2;
        while ((x != xEnd || z != zEnd) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                if (tMaxX > 1f)
                {
                    break;
                }

                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (tMaxX > 1f)
                {
                    break;
                }

                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > 1f)
                {
                    break;
                }

                z += stepZ;
                tMaxZ += tDeltaZ;
            }

            if (!IsWalkable(x, z))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Moves a point that stands in a walkable cell by (dx, dz), sliding along the walkable edge:
    /// each axis is stopped just inside the boundary of the cell it cannot leave. Sub-steps of at most
    /// 0.45 cells, so no cell is jumped over; diagonal squeezes between two blocked cells are refused.
    /// </summary>
    public void Slide(ref float x, ref float z, float dx, float dz)
    {
        var length = MathF.Max(MathF.Abs(dx), MathF.Abs(dz));
        var steps = Math.Max(1, (int)MathF.Ceiling(length * InverseCellSize / 0.45f));
        steps = Math.Min(steps, (Width + Depth) * 4);
        var sx = dx / steps;
        var sz = dz / steps;
        var inset = Inset * CellSize;
        for (var i = 0; i < steps; i++)
        {
            if (sx != 0f)
            {
                var nx = x + sx;
                if (IsWalkable(CellX(nx), CellZ(z)))
                {
                    x = nx;
                }
                else
                {
                    var cx = CellX(x);
                    x = sx > 0 ? OriginX + ((cx + 1) * CellSize) - inset : OriginX + (cx * CellSize) + inset;
                }
            }

            if (sz != 0f)
            {
                var nz = z + sz;
                if (IsWalkable(CellX(x), CellZ(nz)))
                {
                    z = nz;
                }
                else
                {
                    var cz = CellZ(z);
                    z = sz > 0 ? OriginZ + ((cz + 1) * CellSize) - inset : OriginZ + (cz * CellSize) + inset;
                }
            }
        }
    }

    /// <summary>
    /// The nearest point of a walkable cell to <paramref name="point"/> (3D distance, the cell's ground
    /// height as its Y), no farther than <paramref name="maxDistance"/>. Rings of cells are searched
    /// outward from the point's cell and the search stops once a ring cannot hold anything nearer.
    /// With <paramref name="region"/> above 0 only cells of that connected area count.
    /// </summary>
    public bool Nearest(Vector3 point, float maxDistance, int region, out Vector3 result, out float distance)
    {
        result = point;
        distance = float.PositiveInfinity;
        if (!(maxDistance >= 0f) || CellCount == 0)
        {
            return false;
        }

        var cx = Math.Clamp(CellX(point.X), 0, Width - 1);
        var cz = Math.Clamp(CellZ(point.Z), 0, Depth - 1);
        var maxRings = Math.Max(Width, Depth);
        var limit = MathF.Min(maxDistance, float.MaxValue);
        var bestSq = float.PositiveInfinity;
        var found = false;
        for (var r = 0; r <= maxRings; r++)
        {
            // Every cell of ring r lies at least (r - 1) cells from the clamped point, which is no
            // farther from any grid cell than the point itself.
            var ringMin = MathF.Max(0f, (r - 1) * CellSize);
            if (ringMin > limit || (found && (ringMin * ringMin) > bestSq))
            {
                break;
            }

            var x0 = cx - r;
            var x1 = cx + r;
            var z0 = cz - r;
            var z1 = cz + r;
            for (var z = Math.Max(z0, 0); z <= Math.Min(z1, Depth - 1); z++)
            {
                var edgeRow = z == z0 || z == z1;
                var xStep = edgeRow ? 1 : Math.Max(1, x1 - x0);
                for (var x = x0; x <= x1; x += xStep)
                {
                    if ((uint)x >= (uint)Width)
                    {
                        continue;
                    }

                    var i = (z * Width) + x;
                    if (!IsWalkable(i) || (region > 0 && Region[i] != region))
                    {
                        continue;
                    }

                    var p = ClampIntoCell(point.X, point.Z, x, z);
                    var dy = point.Y - Height[i];
                    var dSq = ((p.X - point.X) * (p.X - point.X)) + ((p.Y - point.Z) * (p.Y - point.Z)) + (dy * dy);
                    if (dSq < bestSq)
                    {
                        bestSq = dSq;
                        result = new Vector3(p.X, Height[i], p.Y);
                        found = true;
                    }
                }
            }
        }

        if (!found)
        {
            return false;
        }

        distance = MathF.Sqrt(bestSq);
        return distance <= maxDistance;
    }

    /// <summary>The point of cell (x, z) nearest to (px, pz), kept just inside the cell.</summary>
    public Vector2 ClampIntoCell(float px, float pz, int x, int z)
    {
        var inset = Inset * CellSize;
        var minX = OriginX + (x * CellSize);
        var minZ = OriginZ + (z * CellSize);
        var rx = CellX(px) == x ? px : Math.Clamp(px, minX + inset, minX + CellSize - inset);
        var rz = CellZ(pz) == z ? pz : Math.Clamp(pz, minZ + inset, minZ + CellSize - inset);
        return new Vector2(rx, rz);
    }

    /// <summary>Labels the connected walkable areas again when carving changed since the last labelling.</summary>
    public void EnsureRegions()
    {
        if (RegionsValid)
        {
            return;
        }

        Array.Clear(Region);
        _regionCount = 0;
        for (var i = 0; i < CellCount; i++)
        {
            if (Region[i] != 0 || !IsWalkable(i))
            {
                continue;
            }

            var label = ++_regionCount;
            var top = 0;
            _stack[top++] = i;
            Region[i] = label;
            while (top > 0)
            {
                var c = _stack[--top];
                var x = c % Width;
                if (x > 0)
                {
                    Push(c - 1, label, ref top);
                }

                if (x < Width - 1)
                {
                    Push(c + 1, label, ref top);
                }

                if (c >= Width)
                {
                    Push(c - Width, label, ref top);
                }

                if (c < CellCount - Width)
                {
                    Push(c + Width, label, ref top);
                }
            }
        }

        RegionsValid = true;
    }

    private void Push(int c, int label, ref int top)
    {
        if (Region[c] == 0 && IsWalkable(c))
        {
            Region[c] = label;
            _stack[top++] = c;
        }
    }
}

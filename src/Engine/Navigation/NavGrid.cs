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

    private int[] _runX0 = new int[1024];
    private int[] _runX1 = new int[1024];
    private int[] _runZ = new int[1024];
    private int[] _runParent = new int[1024];
    private int[] _runLabel = new int[1024];

    // Walkable cells as bits, by rows (bit x of row z) and by columns (bit z of column x), so jump
    // point scans test 64 cells at a time.
    private readonly ulong[] _rowBits;
    private readonly ulong[] _columnBits;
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
        RowWords = (width + 63) >> 6;
        ColumnWords = (depth + 63) >> 6;
        _rowBits = new ulong[depth * RowWords];
        _columnBits = new ulong[width * ColumnWords];
    }

    public float OriginX { get; }

    public float OriginZ { get; }

    public int Width { get; }

    public int Depth { get; }

    public float CellSize { get; }

    public float InverseCellSize { get; }

    public int CellCount => Base.Length;

    public int RowWords { get; }

    public int ColumnWords { get; }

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

    /// <summary>Sets the bit rows and columns from <see cref="Base"/> and <see cref="Carve"/> (after baking).</summary>
    public void RefreshBits()
    {
        Array.Clear(_rowBits);
        Array.Clear(_columnBits);
        for (var i = 0; i < CellCount; i++)
        {
            if (IsWalkable(i))
            {
                SetBit(i, true);
            }
        }

        RegionsValid = false;
    }

    /// <summary>One more obstacle cuts cell <paramref name="index"/>.</summary>
    public void AddCut(int index)
    {
        if (Carve[index]++ == 0 && Base[index] != 0)
        {
            SetBit(index, false);
            RegionsValid = false;
        }
    }

    /// <summary>One obstacle fewer cuts cell <paramref name="index"/>; true when that opened it.</summary>
    public bool RemoveCut(int index)
    {
        if (Carve[index] == 0 || --Carve[index] != 0 || Base[index] == 0)
        {
            return false;
        }

        SetBit(index, true);
        RegionsValid = false;
        return true;
    }

    /// <summary>
    /// Scans row <paramref name="z"/> from <paramref name="x"/> (included) in direction
    /// <paramref name="dx"/> (±1) for the first cell where a jump point search must stop: the goal,
    /// or an open cell beside which a row above or below opens (its cell behind is blocked). -1 when
    /// a blocked cell or the edge comes first.
    /// </summary>
    public int ScanRow(int x, int z, int dx, int goalX, int goalZ)
    {
        var words = RowWords;
        var row = z * words;
        var up = z + 1 < Depth ? row + words : -1;
        var down = z > 0 ? row - words : -1;
        var goalHere = goalZ == z;
        return ScanBits(_rowBits, row, up, down, words, x, dx, goalHere ? goalX : -1) is var p and >= 0 ? (z * Width) + p : -1;
    }

    /// <summary>As <see cref="ScanRow"/>, along column <paramref name="x"/> from <paramref name="z"/> in direction <paramref name="dz"/>.</summary>
    public int ScanColumn(int x, int z, int dz, int goalX, int goalZ)
    {
        var words = ColumnWords;
        var column = x * words;
        var right = x + 1 < Width ? column + words : -1;
        var left = x > 0 ? column - words : -1;
        var goalHere = goalX == x;
        return ScanBits(_columnBits, column, right, left, words, z, dz, goalHere ? goalZ : -1) is var p and >= 0 ? (p * Width) + x : -1;
    }

    private static int ScanBits(ulong[] bits, int line, int sideA, int sideB, int words, int from, int step, int goal)
    {
        if (from < 0 || from >= words * 64)
        {
            return -1;
        }

        var k = from >> 6;
        if (step > 0)
        {
            var first = ~0UL << (from & 63);
            for (; k < words; k++)
            {
                var open = bits[line + k];
                var a = sideA >= 0 ? bits[sideA + k] : 0UL;
                var b = sideB >= 0 ? bits[sideB + k] : 0UL;

                // Bit p of aBehind is side A at p - 1.
                var aBehind = (a << 1) | (k > 0 && sideA >= 0 ? bits[sideA + k - 1] >> 63 : 0UL);
                var bBehind = (b << 1) | (k > 0 && sideB >= 0 ? bits[sideB + k - 1] >> 63 : 0UL);
                var events = ((a & ~aBehind) | (b & ~bBehind) | ~open) & first;
                first = ~0UL;
                var stop = events != 0 ? (k << 6) + System.Numerics.BitOperations.TrailingZeroCount(events) : int.MaxValue;
                if (goal >= from && goal <= stop && goal < (k + 1) << 6 && goal >= k << 6)
                {
                    return ((open >> (goal & 63)) & 1UL) != 0 ? goal : -1;
                }

                if (events != 0)
                {
                    return ((open >> (stop & 63)) & 1UL) != 0 ? stop : -1;
                }
            }

            return -1;
        }

        var last = ~0UL >> (63 - (from & 63));
        for (; k >= 0; k--)
        {
            var open = bits[line + k];
            var a = sideA >= 0 ? bits[sideA + k] : 0UL;
            var b = sideB >= 0 ? bits[sideB + k] : 0UL;

            // Bit p of aBehind is side A at p + 1.
            var aBehind = (a >> 1) | (k + 1 < words && sideA >= 0 ? bits[sideA + k + 1] << 63 : 0UL);
            var bBehind = (b >> 1) | (k + 1 < words && sideB >= 0 ? bits[sideB + k + 1] << 63 : 0UL);
            var events = ((a & ~aBehind) | (b & ~bBehind) | ~open) & last;
            last = ~0UL;
            var stop = events != 0 ? (k << 6) + 63 - System.Numerics.BitOperations.LeadingZeroCount(events) : int.MinValue;
            if (goal >= 0 && goal <= from && goal >= stop && goal < (k + 1) << 6 && goal >= k << 6)
            {
                return ((open >> (goal & 63)) & 1UL) != 0 ? goal : -1;
            }

            if (events != 0)
            {
                return ((open >> (stop & 63)) & 1UL) != 0 ? stop : -1;
            }
        }

        return -1;
    }

    private void SetBit(int index, bool open)
    {
        var x = index % Width;
        var z = index / Width;
        var row = (z * RowWords) + (x >> 6);
        var column = (x * ColumnWords) + (z >> 6);
        if (open)
        {
            _rowBits[row] |= 1UL << (x & 63);
            _columnBits[column] |= 1UL << (z & 63);
        }
        else
        {
            _rowBits[row] &= ~(1UL << (x & 63));
            _columnBits[column] &= ~(1UL << (z & 63));
        }
    }

    /// <summary>
    /// Labels the connected walkable areas again when carving changed since the last labelling:
    /// runs of open cells are found row by row from the bit rows, runs that touch the run below are
    /// joined (union-find), and each run's cells get its area's label.
    /// </summary>
    public void EnsureRegions()
    {
        if (RegionsValid)
        {
            return;
        }

        var runCount = 0;
        var previousStart = 0;
        for (var z = 0; z < Depth; z++)
        {
            var rowStart = runCount;
            var x = 0;
            while (x < Width)
            {
                var x0 = NextBit(z, x, set: true);
                if (x0 < 0)
                {
                    break;
                }

                var x1 = NextBit(z, x0, set: false);
                x1 = x1 < 0 ? Width - 1 : x1 - 1;
                if (runCount == _runX0.Length)
                {
                    Array.Resize(ref _runX0, runCount * 2);
                    Array.Resize(ref _runX1, runCount * 2);
                    Array.Resize(ref _runZ, runCount * 2);
                    Array.Resize(ref _runParent, runCount * 2);
                }

                _runX0[runCount] = x0;
                _runX1[runCount] = x1;
                _runZ[runCount] = z;
                _runParent[runCount] = runCount;

                // Join every run of the row below that shares a column with this one.
                for (var r = previousStart; r < rowStart; r++)
                {
                    if (_runX1[r] >= x0 && _runX0[r] <= x1)
                    {
                        Union(r, runCount);
                    }
                }

                runCount++;
                x = x1 + 1;
            }

            previousStart = rowStart;
        }

        Array.Clear(Region);
        _regionCount = 0;
        for (var r = 0; r < runCount; r++)
        {
            var root = Find(r);
            if (_runLabel.Length <= root)
            {
                Array.Resize(ref _runLabel, Math.Max(root + 1, _runLabel.Length * 2));
            }

            if (root == r)
            {
                _runLabel[r] = ++_regionCount;
            }

            var start = (_runZ[r] * Width) + _runX0[r];
            Region.AsSpan(start, _runX1[r] - _runX0[r] + 1).Fill(_runLabel[root]);
        }

        RegionsValid = true;
    }

    /// <summary>The first cell from x on in row z whose bit is <paramref name="set"/>; -1 past the row's end.</summary>
    private int NextBit(int z, int x, bool set)
    {
        var row = z * RowWords;
        for (var k = x >> 6; k < RowWords; k++)
        {
            var word = set ? _rowBits[row + k] : ~_rowBits[row + k];
            if (k == x >> 6)
            {
                word &= ~0UL << (x & 63);
            }

            if (word != 0)
            {
                var p = (k << 6) + System.Numerics.BitOperations.TrailingZeroCount(word);
                return p < Width ? p : -1;
            }
        }

        return -1;
    }

    private int Find(int r)
    {
        while (_runParent[r] != r)
        {
            _runParent[r] = _runParent[_runParent[r]];
            r = _runParent[r];
        }

        return r;
    }

    private void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a != b)
        {
            // The older run stays the root, so roots come before their members in run order.
            if (a < b)
            {
                _runParent[b] = a;
            }
            else
            {
                _runParent[a] = b;
            }
        }
    }
}

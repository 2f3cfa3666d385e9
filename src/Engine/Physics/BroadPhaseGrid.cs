using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Physics;

/// <summary>
/// The broad phase: a uniform grid over X and Z, built again each step from the step bounds. Each
/// collider goes into every cell its bounds cover; a pair meeting in several cells is reported only
/// from the cell holding the lower corner of the overlap of their bounds. Colliders covering more
/// than <see cref="MaxCells"/> cells (the ground, long walls, zone areas) are kept aside and tested
/// against every collider. A cell's colliders lie side by side with their bounds, layers and
/// whether they can matter, so pairs the layer matrix drops, or that no one hears and nothing
/// pushes, cost a few comparisons. Nothing is allocated once the arrays have grown to the scene.
/// </summary>
internal sealed class BroadPhaseGrid
{
    /// <summary>World units along a cell's side.</summary>
    public const float CellSize = 4f;

    /// <summary>Cells a collider may cover before it is tested against every collider instead.</summary>
    public const int MaxCells = 16;

    private const byte Hears = 1;
    private const byte Solid = 2;
    private const byte Dynamic = 4;

    private readonly List<int> _usedSlots = [];
    private Entry[] _colliders = new Entry[256];
    private int _colliderCount;
    private int _largeCount;
    private int[] _large = new int[64];
    private long[] _slotKeys = new long[1024];
    private int[] _slotStart = new int[1024];
    private int[] _slotCount = new int[1024];
    private int[] _slotBuild = new int[1024];
    private int[] _cells = new int[1024];
    private int[] _runEnd = new int[1024];
    private int[] _byLayer = new int[256];
    private readonly int[] _layerStart = new int[33];
    private int _build;

    /// <summary>Lists each pair of live colliders whose step bounds meet and that may pair, once and in no set order, to <paramref name="world"/>.</summary>
    public void FindPairs(List<Collider> colliders, uint[] ignoredLayers, PhysicsWorld world)
    {
        Build(colliders, ignoredLayers);
        var entries = _colliders;
        foreach (var slot in _usedSlots)
        {
            var cell = _slotKeys[slot];
            var cx = (int)(cell >> 32);
            var cz = (int)cell;
            var start = _slotStart[slot];
            var end = start + _slotCount[slot];
            for (var i = start; i < end; i++)
            {
                ref readonly var a = ref entries[_cells[i]];
                for (var j = i + 1; j < end; j++)
                {
                    ref readonly var b = ref entries[_cells[j]];
                    if ((a.Pairs & b.LayerBit) == 0)
                    {
                        // A cell lists its colliders by layer: skip the rest of a layer a never pairs with.
                        j = _runEnd[j] - 1;
                        continue;
                    }

                    if (!Matters(a, b) || !a.Bounds.Overlaps(b.Bounds))
                    {
                        continue;
                    }

                    // Once per pair: in the cell of the lower corner of where the two overlap.
                    if (Cell(MathF.Max(a.Bounds.Min.X, b.Bounds.Min.X)) != cx || Cell(MathF.Max(a.Bounds.Min.Z, b.Bounds.Min.Z)) != cz)
                    {
                        continue;
                    }

                    world.Consider(a.Collider, b.Collider);
                }
            }
        }

        for (var i = 0; i < _largeCount; i++)
        {
            var index = _large[i];
            ref readonly var a = ref entries[index];
            for (var j = 0; j < _colliderCount; j++)
            {
                // Large against large once (the later one's turn), large against every small one.
                ref readonly var b = ref entries[j];
                if ((b.Large && j <= index) || !Matters(a, b) || !a.Bounds.Overlaps(b.Bounds))
                {
                    continue;
                }

                world.Consider(a.Collider, b.Collider);
            }
        }
    }

    private static bool Matters(in Entry a, in Entry b) =>
        (a.Pairs & b.LayerBit) != 0
        && ((((a.Flags | b.Flags) & Hears) != 0) || ((a.Flags & b.Flags & Solid) != 0 && ((a.Flags | b.Flags) & Dynamic) != 0));

    private static int Cell(float coordinate) => (int)MathF.Floor(coordinate / CellSize);

    private static bool Covers(in Aabb bounds, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = x1 = z0 = z1 = 0;
        var spanX = (bounds.Max.X - bounds.Min.X) / CellSize;
        var spanZ = (bounds.Max.Z - bounds.Min.Z) / CellSize;
        if (!(spanX < MaxCells) || !(spanZ < MaxCells) || !float.IsFinite(bounds.Min.X) || !float.IsFinite(bounds.Min.Z))
        {
            return false;
        }

        x0 = Cell(bounds.Min.X);
        x1 = Cell(bounds.Max.X);
        z0 = Cell(bounds.Min.Z);
        z1 = Cell(bounds.Max.Z);
        return (x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCells;
    }

    private static T[] Grow<T>(T[] array, int needed) => array.Length >= needed ? array : new T[Math.Max(needed, array.Length * 2)];

    private void Build(List<Collider> colliders, uint[] ignoredLayers)
    {
        // Let go of colliders of the last step before listing this step's.
        Array.Clear(_colliders, 0, _colliderCount);
        _colliderCount = 0;
        _largeCount = 0;
        _usedSlots.Clear();
        _colliders = Grow(_colliders, colliders.Count);
        var cellEntries = 0;
        foreach (var collider in colliders)
        {
            if (!collider.StepLive)
            {
                continue;
            }

            var bounds = collider.StepBounds;
            var large = !Covers(bounds, out var x0, out var x1, out var z0, out var z1);
            var flags = (byte)(((collider.SceneObject.ContactHandlers & HandlerMask.Contacts) != 0 ? Hears : 0)
                | (collider.IsTrigger ? 0 : Solid)
                | (collider.StepBody is { IsKinematic: false } ? Dynamic : 0));
            var layer = collider.Layer;
            _colliders[_colliderCount] = new Entry(collider, bounds, 1u << layer, ~ignoredLayers[layer], flags, large);
            if (large)
            {
                _large = Grow(_large, _largeCount + 1);
                _large[_largeCount++] = _colliderCount;
            }
            else
            {
                cellEntries += (x1 - x0 + 1) * (z1 - z0 + 1);
            }

            _colliderCount++;
        }

        _cells = Grow(_cells, cellEntries);
        _runEnd = Grow(_runEnd, cellEntries);
        OrderByLayer();
        if (_slotKeys.Length < cellEntries * 2)
        {
            var size = (int)BitOperations.RoundUpToPowerOf2((uint)(cellEntries * 2));
            _slotKeys = new long[size];
            _slotStart = new int[size];
            _slotCount = new int[size];
            _slotBuild = new int[size];
            _build = 0;
        }

        // Two passes: count each cell's colliders, then place them side by side.
        _build++;
        ForEachCell(count: true);
        var next = 0;
        foreach (var slot in _usedSlots)
        {
            _slotStart[slot] = next;
            next += _slotCount[slot];
            _slotCount[slot] = 0;
        }

        ForEachCell(count: false);
        foreach (var slot in _usedSlots)
        {
            // Where each collider's run of its layer ends within the cell.
            var start = _slotStart[slot];
            var end = start + _slotCount[slot];
            for (var i = end - 1; i >= start; i--)
            {
                _runEnd[i] = i + 1 < end && _colliders[_cells[i + 1]].LayerBit == _colliders[_cells[i]].LayerBit ? _runEnd[i + 1] : i + 1;
            }
        }
    }

    /// <summary>The entries' indices ordered by layer (a counting sort), so cells fill layer by layer.</summary>
    private void OrderByLayer()
    {
        _byLayer = Grow(_byLayer, _colliderCount);
        Array.Clear(_layerStart);
        for (var i = 0; i < _colliderCount; i++)
        {
            _layerStart[BitOperations.TrailingZeroCount(_colliders[i].LayerBit) + 1]++;
        }

        for (var layer = 1; layer <= 32; layer++)
        {
            _layerStart[layer] += _layerStart[layer - 1];
        }

        for (var i = 0; i < _colliderCount; i++)
        {
            _byLayer[_layerStart[BitOperations.TrailingZeroCount(_colliders[i].LayerBit)]++] = i;
        }
    }

    private void ForEachCell(bool count)
    {
        var mask = _slotKeys.Length - 1;
        for (var n = 0; n < _colliderCount; n++)
        {
            var index = _byLayer[n];
            ref readonly var entry = ref _colliders[index];
            if (entry.Large)
            {
                continue;
            }

            Covers(entry.Bounds, out var x0, out var x1, out var z0, out var z1);
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                {
                    var key = ((long)x << 32) | (uint)z;
                    var slot = (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 40) & mask;
                    while (_slotBuild[slot] == _build && _slotKeys[slot] != key)
                    {
                        slot = (slot + 1) & mask;
                    }

                    if (_slotBuild[slot] != _build)
                    {
                        _slotBuild[slot] = _build;
                        _slotKeys[slot] = key;
                        _slotCount[slot] = 0;
                        _usedSlots.Add(slot);
                    }

                    if (count)
                    {
                        _slotCount[slot]++;
                    }
                    else
                    {
                        _cells[_slotStart[slot] + _slotCount[slot]++] = index;
                    }
                }
            }
        }
    }

    /// <summary>A live collider of this step: its bounds, its layer's bit, the layers it may pair with, and what it can do.</summary>
    private readonly record struct Entry(Collider Collider, Aabb Bounds, uint LayerBit, uint Pairs, byte Flags, bool Large);
}

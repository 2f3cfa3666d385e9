using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Physics;

/// <summary>
/// The broad phase: a uniform grid over X and Z. Each collider goes into every cell its bounds
/// cover; a pair meeting in several cells is reported only from the cell holding the lower corner of
/// the overlap of their bounds. Colliders covering more than <see cref="MaxCells"/> cells (the
/// ground, long walls, zone areas) are kept aside and tested against every collider. A cell's
/// colliders lie side by side with their bounds, layers and whether they can matter, so pairs the
/// layer matrix drops, or that no one hears and nothing pushes, cost a few comparisons.
/// <para>
/// Colliders that stay as they are (trees, zone boxes, lying items, a zombie standing) are kept in
/// a grid of their own, built only when enough of them came or went, with the pairs among them
/// found then; each step builds a grid of the movers alone, and each mover looks into the still
/// colliders' cells it covers. A still collider that changes in any way the pairing reads (bounds,
/// layer, trigger flag, what its object hears, its body) is a mover from that step on. The pairs
/// listed are the same as from one grid built of everything each step. Nothing is allocated once
/// the arrays have grown to the scene.
/// </para>
/// </summary>
internal sealed class BroadPhaseGrid
{
    /// <summary>World units along a cell's side.</summary>
    public const float CellSize = 4f;

    /// <summary>Cells a collider may cover before it is tested against every collider instead.</summary>
    public const int MaxCells = 16;

    /// <summary>Steps a collider must have stayed as it is before it joins the still colliders.</summary>
    internal const int StillSteps = 8;

    private const byte Hears = 1;
    private const byte Solid = 2;
    private const byte Dynamic = 4;

    // This step's movers.
    private readonly CellMap _moverCells = new();
    private Entry[] _movers = new Entry[256];
    private int _moverCount;
    private int[] _largeMovers = new int[64];
    private int _largeMoverCount;

    // The still colliders, as of their last build; an entry is in this step when its Seen is the step.
    private readonly CellMap _stillCells = new();
    private Entry[] _still = new Entry[256];
    private int[] _stillSeen = new int[256];
    private int _stillCount;
    private int[] _largeStill = new int[64];
    private int _largeStillCount;
    private long[] _stillPairs = new long[256];
    private int _stillPairCount;
    private int _stillBuild;
    private int _departed;
    private int _waiting;
    private int _step;
    private uint[] _lastIgnored = new uint[32];

    /// <summary>Still colliders as of the last step (for tests and counters).</summary>
    internal int StillCount => _stillCount - _departed;

    /// <summary>Lists each pair of live colliders whose step bounds meet and that may pair, once and in no set order, to <paramref name="world"/>.</summary>
    public void FindPairs(List<Collider> colliders, uint[] ignoredLayers, PhysicsWorld world)
    {
        _step++;
        if (!ignoredLayers.AsSpan().SequenceEqual(_lastIgnored))
        {
            // The layer matrix changed: every still collider's pairs may have.
            ignoredLayers.CopyTo(_lastIgnored, 0);
            RebuildStill(colliders, ignoredLayers);
        }
        else if (_waiting > 16 + ((_stillCount - _departed) / 16) || _departed > 16 + (_stillCount / 4))
        {
            RebuildStill(colliders, ignoredLayers);
        }

        Build(colliders, ignoredLayers);
        var movers = _movers;
        var still = _still;
        var seen = _stillSeen;
        var step = _step;

        // Movers with movers, cell by cell.
        foreach (var slot in _moverCells.UsedSlots)
        {
            var cell = _moverCells.Keys[slot];
            var cx = (int)(cell >> 32);
            var cz = (int)cell;
            var start = _moverCells.Start[slot];
            var end = start + _moverCells.Count[slot];
            var cells = _moverCells.Cells;
            var runEnd = _moverCells.RunEnd;
            for (var i = start; i < end; i++)
            {
                ref readonly var a = ref movers[cells[i]];
                for (var j = i + 1; j < end; j++)
                {
                    ref readonly var b = ref movers[cells[j]];
                    if ((a.Pairs & b.LayerBit) == 0)
                    {
                        // A cell lists its colliders by layer: skip the rest of a layer a never pairs with.
                        j = runEnd[j] - 1;
                        continue;
                    }

                    ConsiderInCell(a, b, cx, cz, world);
                }
            }
        }

        // Movers with the still colliders in the cells they cover.
        if (_stillCount > 0)
        {
            var cells = _stillCells.Cells;
            var runEnd = _stillCells.RunEnd;
            for (var m = 0; m < _moverCount; m++)
            {
                ref readonly var a = ref movers[m];
                if (a.Large)
                {
                    continue;
                }

                Covers(a.Bounds, out var x0, out var x1, out var z0, out var z1);
                for (var cx = x0; cx <= x1; cx++)
                {
                    for (var cz = z0; cz <= z1; cz++)
                    {
                        var slot = _stillCells.Find(((long)cx << 32) | (uint)cz);
                        if (slot < 0)
                        {
                            continue;
                        }

                        var start = _stillCells.Start[slot];
                        var end = start + _stillCells.Count[slot];
                        for (var j = start; j < end; j++)
                        {
                            var index = cells[j];
                            ref readonly var b = ref still[index];
                            if ((a.Pairs & b.LayerBit) == 0)
                            {
                                j = runEnd[j] - 1;
                                continue;
                            }

                            if (seen[index] == step)
                            {
                                ConsiderInCell(a, b, cx, cz, world);
                            }
                        }
                    }
                }
            }
        }

        // Still colliders with one another: the pairs found when they were gathered.
        for (var p = 0; p < _stillPairCount; p++)
        {
            var pair = _stillPairs[p];
            var i = (int)(pair >> 32);
            var j = (int)pair;
            if (seen[i] == step && seen[j] == step)
            {
                world.Consider(still[i].Collider, still[j].Collider);
            }
        }

        // Large movers with every collider (large with large once, the later one's turn).
        for (var l = 0; l < _largeMoverCount; l++)
        {
            var index = _largeMovers[l];
            ref readonly var a = ref movers[index];
            for (var j = 0; j < _moverCount; j++)
            {
                ref readonly var b = ref movers[j];
                if (!(b.Large && j <= index))
                {
                    ConsiderAnywhere(a, b, world);
                }
            }

            for (var j = 0; j < _stillCount; j++)
            {
                if (seen[j] == step)
                {
                    ConsiderAnywhere(a, still[j], world);
                }
            }
        }

        // Large still colliders with the small movers (the large ones had their turn above).
        for (var l = 0; l < _largeStillCount; l++)
        {
            var index = _largeStill[l];
            if (seen[index] != step)
            {
                continue;
            }

            ref readonly var a = ref still[index];
            for (var j = 0; j < _moverCount; j++)
            {
                ref readonly var b = ref movers[j];
                if (!b.Large)
                {
                    ConsiderAnywhere(a, b, world);
                }
            }
        }
    }

    private static void ConsiderInCell(in Entry a, in Entry b, int cx, int cz, PhysicsWorld world)
    {
        if (!Matters(a, b) || !a.Bounds.Overlaps(b.Bounds))
        {
            return;
        }

        // Once per pair: in the cell of the lower corner of where the two overlap.
        if (Cell(MathF.Max(a.Bounds.Min.X, b.Bounds.Min.X)) != cx || Cell(MathF.Max(a.Bounds.Min.Z, b.Bounds.Min.Z)) != cz)
        {
            return;
        }

        world.Consider(a.Collider, b.Collider);
    }

    private static void ConsiderAnywhere(in Entry a, in Entry b, PhysicsWorld world)
    {
        if (Matters(a, b) && a.Bounds.Overlaps(b.Bounds))
        {
            world.Consider(a.Collider, b.Collider);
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

    private static Entry EntryOf(Collider collider, uint[] ignoredLayers)
    {
        var bounds = collider.StepBounds;
        var large = !Covers(bounds, out _, out _, out _, out _);
        var flags = (byte)(((collider.SceneObject.ContactHandlers & HandlerMask.Contacts) != 0 ? Hears : 0)
            | (collider.IsTrigger ? 0 : Solid)
            | (collider.StepBody is { IsKinematic: false } ? Dynamic : 0));
        var layer = collider.Layer;
        return new Entry(collider, bounds, 1u << layer, ~ignoredLayers[layer], flags, large, collider.StepBody);
    }

    private static bool Same(in Entry a, in Entry b) =>
        a.Bounds.Min == b.Bounds.Min && a.Bounds.Max == b.Bounds.Max && a.LayerBit == b.LayerBit && a.Pairs == b.Pairs && a.Flags == b.Flags && ReferenceEquals(a.Body, b.Body);

    /// <summary>Sorts this step's live colliders into the still ones still as they were and the movers, and builds the movers' grid.</summary>
    private void Build(List<Collider> colliders, uint[] ignoredLayers)
    {
        // Let go of colliders of the last step before listing this step's.
        Array.Clear(_movers, 0, _moverCount);
        _moverCount = 0;
        _largeMoverCount = 0;
        _waiting = 0;
        _movers = Grow(_movers, colliders.Count);
        foreach (var collider in colliders)
        {
            if (!collider.StepLive)
            {
                continue;
            }

            collider.StillFor = collider.StepSettled ? collider.StillFor + 1 : 0;
            var entry = EntryOf(collider, ignoredLayers);
            if (collider.StillBuild == _stillBuild)
            {
                var index = collider.StillIndex;
                if (_stillSeen[index] >= 0 && Same(entry, _still[index]))
                {
                    _stillSeen[index] = _step;
                    continue;
                }

                // Changed: a mover from now on, until the still colliders are gathered again.
                if (_stillSeen[index] >= 0)
                {
                    _stillSeen[index] = -1;
                    _departed++;
                }

                collider.StillBuild = -1;
            }

            if (collider.StillFor >= StillSteps)
            {
                _waiting++;
            }

            if (entry.Large)
            {
                _largeMovers = Grow(_largeMovers, _largeMoverCount + 1);
                _largeMovers[_largeMoverCount++] = _moverCount;
            }

            _movers[_moverCount++] = entry;
        }

        _moverCells.Build(_movers, _moverCount);
    }

    /// <summary>Gathers the colliders that have stayed as they are into the still grid, with the pairs among them.</summary>
    private void RebuildStill(List<Collider> colliders, uint[] ignoredLayers)
    {
        Array.Clear(_still, 0, _stillCount);
        _stillBuild++;
        _stillCount = 0;
        _largeStillCount = 0;
        _departed = 0;
        _waiting = 0;
        _stillPairCount = 0;
        _still = Grow(_still, colliders.Count);
        _stillSeen = Grow(_stillSeen, _still.Length);
        foreach (var collider in colliders)
        {
            // Only colliders already still for a while: a zombie stopping for a step stays a mover.
            if (!collider.StepLive || collider.StillFor < StillSteps)
            {
                continue;
            }

            var entry = EntryOf(collider, ignoredLayers);
            collider.StillBuild = _stillBuild;
            collider.StillIndex = _stillCount;

            // Seen this step only once Build finds it unchanged.
            _stillSeen[_stillCount] = 0;
            if (entry.Large)
            {
                _largeStill = Grow(_largeStill, _largeStillCount + 1);
                _largeStill[_largeStillCount++] = _stillCount;
            }

            _still[_stillCount++] = entry;
        }

        _stillCells.Build(_still, _stillCount);

        // Pairs among them, as the one-grid walk would list them.
        foreach (var slot in _stillCells.UsedSlots)
        {
            var cell = _stillCells.Keys[slot];
            var cx = (int)(cell >> 32);
            var cz = (int)cell;
            var start = _stillCells.Start[slot];
            var end = start + _stillCells.Count[slot];
            for (var i = start; i < end; i++)
            {
                var ia = _stillCells.Cells[i];
                ref readonly var a = ref _still[ia];
                for (var j = i + 1; j < end; j++)
                {
                    var ib = _stillCells.Cells[j];
                    ref readonly var b = ref _still[ib];
                    if ((a.Pairs & b.LayerBit) == 0)
                    {
                        j = _stillCells.RunEnd[j] - 1;
                        continue;
                    }

                    if (Matters(a, b) && a.Bounds.Overlaps(b.Bounds)
                        && Cell(MathF.Max(a.Bounds.Min.X, b.Bounds.Min.X)) == cx && Cell(MathF.Max(a.Bounds.Min.Z, b.Bounds.Min.Z)) == cz)
                    {
                        AddStillPair(ia, ib);
                    }
                }
            }
        }

        for (var l = 0; l < _largeStillCount; l++)
        {
            var index = _largeStill[l];
            ref readonly var a = ref _still[index];
            for (var j = 0; j < _stillCount; j++)
            {
                ref readonly var b = ref _still[j];
                if (!(b.Large && j <= index) && Matters(a, b) && a.Bounds.Overlaps(b.Bounds))
                {
                    AddStillPair(index, j);
                }
            }
        }
    }

    private void AddStillPair(int a, int b)
    {
        _stillPairs = Grow(_stillPairs, _stillPairCount + 1);
        _stillPairs[_stillPairCount++] = ((long)a << 32) | (uint)b;
    }

    /// <summary>A live collider of a step: its bounds, its layer's bit, the layers it may pair with, what it can do, and its body.</summary>
    private readonly record struct Entry(Collider Collider, Aabb Bounds, uint LayerBit, uint Pairs, byte Flags, bool Large, Rigidbody? Body);

    /// <summary>Cells of a set of entries, hashed by (x, z), each listing its entries' indices layer by layer.</summary>
    private sealed class CellMap
    {
        private readonly List<int> _usedSlots = [];
        private int[] _byLayer = new int[256];
        private readonly int[] _layerStart = new int[33];
        private int _build;

        public long[] Keys = new long[1024];
        public int[] Start = new int[1024];
        public int[] Count = new int[1024];
        public int[] Cells = new int[1024];

        /// <summary>For each place in <see cref="Cells"/>, where the run of its entry's layer ends within the cell.</summary>
        public int[] RunEnd = new int[1024];

        private int[] _slotBuild = new int[1024];

        public List<int> UsedSlots => _usedSlots;

        /// <summary>The slot of a cell, or -1 when no entry covers it.</summary>
        public int Find(long key)
        {
            var mask = Keys.Length - 1;
            var slot = Slot(key, mask);
            while (_slotBuild[slot] == _build)
            {
                if (Keys[slot] == key)
                {
                    return slot;
                }

                slot = (slot + 1) & mask;
            }

            return -1;
        }

        public void Build(Entry[] entries, int count)
        {
            _usedSlots.Clear();
            var cellEntries = 0;
            for (var i = 0; i < count; i++)
            {
                if (!entries[i].Large)
                {
                    Covers(entries[i].Bounds, out var x0, out var x1, out var z0, out var z1);
                    cellEntries += (x1 - x0 + 1) * (z1 - z0 + 1);
                }
            }

            Cells = Grow(Cells, cellEntries);
            RunEnd = Grow(RunEnd, cellEntries);
            OrderByLayer(entries, count);
            if (Keys.Length < cellEntries * 2)
            {
                var size = (int)BitOperations.RoundUpToPowerOf2((uint)(cellEntries * 2));
                Keys = new long[size];
                Start = new int[size];
                Count = new int[size];
                _slotBuild = new int[size];
                _build = 0;
            }

            // Two passes: count each cell's entries, then place them side by side.
            _build++;
            ForEachCell(entries, count, fill: false);
            var next = 0;
            foreach (var slot in _usedSlots)
            {
                Start[slot] = next;
                next += Count[slot];
                Count[slot] = 0;
            }

            ForEachCell(entries, count, fill: true);
            foreach (var slot in _usedSlots)
            {
                var start = Start[slot];
                var end = start + Count[slot];
                for (var i = end - 1; i >= start; i--)
                {
                    RunEnd[i] = i + 1 < end && entries[Cells[i + 1]].LayerBit == entries[Cells[i]].LayerBit ? RunEnd[i + 1] : i + 1;
                }
            }
        }

        private static int Slot(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 40) & mask;

        /// <summary>The entries' indices ordered by layer (a counting sort), so cells fill layer by layer.</summary>
        private void OrderByLayer(Entry[] entries, int count)
        {
            _byLayer = Grow(_byLayer, count);
            Array.Clear(_layerStart);
            for (var i = 0; i < count; i++)
            {
                _layerStart[BitOperations.TrailingZeroCount(entries[i].LayerBit) + 1]++;
            }

            for (var layer = 1; layer <= 32; layer++)
            {
                _layerStart[layer] += _layerStart[layer - 1];
            }

            for (var i = 0; i < count; i++)
            {
                _byLayer[_layerStart[BitOperations.TrailingZeroCount(entries[i].LayerBit)]++] = i;
            }
        }

        private void ForEachCell(Entry[] entries, int count, bool fill)
        {
            var mask = Keys.Length - 1;
            for (var n = 0; n < count; n++)
            {
                var index = _byLayer[n];
                ref readonly var entry = ref entries[index];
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
                        var slot = Slot(key, mask);
                        while (_slotBuild[slot] == _build && Keys[slot] != key)
                        {
                            slot = (slot + 1) & mask;
                        }

                        if (_slotBuild[slot] != _build)
                        {
                            _slotBuild[slot] = _build;
                            Keys[slot] = key;
                            Count[slot] = 0;
                            _usedSlots.Add(slot);
                        }

                        if (fill)
                        {
                            Cells[Start[slot] + Count[slot]++] = index;
                        }
                        else
                        {
                            Count[slot]++;
                        }
                    }
                }
            }
        }
    }
}

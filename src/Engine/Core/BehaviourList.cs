/*
 * Keeps behaviours in an ordered list and stores each one's index on the behaviour itself, so
 * adding and removing need no search. Remove only blanks an entry, so a running loop's indexes
 * stay valid. The runtime clears Iterating after its loop, then calls Compact.
 */
namespace Tolvane.Engine.Core;

/// <summary>
/// Behaviours that take one per-frame handler, in the order they were enabled. Removal during
/// iteration leaves a hole that is compacted afterwards, so the loop never allocates.
/// </summary>
internal sealed class BehaviourList(HandlerMask kind)
{
    private readonly List<Behaviour?> _items = [];
    private int _holes;

    /// <summary>
    /// Includes holes, so a loop must skip null entries.
    /// </summary>
    public int Count => _items.Count;

    public bool Iterating { get; set; }

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        ref var slot = ref Slot(behaviour);
        if (slot >= 0)
        {
            return;
        }

        slot = _items.Count;
        _items.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        ref var slot = ref Slot(behaviour);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (Iterating || _holes == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var b = _items[read];
            if (b is null)
            {
                continue;
            }

            // Entries only move down, keeping their order: [A, null, C] puts C at 1, then the tail
            // from 2 is cut.
            Slot(b) = write;
            _items[write++] = b;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }

    public void Clear()
    {
        foreach (var b in _items)
        {
            if (b is not null)
            {
                // Otherwise a later Add would take the behaviour as present and ignore it.
                Slot(b) = -1;
            }
        }

        _items.Clear();
        _holes = 0;
    }

    /// <summary>
    /// Callers write through the reference into the behaviour; separate fields let one behaviour
    /// sit in several lists.
    /// </summary>
    private ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case HandlerMask.FixedUpdate:
                return ref b.FixedSlot;
            case HandlerMask.Update:
                return ref b.UpdateSlot;
            case HandlerMask.LateUpdate:
                return ref b.LateSlot;
            default:
                return ref b.StartSlot;
        }
    }
}

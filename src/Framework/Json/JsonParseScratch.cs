using Veltrix.Configuration;

namespace Veltrix.Json;

/// <summary>
/// A parse's working state, one per thread and reused, so parsing allocates little beyond the tree:
/// <list type="bullet">
/// <item>the texts made so far, found by their characters: a configuration repeats its keys, and
/// many of its values, in every section, and each needs making only once (texts are immutable, so
/// leaves may share them); bounded, so a document of unique texts costs little more;</item>
/// <item>the entries of the trees still open, so each tree is made knowing how many leaves and
/// subtrees it holds.</item>
/// </list>
/// Emptied after each parse, so it keeps no document alive.
/// </summary>
internal sealed class JsonParseScratch
{
    /// <summary>Longer texts are rarely repeated, and hashing them would cost a second pass.</summary>
    private const int MaximumLength = 64;

    private const int MaximumCount = 4096;

    [ThreadStatic]
    private static JsonParseScratch? t_forThread;

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _byChars;
    private Pending[] _pending = new Pending[64];
    private int _pendingCount;
    private bool _inUse;

    private JsonParseScratch() => _byChars = _strings.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Where the entries of a tree being opened start.</summary>
    public int Mark => _pendingCount;

    /// <summary>The calling thread's scratch, or a fresh one when a parse on this thread is already using it.</summary>
    public static JsonParseScratch Take()
    {
        var scratch = t_forThread ??= new JsonParseScratch();
        if (scratch._inUse)
        {
            return new JsonParseScratch { _inUse = true };
        }

        scratch._inUse = true;
        return scratch;
    }

    /// <summary>Empties the scratch after a parse (keeping its capacity) and frees it for the next one.</summary>
    public void Release()
    {
        _strings.Clear();
        Array.Clear(_pending, 0, _pendingCount);
        _pendingCount = 0;
        if (_pending.Length > MaximumCount)
        {
            // A document with one huge array or object: do not keep its room on this thread.
            _pending = new Pending[64];
        }

        _inUse = false;
    }

    public string Text(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty)
        {
            return string.Empty;
        }

        if (chars.Length > MaximumLength)
        {
            return new string(chars);
        }

        if (_byChars.TryGetValue(chars, out var known))
        {
            return known;
        }

        var made = new string(chars);
        if (_strings.Count < MaximumCount)
        {
            _strings.Add(made, made);
        }

        return made;
    }

    public void Add(string key, JsonProperty leaf) => Push(new Pending(key, leaf, null));

    public void Add(string key, PropertyTree subtree) => Push(new Pending(key, null, subtree));

    /// <summary>
    /// Moves the entries added since <paramref name="mark"/> into <paramref name="tree"/>, in the
    /// order they were read (a repeated key replaces the earlier entry, as adding one by one would).
    /// </summary>
    public void MoveInto(PropertyTree tree, int mark)
    {
        var leaves = 0;
        for (var i = mark; i < _pendingCount; i++)
        {
            leaves += _pending[i].Leaf is null ? 0 : 1;
        }

        tree.Reserve(leaves, _pendingCount - mark - leaves);
        for (var i = mark; i < _pendingCount; i++)
        {
            ref var entry = ref _pending[i];
            if (entry.Leaf is not null)
            {
                tree.SetPropertyDirect(entry.Key, entry.Leaf);
            }
            else
            {
                tree.SetTreeDirect(entry.Key, entry.Tree!);
            }

            entry = default;
        }

        _pendingCount = mark;
    }

    private void Push(Pending entry)
    {
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, _pending.Length * 2);
        }

        _pending[_pendingCount++] = entry;
    }

    private readonly record struct Pending(string Key, JsonProperty? Leaf, PropertyTree? Tree);
}

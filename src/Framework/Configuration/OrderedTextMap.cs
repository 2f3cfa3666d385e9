/*
 * Keeps string-keyed entries in one array, and finds a key through IndexOf, which either scans
 * that array or asks a hash index of array positions. Add and the indexer's setter look the key up
 * first and share Append for new keys. Append and Remove alone change the count and the version,
 * and both keep the index in step with the array. Keys, Values and the interface enumerators all
 * walk the map through the Enumerator struct, which compares the version it captured with the
 * map's current one.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Veltrix.Configuration;

/// <summary>
/// Text keys (compared ordinally) to values, in insertion order: a tree's leaves or subtrees.
/// Setting an existing key keeps its place (and may be done while walking the map); removing one
/// keeps the order of the rest. Most trees
/// hold a handful of entries, so they sit in one array searched in order, a fraction of a hash
/// map's size; from <see cref="IndexFrom"/> entries on, a hash index finds the keys.
/// </summary>
internal sealed class OrderedTextMap<TValue> : IReadOnlyDictionary<string, TValue>
{
    private const int IndexFrom = 12;

    /// <summary>
    /// Slots from _count up are spare and hold default entries.
    /// </summary>
    private Entry[] _entries;
    private int _count;
    /// <summary>
    /// Raised by Append and Remove but not by overwriting a value, which is why values may be set
    /// during a walk.
    /// </summary>
    private int _version;
    /// <summary>
    /// Null below IndexFrom entries; otherwise it must map each stored key to its exact position in
    /// _entries.
    /// </summary>
    private Dictionary<string, int>? _index;

    /// <param name="capacity">Entries to make room for at once (a parsed tree knows how many it has).</param>
    public OrderedTextMap(int capacity = 0) => _entries = capacity > 0 ? new Entry[capacity] : [];

    public int Count => _count;

    public IEnumerable<string> Keys
    {
        get
        {
            // Runs lazily, so the version is captured at the first MoveNext, not when Keys is
            // read.
            foreach (var entry in this)
            {
                yield return entry.Key;
            }
        }
    }

    public IEnumerable<TValue> Values
    {
        get
        {
            foreach (var entry in this)
            {
                yield return entry.Value;
            }
        }
    }

    public TValue this[string key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
        set
        {
            var at = IndexOf(key);
            if (at >= 0)
            {
                _entries[at].Value = value;
            }
            else
            {
                Append(key, value);
            }
        }
    }

    /// <summary>
    /// The index must be below Count: the array's own bounds check covers spare slots too.
    /// Positions after a removed entry shift down by one.
    /// </summary>
    public string KeyAt(int index) => _entries[index].Key;

    public TValue ValueAt(int index) => _entries[index].Value;

    public void Add(string key, TValue value)
    {
        if (IndexOf(key) >= 0)
        {
            throw new ArgumentException($"An item with the same key has already been added. Key: {key}", nameof(key));
        }

        Append(key, value);
    }

    public bool Remove(string key)
    {
        var at = IndexOf(key);
        if (at < 0)
        {
            return false;
        }

        // Lowered first, so _count - at is the number of entries behind the removed one: with 5
        // entries and at = 1, three move down and slot 4 is cleared.
        _count--;
        Array.Copy(_entries, at + 1, _entries, at, _count - at);
        _entries[_count] = default;
        _version++;
        // Later positions have shifted, so the old index is stale; it is rebuilt only if enough
        // entries remain.
        _index = null;
        if (_count >= IndexFrom)
        {
            BuildIndex();
        }

        return true;
    }

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TValue value)
    {
        var at = IndexOf(key);
        if (at < 0)
        {
            value = default;
            return false;
        }

        value = _entries[at].Value;
        return true;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<KeyValuePair<string, TValue>> IEnumerable<KeyValuePair<string, TValue>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private int IndexOf(string key)
    {
        // Covers the null check for every lookup, Add, Remove and the indexer.
        ArgumentNullException.ThrowIfNull(key);
        if (_index is not null)
        {
            return _index.TryGetValue(key, out var found) ? found : -1;
        }

        for (var i = 0; i < _count; i++)
        {
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The caller must have checked that the key is absent; the array itself would accept a
    /// duplicate.
    /// </summary>
    private void Append(string key, TValue value)
    {
        if (_count == _entries.Length)
        {
            // An empty map grows to 4, then 8, then 16 slots.
            Array.Resize(ref _entries, Math.Max(4, _count * 2));
        }

        _entries[_count] = new Entry(key, value);
        _count++;
        _version++;
        if (_index is not null)
        {
            _index.Add(key, _count - 1);
        }
        else if (_count >= IndexFrom)
        {
            BuildIndex();
        }
    }

    private void BuildIndex()
    {
        _index = new Dictionary<string, int>(_count, StringComparer.Ordinal);
        for (var i = 0; i < _count; i++)
        {
            _index.Add(_entries[i].Key, i);
        }
    }

    /// <summary>
    /// Value is writable so the setter can change it inside the array; Key is fixed, which keeps
    /// the index valid.
    /// </summary>
    private struct Entry(string key, TValue value)
    {
        public readonly string Key = key;
        public TValue Value = value;
    }

    /// <summary>Walks the entries in order; changing the map meanwhile is an error, as with the framework's collections.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<string, TValue>>
    {
        private readonly OrderedTextMap<TValue> _map;
        private readonly int _version;
        private int _next;

        internal Enumerator(OrderedTextMap<TValue> map)
        {
            _map = map;
            _version = map._version;
            _next = 0;
            Current = default;
        }

        public KeyValuePair<string, TValue> Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            // Tested before the end check, so a change made at the last entry still throws on the
            // next call.
            if (_version != _map._version)
            {
                throw new InvalidOperationException("Collection was modified after the enumerator was instantiated.");
            }

            if (_next >= _map._count)
            {
                return false;
            }

            // Current receives a copy: a value set later shows only for entries not yet reached.
            ref readonly var entry = ref _map._entries[_next++];
            Current = new KeyValuePair<string, TValue>(entry.Key, entry.Value);
            return true;
        }

        public void Reset()
        {
            if (_version != _map._version)
            {
                throw new InvalidOperationException("Collection was modified after the enumerator was instantiated.");
            }

            _next = 0;
            Current = default;
        }

        public readonly void Dispose()
        {
        }
    }
}

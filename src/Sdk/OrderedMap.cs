/*
 * Pairs a list, which fixes the walking order, with a dictionary for lookup by exact,
 * case-sensitive key; Add writes to both or to neither, so Count, walks and lookups agree.
 */
using System.Diagnostics.CodeAnalysis;

namespace Quenmar.HyperCasual;

/// <summary>A read-only text-to-value map that keeps insertion order when walked; a repeated key keeps its first value.</summary>
internal sealed class OrderedMap : IReadOnlyDictionary<string, object>
{
    private readonly List<KeyValuePair<string, object>> _items = [];
    private readonly Dictionary<string, object> _byKey = new(StringComparer.Ordinal);

    public int Count => _items.Count;

    public IEnumerable<string> Keys => _items.Select(p => p.Key);

    public IEnumerable<object> Values => _items.Select(p => p.Value);

    public object this[string key] => _byKey[key];

    public void Add(string key, object value)
    {
        // The dictionary decides first: after "a" = 1, adding "a" = 2 returns false here, so the
        // list keeps one item and both walks and lookups still give 1.
        if (_byKey.TryAdd(key, value))
        {
            _items.Add(new(key, value));
        }
    }

    public bool ContainsKey(string key) => _byKey.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object value) => _byKey.TryGetValue(key, out value);

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

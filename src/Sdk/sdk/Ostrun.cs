namespace Tolvane.Sdk.Sdk;

/// <summary>
/// The SDK facade: the one way the game reaches analytics. Only the analytics part is here so far;
/// main thread only.
/// </summary>
public static partial class Ostrun
{
    /// <summary>Logs an analytics event without parameters.</summary>
    public static void SendEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        FirebaseBinding.LogEvent(name);
    }

    /// <summary>
    /// Logs an analytics event with parameters. Values of type text, bool, int, long, float and
    /// double are passed on, in the map's order; any other value (a nested map, null) is dropped
    /// and the event is still sent.
    /// </summary>
    public static void SendEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        FirebaseBinding.LogEvent(name, KeepSupported(parameters));
    }

    /// <summary>The parameters whose values the analytics service accepts.</summary>
    public static IReadOnlyDictionary<string, object> KeepSupported(IReadOnlyDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var kept = new OrderedParameters();
        foreach (var (key, value) in parameters)
        {
            if (key is not null && value is string or bool or int or long or float or double)
            {
                kept.Add(key, value!);
            }
        }

        return kept;
    }

    /// <summary>A parameter map that keeps insertion order when walked.</summary>
    private sealed class OrderedParameters : IReadOnlyDictionary<string, object>
    {
        private readonly List<KeyValuePair<string, object>> _items = [];
        private readonly Dictionary<string, object> _byKey = new(StringComparer.Ordinal);

        public int Count => _items.Count;

        public IEnumerable<string> Keys => _items.Select(p => p.Key);

        public IEnumerable<object> Values => _items.Select(p => p.Value);

        public object this[string key] => _byKey[key];

        public void Add(string key, object value)
        {
            if (_byKey.TryAdd(key, value))
            {
                _items.Add(new(key, value));
            }
        }

        public bool ContainsKey(string key) => _byKey.ContainsKey(key);

        public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out object value) => _byKey.TryGetValue(key, out value);

        public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _items.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

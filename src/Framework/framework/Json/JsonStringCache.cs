namespace Tolvane.Framework.Json;

/// <summary>
/// The texts one parse has already made, found by their characters: a configuration repeats its
/// keys, and many of its values, in every section, and each needs making only once. Texts are
/// immutable, so leaves may share them. One cache per thread, emptied after each parse so it keeps
/// no document alive; bounded, so a document of unique texts costs little more than without it.
/// </summary>
internal sealed class JsonStringCache
{
    /// <summary>Longer texts are rarely repeated, and hashing them would cost a second pass.</summary>
    private const int MaximumLength = 64;

    private const int MaximumCount = 4096;

    [ThreadStatic]
    private static JsonStringCache? t_forThread;

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _byChars;
    private bool _inUse;

    private JsonStringCache() => _byChars = _strings.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The calling thread's cache, or a fresh one when a parse on this thread is already using it.</summary>
    public static JsonStringCache Take()
    {
        var cache = t_forThread ??= new JsonStringCache();
        if (cache._inUse)
        {
            return new JsonStringCache { _inUse = true };
        }

        cache._inUse = true;
        return cache;
    }

    /// <summary>Empties the cache after a parse (keeping its capacity) and frees it for the next one.</summary>
    public void Release()
    {
        _strings.Clear();
        _inUse = false;
    }

    public string Get(ReadOnlySpan<char> chars)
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
}

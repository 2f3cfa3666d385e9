using System.Globalization;
using Tolvane.Engine.Prefs;

namespace Tolvane.PrefsWriter;

/// <summary>
/// The state saved for counter n: "counter" = n, a number of keys that varies with n (so files grow
/// and shrink), each typed by its index, and "check", a digest of all of them. Shared with the test.
/// </summary>
public static class PrefsState
{
    public const string CounterKey = "counter";
    public const string CheckKey = "check";
    private const int MaxKeys = 40;

    public static int KeyCount(int n) => 5 + (int)((uint)n * 2654435761u % 30u);

    public static void Write(PreferenceStore store, int n)
    {
        var count = KeyCount(n);
        for (var i = 0; i < MaxKeys; i++)
        {
            var key = "k" + i.ToString(CultureInfo.InvariantCulture);
            if (i >= count)
            {
                store.DeleteKey(key);
            }
            else if (i % 3 == 0)
            {
                store.SetInt(key, IntValue(n, i));
            }
            else if (i % 3 == 1)
            {
                store.SetFloat(key, FloatValue(n, i));
            }
            else
            {
                store.SetString(key, TextValue(n, i));
            }
        }

        store.SetInt(CounterKey, n);
        store.SetString(CheckKey, Digest(n));
    }

    /// <summary>Null when the store holds exactly the state of its counter; otherwise what differs.</summary>
    public static string? Verify(PreferenceStore store)
    {
        var n = store.GetInt(CounterKey, -1);
        if (n < 0)
        {
            return "no counter";
        }

        if (store.GetString(CheckKey) != Digest(n))
        {
            return $"check of {n} differs";
        }

        var count = KeyCount(n);
        for (var i = 0; i < MaxKeys; i++)
        {
            var key = "k" + i.ToString(CultureInfo.InvariantCulture);
            var ok = i >= count ? !store.HasKey(key)
                : i % 3 == 0 ? store.GetInt(key, int.MinValue) == IntValue(n, i)
                : i % 3 == 1 ? BitConverter.SingleToInt32Bits(store.GetFloat(key, float.NaN)) == BitConverter.SingleToInt32Bits(FloatValue(n, i))
                : store.GetString(key, "\0") == TextValue(n, i);
            if (!ok)
            {
                return $"key {key} of state {n} differs";
            }
        }

        return store.Keys.Count == count + 2 ? null : $"state {n} has {store.Keys.Count} keys, not {count + 2}";
    }

    private static int IntValue(int n, int i) => unchecked((n * 31) + (i * 7919));

    private static float FloatValue(int n, int i) => (n * 0.37f) + (i / 7f);

    private static string TextValue(int n, int i) => $"state {n} key {i} \"quoted\" 中文 ";

    private static string Digest(int n) => unchecked((uint)((n * 2246822519u) ^ (uint)KeyCount(n))).ToString("x8", CultureInfo.InvariantCulture);
}

using Tolvane.Engine.Core;

namespace DwelmTools.Extentions;

/// <summary>List helpers; the random ones draw from the engine's random source.</summary>
public static class ListExtentions
{
    public static T LastItem<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list[^1];
    }

    /// <summary>The element at a random index in [0, count).</summary>
    public static T RandomItem<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list[Rng.Range(0, list.Count)];
    }

    /// <summary>A new list ordered by a fresh random identifier per element.</summary>
    public static List<T> Shuffle<T>(this IEnumerable<T> list) => [.. list.OrderBy(_ => Guid.NewGuid())];

    /// <summary>
    /// Shuffles in place from the end (for n from count down to 2, element n − 1 swaps with a random
    /// one below n) and returns the former indices in their new order.
    /// </summary>
    public static List<int> ShuffleInt<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var order = Enumerable.Range(0, list.Count).ToList();
        for (var n = list.Count; n > 1; n--)
        {
            var k = Rng.Range(0, n);
            (list[n - 1], list[k]) = (list[k], list[n - 1]);
            (order[n - 1], order[k]) = (order[k], order[n - 1]);
        }

        return order;
    }

    /// <summary>Reorders in place so that element i becomes the former element <c>order[i]</c>.</summary>
    public static void ShuffleWithGivenArray<T>(this IList<T> list, IReadOnlyList<int> order)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(order);
        var former = list.ToArray();
        for (var i = 0; i < list.Count && i < order.Count; i++)
        {
            list[i] = former[order[i]];
        }
    }
}

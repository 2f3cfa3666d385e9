namespace Veltrix.Utilities;

/// <summary>
/// A multicast handler field changed by compare-and-exchange, as the framework's events are, so any
/// thread may subscribe or unsubscribe while another raises.
/// </summary>
public static class HandlerList
{
    public static void Add<T>(ref T? list, T? handler)
        where T : Delegate => Change(ref list, handler, add: true);

    public static void Remove<T>(ref T? list, T? handler)
        where T : Delegate => Change(ref list, handler, add: false);

    private static void Change<T>(ref T? list, T? handler, bool add)
        where T : Delegate
    {
        T? seen;
        var current = Volatile.Read(ref list);
        do
        {
            seen = current;
            var changed = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            current = Interlocked.CompareExchange(ref list, changed, seen);
        }
        while (!ReferenceEquals(current, seen));
    }
}

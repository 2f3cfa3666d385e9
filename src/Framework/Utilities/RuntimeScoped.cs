using Tolvane.Engine.Core;

namespace Veltrix.Utilities;

/// <summary>
/// The state a static facade keeps once per engine runtime (the game runs one, each test its own),
/// made on first use, and once more for code that runs with no runtime current. A worker thread or
/// task sees the runtime of the code that started it, so its reads land in the same state.
/// </summary>
public sealed class RuntimeScoped<T>
    where T : class
{
    private readonly RuntimeSlot<T> _slot;

    /// <param name="create">Makes the state of a runtime (and the one kept without a runtime).</param>
    public RuntimeScoped(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _slot = new RuntimeSlot<T>(create);
        WithoutRuntime = create();
    }

    /// <summary>The state of the current runtime, or <see cref="WithoutRuntime"/> when none is current.</summary>
    public T Current => _slot.Current ?? WithoutRuntime;

    /// <summary>The state of code that runs with no runtime current.</summary>
    public T WithoutRuntime { get; }
}

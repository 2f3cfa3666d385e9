using System.Runtime.CompilerServices;

namespace Tolvane.Engine.Core;

/// <summary>
/// One installed service per engine runtime (the game runs one runtime, each test its own), so a
/// platform binding installed in one runtime is never reached from another. The slot holds its
/// runtimes weakly: a dropped runtime takes its service with it. Main thread only.
/// </summary>
public sealed class RuntimeSlot<T>
    where T : class
{
    private readonly ConditionalWeakTable<Runtime, T> _values = new();

    /// <summary>The service installed for the current runtime, or null with no runtime or none installed.</summary>
    public T? Current
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            return runtime is not null && _values.TryGetValue(runtime, out var value) ? value : null;
        }
    }

    /// <summary>Installs <paramref name="value"/> for <paramref name="runtime"/>, replacing the last one; null uninstalls.</summary>
    public void Install(Runtime runtime, T? value)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _values.Remove(runtime);
        if (value is not null)
        {
            _values.Add(runtime, value);
        }
    }
}

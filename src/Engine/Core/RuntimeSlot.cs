using System.Runtime.CompilerServices;

namespace Tolvane.Engine.Core;

/// <summary>
/// One value per engine runtime (the game runs one runtime, each test its own), so a platform
/// binding or a facade's state made in one runtime is never reached from another. The slot holds
/// its runtimes weakly: a dropped runtime takes its value with it. Reads are safe from any thread
/// that sees the runtime as current; installs happen on the main thread. A held engine object that
/// has been destroyed reads as null, so <c>Instance?.Call()</c> skips a manager left over from the
/// last scene load instead of calling into it.
/// </summary>
public sealed class RuntimeSlot<T>
    where T : class
{
    private readonly ConditionalWeakTable<Runtime, T> _values = new();
    private readonly ConditionalWeakTable<Runtime, T>.CreateValueCallback? _create;

    /// <param name="create">Makes the value of a runtime on its first read; without it a runtime has none until installed.</param>
    public RuntimeSlot(Func<T>? create = null)
    {
        if (create is not null)
        {
            _create = _ => create();
        }
    }

    /// <summary>
    /// The value of the current runtime; null with no runtime, or with none installed and no maker.
    /// Setting it installs the value for the current runtime.
    /// </summary>
    public T? Current
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            if (runtime is null)
            {
                return null;
            }

            if (_values.TryGetValue(runtime, out var value))
            {
                return value is EngineObject { IsDestroyed: true } ? null : value;
            }

            return _create is null ? null : _values.GetValue(runtime, _create);
        }

        set => Install(Runtime.Current, value);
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

using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>
/// A static slot held once per engine runtime: the game runs one runtime, so this behaves as a
/// plain static there, while tests that run several runtimes one after another (or side by side)
/// never see a manager or an asset of another runtime. A held engine object that has been
/// destroyed reads as null, so <c>Instance?.Call()</c> skips a manager left over from the last
/// scene load instead of calling into it.
/// </summary>
public sealed class RuntimeLocal<T>
    where T : class
{
    private readonly ConditionalWeakTable<Runtime, StrongBox<T?>> _values = new();
    private readonly Func<T>? _factory;

    public RuntimeLocal(Func<T>? factory = null) => _factory = factory;

    /// <summary>The value of the current runtime; made by the factory on first read when one was given.</summary>
    public T? Value
    {
        get
        {
            var runtime = Runtime.CurrentOrNull;
            if (runtime is null)
            {
                return null;
            }

            if (_values.TryGetValue(runtime, out var box))
            {
                return box.Value is EngineObject { IsDestroyed: true } ? null : box.Value;
            }

            if (_factory is null)
            {
                return null;
            }

            var made = _factory();
            _values.AddOrUpdate(runtime, new StrongBox<T?>(made));
            return made;
        }

        set
        {
            var runtime = Runtime.Current;
            _values.AddOrUpdate(runtime, new StrongBox<T?>(value));
        }
    }
}

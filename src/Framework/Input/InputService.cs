/*
 * Keeps the set of objects that currently block input; input is on while that set is empty. Block
 * and Unblock edit it and raise the event when it turns from empty to occupied or back.
 */
using Veltrix.Services;

namespace Veltrix.Input;

/// <summary>The input switch: off while any owner blocks it, so screens can stack their blocks.</summary>
[RequiredServices(new Type[0])]
public sealed class InputService : CoreService, IInputService
{
    private readonly HashSet<object> _owners = new(ReferenceEqualityComparer.Instance);

    public event Action<bool>? InputEnabledChanged;

    public bool IsInputEnabled => _owners.Count == 0;

    public void Block(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        // A repeated Block by one owner adds nothing, so a single Unblock releases it.
        if (_owners.Add(owner) && _owners.Count == 1)
        {
            InputEnabledChanged?.Invoke(false);
        }
    }

    public void Unblock(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_owners.Remove(owner) && _owners.Count == 0)
        {
            InputEnabledChanged?.Invoke(true);
        }
    }

    protected override void Initialize() => _owners.Clear();

    protected override void Deinitialize()
    {
        // Read before the clear, since afterwards the count no longer tells whether listeners are
        // owed a true.
        var wasBlocked = _owners.Count > 0;
        _owners.Clear();
        if (wasBlocked)
        {
            InputEnabledChanged?.Invoke(true);
        }
    }
}

using Veltrix.Utilities;

namespace Veltrix.Configuration;

/// <summary>
/// One observable value. Setting an equal value does nothing; otherwise the value is stored and
/// <see cref="ValueChanged"/>, <see cref="ValueChangedFrom"/> and <see cref="SmartPropertyValueChanged"/>
/// are raised, in that order, on the setting thread. Handlers are added and removed by
/// compare-and-exchange, so any thread may subscribe.
/// </summary>
public class SmartProperty<T>
{
    private T _storedValue;
    private T _previousValue;

    // Made on the first subscription: a parsed configuration has tens of thousands of leaves and
    // few listeners, so three handler fields on each leaf would cost more than the leaf's text.
    private Listeners? _listeners;

    public SmartProperty(T value)
    {
        _storedValue = value;
        _previousValue = value;
    }

    public event Action<T>? ValueChanged
    {
        add => HandlerList.Add(ref Listen().ValueChanged, value);
        remove
        {
            if (_listeners is { } listeners)
            {
                HandlerList.Remove(ref listeners.ValueChanged, value);
            }
        }
    }

    /// <summary>Old value, then new value.</summary>
    public event Action<T, T>? ValueChangedFrom
    {
        add => HandlerList.Add(ref Listen().ValueChangedFrom, value);
        remove
        {
            if (_listeners is { } listeners)
            {
                HandlerList.Remove(ref listeners.ValueChangedFrom, value);
            }
        }
    }

    public event Action<SmartProperty<T>>? SmartPropertyValueChanged
    {
        add => HandlerList.Add(ref Listen().SmartPropertyValueChanged, value);
        remove
        {
            if (_listeners is { } listeners)
            {
                HandlerList.Remove(ref listeners.SmartPropertyValueChanged, value);
            }
        }
    }

    public T Value
    {
        get => _storedValue;
        set
        {
            if (Update(value))
            {
                SendUpdateEvent();
            }
        }
    }

    public static implicit operator T(SmartProperty<T>? property) => property is null ? default! : property._storedValue;

    /// <summary>Stores <paramref name="value"/> without raising; true when it differs from the stored one.</summary>
    public bool Update(T value)
    {
        if (EqualityComparer<T>.Default.Equals(_storedValue, value))
        {
            return false;
        }

        _previousValue = _storedValue;
        _storedValue = value;
        return true;
    }

    /// <summary>Raises the change events for the value stored by the last <see cref="Update"/>.</summary>
    public void SendUpdateEvent()
    {
        var listeners = _listeners;
        if (listeners is null)
        {
            return;
        }

        var value = _storedValue;
        listeners.ValueChanged?.Invoke(value);
        listeners.ValueChangedFrom?.Invoke(_previousValue, value);
        listeners.SmartPropertyValueChanged?.Invoke(this);
    }

    public override string ToString() => _storedValue?.ToString() ?? "null";

    private Listeners Listen()
    {
        var listeners = _listeners;
        if (listeners is not null)
        {
            return listeners;
        }

        Interlocked.CompareExchange(ref _listeners, new Listeners(), null);
        return _listeners!;
    }

    private sealed class Listeners
    {
        public Action<T>? ValueChanged;
        public Action<T, T>? ValueChangedFrom;
        public Action<SmartProperty<T>>? SmartPropertyValueChanged;
    }
}

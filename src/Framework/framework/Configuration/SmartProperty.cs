namespace Tolvane.Framework.Configuration;

/// <summary>
/// One observable value. Setting an equal value does nothing; otherwise the value is stored and
/// <see cref="ValueChanged"/>, <see cref="ValueChangedFrom"/> and <see cref="SmartPropertyValueChanged"/>
/// are raised, in that order, on the setting thread.
/// </summary>
public class SmartProperty<T>
{
    private T _storedValue;
    private T _previousValue;

    public SmartProperty(T value)
    {
        _storedValue = value;
        _previousValue = value;
    }

    public event Action<T>? ValueChanged;

    /// <summary>Old value, then new value.</summary>
    public event Action<T, T>? ValueChangedFrom;

    public event Action<SmartProperty<T>>? SmartPropertyValueChanged;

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
        var value = _storedValue;
        ValueChanged?.Invoke(value);
        ValueChangedFrom?.Invoke(_previousValue, value);
        SmartPropertyValueChanged?.Invoke(this);
    }

    public override string ToString() => _storedValue?.ToString() ?? "null";
}

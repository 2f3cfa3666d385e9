using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>Data-asset event that scene objects raise and listen to without code references.</summary>
public sealed class GameEvent
{
    private readonly List<GameEventListener> _listeners = [];

    public IReadOnlyList<GameEventListener> Listeners => _listeners;

    /// <summary>Invokes every registered listener's response, the last registered first.</summary>
    public void Raise()
    {
        for (var i = _listeners.Count - 1; i >= 0; i--)
        {
            if (i < _listeners.Count)
            {
                _listeners[i].OnEventRaised();
            }
        }
    }

    public void RegisterListener(GameEventListener listener) => _listeners.Add(listener);

    public void UnregisterListener(GameEventListener listener) => _listeners.Remove(listener);
}

/// <summary>A list of events; a building raises the entry of the level it reaches.</summary>
public sealed class GameEvents
{
    public List<GameEvent> Events { get; } = [];
}

/// <summary>Registers with its event while enabled and runs its response when the event is raised.</summary>
public sealed class GameEventListener : Behaviour
{
    public GameEvent? Event { get; set; }

    /// <summary>The scene-bound response.</summary>
    public event Action? Response;

    public void OnEventRaised() => Response?.Invoke();

    protected override void OnEnable() => Event?.RegisterListener(this);

    protected override void OnDisable() => Event?.UnregisterListener(this);
}

/// <summary>Raises one bound event (from a scene binding).</summary>
public sealed class GameEventHolder : Behaviour
{
    public GameEvent? GameEvent { get; set; }

    public void Raise() => GameEvent?.Raise();
}

/// <summary>Data asset holding one integer (a bed writes its capacity into one).</summary>
public sealed class IntegerData
{
    public int Value { get; set; }
}

/// <summary>Data asset holding one text.</summary>
public sealed class StringData
{
    public string Value { get; set; } = string.Empty;
}

/// <summary>Writes a text into its <see cref="StringData"/> (from a scene binding).</summary>
public sealed class StringDataSetter : Behaviour
{
    public StringData? StringData { get; set; }

    public void SetString(string sended)
    {
        if (StringData is not null)
        {
            StringData.Value = sended;
        }
    }
}

/// <summary>Data asset holding a float that starts from its initial value each time the asset is loaded.</summary>
public sealed class FloatVariable
{
    private float _runtimeValue;

    public FloatVariable(float initialValue)
    {
        InitialValue = initialValue;
        OnAssetLoaded();
    }

    public float InitialValue { get; }

    public event Action? ValueChanged;

    /// <summary>Stores the value, then raises <see cref="ValueChanged"/>.</summary>
    public float RuntimeValue
    {
        get => _runtimeValue;
        set
        {
            _runtimeValue = value;
            ValueChanged?.Invoke();
        }
    }

    /// <summary>Resets to <see cref="InitialValue"/> and raises <see cref="ValueChanged"/>.</summary>
    public void OnAssetLoaded() => RuntimeValue = InitialValue;
}

using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>
/// Data asset of one resource kind: its stored count and the callback raised after every write.
/// An asset outlives scene loads, so every subscriber to <see cref="OnResourceUpdate"/> removes
/// itself on destruction.
/// </summary>
public sealed class ResourceData
{
    private string _playerPrefKey = string.Empty;

    /// <summary>Preference key of the count (the resource counters also name their rows by it).</summary>
    public string PlayerPrefKey
    {
        get => _playerPrefKey;
        init
        {
            if (string.IsNullOrEmpty(value))
            {
                throw new ArgumentException("`PlayerPrefKey` must not be empty.", nameof(value));
            }

            _playerPrefKey = value;
        }
    }

    public CollectableObjectType CollectableObjectType { get; init; }

    /// <summary>Name of the kind's icon on the screen.</summary>
    public string? ResourceIcon { get; init; }

    /// <summary>The kind travels as physical items on the player's back (false for ammunition).</summary>
    public bool IsStackInPlayersHolder { get; init; } = true;

    /// <summary>Raised after every write of <see cref="ResourceAmount"/>, even of an unchanged value.</summary>
    public event Action? OnResourceUpdate;

    /// <summary>The stored count; a negative write stores 0 (a payment or shot never leaves less than nothing).</summary>
    public int ResourceAmount
    {
        get => DataManager.Count(PlayerPrefKey);
        set
        {
            Preferences.SetInt(PlayerPrefKey, Math.Max(0, value));
            OnResourceUpdate?.Invoke();
        }
    }

    public void ResetResourceAmount() => ResourceAmount = 0;

    /// <summary>Raises <see cref="OnResourceUpdate"/> without changing the count.</summary>
    public void InvokeUpdate() => OnResourceUpdate?.Invoke();

    public override string ToString() => $"ResourceData({CollectableObjectType}, '{PlayerPrefKey}')";
}

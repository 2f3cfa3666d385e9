using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

public enum MarketItemType
{
    Skin = 0,
    Hover = 1,
    Trail = 2,
}

/// <summary>An example data asset of a market item (the kit's sample; the game sells nothing through it).</summary>
public sealed class ScriptableExample
{
    public string unlockKey { get; } = "unlockKey";

    public string Name { get; init; } = string.Empty;

    /// <summary>Name of the item's picture.</summary>
    public string? Image { get; init; }

    public int Id { get; init; }

    public MarketItemType Type { get; init; }

    public bool IsDefault { get; init; }

    /// <summary>Default items are always unlocked; others when the int under "unlockKey" + name is 1.</summary>
    public bool IsUnlock
    {
        get => IsDefault || DataManager.GetFlag(unlockKey + Name);
        set => DataManager.SetFlag(unlockKey + Name, value);
    }
}

using Tolvane.Engine.Core;

namespace Tolvane.Game.Actors;

/// <summary>
/// The animator of an actor as the game flow drives it: an enable flag and triggers.
/// Holds the state until the engine's animator is wired in by the actors' step.
/// </summary>
public sealed class ActorAnimator
{
    private readonly List<string> _triggers = [];

    public bool Enabled { get; set; } = true;

    /// <summary>Triggers fired so far, oldest first.</summary>
    public IReadOnlyList<string> Triggers => _triggers;

    public void SetTrigger(string name) => _triggers.Add(name);
}

/// <summary>A health-bearing actor: the base of zombies and the player.</summary>
public abstract class Actor : Behaviour
{
    public ActorAnimator animator { get; } = new();
}

/// <summary>The survivor the player steers.</summary>
public sealed class PlayerActor : Actor
{
}

/// <summary>The player's carried stack; here its stored capacity.</summary>
public sealed class PlayerResourceHolder : Behaviour
{
    public string collectionCapacityKey { get; } = "playerCollectionCapacityKey";

    public int defaultCollectCapacity { get; set; } = 15;

    /// <summary>The stored capacity; the default when nothing is stored.</summary>
    public int CollectionCapacity
    {
        get => Preferences.GetInt(collectionCapacityKey, defaultCollectCapacity);
        set => Preferences.SetInt(collectionCapacityKey, value);
    }

    /// <summary>Stores the default capacity (the map change calls it when the maps wrap round).</summary>
    public void SetDefaultCapacity() => Preferences.SetInt(collectionCapacityKey, defaultCollectCapacity);
}

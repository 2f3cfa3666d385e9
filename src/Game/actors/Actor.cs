using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Actors;

/// <summary>A health-bearing actor: the base of zombies and the player.</summary>
public abstract class Actor : Behaviour
{
    /// <summary>The actor's animator, set with the scene.</summary>
    public Animator? animator { get; set; }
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

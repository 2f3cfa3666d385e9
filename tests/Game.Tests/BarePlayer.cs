using Tolvane.Engine.Core;
using Tolvane.Game.Actors;

namespace Tolvane.Game.Tests;

/// <summary>The least of a player the scenes of these tests need: actor, movement and a carried stack.</summary>
internal static class BarePlayer
{
    /// <summary>Adds the actor and movement to <paramref name="player"/> and a "Holder" child with the carried stack.</summary>
    public static PlayerActor AddParts(SceneObject player)
    {
        var actor = player.AddComponent<PlayerActor>();
        player.AddComponent<PlayerMovement>();
        SceneParts.Child(player, "Holder").AddComponent<PlayerResourceHolder>();
        return actor;
    }
}

namespace Tolvane.Game.Actors;

/// <summary>What a fallen wall does to the wave that felled it.</summary>
public sealed partial class AIMovement
{
    /// <summary>Counts the zombie as chasing the player without restarting its chase.</summary>
    public void MarkFollowingPlayer() => isFollowingPlayer = true;
}

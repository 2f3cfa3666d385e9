namespace Tolvane.Game.Tests.Playthrough;

/// <summary>
/// The playthroughs one after another: the later maps' play on from the save map 0's leaves, and
/// two of them at once would write it together.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PlaythroughCollection
{
    public const string Name = "Playthrough";
}

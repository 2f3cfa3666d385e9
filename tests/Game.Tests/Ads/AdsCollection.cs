namespace Tolvane.Game.Tests.Ads;

/// <summary>
/// The ad tests wait for the SDK's start and the stand-ins' loads, which read files on worker
/// threads; among the parallel classes a busy machine makes those waits miss their frames, so these
/// classes run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdsCollection
{
    public const string Name = "Ads";
}

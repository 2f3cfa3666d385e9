namespace Quenmar.HyperCasual.Plugins;

/// <summary>
/// Asks a well-known public page whether the network answers (the ad-fail report's probe). Without
/// one bound the report is sent unchecked.
/// </summary>
public interface IConnectivityProbe
{
    /// <summary>True when the page answered without a network or protocol error; may complete on any thread.</summary>
    Task<bool> IsReachableAsync();
}

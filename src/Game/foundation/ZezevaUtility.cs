using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;

namespace Tolvane.Game.Foundation;

/// <summary>Navigation helper of the tool set.</summary>
public static class ZezevaUtility
{
    /// <summary>Random tries before giving up on the sphere round the centre.</summary>
    public const int MaxTries = 30;

    // Warn once per runtime (the game runs one): a wandering crowd would otherwise flood the log.
    private static readonly RuntimeSlot<object> s_warned = new();

    /// <summary>
    /// A random walkable point near <paramref name="centerPos"/>: a random point in the sphere of
    /// <paramref name="radius"/>, snapped to the navigation mesh within 2 × <paramref name="agentHeight"/>.
    /// The tries are bounded, so a centre far from the mesh cannot hang the frame: after
    /// <see cref="MaxTries"/> misses the centre itself is sampled within <paramref name="radius"/>
    /// + 4 × <paramref name="agentHeight"/>, and when even that misses the centre is answered as it
    /// is. The first fallback is logged as a warning.
    /// </summary>
    public static Vector3 GetClosestNavmeshPos(Vector3 centerPos, float radius, float agentHeight)
    {
        var reach = 2f * agentHeight;
        for (var i = 0; i < MaxTries; i++)
        {
            var candidate = centerPos + (Rng.InsideUnitSphere * radius);
            if (NavMesh.SamplePosition(candidate, reach, out var hit))
            {
                return hit.Position;
            }
        }

        if (s_warned.Current is null)
        {
            s_warned.Current = s_warned;
            Runtime.Current.Log.Warning($"No walkable point within {radius} of {centerPos} after {MaxTries} tries; sampling the centre wider.");
        }

        return NavMesh.SamplePosition(centerPos, radius + (2f * reach), out var near) ? near.Position : centerPos;
    }
}

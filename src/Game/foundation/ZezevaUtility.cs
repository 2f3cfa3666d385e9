using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>Navigation helper of the tool set.</summary>
public static class ZezevaUtility
{
    /// <summary>Random tries before giving up on the sphere round the centre.</summary>
    public const int MaxTries = 30;

    /// <summary>
    /// A random walkable point near <paramref name="centerPos"/>: a random point in the sphere of
    /// <paramref name="radius"/>, snapped to the mesh within 2 × <paramref name="agentHeight"/>.
    /// The tries are bounded: after <see cref="MaxTries"/> misses the centre itself is sampled with
    /// a wider reach (its radius plus that distance), and when even that misses the centre is
    /// answered as it is. Either fallback is logged once per process.
    /// </summary>
    public static Vector3 GetClosestNavmeshPos(Vector3 centerPos, float radius, float agentHeight)
    {
        var reach = 2f * agentHeight;
        for (var i = 0; i < MaxTries; i++)
        {
            var candidate = centerPos + (Rng.InsideUnitSphere * radius);
            if (NavSampling.Sample(candidate, reach, out var hit))
            {
                return hit;
            }
        }

        WarnOnce($"No walkable point found within {radius} of {centerPos} after {MaxTries} tries; falling back to the centre.");
        if (NavSampling.Sample(centerPos, radius + reach, out var near))
        {
            return near;
        }

        return centerPos;
    }

    private static int s_warned;

    private static void WarnOnce(string message)
    {
        if (Interlocked.Exchange(ref s_warned, 1) == 0)
        {
            Runtime.CurrentOrNull?.Log.Warning(message);
        }
    }
}

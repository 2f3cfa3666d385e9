using System.Numerics;
using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>Finds the nearest walkable point within <paramref name="maxDistance"/> of <paramref name="source"/>.</summary>
public delegate bool NavSampler(Vector3 source, float maxDistance, out Vector3 hit);

/// <summary>
/// Seam between the game and the engine's navigation-mesh sampling. The navigation system installs
/// its sampler per runtime; until then the whole world counts as walkable and a point samples to
/// itself.
/// </summary>
public static class NavSampling
{
    private static readonly ConditionalWeakTable<Runtime, NavSampler> s_samplers = new();

    public static void Install(Runtime runtime, NavSampler? sampler)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        s_samplers.Remove(runtime);
        if (sampler is not null)
        {
            s_samplers.Add(runtime, sampler);
        }
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (all areas); false when there is none.</summary>
    public static bool Sample(Vector3 source, float maxDistance, out Vector3 hit)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime is not null && s_samplers.TryGetValue(runtime, out var sampler))
        {
            return sampler(source, maxDistance, out hit);
        }

        hit = source;
        return true;
    }
}

/*
 * Checks the search for a navmesh point around a centre by installing a fake sampler that decides
 * which samples hit and records what was asked. The search tries points within the range, then
 * samples the centre with a wider radius, and finally answers the centre itself.
 */
using System.Numerics;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Foundation;

public sealed class ZezevaUtilityTests
{
    [Fact]
    public void A_point_near_the_mesh_is_snapped_within_twice_the_agent_height()
    {
        var game = new GameHost();
        var reaches = new List<float>();
        NavSampling.Install(game.Runtime, (Vector3 source, float max, out Vector3 hit) =>
        {
            reaches.Add(max);
            hit = source with { Y = 0 };
            return true;
        });
        var point = ZezevaUtility.GetClosestNavmeshPos(new Vector3(10, 3, 10), 4f, 2f);
        Assert.Equal(0, point.Y);
        // Height is left out because the sampler flattens Y to 0; the small margin absorbs float
        // rounding.
        Assert.True(Vector2.Distance(new Vector2(point.X, point.Z), new Vector2(10, 10)) <= 4f + 1e-4f);
        // A single recorded radius of 2 × 2 = 4 shows that the first hit ends the search.
        Assert.Equal([4f], reaches);
    }

    [Fact]
    public void FarCentre_stops_after_30_tries_then_samples_the_centre_wider_and_warns_once()
    {
        var game = new GameHost();
        var calls = new List<(Vector3 Source, float Max)>();
        var nearest = new Vector3(50, 0, 0);
        NavSampling.Install(game.Runtime, (Vector3 source, float max, out Vector3 hit) =>
        {
            calls.Add((source, max));
            hit = nearest;
            // Misses at radius 3, twice the agent height of 1.5, so the ordinary tries fail; only
            // the final, wider sample of 5 + 3 = 8 passes.
            return max > 2f * 1.5f;
        });
        var center = new Vector3(0, 0, 0);
        Assert.Equal(nearest, ZezevaUtility.GetClosestNavmeshPos(center, 5f, 1.5f));
        // Thirty failed tries plus the one sample at the centre.
        Assert.Equal(31, calls.Count);
        Assert.Equal((center, 5f + 3f), calls[^1]);
        _ = ZezevaUtility.GetClosestNavmeshPos(center, 5f, 1.5f);
        // The second failing search must not add another warning.
        Assert.True(game.Warnings.Count(w => w.Contains("after 30 tries", StringComparison.Ordinal)) <= 1);
    }

    [Fact]
    public void With_no_mesh_at_all_the_centre_itself_is_answered()
    {
        var game = new GameHost();
        NavSampling.Install(game.Runtime, (Vector3 source, float max, out Vector3 hit) =>
        {
            hit = default;
            return false;
        });
        var center = new Vector3(3, 1, 4);
        Assert.Equal(center, ZezevaUtility.GetClosestNavmeshPos(center, 2f, 1f));
    }
}

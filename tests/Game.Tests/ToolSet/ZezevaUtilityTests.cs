/*
 * Checks how a walkable point is found near a centre, for a centre on the mesh, one just outside
 * it and one far out of reach. The ground comes from WithGround, and each test loads it anew
 * before asking for a point.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.ToolSet;

/// <summary>Against a real 10 × 10 walkable square round the origin (x and z in −5..5).</summary>
public sealed class ZezevaUtilityTests
{
    /// <summary>
    /// Steps once after loading so that the surface has had a frame before the mesh is queried.
    /// </summary>
    private static GameHost WithGround()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ => new SceneObject("Ground").AddComponent<NavSurface>().Size = new Vector3(10f, 0f, 10f));
        game.Host.Step();
        return game;
    }

    [Fact]
    public void A_centre_on_the_mesh_gives_a_walkable_point_within_the_radius()
    {
        _ = WithGround();
        // Repeated because the point chosen may differ from call to call.
        for (var i = 0; i < 20; i++)
        {
            var point = ZezevaUtility.GetClosestNavmeshPos(new Vector3(1, 0, 1), 3f, 2f);
            Assert.True(NavMesh.IsWalkable(point), point.ToString());
            Assert.True(Vector3.Distance(point, new Vector3(1, 0, 1)) <= 3f + 4f, point.ToString());
        }
    }

    [Fact]
    public void FarCentre_gives_up_after_bounded_tries_and_samples_the_centre_wider()
    {
        var game = WithGround();
        // Every point of the sphere lies over 2 units from the square; the centre lies within 3 + 4.
        var point = ZezevaUtility.GetClosestNavmeshPos(new Vector3(11f, 0f, 0f), 3f, 1f);
        Assert.True(NavMesh.IsWalkable(point), point.ToString());
        // The square ends at x = 5, which is 6 units from the centre and so inside the wider reach
        // of 7.
        Assert.InRange(point.X, 3.5f, 5f);
        ZezevaUtility.GetClosestNavmeshPos(new Vector3(11f, 0f, 0f), 3f, 1f);
        // Two failing calls, one warning: it is not repeated.
        Assert.Single(game.Warnings, w => w.Contains("after 30 tries", StringComparison.Ordinal));
    }

    [Fact]
    public void FarCentre_with_no_mesh_in_reach_answers_the_centre_itself()
    {
        _ = WithGround();
        // 195 units from the nearest edge; the answer is then not walkable, which callers must
        // allow for.
        var center = new Vector3(200f, 0f, 0f);
        Assert.Equal(center, ZezevaUtility.GetClosestNavmeshPos(center, 2f, 1f));
    }
}

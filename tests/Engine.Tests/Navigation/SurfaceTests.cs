/*
 * Checks how NavSurface components become walkable ground: holes, raised parts, turned surfaces,
 * and surfaces moved or hidden later. Scenes are loaded through a host, and the static NavMesh
 * queries then read the baked result. Moving a surface shows only after NavigationWorld.Rebuild,
 * while hiding or showing one takes effect without that call.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Navigation;

namespace Tolvane.Engine.Tests.Navigation;

public sealed class SurfaceTests
{
    [Fact]
    public void Holes_cut_the_ground_and_raised_ground_carries_its_height()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ =>
        {
            new SceneObject("Ground").AddComponent<NavSurface>().Size = new Vector3(40f, 0f, 40f);
            var pond = new SceneObject("Pond").AddComponent<NavSurface>();
            pond.Transform.Position = new Vector3(-10f, 0f, 0f);
            pond.Size = new Vector3(6f, 0f, 6f);
            pond.Walkable = false;
            var deck = new SceneObject("Deck").AddComponent<NavSurface>();
            deck.Transform.Position = new Vector3(10f, 1.5f, 0f);
            deck.Size = new Vector3(6f, 0f, 6f);
        });

        Assert.False(NavMesh.IsWalkable(new Vector3(-10f, 0f, 0f)));
        // The pond's edge is at X = -7 and the bake radius widens the hole to -6.5, so -6.8 is
        // closed although it lies outside the pond, and -6.2 is open.
        Assert.False(NavMesh.IsWalkable(new Vector3(-6.8f, 0f, 0f)));
        Assert.True(NavMesh.IsWalkable(new Vector3(-6.2f, 0f, 0f)));
        // The deck is 0.5 below this point and the plain ground 2 below, so a reach of 1 can only
        // find the deck.
        Assert.True(NavMesh.SamplePosition(new Vector3(10f, 2f, 0f), 1f, out var hit));
        Assert.Equal(1.5f, hit.Position.Y);

        var agent = NavFixture.Agent(new Vector3(0f, 0f, 0f));
        agent.SetDestination(new Vector3(10f, 1.5f, 0f));
        host.StepSeconds(4f);
        // The distance is taken in 3D, so the agent must have climbed to the deck's height as well
        // as reached its spot.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(10f, 1.5f, 0f)) < 0.01f);
    }

    [Fact]
    public void A_turned_surface_bakes_turned_and_moving_it_needs_a_rebuild()
    {
        var host = new HeadlessHost();
        NavSurface? strip = null;
        host.LoadScene(_ =>
        {
            strip = new SceneObject("Strip").AddComponent<NavSurface>();
            strip.Size = new Vector3(20f, 0f, 4f);
            // The quarter turn lays the 20-unit side along Z, so Z = 8 is inside the strip and X =
            // 8 is outside its half width of 2.
            strip.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        });

        Assert.True(NavMesh.IsWalkable(new Vector3(0f, 0f, 8f)));
        Assert.False(NavMesh.IsWalkable(new Vector3(8f, 0f, 0f)));

        strip!.Transform.Position = new Vector3(30f, 0f, 0f);
        // The old place still answers as walkable, because the bake does not follow the transform.
        Assert.True(NavMesh.IsWalkable(new Vector3(0f, 0f, 8f)));
        host.Runtime.GetSystem<NavigationWorld>().Rebuild();
        Assert.False(NavMesh.IsWalkable(new Vector3(0f, 0f, 8f)));
        Assert.True(NavMesh.IsWalkable(new Vector3(30f, 0f, 8f)));
    }

    [Fact]
    public void Hiding_the_ground_takes_every_agent_off_the_mesh_and_showing_it_puts_them_back()
    {
        var f = new NavFixture();
        var agent = NavFixture.Agent(new Vector3(2f, 0f, 2f));
        Assert.True(agent.IsOnNavMesh);
        var ground = f.Host.Runtime.Find("Ground")!;
        ground.SetActive(false);
        Assert.False(agent.IsOnNavMesh);
        // With no ground left there is nothing to plan on, so even a destination that was valid
        // before is refused.
        Assert.False(agent.SetDestination(Vector3.Zero));
        ground.SetActive(true);
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(Vector3.Zero));
    }
}

/*
 * Moves an object by a fixed step per 0.05 s frame and checks which positions its trail records,
 * how long they last and how many are kept. Build makes the host and trail, and Walk moves the
 * object and then steps the host. Expected points can therefore be worked out from the frame
 * number and the step length.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Effects;

public sealed class TrailTests
{
    /// <summary>
    /// The callback runs after the two defaults are set, so a test can override them. The 0.25 s
    /// lifetime equals five frames.
    /// </summary>
    private static (HeadlessHost Host, Trail Trail) Build(Action<Trail>? configure = null)
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        Trail trail = null!;
        host.LoadScene(_ =>
        {
            trail = new SceneObject("bullet").AddComponent<Trail>();
            trail.Lifetime = 0.25f;
            trail.MinVertexDistance = 0.5f;
            configure?.Invoke(trail);
        });
        return (host, trail);
    }

    private static void Walk(HeadlessHost host, Trail trail, Vector3 stepPerFrame, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Moving before the step makes the first recorded point lie one step away from the
            // origin, not at it.
            trail.Transform.Position += stepPerFrame;
            host.Step();
        }
    }

    [Fact]
    public void Records_positions_spaced_by_the_minimum_distance_oldest_first()
    {
        var (host, trail) = Build();
        // The object visits X 0.3, 0.6, 0.9 and 1.2. The first is recorded; 0.6 is 0.3 from it and
        // is skipped; 0.9 is 0.6 away and is recorded; 1.2 is again too close.
        Walk(host, trail, new Vector3(0.3f, 0, 0), 4);
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(0.3f, trail.GetPoint(0).Position.X, 4);
        Assert.Equal(0.9f, trail.GetPoint(1).Position.X, 4);
        Assert.True(trail.AgeOf(trail.GetPoint(0)) > trail.AgeOf(trail.GetPoint(1)));
    }

    [Fact]
    public void Points_older_than_the_lifetime_drop_off_once_still()
    {
        var (host, trail) = Build();
        // Six points are recorded at X 1 to 6. By the last frame the first is five frames old,
        // 0.25 s, and has dropped off.
        Walk(host, trail, new Vector3(1f, 0, 0), 6);
        Assert.Equal(5, trail.PointCount);
        host.Step(10);
        Assert.True(trail.PointCount <= 1, $"{trail.PointCount} points");
        Assert.False(trail.IsVisible);
    }

    [Fact]
    public void Disabled_trail_records_nothing_and_starts_fresh_when_enabled()
    {
        var (host, trail) = Build(t => t.Lifetime = 10f);
        Walk(host, trail, new Vector3(1f, 0, 0), 3);
        trail.Enabled = false;
        Assert.Equal(0, trail.PointCount);
        Walk(host, trail, new Vector3(1f, 0, 0), 3);
        Assert.Equal(0, trail.PointCount);
        // A jump while disabled must not join old and new positions: after enabling, the trail
        // holds one point, at the new place.
        trail.Transform.Position = new Vector3(-50, 0, 0);
        trail.Enabled = true;
        host.Step();
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(-50f, trail.GetPoint(0).Position.X);
    }

    [Fact]
    public void Not_emitting_keeps_old_points_fading()
    {
        var (host, trail) = Build();
        Walk(host, trail, new Vector3(1f, 0, 0), 3);
        trail.Emitting = false;
        // The object moves on to X 4, but the newest point stays at X 3. The oldest is 0.15 s old,
        // so all three are still there; six more frames outlast them.
        Walk(host, trail, new Vector3(1f, 0, 0), 1);
        Assert.Equal(3, trail.PointCount);
        Assert.Equal(3f, trail.GetPoint(2).Position.X);
        host.Step(6);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Keeps_at_most_max_points_dropping_the_oldest()
    {
        var (host, trail) = Build(t =>
        {
            t.Lifetime = 100f;
            t.MaxPoints = 4;
        });
        // Ten points at X 1 to 10 pass through a limit of four, leaving 7 to 10. The 100 s
        // lifetime rules out ageing as the cause.
        Walk(host, trail, new Vector3(1f, 0, 0), 10);
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(7f, trail.GetPoint(0).Position.X);
        Assert.Equal(10f, trail.GetPoint(3).Position.X);
    }
}

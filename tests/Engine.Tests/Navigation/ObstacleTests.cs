/*
 * Checks which ground a NavObstacle blocks and when a change to it takes effect. The tests place
 * obstacles through NavFixture, alter them, and ask NavigationWorld.IsWalkable at points inside
 * and outside the expected cut. Changes to the transform or to the object's active state are
 * checked after a step, while changes to Size, Enabled and Carving are also checked with no step
 * in between. CarvedCellCount serves to show that a cut that comes back has its former extent.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Navigation;

namespace Tolvane.Engine.Tests.Navigation;

public sealed class ObstacleTests
{
    /// <summary>
    /// Each value needs a case in Apply and a row in the theory that uses it. Apply has no default
    /// branch, so a value without a case would leave the obstacle unchanged.
    /// </summary>
    public enum Change
    {
        Moved,
        Hidden,
        Disabled,
        CarvingOff,
        Destroyed,
        ShrunkToNothing,
        ScaledToZero,
    }

    private static readonly Vector3 s_here = new(0f, 0f, 0f);
    /// <summary>
    /// Ten units apart is far more than the 2-unit box needs, so a cut at one point can't reach the
    /// other.
    /// </summary>
    private static readonly Vector3 s_there = new(10f, 0f, 0f);

    [Theory]
    [InlineData(Change.Moved, true, true)]
    [InlineData(Change.Hidden, true, false)]
    [InlineData(Change.Disabled, true, false)]
    [InlineData(Change.CarvingOff, true, false)]
    [InlineData(Change.Destroyed, true, false)]
    [InlineData(Change.ShrunkToNothing, true, false)]
    [InlineData(Change.ScaledToZero, true, false)]
    public void Carving_follows_the_obstacle_after_a_step(Change change, bool hereOpen, bool thereCut)
    {
        var f = new NavFixture();
        var box = NavFixture.Wall(s_here, new Vector3(2f, 2f, 2f));
        f.Host.Step();
        // Confirms the starting state first, otherwise an obstacle that never cut anything would
        // pass the rows that expect open ground.
        Assert.False(f.World.IsWalkable(s_here));
        Assert.True(f.World.IsWalkable(s_there));

        Apply(box, change);
        f.Host.Step(2);

        Assert.Equal(hereOpen, f.World.IsWalkable(s_here));
        // Moved is the one change that carries the cut along. The others must leave both points
        // open.
        Assert.Equal(thereCut, !f.World.IsWalkable(s_there));
    }

    [Fact]
    public void Hidden_then_shown_cuts_again()
    {
        var f = new NavFixture();
        var box = NavFixture.Wall(s_here, new Vector3(2f, 2f, 2f));
        f.Host.Step();
        var cut = box.CarvedCellCount;
        box.SceneObject.SetActive(false);
        f.Host.Step();
        Assert.True(f.World.IsWalkable(s_here));
        box.SceneObject.SetActive(true);
        f.Host.Step();
        Assert.False(f.World.IsWalkable(s_here));
        // An equal count shows that the whole cut came back, not just the cell under the centre.
        Assert.Equal(cut, box.CarvedCellCount);
    }

    [Fact]
    public void A_turned_wall_cuts_along_its_new_direction()
    {
        var f = new NavFixture();
        var wall = NavFixture.Wall(s_here, new Vector3(10f, 2f, 1f));
        f.Host.Step();
        Assert.False(f.World.IsWalkable(new Vector3(4f, 0f, 0f)));
        // The wall is 10 by 1, so it covers 4 units out along x but not along z. The quarter turn
        // must swap the two answers, which also proves that the old cells were given back.
        Assert.True(f.World.IsWalkable(new Vector3(0f, 0f, 4f)));

        wall.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        f.Host.Step();

        Assert.True(f.World.IsWalkable(new Vector3(4f, 0f, 0f)));
        Assert.False(f.World.IsWalkable(new Vector3(0f, 0f, 4f)));
    }

    [Fact]
    public void A_wall_carried_by_its_parent_cuts_where_it_went()
    {
        // The wall's own pose never changes: only the object above it moves.
        var f = new NavFixture();
        var holder = new SceneObject("Holder");
        var wall = NavFixture.Wall(s_here, new Vector3(2f, 2f, 2f));
        // The holder sits at the origin and the world pose is kept, so parenting leaves the cut in
        // place and the next check still finds it there.
        wall.Transform.SetParent(holder.Transform, keepWorldPose: true);
        f.Host.Step(2);
        Assert.False(f.World.IsWalkable(s_here));

        holder.Transform.Position = s_there;
        f.Host.Step();

        Assert.True(f.World.IsWalkable(s_here));
        Assert.False(f.World.IsWalkable(s_there));
    }

    [Fact]
    public void A_felled_cuttable_shrinks_its_cut_and_regrowth_restores_it()
    {
        var f = new NavFixture();
        var cotton = NavFixture.Wall(s_here, new Vector3(3f, 4f, 3f));
        f.Host.Step();
        var standing = cotton.CarvedCellCount;

        cotton.Size = new Vector3(0.5f, 4.41f, 0.5f);
        // No frame runs after the size is set, so the new cut must already be in force at the next
        // query.
        Assert.False(f.World.IsWalkable(s_here));
        // The large box cuts to 1.5 + 0.5 = 2 from its centre and the small one to 0.25 + 0.5 =
        // 0.75, so the point at 1.25 is blocked by the first and free beside the second.
        Assert.True(f.World.IsWalkable(new Vector3(1.25f, 0f, 0f)));
        Assert.True(cotton.CarvedCellCount < standing);

        cotton.Size = new Vector3(3f, 4f, 3f);
        Assert.False(f.World.IsWalkable(new Vector3(1.25f, 0f, 0f)));
        Assert.Equal(standing, cotton.CarvedCellCount);
    }

    [Fact]
    public void Obstacles_above_the_ground_or_sunk_below_it_do_not_cut()
    {
        var f = new NavFixture();
        // Centred at 4 and 1 tall, the sign spans heights 3.5 to 4.5, and the sunk box -3.5 to
        // -2.5. Neither touches the ground at 0.
        var sign = NavFixture.Wall(new Vector3(0f, 4f, 0f), new Vector3(2f, 1f, 2f));
        var sunk = NavFixture.Wall(new Vector3(6f, -3f, 0f), new Vector3(2f, 1f, 2f));
        f.Host.Step();
        Assert.True(f.World.IsWalkable(new Vector3(0f, 0f, 0f)));
        Assert.True(f.World.IsWalkable(new Vector3(6f, 0f, 0f)));
        Assert.Equal(0, sign.CarvedCellCount + sunk.CarvedCellCount);
    }

    [Fact]
    public void Overlapping_cuts_open_only_when_the_last_one_goes()
    {
        var f = new NavFixture();
        var a = NavFixture.Wall(s_here, new Vector3(2f, 2f, 2f));
        var b = NavFixture.Wall(s_here, new Vector3(2f, 2f, 2f));
        f.Host.Step();
        a.Enabled = false;
        // The second box still covers these cells, so removing the first must not simply mark them
        // open. The two boxes are also withdrawn in different ways, by Enabled and by Carving.
        Assert.False(f.World.IsWalkable(s_here));
        b.Carving = false;
        Assert.True(f.World.IsWalkable(s_here));
    }

    [Fact]
    public void A_capsule_cuts_a_disc_grown_by_the_bake_radius()
    {
        var f = new NavFixture();
        var so = new SceneObject("Tree");
        so.Transform.Position = new Vector3(5f, 0f, 5f);
        var capsule = so.AddComponent<NavObstacle>();
        capsule.Shape = NavObstacleShape.Capsule;
        capsule.Radius = 1f;
        f.Host.Step();
        Assert.False(f.World.IsWalkable(new Vector3(6.2f, 0f, 5f)));
        Assert.True(f.World.IsWalkable(new Vector3(6.8f, 0f, 5f)));
        // This point is 1.3 away on both axes, about 1.84 in a straight line. A square cut
        // reaching 1.5 would block it and a disc of that radius does not, so it tells the two
        // shapes apart.
        Assert.True(f.World.IsWalkable(new Vector3(6.3f, 0f, 6.3f)));
    }

    private static void Apply(NavObstacle box, Change change)
    {
        switch (change)
        {
            case Change.Moved:
                box.Transform.Position = s_there;
                break;
            case Change.Hidden:
                box.SceneObject.SetActive(false);
                break;
            case Change.Disabled:
                box.Enabled = false;
                break;
            case Change.CarvingOff:
                box.Carving = false;
                break;
            case Change.Destroyed:
                // Destroys the whole scene object, not just the obstacle component, so the test
                // may afterwards ask the world but not the box.
                EngineObject.Destroy(box.SceneObject);
                break;
            case Change.ShrunkToNothing:
                box.Size = Vector3.Zero;
                break;
            case Change.ScaledToZero:
                box.Transform.LocalScale = Vector3.Zero;
                break;
        }
    }
}

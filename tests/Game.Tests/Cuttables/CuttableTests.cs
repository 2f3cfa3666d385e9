/*
 * Cuts trees, cotton bushes and scrap piles built by the game's prefab builders and checks the
 * bunches left, the items dropped, the regrowth and the tutorial arrow. One loads a scene with a
 * single cuttable, which Make builds from inside the scene's Extra hook; the two tutorial tests
 * assemble their own scene because they store a preference before loading it. Cuts are direct
 * calls or go through the cutter's animation event, and the tests step the host to let game time
 * pass. The managers are reached through their Instance properties, so a scene has to be loaded
 * first.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Cuttables;

/// <summary>Trees, cotton and scrap built by the game's own prefab builders, cut through the engine.</summary>
public sealed class CuttableTests
{
    public enum Kind
    {
        Tree,
        Cotton,
        Scrap,
    }

    private static CuttableBase Make(SceneObject world, Kind kind, int bunches, int items, Vector3 position, int index = 0)
    {
        // The position of the arguments matters: bunches per cuttable first, then items dropped
        // per bunch.
        var tuning = new CuttableTuning(bunches, items);
        // The index reaches the tree builder alone; cotton and scrap ignore it. The last arm takes
        // any other kind, so a new member of Kind would build a scrap pile until it gets an arm of
        // its own.
        return kind switch
        {
            Kind.Tree => WorldPrefabs.Tree(world, "Tree", position, index, tuning),
            Kind.Cotton => WorldPrefabs.CottonBush(world, "Cotton", position, tuning),
            _ => WorldPrefabs.ScrapPile(world, "Scrap", position, tuning),
        };
    }

    private static (WorldScene Scene, CuttableBase Cuttable) One(Kind kind, int bunches = 3, int items = 2, float growing = 10f)
    {
        CuttableBase? made = null;
        // Load runs the hook, which fills the captured variable; that is why the null-forgiving
        // return below holds.
        var scene = new WorldScene { GrowingDuration = growing, Extra = w => made = Make(w, kind, bunches, items, Vector3.Zero) }.Load();
        return (scene, made!);
    }

    [Theory]
    [InlineData(Kind.Tree, 3, 2, CollectableObjectType.Log)]
    [InlineData(Kind.Cotton, 2, 2, CollectableObjectType.Cotton)]
    [InlineData(Kind.Scrap, 3, 1, CollectableObjectType.Scrap)]
    public void Each_cut_knocks_off_one_bunch_and_drops_its_items_until_the_last_then_nothing(Kind kind, int bunches, int items, CollectableObjectType dropped)
    {
        var (scene, cuttable) = One(kind, bunches, items);
        // With 3 bunches of 2 items the cuts leave 2, 1 and 0 bunches, while the loose items grow
        // to 2, 4 and 6.
        for (var cut = 1; cut <= bunches; cut++)
        {
            Assert.True(cuttable.IsCuttable);
            cuttable.Cut(false);
            Assert.Equal(bunches - cut, cuttable.tempPartList.Count);
            Assert.Equal(cut * items, WorldScene.LooseItems().Count);
        }

        Assert.False(cuttable.IsCuttable);
        // One cut too many on the bare cuttable. The two seconds give a late drop time to appear
        // and stay well short of regrowth, which would make it cuttable again.
        cuttable.Cut(false);
        scene.Game.Host.StepSeconds(2f);
        Assert.Equal(bunches * items, WorldScene.LooseItems().Count);
        Assert.All(WorldScene.LooseItems(), i => Assert.Equal(dropped, i.CollectableObjectType));
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void Dropped_items_land_within_six_units_a_unit_up_and_spin()
    {
        var (scene, tree) = One(Kind.Tree);
        tree.Cut(false);
        // The drops need this time to come to rest; read earlier, their height could still be
        // changing.
        scene.Game.Host.StepSeconds(1.1f);
        foreach (var item in WorldScene.LooseItems())
        {
            var p = item.Transform.Position;
            Assert.Equal(1f, p.Y, 3);
            // The tree stands at the origin, so an item's own X and Z are its offset from it;
            // height is left out of the distance.
            Assert.True(new Vector2(p.X, p.Z).Length() < 6f, $"{p} lies too far");
            Assert.Same(tree, item.GetComponent<Outline>()!.Cuttable);
        }

        // The angle is compared to one decimal place, so half a second has to turn the item
        // visibly.
        var before = WorldScene.LooseItems()[0].Transform.EulerAngles.Y;
        scene.Game.Host.StepSeconds(0.5f);
        Assert.NotEqual(before, WorldScene.LooseItems()[0].Transform.EulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(0f)]
    public void A_felled_tree_is_cuttable_again_8_s_plus_the_growing_duration_after_its_last_cut(float growing)
    {
        var (scene, tree) = One(Kind.Tree, growing: growing);
        // Three cuts match the default bunch count of One. No step runs between them or before the
        // clock is read, so the time taken below is that of the last cut.
        for (var i = 0; i < 3; i++)
        {
            tree.Cut(false);
        }

        var felledAt = scene.Game.Runtime.Clock.GameTime;
        Assert.False(tree.coll!.Enabled);
        Assert.Equal(Vector3.Zero, tree.navMeshObstacle!.Size);
        // The step limit ends the wait if the tree never regrows, and the assertion then fails
        // instead of looping on.
        Assert.True(scene.Game.Host.StepUntil(() => tree.IsCuttable, 3000));
        var regrown = scene.Game.Runtime.Clock.GameTime - felledAt;
        // A growing duration of 10 gives a window of 18 to 18.05 s, and 0 gives 8 to 8.05 s. The
        // slack is there because the state is looked at between steps.
        Assert.InRange(regrown, 8f + growing, 8f + growing + 0.05f);
        Assert.True(tree.coll.Enabled);
        Assert.Equal(new Vector3(1f, 3f, 1f), tree.navMeshObstacle.Size);
        Assert.Equal(3, tree.tempPartList.Count);

        // Cuttable one second before the grow-back ends; then every bunch stands where it stood.
        Assert.True(tree.BunchParent!.LocalScale.X < 1f);
        // Slightly more than the one second that remains, so the scale has reached exactly one.
        scene.Game.Host.StepSeconds(1.05f);
        Assert.Equal(Vector3.One, tree.BunchParent.LocalScale);
        Assert.All(tree.PartList, b => Assert.Same(tree.BunchParent, b.Transform.Parent));
        Assert.All(tree.PartList, b => Assert.Equal(Vector3.One, b.PieceList[0].LocalScale));
    }

    /// <summary>
    /// A felled tree's obstacle shrinks to nothing, but cut cotton swaps its 1 x 2 x 1 box for one
    /// half as wide and taller. With no growing duration, regrowth comes after about 8 s, inside
    /// the 9 s stepped.
    /// </summary>
    [Fact]
    public void Cotton_keeps_a_thin_obstacle_while_cut_and_gets_its_own_back()
    {
        var (scene, cotton) = One(Kind.Cotton, bunches: 2, growing: 0f);
        cotton.Cut(false);
        cotton.Cut(false);
        Assert.Equal(new Vector3(0.5f, 4.41f, 0.5f), cotton.navMeshObstacle!.Size);
        scene.Game.Host.StepSeconds(9f);
        Assert.Equal(new Vector3(1f, 2f, 1f), cotton.navMeshObstacle.Size);
    }

    [Fact]
    public void Items_cut_by_a_worker_are_listed_and_those_cut_by_the_player_are_not()
    {
        var (_, tree) = One(Kind.Tree);
        tree.Cut(false);
        Assert.Empty(tree.SpawnedList);
        // The argument marks a worker's cut. This second cut brings SpawnedList to 2, while
        // CutCollectableList holds the items of both cuts, 2 + 2 = 4.
        tree.Cut(true);
        Assert.Equal(2, tree.SpawnedList.Count);
        Assert.Equal(4, EnvironmentManager.Instance!.CutCollectableList.Count);
    }

    [Fact]
    public void A_cuttable_without_bunches_ignores_cuts_quietly()
    {
        var (scene, tree) = One(Kind.Tree, bunches: 1);
        // Both lists are emptied after loading, so the cut finds no bunch to take. No last bunch
        // falls either, which is why the tree still reads as cuttable, unlike a felled one.
        tree.PartList.Clear();
        tree.tempPartList.Clear();
        tree.Cut(false);
        scene.Game.Host.Step(3);
        Assert.Empty(WorldScene.LooseItems());
        Assert.True(tree.IsCuttable);
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void The_cutter_event_cuts_its_target_as_a_worker_only_when_the_argument_is_1()
    {
        var (scene, tree) = One(Kind.Tree);
        var cutter = new SceneObject("Cutter").AddComponent<CutterBase>();
        // The event arrives before a target is set and must pass without an error, which the final
        // assertion checks.
        cutter.OnCutObjAnimEvent(1);
        cutter.cuttable = tree;
        // Zero still cuts, but as the player does: the bunches go from 3 to 2 and nothing is
        // listed. The 1 that follows takes them to 1 and lists two items.
        cutter.OnCutObjAnimEvent(0);
        Assert.Empty(tree.SpawnedList);
        cutter.OnCutObjAnimEvent(1);
        Assert.Equal(2, tree.SpawnedList.Count);
        Assert.Single(tree.tempPartList);
        Assert.Empty(scene.Game.Errors);
    }

    /// <summary>
    /// The rows are map 0 with a second tree, another map where the step must not happen, and map 0
    /// without a tree to move on to.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    public void Felling_tree_1_moves_the_arrow_to_tree_2_on_map_0_once(int mapLevel, bool withSecondTree, bool steps)
    {
        TreeCuttable? first = null;
        TreeCuttable? second = null;
        var scene = new WorldScene
        {
            Extra = w =>
            {
                first = (TreeCuttable)Make(w, Kind.Tree, 2, 2, new Vector3(-20f, 0f, 0f), index: 1);
                if (withSecondTree)
                {
                    second = (TreeCuttable)Make(w, Kind.Tree, 2, 2, new Vector3(-20f, 0f, 8f), index: 2);
                }
            },
        };
        Preferences.SetInt("RealMapLevelKey", mapLevel);
        scene.Load();
        var tutorial = TutorialManager.Instance!;
        var oldArrow = new SceneObject("Old Arrow");
        // The test's own arrow replaces the current one, so identity shows whether the game has
        // left it alone or removed it.
        tutorial.tutoArrowObj = oldArrow;

        // Tree 1 has two bunches, so the first cut does not fell it and the arrow has to stay.
        first!.Cut(false);
        Assert.Same(oldArrow, tutorial.tutoArrowObj);
        first.Cut(false);
        scene.Game.Host.Step();

        Assert.Equal(steps, TreeCuttable.IsTutorialCompleted);
        Assert.Equal(steps ? 0 : 1, first.Index);
        if (!steps)
        {
            Assert.Same(oldArrow, tutorial.tutoArrowObj);
            return;
        }

        // The variable still holds its reference, so this is true through SceneObject's own ==
        // operator, which reports a removed object as null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(oldArrow == null);
        if (withSecondTree)
        {
            var arrow = tutorial.tutoArrowObj!;
            // 10 units east of the second tree and 0.2 up, bobbing up from there.
            var expected = second!.Transform.Position + new Vector3(10f, 0.2f, 0f);
            var p = arrow.Transform.Position;
            Assert.Equal(new Vector2(expected.X, expected.Z), new Vector2(p.X, p.Z));
            Assert.InRange(p.Y, expected.Y, expected.Y + 1f);
            Assert.Equal(0, second.Index);
            Assert.NotNull(arrow.GetComponent<TutorialArrow>());
        }
        else
        {
            Assert.Null(tutorial.tutoArrowObj);
        }

        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void A_tree_whose_tutorial_is_done_starts_with_index_0()
    {
        TreeCuttable? tree = null;
        var scene = new WorldScene { Extra = w => tree = (TreeCuttable)Make(w, Kind.Tree, 2, 2, Vector3.Zero, index: 1) };
        // Stored before Load because the tree reads it while starting: the index 1 given to the
        // builder then becomes 0, yet the tree stays in the manager's list.
        Preferences.SetInt(TreeCuttable.istutorialCompletedKey, 1);
        scene.Load();
        Assert.Equal(0, tree!.Index);
        Assert.Same(tree, Assert.Single(EnvironmentManager.Instance!.CuttableList));
    }

    [Fact]
    public void Disabling_every_cuttable_reaches_each_collider()
    {
        var (_, tree) = One(Kind.Tree);
        EnvironmentManager.Instance!.SetAllTreeDetectable(false);
        Assert.False(tree.coll!.Enabled);
        EnvironmentManager.Instance.SetAllTreeDetectable(true);
        Assert.True(tree.coll.Enabled);
        // The list is filtered by the worker's trade: the same tree is offered to the lumberjack
        // and withheld from the junk man.
        Assert.Same(tree, Assert.Single(EnvironmentManager.Instance.GetCuttableList(Tolvane.Game.Base.NarrativeType.Lumberjack)));
        Assert.Empty(EnvironmentManager.Instance.GetCuttableList(Tolvane.Game.Base.NarrativeType.JunkMan));
        Assert.NotNull(tree.GetComponentInChildren<NavObstacle>());
    }
}

/*
 * Checks the timing of the trash area: how fast it empties the player's stack, and what pauses or
 * ends the throwing. The shared set-up stores item counts, loads a world with a trash pit and lets
 * the stack be rebuilt from those counts. Tests then call GoToTrash and ExitFromArea directly,
 * switch walking on and off, and step the clock while watching the carried total.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Items;

/// <summary>The trash area's throw pace: one carried item every 0.1 s of standing still.</summary>
public sealed class TrashAreaTests
{
    private static (WorldScene Scene, TrashArea Trash) Loaded()
    {
        TrashArea? trash = null;
        var scene = new WorldScene { Extra = w => trash = WorldPrefabs.TrashPit(w, "TrashArea", new Vector3(0f, 0f, 10f)) };
        // The counts must be stored before Load, which rebuilds the stack from them: 3 logs and 2
        // scrap give the 5 objects checked below.
        Preferences.SetInt(GameResourceAssets.KeyOf(CollectableObjectType.Log), 3);
        Preferences.SetInt(GameResourceAssets.KeyOf(CollectableObjectType.Scrap), 2);
        scene.Load();
        scene.Game.Host.Step(2);
        Assert.Equal(5, scene.Holder.StackObjects.Count);
        return (scene, trash!);
    }

    /// <summary>
    /// Reads the registry's counts, which drop at the moment of a throw, not when the thrown item
    /// lands.
    /// </summary>
    private static int Carried() => WorldScene.Count(CollectableObjectType.Log) + WorldScene.Count(CollectableObjectType.Scrap);

    [Fact]
    public void Standing_in_the_trash_area_throws_the_top_item_every_tenth_of_a_second()
    {
        var (scene, trash) = Loaded();
        // The first throw happens inside this call, so the total is 4 before any step.
        trash.GoToTrash();
        Assert.Equal(4, Carried());
        // The stack was rebuilt in the registry's order (scrap, then logs): the top log went first.
        Assert.Equal(2, WorldScene.Count(CollectableObjectType.Log));

        var throws = new List<double> { scene.Game.Runtime.Clock.GameTime };
        var last = 4;
        // StepUntil gives up at its limit of 60, so a stalled throw ends the loop and fails the
        // checks below instead of hanging the test.
        while (Carried() > 0 && scene.Game.Host.StepUntil(() => Carried() < last, 60))
        {
            last = Carried();
            throws.Add(scene.Game.Runtime.Clock.GameTime);
        }

        Assert.Equal(0, Carried());
        Assert.Equal(5, throws.Count);
        for (var i = 1; i < throws.Count; i++)
        {
            // A gap may not be shorter than 0.1 s, and may run over by two frames at 60 per
            // second, to about 0.133 s.
            Assert.InRange(throws[i] - throws[i - 1], 0.1, 0.1 + (2.0 / 60.0));
        }

        // The thrown items land on the area and go back to the pool.
        scene.Game.Host.StepSeconds(0.6f);
        Assert.Empty(scene.Holder.StackObjects);
        Assert.Empty(WorldScene.LooseItems());
        Assert.Equal(700, ResourcesObjectPooling.Instance!.Transform.Children.Count(t => !t.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Walking_pauses_the_throwing_and_leaving_ends_it()
    {
        var (scene, trash) = Loaded();
        trash.GoToTrash();
        scene.Walk(true);
        scene.Game.Host.Step(2);
        // Read two steps after walking starts, so a throw falling on the change itself does not
        // upset the comparison.
        var held = Carried();
        scene.Game.Host.StepSeconds(0.5f);
        Assert.Equal(held, Carried());

        scene.Walk(false);
        // 0.15 s is longer than one 0.1 s interval, so at least one more throw must follow once
        // the player stands still.
        scene.Game.Host.StepSeconds(0.15f);
        Assert.True(Carried() < held);

        var left = Carried();
        trash.ExitFromArea();
        scene.Game.Host.StepSeconds(0.5f);
        Assert.Equal(left, Carried());
        // Items must remain, otherwise an emptied stack could explain why the throwing stopped.
        Assert.True(left > 0);
    }

    [Fact]
    public void An_empty_stack_ends_the_throwing_at_once()
    {
        TrashArea? trash = null;
        var scene = new WorldScene { Extra = w => trash = WorldPrefabs.TrashPit(w, "TrashArea", Vector3.Zero) }.Load();
        trash!.GoToTrash();
        // Covers about three throw intervals, long enough for an attempt on the empty stack to
        // show up as a logged error or a negative count.
        scene.Game.Host.StepSeconds(0.3f);
        Assert.Equal(0, Carried());
        Assert.Empty(scene.Game.Errors);
    }
}

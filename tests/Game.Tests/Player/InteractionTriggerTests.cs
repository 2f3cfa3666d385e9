/*
 * Checks what happens when the player's body meets triggers, trees and loose items. PadScene
 * describes a scene with a trigger box around the player's start, and the tag given to the box
 * decides how the player's detection reacts to it. Tests load the scene, move the player or switch
 * walking on and off, and step the host so that physics and timers can run before the state is
 * read. The tree test builds its own scene with a tree in place of the pad.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Tests.Buildables;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Player;

public sealed class InteractionTriggerTests
{
    private static readonly Vector3 s_pad = new(100f, 0f, 100f);

    /// <summary>
    /// The player starts one unit from the pad's centre along Z and the box reaches two units each
    /// way, so the player is inside the trigger without having to walk. The scene is returned
    /// unloaded.
    /// </summary>
    private static PayScene PadScene(string tag) => new(PayScene.Prices("Shed", false, [(Log, 3)]), s_pad - new Vector3(0f, 0f, 1f))
    {
        FullPlayer = true,
        Extra = () =>
        {
            var pad = new SceneObject("Pad") { Tag = tag };
            pad.Transform.Position = s_pad;
            var box = pad.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(4f, 2f, 4f);
        },
    };

    [Fact]
    public void Walking_during_the_ring_fill_hides_the_ring_and_standing_still_again_restarts_it_from_nothing()
    {
        var scene = PadScene(PlayerDetectionNPayment.UpgrableBuildingActivationTag).Load();
        var detection = scene.Detection;
        scene.Game.Host.StepSeconds(0.4f);
        Assert.True(detection.CircleCanvas!.ActiveSelf);
        Assert.InRange(detection.CircleFill!.FillAmount, 0.4f, 0.65f);

        scene.Walk(true);
        scene.Game.Host.Step(2);
        Assert.False(detection.CircleCanvas.ActiveSelf);
        // Cancelling hides the ring but does not clear its fill. The value is kept to show that
        // the fill stands still while the player walks.
        var cancelled = detection.CircleFill.FillAmount;
        scene.Game.Host.StepSeconds(0.3f);
        Assert.Equal(cancelled, detection.CircleFill.FillAmount);

        scene.Walk(false);
        scene.Game.Host.Step(3);
        Assert.True(detection.CircleCanvas.ActiveSelf);
        // The cancelled fill was at least 0.4, so a value of at most 0.1 shows that the ring began
        // again and did not resume.
        Assert.InRange(detection.CircleFill.FillAmount, 0f, 0.1f);
        scene.Game.Host.StepSeconds(0.8f);
        Assert.False(detection.CircleCanvas.ActiveSelf);
        Assert.Equal(1f, detection.CircleFill.FillAmount);
    }

    [Fact]
    public void Zone_triggers_tell_the_player_whether_it_is_inside_a_zone()
    {
        var scene = PadScene(PlayerDetectionNPayment.ZoneTag);
        var changes = new List<bool>();
        scene.Load();
        scene.Game.Host.Step(3);
        Assert.True(scene.Detection.IsPlayerInZone);
        // Subscribed only after the first entry has been reported, so the list holds just the
        // leaving and the return: false, then true.
        scene.Player.OnCheckWhetherPlayerInZone += changes.Add;
        // Twenty units along X is far beyond the box's half width of 2. The few steps that follow
        // let the physics notice the move.
        scene.Player.Transform.Position = s_pad + new Vector3(20f, 0f, 0f);
        scene.Game.Host.Step(3);
        Assert.False(scene.Detection.IsPlayerInZone);
        Assert.False(scene.Player.IsActorInZone);
        scene.Player.Transform.Position = s_pad;
        scene.Game.Host.Step(3);
        Assert.True(scene.Detection.IsPlayerInZone);
        Assert.Equal([false, true], changes);
    }

    [Fact]
    public void A_footprint_fades_for_a_second_and_is_gone_half_a_second_later()
    {
        var scene = PadScene("Untagged").Load();
        var movement = scene.Movement;
        // The player's own transform stands in as the foot, so the test needs no skeleton.
        movement.LeftFoot = scene.Player.Transform;
        movement.FootPrintLeft = Prefab.Of("FootPrintLeft", root =>
        {
            root.AddComponent<Engine.Rendering.MeshRenderer>();
            root.AddComponent<FootPrint>();
        });
        movement.SpawnFootPrint(true);
        var print = scene.Game.Runtime.Find("FootPrintLeft")!;
        Assert.Equal(0.35f, print.Transform.Position.Y);
        scene.Game.Host.StepSeconds(1.1f);
        // The variable keeps its reference after the object is destroyed, so this relies on the
        // engine object's own comparison with null. Assert.Null would look at the reference and
        // could not see the destruction.
        Assert.False(print == null);
        Assert.Equal(0f, print.GetComponent<Engine.Rendering.MeshRenderer>()!.Color.A, 3);
        scene.Game.Host.StepSeconds(0.5f);
        Assert.True(print == null);
    }

    [Fact]
    public void Standing_still_by_a_tree_cuts_it_stroke_by_stroke_until_it_is_bare_then_the_axe_is_put_away()
    {
        // Filled in by the Extra callback while the scene loads, so it may be used only after
        // Load.
        TreeCuttable? tree = null;
        var scene = new PayScene(PayScene.Prices("Shed", false, [(Log, 3)]), s_pad - new Vector3(0f, 0f, 1.5f))
        {
            FullPlayer = true,
            Extra = () =>
            {
                new SceneObject("GamePlayManager").AddComponent<GamePlayManager>();
                tree = Content.Game.WorldPrefabs.Tree(new SceneObject("Forest"), "Tree", s_pad, 1, new Content.Game.CuttableTuning(3, 2));
            },
        }.Load();
        var detection = scene.Detection;
        Assert.True(scene.Game.Host.StepUntil(() => detection.isCutting, 10));
        Assert.Same(tree!.SceneObject, detection.InteractObject);
        Assert.True(scene.Player.animator!.GetBool("IsCutting"));
        var tool = scene.Player.GetComponent<PlayerTool>()!;
        Assert.True(tool.AxeTool!.ActiveSelf);

        var start = scene.Game.Runtime.Clock.GameTime;
        Assert.True(scene.Game.Host.StepUntil(() => !tree.IsCuttable, 600));
        var seconds = scene.Game.Runtime.Clock.GameTime - start;
        // The time lies between two cuts plus 0.3 s and three cuts plus 0.1 s, so the tree becomes
        // bare in the course of the third stroke, neither at once nor after a fourth.
        Assert.InRange(seconds, (2 * PlayerAnimator.CutSeconds) + 0.3f, (3 * PlayerAnimator.CutSeconds) + 0.1f);
        // The animator's flag is read two steps after the tree is bare, which gives the player
        // time to react to it.
        scene.Game.Host.Step(2);
        Assert.False(scene.Player.animator.GetBool("IsCutting"));
        Assert.True(tool.AxeTool.ActiveSelf);
        Assert.Empty(scene.Game.Errors);
    }

    [Theory]
    [InlineData(14, true)]
    [InlineData(15, false)]
    public void Walking_into_an_item_picks_it_up_unless_the_stack_is_full(int carried, bool pickedUp)
    {
        var scene = PadScene("Untagged").Carrying((Log, carried)).Load();
        var item = ResourcesObjectPooling.Instance!.GetObjectFromPool(Log)!;
        // Detached from the pool's hierarchy first, so the item can end up under the holder only
        // by being picked up.
        item.Transform.SetParent(null);
        item.Transform.Position = scene.Player.Transform.Position;
        scene.Game.Host.StepSeconds(0.4f);

        // The parent is what tells the two cases apart: 14 + 1 and an untouched 15 both end with a
        // count and a stack of 15.
        Assert.Equal(pickedUp, item.Transform.Parent == scene.Holder.Transform);
        Assert.Equal(pickedUp ? 15 : 15, PayScene.Resource(Log).ResourceAmount);
        Assert.Equal(15, scene.Holder.StackObjects.Count);
        Assert.True(scene.Holder.IsHolderFull());
    }
}

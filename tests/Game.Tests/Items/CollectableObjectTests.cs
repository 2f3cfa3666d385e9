/*
 * Checks what happens when the player picks up a laid-out item: what changes during the call
 * itself and what follows while the item flies to the player. A test loads a world scene, takes a
 * copy from the pool with the Lay helper, passes it to CollectObjectByPlayer and then steps the
 * host's clock past the flight time of about 0.2 s. The scene must be loaded before the helper
 * runs, because the pool is reached through its static instance. Between them the tests follow an
 * item from the ground to the stack or back to the pool, and cover refusal by a full stack.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Platform.Desktop;

namespace Tolvane.Game.Tests.Items;

/// <summary>Picking items up onto the player's back, through the real pool, stack and routines.</summary>
public sealed class CollectableObjectTests
{
    /// <summary>
    /// Parents the copy before placing it, so the position written is the one it holds under its
    /// new parent. The copy arrives active from the pool.
    /// </summary>
    private static CollectableObject Lay(CollectableObjectType kind, Vector3 position)
    {
        var obj = ResourcesObjectPooling.Instance!.GetObjectFromPool(kind)!;
        obj.Transform.SetParent(ResourcesObjectPooling.Instance.GarbageParent);
        obj.Transform.Position = position;
        return obj.GetComponent<CollectableObject>()!;
    }

    [Fact]
    public void A_picked_up_log_counts_at_once_and_reaches_its_slot_after_0_2_s()
    {
        var scene = new WorldScene().Load();
        var log = Lay(CollectableObjectType.Log, scene.Player.Transform.Position + new Vector3(3f, 1f, 0f));
        log.StartRotate();
        log.CollectObjectByPlayer(scene.Player.Transform);

        // Nothing has been stepped yet, so these checks pin what the pick-up does synchronously:
        // the item is claimed, counted, parented to the holder and has its collider off while it
        // is still in the air.
        Assert.True(log.isUnavaliable);
        Assert.Equal(1, WorldScene.Count(CollectableObjectType.Log));
        Assert.Same(scene.Holder.Transform, log.Transform.Parent);
        Assert.False(log.coll!.Enabled);
        Assert.Equal(CollectableObject.SilhouetteLayer, log.Transform.GetChild(0).SceneObject.Layer);
        var slot = scene.Holder.GetCurrentLocalPosition(1);

        // Steps 0.02 s beyond the 0.2 s flight. The comparisons that follow have no tolerance, so
        // the flight must end by setting the exact slot position and rotation.
        scene.Game.Host.StepSeconds(0.22f);
        Assert.Equal(slot, log.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, log.Transform.LocalRotation);
        Assert.Contains(HapticManagerTypeLight, scene.Game.Platform.Haptics.Played);
        Assert.Equal(GameResourceAssets.ColorOf(CollectableObjectType.Log), log.GetComponent<Outline>()!.meshRenderer!.Color);
    }

    [Fact]
    public void With_a_full_stack_items_of_every_kind_stay_where_they_lie()
    {
        var scene = new WorldScene().Load();
        // The clock stands still during these pick-ups, so items still in flight must already take
        // up room; the 0.3 s afterwards lets them land.
        for (var i = 0; i < 15; i++)
        {
            Lay(CollectableObjectType.Log, new Vector3(i, 1f, 0f)).CollectObjectByPlayer(scene.Player.Transform);
        }

        scene.Game.Host.StepSeconds(0.3f);
        Assert.True(scene.Holder.IsHolderFull());
        // Ammunition is refused here too, although it takes no slot when it is picked up.
        foreach (var kind in new[] { CollectableObjectType.Scrap, CollectableObjectType.Ammo, CollectableObjectType.Cotton })
        {
            var item = Lay(kind, new Vector3(0f, 1f, 5f));
            item.CollectObjectByPlayer(scene.Player.Transform);
            scene.Game.Host.StepSeconds(0.3f);
            Assert.False(item.isUnavaliable);
            Assert.True(item.SceneObject.ActiveSelf);
            Assert.Equal(new Vector3(0f, 1f, 5f), item.Transform.Position);
            Assert.Equal(0, WorldScene.Count(kind));
        }

        Assert.Equal(15, WorldScene.Count(CollectableObjectType.Log));
    }

    [Fact]
    public void Ammunition_adds_its_reward_flies_into_the_player_and_returns_to_the_pool_without_a_slot()
    {
        var scene = new WorldScene().Load();
        var ammo = Lay(CollectableObjectType.Ammo, scene.Player.Transform.Position + new Vector3(4f, 1f, 0f));
        ammo.CollectRewardAmount = 25;
        ammo.CollectObjectByPlayer(scene.Player.Transform);
        Assert.Equal(25, WorldScene.Count(CollectableObjectType.Ammo));
        // Looks in mid-flight at 0.1 s, when the item must still be visible, then at 0.25 s in
        // total, after the flight has ended.
        scene.Game.Host.StepSeconds(0.1f);
        Assert.True(ammo.SceneObject.ActiveSelf);
        scene.Game.Host.StepSeconds(0.15f);
        Assert.False(ammo.SceneObject.ActiveSelf);
        Assert.Same(ResourcesObjectPooling.Instance!.Transform, ammo.Transform.Parent);
        Assert.Empty(scene.Holder.StackObjects);
    }

    [Fact]
    public void A_worker_cut_log_picked_up_by_the_player_leaves_its_trees_list()
    {
        TreeCuttable? tree = null;
        // The tree is built inside Load through Extra, so the local stays null until Load returns.
        // With this tuning one Cut call uses the tree up, and the single entry left at the end
        // shows that the pick-up removed just its own log.
        var scene = new WorldScene { Extra = w => tree = WorldPrefabs.Tree(w, "Tree", Vector3.Zero, 0, new CuttableTuning(1, 2)) }.Load();
        tree!.Cut(true);
        Assert.False(tree.IsCuttable);
        var log = tree.SpawnedList[0];
        log.CollectObjectByPlayer(scene.Player.Transform);
        Assert.DoesNotContain(log, tree.SpawnedList);
        Assert.Single(tree.SpawnedList);
    }

    [Fact]
    public void A_pooled_item_comes_out_free_full_size_and_outlined()
    {
        var scene = new WorldScene().Load();
        var log = Lay(CollectableObjectType.Log, Vector3.Zero);
        log.CollectObjectByPlayer(scene.Player.Transform);
        scene.Game.Host.StepSeconds(0.3f);
        // Spoils the scale so that the later check for full size proves a reset rather than an
        // untouched value.
        log.Transform.LocalScale = new Vector3(0.2f);
        ResourcesObjectPooling.Instance!.AddObjectToPool(log.SceneObject);
        Assert.True(log.coll!.Enabled);
        Assert.Equal(CollectableObject.SilhouetteLayer, log.Transform.GetChild(0).SceneObject.Layer);

        // Activates the same log directly, since a draw from the pool hands out copies that were
        // waiting before it. The collider was already back on at the return; the free flag, scale
        // and outline colour are checked after activation.
        log.SceneObject.SetActive(true);
        var again = log;
        Assert.False(again.isUnavaliable);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(GameResourceAssets.OutlineColorOf(CollectableObjectType.Log), again.GetComponent<Outline>()!.meshRenderer!.Color);
    }

    private static Tolvane.Engine.Haptics.HapticPattern HapticManagerTypeLight => Tolvane.Engine.Haptics.HapticPattern.LightImpact;
}

/*
 * Checks the resource counts and the two kinds of object pool. The count tests write amounts and
 * watch the stored preference, the callback of the resource and the relay of the manager. The pool
 * tests take copies out and return them, relying on PoolManager choosing a unit by its index and
 * recognising a returned copy by its name, while ObjectPool serves a single prefab. Scene objects
 * are created inside LoadScene callbacks, and the assertions run after the load.
 */
using DwelmTools;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Items;

public sealed class ResourceAndPoolTests
{
    /// <summary>
    /// The build action is empty, so a copy carries little besides its name, which is what
    /// PoolManager matches on.
    /// </summary>
    private static Prefab Item(string name) => Prefab.Of(name, _ => { });

    /// <summary>
    /// Writing -3 must store 0 and still raise the callback once, just as 12 does. Reading the
    /// preference with a default of -1 tells a stored 0 from a key that was not written.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(12, 12)]
    public void A_count_write_never_stores_below_zero_and_raises_once(int written, int stored)
    {
        _ = new GameHost();
        var data = new ResourceData { PlayerPrefKey = "logAmountKey", CollectableObjectType = CollectableObjectType.Log };
        var raised = 0;
        data.OnResourceUpdate += () => raised++;
        data.ResourceAmount = written;
        Assert.Equal(stored, data.ResourceAmount);
        Assert.Equal(stored, Preferences.GetInt("logAmountKey", -1));
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Resetting_every_count_raises_every_callback_once_in_list_order_and_relays_each()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ =>
        {
            var manager = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
            manager.resources.AddRange(Content.Game.GameResourceAssets.Resources);
        });
        var manager = ResourceManager.Instance!;
        // Gives the reset a count to change, and does so before the handlers are attached so that
        // this write is not recorded.
        manager.GetResource(CollectableObjectType.Iron)!.ResourceAmount = 4;
        var order = new List<CollectableObjectType>();
        // ToList matters here: a lazy query would build new delegates on its second run, and the
        // removal below would then match none of those attached.
        var handlers = manager.GetAllResources.Select(r => (r, h: (Action)(() => order.Add(r.CollectableObjectType)))).ToList();
        handlers.ForEach(p => p.r.OnResourceUpdate += p.h);
        var relayed = 0;
        manager.OnAllResourcesUpdate += () => relayed++;
        try
        {
            // The reset raises the callbacks of the seven kinds and the explicit invoke raises
            // them again, hence the kinds listed twice in order and 2 x 7 = 14 relays.
            manager.SetAllResourcesToDefaultAmount();
            manager.InvokeAllUpdateEvents();
        }
        finally
        {
            // The resources come from a static list that outlives this scene, so handlers left
            // attached would keep firing in other tests.
            handlers.ForEach(p => p.r.OnResourceUpdate -= p.h);
        }

        var kinds = Enum.GetValues<CollectableObjectType>();
        Assert.Equal([.. kinds, .. kinds], order);
        Assert.Equal(14, relayed);
        Assert.All(manager.GetAllResources, r => Assert.Equal(0, r.ResourceAmount));
    }

    [Fact]
    public void The_item_pool_makes_100_copies_per_kind_named_exactly_as_their_templates()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ =>
        {
            var pooling = new SceneObject("Pool").AddComponent<ResourcesObjectPooling>();
            pooling.ObjectPoolingList.AddRange(Content.Game.GameResourceAssets.PoolingData);
        });
        var pool = ResourcesObjectPooling.Instance!;
        // Seven kinds with 100 copies apiece make 700. The total is checked before the draw below,
        // because a drawn copy leaves ObjectsInPool.
        Assert.Equal(700, pool.poolManager.ObjectsInPool.Count);
        Assert.All(pool.poolManager.ObjectsInPool, o => Assert.False(o.ActiveSelf));
        Assert.Equal(100, pool.poolManager.ObjectsInPool.Count(o => o.Name == "Cotton Item"));
        var cotton = pool.GetObjectFromPool(CollectableObjectType.Cotton)!;
        Assert.Equal("Cotton Item", cotton.Name);
        Assert.True(cotton.ActiveSelf);
        Assert.Same(pool.Transform, cotton.Transform.Parent);
        Assert.Equal("Cotton", pool.GetDesiredIcon(CollectableObjectType.Cotton));
    }

    [Fact]
    public void GetDesiredIcon_of_a_kind_without_an_entry_is_none()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ =>
        {
            var pooling = new SceneObject("Pool").AddComponent<ResourcesObjectPooling>();
            // The list holds one entry with an icon, so the null shows a lookup that found no
            // match rather than an empty list.
            pooling.ObjectPoolingList.Add(new ObjectPoolingData { CollectableObjectType = CollectableObjectType.Timber, ObjectTemplate = Item("Timber"), InitialSpawnAmount = 1, Icon = "t" });
        });
        Assert.Null(ResourcesObjectPooling.Instance!.GetDesiredIcon(CollectableObjectType.Cloth));
    }

    [Fact]
    public void An_exhausted_unit_makes_a_new_copy_that_is_found_again_once_returned()
    {
        var game = new GameHost();
        PoolManager pool = new();
        SceneObject parent = null!;
        game.Host.LoadScene(_ =>
        {
            parent = new SceneObject("Pool");
            pool.SetUnits(
            [
                new ObjectPoolingData { CollectableObjectType = CollectableObjectType.Timber, ObjectTemplate = Item("Timber"), InitialSpawnAmount = 1 },
                new ObjectPoolingData { CollectableObjectType = CollectableObjectType.Scrap, ObjectTemplate = Item("Scrap"), InitialSpawnAmount = 1 },
            ], parent.Transform);
        });
        // Index 1 is the position in the list passed to SetUnits, here Scrap, and not the enum's
        // value. The first draw takes the one prepared copy, so the second has to make another.
        var first = pool.GetObjectFromPool(1)!;
        var made = pool.GetObjectFromPool(1)!;
        Assert.NotSame(first, made);
        Assert.Equal("Scrap", made.Name);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.True(made.ActiveSelf);
        // The copy left is the idle Timber; the newly made Scrap goes straight to the caller and
        // is not listed as idle.
        Assert.Single(pool.ObjectsInPool);

        // Detaches the copy so that the parent check proves the return put it back. As the first
        // Scrap copy is still out, the returned one is the sole match for the next draw.
        made.Transform.SetParent(null);
        pool.AddObjectToPool(made);
        Assert.False(made.ActiveSelf);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.Same(made, pool.GetObjectFromPool(1));
    }

    [Fact]
    public void Returned_copies_come_back_out_in_the_order_they_were_returned()
    {
        var game = new GameHost();
        PoolManager pool = new();
        game.Host.LoadScene(_ => pool.SetUnits(
            [new ObjectPoolingData { CollectableObjectType = CollectableObjectType.Log, ObjectTemplate = Item("Log"), InitialSpawnAmount = 2 }],
            new SceneObject("Pool").Transform));
        var a = pool.GetObjectFromPool(0)!;
        var b = pool.GetObjectFromPool(0)!;
        // Returns b before a, the reverse of the draw order. Getting b first then shows a queue; a
        // last-in, first-out pool would give a.
        pool.AddObjectToPool(b);
        pool.AddObjectToPool(a);
        Assert.Same(b, pool.GetObjectFromPool(0));
        Assert.Same(a, pool.GetObjectFromPool(0));
    }

    [Fact]
    public void A_renamed_copy_is_no_longer_found()
    {
        var game = new GameHost();
        PoolManager pool = new();
        game.Host.LoadScene(_ => pool.SetUnits(
            [new ObjectPoolingData { CollectableObjectType = CollectableObjectType.Log, ObjectTemplate = Item("Log"), InitialSpawnAmount = 1 }],
            new SceneObject("Pool").Transform));
        // The pool finds copies by name, so code that borrows one must keep its Name unchanged.
        // Here the renamed copy goes back, yet the next draw passes over it and makes a new one.
        var copy = pool.GetObjectFromPool(0)!;
        copy.Name = "Log (renamed)";
        pool.AddObjectToPool(copy);
        Assert.NotSame(copy, pool.GetObjectFromPool(0));
    }

    [Fact]
    public void A_unit_index_outside_the_units_is_logged_as_a_configuration_error()
    {
        var game = new GameHost();
        PoolManager pool = new();
        // With no units at all, index 4 must give null and a logged error instead of an exception.
        game.Host.LoadScene(_ => pool.SetUnits([], new SceneObject("Pool").Transform));
        Assert.Null(pool.GetObjectFromPool(4));
        Assert.Contains(game.Errors, e => e.Contains("no unit 4", StringComparison.Ordinal));
    }

    [Fact]
    public void ObjectPool_on_an_empty_queue_makes_exactly_one_copy_active_and_unparented()
    {
        var game = new GameHost();
        ObjectPool pool = null!;
        SceneObject parent = null!;
        game.Host.LoadScene(_ =>
        {
            parent = new SceneObject("Idle");
            pool = new ObjectPool(0, Item("Display"), parent.Transform);
        });
        // Counted after the load so that the idle parent is already included. One extra root then
        // proves that a single copy was made and that it has no parent.
        var rootsBefore = game.Runtime.Roots.Count;
        var copy = pool.GetFromThePool();
        Assert.True(copy.ActiveSelf);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(rootsBefore + 1, game.Runtime.Roots.Count);
        Assert.Equal(0, pool.IdleCount);

        pool.ResendToPool(copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.Same(copy, pool.GetFromThePool());
    }

    [Fact]
    public void A_second_registry_removes_only_its_component()
    {
        var game = new GameHost();
        game.Host.LoadScene(_ =>
        {
            new SceneObject("A").AddComponent<ResourceManager>();
            new SceneObject("B").AddComponent<ResourceManager>();
        });
        // The checks wait for a step, so the duplicate's removal need only be complete by then.
        // The first registry stays the instance, and object B survives without the component, so
        // anything else placed on it would survive too.
        game.Host.Step();
        var first = ResourceManager.Instance!;
        Assert.Equal("A", first.Name);
        var second = game.Runtime.Roots.Single(r => r.Name == "B");
        Assert.False(second.IsDestroyed);
        Assert.Null(second.GetComponent<ResourceManager>());
    }
}

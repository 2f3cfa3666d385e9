/*
 * Checks the stack of items the player carries against the stored resource counts. Each test sets
 * counts on a PayScene, loads it so that the holder builds its stack, then changes counts or calls
 * the holder directly. A changed ResourceAmount reaches the stack only when the host steps a
 * frame, so the tests step before they look at the result. The counts and the capacity live in
 * stored state outside the holder, which is why a second Load can rebuild the stack from them.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Tests.Buildables;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Player;

public sealed class CarriedStackTests
{
    private static readonly Vector3 s_away = new(100f, 0f, 100f);

    /// <summary>
    /// Returns the scene unloaded, so a test can still store a capacity before calling Load. The
    /// order of the pairs does not set the stack's order: the rebuilt stack has Scrap below Log
    /// even when Log is given first.
    /// </summary>
    private static PayScene Scene(params (CollectableObjectType Kind, int Amount)[] counts) =>
        new PayScene(PayScene.Prices("Shed", false, [(Log, 3)]), s_away).Carrying(counts);

    /// <summary>
    /// Slots count from 1. The height is (slot - 1) % 5 and the column is (slot - 1) / 5, counted
    /// towards negative Z: slot 73 gives 72 = 14 × 5 + 2, so height 2 and back -14.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f)]
    [InlineData(5, 4f, 0f)]
    [InlineData(6, 0f, -1f)]
    [InlineData(12, 1f, -2f)]
    [InlineData(50, 4f, -9f)]
    [InlineData(51, 0f, -10f)]
    [InlineData(73, 2f, -14f)]
    public void Slots_rise_five_high_then_start_a_new_column_one_unit_further_back(int slot, float height, float back)
    {
        var scene = Scene().Load();
        // The position list ends at 50, so the cases for slots 51 and 73 check that places beyond
        // the list still follow the same pattern.
        Assert.Equal(50, scene.Holder.objectCollectPosList.Count);
        Assert.Equal(new Vector3(0f, height, back), scene.Holder.GetCurrentLocalPosition(slot));
    }

    [Fact]
    public void A_count_lowered_by_three_drops_the_three_lowest_items_of_its_kind_and_closes_the_gaps_at_the_end_of_the_frame()
    {
        var scene = Scene((Scrap, 2), (Log, 5)).Load();
        var holder = scene.Holder;
        Assert.Equal([Scrap, Scrap, Log, Log, Log, Log, Log], holder.StackObjects.Select(s => s.CollectableObjectType));
        // Skips the two scraps and the three lowest logs, which leaves the two top logs. Holding
        // the objects themselves proves later which logs survived, as the kinds alone could not.
        var keptLogs = holder.StackObjects.Skip(5).Select(s => s.ItemObject).ToList();

        PayScene.Resource(Log).ResourceAmount -= 3;
        // The count is already 2 here, but the stack still shows all seven items until the frame
        // is stepped.
        Assert.Equal(7, holder.StackObjects.Count);
        scene.Game.Host.Step();

        Assert.Equal([Scrap, Scrap, Log, Log], holder.StackObjects.Select(s => s.CollectableObjectType));
        Assert.Equal(keptLogs, holder.StackObjects.Skip(2).Select(s => s.ItemObject));
        // Index i holds slot i + 1, so an item left at its old height after the removal would fail
        // here.
        for (var i = 0; i < holder.StackObjects.Count; i++)
        {
            Assert.Equal(holder.GetCurrentLocalPosition(i + 1), holder.StackObjects[i].ItemObject.Transform.LocalPosition);
        }
    }

    [Fact]
    public void A_count_raised_beyond_the_free_places_adds_only_as_many_items_as_fit()
    {
        // Thirteen logs leave two places under the default capacity of 15, so two of the five
        // scraps appear. The stored count keeps all five: it may exceed what the stack shows.
        var scene = Scene((Log, 13)).Load();
        PayScene.Resource(Scrap).ResourceAmount += 5;
        scene.Game.Host.Step();
        Assert.Equal(15, scene.Holder.StackObjects.Count);
        Assert.Equal(2, scene.Holder.StackObjects.Count(s => s.CollectableObjectType == Scrap));
        Assert.Equal(5, PayScene.Resource(Scrap).ResourceAmount);
        Assert.True(scene.Holder.IsHolderFull());
    }

    /// <summary>
    /// A null capacity leaves the key unwritten, which exercises the default of 15.
    /// </summary>
    [Theory]
    [InlineData(null, 14, false)]
    [InlineData(null, 15, true)]
    [InlineData(20, 15, false)]
    [InlineData(20, 20, true)]
    public void The_holder_is_full_at_its_stored_capacity(int? capacity, int carried, bool full)
    {
        var scene = Scene((Log, carried));
        if (capacity is { } c)
        {
            Preferences.SetInt("playerCollectionCapacityKey", c);
        }

        scene.Load();
        Assert.Equal(capacity ?? 15, scene.Holder.CollectionCapacity);
        Assert.Equal(full, scene.Holder.IsHolderFull());
    }

    /// <summary>
    /// The rebuild is not held to the capacity: 40 items appear with a capacity of 15. The cases
    /// fit a limit of the larger of the capacity and the 50 grid places, so 55 items fit under a
    /// capacity of 60, while 900 are cut to 50 under a capacity of 15.
    /// </summary>
    [Theory]
    [InlineData(15, 40, 40)]
    [InlineData(60, 55, 55)]
    [InlineData(15, 900, 50)]
    public void The_stack_rebuilt_at_start_shows_every_stored_item_whatever_the_capacity_up_to_the_grid(int capacity, int saved, int rebuilt)
    {
        var scene = Scene((Log, saved));
        Preferences.SetInt("playerCollectionCapacityKey", capacity);
        scene.Load();
        var holder = scene.Holder;
        Assert.Equal(rebuilt, holder.StackObjects.Count);
        Assert.Equal(saved, PayScene.Resource(Log).ResourceAmount);
        var top = holder.StackObjects[^1].ItemObject.Transform.LocalPosition;
        Assert.Equal(holder.GetCurrentLocalPosition(rebuilt), top);

        // The end-of-frame sync adds nothing past the capacity and takes nothing away either.
        PayScene.Resource(Log).ResourceAmount = saved;
        scene.Game.Host.Step();
        Assert.Equal(rebuilt, holder.StackObjects.Count);
        // A rebuilt stack above its capacity counts as full (40 against 15), while 55 against 60
        // still has room.
        Assert.Equal(rebuilt >= capacity, holder.IsHolderFull());
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void Taking_an_item_of_a_kind_takes_the_lowest_one_and_the_top_item_is_taken_whatever_its_kind()
    {
        var scene = Scene((Scrap, 1), (Log, 2), (Cotton, 1)).Load();
        var holder = scene.Holder;
        var lowestLog = holder.StackObjects[1].ItemObject;
        // The lowest log sits at index 1, above the scrap. Once it is taken, the second log must
        // drop into slot 2 within the same call, as no frame is stepped before the next check.
        Assert.Same(lowestLog, holder.GetStackObject(Log));
        Assert.Equal(holder.GetCurrentLocalPosition(2), holder.StackObjects[1].ItemObject.Transform.LocalPosition);
        // Asking for a kind that is not carried gives null and leaves the stack usable for the
        // next call.
        Assert.Null(holder.GetStackObject(Iron));
        Assert.Equal(Cotton, holder.GetStackObjectinOrder()!.CollectableObjectType);
    }

    [Fact]
    public void A_reload_rebuilds_the_stack_from_the_saved_counts()
    {
        var scene = Scene((Log, 4), (Scrap, 3)).Load();
        PayScene.Resource(Log).ResourceAmount = 6;
        scene.Game.Host.Step();
        scene.Load();
        // Three scraps and the raised count of six logs come back, so the second Load reads the
        // changed count and not the four logs the scene was set up with.
        Assert.Equal([Scrap, Scrap, Scrap, Log, Log, Log, Log, Log, Log], scene.Holder.StackObjects.Select(s => s.CollectableObjectType));
    }

    [Fact]
    public void Clearing_the_inventory_zeroes_every_count_and_returns_every_item()
    {
        var scene = Scene((Log, 4), (Ammo, 9)).Load();
        scene.Holder.ClearInventory();
        scene.Game.Host.Step();
        Assert.Empty(scene.Holder.StackObjects);
        // Goes through the whole enum, so kinds that were not carried must read zero too.
        Assert.All(Enum.GetValues<CollectableObjectType>(), k => Assert.Equal(0, PayScene.Resource(k).ResourceAmount));
    }
}

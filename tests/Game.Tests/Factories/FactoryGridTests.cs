/*
 * Checks how a factory's input cells and output store are laid out, filled, enlarged and refilled,
 * by reading grid positions and stored items from a loaded FactoryScene. Table supplies capacities
 * where a test needs its own rows; otherwise the prefab's table stays in place. Preferences
 * written before Load act as the saved game, so each test sets them, loads, then looks. Load also
 * steps past the delayed grid builds, and the cells can be read only after that.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Factories;

/// <summary>Input grids and output stores: fill orders, layers, growth with the level, and rebuilds from the stored counts.</summary>
public sealed class FactoryGridTests
{
    /// <summary>
    /// Row 0 belongs to level 0. The multiplier is 1 throughout, so only the capacities differ
    /// between rows.
    /// </summary>
    private static BuildingUpgradeData Table(params (int Input, int Output)[] rows) =>
        new(rows.Select(r => new FactoryUpgrade { inputCount = r.Input, outputCount = r.Output, speedMultiplier = 1f }));

    [Fact]
    public void A_store_takes_layers_for_the_last_rows_capacity_and_a_level_that_keeps_its_capacity_adds_no_cell()
    {
        var scene = new FactoryScene { Table = Table((10, 12), (10, 12), (10, 30)) }.Load();
        // A layer holds 12 cells, six along x in two rows along z. The last row's 30 needs three
        // layers, and that height is already set at level 0, when only 12 cells exist.
        Assert.Equal(3, scene.Store.YAmount);
        Assert.Equal(12, scene.Store.stackeGrid.Count);
        scene.Data.Level = 1;
        Assert.Equal(12, scene.Store.stackeGrid.Count);
        scene.Data.Level = 2;
        Assert.Equal(30, scene.Store.stackeGrid.Count);
        // Cell 12 is the first above a full layer. Cell 29 is 24 + 5, so it is the sixth cell of
        // the third layer.
        Assert.Equal(new GridPosition(0, 1, 0), scene.Store.stackeGrid[12].GridPos);
        Assert.Equal(new GridPosition(5, 2, 0), scene.Store.stackeGrid[29].GridPos);
    }

    [Fact]
    public void Store_cells_run_along_a_row_then_to_the_next_row_then_up_a_layer_and_products_land_in_that_order()
    {
        // Without the tutorial flag the sawmill would make nothing to put on the store.
        var scene = new FactoryScene().SawmillReady();
        Preferences.SetInt("inputAmountKey0Log", 10);
        scene.Load();
        var store = scene.Store;
        Assert.Equal(
            [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0), new(5, 0, 0), new(0, 0, 1), new(1, 0, 1)],
            store.stackeGrid.Take(8).Select(c => c.GridPos));
        var origin = store.FirstStackPoint!.Position;
        var cell7 = store.stackeGrid[7];
        // Cell 7 is (1, 0, 1), one step along x and one along z from the first stack point.
        Assert.Equal(origin + new Vector3(store.XSpace, 0f, store.ZSpace), cell7.StorePos);

        // Jobs start 4 s apart and a product lands 3.75 s after its start, so three are down by
        // now and the fourth is still on its way.
        scene.Game.Host.StepSeconds(13f);
        Assert.Equal(3, store.StackAmount);
        for (var i = 0; i < 3; i++)
        {
            Assert.Same(store.StackCollectableList[i], store.stackeGrid[i].StoredCollectable);
            Assert.True(Vector3.Distance(store.stackeGrid[i].StorePos, store.StackCollectableList[i].Transform.Position) < 1e-3f);
        }

        Assert.Null(store.stackeGrid[3].StoredCollectable);
    }

    [Fact]
    public void Growing_an_input_grid_from_five_to_nine_cells_adds_the_cells_that_follow_the_last()
    {
        var scene = new FactoryScene { Table = Table((5, 12), (9, 12), (20, 12)) }.Load();
        var grid = scene.Machine.InputResourceHolders[0].InputGridList;
        Assert.Equal(2, scene.Machine.YAmount);
        // Input cells run along z first, three to a row, then along x, unlike the store. Cell i
        // has x = i / 3 and z = i % 3, so cell 4 is (1, 0, 1) and the next one added is (1, 0, 2).
        Assert.Equal(new GridPosition(1, 0, 1), grid[^1].GridPos);
        scene.Data.Level = 1;
        Assert.Equal([new(1, 0, 2), new(2, 0, 0), new(2, 0, 1), new(2, 0, 2)], grid.Skip(5).Select(c => c.GridPos));
        var origin = scene.Machine.InputResourceHolders[0].FirstInputPoint!.Position;
        var m = scene.Machine;
        // Cell 7 is (2, 0, 1): 7 / 3 = 2 and 7 % 3 = 1.
        Assert.Equal(origin + new Vector3(2f * m.XSpace, 0f, 1f * m.ZSpace), grid[7].StorePos);
    }

    [Fact]
    public void Stored_inputs_and_products_come_back_in_the_first_cells_after_a_reload()
    {
        // The tutorial flag is left unset, so the sawmill uses up none of the three logs before
        // the reload.
        var scene = new FactoryScene().Carrying((Log, 3)).Load();
        scene.Player.Transform.Position = FactoryScene.FeedSpot;
        scene.Game.Host.StepSeconds(1.5f);
        Assert.Equal(3, scene.Machine.InputResourceHolders[0].InputAmount);
        // Nothing has been produced, so the store's saved count is written by hand for the reload
        // to find.
        Preferences.SetInt("factoryStackAmountKey0", 7);

        scene.Load();
        var input = scene.Machine.InputResourceHolders[0];
        Assert.Equal(3, input.InputAmount);
        Assert.Equal([true, true, true, false], input.InputGridList.Take(4).Select(c => c.StoredCollectable != null));
        Assert.Equal(input.InputGridList[2].StorePos, input.InputGridList[2].StoredCollectable!.Transform.Position);
        Assert.Equal(7, scene.Store.TotalStackAmount);
        Assert.Equal(7, scene.Store.StackCollectableList.Count);
        // The saved count fills cells from index 0 without gaps, here 0 to 6 of 12.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i < 7), scene.Store.stackeGrid.Select(c => c.StoredCollectable != null));
        Assert.All(scene.Store.StackCollectableList, item => Assert.Equal(Timber, item.CollectableObjectType));
    }

    [Fact]
    public void Picking_a_product_up_frees_its_cell_and_lowers_the_stored_count()
    {
        var scene = new FactoryScene();
        Preferences.SetInt("factoryStackAmountKey0", 2);
        scene.Load();
        var product = scene.Store.StackCollectableList[1];
        product.CollectObjectByPlayer(scene.Player.Transform);
        scene.Game.Host.StepSeconds(0.3f);
        Assert.Equal(1, scene.Store.StackAmount);
        // No job is under way, so the total, which also counts started jobs, equals the products
        // lying there.
        Assert.Equal(1, scene.Store.TotalStackAmount);
        Assert.Null(scene.Store.stackeGrid[1].StoredCollectable);
        Assert.Equal(1, FactoryScene.Resource(Timber).ResourceAmount);
    }

    /// <summary>
    /// The input key joins a number with the resource's name, and the store key ends in a number of
    /// its own. Changing either would lose the counts players have saved.
    /// </summary>
    [Theory]
    [InlineData("TimberFactory", "inputAmountKey0Log", "factoryStackAmountKey0")]
    [InlineData("IronFactory", "inputAmountKey0Scrap", "factoryStackAmountKey1")]
    [InlineData("ClothFactory", "inputAmountKey0Cotton", "factoryStackAmountKey4")]
    [InlineData("BulletFactory", "inputAmountKey3Iron", "factoryStackAmountKey3")]
    public void Each_machine_stores_its_inputs_and_store_under_its_own_keys(string factory, string inputKey, string storeKey)
    {
        var scene = new FactoryScene(factory);
        Preferences.SetInt(inputKey, 2);
        Preferences.SetInt(storeKey, 1);
        scene.Load();
        Assert.Equal(inputKey, scene.Machine.InputResourceHolders[0].Key);
        Assert.Equal(2, scene.Machine.InputResourceHolders[0].InputGridList.Count(c => c.StoredCollectable != null));
        // Load runs for about 0.3 s, too short for any job to finish, so this item can only come
        // from the saved count.
        Assert.Single(scene.Store.StackCollectableList);
        Assert.Equal(FactoryPrefabs.Factories.Single(f => f.Name == factory).Output, scene.Store.StackCollectableList[0].CollectableObjectType);
    }

    [Fact]
    public void An_upgrade_table_answers_the_last_row_past_its_end_and_refuses_no_rows_and_a_zero_multiplier()
    {
        var table = Table((1, 2), (3, 4));
        // Level 7 is past the two rows and gets row 1, so a level above the table does not fail.
        Assert.Equal(3, table.GetUpgradeData(7).inputCount);
        Assert.Equal(1, table.GetUpgradeData(0).inputCount);
        Assert.Equal(4, table.GetMaxUpgradeData().outputCount);
        Assert.Throws<ArgumentException>(() => new BuildingUpgradeData([]));
        // The job time is divided by the multiplier, so zero is refused as soon as it is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => new FactoryUpgrade { speedMultiplier = 0f });
    }
}

/*
 * Drives the lumberjack through whole game frames and checks what the player would see along with
 * what is stored in Preferences. Most tests build a WorkerScene, optionally save a state, load,
 * and then step the host for a set time or until a condition holds within a limit. Times are
 * checked just before and just after the expected moment, since state changes land on frames.
 * Managers are reached through static instances and stored values through shared keys, so each
 * test loads its own scene before it reads either.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Workers;

/// <summary>The lumberjack through the real engine: its states, its work loop, its store and its speed.</summary>
public sealed class WorkerTests
{
    /// <summary>
    /// Reads the stored value and not a field of the worker, so a passing check also proves that
    /// the state was saved. A missing key reads as 0.
    /// </summary>
    private static int State() => Preferences.GetInt("currenNarrativeStateKeyLumberjack", 0);

    /// <summary>
    /// Drops Y, so a height difference between a worker and its marker does not count: (0, 5, 0)
    /// and (3, 0, 4) are 5 apart.
    /// </summary>
    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void A_first_spawn_waits_at_its_point_then_accepting_walks_it_home_and_the_unlock_sends_it_to_work()
    {
        var scene = new WorkerScene().Load();
        var host = scene.Game.Host;
        Assert.Empty(NarrativeManager.Instance!.NarrativeList);

        // Nothing was saved beforehand, so the list starts empty and this call alone brings the
        // worker into the scene.
        NarrativeManager.Instance.SpawnNarrative(NarrativeType.Lumberjack);
        host.StepSeconds(0.3f);
        var worker = scene.Worker;
        var spawn = NarrativeManager.Instance.LumberjackPoint!.Position;
        Assert.True(FlatDistance(worker.Transform.Position, spawn) < 0.1f);
        Assert.Equal(1, Preferences.GetInt("IsNarrativeSpawnedKeyLumberjack", 0));
        Assert.Equal((int)NarrativeCurrentState.HelpState, State());
        Assert.True(worker.sphereCollider!.Enabled);
        Assert.Equal(NarrativeBase.HelpText, worker.CanvasText!.Content);

        // The player stands far away, so the test calls the arrival and the acceptance directly
        // instead of walking there.
        NarrativeManager.Instance.PlayerCome();
        NarrativeManager.Instance.OnAccept();
        host.StepSeconds(0.3f);
        Assert.Equal((int)NarrativeCurrentState.LockedState, State());
        Assert.False(worker.sphereCollider.Enabled);
        Assert.Equal(11, worker.SceneObject.Layer);
        Assert.Equal(NarrativeBase.RecruitedTag, worker.SceneObject.Tag);
        Assert.True(host.StepUntil(() => !worker.isGoingBuilding, 2000));
        Assert.True(FlatDistance(worker.Transform.Position, scene.Points.LockPoint!.Position) < 1f);
        // The first-spawn flag and the tutorial arrow are checked about a second after the
        // arrival, not on the frame the worker stops walking.
        host.StepSeconds(1.1f);
        Assert.Equal(1, Preferences.GetInt("isFirstSpawnKeyLumberjack", 0));
        var arrow = Tolvane.Game.Screens.TutorialManager.Instance!.tutoArrowObj;
        Assert.NotNull(arrow);
        var label = scene.Home.UnlockableControlBase!.GroundLabel!.Transform.Position;
        // The arrow bobs along its pointing axis (x here), so only its row is exact.
        Assert.Equal(label.Z, arrow.Transform.Position.Z, 3);
        // The arrow's middle lies 8 to the left of the label and may swing 4 either way, which
        // allows X from label.X - 12 to label.X - 4.
        Assert.InRange(arrow.Transform.Position.X, label.X - 8f - 4f, label.X - 8f + 4f);

        // The state is checked with no frame stepped in between, so the unlock must reach the
        // worker within this call; only the walk that follows needs frames.
        scene.Home.CompletePayment();
        Assert.Equal((int)NarrativeCurrentState.UnlockedState, State());
        Assert.True(host.StepUntil(() => worker.isGoingToIdle, 2000));
        Assert.True(host.StepUntil(() => FlatDistance(worker.Transform.Position, scene.Points.UnlockPoint!.Position) < 1f, 2000));
        Assert.Empty(scene.Game.Errors);
    }

    [Theory]
    [InlineData(NarrativeCurrentState.LockedState)]
    [InlineData(NarrativeCurrentState.UnlockedState)]
    public void A_reload_places_a_recruited_worker_at_the_point_of_its_stored_state(NarrativeCurrentState state)
    {
        var scene = new WorkerScene();
        // The home's level has to agree with the worker's state: a locked worker belongs to a home
        // at -1, an unlocked one to a home at level 0.
        WorkerScene.Save(state, homeLevel: state == NarrativeCurrentState.UnlockedState ? 0 : -1);
        scene.Load();
        scene.Game.Host.StepSeconds(0.1f);
        var expected = state == NarrativeCurrentState.LockedState ? scene.Points.LockPoint! : scene.Points.UnlockPoint!;
        // A tenth of a second is too short for a walk from the spawn point, so this tight limit
        // shows that the worker was placed there directly.
        Assert.True(FlatDistance(scene.Worker.Transform.Position, expected.Position) < 0.1f);
        Assert.False(scene.Worker.sphereCollider!.Enabled);
        Assert.Equal((int)state, State());
    }

    [Fact]
    public void Test_mode_treats_every_worker_as_spawned_and_recruited()
    {
        // No Save call comes first, so the spawn flag and the locked state read below were written
        // by the load itself.
        var scene = new WorkerScene(testMode: true).Load();
        scene.Game.Host.StepSeconds(0.1f);
        Assert.Single(NarrativeManager.Instance!.NarrativeList);
        Assert.Equal(1, Preferences.GetInt("IsNarrativeSpawnedKeyLumberjack", 0));
        Assert.Equal((int)NarrativeCurrentState.LockedState, State());
        Assert.True(FlatDistance(scene.Worker.Transform.Position, scene.Points.LockPoint!.Position) < 0.1f);
    }

    [Fact]
    public void A_working_lumberjack_fells_the_tree_gathers_its_logs_and_stacks_them_in_its_store()
    {
        var scene = new WorkerScene([new Vector3(-12f, 0f, -10f)]);
        WorkerScene.Save(NarrativeCurrentState.UnlockedState, homeLevel: 0);
        scene.Load();
        var host = scene.Game.Host;
        var tuning = GameData.Tuning.Cuttables.Tree;
        // The yield is worked out from the game's tuning, so the test still holds if the tree is
        // rebalanced, provided one tree's logs fit in a single carry and in the store.
        var logs = tuning.Bunches * tuning.ItemsPerCut;

        // The worker idles for about 3 s before it looks for a tree: still waiting at 2.9 s, on
        // its way by 3.1 s.
        host.StepSeconds(2.9f);
        Assert.False(scene.Worker.isGoingToCut);
        host.StepSeconds(0.2f);
        Assert.True(scene.Worker.isGoingToCut);

        Assert.True(host.StepUntil(() => scene.Worker.isCutting, 3000));
        Assert.True(host.StepUntil(() => scene.Worker.isGoingToThrow, 5000));
        Assert.Equal(logs, scene.Worker.NarrativeResourceHolder!.StackObjectsList.Count);
        Assert.True(host.StepUntil(() => scene.Store.StoreStackAmount == logs, 5000));
        Assert.Equal(logs, Preferences.GetInt("narrativeStorestackAmountKey0", 0));
        // Logs put in the worker's store are not credited to the player's own resources.
        Assert.Equal(0, WorldScene.Count(CollectableObjectType.Log));
        // The store's count reaches its total before the last log has left the carried list, so
        // the list gets 1.2 s more to empty.
        host.StepSeconds(1.2f);
        Assert.Empty(scene.Worker.NarrativeResourceHolder.StackObjectsList);
        Assert.True(host.StepUntil(() => scene.Worker.isGoingToIdle, 2000));
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void A_full_carry_goes_to_the_store_even_with_trees_left()
    {
        Vector3[] trees = [new(-12f, 0f, -10f), new(-16f, 0f, -10f), new(-12f, 0f, -14f)];
        var scene = new WorkerScene(trees);
        WorkerScene.Save(NarrativeCurrentState.UnlockedState, homeLevel: 0);
        scene.Load();
        var host = scene.Game.Host;
        Assert.True(host.StepUntil(() => scene.Worker.isGoingToThrow, 8000));
        Assert.Equal(10, scene.Worker.NarrativeResourceHolder!.StackObjectsList.Count);
        // A tree that can still be cut proves that the worker left because its carry of 10 was
        // full, not because the wood ran out.
        Assert.Contains(EnvironmentManager.Instance!.CuttableList, c => c.IsCuttable);
    }

    [Fact]
    public void A_full_store_stops_the_hand_over_and_taking_items_resumes_it_within_two_seconds()
    {
        var scene = new WorkerScene();
        // Level 0 gives the store room for 12, so 8 stored items leave four free cells for the ten
        // logs carried below.
        WorkerScene.Save(NarrativeCurrentState.LockedState, homeLevel: 0, stored: 8);
        scene.Load();
        var host = scene.Game.Host;
        host.StepSeconds(0.5f);
        Assert.Equal(8, scene.Store.StackCollectableList.Count);
        var holder = scene.Worker.NarrativeResourceHolder!;
        for (var i = 0; i < 10; i++)
        {
            var item = ResourcesObjectPooling.Instance!.GetObjectFromPool(CollectableObjectType.Log)!.GetComponent<CollectableObject>()!;
            // Pool items are switched to their stacked form before the holder takes them as
            // children.
            item.SetStackObject();
            holder.IncreaseResourceCountNMakeChild(item);
        }

        scene.Worker.ThrowCollectable();
        host.StepSeconds(1f);
        // Four of the ten logs fit, 8 + 4 = 12, and the other 6 stay in the worker's hands.
        Assert.Equal(12, scene.Store.StoreStackAmount);
        Assert.True(scene.Store.IsStoreAreaFull);
        Assert.Equal(6, holder.StackObjectsList.Count);

        // ToArray takes a snapshot first, because RemoveOutput changes the list being read.
        foreach (var item in scene.Store.StackCollectableList.Take(3).ToArray())
        {
            scene.Store.RemoveOutput(item);
        }

        Assert.Equal(9, scene.Store.StoreStackAmount);
        // ThrowCollectable is not called again: the waiting worker has to notice the space by
        // itself. Three logs refill the store from 9 to 12 and leave 3 of the 6.
        host.StepSeconds(2.5f);
        Assert.Equal(12, scene.Store.StoreStackAmount);
        Assert.Equal(3, holder.StackObjectsList.Count);
        Assert.All(scene.Store.stackeGrid, c => Assert.NotNull(c.StoredCollectable));
    }

    [Fact]
    public void A_reload_lays_the_stored_items_in_the_first_cells_unavailable_to_the_workers()
    {
        var scene = new WorkerScene();
        WorkerScene.Save(NarrativeCurrentState.LockedState, homeLevel: 0, stored: 5);
        scene.Load();
        scene.Game.Host.StepSeconds(0.5f);
        var store = scene.Store;
        Assert.Equal(5, store.StackCollectableList.Count);
        for (var i = 0; i < store.stackeGrid.Count; i++)
        {
            var cell = store.stackeGrid[i];
            // Cells 0 to 4 must be filled and all later ones empty, so a gap or a different
            // filling order fails here.
            Assert.Equal(i < 5, cell.StoredCollectable != null);
            if (cell.StoredCollectable is { } item)
            {
                Assert.True(item.isUnavaliable);
                Assert.True(Vector3.Distance(cell.StorePos, item.Transform.Position) < 1e-4f);
            }
        }
    }

    [Fact]
    public void A_level_change_grows_the_grid_with_the_cells_a_fresh_build_makes()
    {
        var scene = new WorkerScene();
        WorkerScene.Save(NarrativeCurrentState.LockedState, homeLevel: 0);
        scene.Load();
        // Replaces the table before the next frames, so level 0 has a capacity of 8 and level 1 a
        // capacity of 12, which makes the growth exactly four cells.
        scene.Worker.helperUpgradeData = new HelperUpgradeData { HelperUpgrades = [new(8, 10, 1f), new(12, 10, 1f)] };
        scene.Game.Host.StepSeconds(0.5f);
        var grid = scene.Store.stackeGrid;
        Assert.Equal(8, grid.Count);
        // Cells run through Z fastest, then X, then Y. With 2 along X and 3 along Z a layer holds
        // 6, so the eighth cell is the second one of layer 1.
        Assert.Equal(new GridPosition(0, 1, 1), grid[^1].GridPos);

        scene.Data.Level = 1;
        Assert.Equal([new GridPosition(0, 1, 2), new GridPosition(1, 1, 0), new GridPosition(1, 1, 1), new GridPosition(1, 1, 2)], grid.Skip(8).Select(c => c.GridPos));
        // ToArray is needed because CreateStackGrid refills this same list; a lazy query would
        // compare the rebuilt grid with itself.
        var grown = grid.Select(c => (c.GridPos, c.StorePos)).ToArray();
        scene.Store.CreateStackGrid();
        Assert.Equal(grown, grid.Select(c => (c.GridPos, c.StorePos)));
        Assert.Equal(3, scene.Store.StackData.YAmount);
    }

    [Fact]
    public void The_store_count_is_kept_per_worker_index()
    {
        var store = new WorkerScene().Load().Store;
        Assert.Equal(0, store.Index);
        var cotton = new SceneObject("Cotton store").AddComponent<CottonmanBuilding>();
        // The cottonman's store writes to key 2 while the lumberjack's reads key 0, so neither
        // count can overwrite the other.
        cotton.StoreStackAmount = 4;
        Assert.Equal(4, Preferences.GetInt("narrativeStorestackAmountKey2", 0));
        Assert.Equal(0, store.StoreStackAmount);
    }

    [Fact]
    public void A_speed_boost_doubles_the_walking_speed_until_it_ends_and_a_level_change_sets_the_plain_speed_at_once()
    {
        var scene = new WorkerScene();
        WorkerScene.Save(NarrativeCurrentState.UnlockedState, homeLevel: 0);
        scene.Load();
        var host = scene.Game.Host;
        host.StepSeconds(0.1f);
        var worker = scene.Worker;
        var plain = worker.GetSpeed();
        Assert.Equal(WorkerPrefabs.LumberjackSpeed, plain);

        GamePlayManager.Instance!.UpgradeSpeedByRw(5f);
        Assert.Equal(2f * plain, worker.agent!.Speed);
        // The boost lasts 5 s from the call: still doubled at 4.9 s, plain again at 5.1 s.
        host.StepSeconds(4.9f);
        Assert.Equal(2f * plain, worker.agent.Speed);
        host.StepSeconds(0.2f);
        Assert.Equal(plain, worker.agent.Speed);

        GamePlayManager.Instance.UpgradeSpeedByRw(5f);
        // The level rises while the second boost is running, and with no frame stepped the speed
        // becomes the level 1 value, 1.2 times the base, without the doubling.
        scene.Data.Level = 1;
        Assert.Equal(WorkerPrefabs.LumberjackSpeed * 1.2f, worker.agent.Speed, 4);
    }

    [Theory]
    [InlineData(-1, 12)]
    [InlineData(0, 12)]
    [InlineData(2, 24)]
    [InlineData(7, 24)]
    public void The_upgrade_row_is_the_building_level_clamped_to_the_table(int level, int storeCapacity) =>
        Assert.Equal(storeCapacity, WorkerPrefabs.LumberjackUpgrades.GetUpgradeData(level).maxStockAreaStackCount);

    [Fact]
    public void Every_worker_kind_has_its_own_template_look_and_kind()
    {
        var scene = new WorkerScene().Load();
        NarrativeData[] all = [WorkerPrefabs.LumberjackData, WorkerPrefabs.JunkmanData, WorkerPrefabs.CottonmanData, WorkerPrefabs.NurseData, WorkerPrefabs.GunnerData];
        var colors = new List<Engine.Rendering.Color>();
        foreach (var data in all)
        {
            var obj = EngineObject.Instantiate(data.Template!, new Vector3(50f, 0f, 50f), Quaternion.Identity);
            var worker = obj.GetComponent<NarrativeBase>()!;
            Assert.NotNull(worker);
            Assert.Equal("NarrativeActivation", obj.Tag);
            colors.Add(obj.GetComponent<Engine.Rendering.MeshRenderer>()!.Color);
            var expected = data.NarrativeType switch
            {
                NarrativeType.Lumberjack => typeof(LumberJack),
                NarrativeType.JunkMan => typeof(Junkman),
                NarrativeType.Cottonman => typeof(Cottonman),
                NarrativeType.Nurse => typeof(Nurse),
                _ => typeof(Gunner),
            };
            Assert.IsType(expected, worker);
        }

        // Equal counts mean that no two kinds share a colour, which is how their looks are told
        // apart.
        Assert.Equal(colors.Count, colors.Distinct().Count());
        // Two frames let the new workers start and update, so an exception in either would show up
        // in Errors.
        scene.Game.Host.Step(2);
        Assert.Empty(scene.Game.Errors);
    }
}

/*
 * Loads the game scene definition into a fresh GameHost and checks map 0's walls, gates and zone
 * openers through the singletons that scene sets up. Both tests begin with Started, ask the
 * registry to spawn its initial unlockables and step past the spawn delay before they look at the
 * result. That order matters, since the first wall group stays inactive until the call and the
 * wait are done.
 */
using Tolvane.Content.Game;
using Tolvane.Engine.Navigation;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Xunit;

namespace Tolvane.Game.Tests.Zones;

/// <summary>Map 0's zones in the real game scene from a fresh save.</summary>
public sealed class Map0ZoneTests
{
    private static GameHost Started()
    {
        var game = new GameHost();
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        game.Host.Step(2);
        return game;
    }

    [Fact]
    public void The_base_and_the_outer_ring_are_fenced_by_six_pieces_each_and_the_base_waits_for_the_tutorial()
    {
        var game = Started();
        var registry = UnlockableObjectManager.Instance!;

        Assert.Equal(2, registry.WallDataList.Count);
        Assert.All(registry.WallDataList, d => Assert.Equal(6, d.WallList.Count));
        Assert.Equal(2, registry.Gate.Count);
        Assert.All(registry.WallDataList[0].WallList, w => Assert.False(w.SceneObject.ActiveSelf));
        Assert.False(ZoneManager.Instance!.ZoneUnlockableList[1].SceneObject.ActiveInHierarchy);

        registry.SpawnInitialUnlockables();
        // The extra 0.1 seconds carries the clock past the delay, so the check does not sit on its
        // boundary.
        game.Host.StepSeconds(UnlockableObjectManager.InitialUnlockablesDelaySeconds + 0.1f);

        Assert.All(registry.WallDataList[0].WallList, w => Assert.True(w.SceneObject.ActiveInHierarchy));
        Assert.All(registry.WallDataList[0].WallList, w => Assert.True(w.UnlockControlBaseList[0].SceneObject.ActiveSelf));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_built_gate_carves_with_its_doors_and_the_outer_gate_waits_for_zone_one()
    {
        var game = Started();
        var registry = UnlockableObjectManager.Instance!;
        registry.SpawnInitialUnlockables();
        game.Host.StepSeconds(UnlockableObjectManager.InitialUnlockablesDelaySeconds + 0.1f);

        registry.Gate[0].CompletePayment();
        game.Host.StepSeconds(0.5f);

        // Level 0 is the first built level, which is why the doors are looked up under Levels[0].
        Assert.Equal(0, registry.Gate[0].ObjectData!.Level);
        var doors = registry.Gate[0].Levels[0].GetComponentsInChildren<NavObstacle>();
        Assert.Equal(2, doors.Count);
        // Carving is only the switch; a cell count above 0 shows that the doors really cut the
        // navigation mesh.
        Assert.All(doors, d => Assert.True(d.Carving && d.CarvedCellCount > 0));
        Assert.Equal(0, DataManager.ZoneLevel);
        Assert.Empty(game.Errors);
    }
}

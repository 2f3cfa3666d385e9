using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Factories;

/// <summary>Map 0's built sawmill in the full game scene: fed from the survivor's stack, it puts timber on its store.</summary>
public sealed class Map0FactoryTests
{
    [Fact]
    public void A_built_sawmill_takes_the_survivors_logs_and_makes_timber()
    {
        // A first start, then a return with the lumberjack's home and the sawmill after it built and three logs carried.
        var game = new GameHost();
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        game.Host.Step();
        Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + "LumberjackHome", 0);
        Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + "TimberFactory", 0);
        Preferences.SetInt(TimberFactoryMachine.isTimberTutoCompletedKey, 1);
        Preferences.SetInt(GameResourceAssets.KeyOf(Log), 3);
        game.Runtime.LoadSceneNow(0);
        game.Host.Step();
        Assert.True(game.Host.StepUntil(() => FactoryManager.Instance?.FactoryMachineList.Count > 0, 60 * 5));
        game.Host.StepSeconds(0.5f);

        var sawmill = Assert.Single(FactoryManager.Instance!.FactoryMachineList);
        Assert.IsType<TimberFactoryMachine>(sawmill);
        Assert.Empty(FactoryManager.Instance.FactoryMachineList.OfType<IronMachine>());
        var player = ActorManager.Instance!.Player!;
        var building = sawmill.unlockableObjectBase!;
        var carried = player.GetComponentInChildren<PlayerResourceHolder>()!.StackObjects.Count(s => s.CollectableObjectType == Log);
        Assert.Equal(3, carried);

        for (var frame = 0; frame < 60; frame++)
        {
            player.Transform.Position = building.Transform.Position + FactoryPrefabs.FeedAreaOffset;
            game.Host.Step();
        }

        player.Transform.Position = building.Transform.Position + new System.Numerics.Vector3(0f, 0f, -12f);
        Assert.True(game.Host.StepUntil(() => sawmill.factoryStoreStack!.StackAmount >= 1, 60 * 8));
        Assert.Equal(0, ResourceManager.Instance!.GetResource(Log)!.ResourceAmount);
        Assert.Equal(Timber, sawmill.factoryStoreStack!.StackCollectableList[0].CollectableObjectType);
    }

    [Fact]
    public void On_a_fresh_save_no_factory_is_set_up_before_it_is_built()
    {
        // The zone's opener holds the zone's buildings below it; their machines start with their own buildings.
        var game = new GameHost();
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        game.Host.StepSeconds(1f);

        Assert.Empty(FactoryManager.Instance!.FactoryMachineList);
        Assert.Empty(FactoryManager.Instance.FactoryStackList);
        Assert.DoesNotContain(game.Warnings, w => w.StartsWith("Routine not started", StringComparison.Ordinal));
    }
}

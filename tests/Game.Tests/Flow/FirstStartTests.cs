/*
 * Starts the registered game scene on a new host, then checks what the first frame set up, which
 * events it wrote to the two analytics logs, and that the intro hands control to the player.
 */
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Flow;

/// <summary>The desktop's first start: the game scene with the stand-ins, a fresh save and data directory.</summary>
public sealed class FirstStartTests
{
    [Fact]
    public void A_first_start_reports_level_start_for_level_0_and_plays_the_intro()
    {
        var game = new GameHost();
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        game.Host.Step();

        Assert.NotNull(GameManager.Instance);
        Assert.Equal(Map0Level.Name, LevelManager.Instance!.CurrentLevel!.Name);
        Assert.Equal(700, ResourcesObjectPooling.Instance!.poolManager.ObjectsInPool.Count);
        Assert.Equal(7, ResourceManager.Instance!.GetAllResources.Count);

        // Single also rules out a second level_start, as a start reported twice would fail here.
        var start = Assert.Single(game.AnalyticsEvents());
        Assert.Equal("level_start", start.GetProperty("event").GetString());
        Assert.Equal(0, start.GetProperty("parameters").GetProperty("level_id").GetInt32());
        var progression = game.GameAnalyticsEvents();
        // The order is checked too: the SDK has to be initialized before the progression event is
        // written.
        Assert.Equal(["initialize", "progression"], progression.Select(e => e.GetProperty("kind").GetString()));
        Assert.Equal("level_0", progression[1].GetProperty("id").GetString());

        var player = ActorManager.Instance!.Player!;
        Assert.True(game.Host.StepUntil(() => player.Transform.Parent is null, 3000));
        // The camera returns to the player some time after the player leaves the car, hence the
        // further 2.1 s.
        game.Host.StepSeconds(2.1f);
        Assert.Null(player.Transform.Parent);
        Assert.True(CameraController.Instance!.isCameraOnPlayer);
        Assert.Empty(game.Errors);
    }
}

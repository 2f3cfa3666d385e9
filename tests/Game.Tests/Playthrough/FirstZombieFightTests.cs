/*
 * Loads the game scene on a stored, part-done tutorial and sends no input, so the survivor must
 * win the fight unaided. It waits for the wall to fall, then for the kill step to complete, and
 * checks the outcome last.
 */
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Playthrough;

/// <summary>The tutorial's first zombie fight in the real game scene, with a player who does nothing.</summary>
public sealed class FirstZombieFightTests
{
    [Fact]
    public void Standing_still_when_the_kill_step_resumes_the_survivor_axes_the_five_zombies_and_lives()
    {
        var game = new GameHost();
        var driver = new PlayDriver(game);
        // The two lists pair by index: types 0 and 1 are done, 2 is still open. Stored before the
        // scene loads, so the tutorial can start from it.
        Preferences.SetString(TutorialManager.tutorialDataKey, "{\"TypeList\":[0,1,2],\"IsCompletedList\":[true,true,false]}");
        Preferences.SetInt("levelFirstTimeOpeningKey1", 0);
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);

        driver.Begin("the wall falls");
        driver.WaitUntil(() => WallControl.isCollapseTutoCompleted, 20f, "the tutorial wall to fall");
        var panel = UIManager.Instance!.TutorialUI!;
        Assert.Equal("杀死僵尸", panel.TutorialName!.Content);
        Assert.Equal("0/5", panel.AmountText!.Content);

        driver.Begin("the fight");
        var counts = new HashSet<string>();
        driver.WaitUntil(
            () =>
            {
                // The wait's condition also samples the counter, before testing completion, so the
                // last text is caught too.
                counts.Add(panel.AmountText.Content);
                return TutorialManager.Instance!.IsCurrentTutoCompleted(TutorialType.KillZombie);
            },
            30f,
            "the kill step to complete");
        Assert.Equal(5, DataManager.KilledZombieAmount);
        // Seeing only "0/5" and "5/5" is enough; steps between may be missed.
        Assert.True(counts.Count >= 2 && counts.Contains("5/5"), "the counter moved through " + string.Join(", ", counts));
        Assert.False(PlayDriver.Player.IsDead);
        Assert.Empty(ActorManager.Instance!.CurrentZombieList);
        Assert.Empty(game.Errors);
    }
}

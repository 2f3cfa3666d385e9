/*
 * Checks the tutorial steps that come after the three main ones. Resumed stores a finished main
 * record and the chosen follow-up flags before the scene loads, so that Initialize picks the first
 * follow-up still undone. The tests then raise the static counters in DataManager, which the
 * tutorial listens to, and step time to see the panel and the flags change.
 */
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Hud;

namespace Tolvane.Game.Tests.Tutorial;

/// <summary>The follow-up steps resumed at a scene start once the main steps are done.</summary>
public sealed class TutorialFollowUpTests
{
    /// <summary>
    /// The two lists run in parallel: entry i of the second is the completion of the type at entry
    /// i of the first.
    /// </summary>
    private const string AllDone = "{\"TypeList\":[0,1,2],\"IsCompletedList\":[true,true,true]}";

    private static ScreensScene Resumed(Action flags)
    {
        var scene = new ScreensScene
        {
            BeforeLoad = () =>
            {
                Preferences.SetString(TutorialManager.tutorialDataKey, AllDone);
                // Runs before the load, so the flags are in place when the tutorial decides where
                // to resume.
                flags();
            },
        }.Load();
        ScreensScene.Tutorial.Initialize();
        scene.Game.Host.Step(3);
        return scene;
    }

    [Fact]
    public void With_the_main_steps_undone_no_follow_up_starts()
    {
        var scene = new ScreensScene().Load();
        ScreensScene.Tutorial.Initialize();
        scene.Game.Host.Step(3);
        Assert.NotEqual(TutorialController.RebuildText, ScreensScene.Panel.TutorialName!.Content);
    }

    [Fact]
    public void An_unfinished_rebuild_comes_back_first_and_completes_when_the_count_reaches_the_target()
    {
        // No flag is set, so the rebuild step is the first one undone.
        var scene = Resumed(() => { });
        Assert.True(ScreensScene.Panel.SceneObject.ActiveSelf);
        Assert.Equal(TutorialController.RebuildText, ScreensScene.Panel.TutorialName!.Content);
        // Lowers the target to 2, so the first increase shows that one short is not enough and the
        // second completes the step.
        ScreensScene.Panel.maxAmount = 2;
        DataManager.UnlockedObjectCount += 1;
        Assert.False(TutorialController.isRebuildTutoCompleted);
        DataManager.UnlockedObjectCount += 1;
        Assert.True(TutorialController.isRebuildTutoCompleted);
        scene.Game.Host.StepSeconds(0.3f);
        Assert.False(ScreensScene.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_second_wave_counts_15_kills_and_then_stores_its_flag_and_hides_the_panel()
    {
        // The four earlier flags are set, which leaves the second wave as the next step.
        var scene = Resumed(() =>
        {
            TutorialController.isRebuildTutoCompleted = true;
            TutorialController.isTimberFacTuto = true;
            TutorialController.isTimberInputThrow = true;
            TutorialController.isTimberGather = true;
        });
        scene.Game.Host.StepSeconds(3.1f);
        Assert.Equal(TutorialController.SecondWaveText, ScreensScene.Panel.TutorialName!.Content);
        Assert.Equal("0/15", ScreensScene.Panel.AmountText!.Content);
        // Stops one short of the target, so the fifteenth kill can be timed on its own.
        for (var i = 0; i < 14; i++)
        {
            DataManager.KilledZombieAmount += 1;
        }

        Assert.Equal("14/15", ScreensScene.Panel.AmountText.Content);
        DataManager.KilledZombieAmount += 1;
        // The flag is stored with a delay: it is still unset at 1.9 s after the last kill and set
        // by 2.1 s.
        scene.Game.Host.StepSeconds(1.9f);
        Assert.False(TutorialController.isSecondZombie);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.True(TutorialController.isSecondZombie);
        Assert.False(ScreensScene.Panel.SceneObject.ActiveSelf);

        // Later kills no longer count.
        DataManager.KilledZombieAmount += 1;
        Assert.Equal("15/15", ScreensScene.Panel.AmountText.Content);
    }

    [Fact]
    public void The_zone_transition_counter_ends_on_reaching_15_and_hides_its_panel_2_s_later()
    {
        // All five flags are set, so no follow-up competes with the counter that the test starts
        // by hand.
        var scene = Resumed(() =>
        {
            TutorialController.isRebuildTutoCompleted = true;
            TutorialController.isTimberFacTuto = true;
            TutorialController.isTimberInputThrow = true;
            TutorialController.isTimberGather = true;
            TutorialController.isSecondZombie = true;
        });
        var panel = ScreensScene.Panel;
        panel.SceneObject.SetActive(true);
        panel.SetZoneTransitionTuto();
        Assert.Equal("0/15", panel.AmountText!.Content);
        for (var i = 0; i < 15; i++)
        {
            DataManager.KilledZombieAmount += 1;
        }

        Assert.Equal("15/15", panel.AmountText.Content);
        // The shared count is reset at once, while the text keeps showing 15/15 until the panel
        // goes.
        Assert.Equal(0, UITutorial.currentAmount);
        scene.Game.Host.StepSeconds(1.9f);
        Assert.True(panel.SceneObject.ActiveSelf);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.False(panel.SceneObject.ActiveSelf);
        // One more kill leaves the text alone, which shows that the finished counter no longer
        // reacts.
        DataManager.KilledZombieAmount += 1;
        Assert.Equal("15/15", panel.AmountText.Content);
    }
}

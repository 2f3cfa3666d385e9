/*
 * Checks how a level is chosen, how first and return visits start, and when the finished map shows
 * its transition. Tests make a GameHost, write the saved state, load a FlowScene and step time;
 * the state has to be written before the load because the start of the level depends on it. A
 * saved unlock level of -1 means locked, while 0 and above mean built. BuildAllBut prepares the
 * finished map that the last three tests share.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Flow;

public sealed class LevelFlowTests
{
    /// <summary>
    /// Without test mode the level number wraps round the template count: level 4 with 3 templates
    /// gives 4 % 3 = 1, so "Map 1". In test mode the index picks the template directly and is also
    /// stored as the map level, whatever the current level is.
    /// </summary>
    [Theory]
    [InlineData(0, 3, false, 0, "Map 0", 0)]
    [InlineData(4, 3, false, 0, "Map 1", 0)]
    [InlineData(2, 3, false, 0, "Map 2", 0)]
    [InlineData(5, 1, false, 0, "Map 0", 0)]
    [InlineData(0, 3, true, 0, "Map 1", 1)]
    [InlineData(0, 3, true, 2, "Map 2", 2)]
    [InlineData(2, 3, true, 1, "Map 1", 1)]
    public void Level_choice_follows_the_level_number_or_the_test_index(int currentLevel, int templates, bool isTest, int testIndex, string expectedTemplate, int expectedMapLevel)
    {
        var game = new GameHost();
        DataManager.CurrentLevel = currentLevel;
        game.Host.LoadScene(new FlowScene { TemplateCount = templates, TestMode = new TestModeStruct(isTest, testIndex, false) }.Build);
        Assert.Equal(expectedTemplate, LevelManager.Instance!.CurrentLevel!.Name);
        Assert.Equal(expectedMapLevel, DataManager.MapLevel);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void DontLoadLevel_instantiates_nothing()
    {
        var game = new GameHost();
        // Index 2 is valid here, so only the third argument can be what stops the load; the index
        // is not stored as the map level either.
        game.Host.LoadScene(new FlowScene { TestMode = new TestModeStruct(true, 2, true) }.Build);
        Assert.Null(LevelManager.Instance!.CurrentLevel);
        Assert.Equal(0, DataManager.MapLevel);
    }

    [Theory]
    [InlineData(0, false, 0, "no level templates")]
    [InlineData(3, true, 3, "test index 3 lies outside")]
    [InlineData(1, true, 0, "test index 1 lies outside")]
    [InlineData(2, true, -1, "test index -1 lies outside")]
    public void MissingTemplate_is_logged_and_loads_no_level_without_crashing(int templates, bool isTest, int testIndex, string expectedError)
    {
        var game = new GameHost();
        game.Host.LoadScene(new FlowScene { TemplateCount = templates, TestMode = new TestModeStruct(isTest, testIndex, false) }.Build);
        // Runs on for 40 frames so that code which expects a level gets its chance to throw.
        game.Host.Step(40);
        Assert.Null(LevelManager.Instance!.CurrentLevel);
        Assert.Contains(game.Errors, e => e.Contains(expectedError, StringComparison.Ordinal));
        Assert.Equal(0, DataManager.MapLevel);
        // A logged error is wanted here, an exception is not, so the two kinds are checked apart.
        Assert.DoesNotContain(game.Log, e => e.Kind == Engine.Diagnostics.LogKind.Exception);
    }

    [Fact]
    public void First_visit_locks_the_level_and_plays_the_intro_once_without_the_map_check()
    {
        var game = new GameHost();
        // Saved as built, so the check for -1 below shows that the first visit really locks the
        // object again.
        Preferences.SetInt("unlockableObjectLevelKeyWall0", 1);
        Preferences.SetInt("unlockableObjectLevelKeyDefault0", 1);
        DataManager.ZoneLevel = 1;
        game.Host.LoadScene(new FlowScene().Build);

        // The key ends in the current level plus one, so level 0 uses 1. Each fallback in these
        // reads differs from the expected value, so a key that was never written fails the check.
        Assert.Equal(0, Preferences.GetInt("levelFirstTimeOpeningKey1", 1));
        Assert.Equal(-1, Preferences.GetInt("unlockableObjectLevelKeyWall0", 99));
        // This key was not saved beforehand and its object is inactive, yet the first visit writes
        // the lock for it too.
        Assert.Equal(-1, Preferences.GetInt("unlockableObjectLevelKeyHidden0", 99));
        Assert.Equal(1, Preferences.GetInt("unlockableObjectLevelKeyDefault0", 99));

        var player = ActorManager.Instance!.Player!;
        var car = LevelManager.Instance!.CurrentLevel!.Car!;
        // Only the height of this point is compared later, to make sure the player is not left
        // above or below the ground after the ride.
        var landing = player.Transform.Position + new Vector3(5, 0, 0);
        var tutorial = TutorialManager.Instance!;
        game.Host.Step(2);
        Assert.Same(car.Transform, player.Transform.Parent);
        Assert.False(CameraController.Instance!.isCameraOnPlayer);

        Assert.True(game.Host.StepUntil(() => player.Transform.Parent is null, 2000));
        Assert.Null(player.Transform.Parent);
        // Leaving the car does not start the tutorial by itself; that comes within the next 2.1 s,
        // together with the camera's return.
        Assert.Equal(0, tutorial.InitializeCount);
        game.Host.StepSeconds(2.1f);
        Assert.Equal(1, tutorial.InitializeCount);
        Assert.True(CameraController.Instance.isCameraOnPlayer);
        Assert.Equal(landing.Y, player.Transform.Position.Y, 3);

        // Everything but the transition's pad is built on map 0 zone 1, yet the first visit never checks.
        Preferences.SetInt("unlockableObjectLevelKeyWall0", 0);
        Preferences.SetInt("unlockableObjectLevelKeyHidden0", 0);
        // Ten times the half second after which a return visit checks the map, so a check that was
        // merely delayed would show up.
        game.Host.StepSeconds(5f);
        Assert.False(FlowScene.TransitionArea.ActiveSelf);
        Assert.Equal(1, tutorial.InitializeCount);
    }

    [Fact]
    public void Return_visit_hides_the_car_starts_the_tutorial_a_frame_later_and_checks_the_map_half_a_second_after()
    {
        var game = new GameHost();
        FlowScene.MarkOpened();
        DataManager.ZoneLevel = 1;
        // Wall at level 0 and Hidden at level 1 both count as built. The load must leave the 0
        // alone, as locking belongs to the first visit.
        Preferences.SetInt("unlockableObjectLevelKeyWall0", 0);
        Preferences.SetInt("unlockableObjectLevelKeyHidden0", 1);
        game.Host.LoadScene(new FlowScene().Build);

        var level = LevelManager.Instance!.CurrentLevel!;
        Assert.False(level.Car!.SceneObject.ActiveSelf);
        Assert.Equal(0, Preferences.GetInt("unlockableObjectLevelKeyWall0", 99));
        var tutorial = TutorialManager.Instance!;
        Assert.Equal(0, tutorial.InitializeCount);
        game.Host.Step();
        Assert.Equal(1, tutorial.InitializeCount);
        Assert.True(tutorial.TutorialAreaGate!.ActiveSelf);
        // Opened by hand, so that finding it closed further down proves the map check closed it
        // again.
        tutorial.TutorialAreaGate.SetActive(false);

        // The two waits bracket the half second: nothing may show after 0.45 s, and the transition
        // must be there after 0.55 s.
        game.Host.StepSeconds(0.45f);
        Assert.False(FlowScene.TransitionArea.ActiveSelf);
        game.Host.StepSeconds(0.1f);
        Assert.True(FlowScene.TransitionArea.ActiveSelf);
        Assert.Equal(level.MapTransition!.Transform.Position, ZoneManager.Instance!.LastTutorialCameraTarget);
        Assert.True(tutorial.TutorialAreaGate.ActiveSelf);
        Assert.Equal(1, tutorial.InitializeCount);
    }

    [Fact]
    public void A_tutorial_manager_left_from_the_last_load_is_skipped_when_the_new_scene_has_none()
    {
        var game = new GameHost();
        FlowScene.MarkOpened();
        game.Host.LoadScene(new FlowScene().Build);
        game.Host.Step();
        var old = TutorialManager.Instance!;
        Assert.Equal(1, old.InitializeCount);

        game.Host.LoadScene(new FlowScene { WithTutorial = false }.Build);
        // Long enough to pass both the tutorial start one frame in and the map check at half a
        // second, the two places that could still reach the old manager.
        game.Host.StepSeconds(0.6f);
        Assert.Null(TutorialManager.Instance);
        Assert.Equal(1, old.InitializeCount);
        Assert.DoesNotContain(game.Log, e => e.Kind == Engine.Diagnostics.LogKind.Exception);
    }

    /// <summary>
    /// The rows fit a last zone of map % 3 + 1: map 1 ends in zone 2, map 5 in zone 5 % 3 + 1 = 3,
    /// and map 3 in zone 1 again. The zone must match exactly, as map 0 in zone 2 shows nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(0, 3, false)]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, false)]
    [InlineData(2, 2, false)]
    [InlineData(2, 3, true)]
    [InlineData(5, 3, true)]
    [InlineData(3, 1, true)]
    public void Map_is_finished_only_in_its_last_zone(int mapLevel, int zoneLevel, bool shown)
    {
        var game = new GameHost();
        DataManager.MapLevel = mapLevel;
        DataManager.ZoneLevel = zoneLevel;
        BuildAllBut(game, except: null);
        Assert.Equal(shown, FlowScene.TransitionArea.ActiveSelf);
    }

    [Theory]
    [InlineData("Wall")]
    [InlineData("Hidden")]
    public void One_locked_object_anywhere_below_the_zones_keeps_the_transition_hidden(string stillLocked)
    {
        var game = new GameHost();
        DataManager.ZoneLevel = 1;
        // The skipped key stays unset, and on a return visit an object without a saved level
        // counts as locked.
        BuildAllBut(game, except: stillLocked + "0");
        Assert.False(FlowScene.TransitionArea.ActiveSelf);
    }

    [Fact]
    public void The_check_has_no_memory()
    {
        var game = new GameHost();
        DataManager.ZoneLevel = 1;
        BuildAllBut(game, except: null);
        // Hides the area again, so the direct call has to show it a second time without any change
        // in the saved state.
        FlowScene.TransitionArea.SetActive(false);
        LevelManager.Instance!.CurrentLevel!.CheckAllUnlockCompleted();
        Assert.True(FlowScene.TransitionArea.ActiveSelf);
    }

    /// <summary>
    /// Loads a return visit with the walls and hidden objects built, except the named one. Callers
    /// set the map and zone level first, because the load and the check both happen in here.
    /// </summary>
    private static void BuildAllBut(GameHost game, string? except)
    {
        FlowScene.MarkOpened();
        foreach (var name in new[] { "Wall", "Hidden" })
        {
            for (var i = 0; i < 3; i++)
            {
                // With "Wall0" only that key is left out and "Wall1" is still written; null equals
                // no name, so nothing is skipped.
                if (name + i != except)
                {
                    Preferences.SetInt("unlockableObjectLevelKey" + name + i, 0);
                }
            }
        }

        game.Host.LoadScene(new FlowScene().Build);
        // Goes just past the half second at which a return visit checks the map.
        game.Host.StepSeconds(0.6f);
    }
}

/*
 * Checks the main tutorial from its stored record to its arrow and camera marker. Started writes
 * the record and map before loading and then calls Initialize, which reads or creates the record
 * and begins the first undone step. The tests complete steps through the same counters the game
 * raises, and step time past the delays between steps. Since a reload brings a new manager,
 * Initialize has to be called again after one.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Hud;

namespace Tolvane.Game.Tests.Tutorial;

/// <summary>The tutorial's saved record, its main steps in order, and where its arrows stand.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Compared as an exact string, so added spaces or a changed property order would fail the
    /// tests.
    /// </summary>
    private const string FreshRecord = "{\"TypeList\":[0,1,2],\"IsCompletedList\":[false,false,false]}";

    private static ScreensScene Started(string? record = null, int map = 0)
    {
        var scene = new ScreensScene
        {
            BeforeLoad = () =>
            {
                // With no record given the key stays absent, which is what a fresh install looks
                // like.
                if (record is not null)
                {
                    Preferences.SetString(TutorialManager.tutorialDataKey, record);
                }

                // Set before the load, because Initialize handles the record only on map 0.
                DataManager.MapLevel = map;
            },
        }.Load();
        ScreensScene.Tutorial.Initialize();
        return scene;
    }

    /// <summary>
    /// The enum's number is used as the row index, so the order of the rows must match the order of
    /// the enum.
    /// </summary>
    private static Vector3 ArrowPoint(TutorialType type) => ScreensScene.Tutorial.TutorialDataInfo[(int)type].TutoArrowPoint!.Position;

    private static SceneObject Arrow() => ScreensScene.Tutorial.tutoArrowObj!;

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    /// <summary>The arrow's base point: the bob only lifts it (by up to 3 units).</summary>
    private static void AssertPlaced(Vector3 expected, Vector3 actual) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Z - actual.Z) < 1e-3f && actual.Y >= expected.Y - 1e-3f && actual.Y <= expected.Y + 3f,
            $"expected {expected} (+ bob), was {actual}");

    [Fact]
    public void A_fresh_install_stores_one_undone_entry_per_row_as_compact_json_before_anything_else()
    {
        _ = Started();
        Assert.Equal(FreshRecord, Preferences.GetString(TutorialManager.tutorialDataKey, string.Empty));
        Assert.False(ScreensScene.Tutorial.IsAllCompleted());
    }

    /// <summary>
    /// Unreadable text gives a fresh record. Missing rows and missing flags are filled in as
    /// undone, and a flag already true is kept, so mending loses no progress that can be read.
    /// </summary>
    [Theory]
    [InlineData("not json", FreshRecord)]
    [InlineData("{\"TypeList\":[0],\"IsCompletedList\":[true]}", "{\"TypeList\":[0,1,2],\"IsCompletedList\":[true,false,false]}")]
    [InlineData("{\"TypeList\":[0,1,2],\"IsCompletedList\":[true]}", "{\"TypeList\":[0,1,2],\"IsCompletedList\":[true,false,false]}")]
    public void A_damaged_or_short_record_is_mended_so_no_step_is_skipped(string stored, string mended)
    {
        _ = Started(stored);
        Assert.Equal(mended, Preferences.GetString(TutorialManager.tutorialDataKey, string.Empty));
    }

    [Fact]
    public void Completion_is_saved_at_once_and_a_reload_resumes_at_the_first_undone_step()
    {
        var scene = Started();
        ScreensScene.Tutorial.CompleteCurrentTutorial(TutorialType.ChopLog);
        Assert.Equal("{\"TypeList\":[0,1,2],\"IsCompletedList\":[true,false,false]}", Preferences.GetString(TutorialManager.tutorialDataKey, string.Empty));

        // Loads the scene again with the preferences kept, as a restart of the game would.
        scene.Game.Runtime.LoadSceneNow(0);
        scene.Game.Host.Step();
        ScreensScene.Tutorial.Initialize();
        Assert.True(ScreensScene.Tutorial.IsCurrentTutoCompleted(TutorialType.ChopLog));
        Assert.False(ScreensScene.Tutorial.IsCurrentTutoCompleted(TutorialType.UnlockWall));
        // The safe zone bar is shown from the walls step on; during the logs step it is hidden.
        Assert.True(ScreensScene.Screens.SafeZoneUI!.SceneObject.ActiveSelf);

        // The walls step comes back with its camera swing: 0.25 s, 1 s of swing, then the panel.
        scene.Game.Host.StepSeconds(1.4f);
        Assert.Equal(TutorialType.UnlockWall, ScreensScene.Tutorial.CurrentTutoType);
        Assert.Equal(ScreenPrefabs.StepTexts[1], ScreensScene.Panel.TutorialName!.Content);
        Assert.NotNull(ScreensScene.Tutorial.CameraTrans);
        // By now the swing is over and its camera marker has been removed.
        scene.Game.Host.StepSeconds(3f);
        Assert.Null(ScreensScene.Tutorial.CameraTrans);
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void Off_the_first_map_the_tutorial_neither_reads_nor_writes_its_record()
    {
        _ = Started(map: 1);
        // Initialize still reports itself done off the first map; it just stores no record and
        // places no arrow.
        Assert.True(ScreensScene.Tutorial.IsInitialized);
        Assert.False(Preferences.HasKey(TutorialManager.tutorialDataKey));
        Assert.Null(ScreensScene.Tutorial.tutoArrowObj);
    }

    [Fact]
    public void The_main_steps_run_chop_log_then_unlock_wall_then_kill_zombie_each_completed_by_its_own_counter()
    {
        var scene = Started();
        var step = scene.Game.Host;
        var logs = ResourceManager.Instance!.GetResource(CollectableObjectType.Log)!;

        // Logs: no bar, no camera swing; the arrow 10 units east of the tree, turned −90° about up.
        step.StepSeconds(0.3f);
        Assert.False(ScreensScene.Screens.SafeZoneUI!.SceneObject.ActiveSelf);
        Assert.True(ScreensScene.Panel.SceneObject.ActiveSelf);
        Assert.Equal(ScreenPrefabs.StepTexts[0], ScreensScene.Panel.TutorialName!.Content);
        Assert.Equal($"0/{ScreenPrefabs.ChopLogTarget}", ScreensScene.Panel.AmountText!.Content);
        AssertPlaced(ArrowPoint(TutorialType.ChopLog) + new Vector3(10f, 0.2f, 0f), Arrow().Transform.Position);
        // Kept in a variable because the next step puts another arrow in the manager's field.
        var logArrow = Arrow();

        // Kills and built objects do not move the logs step; the stored log count does (reaching counts).
        DataManager.KilledZombieAmount += 1;
        DataManager.UnlockedObjectCount += 5;
        // One below the target, so the step must stay open; the next assignment lands exactly on
        // it.
        logs.ResourceAmount = ScreenPrefabs.ChopLogTarget - 1;
        Assert.False(ScreensScene.Tutorial.IsCurrentTutoCompleted(TutorialType.ChopLog));
        Assert.Equal($"{ScreenPrefabs.ChopLogTarget - 1}/{ScreenPrefabs.ChopLogTarget}", ScreensScene.Panel.AmountText.Content);
        logs.ResourceAmount = ScreenPrefabs.ChopLogTarget;
        step.StepSeconds(0.25f);
        Assert.True(ScreensScene.Tutorial.IsCurrentTutoCompleted(TutorialType.ChopLog));
        Assert.False(logArrow.ActiveSelf);

        // Walls: the arrow 10 units behind (−z) the wall point, unturned; the panel back after the swing.
        step.StepSeconds(1.3f);
        Assert.Equal(ScreenPrefabs.StepTexts[1], ScreensScene.Panel.TutorialName.Content);
        Assert.True(ScreensScene.Screens.SafeZoneUI.SceneObject.ActiveSelf);
        AssertPlaced(ArrowPoint(TutorialType.UnlockWall) + new Vector3(0f, 0.2f, -10f), Arrow().Transform.Position);
        // Emptying the logs and killing a zombie must neither undo the finished step nor advance
        // this one.
        logs.ResourceAmount = 0;
        DataManager.KilledZombieAmount += 1;
        Assert.False(ScreensScene.Tutorial.IsCurrentTutoCompleted(TutorialType.UnlockWall));
        // The count is set straight to the target; the assignment itself notifies the step.
        DataManager.UnlockedObjectCount = ScreenPrefabs.UnlockWallTarget;
        step.StepSeconds(0.25f);
        Assert.True(ScreensScene.Tutorial.IsCurrentTutoCompleted(TutorialType.UnlockWall));
        Assert.False(ScreensScene.Panel.SceneObject.ActiveSelf);

        // Zombies: only kills after the step started count, one by one up to the target.
        step.StepSeconds(3f);
        // Starts the zombie step explicitly, after 3 s in which the walls step can finish.
        ScreensScene.Tutorial.ACtivateUITutorial(TutorialType.KillZombie);
        var dbg = new List<string> { UITutorial.currentAmount.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // Runs target - 1 times: for a target of 5 that is four kills, and the panel then reads
        // 4/5.
        for (var i = 1; i < ScreenPrefabs.KillZombieTarget; i++)
        {
            DataManager.KilledZombieAmount += 1;
            dbg.Add(ScreensScene.Panel.AmountText.Content);
        }


        // A built object during the zombie step must not move its count.
        DataManager.UnlockedObjectCount += 1;
        Assert.Equal($"{ScreenPrefabs.KillZombieTarget - 1}/{ScreenPrefabs.KillZombieTarget}", ScreensScene.Panel.AmountText.Content);
        Assert.False(ScreensScene.Tutorial.IsCurrentTutoCompleted(TutorialType.KillZombie));
        DataManager.KilledZombieAmount += 1;
        step.StepSeconds(0.25f);
        Assert.True(ScreensScene.Tutorial.IsAllCompleted());
        // The shared count goes back to zero once the last step is done.
        Assert.Equal(0, UITutorial.currentAmount);
        Assert.Equal("{\"TypeList\":[0,1,2],\"IsCompletedList\":[true,true,true]}", Preferences.GetString(TutorialManager.tutorialDataKey, string.Empty));
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void The_rebuild_step_has_no_row_and_completing_it_changes_no_flag()
    {
        _ = Started();
        // This type has no entry in the stored lists, so the call must pass without an error and
        // leave the record as it was.
        ScreensScene.Tutorial.CompleteCurrentTutorial(TutorialType.RebuildWall);
        Assert.Equal(FreshRecord, Preferences.GetString(TutorialManager.tutorialDataKey, string.Empty));
    }

    [Fact]
    public void A_reloaded_panel_leaves_no_counter_behind_on_the_events_that_outlive_the_scene()
    {
        var scene = Started();
        scene.Game.Host.StepSeconds(0.3f);
        // The panel of the first scene has started counting by now. The counters' events live on
        // through the reload, so a handler left behind would complete the logs step a second time.
        scene.Game.Runtime.LoadSceneNow(0);
        scene.Game.Host.Step();
        ScreensScene.Tutorial.Initialize();
        scene.Game.Host.StepSeconds(0.3f);
        ResourceManager.Instance!.GetResource(CollectableObjectType.Log)!.ResourceAmount = ScreenPrefabs.ChopLogTarget;
        // Long enough for the completion, the 0.25 s pause and the 1 s swing, so the next step's
        // arrow is in place.
        scene.Game.Host.StepSeconds(1.6f);

        // One completion, not one per scene the panel was ever in.
        Assert.Single(scene.Game.Runtime.Roots, r => r.ActiveSelf && r.GetComponent<TutorialArrow>() != null);
        Assert.Empty(scene.Game.Errors);
    }

    /// <summary>
    /// The turned cases tip the arrow's up axis away from the vertical, so a bob along the world's
    /// up would fail them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(90f, 0f, 90f)]
    public void A_placed_arrow_stands_where_asked_and_bobs_3_units_along_its_own_up_in_1_s(float x, float y, float z)
    {
        // On map 1 the tutorial places no arrow of its own, which leaves the one set here as the
        // only one.
        var scene = Started(map: 1);
        var at = new Vector3(4f, 0.2f, -7f);
        ScreensScene.Tutorial.SetTutoArrow(at, new Vector3(x, y, z));
        var arrow = Arrow();
        AssertNear(at, arrow.Transform.Position);
        var up = arrow.Transform.Up;
        // At the top after 1 s and back at the start after 2 s, so a full bob takes 2 s.
        scene.Game.Host.StepSeconds(1f);
        AssertNear(at + (3f * up), arrow.Transform.Position);
        scene.Game.Host.StepSeconds(1f);
        AssertNear(at, arrow.Transform.Position);

        ScreensScene.Tutorial.DestroyArrowObj();
        scene.Game.Host.Step();
        // The variable still holds its reference; the comparison is true because a destroyed
        // engine object counts as equal to null.
        Assert.True(arrow == null);
        // A second call with no arrow left must do nothing.
        ScreensScene.Tutorial.DestroyArrowObj();
    }

    [Fact]
    public void The_tutorial_camera_marker_sits_15_back_and_20_up_per_zoom_from_its_point()
    {
        _ = Started(map: 1);
        ScreensScene.Tutorial.SetTutorialCamera(0, 2f);
        var marker = ScreensScene.Tutorial.CameraTrans!;
        Assert.Equal(TutorialManager.CameraMarkerName, marker.Name);
        // A zoom of 2 doubles both offsets: 2 × 20 = 40 up and 2 × 15 = 30 back along -z.
        AssertNear(ScreensScene.Tutorial.CameraTutoList[0].Position + new Vector3(0f, 40f, -30f), marker.Transform.Position);
    }
}

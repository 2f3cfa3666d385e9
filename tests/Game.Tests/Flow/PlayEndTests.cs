/*
 * Checks how a play ends and what outlives the scene reload that follows. The scene is registered
 * with the runtime, since LoadMainMenu and the second load both need to load it again. One test
 * compares a won play with a lost one through counters, events and the analytics log, and the
 * other loads twice to see which GameManager remains.
 */
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Flow;

public sealed class PlayEndTests
{
    [Theory]
    [InlineData(true, "level_complete", 3, 2)]
    [InlineData(false, "level_fail", 2, 2)]
    public void A_won_play_raises_the_level_and_a_lost_one_only_counts_the_play(bool isWin, string reported, int levelAfter, int reportedLevel)
    {
        var game = new GameHost();
        DataManager.CurrentLevel = 2;
        DataManager.PlayerPlayCount = 5;
        Preferences.SetInt("timberAmountKey", 9);
        var levelUpdates = 0;
        void OnLevel() => levelUpdates++;
        // The event is static and outlives this test's host, so the handler is removed in the
        // finally block even when a check fails.
        DataManager.OnLevelUpdate += OnLevel;
        try
        {
            game.Runtime.AddScene(new SceneDefinition("Game", new FlowScene().Build));
            game.Runtime.LoadSceneNow(0);
            game.Host.Step();
            var first = GamePlayManager.Instance;
            bool? ended = null;
            first!.OnLevelEnd += won => ended = won;
            if (!isWin)
            {
                // Only a loss is announced through OnLevelEnd; on a win, LoadMainMenu alone must
                // leave the value null.
                first.LevelFailed();
            }

            first.LoadMainMenu(isWin);
            game.Host.Step();

            Assert.Equal(isWin ? null : false, ended);
            Assert.Equal(levelAfter, DataManager.CurrentLevel);
            Assert.Equal(6, DataManager.PlayerPlayCount);
            Assert.Equal(isWin ? 1 : 0, levelUpdates);
            Assert.Equal(2, game.Runtime.SceneLoadCount);
            // Uses the engine's own equality, under which a destroyed object equals null although
            // the C# reference is still set.
            Assert.True(first == null);
            Assert.NotNull(GamePlayManager.Instance);
            Assert.Equal(9, Preferences.GetInt("timberAmountKey"));

            // Gives the reloaded scene another frame before the log is read for its level_start.
            game.Host.Step();
            var events = game.AnalyticsEvents();
            var names = events.Select(e => e.GetProperty("event").GetString()).ToList();
            Assert.Equal(["level_start", reported, "level_start"], names);
            // The end is reported for the level that was played: a win from level 2 reports 2, and
            // the next start reports 3.
            Assert.Equal(reportedLevel, events[1].GetProperty("parameters").GetProperty("level_id").GetInt32());
            Assert.Equal(levelAfter, events[2].GetProperty("parameters").GetProperty("level_id").GetInt32());
        }
        finally
        {
            DataManager.OnLevelUpdate -= OnLevel;
        }
    }

    [Fact]
    public void Only_the_first_GameManager_survives_reloads()
    {
        var game = new GameHost();
        game.Runtime.AddScene(new SceneDefinition("Game", new FlowScene().Build));
        game.Runtime.LoadSceneNow(0);
        var first = GameManager.Instance!;
        Assert.True(first.SceneObject.KeptAcrossLoads);
        Assert.Equal(60, Engine.Timing.Time.TargetFrameRate);
        Assert.True(Application.KeepScreenAwake);
        Assert.True(game.Platform.GameAnalytics.IsInitialized);
        game.Host.Step();
        game.Runtime.LoadSceneNow(0);
        game.Host.Step();
        Assert.Same(first, GameManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<GameManager>());
        // The second load's object is still there as a root, but the search above finds just one
        // GameManager component, the first.
        Assert.Equal(2, game.Runtime.Roots.Count(r => r.Name == "GameManager"));
    }
}

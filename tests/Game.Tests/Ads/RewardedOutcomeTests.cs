/*
 * Plays rewarded videos to each kind of ending and checks that the game always gets its time and
 * sound back. A tap on the speed button or a direct WatchRewardAd call starts a video, play.Answer
 * supplies the ending, and AdPlay.AssertRunning checks the state afterwards. The finish and fail
 * callbacks are held on the wrapper while a video runs, so they must be cleared after each outcome
 * or a later video could run an old one.
 */
using Quenmar.HyperCasual;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Platform.Desktop;

namespace Tolvane.Game.Tests.Ads;

/// <summary>
/// The one rewarded entry point, asked through the speed button of the game scene (its free tap
/// already used): every way a video can end leaves the game running at normal speed with the
/// sound back, and only the reward grants the boost.
/// </summary>
[Collection(AdsCollection.Name)]
public sealed class RewardedOutcomeTests
{
    /// <summary>
    /// The columns are the ending, whether the boost is granted and whether the failure notice
    /// shows. Skipping gives neither, since the player chose it; a video without an answer counts
    /// as failed.
    /// </summary>
    [Theory]
    [InlineData("watch", true, false)]
    [InlineData("skip", false, false)]
    [InlineData("fail", false, true)]
    [InlineData("no answer", false, true)]
    public void Every_outcome_of_the_video_resumes_time_and_sound_and_only_the_reward_grants(string how, bool granted, bool failedNotice)
    {
        var play = StartWithVideoTaps();
        // Collecting the boosts in a list, rather than setting a flag, also catches a reward
        // granted twice.
        var boosts = new List<float>();
        GamePlayManager.Instance!.OnUpgradeSpeed += boosts.Add;
        var panel = AdPlay.Panel;

        play.Tap(panel.SpeedButton, "speed");
        Assert.True(play.WaitForAd(DesktopAdKind.Rewarded));
        // Time and sound must really be off here, or the check after the answer would pass without
        // anything having been resumed.
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Contains(play.Game.Log, e => e.Message == "Show: " + UIRewarded.SpeedPlacement);

        play.Answer(how);

        AdPlay.AssertRunning();
        Assert.Equal(granted ? 1 : 0, boosts.Count);
        // Without a grant the offer stays on screen and can be tapped again.
        Assert.Equal(!granted, panel.SpeedObj!.ActiveSelf);
        Assert.Equal(!granted, panel.SpeedButton!.Interactable);
        Assert.Equal(failedNotice, NoticeShows(RewardedManager.AdFailedNotice));
        Assert.Null(AdPlay.Wrapper.RewardedFinishedAction);
        Assert.Null(AdPlay.Wrapper.RewardedFailedAction);
    }

    [Fact]
    public void A_video_that_is_not_ready_fails_at_once_with_the_notice_and_the_game_plays_on()
    {
        var play = StartWithVideoTaps();
        // Makes further loads fail while the video that is already loaded can still play. It has
        // to be set before that video is used up, or a replacement could load.
        play.Platform.Mediation.FailingLoads = int.MaxValue;
        // Use up the loaded video, so none is ready when the player taps.
        play.Tap(AdPlay.Panel.SpeedButton, "speed");
        Assert.True(play.WaitForAd(DesktopAdKind.Rewarded));
        play.Answer("skip");
        Assert.False(Ostrun.IsRewardedReady(UIRewarded.SpeedPlacement));
        play.Game.Host.StepSeconds(2.5f);

        // No video is waited for or answered this time: the tap alone must lead to the failure,
        // the notice and a running game.
        play.Tap(AdPlay.Panel.SpeedButton, "speed");

        AdPlay.AssertRunning();
        Assert.False(play.Overlay!.IsShowingFullscreen);
        Assert.True(NoticeShows(RewardedManager.AdFailedNotice));
        Assert.True(AdPlay.Panel.SpeedObj!.ActiveSelf);
    }

    [Fact]
    public void When_the_SDK_goes_away_during_a_video_the_game_takes_it_as_failed_after_its_time_out()
    {
        var play = StartWithVideoTaps();
        var panel = AdPlay.Panel;
        play.Tap(panel.SpeedButton, "speed");
        Assert.True(play.WaitForAd(DesktopAdKind.Rewarded));

        // With the SDK object gone no outcome can arrive from it, so only the wrapper's own
        // time-out can end the pause.
        EngineObject.Destroy(Ostrun.Instance!.SceneObject);
        // Stops one second short of the limit, where the game must still be paused; the next two
        // seconds cross it. The time-out therefore has to keep counting while TimeScale is 0.
        play.Idle(SDKWrapper.OutcomeTimeoutSeconds - 1f);
        Assert.Equal(0f, Time.TimeScale);
        play.Idle(2f);

        AdPlay.AssertRunning();
        Assert.True(NoticeShows(RewardedManager.AdFailedNotice));
        Assert.True(panel.SpeedButton!.Interactable);
        Assert.Contains(play.Game.Warnings, w => w.StartsWith("The rewarded video gave no outcome", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_callback_that_throws_still_resumes_the_game_and_never_runs_again_on_a_later_video()
    {
        var scene = new AdRulesScene("{}");
        var first = 0;
        var second = 0;
        RewardedManager.WatchRewardAd("speed_rewarded", () =>
        {
            // Counted before the throw, so a second run of this callback would show up as 2.
            first++;
            throw new InvalidOperationException("a grant that fails");
        }, null, null);
        scene.Play.Answer("watch");
        Assert.Equal(1, first);
        AdPlay.AssertRunning();
        // The exception ends up in the log instead of escaping to the caller.
        Assert.Contains(scene.Game.Log, e => e.Exception is InvalidOperationException { Message: "a grant that fails" });

        // Without a loaded video the second request would fail at once and prove nothing about the
        // old callback.
        Assert.True(scene.Play.WaitFor(() => Ostrun.IsRewardedReady("speed_rewarded"), 120));
        RewardedManager.WatchRewardAd("speed_rewarded", () => second++, null, null);
        Assert.True(scene.Play.WaitForAd());
        scene.Play.Answer("watch");

        Assert.Equal(1, first);
        Assert.Equal(1, second);
        AdPlay.AssertRunning();
    }

    /// <summary>
    /// Marks the free speed tap as used before the scene loads, so the first tap in a test asks for
    /// a video instead of giving the boost for free.
    /// </summary>
    private static AdPlay StartWithVideoTaps()
    {
        var play = AdPlay.Start(beforeLoad: () => UIRewarded.isSpeedFirstClicked = true);
        play.Game.Host.StepSeconds(0.6f);
        return play;
    }

    /// <summary>
    /// True only when the notification and its label exist, the label is visible through all its
    /// parents and its text matches exactly. A hidden label that still holds old text does not
    /// count.
    /// </summary>
    private static bool NoticeShows(string text) =>
        UIInGameNotification.instance is { txt_notificationText: { } label } && label.SceneObject.ActiveInHierarchy && label.Content == text;
}

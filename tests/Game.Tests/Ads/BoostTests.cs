/*
 * Checks how the three boosts, speed, ammunition and infinite ammunition, are offered, granted,
 * timed and offered again. Each test starts the zone 1 game scene, waits 0.6 s after an offer
 * before tapping its button, and reads the outcome from the panel and the gameplay state. Speed
 * and ammunition are free on the first tap and need a video afterwards, while infinite ammunition
 * needs one from the start. The checks come in pairs close to each deadline, so changing a
 * duration means changing the steps on both sides of it.
 */
using Tolvane.Engine.Audio;
using Tolvane.Engine.Timing;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Playthrough;
using Tolvane.Platform.Desktop;

namespace Tolvane.Game.Tests.Ads;

/// <summary>The rewarded boost panel in the game scene on map 0's zone 1, its buttons tapped as a player taps them.</summary>
[Collection(AdsCollection.Name)]
public sealed class BoostTests
{
    /// <summary>
    /// Read afresh on each use, so a test must store the count before a tap to compare with it.
    /// </summary>
    private static int Ammo => PlayDriver.Count(CollectableObjectType.Ammo);

    [Fact]
    public void The_first_speed_tap_is_free_counts_down_from_00_29_and_the_button_returns_33_s_later_asking_for_a_video()
    {
        var play = AdPlay.Start();
        var panel = AdPlay.Panel;
        Assert.True(panel.SceneObject.ActiveInHierarchy, "the boost panel is offered past map 0's first zone");
        play.Game.Host.StepSeconds(0.6f);
        Assert.True(panel.SpeedObj!.ActiveSelf);
        Assert.True(panel.SpeedTutoHand!.ActiveSelf);
        Assert.False(panel.SpeedRwIconObj!.ActiveSelf);
        Assert.False(panel.GetAmmoObj!.ActiveSelf);
        Assert.False(panel.InfiniteAmmoObj!.ActiveSelf);
        var boosts = new List<float>();
        // Records one entry per grant, so the list shows both how often the boost was given and
        // for how long.
        GamePlayManager.Instance!.OnUpgradeSpeed += boosts.Add;
        var movement = PlayDriver.Player.GetComponent<PlayerMovement>()!;

        play.Tap(panel.SpeedButton, "speed");

        // No overlay, or one that shows no ad, both pass: the first tap must not start a video.
        Assert.Null(play.Overlay?.ShownKind);
        Assert.Equal([30f], boosts);
        Assert.True(UIRewarded.isSpeedFirstClicked);
        Assert.False(panel.SpeedObj.ActiveSelf);
        Assert.False(panel.SpeedTutoHand.ActiveSelf);
        Assert.True(panel.SpeedTimer!.SceneObject.ActiveInHierarchy);
        // Just under 30 s remain and the label drops the fraction, hence 00:29 at once and 00:19
        // ten seconds later.
        Assert.Equal("00:29", panel.SpeedTimer.TimerText!.Content);
        Assert.Equal(1.5f, movement.playerSpeedFactor);

        play.Game.Host.StepSeconds(10f);
        Assert.Equal("00:19", panel.SpeedTimer.TimerText.Content);
        play.Game.Host.StepSeconds(19.9f);
        Assert.Equal("00:00", panel.SpeedTimer.TimerText.Content);
        // Goes from 29.9 s to 30.1 s after the grant, past the end of the countdown. The next two
        // steps reach 32.9 s, button still hidden, and 33.2 s, button back: 3 s after the boost
        // ran out.
        play.Game.Host.StepSeconds(0.2f);
        Assert.False(panel.SpeedTimer.SceneObject.ActiveSelf);
        Assert.False(panel.SpeedObj.ActiveSelf);
        play.Game.Host.StepSeconds(2.8f);
        Assert.False(panel.SpeedObj.ActiveSelf);
        play.Game.Host.StepSeconds(0.3f);
        Assert.True(panel.SpeedObj.ActiveSelf, "offered again 33 s after the grant");
        Assert.True(panel.SpeedButton!.Interactable);
        Assert.True(panel.SpeedRwIconObj.ActiveSelf);
        Assert.False(panel.SpeedTutoHand.ActiveSelf);

        // From now on a tap asks for a video, and only the reward grants the boost.
        play.Game.Host.StepSeconds(0.6f);
        play.Tap(panel.SpeedButton, "speed");
        Assert.True(play.WaitForAd(DesktopAdKind.Rewarded));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        // Still only the free grant: opening the video stops time and sound but gives nothing
        // until it has been watched.
        Assert.Single(boosts);
        play.Answer("watch");
        AdPlay.AssertRunning();
        Assert.Equal([30f, 30f], boosts);
        Assert.Equal("00:29", panel.SpeedTimer.TimerText.Content);
        Assert.Empty(play.Game.Errors);
    }

    [Fact]
    public void The_ammunition_button_gives_100_rounds_free_once_then_for_a_video_and_comes_back_5_s_later()
    {
        var play = AdPlay.Start();
        var panel = AdPlay.Panel;
        var before = Ammo;

        // The mini-gun offers it.
        panel.ActivateGetAmmoRw();
        play.Game.Host.StepSeconds(0.6f);
        Assert.True(panel.GetAmmoTutoHand!.ActiveSelf);
        play.Tap(panel.GetAmmoButton, "ammunition");
        Assert.Equal(before + 100, Ammo);
        Assert.True(UIRewarded.isGetAmmoFirstClicked);
        Assert.False(panel.GetAmmoObj!.ActiveSelf);
        // The two steps check at 4.9 s and 5.1 s, on either side of the 5 s return.
        play.Game.Host.StepSeconds(4.9f);
        Assert.False(panel.GetAmmoObj.ActiveSelf);
        play.Game.Host.StepSeconds(0.2f);
        Assert.True(panel.GetAmmoObj.ActiveSelf);
        Assert.True(panel.GetAmmoRwIcon!.ActiveSelf);

        play.Game.Host.StepSeconds(0.6f);
        play.Tap(panel.GetAmmoButton, "ammunition");
        Assert.True(play.WaitForAd(DesktopAdKind.Rewarded));
        play.Answer("watch");
        // Measured from the count at the start: 100 from the free tap plus 100 from the video.
        Assert.Equal(before + 200, Ammo);
        AdPlay.AssertRunning();
    }

    [Fact]
    public void Infinite_ammunition_asks_for_a_video_lasts_its_countdown_and_a_second_grant_is_not_cut_short_by_the_first()
    {
        var play = AdPlay.Start();
        var panel = AdPlay.Panel;
        var gameplay = GamePlayManager.Instance!;

        // The gun store offers it.
        panel.ActivateInfAmmoRw();
        play.Game.Host.StepSeconds(0.6f);
        play.Tap(panel.InfiniteAmmoButton, "infinite ammunition");
        Assert.True(play.WaitForAd(DesktopAdKind.Rewarded), "there is no free infinite ammunition");
        Assert.False(gameplay.IsInfAmmoRwEnable);
        play.Answer("watch");
        Assert.True(gameplay.IsInfAmmoRwEnable);
        Assert.Equal("00:29", panel.InfiniteAmmoTimer!.TimerText!.Content);
        Assert.False(panel.InfiniteAmmoObj!.ActiveSelf);

        // 20 s in, the gun store offers it again and a second video is watched.
        play.Game.Host.StepSeconds(20f);
        // Offered again while about 10 s of the first countdown are left, so that the two grants
        // overlap.
        panel.ActivateInfAmmoRw();
        play.Game.Host.StepSeconds(0.6f);
        play.Tap(panel.InfiniteAmmoButton, "infinite ammunition");
        Assert.True(play.WaitForAd(DesktopAdKind.Rewarded));
        play.Answer("watch");
        // The second grant restarts the countdown instead of adding to it; adding would show more
        // than 30 s here.
        Assert.Equal("00:29", panel.InfiniteAmmoTimer.TimerText.Content);

        // Past the first grant's end the second one still runs.
        play.Game.Host.StepSeconds(15f);
        Assert.True(gameplay.IsInfAmmoRwEnable, "the first grant's countdown cut the second short");
        play.Game.Host.StepSeconds(15.2f);
        Assert.False(gameplay.IsInfAmmoRwEnable);
        Assert.False(panel.InfiniteAmmoTimer.SceneObject.ActiveSelf);

        // Offered again 90 s after the countdown ended.
        play.Idle(89.4f);
        Assert.False(panel.InfiniteAmmoObj.ActiveSelf);
        play.Game.Host.StepSeconds(1f);
        Assert.True(panel.InfiniteAmmoObj.ActiveSelf);
        Assert.Empty(play.Game.Errors);
    }
}

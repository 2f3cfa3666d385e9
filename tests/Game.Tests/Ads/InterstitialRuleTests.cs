/*
 * Checks when an interstitial request is allowed, by feeding remote values to a fresh AdRulesScene
 * and asking it at chosen game seconds. Most tests go through AskAt, whose result says whether the
 * ad showed; the others drive the wrapper or RewardedManager directly and step the host until the
 * callbacks arrive. Pacing state (request count, first-ad count, next due time) builds up inside
 * one scene, so requests must come in rising time order and a changed moment can shift the answers
 * after it. With defaults the first ad is due at 90 s and the next 60 s after the last.
 */
using System.Globalization;
using Quenmar.HyperCasual;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Screens;
using Tolvane.Platform.Desktop;

namespace Tolvane.Game.Tests.Ads;

/// <summary>
/// The wrapper's interstitial rules on a small scene: the wrapper with the real SDK and its desktop
/// stand-in, remote values from remote_config.json, requests made at chosen moments of the stepped
/// game clock. A request either shows (and is closed by the player) or is refused at once.
/// </summary>
[Collection(AdsCollection.Name)]
public sealed class InterstitialRuleTests
{
    /// <summary>Rows: remote values as JSON; requests as "game-second:yes|no", in order.</summary>
    [Theory]
    [InlineData("{}", "100:no")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\"}", "89:no 90:yes 149.5:no 150.5:yes")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"TRUE\",\"INTERSTITIAL_AD_FREQUENCY_INTERVAL\":\"3\"}", "95:no 95.5:no 96:yes")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\",\"INTERSTITIAL_AD_FREQUENCY_INTERVAL\":\"3\"}", "80:no 95:no 96:yes")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\",\"INTERSTITIAL_AD_FREQUENCY_INTERVAL\":\"0\"}", "89:no 90:yes")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\",\"INTERSTITIAL_AD_INTERVAL_DEPENDENCY\":\" or \"}", "10:yes 11:yes")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\",\"INTERSTITIAL_AD_INTERVAL_DEPENDENCY\":\"OR\",\"INTERSTITIAL_AD_FREQUENCY_INTERVAL\":\"2\"}", "10:no 11:yes 12:no 90:yes")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\",\"INTERSTITIAL_AD_INTERVAL_DEPENDENCY\":\"xor\"}", "10:no 100:no")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\",\"SHOW_FIRST_INT_AT_PLACEMENT\":\"3\"}", "95:no 95.5:no 96:yes")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\",\"INTERSTITIAL_AD_TIME_INTERVAL\":\"20\"}", "90:yes 109:no 111:yes")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\",\"REVIEW_MODE_ANDROID\":\" 0.1.0 \"}", "100:no")]
    [InlineData("{\"INTERSTITIALS_ACTIVE\":\"true\",\"REVIEW_MODE_ANDROID\":\"0.0.9\"}", "100:yes")]
    public void An_interstitial_shows_only_when_the_remote_rules_allow(string remote, string requests)
    {
        // One scene serves the whole row, so a refused request still affects the later ones. With
        // a frequency interval of 3, "80:no 95:no 96:yes" passes at 96 because the early refusal
        // at 80 was already counted as the first of three.
        var scene = new AdRulesScene(remote);
        foreach (var request in requests.Split(' '))
        {
            var parts = request.Split(':');
            // Invariant parsing keeps "149.5" meaning 149.5 on a machine whose own language uses a
            // decimal comma.
            var at = float.Parse(parts[0], CultureInfo.InvariantCulture);
            // Anything but the exact word "yes" expects a refusal, so a misspelt row would
            // silently test the opposite.
            Assert.Equal(parts[1] == "yes", scene.AskAt(at));
        }

        // A refusal is a normal outcome and must not be logged as an error.
        Assert.Empty(scene.Game.Errors);
    }

    /// <summary>
    /// With the value 2, the request at 50 s fails on pacing and leaves firstIntCount at 1. The one
    /// at 90 s passes pacing but is refused while raising it to 2, and the one at 91 s shows.
    /// interstitialFrequency counts all three, the shown one included.
    /// </summary>
    [Fact]
    public void Refused_requests_are_counted_and_the_first_interstitial_count_only_moves_past_the_pacing_test()
    {
        var scene = new AdRulesScene("{\"INTERSTITIALS_ACTIVE\":\"true\",\"SHOW_FIRST_INT_AT_PLACEMENT\":\"2\"}");
        Assert.False(scene.AskAt(50f));
        Assert.Equal(1, scene.Wrapper.interstitialFrequency);
        Assert.Equal(1, scene.Wrapper.firstIntCount);
        Assert.False(scene.AskAt(90f));
        Assert.Equal(2, scene.Wrapper.firstIntCount);
        Assert.True(scene.AskAt(91f));
        Assert.Equal(3, scene.Wrapper.interstitialFrequency);
    }

    [Fact]
    public void A_watched_rewarded_video_puts_the_next_interstitial_off_when_the_remote_switch_asks()
    {
        var scene = new AdRulesScene("{\"INTERSTITIALS_ACTIVE\":\"true\",\"RV_RESET_INT_QUE\":\"true\"}");
        // Steps only the time still missing, so the clock lands on 100 s however much of it
        // loading the scene used. By then the first 90 s are over, and a later refusal can only
        // come from the video.
        scene.Game.Host.StepSeconds(100f - Time.GameTime);
        var rewarded = 0;
        RewardedManager.WatchRewardAd("speed_rewarded", () => rewarded++, null, null);
        // A rewarded video is not an interstitial request, so the request count stays at 0. The
        // due time, however, has already moved to about 160 s when the call returns, before the
        // video is watched.
        Assert.Equal(0, scene.Wrapper.interstitialFrequency);
        Assert.Equal(scene.Wrapper.interstitialTime, Time.GameTime + 60f, 0.01f);
        Assert.True(scene.Game.Host.StepUntil(() => scene.Overlay is { IsShowingFullscreen: true, CloseButton: not null }, 60 * 10));
        scene.Play.Tap(scene.Overlay!.CloseButton, "video close");
        Assert.True(scene.Game.Host.StepUntil(() => rewarded == 1, 120));

        // The two requests lie on either side of the due time near 160 s: 158 is too early and 161
        // is late enough.
        Assert.False(scene.AskAt(158f));
        Assert.True(scene.AskAt(161f));
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_runs_its_failure_resumes_the_game_and_waits_the_interval_again()
    {
        var scene = new AdRulesScene("{\"INTERSTITIALS_ACTIVE\":\"true\"}");
        scene.Game.Host.StepSeconds(90f - Time.GameTime);
        // The flag affects the next show, so it has to be set before the request below.
        scene.Game.Platform.Mediation.FailNextShow = true;
        var (closes, fails) = (0, 0);
        scene.Wrapper.ShowInterstitial(AdManager.TimerInterstitialPlacement, () => closes++, () => fails++);
        // Time stops with the request itself, before the outcome is known, so the failure path has
        // to start it again.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(scene.Game.Host.StepUntil(() => fails == 1, 120));
        Assert.Equal(0, closes);
        Assert.Equal(1f, Time.TimeScale);
        // The failed show at 90 s still used up its turn: the next one is due near 150 s, so 149 s
        // is refused.
        Assert.False(scene.AskAt(149f));
    }

    [Fact]
    public void A_remote_value_that_does_not_parse_plays_with_the_default_and_warns_once()
    {
        var scene = new AdRulesScene("{\"INTERSTITIALS_ACTIVE\":\"yes\",\"INTERSTITIAL_AD_TIME_INTERVAL\":\"sixty\"}");
        // Both moments are past 90 s, so the refusals come from "yes" falling back to false and
        // not from pacing.
        Assert.False(scene.AskAt(95f));
        Assert.False(scene.AskAt(100f));
        // Reading the bad number twice gives the default both times, while the exact list below
        // allows one warning per key.
        Assert.Equal(60, RemoteData.INTERSTITIAL_AD_TIME_INTERVAL);
        Assert.Equal(60, RemoteData.INTERSTITIAL_AD_TIME_INTERVAL);
        Assert.Equal(
            ["The remote value 'INTERSTITIALS_ACTIVE' is 'yes', not true or false; playing with the default false.",
             "The remote value 'INTERSTITIAL_AD_TIME_INTERVAL' is 'sixty', not a whole number; playing with the default 60."],
            scene.Game.Warnings.Where(w => w.StartsWith("The remote value", StringComparison.Ordinal)));
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void Remote_numbers_read_the_same_whatever_the_devices_language()
    {
        // Kept so the finally block can put it back even when an assertion fails; otherwise later
        // tests on this thread would run under the Arabic culture.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Arabic marks its minus sign with a letter mark, so "-30" is no number there.
            CultureInfo.CurrentCulture = new CultureInfo("ar-EG");
            var scene = new AdRulesScene("{\"INTERSTITIALS_ACTIVE\":\"True\",\"INTERSTITIAL_AD_TIME_INTERVAL\":\"-30\"}");
            Assert.True(scene.AskAt(90f));
            // An interval of -30 puts the next due time in the past, so a second ad one second
            // later is allowed. The default of 60 would refuse it, which shows that the value was
            // really read.
            Assert.True(scene.AskAt(91f));
            Assert.Equal(-30, RemoteData.INTERSTITIAL_AD_TIME_INTERVAL);
            Assert.DoesNotContain(scene.Game.Warnings, w => w.StartsWith("The remote value", StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Review_mode_turns_banners_and_interstitials_off_whatever_their_own_keys_say()
    {
        // Each ad key is set to true, so a false reading below can only come from review mode.
        var scene = new AdRulesScene("{\"INTERSTITIALS_ACTIVE\":\"true\",\"BANNERS_ACTIVE\":\"true\",\"EMBEDDED_SQUARE_ACTIVE\":\"true\",\"REVIEW_MODE_ANDROID\":\"0.1.0\"}");
        Assert.True(RemoteData.REVIEW_MODE);
        Assert.False(RemoteData.INTERSTITIALS_ACTIVE);
        Assert.False(RemoteData.BANNERS_ACTIVE);
        Assert.False(RemoteData.EMBEDDED_SQUARE_ACTIVE);
        // Waits one second beyond the banner delay, so that a missing banner means it was withheld
        // and not merely late.
        scene.Game.Host.StepSeconds(SDKWrapper.BannerWaitSeconds + 1f);
        // The overlay may not exist when no ad has been shown; that counts as no banner.
        Assert.False(scene.Overlay?.IsBannerShowing ?? false);
    }

    [Fact]
    public void With_banners_on_the_banner_shows_once_the_ads_are_up_and_the_first_open_is_reported_once()
    {
        var scene = new AdRulesScene("{\"BANNERS_ACTIVE\":\"true\"}");
        Assert.True(scene.Game.Host.StepUntil(() => scene.Overlay?.IsBannerShowing == true, 60 * 5));
        // The predicate counts this event alone, so other analytics events may be present.
        Assert.Single(scene.Game.EventNames(), n => n == "first_open_v2");
        Assert.False(Tolvane.Game.Foundation.DataManager.FirstOpen);
    }
}

/*
 * Tests how banner turns are shared between cross-promotion and the mediation provider, how the
 * refresh timer moves from one banner to the next, and how fullscreen ads interrupt them. Start
 * plugs in a fake cross-promotion source and sets the remote values before ads start, so start-up
 * already sees them. A test then acts through Ostrun, moves time by stepping the host, and reads
 * the result from BannerMechanism.Instance or from the recorded mediation calls. The mechanism and
 * the cross-promotion source are reached through static members, so they are shared state that
 * Start must set up for each test.
 */
using Quenmar.HyperCasual;
using Tolvane.Sdk.Tests.Harness;
using Veltrix.Consent;

namespace Tolvane.Sdk.Tests.Ads;

public sealed class BannerTests
{
    private static (SdkHost Sdk, FakeCrossPromo CrossPromo) Start(string? interval = null, string? refresh = null)
    {
        var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted));
        var crossPromo = new FakeCrossPromo();
        CrossPromoAds.Source = crossPromo;
        // Null leaves the remote key unset, which is a different case from a value such as "0".
        if (interval is not null)
        {
            sdk.RemoteConfig.Values["PlimmBannerInterval"] = interval;
        }

        if (refresh is not null)
        {
            sdk.RemoteConfig.Values["BannerRefreshTime"] = refresh;
        }

        sdk.StartWithAds();
        // Drops the calls made during start-up, so Slot judges by what the test itself caused.
        sdk.Mediation.Calls.Clear();
        return (sdk, crossPromo);
    }

    private static string Slot(SdkHost sdk, FakeCrossPromo crossPromo)
    {
        var banner = BannerMechanism.Instance!;
        // The last recorded call ending in "banner" decides for the provider: "show banner" means
        // it is on screen, while "hide banner" or no such call gives "none".
        return banner.PlimmOnScreen ? "cross-promotion" : sdk.Mediation.Calls.LastOrDefault(c => c.EndsWith("banner", StringComparison.Ordinal)) == "show banner" ? "provider" : "none";
    }

    [Fact]
    public void With_an_interval_of_3_the_first_banner_is_cross_promotion_then_two_of_the_provider()
    {
        var (sdk, crossPromo) = Start("3");
        using (sdk)
        {
            var slots = new List<string>();
            Ostrun.ShowBanner();
            for (var i = 0; i < 6; i++)
            {
                slots.Add(Slot(sdk, crossPromo));
                // Each step runs just past the default period of 20 seconds, so it brings one
                // refresh. The first show plus six refreshes make a count of 7, though the list
                // holds six slots, since each is read before its step.
                sdk.Host.StepSeconds(20.1f);
            }

            Assert.Equal(["cross-promotion", "provider", "provider", "cross-promotion", "provider", "provider"], slots);
            Assert.Equal(7, BannerMechanism.Instance!.Count);
        }
    }

    [Theory]
    [InlineData(null, 20f)]
    [InlineData("0", 20f)]
    [InlineData("-5", 20f)]
    [InlineData("7.5", 7.5f)]
    [InlineData("soon", 20f)]
    public void The_refresh_period_is_the_remote_seconds_or_20_when_missing_0_or_below(string? refresh, float period)
    {
        var (sdk, _) = Start("2", refresh);
        using (sdk)
        {
            Ostrun.ShowBanner();
            Assert.Equal(period, BannerMechanism.Instance!.RefreshTimer);
            // "0" and "-5" also fall back to 20 but are numbers, so they give no parse warning.
            Assert.Equal(refresh == "soon", sdk.Warnings.Any(w => w.StartsWith("plimm banner time refresh parse error: ", StringComparison.Ordinal)));

            // Real time: a paused game does not hold the refresh back.
            Tolvane.Engine.Timing.Time.TimeScale = 0f;
            // For 7.5 the clock stands at 7.4 seconds here and at 7.6 after the next step, so the
            // refresh must fall between the two.
            sdk.Host.StepSeconds(period - 0.1f);
            Assert.Equal(1, BannerMechanism.Instance.Count);
            sdk.Host.StepSeconds(0.2f);
            Assert.Equal(2, BannerMechanism.Instance.Count);
        }
    }

    [Fact]
    public void An_interval_that_is_not_a_number_gives_provider_banners_and_a_warning()
    {
        var (sdk, crossPromo) = Start("often");
        using (sdk)
        {
            Ostrun.ShowBanner();
            Assert.Equal("provider", Slot(sdk, crossPromo));
            Assert.Contains(sdk.Warnings, w => w.StartsWith("qm banner config parse error: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_fullscreen_ad_hides_the_banner_and_its_close_brings_a_fresh_one_unless_the_game_hid_it()
    {
        var (sdk, crossPromo) = Start();
        using (sdk)
        {
            Ostrun.ShowBanner();
            Assert.True(BannerMechanism.BannerOnScreen);
            Ostrun.ShowInterstitial("timer_interstitial");
            Assert.False(BannerMechanism.BannerOnScreen);
            Assert.Equal("hide banner", sdk.Mediation.Calls.Last(c => c.EndsWith("banner", StringComparison.Ordinal)));

            sdk.Mediation.InterstitialHiddenNow();
            Assert.True(BannerMechanism.BannerOnScreen);
            Assert.Equal(2, BannerMechanism.Instance!.Count);

            Ostrun.HideBanner();
            sdk.Mediation.RewardedReady = true;
            Ostrun.ShowRewarded("speed_rewarded");
            sdk.Mediation.RewardedHidden();
            // Waits out the half second in which a late reward may still arrive, so the close is
            // fully handled before the banner is checked.
            sdk.Host.StepSeconds(0.6f);
            Assert.False(BannerMechanism.BannerOnScreen);
            Assert.Equal("hide banner", sdk.Mediation.Calls.Last(c => c.EndsWith("banner", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_cross_promotion_banner_is_kept_for_its_turns_until_its_time_passes_the_refresh_period()
    {
        var (sdk, crossPromo) = Start("1", "5");
        using (sdk)
        {
            using var outcomes = new Outcomes();
            Ostrun.ShowBanner();
            var first = crossPromo.Made.Single();
            first.RaiseShown();
            Assert.Equal(["BannerDisplay"], outcomes.Names);
            // Passes the 5 second period; with an interval of 1 the next banner is cross-promotion
            // too, hence a second ad made and the first destroyed.
            sdk.Host.StepSeconds(5.1f);
            Assert.True(first.Destroyed);
            Assert.Equal(2, crossPromo.Made.Count);
        }
    }
}

/*
 * Tests which source takes a fullscreen show, cross-promotion or the mediation provider, and that
 * the game hears how the show ended. Start sets one interval for both interstitials and rewarded
 * ads, and theories over Kind run the same scenario for each format. ShowAndEnd plays a whole show
 * and names the source that took it, while Outcomes records the events that reach the game. Final
 * outcomes are delivered while the host steps, so a test must step after ending a show and before
 * reading them.
 */
using Quenmar.HyperCasual;
using Tolvane.Sdk.Tests.Harness;
using Veltrix.Consent;

namespace Tolvane.Sdk.Tests.Ads;

public sealed class MechanismTests
{
    public enum Kind
    {
        Interstitial,
        Rewarded,
    }

    /// <summary>
    /// A null interval leaves both remote keys unset. The caller owns the host and the Outcomes and
    /// must dispose both; the stacked using statements release Outcomes first.
    /// </summary>
    private static (SdkHost Sdk, FakeCrossPromo CrossPromo, Outcomes Outcomes) Start(string? interval, bool crossPromoAvailable = true)
    {
        var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted));
        var crossPromo = new FakeCrossPromo { Available = crossPromoAvailable };
        CrossPromoAds.Source = crossPromo;
        if (interval is not null)
        {
            sdk.RemoteConfig.Values["PlimmInterstitialInterval"] = interval;
            sdk.RemoteConfig.Values["PlimmRewardedInterval"] = interval;
        }

        sdk.StartWithAds();
        return (sdk, crossPromo, new Outcomes());
    }

    private static void Show(Kind kind, string placement = "speed_rewarded")
    {
        if (kind == Kind.Rewarded)
        {
            Ostrun.ShowRewarded(placement);
        }
        else
        {
            Ostrun.ShowInterstitial(placement);
        }
    }

    /// <summary>Shows once and ends the show as its source would; answers which source took it.</summary>
    private static string ShowAndEnd(SdkHost sdk, FakeCrossPromo crossPromo, Kind kind)
    {
        // Makes the provider ready before each show, so the choice of source rests on the interval
        // and on whether cross-promotion has an ad.
        sdk.Mediation.RewardedReady = sdk.Mediation.InterstitialReady = true;
        // Banner calls also start with "show ", so they are left out of the count.
        var providerShows = sdk.Mediation.Calls.Count(c => c.StartsWith("show ", StringComparison.Ordinal) && !c.EndsWith("banner", StringComparison.Ordinal));
        // Summed over all ads made, because a used ad is replaced by a new object and one ad's own
        // count would miss the next show.
        var crossPromoShows = crossPromo.Made.Sum(a => a.Shows);
        Show(kind);
        if (crossPromo.Made.Sum(a => a.Shows) > crossPromoShows)
        {
            // Ads with no shows are replacements still waiting, so the last one that was shown is
            // the one to end.
            crossPromo.Made.Last(a => a.Shows > 0).RaiseHidden();
            sdk.Host.Step();
            return "cross-promotion";
        }

        // Requires exactly one new provider show, so a show that neither source took fails here
        // instead of passing as "provider".
        Assert.Equal(providerShows + 1, sdk.Mediation.Calls.Count(c => c.StartsWith("show ", StringComparison.Ordinal) && !c.EndsWith("banner", StringComparison.Ordinal)));
        if (kind == Kind.Rewarded)
        {
            sdk.Mediation.RewardedHidden();
            // No reward was raised, so the provider waits half a second for a late one; stepping
            // past that ends this show before the next begins.
            sdk.Host.StepSeconds(0.6f);
        }
        else
        {
            sdk.Mediation.InterstitialHiddenNow();
        }

        return "provider";
    }

    [Theory]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.Rewarded)]
    public void With_an_interval_of_3_every_third_show_is_cross_promotion(Kind kind)
    {
        var (sdk, crossPromo, outcomes) = Start("3");
        using (sdk)
        using (outcomes)
        {
            var sources = Enumerable.Range(0, 6).Select(_ => ShowAndEnd(sdk, crossPromo, kind)).ToList();
            // Provider shows are counted up to the interval: two go by, the third turn is
            // cross-promotion, and the count starts over.
            Assert.Equal(["provider", "provider", "cross-promotion", "provider", "provider", "cross-promotion"], sources);
        }
    }

    [Theory]
    [InlineData(Kind.Interstitial)]
    [InlineData(Kind.Rewarded)]
    public void With_an_interval_of_1_every_show_is_cross_promotion_while_one_is_there_else_the_provider_counts_on(Kind kind)
    {
        var (sdk, crossPromo, outcomes) = Start("1");
        using (sdk)
        using (outcomes)
        {
            // The cast gives both branches the shared base type, through which the counter is read
            // for either format.
            var mechanism = kind == Kind.Rewarded ? (FullscreenAdMechanism)sdk.Facade.Rewarded! : sdk.Facade.Interstitials!;
            Show(kind);
            var ad = crossPromo.Made.Single(a => a.Shows == 1);
            // Must come before the ad ends, because the end of a show requests a replacement; with
            // none available the next turns go to the provider.
            crossPromo.Available = false;
            ad.RaiseHidden();
            sdk.Host.Step();

            Assert.Equal("provider", ShowAndEnd(sdk, crossPromo, kind));
            Assert.Equal("provider", ShowAndEnd(sdk, crossPromo, kind));
            // The count goes past the interval of 1 while cross-promotion has nothing, so its turn
            // is overdue and it takes the first show after it is back, which sets the count to 0.
            Assert.Equal(2, mechanism.NormalAdsCounter);

            crossPromo.Available = true;
            Assert.Equal("cross-promotion", ShowAndEnd(sdk, crossPromo, kind));
            Assert.Equal(0, mechanism.NormalAdsCounter);
        }
    }

    [Theory]
    [InlineData(Kind.Interstitial, "0", true, "cross-promotion")]
    [InlineData(Kind.Rewarded, "0", true, "cross-promotion")]
    [InlineData(Kind.Interstitial, "0", false, "fail")]
    [InlineData(Kind.Rewarded, "0", false, "fail")]
    [InlineData(Kind.Interstitial, null, true, "fail")]
    [InlineData(Kind.Rewarded, null, true, "fail")]
    public void With_the_provider_not_ready_cross_promotion_is_the_fallback_only_from_an_interval_of_0(Kind kind, string? interval, bool available, string expected)
    {
        // A null interval counts as below 0 and rules cross-promotion out even when it has an ad,
        // while "0" gives it no regular turns but lets it step in for a provider that is not
        // ready.
        var (sdk, crossPromo, outcomes) = Start(interval, available);
        using (sdk)
        using (outcomes)
        {
            sdk.Mediation.RewardedReady = sdk.Mediation.InterstitialReady = false;
            Show(kind);

            // A failure never comes inside the show call, but at the end of the frame.
            Assert.Empty(outcomes.Names);
            sdk.Host.Step();
            if (expected == "fail")
            {
                Assert.Equal([kind == Kind.Rewarded ? "VideoFail" : "InterstitialFail"], outcomes.Names);
                // Checked for the null interval alone, since with "0" cross-promotion may well be
                // asked and have nothing to give.
                Assert.True(interval is not null || crossPromo.Made.Count == 0, "an interval below 0 asks cross-promotion for nothing");
            }
            else
            {
                Assert.Empty(outcomes.Names);
                Assert.Equal(1, crossPromo.Made.Single().Shows);
                Assert.Equal(kind == Kind.Rewarded ? CrossPromoAdUnit.Rewarded : CrossPromoAdUnit.Interstitial, crossPromo.Made.Single().Unit);
            }
        }
    }

    [Fact]
    public void With_a_provider_present_rewarded_readiness_is_the_providers_alone()
    {
        var (sdk, _, outcomes) = Start("0");
        using (sdk)
        using (outcomes)
        {
            sdk.Mediation.RewardedReady = false;
            // A cross-promotion ad could serve as fallback at interval 0, yet rewarded readiness
            // ignores it. Interstitial readiness, checked next, does take the fallback into
            // account.
            Assert.False(Ostrun.IsRewardedReady("speed_rewarded"));
            sdk.Mediation.InterstitialReady = false;
            Assert.True(Ostrun.IsInterstitialReady("timer_interstitial"));
        }
    }

    [Theory]
    [InlineData(false, "VideoDisplay,VideoCancel")]
    [InlineData(true, "VideoDisplay,VideoSuccess")]
    public void A_cross_promotion_rewarded_ad_ends_in_success_only_with_its_reward(bool granted, string expected)
    {
        var (sdk, crossPromo, outcomes) = Start("1");
        using (sdk)
        using (outcomes)
        {
            Ostrun.ShowRewarded("get_ammo_rewarded");
            var ad = crossPromo.Made.Single(a => a.Unit == CrossPromoAdUnit.Rewarded);
            ad.RaiseShown();
            // The reward is set before the close, so that it is known when the outcome is decided.
            ad.GrantReward = granted;
            ad.RaiseHidden();
            // On the main thread the display is reported at once, but success or cancel waits for
            // the next step.
            Assert.Equal(["VideoDisplay"], outcomes.Names);
            sdk.Host.Step();

            Assert.Equal(expected.Split(','), outcomes.Names);
            Assert.True(ad.Destroyed);
            // The used ad and the replacement requested after it.
            Assert.Equal(2, crossPromo.Made.Count(a => a.Unit == CrossPromoAdUnit.Rewarded));
        }
    }

    [Fact]
    public void A_second_provider_is_ignored()
    {
        var (sdk, _, outcomes) = Start(null);
        using (sdk)
        using (outcomes)
        {
            var first = sdk.Facade.Rewarded!.AdsProvider;
            sdk.Facade.Rewarded.AdsProvider = new HuaweiAdsService();
            // The setter keeps the provider it already has, so a later assignment changes nothing
            // and raises no error.
            Assert.Same(first, sdk.Facade.Rewarded.AdsProvider);
        }
    }

    [Theory]
    [InlineData(Kind.Rewarded, false, 10f, "VideoFail")]
    [InlineData(Kind.Rewarded, true, 60f, "VideoDisplay,VideoFail")]
    [InlineData(Kind.Interstitial, false, 10f, "InterstitialFail")]
    [InlineData(Kind.Interstitial, true, 60f, "InterstitialDisplay,InterstitialFail")]
    public void A_show_whose_outcome_never_arrives_fails_after_its_time_out_and_its_late_outcome_is_dropped(Kind kind, bool displayed, float timeout, string expected)
    {
        // The time allowed depends on whether the ad was displayed: 10 seconds when it never was,
        // 60 once it was. In the second case the caller hears the display and then the failure.
        var (sdk, _, outcomes) = Start(null);
        using (sdk)
        using (outcomes)
        {
            Show(kind, "locked_rewarded");
            if (displayed)
            {
                if (kind == Kind.Rewarded)
                {
                    sdk.Mediation.RewardedDisplayed("locked_rewarded");
                }
                else
                {
                    sdk.Mediation.InterstitialDisplayedNow("locked_rewarded");
                }
            }

            // Stops half a second short of the limit, and the next step ends half a second beyond
            // it: 9.5 and 10.5 seconds, or 59.5 and 60.5.
            sdk.Host.StepSeconds(timeout - 0.5f);
            Assert.DoesNotContain(outcomes.Names, n => n.EndsWith("Fail", StringComparison.Ordinal));
            sdk.Host.StepSeconds(1f);
            Assert.Equal(expected.Split(','), outcomes.Names);

            // The SDK answers at last: the caller already heard its one outcome.
            if (kind == Kind.Rewarded)
            {
                sdk.Mediation.Rewarded();
                sdk.Mediation.RewardedHidden();
                // Leaves time for the late close to be worked through, so an outcome wrongly
                // passed on would be in the list by the next check.
                sdk.Host.StepSeconds(0.6f);
            }
            else
            {
                sdk.Mediation.InterstitialHiddenNow();
            }

            Assert.Equal(expected.Split(','), outcomes.Names);
            Assert.Contains(sdk.Warnings, w => w.EndsWith("an outcome arrived after the show was reported failed; it is dropped.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_cross_promotion_outcome_from_another_thread_reaches_the_game_on_the_main_thread()
    {
        var (sdk, crossPromo, outcomes) = Start("1");
        using (sdk)
        using (outcomes)
        {
            var main = Environment.CurrentManagedThreadId;
            Ostrun.ShowRewarded("infinite_ammo_rewarded");
            var ad = crossPromo.Made.Single(a => a.Unit == CrossPromoAdUnit.Rewarded);
            ad.GrantReward = true;
            var worker = new Thread(() =>
            {
                ad.RaiseShown();
                ad.RaiseHidden();
            });
            worker.Start();
            // With the worker finished, both callbacks have surely been raised. The list is still
            // empty, so they were queued for the main thread, the display included.
            worker.Join();
            Assert.Empty(outcomes.Names);

            sdk.Host.Step();
            Assert.Equal(["VideoDisplay", "VideoSuccess"], outcomes.Names);
            Assert.All(outcomes.Threads, t => Assert.Equal(main, t));
        }
    }

    [Fact]
    public void Before_the_cross_promotion_service_is_plugged_in_there_are_no_cross_promotion_ads()
    {
        // Builds the host directly because Start would plug in a cross-promotion source.
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted));
        sdk.RemoteConfig.Values["PlimmRewardedInterval"] = "0";
        sdk.StartWithAds();
        using var outcomes = new Outcomes();
        Assert.Null(CrossPromoAds.GetAd(CrossPromoAdUnit.Rewarded));

        sdk.Mediation.RewardedReady = false;
        Ostrun.ShowRewarded("speed_rewarded");
        sdk.Host.Step();
        // The interval of 0 allows the fallback, but with no source there is no ad, so the show
        // fails as if cross-promotion were empty.
        Assert.Equal(["VideoFail"], outcomes.Names);
    }

    [Fact]
    public void A_cross_promotion_ad_shown_before_the_provider_exists_still_tells_the_game_how_it_ended()
    {
        // The interval comes from the local values given to the constructor, and Start is called
        // instead of StartWithAds, so the provider does not exist yet when the ad is shown.
        using var sdk = new SdkHost(new Dictionary<string, string?> { ["PlimmRewardedInterval"] = "0" });
        var crossPromo = new FakeCrossPromo();
        CrossPromoAds.Source = crossPromo;
        sdk.Start();
        using var outcomes = new Outcomes();
        Assert.False(Ostrun.InitializationComplete);

        // With no provider, readiness is answered by cross-promotion, unlike the case where a
        // provider exists and is not ready.
        Assert.True(Ostrun.IsRewardedReady("speed_rewarded"));
        Ostrun.ShowRewarded("speed_rewarded");
        var ad = crossPromo.Made.Single();
        ad.RaiseShown();
        ad.GrantReward = true;
        ad.RaiseHidden();
        sdk.Host.Step();

        Assert.Equal(["VideoDisplay", "VideoSuccess"], outcomes.Names);
    }

    [Fact]
    public void A_rewarded_failure_reports_its_own_placement()
    {
        var (sdk, _, outcomes) = Start(null);
        using (sdk)
        using (outcomes)
        {
            var failed = new List<string>();
            var provider = sdk.Facade.AdsProvider!;
            provider.VideoFailEvent += failed.Add;
            // The first show ends without failing. If its placement were kept by mistake, the
            // failure of the second show would report speed_rewarded.
            provider.ShowVideo("speed_rewarded");
            sdk.Mediation.RewardedHidden();
            sdk.Host.StepSeconds(0.6f);

            provider.ShowVideo("get_ammo_rewarded");
            sdk.Host.Step();

            Assert.Equal(["get_ammo_rewarded"], failed);
            // The analytics event is looked for two frames later, and there must be exactly one.
            sdk.Host.Step(2);
            var adFail = Assert.Single(sdk.Analytics.Events, e => e.Name == "ad_fail");
            Assert.Equal("get_ammo_rewarded", adFail.Parameters!["ad_location"]);
        }
    }
}

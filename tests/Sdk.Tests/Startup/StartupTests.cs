/*
 * Checks the order and the conditions in which the SDK starts its providers: attribution first,
 * then remote configuration, then ads, each behind the consents and the local configuration. A
 * test seeds consents and configuration overrides into the host, starts it, and then plays the
 * outside world by accepting the popup, answering for the plug-ins or stepping frames. Results are
 * read from the facade's child objects, the logged step lines and the plug-ins' recorded calls,
 * mostly as whole ordered lists. Gate passes can run many times, while the steps inside them must
 * take effect once.
 */
using Quenmar.HyperCasual;
using Tolvane.Engine.Core;
using Tolvane.Sdk.Tests.Harness;
using Veltrix;
using Veltrix.Consent;

namespace Tolvane.Sdk.Tests.Startup;

public sealed class StartupTests
{
    /// <summary>
    /// Creation order matters, because whole child lists are compared. BannerMechanism stands last
    /// so that the stored-consent test can take the first six and place attribution before it.
    /// </summary>
    private static readonly string[] s_startChildren = ["InterstitialMechanism", "RewardedMechanism", "FirebaseManager", "WhitelistMechanism", "DeviceRegionMechanism", "AnalyticsTracker", "BannerMechanism"];

    /// <summary>
    /// Compared character for character with the log, including the trailing spaces and the
    /// spelling of the last entry.
    /// </summary>
    private static readonly string[] s_allSteps = ["START APPS FLYER INITIALIZE ", "END APPS FLYER INITIALIZE ", "START Init AppLovin", "END Init AppLivin"];

    [Fact]
    public void With_the_analytics_consent_unknown_nothing_outside_starts_and_granting_it_starts_attribution_remote_configuration_and_ads_in_that_order()
    {
        using var sdk = new SdkHost().Start();

        // With consent unknown the mechanisms exist and the social SDK is initialised, but
        // attribution, remote configuration and ads have left no trace.
        Assert.Equal(s_startChildren, sdk.Children);
        Assert.Empty(sdk.StepLines);
        Assert.Null(sdk.RemoteConfig.Receiver);
        Assert.Equal(1, sdk.Popup.Shown);
        Assert.Equal(["init fb-app en_US"], sdk.Social.Calls);

        ManualPopup.Accept();

        Assert.Equal([.. s_startChildren, "AppsFlyerProvider", "FirebaseRemoteConfig"], sdk.Children);
        Assert.Equal(["START APPS FLYER INITIALIZE ", "END APPS FLYER INITIALIZE "], sdk.StepLines);
        Assert.Equal(["init af-key af-app", "start"], sdk.Attribution.Calls);
        // One entry only: the analytics plug-in is told once, although accepting changes more than
        // one consent.
        Assert.Equal([true], sdk.Analytics.Consents);
        Assert.Contains("collection True", sdk.Crashlytics.Calls);
        Assert.NotNull(sdk.RemoteConfig.Receiver);

        // The ads started in that same pass: the provider is made at the end of the frame.
        Assert.False(Ostrun.InitializationComplete);
        sdk.Host.Step();
        Assert.True(Ostrun.InitializationComplete);
        Assert.Equal([.. s_startChildren, "AppsFlyerProvider", "FirebaseRemoteConfig", "AppLovinProvider"], sdk.Children);
        Assert.Equal(s_allSteps, sdk.StepLines);
        // The whole list is pinned: the consent flags, the user id and the key must all reach the
        // mediation SDK before it initialises.
        Assert.Equal(["adapter options 0 0 0", "consent True", "do-not-sell False", "user attribution-id", "key sdk-key", "initialize"], sdk.Mediation.Calls);
        Assert.Contains("data mediation=AL", sdk.Attribution.Calls);
        Assert.Equal("AdImpressionTracker", Assert.Single(sdk.Facade.Transform.Children.Last().Children).SceneObject.Name);
    }

    /// <summary>
    /// Neither denial stops the start. Denied analytics only turns collection off, as in the second
    /// row; denied privacy only changes the ads' consent flag and leaves out the adapter options,
    /// as in the third.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Granted, ConsentStatus.Granted, true, "consent True")]
    [InlineData(ConsentStatus.Denied, ConsentStatus.Granted, false, "consent True")]
    [InlineData(ConsentStatus.Granted, ConsentStatus.Denied, true, "consent False")]
    public void A_consent_given_on_an_earlier_run_starts_everything_at_start_up(ConsentStatus analytics, ConsentStatus privacy, bool collected, string adConsent)
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(analytics, privacy)).Start();

        Assert.Equal(0, sdk.Popup.Shown);
        Assert.Equal(s_allSteps, sdk.StepLines);
        // Here the attribution object comes before BannerMechanism, since the stored consent lets
        // it start while the mechanisms are still being made. After a popup it comes behind all
        // seven.
        Assert.Equal([.. s_startChildren[..6], "AppsFlyerProvider", "BannerMechanism", "FirebaseRemoteConfig", "AppLovinProvider"], sdk.Children);
        Assert.Equal([collected], sdk.Analytics.Consents);
        Assert.Contains("collection " + collected, sdk.Crashlytics.Calls);
        Assert.Contains(adConsent, sdk.Mediation.Calls);
        Assert.Equal(adConsent == "consent True", sdk.Mediation.Calls.Contains("adapter options 0 0 0"));
    }

    [Fact]
    public void Consents_stored_before_the_framework_started_are_acted_on_once_it_has()
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted), coreStartsItself: false).Start();
        // The consent service does not exist yet, so the stored grants cannot be read and no step
        // may run.
        Assert.Null(Core.GetService<IConsentService>());
        Assert.Empty(sdk.StepLines);

        Core.Initialize();
        sdk.Host.Step();

        Assert.Equal(s_allSteps, sdk.StepLines);
        Assert.True(Ostrun.InitializationComplete);
    }

    [Fact]
    public void Each_consent_change_runs_the_gates_once()
    {
        // Two changes (privacy policy, analytics) each give one pass, whose last step is the social SDK's tracking flag.
        using var sdk = new SdkHost(coreStartsItself: false).Start();
        Core.Initialize();
        sdk.Social.Complete();
        // Taken as a baseline after the social SDK has completed, so that only the passes caused
        // by accepting are counted below.
        var passes = sdk.Social.Calls.Count(c => c == "tracking True");

        ManualPopup.Accept();

        Assert.Equal(passes + 2, sdk.Social.Calls.Count(c => c == "tracking True"));
        // Two passes, yet one pair of attribution lines: a later pass must not start attribution
        // again. The ads lines are absent because no frame has been stepped since.
        Assert.Equal(["START APPS FLYER INITIALIZE ", "END APPS FLYER INITIALIZE "], sdk.StepLines);
    }

    /// <summary>
    /// In a first session the ads start at the later of two moments, the end of the deep link wait
    /// and the arrival of the conversion data. The wait is 6 seconds when unset or unreadable: an
    /// answer at 1 gives 6, an answer at 7 gives 7, and a wait of 2.5 with an answer at 1 gives
    /// 2.5. With no answer at all (-1) they start at 10. In a later session only the conversion
    /// data counts, so an answer at 1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(true, null, null, 1f, 6f)]
    [InlineData(true, "2.5", null, 1f, 2.5f)]
    [InlineData(true, null, "3", 1f, 3f)]
    [InlineData(true, "soon", null, 1f, 6f)]
    [InlineData(true, null, null, 7f, 7f)]
    [InlineData(true, null, null, -1f, 10f)]
    [InlineData(false, null, null, 1f, 1f)]
    public void The_first_sessions_ads_wait_for_the_deep_link_time_and_for_the_conversion_data(bool firstSession, string? waitTime, string? misspelledWaitTime, float answerAt, float startsAt)
    {
        // Both spellings of the wait key are honoured, so configurations using either one keep
        // working.
        var local = new Dictionary<string, string?> { ["wait_for_deeplink"] = "TRUE", ["deeplink_wait_time"] = waitTime, ["deepling_wait_time"] = misspelledWaitTime };
        using var sdk = new SdkHost(local, SdkHost.Consented(ConsentStatus.Granted, firstSession: firstSession));
        sdk.Start();
        var answered = false;

        // The limit of 15 lies beyond the longest expected wait of 10, so a null result means that
        // the ads never started. The flag makes the callback answer once, though it is called
        // repeatedly.
        var seconds = sdk.SecondsUntilAdsStart(15f, elapsed =>
        {
            if (!answered && answerAt >= 0f && elapsed >= answerAt)
            {
                answered = true;
                sdk.Attribution.AnswerOrganic();
            }
        });

        Assert.NotNull(seconds);
        Assert.InRange(seconds.Value, startsAt - 0.05f, startsAt + 0.1f);
        Assert.Equal(answerAt < 0f ? "unknown" : "organic", sdk.Analytics.Properties["ad_network"]);
        // The default of 1 makes a missing entry fail: the start has to have stored 0.
        Assert.Equal(0, sdk.Runtime.Prefs.GetInt("Ostrun_FIRST_SESSION", 1));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ads_that_wait_for_the_remote_configuration_start_after_its_first_fetch_of_either_outcome(bool fetched)
    {
        using var sdk = new SdkHost(new Dictionary<string, string?> { ["initialize_after_remote_config"] = "TRUE" }, SdkHost.Consented(ConsentStatus.Granted)).Start();
        sdk.Social.Complete();
        sdk.Host.Step(3);
        // Three frames pass without a remote answer, which shows that the ads are held back and
        // not merely waiting for the end of a frame.
        Assert.False(Ostrun.InitializationComplete);

        // One wait, however many gate passes ran meanwhile.
        Assert.Single(SdkState.Current.RemoteConfigFetchedFail!.GetInvocationList(), d => d.Method.Name == "WaitForFetchConfig");

        // The first fetch is sent only once the remote plug-in reports itself initialised.
        sdk.RemoteConfig.AnswerInitialized();
        Assert.Equal(1, sdk.RemoteConfig.Fetches);
        if (fetched)
        {
            sdk.RemoteConfig.AnswerFetched();
        }
        else
        {
            sdk.RemoteConfig.AnswerFetchFailed();
        }

        sdk.Host.Step();
        Assert.True(Ostrun.InitializationComplete);
        Assert.Equal(s_allSteps, sdk.StepLines);
    }

    [Fact]
    public void Without_the_phones_services_the_remote_configuration_fails_at_once_and_ads_that_wait_for_it_start()
    {
        using var sdk = new SdkHost(new Dictionary<string, string?> { ["initialize_after_remote_config"] = "TRUE" }, SdkHost.Consented(ConsentStatus.Granted));
        // Set before the start, because the device is asked once and the answer is kept.
        sdk.Device.HmsOnly = true;
        sdk.Start();

        Assert.True(Ostrun.InitializationComplete);
        // The remote plug-in is never given a receiver, so the failure that releases the ads comes
        // from the SDK itself and not from a plug-in answer.
        Assert.Null(sdk.RemoteConfig.Receiver);
        Assert.Contains("Remote configuration is not available on this device; using local values.", sdk.Warnings);
        Assert.Empty(sdk.Analytics.Events);
        Assert.Equal(1, sdk.Device.HmsQuestions);
    }

    /// <summary>
    /// A null override takes the key out of the configuration. Attribution comes before the social
    /// SDK in a pass, so a missing attribution key stops both, while a missing Facebook_appId still
    /// leaves the attribution object behind.
    /// </summary>
    [Theory]
    [InlineData("AppsFlyer_appId")]
    [InlineData("AppsFlyer_devKey")]
    [InlineData("Facebook_appId")]
    public void A_missing_required_key_ends_the_pass_at_its_step_with_an_error(string key)
    {
        using var sdk = new SdkHost(new Dictionary<string, string?> { [key] = null }, SdkHost.Consented(ConsentStatus.Granted)).Start();

        Assert.Contains($"The SDK's local configuration has no '{key}'; the providers that need it cannot start.", sdk.Errors);
        Assert.Empty(sdk.Social.Calls);
        Assert.Equal(key == "Facebook_appId", sdk.Children.Contains("AppsFlyerProvider"));
    }

    [Fact]
    public void A_second_start_makes_nothing_new_and_a_destroyed_facade_stays_gone()
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted)).Start();
        var facade = Ostrun.Instance;
        Ostrun.StartOstrun();
        Assert.Same(facade, Ostrun.Instance);
        Assert.Single(sdk.Runtime.Roots, r => r.Name == "Ostrun");

        EngineObject.Destroy(facade!.SceneObject);
        // The step comes before the next start, so that call meets a facade already gone and must
        // not make another.
        sdk.Host.Step();
        Ostrun.StartOstrun();

        Assert.Null(Ostrun.Instance);
        Assert.DoesNotContain(sdk.Runtime.Roots, r => r.Name == "Ostrun");
        // Without a facade the static calls answer false or an empty string, or do nothing; none
        // may throw, since game code can still call them.
        Assert.False(Ostrun.IsRewardedReady("speed_rewarded"));
        Assert.Equal(string.Empty, Ostrun.GetLocalParameter("appId"));
        Ostrun.ShowRewarded("speed_rewarded");
        Ostrun.SendEvent("level_start");
        Assert.DoesNotContain("level_start", sdk.Analytics.Names);
    }

    [Fact]
    public void Remote_values_win_over_local_ones_and_a_successful_fetch_with_the_tester_switch_adds_the_panel()
    {
        using var sdk = new SdkHost(new Dictionary<string, string?> { ["PlimmRewardedInterval"] = "2" }, SdkHost.Consented(ConsentStatus.Granted)).Start();
        Assert.Equal("2", Ostrun.GetParameter("PlimmRewardedInterval"));
        // A key found in neither source gives an empty string.
        Assert.Equal(string.Empty, Ostrun.GetParameter("TESTER_GUI_ON"));

        // The values are set before the fetch is answered, because a successful fetch is what
        // makes the SDK apply them: the interval goes from the local 2 to the remote 5.
        sdk.RemoteConfig.Values["PlimmRewardedInterval"] = "5";
        sdk.RemoteConfig.Values["TESTER_GUI_ON"] = "TRUE";
        sdk.RemoteConfig.AnswerInitialized();
        sdk.RemoteConfig.AnswerFetched();

        Assert.Equal("5", Ostrun.GetParameter("PlimmRewardedInterval"));
        Assert.Equal("TRUE", Ostrun.GetRemoteParameter("TESTER_GUI_ON"));
        // Remote values are not copied into the local ones, so each source can still be read on
        // its own.
        Assert.Equal(string.Empty, Ostrun.GetLocalParameter("TESTER_GUI_ON"));
        Assert.Equal(5, sdk.Facade.Rewarded!.cpRewardedInterval);
        Assert.NotNull(TesterGUI.Instance);
        Assert.Equal("TesterGUI", sdk.Children.Last());
    }

    [Fact]
    public void Every_return_from_the_background_fetches_the_remote_values_again()
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted)).Start();
        sdk.RemoteConfig.AnswerInitialized();
        Assert.Equal(1, sdk.RemoteConfig.Fetches);

        sdk.Runtime.NotifyPause(true);
        sdk.Runtime.NotifyPause(false);
        // A second resume with no pause between is not a return from the background, so the total
        // is 2 and not 3.
        sdk.Runtime.NotifyPause(false);

        Assert.Equal(2, sdk.RemoteConfig.Fetches);
    }

    /// <summary>
    /// The popup is on by default, and false turns it off in either letter case.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("TRUE", 1)]
    [InlineData("false", 0)]
    [InlineData("False", 0)]
    public void Review_mode_asks_for_the_tracking_consent_at_most_once_unless_switched_off(string? showPopup, int asked)
    {
        using var sdk = new SdkHost(new Dictionary<string, string?> { ["Ostrun_SHOW_IDFA_POPUP"] = showPopup }, SdkHost.Consented(ConsentStatus.Granted)).Start();
        Ostrun.SetReviewMode(false);
        Ostrun.SetReviewMode(true);
        Ostrun.SetReviewMode(true);

        // Three calls, two of them switching review mode on, may log one request at most. The text
        // is matched in full, so requests for other consent types do not count.
        Assert.Equal(asked, sdk.Infos.Count(i => i == "ConsentService AskForConsentAsync for type AdvertisingIdentifier using view AdvertisingIdentifierConsentView."));
    }
}

using System.Numerics;
using System.Text.Json.Nodes;
using Quenmar.HyperCasual;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;
using Tolvane.Platform.Desktop;
using Veltrix;
using Veltrix.Configuration;
using Veltrix.Services;

namespace Tolvane.Platform.Tests.Desktop;

/// <summary>The window's start, headless: every desktop stand-in bound, the framework, the game's local configuration, the SDK started after the first scene.</summary>
internal sealed class DesktopGame : IDisposable
{
    /// <summary>
    /// Built once for the type, straight from the assembly's resource and not through the loader,
    /// so the replaced loader cannot feed back into it.
    /// </summary>
    private static readonly string s_config = WithoutCrossPromotion(PackedConfiguration());
    /// <summary>
    /// Captured by the field initialiser, which runs before the constructor body replaces the
    /// loader.
    /// </summary>
    private readonly Func<string, string?> _previousLoader = ConfigTools.PackedResourceLoader;
    private readonly List<string> _log = [];

    public DesktopGame(string? adDemo = "on")
    {
        // Without a context, awaited continuations are not posted to one installed by the test
        // runner.
        SynchronizationContext.SetSynchronizationContext(null);
        // Answers the main configuration alone; for other names null means there is no packed
        // resource.
        ConfigTools.PackedResourceLoader = name => name == "Core/config" ? s_config : null;
        // Drops text cached under the previous loader, which would otherwise be used in place of
        // the edited configuration.
        ConfigTools.ResetConfigCache();
        Host = new HeadlessHost();
        Host.Runtime.Log.EchoToConsole = false;
        Host.Runtime.Log.Subscribe(e =>
        {
            // The SDK's start logs from its own thread while a test reads the log.
            lock (_log)
            {
                _log.Add(e.Message);
            }
        });
        Platform = DesktopPlatform.Install(Host.Runtime);
        // Fixes the countdown's length, on which the expected texts such as "Reward in 10 s"
        // depend.
        Platform.Mediation.RewardedSeconds = 10f;
        FrameworkStartup.Attach(Host.Runtime);
        // The content module, which packs the SDK's local configuration, is loaded as the window's scenes load it.
        GC.KeepAlive(typeof(Tolvane.Content.Game.GameScene).Assembly);
        Host.LoadScene(_ => { });
        Ostrun.StartOstrun();
        Demo = DesktopAdDemo.Start(adDemo);
        // Readiness arrives some time after the SDK starts, so no test may ask for an ad before
        // this wait ends. It also applies when no demo was requested.
        Assert.True(Host.StepUntil(() => Ostrun.IsRewardedReady(DesktopAdDemo.RewardedPlacement) && Ostrun.IsInterstitialReady(DesktopAdDemo.InterstitialPlacement), 600), "the ads never became ready");
    }

    public HeadlessHost Host { get; }

    public DesktopPlatform Platform { get; }

    public DesktopAdDemo? Demo { get; }

    /// <summary>The messages logged so far, copied.</summary>
    public List<string> Log
    {
        // Uses the subscriber's lock and hands out a copy, so a test can enumerate the messages
        // while the SDK's thread adds more.
        get
        {
            lock (_log)
            {
                return [.. _log];
            }
        }
    }

    public DesktopAdOverlay Overlay => Platform.Mediation.Overlay!;

    /// <summary>
    /// Clicks through the input system at the middle of the button's screen rectangle, so the hit
    /// test is exercised too. The frame between down and up lets the interface see the press before
    /// the release.
    /// </summary>
    public void Press(Button button)
    {
        var rect = button.GetComponent<RectTransform>()!.ScreenRect;
        var center = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        var input = Host.Runtime.GetSystem<InputSystem>();
        input.InjectPointerDown(center);
        Host.Step();
        input.InjectPointerUp(center);
        Host.Step();
    }

    public void Dispose()
    {
        ConfigTools.PackedResourceLoader = _previousLoader;
        // The cache is cleared after the loader is restored, so the next reader gets text from
        // that loader and not this game's edited copy.
        ConfigTools.ResetConfigCache();
    }

    private static string PackedConfiguration()
    {
        using var stream = typeof(Core).Assembly.GetManifestResourceStream("Core/config")!;
        return new StreamReader(stream).ReadToEnd();
    }

    // The packed configuration asks the publisher's server for cross-promotion ads; tests stay off the network.
    private static string WithoutCrossPromotion(string text)
    {
        var config = JsonNode.Parse(text)!;
        // An empty object replaces the section, so the key is still present but carries no
        // settings.
        config["CrossPromo"] = new JsonObject();
        return config.ToJsonString();
    }
}

public sealed class DesktopAdsTests
{
    [Theory]
    [InlineData("watch", "Rewarded video: watched, reward granted")]
    [InlineData("skip", "Rewarded video: skipped, no reward")]
    [InlineData("fail", "Rewarded video: failed, no reward")]
    [InlineData("no answer", "Rewarded video: failed, no reward")]
    public void A_rewarded_video_draws_over_the_game_counts_down_and_its_outcome_comes_back_to_the_caller(string action, string outcome)
    {
        using var game = new DesktopGame();
        game.Demo!.AskRewarded();
        // The game is paused by the request itself, before a frame has run.
        Assert.Equal(0f, Time.TimeScale);
        game.Host.Step();

        Assert.True(game.Overlay.IsShowingFullscreen);
        Assert.Equal(DesktopAdKind.Rewarded, game.Overlay.ShownKind);
        Assert.Equal("Reward in 10 s", game.Overlay.CountdownText);
        var canvas = game.Overlay.GetComponentInChildren<Canvas>()!;
        Assert.True(canvas.SortOrder > 10, "the ad draws above the game's screens");
        Assert.Contains(game.Host.Runtime.GetSystem<UISystem>().DrawList, item => item.Kind == UIDrawKind.Text && item.Lines.Any(l => l.Text == "Reward in 10 s"));

        // The countdown runs although the time scale is 0. After 3.1 s there are 6.9 s left, shown
        // rounded up as 7.
        game.Host.StepSeconds(3.1f);
        Assert.Equal("Reward in 7 s", game.Overlay.CountdownText);
        // No close button exists until the reward is earned; before that the overlay offers the
        // skip, fail and no-answer buttons.
        Assert.Null(game.Overlay.CloseButton);
        switch (action)
        {
            case "watch":
                // 3.1 + 7 = 10.1 s, just past the 10 s needed for the reward.
                game.Host.StepSeconds(7f);
                Assert.True(game.Overlay.RewardEarned);
                Assert.Equal("Reward earned", game.Overlay.CountdownText);
                game.Press(game.Overlay.CloseButton!);
                break;
            case "skip":
                game.Press(game.Overlay.SkipButton!);
                break;
            case "fail":
                game.Press(game.Overlay.FailButton!);
                break;
            default:
                // The ad was displayed, so the watchdog gives it the outcome time-out before it fails it.
                game.Press(game.Overlay.NoAnswerButton!);
                // With the 3.1 s already shown, this stops about 1.9 s short of the time-out
                // counted from the request, so the game must still be paused.
                game.Host.StepSeconds(FullscreenAdMechanism.OutcomeTimeoutSeconds - 5f);
                Assert.Equal(0f, Time.TimeScale);
                break;
        }

        // In the unanswered case the overlay is already gone while the caller still waits; the
        // loop below runs the clock until the failure arrives.
        Assert.False(game.Overlay.IsShowingFullscreen);
        Assert.True(game.Host.StepUntil(() => game.Demo.Outcome == outcome, 600), $"the outcome was '{game.Demo.Outcome}'");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_interstitial_can_be_closed_after_its_countdown_and_the_banner_sits_at_the_bottom()
    {
        using var game = new DesktopGame();
        game.Demo!.ToggleBanner();
        game.Host.Step(2);
        Assert.True(game.Overlay.IsBannerShowing);
        Assert.True(BannerMechanism.BannerOnScreen);

        game.Demo.AskInterstitial();
        game.Host.Step();
        Assert.Equal(DesktopAdKind.Interstitial, game.Overlay.ShownKind);
        // The full-screen ad hides the banner, which returns after the close without being asked
        // for again.
        Assert.False(game.Overlay.IsBannerShowing);
        Assert.Equal("Close in 5 s", game.Overlay.CountdownText);
        // Just past the 5 s countdown, when the close button becomes available.
        game.Host.StepSeconds(5.1f);
        game.Press(game.Overlay.CloseButton!);

        Assert.Equal("Interstitial: closed", game.Demo.Outcome);
        game.Host.Step(2);
        Assert.True(game.Overlay.IsBannerShowing);
        var events = File.ReadAllLines(game.Platform.Analytics.FilePath);
        Assert.Contains(events, l => l.Contains("\"event\":\"ad\"", StringComparison.Ordinal) && l.Contains("demo_interstitial", StringComparison.Ordinal));
        Assert.Contains(events, l => l.Contains("\"event\":\"ad_impression\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stand_ins_report_an_organic_install_and_consent_and_log_the_crash_keys()
    {
        using var game = new DesktopGame(adDemo: null);
        Assert.Equal("organic", game.Platform.Analytics.UserProperties["ad_network"]);
        Assert.True(game.Platform.Analytics.Consent);
        Assert.True(game.Platform.Social.IsInitialized);
        Assert.Equal("AL", game.Platform.Attribution.AdditionalData["mediation"]);
        Assert.Contains(File.ReadAllLines(game.Platform.Crashlytics.FilePath), l => l.Contains("\"key\":\"Ostrun Version\"", StringComparison.Ordinal));
        // The identifiers are looked up in the configuration, so the check follows whatever values
        // are packed.
        Assert.DoesNotContain(game.Log, l => l.Contains(Ostrun.GetLocalParameter("AppLovin_id"), StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log, l => l.Contains(Ostrun.GetLocalParameter("AppsFlyer_devKey"), StringComparison.Ordinal));
    }

    [Fact]
    public void The_remote_configuration_answers_a_frame_later_from_the_data_directorys_file()
    {
        using var game = new DesktopGame(adDemo: null);
        // One value is a JSON string and the other a number; both have to come back as text.
        File.WriteAllText(game.Platform.RemoteConfig.FilePath, "{\"PlimmRewardedInterval\":\"4\",\"BannerRefreshTime\":12}");
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        // The fetch does not answer within the call: until the next frame, the key reads as an
        // empty string.
        Assert.Equal(string.Empty, FirebaseRemoteConfig.GetValueForKey("PlimmRewardedInterval"));
        game.Host.Step();
        Assert.Equal("4", FirebaseRemoteConfig.GetValueForKey("PlimmRewardedInterval"));
        Assert.Equal("12", FirebaseRemoteConfig.GetValueForKey("BannerRefreshTime"));

        // Valid JSON of the wrong shape: an array must be refused with a log message while the
        // values fetched earlier stay in force.
        File.WriteAllText(game.Platform.RemoteConfig.FilePath, "[1, 2]");
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        game.Host.Step();
        Assert.Equal("4", FirebaseRemoteConfig.GetValueForKey("PlimmRewardedInterval"));
        Assert.Contains(game.Log, l => l.StartsWith("The remote configuration is not a JSON object and is ignored: ", StringComparison.Ordinal));
    }
}

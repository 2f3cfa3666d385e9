/*
 * Plays six interstitials in the real game scene on a headless host and checks what the window,
 * the game and the ad server see of them. The constructor writes the remote configuration; the
 * test then creates the host, redirects the framework, installs the desktop platform, attaches the
 * start-up, loads the scene and starts Ostrun. That order matters, because start-up reads what the
 * earlier steps set. After that, Run steps frames until a condition holds and Press clicks the
 * buttons. The log list is shared between the subscriber and the helpers under a lock.
 */
using System.Text.Json.Nodes;
using Quenmar.HyperCasual;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Prefs;
using Tolvane.Engine.UI;
using Tolvane.Platform.Desktop;
using Tolvane.PlimmServer;
using Veltrix.Configuration;
using Veltrix.Data.Config;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo.Tests.EndToEnd;

/// <summary>
/// The game scene with the desktop platform, the framework and the SDK as the window starts them,
/// its configuration pointing the ad server at the loopback test server: the game's interstitials,
/// every third of them a cross-promotion ad.
/// </summary>
public sealed class GameSceneTests : IDisposable
{
    private readonly PlimmTestServer _server = new();
    private readonly string _data = Directory.CreateTempSubdirectory("tolvane-crosspromo-game-").FullName;
    /// <summary>
    /// Read and written under a lock on the list itself, as entries may be logged from other
    /// threads while the test reads it.
    /// </summary>
    private readonly List<LogEntry> _log = [];

    public GameSceneTests()
    {
        // Clears any context the test runner has set on this thread, so awaits in the code under
        // test do not capture it.
        SynchronizationContext.SetSynchronizationContext(null);
        // Written here so that the file exists before the test creates a host on this folder. The
        // 3 makes every third interstitial a cross-promotion ad.
        File.WriteAllText(Path.Combine(_data, DesktopRemoteConfig.FileName), "{\"PlimmInterstitialInterval\": \"3\"}");
    }

    public void Dispose()
    {
        _server.Dispose();
        try
        {
            // A file still held open makes the deletion throw an IOException. That is ignored, at
            // the cost of a leftover folder, so that clean-up cannot fail a test that passed.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The packed configuration with the test server as the ad server, and the game's own services and targets (set for the current runtime).</summary>
    private void PointFrameworkAtTheTestServer()
    {
        CrossPromoHttp.Timeout = TimeSpan.FromSeconds(3);
        // The loader is kept in a variable before it is replaced, because the new one passes other
        // names on to it. Reading the property inside the lambda would make it call itself.
        var embedded = ConfigTools.PackedResourceLoader;
        var packed = JsonNode.Parse(embedded("Core/config")!)!.AsObject();
        packed["CrossPromo.Plimm"]!["serviceUrl"] = _server.BaseUrl;
        packed["CrossPromo.Plimm"]!["bannerHtmlContainer"] = _server.Url("creatives/com.veltrix.harborhaul-host.html");
        var text = packed.ToJsonString();
        ConfigTools.PackedResourceLoader = name => name == "Core/config" ? text : embedded(name);
        // The hash is taken from the very string the loader hands out, so the text must not change
        // after this line.
        ConfigHash.Override(CryptographyUtility.MD5(text));

        // The game's services, not this test assembly's stand-ins for other tests.
        Core.ServiceTypeSource = () => ReflectionUtility.GetInheritingTypes(typeof(ICoreService), includeAbstract: true, includeInterfaces: true)
            .Where(t => t.Assembly != typeof(GameSceneTests).Assembly);
        // The same filter for the targets: types found by reflection in this test assembly are
        // left out.
        CrossPromoService.TargetTypeSource = type => ReflectionUtility.GetInheritingTypes(type).Where(t => t.Assembly != typeof(GameSceneTests).Assembly);
    }

    [Fact]
    public void Every_third_interstitial_is_a_cross_promotion_ad_shown_in_the_window_reported_once_and_its_click_opens_the_store()
    {
        var log = new EngineLog { EchoToConsole = false };
        // Subscribed before the host is created, so messages from start-up also reach the list and
        // can explain a failure.
        log.Subscribe(e =>
        {
            lock (_log)
            {
                _log.Add(e);
            }
        });
        var opener = new RecordingUrlOpener();
        var host = new HeadlessHost(new RuntimeOptions { Seed = 3, DataDirectory = _data, Preferences = PreferenceStore.InMemory(log), UrlOpener = opener, Log = log });
        // Called after the host is created, because these settings belong to the current runtime,
        // and before the framework starts and reads them.
        PointFrameworkAtTheTestServer();
        var platform = DesktopPlatform.Install(host.Runtime);
        GameIconArt.Register(host.Runtime.GetSystem<UISystem>().Icons);
        platform.Mediation.InterstitialSeconds = 0.2f;
        // Tells whether the provider itself has an ad loaded. The loop waits for it as well as for
        // the game's own check, so the sequence does not depend on how fast the provider reloads.
        // The handlers are attached before Ostrun starts, or the first load could be missed.
        var providerReady = false;
        platform.Mediation.InterstitialLoaded += (_, _) => providerReady = true;
        platform.Mediation.InterstitialDisplayed += (_, _) => providerReady = false;
        FrameworkStartup.Attach(host.Runtime);
        host.Runtime.AddScene(GameScene.Definition);
        host.Runtime.LoadSceneNow(0);
        Ostrun.StartOstrun();

        Assert.True(Run(host, () => Ostrun.InitializationComplete && Ostrun.IsInterstitialReady("level_end")
            && Core.GetService<CrossPromoService>() is { } service && service.IsAdAvailable(AdUnit.Interstitial)), "the ads did not come up:\n" + Lines());
        // Both the picture and its host page are on disk before the first ad is shown, since an ad
        // counts as available only with its files cached.
        var temp = Path.Combine(_data, "Temp");
        Assert.Contains(Directory.GetFiles(temp), f => f.EndsWith(".png", StringComparison.Ordinal));
        Assert.Contains(Directory.GetFiles(temp), f => f.EndsWith(".html", StringComparison.Ordinal));

        var shown = new List<string>();
        var closes = 0;
        var clicks = 0;
        Ostrun.InterstitialCloseEvent += () => closes++;
        Ostrun.InterstitialClickEvent += () => clicks++;
        // Six shows make two full rounds of three: numbers 3 and 6 are cross-promotion ads and the
        // rest come from the provider.
        for (var i = 1; i <= 6; i++)
        {
            // As the game would: it asks when the provider has one ready.
            Assert.True(Run(host, () => providerReady && Ostrun.IsInterstitialReady("level_end")), $"interstitial {i} was not ready:\n" + Lines());
            Ostrun.ShowInterstitial("level_end");
            Assert.True(Run(host, () => platform.WebViewAds.Fullscreen is not null || platform.Mediation.Overlay?.IsShowingFullscreen == true), $"interstitial {i} did not show:\n" + Lines());
            // The plug-in's view being open tells a cross-promotion ad from one of the provider's,
            // which shows in the mediation overlay.
            if (platform.WebViewAds.Fullscreen is { } crossPromo)
            {
                // The title is read before the close button is pressed, as the view is gone
                // afterwards.
                var app = CurrentCrossPromoApp(crossPromo);
                shown.Add("cross-promotion " + app);
                // Only the first cross-promotion ad is clicked, so exactly one click and one store
                // address are expected at the end.
                if (i == 3)
                {
                    Press(host, crossPromo.InstallButton!);
                    Assert.True(Run(host, () => clicks == 1), "the click was not reported:\n" + Lines());
                }

                Press(host, crossPromo.CloseButton!);
            }
            else
            {
                shown.Add("provider");
                // The provider's close button is not there from the start, so the test waits for
                // it.
                Assert.True(Run(host, () => platform.Mediation.Overlay!.CloseButton is not null));
                Press(host, platform.Mediation.Overlay!.CloseButton!);
            }

            // Equality catches doubled events too: a close reported twice skips past i and the
            // wait runs out.
            Assert.True(Run(host, () => closes == i), $"interstitial {i} did not close:\n" + Lines());
        }

        Assert.Equal(["provider", "provider", "cross-promotion Harbor Haul", "provider", "provider", "cross-promotion Sky Orchard"], shown);
        // The two cross-promotion ads report by different routes: Harbor Haul calls its impression
        // address, while Sky Orchard posts to /api/event. One request on each therefore means one
        // report per ad.
        Assert.True(Run(host, () => _server.RequestsTo("/api/event").Count == 1), "no display event:\n" + Lines());
        // Gives a duplicate report thirty more frames to arrive before the requests are counted.
        host.Step(30);
        Assert.Single(_server.RequestsTo("/impression/com.veltrix.harborhaul"));
        Assert.Single(_server.RequestsTo("/api/event"));
        Assert.Contains("\"promoted_app_id\":\"com.veltrix.skyorchard\"", _server.RequestsTo("/api/event")[0].Body, StringComparison.Ordinal);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.veltrix.harborhaul"], opener.Opened);
        Assert.Single(_server.RequestsTo("/api/queue"));
        // The comparison is case-sensitive, which is why both "[CP]" and "[cp]" are listed.
        Assert.DoesNotContain(Errors(), e => e.Contains("[CP]", StringComparison.Ordinal) || e.Contains("[plimm]", StringComparison.Ordinal) || e.Contains("[cp]", StringComparison.Ordinal));
    }

    private static string CurrentCrossPromoApp(FullscreenAdView view) =>
        view.SceneObject.GetComponentsInChildren<Tolvane.Engine.UI.Text>().First(t => t.SceneObject.Name == "Title").Content;

    private static bool Run(HeadlessHost host, Func<bool> condition) => Frames.RunUntil(host, condition, 20);

    private static void Press(HeadlessHost host, Component target) => Frames.Press(host, target);

    /// <summary>
    /// The entries are copied into a new collection inside the lock. Returning the query itself
    /// would run it after the lock was released, while entries may still be added.
    /// </summary>
    private IEnumerable<string> Errors()
    {
        lock (_log)
        {
            return [.. _log.Where(e => e.Kind >= LogKind.Error).Select(e => e.Message)];
        }
    }

    /// <summary>
    /// Gives the last 60 entries for a failure message. As an argument after Run it is built once
    /// the wait is over, so it includes what was logged meanwhile.
    /// </summary>
    private string Lines()
    {
        lock (_log)
        {
            return string.Join("\n", _log.TakeLast(60).Select(e => e.Kind + " " + e.Message));
        }
    }
}

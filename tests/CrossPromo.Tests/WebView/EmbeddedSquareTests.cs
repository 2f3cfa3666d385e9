/*
 * Tests the embedded square ad, which plays video creatives into a caller's texture through a
 * VideoPlayer on a caller's scene object. Start feeds video entries to the ad unit's controller
 * and waits until they are ready; Show then takes a square from the service, subscribes to its
 * events and shows it. Both events and hide-handler calls go into one list, so a test can compare
 * their exact order. Video ends are simulated with ReportEnd, and the harness records the videos
 * played and the addresses opened.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.PlimmServer;

namespace Veltrix.CrossPromo.Tests.WebView;

public sealed class EmbeddedSquareTests
{
    /// <summary>
    /// Turns the common test entry into a video one by emptying the host asset and giving a "video"
    /// content address. That address also serves as the creation id, so entries with different
    /// names get different ids.
    /// </summary>
    private static WaterfallEntry Video(PlimmTestServer server, string name)
    {
        var entry = Queues.QueueTests.Entry(server, name);
        entry.hostAssetUrl = string.Empty;
        entry.contentAssetsUrl = new() { ["video"] = server.Url($"creatives/com.veltrix.moleminers-{name}.mp4") };
        entry.creationId = entry.contentAssetsUrl["video"];
        return entry;
    }

    /// <summary>
    /// The settings are JSON members placed inside embeddedSquareConfiguration, and the section is
    /// left out when they are empty. Without names, two creatives "a" and "b" are queued.
    /// </summary>
    private static CrossPromoHarness Start(string squareSettings = "", PlimmTestServer? server = null, params string[] names)
    {
        var harness = new CrossPromoHarness(new HarnessOptions
        {
            Plimm = Queues.QueueTests.NoQuery,
            CrossPromo = "\"waterfallsSource\": \"Veltrix.CrossPromo.Plimm.PlimmWaterfallSource\"" + (squareSettings.Length > 0 ? ", \"embeddedSquareConfiguration\": { " + squareSettings + " }" : string.Empty),
        }, server);
        var controller = (AdUnitControllerBase)harness.Service.GetController(AdUnit.EmbeddedSquare);
        controller.SetWaterfallsData([.. (names.Length == 0 ? ["a", "b"] : names).Select(n => Video(harness.Server, n))]);
        // Every creative must be ready before a test begins, or a rotation could find no next one
        // and hide the square. The log is attached to the failure message to show what held up
        // loading.
        Assert.True(harness.RunUntil(() => controller.PlacementQueues["default"].Elements.All(e => e.IsReady)), string.Join("\n", harness.Log.All));
        harness.Log.Clear();
        return harness;
    }

    private static (EmbeddedSquare Square, SceneObject Host, RenderTexture Texture, List<string> Events) Show(CrossPromoHarness harness, Action<EmbeddedSquare>? configure = null)
    {
        var square = Assert.IsType<EmbeddedSquare>(harness.Service.GetAd(AdUnit.EmbeddedSquare));
        // Settings are applied before Show, because the player is set up while showing.
        configure?.Invoke(square);
        var events = new List<string>();
        square.Shown += () => events.Add("shown " + square.CurrentlyDisplayedAdInfo.promotedAppId);
        square.Hidden += () => events.Add("hidden");
        square.Clicked += () => events.Add("clicked");
        var host = new SceneObject("square host");
        var texture = new RenderTexture(new SceneObject("square picture").AddComponent<Image>());
        // The entry reads "handler True" only if the square passes itself to the hide handler.
        square.Show(texture, host, s => events.Add("handler " + (s == square)));
        return (square, host, texture, events);
    }

    [Fact]
    public void With_the_defaults_each_video_end_shows_the_next_creative_on_the_same_square_with_its_impression()
    {
        using var harness = Start();
        var (square, host, texture, events) = Show(harness);

        var player = Assert.IsType<VideoPlayer>(host.GetComponent<VideoPlayer>());
        Assert.Same(texture, player.TargetTexture);
        Assert.False(player.AudioOutput);
        Assert.False(player.IsLooping);
        Assert.EndsWith(".mp4", Assert.Single(harness.Video.Played), StringComparison.Ordinal);
        Assert.Contains("[CP] Show embedded square with promoted app id com.promo.a.", harness.Log.Infos);

        // No frame is stepped after this, so the change to the next creative has to happen within
        // the call.
        player.ReportEnd();

        Assert.Equal(["shown com.promo.a", "shown com.promo.b"], events);
        // The rotation reuses the player and raises no "hidden" in between.
        Assert.Same(player, host.GetComponent<VideoPlayer>());
        Assert.Equal(2, harness.Video.Played.Count);
        // Waiting for the impression of b first gives a repeated one for a time to arrive before
        // it is counted.
        harness.AwaitRequests("/impression/b", 1);
        Assert.Single(harness.AwaitRequests("/impression/a", 1));
        Assert.False(square.IsDestroyed);
    }

    /// <summary>
    /// Looping keeps the square and its player after the end is reported; without looping, the end
    /// hides the square and removes the player.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void Without_automatic_rotation_a_video_loops_or_the_square_hides_at_its_end(bool loop, bool looping, bool hides)
    {
        using var harness = Start();
        var (square, host, _, events) = Show(harness, s =>
        {
            s.AutoDisplayNextCreation = false;
            s.LoopCreationInManualMode = loop;
        });
        var player = host.GetComponent<VideoPlayer>()!;
        Assert.Equal(looping, player.IsLooping);

        player.ReportEnd();
        // Gives the engine a frame before the host is checked for a remaining player.
        harness.Host.Step();

        Assert.Single(harness.Video.Played);
        Assert.Equal(hides, square.IsDestroyed);
        Assert.Equal(hides ? ["shown com.promo.a", "handler True", "hidden"] : ["shown com.promo.a"], events);
        Assert.Equal(!hides, host.GetComponent<VideoPlayer>() is not null);
    }

    [Fact]
    public void A_second_click_during_a_running_click_dispatch_is_ignored()
    {
        // Holds back the answer to the click address, which keeps the first dispatch running while
        // the second click comes in.
        var gate = new TaskCompletionSource();
        var server = new PlimmTestServer();
        server.Override("/click/a", Reply.After(gate.Task));
        using var harness = Start("\"behaviourOnClick\": 0", server);
        var (square, _, _, events) = Show(harness);

        square.Click();
        square.Click();
        gate.SetResult();
        Assert.True(harness.RunUntil(() => harness.Opener.Opened.Count == 1));
        square.Click();

        // Three clicks give two events: the first is reported, the second falls into the running
        // dispatch, and the third comes after the address was opened.
        Assert.Equal(["shown com.promo.a", "clicked", "clicked"], events);
    }

    [Fact]
    public void A_click_with_the_hide_behaviour_hides_the_square_after_reporting_the_click()
    {
        using var harness = Start("\"behaviourOnClick\": 2");
        var (square, _, _, events) = Show(harness);

        square.Click();

        // The order matters to callers: the click is reported first, then the handler runs, and
        // "hidden" comes last.
        Assert.Equal(["shown com.promo.a", "clicked", "handler True", "hidden"], events);
        Assert.True(square.IsDestroyed);
        Assert.Throws<InvalidOperationException>(square.Hide);
    }

    [Fact]
    public void When_no_next_creative_is_ready_the_square_hides()
    {
        using var harness = Start(names: "a");
        var (square, _, _, events) = Show(harness);
        // Marks the app promoted by the only creative as installed, so Next finds nothing to show.
        harness.InstalledApps.Installed.Add("com.promo.a");

        square.Next();

        Assert.True(square.IsDestroyed);
        Assert.Equal(["shown com.promo.a", "handler True", "hidden"], events);
    }

    [Fact]
    public void Showing_needs_a_texture_a_host_and_a_hide_handler_and_the_web_view_show_is_refused()
    {
        using var harness = Start();
        var square = (EmbeddedSquare)harness.Service.GetAd(AdUnit.EmbeddedSquare)!;
        var texture = new RenderTexture(new SceneObject("picture").AddComponent<Image>());

        // Each call leaves out a single argument, so ParamName shows which check refused it.
        Assert.Equal("host", Assert.Throws<ArgumentNullException>(() => square.Show(texture, null!, _ => { })).ParamName);
        Assert.Equal("hideElementDisplayingAdHandler", Assert.Throws<ArgumentNullException>(() => square.Show(texture, new SceneObject("h"), null!)).ParamName);
        Assert.Equal("targetTexture", Assert.Throws<ArgumentNullException>(() => square.Show(null!, new SceneObject("h"), _ => { })).ParamName);
        // The parameterless Show is reached through the interface, and a square refuses it because
        // it needs a texture and a host.
        Assert.Throws<NotSupportedException>(() => ((IAd)square).Show());
        // None of the refused calls may have started a video.
        Assert.Empty(harness.Video.Played);
    }
}

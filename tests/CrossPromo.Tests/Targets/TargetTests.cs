/*
 * Runs impression and click targets against a PlimmTestServer and checks what is requested, what
 * is opened and what is logged. Start builds the harness, Run drives the task of a single target,
 * and Click goes through the service, so that a click passes the redirect target first and the
 * default target after it. A test that scripts an answer creates the server itself, sets the
 * override and then hands the server to Start. Results are read from the server's requests, from
 * harness.Opener and from the warnings.
 */
using Tolvane.PlimmServer;

namespace Veltrix.CrossPromo.Tests.Targets;

public sealed class TargetTests
{
    /// <summary>
    /// Without a server the harness provides its own, and without targets the service uses its
    /// usual ones. The log is cleared so that tests can compare the complete list of warnings.
    /// </summary>
    private static CrossPromoHarness Start(PlimmTestServer? server = null, Type[]? targets = null)
    {
        var harness = new CrossPromoHarness(new HarnessOptions { Plimm = Queues.QueueTests.NoQuery, Targets = targets }, server);
        harness.Log.Clear();
        return harness;
    }

    private static bool Run(CrossPromoHarness harness, Task<bool> task)
    {
        // Frames must be stepped until the task is done. Reading Result earlier would block the
        // thread that drives them.
        Assert.True(harness.RunUntil(() => task.IsCompleted));
        return task.Result;
    }

    /// <summary>
    /// Waits for the dispatch to end but returns nothing, as the outcome shows in the opener and
    /// the log.
    /// </summary>
    private static void Click(CrossPromoHarness harness, DisplayedAdInfo info)
    {
        var click = harness.Service.ExecuteClickAsync(AdUnit.Interstitial, info);
        Assert.True(harness.RunUntil(() => click.IsCompleted));
    }

    [Fact]
    public void An_impression_address_failing_three_times_is_tried_three_times_in_a_row_then_left_to_the_next_target()
    {
        var server = new PlimmTestServer();
        server.Override("/impression/a", Reply.Status(500));
        using var harness = Start(server);

        // The target is called directly, without the service, so "left to the next target" appears
        // as the answer false.
        var handled = Run(harness, new DefaultImpressionTarget().ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { impressionTrackingUrl = server.Url("impression/a") }));

        Assert.False(handled);
        Assert.Equal(3, server.RequestsTo("/impression/a").Count);
        Assert.Equal(
            ["[cp] Can't execute impression request on attempt 1 of 3.", "[cp] Can't execute impression request on attempt 2 of 3.", "[cp] Can't execute impression request on attempt 3 of 3."],
            harness.Log.Warnings);
    }

    [Fact]
    public void An_impression_address_answering_is_counted_once()
    {
        using var harness = Start();

        Assert.True(Run(harness, new DefaultImpressionTarget().ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { impressionTrackingUrl = harness.Server.Url("impression/a") })));
        // Default info has no tracking address. The target declines without sending anything,
        // which keeps the request count below at one.
        Assert.False(Run(harness, new DefaultImpressionTarget().ExecuteImpression(AdUnit.Banner, default)));

        Assert.Single(harness.Server.RequestsTo("/impression/a"));
    }

    public static TheoryData<string, Func<string, Reply>, string?> Redirects => new()
    {
        { "302 to the Play store", _ => Reply.Redirect("https://play.google.com/store/apps/details?id=42"), "https://play.google.com/store/apps/details?id=42" },
        { "302 to a store link", _ => Reply.Redirect("market://details?id=7"), "https://play.google.com/store/apps/details?id=7" },
        { "302 to a web page", _ => Reply.Redirect("https://example.org/promo?x=1"), "https://example.org/promo?x=1" },
        { "200", _ => Reply.Status(200), "{click}" },
        { "301 is not followed", _ => Reply.Redirect("https://play.google.com/store/apps/details?id=9", 301), "{click}" },
        { "302 to a script", _ => Reply.Redirect("javascript:alert(1)"), "{click}" },
        { "302 to a file", _ => Reply.Redirect("file:///etc/passwd"), "{click}" },
        { "302 to an intent", _ => Reply.Redirect("intent://scan/#Intent;scheme=zxing;end"), "{click}" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_click_opens_where_the_click_address_leads_and_only_http_or_https_ever_leaves_the_game(string why, Func<string, Reply> answer, string? opened)
    {
        // The text only labels the row in the test results.
        _ = why;
        var server = new PlimmTestServer();
        server.Override("/click/a", answer(server.BaseUrl));
        using var harness = Start(server);
        var click = server.Url("click/a");

        Click(harness, new DisplayedAdInfo { clickTrackingUrl = click });

        // Comparing with a one-element list also rules out a second opening by the fallback.
        Assert.Equal([opened!.Replace("{click}", click, StringComparison.Ordinal)], harness.Opener.Opened);
        Assert.All(harness.Opener.Opened, u => Assert.Matches("^https?://", u));
    }

    [Fact]
    public void A_refused_redirect_is_logged_and_the_fallback_opens_the_click_address_instead()
    {
        var server = new PlimmTestServer();
        server.Override("/click/a", Reply.Redirect("javascript:alert(1)"));
        using var harness = Start(server);

        Click(harness, new DisplayedAdInfo { clickTrackingUrl = server.Url("click/a") });

        Assert.Contains("[cp] Not opening 'javascript:alert(1)': only http and https addresses are opened.", harness.Log.Warnings);
        Assert.Equal([server.Url("click/a")], harness.Opener.Opened);
        // The single request comes from the redirect target. With no alternative address the
        // fallback opens the click address without pinging it first.
        Assert.Single(server.RequestsTo("/click/a"));
    }

    [Fact]
    public void Without_any_address_neither_click_target_takes_the_click()
    {
        using var harness = Start();

        Click(harness, default);

        Assert.Empty(harness.Opener.Opened);
        Assert.Equal(["[cp] Could not find suitable target for invoking click!"], harness.Log.Warnings);
    }

    [Fact]
    public void With_the_redirect_unreachable_the_fallback_pings_the_click_address_and_opens_the_alternative()
    {
        var server = new PlimmTestServer();
        server.Override("/click/a", Reply.Drop);
        using var harness = Start(server);

        Click(harness, new DisplayedAdInfo { clickTrackingUrl = server.Url("click/a"), alternativeClickUrl = "https://example.org/alternative" });

        Assert.Equal(["https://example.org/alternative"], harness.Opener.Opened);
        // One request comes from the redirect attempt and at least one more from the fallback's
        // ping.
        Assert.True(server.RequestsTo("/click/a").Count >= 2, "the fallback did not ping the click address");
        Assert.Contains(harness.Log.Warnings, w => w.StartsWith("[cp] The click address could not be reached: ", StringComparison.Ordinal));
        // The ping meets the same dropped answer, yet the click counts as handled because the
        // alternative was opened.
        Assert.DoesNotContain("[cp] Could not find suitable target for invoking click!", harness.Log.Warnings);
    }

    [Fact]
    public void A_click_whose_addresses_may_not_be_opened_is_not_reported_as_handled()
    {
        // With the default target alone, no other target can take the click or add warnings.
        using var harness = Start(targets: [typeof(DefaultClickTarget)]);

        Click(harness, new DisplayedAdInfo { clickTrackingUrl = "ftp://files.example/x", alternativeClickUrl = "javascript:steal()" });
        Click(harness, new DisplayedAdInfo { clickTrackingUrl = "file:///etc/passwd" });

        Assert.Empty(harness.Opener.Opened);
        // Two clicks, each ending without a taker, give two warnings.
        Assert.Equal(2, harness.Log.Warnings.Count(w => w == "[cp] Could not find suitable target for invoking click!"));
    }

    [Theory]
    [InlineData("market://details?id=com.x", "https://play.google.com/store/apps/details?id=com.x")]
    [InlineData("market://details", "https://play.google.com/store/apps/details")]
    [InlineData("market://search?q=x", null)]
    [InlineData("https://example.org/a b", "https://example.org/a%20b")]
    [InlineData("HTTP://EXAMPLE.ORG/", "http://example.org/")]
    [InlineData("mailto:a@b.c", null)]
    [InlineData("//example.org/x", null)]
    [InlineData("", null)]
    public void The_safe_form_of_an_address(string url, string? safe) => Assert.Equal(safe, UrlOpening.SafeForm(url));
}

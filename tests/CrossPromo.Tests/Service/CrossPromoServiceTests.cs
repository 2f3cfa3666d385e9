
/*
 * Exercises the cross-promo service through a CrossPromoHarness: start-up from configuration text,
 * ad lookup, dispatch of impressions and clicks to targets, and a stop followed by a new start.
 * Tests that need to see the dispatch order start the harness with ScriptedTarget subclasses,
 * which write each request to the static Journal and then give a fixed answer. Journal and
 * NotASource.Made are static and outlive a harness, so a test that reads them resets them first.
 * Dispatch is asynchronous, so RunUntil has to drive the harness until the returned task completes
 * before anything is asserted.
 */
namespace Veltrix.CrossPromo.Tests.Service;

public sealed class CrossPromoServiceTests
{
    [Fact]
    public void Without_a_waterfall_source_the_service_stays_off_and_hands_out_nothing()
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { CrossPromo = string.Empty });

        var service = harness.Service;

        Assert.Contains("Could not initialize Cross Promo service. The waterfall source is not set!", harness.Log.Errors);
        Assert.False(service.IsInitialized);
        Assert.Null(service.GetAd(AdUnit.Banner));
        Assert.Empty(service.ImpressionTargets);
        // Stopping a service that never started must not throw. The request check comes after it,
        // so it covers start-up and stop together.
        service.Deinitialize();
        Assert.Empty(harness.Server.Requests);
    }

    /// <summary>
    /// The rows cover a class of this assembly, a class of the framework, a class of the .NET
    /// library and a name that no type has. They must end in the same error, so an unknown name is
    /// not reported differently from an unsuitable type.
    /// </summary>
    [Theory]
    [InlineData("Veltrix.CrossPromo.Tests.Service.NotASource")]
    [InlineData("Veltrix.Assets.AssetsService")]
    [InlineData("System.IO.FileInfo")]
    [InlineData("No.Such.Type")]
    public void A_named_type_that_is_no_waterfall_source_is_never_constructed(string typeName)
    {
        // Start-up has already run when the harness constructor returns, as the error is in the
        // log by then. The counter therefore has to be zeroed before the harness is built.
        NotASource.Made = 0;
        using var harness = new CrossPromoHarness(new HarnessOptions { CrossPromo = $"\"waterfallsSource\": \"{typeName}\"" });

        Assert.Contains("Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!", harness.Log.Errors);
        // A count of zero shows that the interface check comes before construction. Only the
        // NotASource row could raise it.
        Assert.Equal(0, NotASource.Made);
        Assert.False(harness.Service.IsInitialized);
    }

    [Fact]
    public void The_targets_are_created_from_their_types_highest_priority_first()
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { Plimm = Queues.QueueTests.NoQuery });

        // Both lists run from high to low Priority: 0 before -10 for impressions, 80 before -1000
        // for clicks. DefaultClickTarget is thus asked only when the redirect target has not taken
        // the click.
        Assert.Equal([typeof(DefaultImpressionTarget), typeof(Veltrix.CrossPromo.Plimm.PlimmImpressionTarget)], harness.Service.ImpressionTargets.Select(t => t.GetType()));
        Assert.Equal([0, -10], harness.Service.ImpressionTargets.Select(t => t.Priority));
        Assert.Equal([typeof(RedirectAndOpenStoreClickTarget), typeof(DefaultClickTarget)], harness.Service.ClickTargets.Select(t => t.GetType()));
        Assert.Equal([80, -1000], harness.Service.ClickTargets.Select(t => t.Priority));
    }

    [Fact]
    public void Lookups_refuse_an_empty_placement_an_unknown_unit_and_an_unknown_ad_class()
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { Plimm = Queues.QueueTests.NoQuery });
        var service = harness.Service;

        // An empty placement simply yields false, while a number outside the enum throws and names
        // the adUnit parameter.
        Assert.False(service.IsAdAvailable(AdUnit.Banner, string.Empty));
        Assert.Equal("adUnit", Assert.Throws<ArgumentOutOfRangeException>(() => service.GetAd((AdUnit)7)).ParamName);
        Assert.Equal("adUnit", Assert.Throws<ArgumentOutOfRangeException>(() => service.IsAdAvailable((AdUnit)7, "default")).ParamName);
        // The whole message is compared. ArgumentException appends the parameter name to Message
        // when it has one, so passing a ParamName here would break this line.
        Assert.Equal("Unsupported ad type: " + typeof(OtherAd).FullName, Assert.Throws<ArgumentException>(() => service.GetAd<OtherAd>()).Message);
        // A supported ad class with no waterfall data set gives null or false instead of an
        // exception.
        Assert.Null(service.GetAd<Rewarded>());
        Assert.False(service.IsAdAvailable<Banner>("default"));
    }

    [Theory]
    [InlineData("", "default")]
    [InlineData("\"interstitialConfiguration\": { \"defaultPlacementIdentifier\": \"level_end\" }", "level_end")]
    public void An_interstitial_without_a_placement_comes_from_the_configured_default_placement(string settings, string placement)
    {
        using var harness = new CrossPromoHarness(new HarnessOptions
        {
            Plimm = Queues.QueueTests.NoQuery,
            CrossPromo = "\"waterfallsSource\": \"Veltrix.CrossPromo.Plimm.PlimmWaterfallSource\"" + (settings.Length > 0 ? ", " + settings : string.Empty),
        });
        var controller = (AdUnitControllerBase)harness.Service.GetController(AdUnit.Interstitial);
        var entry = Queues.QueueTests.Entry(harness.Server, "a");
        // The entry must carry the placement the lookup will fall back to. In the second row both
        // are "level_end"; left on another placement, the entry would not be found by the call
        // without a placement.
        entry.targetPlacement = placement;
        controller.SetWaterfallsData([entry]);
        Assert.True(harness.RunUntil(() => harness.Service.IsAdAvailable(AdUnit.Interstitial)));

        var ad = Assert.IsType<Interstitial>(harness.Service.GetAd(AdUnit.Interstitial));

        Assert.Equal(placement, ad.CurrentlyDisplayedAdInfo.placementIdentifier);
    }

    [Fact]
    public void An_impression_moves_the_rotation_on_once_and_stops_at_the_first_target_that_takes_it()
    {
        ScriptedTarget.Journal.Clear();
        // The priorities 50, 10 and -50 fix the order: declining, taking, last.
        using var harness = new CrossPromoHarness(new HarnessOptions { Plimm = Queues.QueueTests.NoQuery, Targets = [typeof(DecliningTarget), typeof(TakingTarget), typeof(LastTarget)] });
        var controller = (AdUnitControllerBase)harness.Service.GetController(AdUnit.Interstitial);
        controller.SetWaterfallsData([Queues.QueueTests.Entry(harness.Server, "a"), Queues.QueueTests.Entry(harness.Server, "b")]);
        // Drops the lines written during start-up, so the checks below see only what the dispatch
        // logs.
        harness.Log.Clear();

        var dispatch = harness.Service.ExecuteImpression(AdUnit.Interstitial, new DisplayedAdInfo { placementIdentifier = "default" });
        Assert.True(harness.RunUntil(() => dispatch.IsCompleted));

        // LastTarget would also answer true, so its absence shows that the loop ended at
        // TakingTarget.
        Assert.Equal(["impression declining", "impression taking"], ScriptedTarget.Journal);
        // Two targets were asked, yet the index stands at 1: the rotation follows the impression,
        // not the number of targets tried.
        Assert.Equal(1, controller.PlacementQueues["default"].CurrentAdIndex);
        Assert.Empty(harness.Log.Warnings);
        Assert.Empty(harness.Log.Errors);
    }

    [Fact]
    public void A_target_that_fails_is_logged_and_the_next_one_gets_the_click()
    {
        ScriptedTarget.Journal.Clear();
        using var harness = new CrossPromoHarness(new HarnessOptions { Plimm = Queues.QueueTests.NoQuery, Targets = [typeof(ThrowingTarget), typeof(TakingTarget)] });
        harness.Log.Clear();

        var click = harness.Service.ExecuteClickAsync(AdUnit.Banner, default);
        Assert.True(harness.RunUntil(() => click.IsCompleted));

        // The exception is caught around the single target, so the caller's task succeeds although
        // one target failed.
        Assert.True(click.IsCompletedSuccessfully);
        Assert.Equal(["click throwing", "click taking"], ScriptedTarget.Journal);
        // Only the beginning is compared, because the exception text goes on with a stack trace.
        Assert.StartsWith("[cp] Error when processing click.\nSystem.InvalidOperationException: the target broke", Assert.Single(harness.Log.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void When_no_target_takes_the_impression_the_service_says_so()
    {
        ScriptedTarget.Journal.Clear();
        using var harness = new CrossPromoHarness(new HarnessOptions { Plimm = Queues.QueueTests.NoQuery, Targets = [typeof(DecliningTarget)] });
        harness.Log.Clear();

        var dispatch = harness.Service.ExecuteImpression(AdUnit.Banner, new DisplayedAdInfo { placementIdentifier = "default" });
        Assert.True(harness.RunUntil(() => dispatch.IsCompleted));

        Assert.Equal(["[cp] Could not find suitable target for impression!"], harness.Log.Warnings);
    }

    [Fact]
    public void A_stop_ends_the_targets_and_a_new_start_makes_new_ones()
    {
        using var harness = new CrossPromoHarness(new HarnessOptions { Plimm = Queues.QueueTests.NoQuery });
        var service = harness.Service;
        // Held across the restart, so that the new target and source can be compared by reference
        // with the old ones.
        var first = service.ImpressionTargets[0];
        var firstSource = service.WaterfallsSource;

        service.Deinitialize();
        Assert.False(service.IsInitialized);
        Assert.Empty(service.ImpressionTargets);
        Assert.Null(service.ConfigNode);
        service.Initialize();

        Assert.True(service.IsInitialized);
        Assert.NotSame(first, service.ImpressionTargets[0]);
        Assert.NotSame(firstSource, service.WaterfallsSource);
    }
}

/// <summary>
/// Its public parameterless constructor would let reflection build it, so only the interface check
/// keeps Made at zero.
/// </summary>
public sealed class NotASource
{
    public NotASource() => Made++;

    public static int Made { get; set; }
}

/// <summary>
/// An IAd that belongs to no ad unit, which GetAd must refuse. The empty event accessors keep no
/// handlers and avoid warnings about events that are never raised.
/// </summary>
public sealed class OtherAd : IAd
{
    public event Action? Shown { add { } remove { } }

    public event Action? Hidden { add { } remove { } }

    public event Action? ShowFailed { add { } remove { } }

    public event Action? Clicked { add { } remove { } }

    public void Show()
    {
    }

    public void Click()
    {
    }

    public void Hide()
    {
    }

    public void Destroy()
    {
    }

    public void Impress()
    {
    }
}

/// <summary>Impression and click targets that write what they were asked to a journal.</summary>
public abstract class ScriptedTarget(string name, int priority, bool answer) : IImpressionTarget, IClickTarget
{
    /// <summary>
    /// Shared by the subclasses because the service creates targets from their types, which leaves
    /// a test without an instance to ask.
    /// </summary>
    public static List<string> Journal { get; } = [];

    public int Priority => priority;

    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        // Forces a real asynchronous completion, so a dispatcher that did not await each target
        // would be caught out.
        await Task.Yield();
        Journal.Add("impression " + name);
        return answer;
    }

    public virtual async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        await Task.Yield();
        Journal.Add("click " + name);
        return answer;
    }
}

public sealed class DecliningTarget() : ScriptedTarget("declining", 50, false);

public sealed class TakingTarget() : ScriptedTarget("taking", 10, true);

public sealed class LastTarget() : ScriptedTarget("last", -50, true);

/// <summary>
/// Priority 90 puts it ahead of TakingTarget, so the click meets the failure first.
/// </summary>
public sealed class ThrowingTarget() : ScriptedTarget("throwing", 90, true)
{
    public override async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        // The base call writes "click throwing" before the exception, which proves that the target
        // was asked.
        await base.ExecuteClick(adUnit, adInfo);
        throw new InvalidOperationException("the target broke");
    }
}

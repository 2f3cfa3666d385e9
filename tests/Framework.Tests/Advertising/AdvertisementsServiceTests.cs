/*
 * Tests how the service shares one platform request among its callers and what it reports when no
 * provider exists. A call to the service reaches the manual provider, which only counts the
 * request or throws; the returned task then stays open until the test calls Answer. A test must
 * therefore answer before it awaits, or it would wait for ever. The tests of a missing or bound
 * provider create an EngineLogRecorder before the service, so that errors logged during
 * construction are caught.
 */
using Tolvane.Engine.Core;
using Veltrix.Advertising;

namespace Veltrix.Tests.Advertising;

/// <summary>A platform whose answer the test gives by hand, on the thread it chooses.</summary>
public sealed class ManualAdvertisingProvider : AdvertisingIdentifierStatusProvider
{
    /// <summary>
    /// Written with Interlocked and read with Volatile, so the count holds whichever thread makes
    /// the request.
    /// </summary>
    private int _requests;

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>
    /// Works once: the request that throws clears it first, so the following one goes through.
    /// </summary>
    public bool FailNextRequest { get; set; }

    public void Answer(IAdvertisingIdentifierStatus status) => OnAdvertisingIdentifierStatusReceived(status);

    protected override void RequestAdvertisingIdentifierStatus()
    {
        // Counted before the possible throw, so a request that fails to start is included in
        // Requests.
        Interlocked.Increment(ref _requests);
        if (FailNextRequest)
        {
            FailNextRequest = false;
            throw new InvalidOperationException("plugin missing");
        }
    }
}

public sealed class AdvertisementsServiceTests
{
    [Fact]
    public async Task Callers_before_the_answer_share_one_platform_request()
    {
        var provider = new ManualAdvertisingProvider();
        var service = new AdvertisementsService(provider);

        var first = service.GetAdvertisingIdentifierStatusAsync();
        var second = service.GetAdvertisingIdentifierStatusAsync();
        Assert.Equal(1, provider.Requests);
        Assert.True(provider.IsGettingAdvertisingIdentifierStatus);

        var status = new AdvertisingIdentifierStatus("id-1", null, true);
        // Answered from a pool thread, as a platform callback may be; both waiting callers must
        // still complete, with the same status object.
        await Task.Run(() => provider.Answer(status));

        Assert.Same(status, await first);
        Assert.Same(status, await second);
        Assert.False(provider.IsGettingAdvertisingIdentifierStatus);

        // An answer is not kept for later callers: once it has arrived, the next call asks the
        // platform again.
        var third = service.GetAdvertisingIdentifierStatusAsync();
        Assert.Equal(2, provider.Requests);
        provider.Answer(new AdvertisingIdentifierStatus("id-2", "limited", true));
        // An error message from the platform is passed on inside the status and does not make the
        // task fail.
        Assert.Equal("limited", (await third)!.ErrorMessage);
    }

    [Fact]
    public async Task A_request_that_cannot_start_fails_its_callers_and_the_next_one_asks_again()
    {
        var provider = new ManualAdvertisingProvider { FailNextRequest = true };
        var service = new AdvertisementsService(provider);

        await Assert.ThrowsAsync<InvalidOperationException>(service.GetAdvertisingIdentifierStatusAsync);
        // If the flag stayed set, the next caller would join a request that no answer will ever
        // end.
        Assert.False(provider.IsGettingAdvertisingIdentifierStatus);

        var next = service.GetAdvertisingIdentifierStatusAsync();
        provider.Answer(new AdvertisingIdentifierStatus("id", null, true));
        Assert.Equal("id", (await next)!.AdvertisingIdentifier);
        Assert.Equal(2, provider.Requests);
    }

    [Fact]
    public async Task Without_a_provider_the_answer_is_none_with_the_error()
    {
        using var recorder = new EngineLogRecorder();
        var service = new AdvertisementsService(null);

        // A missing provider gives null and a logged error, not an exception.
        Assert.Null(await service.GetAdvertisingIdentifierStatusAsync());
        Assert.Contains("Cannot perform GetAdvertisingIdentifierStatusAsync. Advertising identifier status provider does not exist.", recorder.Errors);
    }

    [Fact]
    public void The_service_asks_the_provider_bound_for_its_runtime()
    {
        using var recorder = new EngineLogRecorder();
        var provider = new ManualAdvertisingProvider();
        // Has to come before the service is built, because its parameterless constructor is where
        // the provider is looked up.
        PlatformPlugins.Install<AdvertisingIdentifierStatusProvider>(recorder.Host.Runtime, provider);
        var service = new AdvertisementsService();

        _ = service.GetAdvertisingIdentifierStatusAsync();

        Assert.Equal(1, provider.Requests);
        Assert.Empty(recorder.Errors);
    }

    [Fact]
    public void Without_a_bound_provider_the_service_reports_it_missing()
    {
        using var recorder = new EngineLogRecorder();
        // Construction alone logs the error; no request is made.
        _ = new AdvertisementsService();
        Assert.Contains("Unable to create AdvertisingIdentifierStatusProvider. Implementation not found.", recorder.Errors);
    }

    [Fact]
    public void An_answer_nobody_asked_for_is_dropped()
    {
        var provider = new ManualAdvertisingProvider();
        // With no request open, the answer must neither throw nor leave the provider marked as
        // busy.
        provider.Answer(new AdvertisingIdentifierStatus("stray", null, true));
        Assert.False(provider.IsGettingAdvertisingIdentifierStatus);
    }
}

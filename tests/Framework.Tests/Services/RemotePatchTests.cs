/*
 * Checks that configuration changes fetched from a remote source reach the nodes a game already
 * holds. Core starts FakePluginsService, whose RemoteConfig exposes a FakeRemote;
 * PluginsRemoteConfigHandler reads the diff from it after the start and again whenever the remote
 * announces a download. The fakes keep their state in static members so that a test can prepare
 * the remote before Core creates the service, and the constructor renews that state for each test.
 */
using Veltrix.Configuration;
using Veltrix.Data.Config;
using Veltrix.Json;
using Veltrix.Services;
using Veltrix.Tests.Configuration;
using Veltrix.Utilities;

namespace Veltrix.Tests.Services;

public sealed class FakeRemote : IRemoteConfiguration
{
    public Dictionary<string, string> Values { get; } = [];

    public event Action? NewConfigDownloaded;

    /// <summary>
    /// An unknown key gives an empty string, not null, so a remote with no diff can still be
    /// queried.
    /// </summary>
    public string GetParameter(string key) => Values.GetValueOrDefault(key, string.Empty);

    public void Download(string key, string value)
    {
        // Stored before the event is raised, because a listener reads the value back through
        // GetParameter.
        Values[key] = value;
        NewConfigDownloaded?.Invoke();
    }
}

public sealed class FakePluginsService : AsyncCoreService, IPluginsService
{
    public static FakeRemote Remote { get; set; } = new();

    public static List<string> Tracked { get; } = [];

    public IRemoteConfiguration? RemoteConfig => Remote;

    public void TrackEvent(string eventName) => Tracked.Add(eventName);

    /// <summary>
    /// Answers at once, so Core.Initialize completes before returning although this is an
    /// asynchronous service.
    /// </summary>
    protected override void Initialize(Action<bool> callback) => callback(true);

    protected override void Deinitialize(Action callback) => callback();
}

public sealed class RemotePatchTests : IDisposable
{
    private const string Packed =
        "{\"servicesFacade\":{\"initializeCoreAutomatically\":false,\"servicesConfig\":{\"pluginsServiceType\":\"Veltrix.Tests.Services.FakePluginsService\"}},\"shop\":{\"price\":1,\"title\":\"t\"}}";

    public RemotePatchTests()
    {
        TestRuntime.Begin();
        Core.ResetForTests();
        // A new remote also has no listeners left over from an earlier test.
        FakePluginsService.Remote = new FakeRemote();
        FakePluginsService.Tracked.Clear();
        Core.ServiceTypeSource = () => [typeof(IPluginsService), typeof(FakePluginsService)];
    }

    public void Dispose()
    {
        Core.ResetForTests();
        Core.ServiceTypeSource = null;
        Exceptions.Deinitialize();
    }

    [Fact]
    public void The_remote_diff_is_applied_after_start_and_after_each_download()
    {
        using var fixture = new ConfigFixture(Packed);
        using var recorder = new EngineLogRecorder();
        FakePluginsService.Remote.Values["CORE_CONFIG_DIFF"] = "{\"shop\":{\"price\":2}}";

        Core.Initialize();

        Assert.True(Core.IsInitialized);
        Assert.IsType<PluginsRemoteConfigHandler>(Core.RemoteConfigHandler);
        var shop = Core.Config!.GetNode<ShopNode>();
        Assert.Equal(2, shop.price);
        Assert.Equal("{\"shop\":{\"price\":2}}", File.ReadAllText(fixture.LastPatchPath));
        Assert.Empty(FakePluginsService.Tracked);

        FakePluginsService.Remote.Download("CORE_CONFIG_DIFF", "{\"shop\":{\"title\":\"remote\"}}");
        // Each diff is applied to the packed values, not on top of the previous diff: price goes
        // 1, 2, then back to 1, because the second diff mentions only the title. The node fetched
        // earlier is updated in place.
        Assert.Equal(1, shop.price);
        Assert.Equal("remote", shop.title);

        Core.Deinitialize();
        Assert.Null(Core.RemoteConfigHandler);
        // Shutdown must detach the handler from the remote, so this late download leaves the title
        // alone.
        FakePluginsService.Remote.Download("CORE_CONFIG_DIFF", "{\"shop\":{\"title\":\"late\"}}");
        Assert.Equal("remote", shop.title);
    }

    [Fact]
    public void A_changed_configuration_file_is_reported_as_an_event()
    {
        using var fixture = new ConfigFixture(Packed);
        using var recorder = new EngineLogRecorder();
        // Substitutes a hash that does not match the packed text, which is what triggers the
        // tracked event.
        ConfigHash.Override("0123456789abcdef0123456789abcdef");

        Core.Initialize();

        Assert.Equal(["core_config_hash_mismatch"], FakePluginsService.Tracked);
    }

    [Fact]
    public void A_broken_configuration_does_not_poison_the_facade()
    {
        using var fixture = new ConfigFixture("{\"shop\":");
        using var recorder = new EngineLogRecorder();
        // Merely asking for the state loads the configuration, so the broken JSON surfaces here.
        // The failure must not be remembered, or the valid build shipped next could not start.
        Assert.Throws<InvalidJsonFormatException>(() => Core.IsInitialized);

        fixture.ShipNewBuild(Packed);
        Core.Initialize();
        Assert.True(Core.IsInitialized);
    }
}

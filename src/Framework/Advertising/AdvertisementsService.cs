using Tolvane.Engine.Core;
using Veltrix.Configuration;
using Veltrix.Logging;
using Veltrix.Services;

namespace Veltrix.Advertising;

/// <summary>The device's advertising identifier, from the platform's provider.</summary>
[ServiceIdentifyingType]
public interface IAdvertisementsService : ICoreService
{
    /// <summary>The platform's answer, or none when this build has no provider.</summary>
    Task<IAdvertisingIdentifierStatus?> GetAdvertisingIdentifierStatusAsync();
}

/// <summary>The "ads" section.</summary>
public sealed class AdvertisementsConfigNode : ConfigNode
{
    /// <summary>Answer used when running inside an editor; a fresh identifier each time the node is made.</summary>
    public AdvertisingIdentifierStatus editorAdvertisementIdentifierStatus = new(Guid.NewGuid().ToString(), null, true);

    public override string Key => "ads";
}

/// <summary>
/// Asks the platform's <see cref="AdvertisingIdentifierStatusProvider"/>, the one bound for the
/// runtime (<see cref="PlatformPlugins"/>) when the service is made; start and stop do nothing.
/// </summary>
public sealed class AdvertisementsService : CoreService, IAdvertisementsService
{
    private readonly AdvertisingIdentifierStatusProvider? advertisingIdentifierStatusProvider;

    public AdvertisementsService()
        : this(CreateProvider())
    {
    }

    internal AdvertisementsService(AdvertisingIdentifierStatusProvider? provider) => advertisingIdentifierStatusProvider = provider;

    public async Task<IAdvertisingIdentifierStatus?> GetAdvertisingIdentifierStatusAsync()
    {
        if (advertisingIdentifierStatusProvider is null)
        {
            Log.Error("Cannot perform GetAdvertisingIdentifierStatusAsync. Advertising identifier status provider does not exist.");
            return null;
        }

        return await advertisingIdentifierStatusProvider.GetAdvertisingIdentifierStatus().ConfigureAwait(false);
    }

    protected override void Initialize()
    {
    }

    protected override void Deinitialize()
    {
    }

    private static AdvertisingIdentifierStatusProvider? CreateProvider()
    {
        var provider = PlatformPlugins.Get<AdvertisingIdentifierStatusProvider>();
        if (provider is null)
        {
            Log.Error("Unable to create AdvertisingIdentifierStatusProvider. Implementation not found.");
        }

        return provider;
    }
}

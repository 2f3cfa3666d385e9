using Tolvane.Engine.Core;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Consent;

/// <summary>
/// Sends <see cref="ConsentType.AdvertisingIdentifier"/> to the platform's source and every other
/// type to the status store named by the configuration. A missing store or source reads
/// <see cref="ConsentStatus.Unknown"/> and drops writes.
/// </summary>
public sealed class ConsentStatusController
{
    private readonly IConsentStatusData? consentStatusData;
    private readonly IAdvertisingIdentifierStatusData? advertisingIdentifierStatusData;

    public ConsentStatusController(string? consentStatusDataTypeName)
        : this(CreateStore(consentStatusDataTypeName), CreateAdvertisingSource())
    {
    }

    internal ConsentStatusController(IConsentStatusData? store, IAdvertisingIdentifierStatusData? advertisingSource)
    {
        consentStatusData = store;
        advertisingIdentifierStatusData = advertisingSource;
        if (advertisingSource is not null)
        {
            advertisingSource.ConsentStatusChanged += OnAdvertisingIdentifierStatusChanged;
        }
    }

    /// <summary>Raised with (type, status) when the platform reports a change; handlers may be added and removed from any thread.</summary>
    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public IConsentStatusData? ConsentStatusData => consentStatusData;

    public ConsentStatus GetConsentStatus(ConsentType consentType) => consentType == ConsentType.AdvertisingIdentifier
        ? advertisingIdentifierStatusData?.GetConsentStatus() ?? ConsentStatus.Unknown
        : consentStatusData?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        if (consentType == ConsentType.AdvertisingIdentifier)
        {
            advertisingIdentifierStatusData?.SetConsentStatus(consentStatus);
        }
        else
        {
            consentStatusData?.SetConsentStatus(consentType, consentStatus);
        }
    }

    /// <summary>The advertising-identifier source first, then the store (each when present).</summary>
    public async Task WaitForInitialization()
    {
        if (advertisingIdentifierStatusData is not null)
        {
            await advertisingIdentifierStatusData.WaitForInitialization().ConfigureAwait(false);
        }

        if (consentStatusData is not null)
        {
            await consentStatusData.WaitForInitialization().ConfigureAwait(false);
        }
    }

    public Task<bool> SaveConsentStatuses() => consentStatusData?.SaveConsentStatuses() ?? Task.FromResult(false);

    private static IConsentStatusData? CreateStore(string? typeName)
    {
        // Only a type that is a store is made: the name comes from configuration, which patches can change.
        var type = string.IsNullOrEmpty(typeName) ? null : ReflectionUtility.GetTypeIncludingFormerNames(typeName);
        object? store = null;
        if (type is not null && typeof(IConsentStatusData).IsAssignableFrom(type))
        {
            try
            {
                store = ReflectionUtility.CreateInstance(type);
            }
            catch (System.Reflection.TargetInvocationException)
            {
                store = null;
            }
        }

        if (store is IConsentStatusData data)
        {
            return data;
        }

        Log.ErrorFormat("{0} could not create instance of '{1}'. Consent statuses won't be saved. Check '{2}'", "ConsentStatusController", typeName, "ConsentConfigNode");
        return null;
    }

    /// <summary>The platform's source bound for the runtime (<see cref="PlatformPlugins"/>).</summary>
    private static IAdvertisingIdentifierStatusData? CreateAdvertisingSource()
    {
        if (PlatformPlugins.Get<IAdvertisingIdentifierStatusData>() is { } source)
        {
            return source;
        }

        Log.WarningFormat("{0} could not find implementation of '{1}' for current platform. Status of AdvertisingIdentifier consent will stay Unknown.",
            "ConsentStatusController", "IAdvertisingIdentifierStatusData");
        return null;
    }

    private void OnAdvertisingIdentifierStatusChanged(ConsentStatus status) => ConsentStatusChanged?.Invoke(ConsentType.AdvertisingIdentifier, status);
}

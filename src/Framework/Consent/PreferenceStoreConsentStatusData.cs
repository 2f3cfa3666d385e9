using Tolvane.Engine.Prefs;
using Veltrix.Configuration;
using Veltrix.Utilities;

namespace Veltrix.Consent;

/// <summary>
/// Statuses as preference integers under "consent_status_" + the type's name, in the framework's
/// preference store (<see cref="ConfigTools.PreferenceStoreProvider"/>). Without a store, reads are
/// <see cref="ConsentStatus.Unknown"/> and writes are dropped.
/// </summary>
[FormerlyKnownAs("Tolvane.Framework.Consent.PreferenceStoreConsentStatusData")]
public sealed class PreferenceStoreConsentStatusData : IConsentStatusData
{
    public Task WaitForInitialization() => Task.CompletedTask;

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        var store = ConfigTools.PreferenceStoreProvider();
        var key = ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType);
        return store is not null && store.HasKey(key) ? ConsentStatusDataUtility.FromStored(store.GetInt(key)) : ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) =>
        ConfigTools.PreferenceStoreProvider()?.SetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(consentType), (int)consentStatus);

    /// <summary>Writes changed preferences to disk now, so an answer survives a crash before quitting.</summary>
    public Task<bool> SaveConsentStatuses()
    {
        ConfigTools.PreferenceStoreProvider()?.SaveIfChanged();
        return Task.FromResult(true);
    }
}

/// <summary>
/// Statuses kept by the framework's data service. This build has no data service, so making this
/// store reports the missing module and every status reads <see cref="ConsentStatus.Unknown"/>.
/// </summary>
[FormerlyKnownAs("Tolvane.Framework.Consent.DataServiceConsentStatusData")]
public sealed class DataServiceConsentStatusData : IConsentStatusData
{
    public DataServiceConsentStatusData()
    {
        if (Core.Data is null)
        {
            Utilities.Exceptions.Throw(new InvalidOperationException(
                "DataServiceConsentStatusData requires Data module that is not installed. Either install Data module or change '$consentStatusDataTypeName' in '$ConsentConfigNode'."));
        }
    }

    /// <summary>Key of the data service's local container; the data service offers none in this build.</summary>
    public string DefaultLocalContainerKey { get; init; } = string.Empty;

    /// <summary>Completes at once: there is no container whose start could be awaited.</summary>
    public Task WaitForInitialization() => Task.CompletedTask;

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        ReportUnavailable();
        return ConsentStatus.Unknown;
    }

    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus) => ReportUnavailable();

    public Task<bool> SaveConsentStatuses() => Task.FromResult(false);

    private void ReportUnavailable()
    {
        if (Core.Data is null)
        {
            Logging.Log.ErrorFormat("{0} not found. Make sure Data module is installed when using '{1}'.", "IDataService", "DataServiceConsentStatusData");
        }
        else if (string.IsNullOrEmpty(DefaultLocalContainerKey))
        {
            Logging.Log.ErrorFormat("{0} requires '{1}' to be set. Setting/Getting status of consents will not work.", "DataServiceConsentStatusData", "DefaultLocalContainerKey");
        }
    }
}

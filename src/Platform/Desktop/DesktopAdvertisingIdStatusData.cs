using Veltrix.Configuration;
using Veltrix.Consent;
using Veltrix.Logging;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// The desktop's answer to the advertising-identifier consent. A phone reports whether the user limited
/// ad tracking; the desktop's identifier is a random local one (<see cref="DesktopAdvertisingIdProvider"/>)
/// with nothing to limit, so the platform reports <see cref="ConsentStatus.Granted"/>, kept under
/// consent_status_AdvertisingIdentifier like a phone's report. Answers at once on the caller's thread.
/// </summary>
public sealed class DesktopAdvertisingIdStatusData : IAdvertisingIdentifierStatusData
{
    /// <summary>What the desktop platform reports.</summary>
    public const ConsentStatus ReportedStatus = ConsentStatus.Granted;

    public event Action<ConsentStatus>? ConsentStatusChanged;

    public Task WaitForInitialization()
    {
        Report();
        return Task.CompletedTask;
    }

    public ConsentStatus GetConsentStatus()
    {
        var key = ConsentStatusDataUtility.GetConsentStatusPrefKey(ConsentType.AdvertisingIdentifier);
        var store = ConfigTools.PreferenceStoreProvider();
        if (store is null)
        {
            return ConsentStatus.Unknown;
        }

        if (!store.HasKey(key))
        {
            Report();
        }

        return store.HasKey(key) ? ConsentStatusDataUtility.FromStored(store.GetInt(key)) : ConsentStatus.Unknown;
    }

    /// <summary>The platform decides this status; a set only warns.</summary>
    public void SetConsentStatus(ConsentStatus consentStatus) =>
        Log.Warning("You can't set advertising identifier consent status on the desktop. This action will have no effect!");

    private void Report()
    {
        var store = ConfigTools.PreferenceStoreProvider();
        var key = ConsentStatusDataUtility.GetConsentStatusPrefKey(ConsentType.AdvertisingIdentifier);
        if (store is null || (store.HasKey(key) && ConsentStatusDataUtility.FromStored(store.GetInt(key)) == ReportedStatus))
        {
            return;
        }

        store.SetInt(key, (int)ReportedStatus);
        ConsentStatusChanged?.Invoke(ReportedStatus);
    }
}

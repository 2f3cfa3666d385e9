/*
 * Checks that the desktop's advertising identifier status settles on granted whatever was stored
 * before, and reports a change only when there is one.
 */
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Prefs;
using Tolvane.Platform.Desktop;
using Veltrix.Consent;

namespace Tolvane.Platform.Tests.Desktop;

/// <summary>The statuses live in the preference store of the test's own runtime (the framework's default store).</summary>
public sealed class DesktopAdvertisingIdStatusDataTests
{
    /// <summary>
    /// xUnit creates the class anew for each row, so every case begins with an empty store.
    /// </summary>
    private readonly PreferenceStore _prefs = new HeadlessHost().Runtime.Prefs;

    /// <summary>
    /// A stored 1 is already granted and raises nothing; a missing value, 2 and 9 each lead to one
    /// change.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(2, 1)]
    [InlineData(9, 1)]
    [InlineData(1, 0)]
    public async Task The_platform_reports_granted_and_raises_only_a_change(int? stored, int raisedCount)
    {
        if (stored is { } value)
        {
            _prefs.SetInt("consent_status_AdvertisingIdentifier", value);
        }

        var data = new DesktopAdvertisingIdStatusData();
        var raised = new List<ConsentStatus>();
        // Subscribed before initialisation, because that is when a change may be raised.
        data.ConsentStatusChanged += raised.Add;

        await data.WaitForInitialization();
        // The denial must be ignored: it neither alters the status nor adds an event to the
        // expected count.
        data.SetConsentStatus(ConsentStatus.Denied);

        Assert.Equal(ConsentStatus.Granted, data.GetConsentStatus());
        Assert.Equal(raisedCount, raised.Count);
        Assert.Equal(1, _prefs.GetInt("consent_status_AdvertisingIdentifier"));
    }
}

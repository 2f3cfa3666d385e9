using Tolvane.Engine.Prefs;
using Tolvane.Framework.Configuration;
using Tolvane.Framework.Consent;
using Tolvane.Platform.Desktop;

namespace Tolvane.Platform.Tests.Desktop;

public sealed class DesktopAdvertisingIdStatusDataTests : IDisposable
{
    private readonly Func<PreferenceStore?> _previous = ConfigTools.PreferenceStoreProvider;
    private readonly PreferenceStore _prefs = PreferenceStore.InMemory();

    public DesktopAdvertisingIdStatusDataTests() => ConfigTools.PreferenceStoreProvider = () => _prefs;

    public void Dispose() => ConfigTools.PreferenceStoreProvider = _previous;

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
        data.ConsentStatusChanged += raised.Add;

        await data.WaitForInitialization();
        data.SetConsentStatus(ConsentStatus.Denied);

        Assert.Equal(ConsentStatus.Granted, data.GetConsentStatus());
        Assert.Equal(raisedCount, raised.Count);
        Assert.Equal(1, _prefs.GetInt("consent_status_AdvertisingIdentifier"));
    }
}

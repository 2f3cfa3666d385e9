/*
 * Starts the core with the configuration it finds by itself, since the test supplies none, and
 * follows one consent request from popup to stored answer. A scripted popup plugin, an advertising
 * provider and a service type source go in before initialization, which leads to the showing that
 * the test then accepts. The core, log, popup plugin, configuration cache and thread data are
 * static, so they are reset before the test and again afterwards.
 */
using Tolvane.Engine.Core;
using Veltrix.Advertising;
using Veltrix.Configuration;
using Veltrix.Consent;
using Veltrix.Logging;
using Veltrix.Privacy;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.Tests.Consent;

public sealed class PackedConsentTests : IDisposable
{
    public PackedConsentTests()
    {
        TestRuntime.Begin();
        Core.ResetForTests();
        ConfigTools.ResetConfigCache();
        ThreadUtility.Reset();
    }

    public void Dispose()
    {
        Core.ResetForTests();
        Core.ServiceTypeSource = null;
        PrivacyPopupPlugin.Current = null;
        ConfigTools.ResetConfigCache();
        Log.Replace(null);
        Exceptions.Deinitialize();
        ThreadUtility.Reset();
    }

    [Fact]
    public async Task The_packed_configuration_asks_for_the_privacy_policy_and_analytics_at_start_and_keeps_the_answer()
    {
        // Without a synchronization context, the await further down does not post its continuation
        // back to the test runner's context.
        SynchronizationContext.SetSynchronizationContext(null);
        using var recorder = new EngineLogRecorder();
        ThreadUtility.SetMainThreadId();
        Log.Replace(new Logger());
        var popup = new ManualPopup();
        PrivacyPopupPlugin.Current = popup;
        PlatformPlugins.Install<AdvertisingIdentifierStatusProvider>(recorder.Host.Runtime, new Advertising.ManualAdvertisingProvider());
        // The search is limited to the assembly that declares Core, so service types in the test
        // assembly are not offered to it. It must be set before Initialize.
        Core.ServiceTypeSource = () => ReflectionUtility.GetInheritingTypes(typeof(ICoreService), includeAbstract: true, includeInterfaces: true, customAssembly: typeof(Core).Assembly);

        Core.Initialize();

        Assert.True(Core.IsInitialized);
        Assert.Contains("'Core' initialization finished with success.", recorder.Infos);
        var service = Assert.IsType<ConsentService>(Core.GetService<IConsentService>());
        Assert.Equal(ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.AdvertisingIdentifier, service.SupportedConsentTypes);
        // One showing covers all the supported types; index 0 of the recorded array is the title.
        Assert.Equal("Important Notice", Assert.Single(popup.Shown)[0]);
        Assert.Empty(recorder.Errors);

        // The popup only records and does not close by itself, so the acceptance has to come
        // before the await on the automatic request.
        ManualPopup.Accept();
        await service.AutomaticRequest!;

        var prefs = recorder.Host.Runtime.Prefs;
        Assert.Equal((int)ConsentStatus.Granted, prefs.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal((int)ConsentStatus.Granted, prefs.GetInt("consent_status_Analytics"));
        // Profiling is not among the supported types, so the acceptance leaves no key for it at
        // all, rather than a stored refusal.
        Assert.False(prefs.HasKey("consent_status_Profiling"));
    }
}

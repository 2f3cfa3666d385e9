/*
 * Checks the crash reporting and messaging services, and attribution's use of them, by running the
 * SDK on a test host and reading what the recording plug-ins and the log have collected. The
 * messaging tests install their own scripted plug-in on the host's runtime before starting it,
 * then play the platform's part through the receiver that the service handed over. Expected values
 * are exact strings, so changing a log text or the order of the recorded keys fails a test.
 */
using QmSDK.FirebaseMessaging.Android;
using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Sdk.Tests.Harness;
using Veltrix;
using Veltrix.Consent;

namespace Tolvane.Sdk.Tests.Services;

/// <summary>A messaging plug-in of the tests: hands the token out when told, and launch extras as set.</summary>
internal sealed class ScriptedMessaging : IMessagingPlugin
{
    /// <summary>
    /// Null until the service asks for a token; the tests call back through it, so the SDK must
    /// have started first.
    /// </summary>
    public IMessagingReceiver? Receiver { get; private set; }

    /// <summary>
    /// Read anew at each GetIntentExtras call, so a test can change the launch extras between two
    /// fetches.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Extras { get; set; }

    public string ReceiverObjectName => "MessagingReceiver";

    public void FetchToken(IMessagingReceiver receiver) => Receiver = receiver;

    public IReadOnlyDictionary<string, string>? GetIntentExtras() => Extras;

    public void ClearNotifications()
    {
    }
}

public sealed class ServicesTests
{
    /// <summary>
    /// With the framework not started both services are null, and each static crash reporting call
    /// must return without throwing or reaching the plug-in.
    /// </summary>
    [Fact]
    public void Without_the_crash_reporting_and_messaging_services_the_calls_do_nothing_and_attribution_still_starts()
    {
        using var sdk = new SdkHost(coreStartsItself: false);
        Assert.Null(Ostrun.FirebaseCrashlytics);
        Assert.Null(Ostrun.FirebaseMessaging);
        Ostrun.CrashlyticsLogMessage("a message");
        Ostrun.CrashlyticsSetCustomKey("level", 3);
        Ostrun.CrashlyticsLogException(new InvalidOperationException("boom"));
        Ostrun.SetCrashlyticsCollectionEnabled(true);

        var attribution = new SceneObject(AppsFlyerProvider.ObjectName).AddComponent<AppsFlyerProvider>();
        attribution.Initialize("af-app", "af-key");

        Assert.Equal(["START APPS FLYER INITIALIZE ", "END APPS FLYER INITIALIZE "], sdk.StepLines);
        Assert.Empty(sdk.Crashlytics.Calls);
    }

    [Fact]
    public void Crash_reporting_records_the_sdk_version_and_every_module_at_its_start()
    {
        using var sdk = new SdkHost().Start();
        Assert.NotNull(Ostrun.FirebaseCrashlytics);
        var keys = sdk.Crashlytics.Calls.Where(c => c.StartsWith("key ", StringComparison.Ordinal)).ToList();
        // The count covers the whole set, so a key added or removed at start changes it; the
        // checks below pin only the first two and the last two.
        Assert.Equal(32, keys.Count);
        Assert.Equal("key Ostrun Version=1.33.1 - ZARUZ", keys[0]);
        Assert.Equal("key logger=2.3.9.0/beta", keys[1]);
        Assert.Equal("key Product Name=Tolvane", keys[^2]);
        Assert.Equal("key Application Identifier=com.tolvane.game", keys[^1]);
    }

    [Fact]
    public void The_push_token_is_registered_for_uninstall_measurement_when_it_arrives()
    {
        using var sdk = new SdkHost(seed: SdkHost.Consented(ConsentStatus.Granted));
        var messaging = new ScriptedMessaging();
        PlatformPlugins.Install<IMessagingPlugin>(sdk.Runtime, messaging);
        sdk.Start();
        // Starting only requests the token. Nothing may be registered before the token arrives,
        // even with consent granted.
        Assert.DoesNotContain(sdk.Attribution.Calls, c => c.StartsWith("uninstall", StringComparison.Ordinal));

        messaging.Receiver!.OnTokenFetchSucceeded("token-1");

        Assert.Contains("uninstall token-1", sdk.Attribution.Calls);
        Assert.Equal("token-1", Ostrun.FirebaseMessaging!.PushToken);
    }

    [Fact]
    public void A_launch_notification_is_announced_once_per_message_and_keeps_only_the_publishers_keys()
    {
        using var sdk = new SdkHost();
        var messaging = new ScriptedMessaging
        {
            Extras = new Dictionary<string, string> { ["google.message_id"] = "m-1", ["quenmar.offer"] = "gold", ["from"] = "server" },
        };
        PlatformPlugins.Install<IMessagingPlugin>(sdk.Runtime, messaging);
        sdk.Start();
        var service = Ostrun.FirebaseMessaging!;
        var announced = 0;
        service.MessageReceived += () => announced++;

        service.Fetch();
        // The second fetch sees the same message id, m-1, and so raises no second event.
        service.Fetch();

        Assert.Equal(1, announced);
        // Of the three extras only the quenmar. one is kept, although the others are still logged.
        Assert.Equal(new Dictionary<string, string> { ["quenmar.offer"] = "gold" }, service.GetData());
        Assert.Contains("Intent extras from = server", sdk.Infos);

        messaging.Extras = null;
        service.Fetch();
        Assert.Contains("Intent extras null", sdk.Infos);

        // A pushed message without an id is announced too, taking the count from 1 to 2, and its
        // data replaces the launch data.
        messaging.Receiver!.OnMessageReceived("{\"data\":{\"quenmar.offer\":\"silver\"}}");
        Assert.Equal(2, announced);
        Assert.Equal("silver", service.GetData()!["quenmar.offer"]);
        // A JSON array is not a message object: it raises no event and does not throw.
        messaging.Receiver.OnMessageReceived("[]");
        Assert.Equal(2, announced);
    }

    [Fact]
    public void Stopping_the_framework_stops_both_services_in_turn()
    {
        using var sdk = new SdkHost().Start();
        var stopped = false;
        Core.Deinitialize(() => stopped = true);
        Assert.True(stopped);
        Assert.Contains("AndroidFirebaseCrashlyticsService::Deinitialize", sdk.Infos);
        Assert.Contains("AndroidFirebaseMessagingService::Deinitialize", sdk.Infos);
    }
}

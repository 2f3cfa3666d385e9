using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Veltrix;

namespace Quenmar.HyperCasual;

/// <summary>
/// Starts the attribution SDK and turns its conversion data into analytics user properties (the
/// object "AppsFlyerProvider", a child of the facade, made once the analytics consent is known).
/// The facade's first-session ads wait for <see cref="ReceivedConversionData"/>. Main thread.
/// </summary>
public class AppsFlyerProvider : Behaviour, IAttributionReceiver
{
    public const string ObjectName = "AppsFlyerProvider";

    /// <summary>Preference key of the install's media source ("organic" when none).</summary>
    public const string AdSourceKey = "Ostrun_ad_source";

    /// <summary>Real seconds after start after which missing conversion data counts as the failure "timeout".</summary>
    public const float ConversionTimeoutSeconds = 10f;

    private IFirebaseMessagingService? _messaging;

    /// <summary>Conversion data (or its failure) is known; raised once per answer.</summary>
    public event Action? ReceivedConversionData;

    /// <summary>Conversion data was received, failed or timed out.</summary>
    public bool HasConversionData { get; private set; }

    private static IAttributionSdk? Sdk => PlatformPlugins.Get<IAttributionSdk>();

    /// <summary>
    /// Order: log; start the SDK with this receiver; the analytics instance id as customer user id
    /// (when known); start tracking; the 10 s conversion time-out; uninstall measurement; log.
    /// </summary>
    public void Initialize(string appId, string devKey)
    {
        SdkLog.Info("START APPS FLYER INITIALIZE ");
        var sdk = Sdk;
        sdk?.InitSdk(devKey, appId, this);
        if (FirebaseBinding.GetAppInstanceId() is { Length: > 0 } instanceId)
        {
            sdk?.SetCustomerUserId(instanceId);
        }

        sdk?.StartSdk();
        StartRoutine(WaitThen.Run(Wait.RealSeconds(ConversionTimeoutSeconds), OnConversionTimeout));
        SetupUninstall();
        SdkLog.Info("END APPS FLYER INITIALIZE ");
    }

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) =>
        Sdk?.AttributeAndOpenStore(appId, campaign, parameters);

    public void SetUninstallToken(string token) => Sdk?.UpdateServerUninstallToken(token);

    /// <summary>
    /// "af_status" "Non-organic" with a media source sets "ad_network" to it, any other status to
    /// "organic" (both stored); a "campaign" sets "campaign". A malformed answer is a warning, and
    /// the data still counts as received.
    /// </summary>
    public void onConversionDataSuccess(string conversionData)
    {
        try
        {
            var map = Sdk?.CallbackStringToDictionary(conversionData) ?? new Dictionary<string, object>();
            if (Text(map, "af_status") is { Length: > 0 } status)
            {
                var source = status == "Non-organic" && Text(map, "media_source") is { Length: > 0 } media ? media : "organic";
                FirebaseBinding.SetProperty("ad_network", source);
                Preferences.SetString(AdSourceKey, source);
            }

            if (Text(map, "campaign") is { Length: > 0 } campaign)
            {
                FirebaseBinding.SetProperty("campaign", campaign);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            SdkLog.Warning("AppsFlyerProvider :: onConversionDataSuccess :: " + e.Message);
        }

        OnReceivedConversionData();
    }

    /// <summary>Failure (also the time-out): "ad_network" becomes "unknown".</summary>
    public void onConversionDataFail(string error)
    {
        FirebaseBinding.SetProperty("ad_network", "unknown");
        OnReceivedConversionData();
    }

    public void onAppOpenAttribution(string attributionData) => SdkLog.Info("onAppOpenAttribution: " + attributionData);

    public void onAppOpenAttributionFailure(string error) => SdkLog.Info("onAppOpenAttributionFailure: " + error);

    public void onInviteLinkGenerated(string link) => SdkLog.Info("onInviteLinkGenerated: " + link);

    public void onInviteLinkGeneratedFailure(string error) => SdkLog.Info("onInviteLinkGeneratedFailure: " + error);

    public void onOpenStoreLinkGenerated(string link) => SdkLog.Info("onOpenStoreLinkGenerated: " + link);

    protected virtual void OnReceivedConversionData()
    {
        HasConversionData = true;
        ReceivedConversionData?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_messaging is not null)
        {
            _messaging.TokenReceived -= SetUninstallToken;
        }
    }

    private static string? Text(IReadOnlyDictionary<string, object> map, string key) =>
        map.TryGetValue(key, out var value) && value is not null ? PropertyList.ToText(value) : null;

    /// <summary>Registers the push token for uninstall measurement now or when it arrives; without a messaging service there is nothing to register.</summary>
    private void SetupUninstall()
    {
        _messaging = Core.GetService<IFirebaseMessagingService>();
        if (_messaging is null)
        {
            return;
        }

        if (_messaging.PushToken is { Length: > 0 } token)
        {
            SetUninstallToken(token);
        }
        else
        {
            _messaging.TokenReceived += SetUninstallToken;
        }
    }

    private void OnConversionTimeout()
    {
        if (!HasConversionData)
        {
            onConversionDataFail("timeout");
        }
    }
}

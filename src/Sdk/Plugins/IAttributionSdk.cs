namespace Quenmar.HyperCasual.Plugins;

/// <summary>The attribution SDK's callbacks, in their slot order (the attribution provider receives them).</summary>
public interface IAttributionReceiver
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);

    void onInviteLinkGenerated(string link);

    void onInviteLinkGeneratedFailure(string error);

    void onOpenStoreLinkGenerated(string link);
}

/// <summary>The mobile attribution SDK, a third-party SDK bound per runtime. It answers through the receiver given at start, on the main thread.</summary>
public interface IAttributionSdk
{
    void InitSdk(string devKey, string appId, IAttributionReceiver receiver);

    void SetCustomerUserId(string id);

    void StartSdk();

    void UpdateServerUninstallToken(string token);

    void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters);

    /// <summary>Turns a callback text into a map; a text that is not a map throws.</summary>
    IReadOnlyDictionary<string, object> CallbackStringToDictionary(string text);

    string GetAppsFlyerId();

    void SetAdditionalData(IReadOnlyDictionary<string, string> data);
}

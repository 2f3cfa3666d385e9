/*
 * Replaces the platform and third-party plug-ins with test doubles that do no real work. Some only
 * record what the SDK calls, as lists of short strings or counters; others also keep the receiver
 * or callback the SDK passes in and use it when the test triggers an answer. The test therefore
 * decides when each such answer arrives, but only after the SDK has registered its receiver.
 * SdkHost installs the plug-in doubles per runtime, and tests read them back through its
 * properties.
 */
using Quenmar.HyperCasual;
using Quenmar.HyperCasual.Plugins;
using Veltrix.Privacy;
using Veltrix.Utilities;

namespace Tolvane.Sdk.Tests.Harness;

/// <summary>The analytics plug-in of the tests: records events, consent and properties; answers the instance id only when told.</summary>
internal sealed class RecordingAnalytics : INativeAnalyticsPlugin
{
    public List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Events { get; } = [];

    public List<bool> Consents { get; } = [];

    public Dictionary<string, string> Properties { get; } = [];

    /// <summary>
    /// Null until the SDK asks for the id; a later request replaces an earlier one that was not
    /// answered. The test answers by invoking it.
    /// </summary>
    public Action<string>? PendingInstanceId { get; private set; }

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes events logged since it was obtained, with
    /// repeats and in sending order.
    /// </summary>
    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public void LogEvent(string name) => Events.Add((name, null));

    /// <summary>
    /// Keeps the caller's dictionary itself, not a copy, so a change made to it after the call
    /// would show up in Events.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) => Events.Add((name, parameters));

    public void SetConsent(bool consent) => Consents.Add(consent);

    /// <summary>
    /// The last value wins and no history is kept; a test that checks for an absent property must
    /// clear the dictionary first.
    /// </summary>
    public void SetUserProperty(string name, string value) => Properties[name] = value;

    public void RequestAppInstanceId(Action<string> answer) => PendingInstanceId = answer;

    /// <summary>
    /// The callback is dropped, so code that waits for a token gets no answer.
    /// </summary>
    public void RequestFirebaseInstallationAuthToken(Action<string> answer)
    {
    }
}

/// <summary>The remote-configuration plug-in of the tests: answers only when the test says so.</summary>
internal sealed class ScriptedRemoteConfig : IRemoteConfigPlugin
{
    public IRemoteConfigReceiver? Receiver { get; private set; }

    public int Fetches { get; private set; }

    public Dictionary<string, string> Values { get; } = [];

    /// <summary>
    /// Keeps the receiver without answering and ignores the interval, so the SDK stays
    /// uninitialized on this side until AnswerInitialized.
    /// </summary>
    public void Initialize(int minimumFetchIntervalSeconds, IRemoteConfigReceiver receiver) => Receiver = receiver;

    public void Fetch() => Fetches++;

    /// <summary>
    /// Returns a copy of Values as they stand at the call, so a test must fill them before the SDK
    /// reads them.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> GetRemoteConfigs() => [.. Values];

    /// <summary>
    /// Needs Initialize to have run; before that Receiver is null and the call throws. The same
    /// holds for the two fetch answers below.
    /// </summary>
    public void AnswerInitialized() => Receiver!.OnInitializeSucceeded();

    public void AnswerFetched() => Receiver!.OnFetchSucceeded();

    public void AnswerFetchFailed() => Receiver!.OnFetchFailed();
}

/// <summary>The attribution SDK of the tests: answers conversion data only when told.</summary>
internal sealed class ScriptedAttribution : IAttributionSdk
{
    public IAttributionReceiver? Receiver { get; private set; }

    public List<string> Calls { get; } = [];

    public void InitSdk(string devKey, string appId, IAttributionReceiver receiver)
    {
        // Stored so that AnswerOrganic can reach the SDK; calling that before InitSdk throws on
        // the null receiver.
        Receiver = receiver;
        Calls.Add($"init {devKey} {appId}");
    }

    public void SetCustomerUserId(string id) => Calls.Add("customer " + id);

    public void StartSdk() => Calls.Add("start");

    public void UpdateServerUninstallToken(string token) => Calls.Add("uninstall " + token);

    public void AttributeAndOpenStore(string appId, string campaign, IReadOnlyDictionary<string, string>? parameters) => Calls.Add("store " + appId);

    /// <summary>
    /// Accepts one flat JSON object whose values are strings, such as {"campaign":"none"}. A
    /// number, a nested object or malformed text throws a JsonException, which lets tests exercise
    /// the failure path.
    /// </summary>
    public IReadOnlyDictionary<string, object> CallbackStringToDictionary(string text) =>
        System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(text)!.ToDictionary(p => p.Key, p => (object)p.Value);

    public string GetAppsFlyerId() => "attribution-id";

    /// <summary>
    /// Joins the pairs in enumeration order, so a=1 and b=2 are recorded as "data a=1,b=2".
    /// </summary>
    public void SetAdditionalData(IReadOnlyDictionary<string, string> data) => Calls.Add("data " + string.Join(",", data.Select(p => p.Key + "=" + p.Value)));

    public void AnswerOrganic() => Receiver!.onConversionDataSuccess("{\"af_status\":\"Organic\"}");
}

/// <summary>The social SDK of the tests: starts when told; records its options.</summary>
internal sealed class ScriptedSocial : ISocialSdk
{
    /// <summary>
    /// Holds the callback from Init until the test calls Complete; a second Init would replace it.
    /// </summary>
    private Action? _complete;

    public bool IsInitialized { get; private set; }

    public List<string> Calls { get; } = [];

    public void Init(string appId, bool status, bool cookie, bool logging, bool frictionlessRequests, string locale, Action onInitComplete)
    {
        Calls.Add($"init {appId} {locale}");
        _complete = onInitComplete;
    }

    /// <summary>
    /// Only the number of options is recorded, so an empty array reads "ccpa 0" and a single option
    /// "ccpa 1", whatever its text.
    /// </summary>
    public void SetDataProcessingOptions(string[] options) => Calls.Add("ccpa " + options.Length);

    public void SetAdvertiserTrackingEnabled(bool enabled) => Calls.Add("tracking " + enabled);

    public void Complete()
    {
        // Set before the callback runs, so code inside the callback already sees the SDK as
        // initialized.
        IsInitialized = true;
        _complete!();
    }
}

/// <summary>Device utilities of the tests: a phone, in Poland.</summary>
internal sealed class FakeDevice : IDeviceUtilities
{
    public bool HmsOnly { get; set; }

    /// <summary>
    /// Counts the calls to IsHmsOnly, which lets a test tell an answer that is remembered from one
    /// that is asked for again.
    /// </summary>
    public int HmsQuestions { get; private set; }

    /// <summary>
    /// About 5.2 inches across the diagonal, hence a phone by default. Null stands for a device
    /// that reports no metrics.
    /// </summary>
    public DisplayMetrics? Metrics { get; set; } = new DisplayMetrics(1080, 1920, 420f, 420f);

    public bool IsHmsOnly()
    {
        HmsQuestions++;
        return HmsOnly;
    }

    public string GetAndroidSystemProperty(string name) => string.Empty;

    public string GetIsoCountry() => "pol";

    public bool HasLaunchIntent(string packageName) => packageName == "com.facebook.lite";

    public DisplayMetrics? GetDisplayMetrics() => Metrics;

    public void OpenWifiSettings()
    {
    }
}

/// <summary>The crash-reporting plug-in of the tests.</summary>
internal sealed class RecordingCrashlytics : ICrashlyticsPlugin
{
    public List<string> Calls { get; } = [];

    public void SetCustomKey(string key, string value) => Calls.Add($"key {key}={value}");

    public void SetCustomKey(string key, int value) => Calls.Add($"key {key}={value}");

    /// <summary>
    /// Formatted with the current culture, so 1.5 is recorded with a comma where that is the
    /// decimal separator.
    /// </summary>
    public void SetCustomKey(string key, float value) => Calls.Add($"key {key}={value}");

    public void SetCustomKey(string key, bool value) => Calls.Add($"key {key}={value}");

    public void LogMessage(string message) => Calls.Add("message " + message);

    public void SetUserId(string identifier) => Calls.Add("user " + identifier);

    public void LogException(Exception exception) => Calls.Add("exception " + exception.Message);

    public void SetCrashlyticsCollectionEnabled(bool enabled) => Calls.Add("collection " + enabled);

    public void CrashTest() => Calls.Add("crash test");
}

/// <summary>The privacy popup of the tests: records each showing and accepts only when told.</summary>
internal sealed class ManualPopup : IPrivacyPopupPlugin
{
    public int Shown { get; private set; }

    public void ConfigureTosAndPrivacyPolicyPopup(bool pauseEngine)
    {
    }

    /// <summary>
    /// Only the count is kept; the texts and addresses are dropped. The popup counts as unanswered
    /// until the test calls Accept.
    /// </summary>
    public void ShowTosAndPrivacyPolicyPopup(string title, string content, string termsButtonLabel, string privacyButtonLabel, string acknowledgeButtonLabel,
        string termsUrl, string privacyUrl, string cancelMessage) => Shown++;

    /// <summary>
    /// Answers through the native proxy found by its object name, not through this instance, so the
    /// proxy must already exist or the call throws. It does not check that a popup was shown.
    /// </summary>
    public static void Accept() => NativeProxyUtility.GetNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName)!.NativePopupClosed("closed");
}

/// <summary>The connectivity probe of the tests.</summary>
internal sealed class FixedProbe(bool reachable) : IConnectivityProbe
{
    /// <summary>
    /// The task is already complete, so an awaiting caller goes on without a wait.
    /// </summary>
    public Task<bool> IsReachableAsync() => Task.FromResult(reachable);
}

/// <summary>A cross-promotion source of the tests: hands out ads while <see cref="Available"/> and records them.</summary>
internal sealed class FakeCrossPromo : ICrossPromoAdSource
{
    public bool Available { get; set; } = true;

    public List<FakeCrossPromoAd> Made { get; } = [];

    /// <summary>
    /// Each successful call makes a new ad and adds it to Made, so that list follows the order of
    /// requests; a refused request leaves no trace there.
    /// </summary>
    public ICrossPromoAd? GetAd(CrossPromoAdUnit unit)
    {
        if (!Available)
        {
            return null;
        }

        var ad = new FakeCrossPromoAd(unit);
        Made.Add(ad);
        return ad;
    }
}

/// <summary>
/// Its events are raised only by the Raise methods, so a test plays out a showing step by step.
/// Raising one without subscribers does nothing.
/// </summary>
internal sealed class FakeCrossPromoAd(CrossPromoAdUnit unit) : ICrossPromoAd
{
    public event Action? Shown;

    public event Action? Hidden;

    public event Action? ShowFailed;

    public event Action? Clicked;

    public CrossPromoAdUnit Unit { get; } = unit;

    public bool IsRewarded => Unit == CrossPromoAdUnit.Rewarded;

    public bool GrantReward { get; set; }

    public int Shows { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>
    /// Counts the call but does not raise Shown; the test follows up with RaiseShown or
    /// RaiseShowFailed.
    /// </summary>
    public void Show() => Shows++;

    public void Hide()
    {
    }

    /// <summary>
    /// Sets a flag and leaves the subscribers in place, so the Raise methods still reach them
    /// afterwards.
    /// </summary>
    public void Destroy() => Destroyed = true;

    public void RaiseShown() => Shown?.Invoke();

    public void RaiseHidden() => Hidden?.Invoke();

    public void RaiseShowFailed() => ShowFailed?.Invoke();

    public void RaiseClicked() => Clicked?.Invoke();
}

/// <summary>The platform's advertising-identifier report of the tests: granted.</summary>
internal sealed class GrantedAdvertisingStatus : Veltrix.Consent.IAdvertisingIdentifierStatusData
{
    /// <summary>
    /// Handlers are discarded because the status here is constant and there is no change to
    /// announce.
    /// </summary>
    public event Action<Veltrix.Consent.ConsentStatus>? ConsentStatusChanged
    {
        add { }
        remove { }
    }

    public Task WaitForInitialization() => Task.CompletedTask;

    public Veltrix.Consent.ConsentStatus GetConsentStatus() => Veltrix.Consent.ConsentStatus.Granted;

    public void SetConsentStatus(Veltrix.Consent.ConsentStatus consentStatus)
    {
    }
}

/*
 * Simulates an ad mediation SDK whose calls do nothing but leave a line in Calls, while its events
 * fire only from the trigger methods at the end of the class. A test typically lets the SDK start,
 * completes the initialization, sets the readiness flags and then raises load, display, click,
 * hide or revenue events in the order it wants to examine. Calls and events are not linked: asking
 * for a load raises no loaded event, and a loaded event does not set a readiness flag.
 */
using Quenmar.HyperCasual.Plugins;

namespace Tolvane.Sdk.Tests.Harness;

/// <summary>The mediation SDK of the tests: records every call and answers only through the test's triggers.</summary>
internal sealed class ScriptedMediation : IMediationSdk
{
    public event Action? SdkInitialized;

    public event Action<string, MediationAdInfo>? RewardedAdLoaded;

    public event Action<string, int>? RewardedAdLoadFailed;

    public event Action<string, MediationAdInfo>? RewardedAdDisplayed;

    public event Action<string, int, MediationAdInfo>? RewardedAdDisplayFailed;

    public event Action<string, MediationAdInfo>? RewardedAdClicked;

    public event Action<string, MediationAdInfo>? RewardedAdHidden;

    public event Action<string, string, int, MediationAdInfo>? RewardedAdReceivedReward;

    public event Action<string, MediationAdInfo>? InterstitialLoaded;

    public event Action<string, int>? InterstitialLoadFailed;

    public event Action<string, MediationAdInfo>? InterstitialDisplayed;

    public event Action<string, int, MediationAdInfo>? InterstitialDisplayFailed;

    public event Action<string, MediationAdInfo>? InterstitialClicked;

    public event Action<string, MediationAdInfo>? InterstitialHidden;

    public event Action<string, MediationAdInfo>? BannerClicked;

    public event Action<string, int>? BannerLoadFailed;

    public event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    public event Action<string, MediationAdInfo>? RewardedRevenuePaid;

    public event Action<string, MediationAdInfo>? BannerRevenuePaid;

    public event Action<string, MediationAdInfo>? RewardedInterstitialRevenuePaid;

    public bool IsInitialized { get; private set; }

    public List<string> Calls { get; } = [];

    /// <summary>
    /// Set by the test and cleared by ShowRewardedAd. One flag answers for every ad unit id.
    /// </summary>
    public bool RewardedReady { get; set; }

    public bool InterstitialReady { get; set; }

    public void SetSdkKey(string sdkKey) => Calls.Add("key " + sdkKey);

    /// <summary>
    /// Only records the request; IsInitialized stays false until the test calls
    /// CompleteInitialization.
    /// </summary>
    public void InitializeSdk() => Calls.Add("initialize");

    public void SetHasUserConsent(bool hasUserConsent) => Calls.Add("consent " + hasUserConsent);

    public void SetDoNotSell(bool doNotSell) => Calls.Add("do-not-sell " + doNotSell);

    public void SetUserId(string userId) => Calls.Add("user " + userId);

    public void LoadRewardedAd(string adUnitId) => Calls.Add("load rewarded " + adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;

    public void ShowRewardedAd(string adUnitId, string placement)
    {
        // A shown ad is used up, so the test must set the flag again before another showing can
        // find one ready. No displayed event follows by itself.
        RewardedReady = false;
        Calls.Add("show rewarded " + placement);
    }

    public void LoadInterstitial(string adUnitId) => Calls.Add("load interstitial " + adUnitId);

    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;

    public void ShowInterstitial(string adUnitId, string placement)
    {
        // Cleared for the same reason as the rewarded flag, and independently of it.
        InterstitialReady = false;
        Calls.Add("show interstitial " + placement);
    }

    /// <summary>
    /// The position is not recorded, so a test cannot check it through Calls.
    /// </summary>
    public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add("create banner " + adUnitId);

    public void ShowBanner(string adUnitId) => Calls.Add("show banner");

    public void HideBanner(string adUnitId) => Calls.Add("hide banner");

    public void ShowMediationDebugger() => Calls.Add("debugger");

    /// <summary>
    /// Records the number of options, not their text: an empty array with zeros for both numbers
    /// gives "adapter options 0 0 0".
    /// </summary>
    public void SetAdapterDataProcessingOptions(string[] options, int country, int state) => Calls.Add($"adapter options {options.Length} {country} {state}");

    /// <summary>
    /// Fills in fixed names, so tests vary only what they check: the placement, empty by default,
    /// and the revenue.
    /// </summary>
    public static MediationAdInfo Info(string placement = "", double revenue = 0.05) => new("unit", "network", "network placement", placement, "creative", revenue);

    public void CompleteInitialization()
    {
        // Set before the event, so that handlers which check IsInitialized already see true.
        IsInitialized = true;
        SdkInitialized?.Invoke();
    }

    /// <summary>
    /// The ids "video", "interstitial" and "banner" in these triggers equal the ad unit keys in
    /// SdkHost.DefaultLocal; a test that replaces those keys still gets events with these ids.
    /// </summary>
    public void RewardedLoaded() => RewardedAdLoaded?.Invoke("video", Info());

    public void RewardedLoadFailed() => RewardedAdLoadFailed?.Invoke("video", 204);

    public void RewardedDisplayed(string placement) => RewardedAdDisplayed?.Invoke("video", Info(placement));

    public void RewardedDisplayFailed() => RewardedAdDisplayFailed?.Invoke("video", -23, Info());

    public void RewardedClicked() => RewardedAdClicked?.Invoke("video", Info());

    public void RewardedHidden() => RewardedAdHidden?.Invoke("video", Info());

    /// <summary>
    /// Independent of RewardedHidden, so a test chooses whether the reward comes before the ad
    /// closes, after it or not at all.
    /// </summary>
    public void Rewarded() => RewardedAdReceivedReward?.Invoke("video", "coins", 1, Info());

    /// <summary>
    /// The suffix keeps the name apart from the event InterstitialLoaded, as a C# type cannot have
    /// a method and an event of the same name.
    /// </summary>
    public void InterstitialLoadedNow() => InterstitialLoaded?.Invoke("interstitial", Info());

    public void InterstitialLoadFailedNow() => InterstitialLoadFailed?.Invoke("interstitial", 204);

    public void InterstitialDisplayedNow(string placement) => InterstitialDisplayed?.Invoke("interstitial", Info(placement));

    public void InterstitialDisplayFailedNow() => InterstitialDisplayFailed?.Invoke("interstitial", -23, Info());

    public void InterstitialClickedNow() => InterstitialClicked?.Invoke("interstitial", Info());

    public void InterstitialHiddenNow() => InterstitialHidden?.Invoke("interstitial", Info());

    public void BannerClickedNow() => BannerClicked?.Invoke("banner", Info());

    public void BannerLoadFailedNow() => BannerLoadFailed?.Invoke("banner", 204);

    /// <summary>
    /// Passes the placement and revenue through unchanged, and can be raised without a showing
    /// before it.
    /// </summary>
    public void PaidRewarded(string placement, double revenue) => RewardedRevenuePaid?.Invoke("video", Info(placement, revenue));

    public void PaidInterstitial(string placement, double revenue) => InterstitialRevenuePaid?.Invoke("interstitial", Info(placement, revenue));

    /// <summary>
    /// Banners report an empty placement, unlike the two paid triggers above.
    /// </summary>
    public void PaidBanner(double revenue) => BannerRevenuePaid?.Invoke("banner", Info(string.Empty, revenue));

    /// <summary>
    /// Uses the id "ri", which is not among the default ad unit ids of SdkHost.
    /// </summary>
    public void PaidRewardedInterstitial(double revenue) => RewardedInterstitialRevenuePaid?.Invoke("ri", Info(string.Empty, revenue));
}

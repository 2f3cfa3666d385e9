namespace Quenmar.HyperCasual;

/// <summary>The cross-promotion ad units, with the values of the cross-promotion service's own.</summary>
public enum CrossPromoAdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
}

/// <summary>
/// One cross-promotion ad as the SDK's mechanisms use it. Its events may come on any thread;
/// the mechanisms hand them to the main thread.
/// </summary>
public interface ICrossPromoAd
{
    event Action? Shown;

    event Action? Hidden;

    event Action? ShowFailed;

    event Action? Clicked;

    /// <summary>True for a rewarded ad (the only kind the rewarded mechanism keeps).</summary>
    bool IsRewarded { get; }

    /// <summary>Whether the viewer earned the reward (a rewarded ad watched to the end).</summary>
    bool GrantReward { get; }

    void Show();

    void Hide();

    /// <summary>Ends the ad; it is not used again.</summary>
    void Destroy();
}

/// <summary>The SDK's door to the publisher's cross-promotion service.</summary>
public interface ICrossPromoAdSource
{
    /// <summary>A new ad over the next ready creative of <paramref name="unit"/>, or none (service not started, nothing ready).</summary>
    ICrossPromoAd? GetAd(CrossPromoAdUnit unit);
}

/// <summary>
/// Where the interstitial, rewarded and banner mechanisms ask for cross-promotion ads. Each
/// runtime starts with <see cref="CrossPromoServiceAdSource"/> over the publisher's cross-promotion
/// service (tests may set another <see cref="Source"/>); while that service is not running, or has
/// nothing ready, <see cref="GetAd"/> answers none and the mechanisms fall back to the mediation
/// provider or report failure.
/// </summary>
public static class CrossPromoAds
{
    /// <summary>The source of the current runtime, or none.</summary>
    public static ICrossPromoAdSource? Source
    {
        get => SdkState.Current.CrossPromoAdSource;
        set => SdkState.Current.CrossPromoAdSource = value;
    }

    public static ICrossPromoAd? GetAd(CrossPromoAdUnit unit) => Source?.GetAd(unit);
}

namespace Quenmar.HyperCasual;

/// <summary>
/// Decides for each interstitial whether the mediation provider or cross-promotion shows it
/// (the object "InterstitialMechanism", a child of the facade), and turns both sources' callbacks
/// into one set of events. A cross-promotion interstitial hides a banner on screen and shows it
/// again afterwards. Main thread.
/// </summary>
public sealed class InterstitialMechanism : FullscreenAdMechanism
{
    public const string ObjectName = "InterstitialMechanism";

    private bool showBannerAgain;

    public event Action? InterstitialCloseEvent;

    public event Action<string>? InterstitialDisplayEvent;

    public event Action? InterstitialClickEvent;

    public event Action? InterstitialFailEvent;

    /// <summary>N, from "PlimmInterstitialInterval".</summary>
    public int cpInterstitialInterval => CrossPromoInterval;

    protected override string IntervalKey => "PlimmInterstitialInterval";

    protected override CrossPromoAdUnit Unit => CrossPromoAdUnit.Interstitial;

    /// <summary>True when the provider has one ready; else when a cross-promotion interstitial is loaded or can be loaded now.</summary>
    public bool IsInterstitialReady(string placement) =>
        (AdsProvider is { } provider && provider.IsInterstitialReady(placement)) || CrossPromoAvailable();

    /// <summary>The outcome arrives through the events, never inside this call.</summary>
    public void ShowInterstitial(string placement) => Show(placement);

    public void StartCachingInterstitial() => AdsProvider?.StartCachingInterstitial();

    public bool IsCpInterstitalReady() => CrossPromoAvailable();

    protected override void Subscribe(IAdsProvider provider)
    {
        provider.EndOfAdEvent += () => OnMainThread(OnInterstitialClose);
        provider.InterstitialClickedEvent += () => OnMainThread(OnInterstitialClick);
        provider.InterstitialDisplayEvent += placement => OnMainThread(() => OnInterstitialDisplay(placement));
        provider.AdFailEvent += () => OnMainThread(OnInterstitialFail);
    }

    protected override bool ProviderReady(IAdsProvider provider, string placement) => provider.IsInterstitialReady(placement);

    protected override void ProviderShow(IAdsProvider provider, string placement) => provider.ShowAdWithLocation(placement);

    protected override void RaiseFailure() => InterstitialFailEvent?.Invoke();

    protected override void OnCrossPromoClicked() => InterstitialClickEvent?.Invoke();

    protected override void OnCrossPromoShown()
    {
        if (Expired)
        {
            return;
        }

        if (BannerMechanism.BannerOnScreen)
        {
            Ostrun.HideBanner();
            showBannerAgain = true;
        }

        Displayed();
        InterstitialDisplayEvent?.Invoke(LastPlacement);
    }

    protected override void OnCrossPromoHidden()
    {
        var relay = Ended();
        AtEndOfFrame(() =>
        {
            DestroyCrossPromoAd();
            ShowBannerAgain();
            if (relay)
            {
                InterstitialCloseEvent?.Invoke();
            }
        });
    }

    protected override void OnCrossPromoShowFailed()
    {
        var relay = Ended();
        AtEndOfFrame(() =>
        {
            DestroyCrossPromoAd();
            if (relay)
            {
                InterstitialFailEvent?.Invoke();
            }
        });
    }

    private void OnInterstitialClose()
    {
        ShowBannerAgain();
        if (Ended())
        {
            InterstitialCloseEvent?.Invoke();
        }
    }

    private void OnInterstitialDisplay(string placement)
    {
        if (!Expired)
        {
            Displayed();
            InterstitialDisplayEvent?.Invoke(placement);
        }
    }

    private void OnInterstitialClick() => InterstitialClickEvent?.Invoke();

    private void OnInterstitialFail()
    {
        if (Ended())
        {
            InterstitialFailEvent?.Invoke();
        }
    }

    private void ShowBannerAgain()
    {
        if (showBannerAgain)
        {
            Ostrun.ShowBanner();
            showBannerAgain = false;
        }
    }
}

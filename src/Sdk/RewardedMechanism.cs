namespace Quenmar.HyperCasual;

/// <summary>
/// Decides for each rewarded video whether the mediation provider or cross-promotion shows it
/// (the object "RewardedMechanism", a child of the facade). Every source's callbacks go through
/// the six raising operations; a cross-promotion ad's result is success or cancel by its reward.
/// Main thread.
/// </summary>
public class RewardedMechanism : FullscreenAdMechanism
{
    public const string ObjectName = "RewardedMechanism";

    public event Action? VideoCachedSuccessfulEvent;

    public event Action<string>? VideoDisplayEvent;

    public event Action? VideoSuccessEvent;

    public event Action<string>? VideoFailEvent;

    public event Action? VideoCanceledEvent;

    public event Action? VideoClickEvent;

    /// <summary>N, from "PlimmRewardedInterval".</summary>
    public int cpRewardedInterval => CrossPromoInterval;

    protected override string IntervalKey => "PlimmRewardedInterval";

    protected override CrossPromoAdUnit Unit => CrossPromoAdUnit.Rewarded;

    /// <summary>With a provider exactly its answer; only without one, whether a cross-promotion rewarded ad is (or can be) loaded.</summary>
    public bool IsRewardedReady(string placement) => AdsProvider is { } provider ? provider.IsVideoAvailable(placement) : CrossPromoAvailable();

    /// <summary>The outcome arrives through the events, never inside this call.</summary>
    public void ShowRewarded(string placement) => Show(placement);

    public bool IsRewardedShowed() => AdsProvider?.IsVideoShowed() ?? false;

    public bool IsCpRewardedReady() => CrossPromoAvailable();

    protected virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();

    protected virtual void OnVideoDisplayEvent(string placement) => VideoDisplayEvent?.Invoke(placement);

    protected virtual void OnVideoSuccessEvent() => VideoSuccessEvent?.Invoke();

    protected virtual void OnVideoFailEvent(string placement) => VideoFailEvent?.Invoke(placement);

    protected virtual void OnVideoCanceledEvent() => VideoCanceledEvent?.Invoke();

    protected virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();

    protected override void Subscribe(IAdsProvider provider)
    {
        provider.VideoCachedSuccessfulEvent += () => OnMainThread(OnVideoCachedSuccessfulEvent);
        provider.VideoDisplayEvent += placement => OnMainThread(() => Display(placement));
        provider.VideoSuccessEvent += () => OnMainThread(() => End(OnVideoSuccessEvent));
        provider.VideoFailEvent += placement => OnMainThread(() => End(() => OnVideoFailEvent(placement)));
        provider.VideoCaneceledEvent += () => OnMainThread(() => End(OnVideoCanceledEvent));
        provider.VideoClickEvent += () => OnMainThread(OnVideoClickEvent);
    }

    protected override bool ProviderReady(IAdsProvider provider, string placement) => provider.IsVideoAvailable(placement);

    protected override void ProviderShow(IAdsProvider provider, string placement) => provider.ShowVideo(placement);

    protected override void RaiseFailure() => OnVideoFailEvent(LastPlacement);

    protected override bool Accepts(ICrossPromoAd ad) => ad.IsRewarded;

    protected override void OnCrossPromoShown() => Display(LastPlacement);

    protected override void OnCrossPromoClicked() => OnVideoClickEvent();

    /// <summary>At the end of the frame: success when the reward was granted, else cancel; then the next ad is loaded at once.</summary>
    protected override void OnCrossPromoHidden()
    {
        var relay = Ended();
        AtEndOfFrame(() =>
        {
            var rewarded = CrossPromoAd?.GrantReward ?? false;
            if (relay)
            {
                if (rewarded)
                {
                    OnVideoSuccessEvent();
                }
                else
                {
                    OnVideoCanceledEvent();
                }
            }

            DestroyCrossPromoAd();
            LoadCrossPromoAd();
        });
    }

    protected override void OnCrossPromoShowFailed()
    {
        var relay = Ended();
        AtEndOfFrame(() =>
        {
            if (relay)
            {
                OnVideoFailEvent(LastPlacement);
            }

            DestroyCrossPromoAd();
            LoadCrossPromoAd();
        });
    }

    private void Display(string placement)
    {
        if (!Expired)
        {
            Displayed();
            OnVideoDisplayEvent(placement);
        }
    }

    private void End(Action raise)
    {
        if (Ended())
        {
            raise();
        }
    }
}

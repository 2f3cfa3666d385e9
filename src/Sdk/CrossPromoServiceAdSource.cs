using Veltrix;
using Veltrix.CrossPromo;

namespace Quenmar.HyperCasual;

/// <summary>
/// The publisher's cross-promotion service behind the SDK's seam: the running service's next ad of
/// the unit, or none while the service is missing, not started or has nothing ready. Every
/// runtime's SDK state starts with one.
/// </summary>
public sealed class CrossPromoServiceAdSource : ICrossPromoAdSource
{
    public ICrossPromoAd? GetAd(CrossPromoAdUnit unit)
    {
        if (Core.GetService<CrossPromoService>() is not { IsInitialized: true } service)
        {
            return null;
        }

        return service.GetAd((AdUnit)(int)unit) is { } ad ? new CrossPromoServiceAd(ad) : null;
    }
}

/// <summary>One cross-promotion ad as the SDK's mechanisms see it.</summary>
public sealed class CrossPromoServiceAd(IAd ad) : ICrossPromoAd
{
    public event Action? Shown
    {
        add => ad.Shown += value;
        remove => ad.Shown -= value;
    }

    public event Action? Hidden
    {
        add => ad.Hidden += value;
        remove => ad.Hidden -= value;
    }

    public event Action? ShowFailed
    {
        add => ad.ShowFailed += value;
        remove => ad.ShowFailed -= value;
    }

    public event Action? Clicked
    {
        add => ad.Clicked += value;
        remove => ad.Clicked -= value;
    }

    /// <summary>The service's ad underneath.</summary>
    public IAd Ad => ad;

    public bool IsRewarded => ad is Rewarded;

    public bool GrantReward => ad is Rewarded { GrantReward: true };

    public void Show() => ad.Show();

    public void Hide() => ad.Hide();

    public void Destroy() => ad.Destroy();
}

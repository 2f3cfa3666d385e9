using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Veltrix.Utilities;

namespace Quenmar.HyperCasual;

/// <summary>
/// What the interstitial and rewarded mechanisms share: the remote interval N of cross-promotion
/// shows, the count of provider shows since the last one, the loaded cross-promotion ad, the show
/// order and a watchdog on every show. Callbacks of the provider and of cross-promotion ads are
/// handed to the main thread before they touch anything. Children of the facade.
/// </summary>
public abstract class FullscreenAdMechanism : Behaviour
{
    /// <summary>Real seconds a show may wait for its ad to display (or end) before it counts as failed.</summary>
    public const float DisplayTimeoutSeconds = 10f;

    /// <summary>Real seconds a displayed ad may take to end before it counts as failed.</summary>
    public const float OutcomeTimeoutSeconds = 60f;

    private int normalAdsCounter;
    private int interval = -1;
    private ICrossPromoAd? _crossPromoAd;
    private string lastPlacement = string.Empty;
    private IAdsProvider? adsProvider;
    private Routine? _watchdog;
    private bool _expired;

    /// <summary>Provider shows since the last cross-promotion show.</summary>
    public int NormalAdsCounter => normalAdsCounter;

    /// <summary>N: above 0, every N-th show is cross-promotion; 0, cross-promotion only as fallback; below 0, never.</summary>
    public int CrossPromoInterval => interval;

    /// <summary>The placement of the last show request.</summary>
    public string LastPlacement => lastPlacement;

    /// <summary>The mediation provider, handed over once when ads are initialised.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null || value is null)
            {
                return;
            }

            adsProvider = value;
            Subscribe(value);
        }
    }

    /// <summary>A show is waiting for its outcome.</summary>
    public bool IsShowPending => _watchdog is { IsRunning: true };

    /// <summary>The last show was reported failed by its watchdog and its late events are dropped.</summary>
    protected bool Expired => _expired;

    /// <summary>The loaded cross-promotion ad, or none.</summary>
    protected ICrossPromoAd? CrossPromoAd => _crossPromoAd;

    /// <summary>The remote key of N.</summary>
    protected abstract string IntervalKey { get; }

    protected abstract CrossPromoAdUnit Unit { get; }

    /// <summary>Reads N now and again after every successful remote fetch.</summary>
    public void Initialize()
    {
        GetConfiguration();
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += GetConfiguration;
    }

    /// <summary>Empty text keeps N; text that is not an integer sets it to -1; a value above 0 with no cross-promotion ad loaded loads one now.</summary>
    public void GetConfiguration()
    {
        var text = Ostrun.GetParameter(IntervalKey);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        interval = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : -1;
        if (interval > 0 && _crossPromoAd is null)
        {
            LoadCrossPromoAd();
        }
    }

    protected override void OnDestroy()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= GetConfiguration;
        DestroyCrossPromoAd();
    }

    /// <summary>Hooks the provider's events to this mechanism (each hands itself to the main thread).</summary>
    protected abstract void Subscribe(IAdsProvider provider);

    protected abstract bool ProviderReady(IAdsProvider provider, string placement);

    protected abstract void ProviderShow(IAdsProvider provider, string placement);

    /// <summary>Raises this mechanism's failure for the last placement.</summary>
    protected abstract void RaiseFailure();

    /// <summary>Whether this mechanism keeps <paramref name="ad"/> (the rewarded one keeps rewarded ads only).</summary>
    protected virtual bool Accepts(ICrossPromoAd ad) => true;

    protected abstract void OnCrossPromoShown();

    protected abstract void OnCrossPromoClicked();

    protected abstract void OnCrossPromoHidden();

    protected abstract void OnCrossPromoShowFailed();

    /// <summary>
    /// Order: remember the placement; when N &gt; 0 and this is the N-th show, a cross-promotion ad;
    /// else the provider when it has an ad ready; else, when N ≥ 0, a cross-promotion ad; else
    /// the failure at the end of the frame. A show handed on is watched until its outcome.
    /// </summary>
    protected void Show(string placement)
    {
        lastPlacement = placement;
        if (interval > 0 && normalAdsCounter + 1 >= interval && ShowCrossPromo())
        {
            return;
        }

        if (adsProvider is { } provider && ProviderReady(provider, placement))
        {
            normalAdsCounter++;
            Watch(DisplayTimeoutSeconds);
            ProviderShow(provider, placement);
            return;
        }

        if (interval >= 0 && ShowCrossPromo())
        {
            return;
        }

        AtEndOfFrame(RaiseFailure);
    }

    /// <summary>Whether a cross-promotion ad is loaded or can be loaded now.</summary>
    protected bool CrossPromoAvailable() => _crossPromoAd is not null || LoadCrossPromoAd() is not null;

    /// <summary>Nothing while N is below 0; else a new ad of the unit, kept only when accepted.</summary>
    protected ICrossPromoAd? LoadCrossPromoAd()
    {
        if (interval < 0)
        {
            return null;
        }

        var ad = CrossPromoAds.GetAd(Unit);
        if (ad is null)
        {
            return null;
        }

        if (!Accepts(ad))
        {
            ad.Destroy();
            return null;
        }

        _crossPromoAd = ad;
        ad.Clicked += CrossPromoClicked;
        ad.Shown += CrossPromoShown;
        ad.Hidden += CrossPromoHidden;
        ad.ShowFailed += CrossPromoShowFailed;
        return ad;
    }

    protected void DestroyCrossPromoAd()
    {
        if (_crossPromoAd is not { } ad)
        {
            return;
        }

        ad.Clicked -= CrossPromoClicked;
        ad.Shown -= CrossPromoShown;
        ad.Hidden -= CrossPromoHidden;
        ad.ShowFailed -= CrossPromoShowFailed;
        _crossPromoAd = null;
        ad.Destroy();
    }

    /// <summary>The shown ad is on screen: its outcome may now take the longer time-out.</summary>
    protected void Displayed()
    {
        if (IsShowPending)
        {
            Watch(OutcomeTimeoutSeconds);
        }
    }

    /// <summary>
    /// The show ended. False when its watchdog already reported it failed: the late outcome is
    /// dropped, so the caller hears one outcome per show.
    /// </summary>
    protected bool Ended()
    {
        _watchdog?.Stop();
        _watchdog = null;
        if (_expired)
        {
            _expired = false;
            SdkLog.Warning($"{SceneObject.Name}: an outcome arrived after the show was reported failed; it is dropped.");
            return false;
        }

        return true;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread: now when called there, else at the next drain of the main-thread queue.</summary>
    protected void OnMainThread(Action action) => ThreadUtility.ExecuteOnMainThread(() =>
    {
        if (!IsDestroyed)
        {
            action();
        }
    });

    protected void AtEndOfFrame(Action action) => StartRoutine(WaitThen.Run(Wait.EndOfFrame, action));

    private bool ShowCrossPromo()
    {
        var ad = _crossPromoAd ?? LoadCrossPromoAd();
        if (ad is null)
        {
            return false;
        }

        normalAdsCounter = 0;
        Watch(DisplayTimeoutSeconds);
        ad.Show();
        return true;
    }

    private void Watch(float seconds)
    {
        _watchdog?.Stop();
        _expired = false;
        _watchdog = StartRoutine(Watchdog(seconds));
    }

    private IEnumerator<Wait> Watchdog(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        _watchdog = null;
        _expired = true;
        SdkLog.Warning($"{SceneObject.Name}: no outcome for \"{lastPlacement}\" within {seconds.ToString(CultureInfo.InvariantCulture)} s; reported as failed.");
        RaiseFailure();
    }

    private void CrossPromoClicked() => OnMainThread(OnCrossPromoClicked);

    private void CrossPromoShown() => OnMainThread(OnCrossPromoShown);

    private void CrossPromoHidden() => OnMainThread(OnCrossPromoHidden);

    private void CrossPromoShowFailed() => OnMainThread(OnCrossPromoShowFailed);
}

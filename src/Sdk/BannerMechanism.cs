using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Veltrix.Utilities;

namespace Quenmar.HyperCasual;

/// <summary>
/// Keeps one banner at the bottom of the screen while the game wants one (the object
/// "BannerMechanism", a child of the facade): the provider's banner and, by a remote interval,
/// a cross-promotion banner, reloaded on a remote period in real time; it steps aside while a
/// fullscreen ad is up and comes back afterwards. Main thread.
/// </summary>
public sealed class BannerMechanism : Behaviour
{
    public const string ObjectName = "BannerMechanism";

    /// <summary>Refresh period in real seconds when the remote value is missing, 0 or below.</summary>
    public const float DefaultRefreshSeconds = 20f;

    private bool bannerOnScreen;
    private bool bannerShouldBeShowed;
    private int count;
    private int interval;
    private float timer;
    private float refreshTimer = DefaultRefreshSeconds;
    private bool timerRunning;
    private float plimmBannerTime;
    private bool plimmOnScreen;
    private bool interstitialOnScreen;
    private bool bannerQueued;
    private IAdsProvider? adsProvider;
    private ICrossPromoAd? currentlyDisplayedCrossPromoBanner;

    /// <summary>Raised when a cross-promotion banner reports it is shown; the facade relays it as <see cref="Ostrun.BannerDisplayEvent"/>.</summary>
    public static event Action? BannerShown
    {
        add => SdkState.Add(ref SdkState.Current.BannerShown, value);
        remove => SdkState.Remove(ref SdkState.Current.BannerShown, value);
    }

    /// <summary>Another name of <see cref="BannerShown"/>.</summary>
    public static event Action? BannerShowedEvent
    {
        add => BannerShown += value;
        remove => BannerShown -= value;
    }

    public static BannerMechanism? Instance => SdkState.Current.Banner is { IsDestroyed: false } banner ? banner : null;

    public static bool BannerOnScreen => Instance?.bannerOnScreen ?? false;

    /// <summary>The game wants a banner.</summary>
    public bool BannerShouldBeShowed => bannerShouldBeShowed;

    /// <summary>Banners shown so far in this run.</summary>
    public int Count => count;

    /// <summary>The current banner slot belongs to cross-promotion.</summary>
    public bool PlimmOnScreen => plimmOnScreen;

    /// <summary>The refresh period in real seconds.</summary>
    public float RefreshTimer => refreshTimer;

    /// <summary>The provider; a replaced provider loses its banner subscription.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null)
            {
                adsProvider.BannerShowEvent -= CatchBanner;
            }

            adsProvider = value;
            if (value is not null)
            {
                value.BannerShowEvent += CatchBanner;
            }
        }
    }

    /// <summary>Becomes the instance and comes back after every fullscreen ad.</summary>
    internal void Register()
    {
        SdkState.Current.Banner = this;
        Ostrun.InterstitialCloseEvent += AfterFullscreenAd;
        Ostrun.InterstitialFailEvent += AfterFullscreenAd;
        Ostrun.VideoCancelEvent += AfterFullscreenAd;
        Ostrun.VideoFailEvent += AfterFullscreenAd;
        Ostrun.VideoSuccessEvent += AfterFullscreenAd;
    }

    /// <summary>
    /// Order: nothing before ads start, with a banner up or under a fullscreen ad; clear what is
    /// left and want a banner; the refresh period and clock; then a cross-promotion banner at its
    /// turn, else the provider's, else wait for the provider.
    /// </summary>
    public void ShowBanner()
    {
        if (!Ostrun.InitializationComplete || bannerOnScreen || interstitialOnScreen)
        {
            return;
        }

        HideBanner(true);
        bannerShouldBeShowed = true;
        refreshTimer = ReadRefreshPeriod(refreshTimer);
        timerRunning = true;
        timer = Time.RealTime;

        interval = ReadInterval();
        if (interval >= 1 && count % interval == 0)
        {
            plimmOnScreen = true;
            var ad = currentlyDisplayedCrossPromoBanner ??= CrossPromoAds.GetAd(CrossPromoAdUnit.Banner);
            if (ad is not null)
            {
                ad.Shown += OnCrossPromoBannerShown;
                ad.Show();
            }

            adsProvider?.HideBanner();
            bannerOnScreen = true;
            count++;
            return;
        }

        if (adsProvider is { } provider)
        {
            provider.ShowBanner();
            bannerOnScreen = true;
            count++;
        }
        else if (!bannerQueued)
        {
            bannerQueued = true;
            StartRoutine(QueueForProvider());
        }
    }

    /// <summary>
    /// Order: count the cross-promotion banner's time on screen; a user's hide stops the automatic
    /// return; clear the flags; keep the cross-promotion banner for its next turn until its total
    /// time passes the refresh period; hide the provider's.
    /// </summary>
    public void HideBanner(bool userAction)
    {
        if (plimmOnScreen)
        {
            plimmBannerTime += Time.RealTime - timer;
        }

        if (userAction)
        {
            bannerShouldBeShowed = false;
        }

        bannerOnScreen = false;
        plimmOnScreen = false;
        timerRunning = false;
        if (currentlyDisplayedCrossPromoBanner is { } ad)
        {
            ad.Shown -= OnCrossPromoBannerShown;
            if (plimmBannerTime > refreshTimer)
            {
                currentlyDisplayedCrossPromoBanner = null;
                plimmBannerTime = 0f;
                ad.Destroy();
            }
            else
            {
                ad.Hide();
            }
        }

        adsProvider?.HideBanner();
    }

    /// <summary>The facade calls this before a fullscreen ad shows.</summary>
    public void FullscreenAdShowed()
    {
        interstitialOnScreen = true;
        if (bannerOnScreen)
        {
            HideBanner(false);
        }
    }

    protected override void Update()
    {
        if (timerRunning && Time.RealTime - timer > refreshTimer && interval != 0)
        {
            HideBanner(false);
            ShowBanner();
        }
    }

    protected override void OnDestroy()
    {
        Ostrun.InterstitialCloseEvent -= AfterFullscreenAd;
        Ostrun.InterstitialFailEvent -= AfterFullscreenAd;
        Ostrun.VideoCancelEvent -= AfterFullscreenAd;
        Ostrun.VideoFailEvent -= AfterFullscreenAd;
        Ostrun.VideoSuccessEvent -= AfterFullscreenAd;
        AdsProvider = null;
    }

    /// <summary>"BannerRefreshTime" in seconds: missing, 0 or below gives 20; text that does not parse keeps <paramref name="previous"/> with a warning.</summary>
    private static float ReadRefreshPeriod(float previous)
    {
        var text = FirebaseRemoteConfig.GetValueForKey("BannerRefreshTime");
        if (string.IsNullOrEmpty(text))
        {
            return DefaultRefreshSeconds;
        }

        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !float.IsFinite(seconds))
        {
            SdkLog.Warning("plimm banner time refresh parse error: " + $"'{text}' is not a number of seconds.");
            return previous;
        }

        // A period of 0 or less would reload the banner every frame.
        return seconds > 0f ? seconds : DefaultRefreshSeconds;
    }

    /// <summary>"PlimmBannerInterval": missing gives 0; text that does not parse gives 0 with a warning.</summary>
    private static int ReadInterval()
    {
        var text = FirebaseRemoteConfig.GetValueForKey("PlimmBannerInterval");
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        SdkLog.Warning("qm banner config parse error: " + $"'{text}' is not an integer.");
        return 0;
    }

    private void AfterFullscreenAd()
    {
        interstitialOnScreen = false;
        if (bannerShouldBeShowed && !bannerOnScreen)
        {
            ShowBanner();
        }
    }

    /// <summary>The provider showed its banner: hide it while the slot belongs to cross-promotion.</summary>
    private void CatchBanner()
    {
        if (plimmOnScreen)
        {
            adsProvider?.HideBanner();
        }
    }

    private void OnCrossPromoBannerShown() => ThreadUtility.ExecuteOnMainThread(() => SdkState.Current.BannerShown?.Invoke());

    private IEnumerator<Wait> QueueForProvider()
    {
        do
        {
            yield return Wait.RealSeconds(1f);
        }
        while (adsProvider is null);

        adsProvider.ShowBanner();
        bannerQueued = false;
    }
}

/*
 * Turns calls on the ads interface into plug-in calls, and plug-in messages back into the
 * interface's events. Initialize must run first: it obtains the plug-in, ties the receiver
 * component to the service, reads the unit ids and schedules the first loads. After that a message
 * reaches HuaweiAdsComponent, goes through its Forward method to the service method of the same
 * name, and there updates state, raises an event or schedules a load. Load results set the delays
 * that the next scheduled load reads, and one flag tracks whether the current video has already
 * reported an outcome. Destroying the component cuts the link in both directions.
 */
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Veltrix.Utilities;

namespace Quenmar.HyperCasual;

/// <summary>
/// The mediation provider on the alternative store: drives that store's ads plug-in for one
/// interstitial, one rewarded and one banner unit and keeps the next ad loading after every use.
/// Its messages arrive at <see cref="HuaweiAdsComponent"/>. Main thread.
/// </summary>
public sealed class HuaweiAdsService : IAdsProvider
{
    /// <summary>Real seconds before a load that follows a success.</summary>
    public const float BaseLoadDelay = 0.5f;

    /// <summary>Longest wait in real seconds before a failed load is tried again (the delay doubles up to this).</summary>
    public const float MaxLoadDelay = 64f;

    private IHuaweiAdsPlugin? _plugin;
    /// <summary>
    /// Runs the delayed loads. While it is null or destroyed, none are scheduled, though direct
    /// calls to the plug-in still work.
    /// </summary>
    private HuaweiAdsComponent? _receiver;
    private string receiverObjectName = string.Empty;
    /// <summary>
    /// Only Initialize passes this to the plug-in, so SetConsent has to be called before it to have
    /// an effect there.
    /// </summary>
    private bool hasConsent;
    private string interstitialId = string.Empty;
    private string videoId = string.Empty;
    private string bannerId = string.Empty;
    private bool shouldAutoloadInterstitials;
    /// <summary>
    /// False only between a video show and its first outcome. It starts true so that a close with
    /// no show before it raises no cancel.
    /// </summary>
    private bool _videoOutcomeRaised = true;

    public event Action? AdFailEvent;

    public event Action? EndOfAdEvent;

    public event Action? InterstitialCachedSuccessfulEvent;

    public event Action? InterstitialCachedFailEvent;

    public event Action<string>? InterstitialDisplayEvent;

    public event Action? InterstitialClickedEvent;

    /// <summary>Not raised by this provider.</summary>
    public event Action? GetInterstitialRequestEvent
    {
        // The interface requires this event, so the empty accessors accept handlers and drop them
        // without storing anything.
        add { }
        remove { }
    }

    public event Action? VideoCachedSuccessfulEvent;

    public event Action? VideoCachedFailEvent;

    public event Action<string>? VideoDisplayEvent;

    public event Action? VideoSuccessEvent;

    public event Action<string>? VideoFailEvent;

    public event Action? VideoCaneceledEvent;

    public event Action? VideoClickEvent;

    /// <summary>Not raised by this provider.</summary>
    public event Action? GetVideoRequestEvent
    {
        add { }
        remove { }
    }

    public event Action? BannerShowEvent;

    public event Action? BannerHideEvent;

    public event Action? BannerIsNotShownEvent;

    public event Action<string>? ClickOnBannerEvent;

    /// <summary>Real seconds before the next interstitial load: doubled after a failure, back to 0.5 after a success.</summary>
    public float interstitialLoadDelay { get; set; } = BaseLoadDelay;

    /// <summary>Real seconds before the next video load, as <see cref="interstitialLoadDelay"/>.</summary>
    public float videoLoadDelay { get; set; } = BaseLoadDelay;

    /// <summary>
    /// Order: the plug-in and its receiver object; the three unit ids (interstitial, video, banner);
    /// test mode, then consent; the first interstitial (with automatic caching) and the first video.
    /// </summary>
    public void Initialize(bool autoInterstitialCaching)
    {
        Trace(nameof(Initialize));
        // Stored before the plug-in check, and read again after each interstitial load failure and
        // close to decide whether another load is scheduled.
        shouldAutoloadInterstitials = autoInterstitialCaching;
        _plugin = PlatformPlugins.Get<IHuaweiAdsPlugin>();
        // With no plug-in the ids stay empty and the receiver stays null. Later calls then do
        // nothing or answer false, except ShowVideo, which still raises VideoFailEvent.
        if (_plugin is null)
        {
            SdkLog.Error("The alternative store's ads plug-in is not installed; no ads will show.");
            return;
        }

        receiverObjectName = _plugin.ReceiverObjectName;
        _receiver = NativeProxyUtility.GetOrAddNativeProxy<HuaweiAdsComponent>(receiverObjectName);
        // Set before the component is handed to the plug-in, because a message that arrives while
        // Service is null is logged and then lost.
        _receiver.Service = this;
        _plugin.SetReceiver(_receiver);

        interstitialId = Ostrun.GetLocalParameter("HUAWEI_ADS_INTERSTITIAL_ID");
        videoId = Ostrun.GetLocalParameter("HUAWEI_ADS_VIDEO_ID");
        bannerId = Ostrun.GetLocalParameter("HUAWEI_ADS_BANNER_ID");
        _plugin.Initialize(interstitialId, videoId, bannerId);
        // Only the text "true", in any letter case, turns test mode on; a missing value or "1"
        // leaves it off.
        _plugin.SetTestMode(string.Equals(Ostrun.GetLocalParameter("HUAWEI_ADS_TEST_MODE"), "true", StringComparison.OrdinalIgnoreCase));
        _plugin.SetConsent(hasConsent);
        if (shouldAutoloadInterstitials)
        {
            LoadNextInterstitial();
        }

        LoadNextVideo();
    }

    public void SetConsent(bool hasConsent)
    {
        Trace(nameof(SetConsent));
        // The parameter hides the field, so "this." is needed for the value to be kept.
        this.hasConsent = hasConsent;
    }

    public void StartCachingInterstitial()
    {
        Trace(nameof(StartCachingInterstitial));
        // Loads at once, without the delay and without checking whether an ad is already loaded or
        // loading.
        _plugin?.LoadInterstitial();
    }

    public bool IsInterstitialReady(string placement)
    {
        Trace(nameof(IsInterstitialReady));
        // The placement plays no part, since there is a single interstitial unit; without a
        // plug-in the answer is false.
        return _plugin?.IsInterstitialLoaded() ?? false;
    }

    /// <summary>Shows a loaded interstitial; otherwise starts a load (unless one runs) and reports nothing.</summary>
    public void ShowAdWithLocation(string placement)
    {
        Trace(nameof(ShowAdWithLocation));
        if (_plugin is not { } plugin)
        {
            return;
        }

        if (plugin.IsInterstitialLoaded())
        {
            plugin.ShowInterstitial();
        }
        else if (!plugin.IsInterstitialLoading())
        {
            plugin.LoadInterstitial();
        }
    }

    public bool IsVideoAvailable(string placement)
    {
        Trace(nameof(IsVideoAvailable));
        return _plugin?.IsRewardedVideoLoaded() ?? false;
    }

    public bool IsVideoShowed()
    {
        Trace(nameof(IsVideoShowed));
        return _plugin?.IsRewardedVideoShown() ?? false;
    }

    /// <summary>Shows a loaded video; with none loaded the video fails at once.</summary>
    public void ShowVideo(string placement)
    {
        Trace(nameof(ShowVideo));
        // Comparing with true also sends a missing plug-in to the failure branch, since null ==
        // true is false.
        if (_plugin?.IsRewardedVideoLoaded() == true)
        {
            // Cleared before the show call, so that an outcome reported during that call is not
            // overwritten afterwards.
            _videoOutcomeRaised = false;
            _plugin.ShowRewardedVideo();
        }
        else
        {
            // Raises VideoFailEvent before ShowVideo returns, so a caller must be ready for the
            // failure inside its own call.
            OnVideoFailed();
        }
    }

    public void ShowBanner()
    {
        Trace(nameof(ShowBanner));
        if (_plugin is not { } plugin)
        {
            return;
        }

        if (plugin.IsBannerLoaded())
        {
            plugin.ShowBanner();
        }
        else
        {
            // The banner is not shown yet: OnBannerLoadSucceeded calls this method again, and that
            // second pass finds it loaded and shows it.
            plugin.LoadBanner();
        }
    }

    public void HideBanner()
    {
        Trace(nameof(HideBanner));
        _plugin?.HideBanner();
    }

    internal void OnInterstitialLoadSucceeded()
    {
        InterstitialCachedSuccessfulEvent?.Invoke();
        // Schedules no load, as an ad is now waiting; the short delay applies to the load after it
        // has been used.
        interstitialLoadDelay = BaseLoadDelay;
    }

    internal void OnInterstitialLoadFailed()
    {
        InterstitialCachedFailEvent?.Invoke();
        // Doubled before the next load is scheduled, so the first retry waits 1 s, not 0.5 s.
        // Further failures give 2, 4, 8, 16, 32 and 64 s, and the delay then stays at 64.
        interstitialLoadDelay = MathF.Min(interstitialLoadDelay * 2f, MaxLoadDelay);
        if (shouldAutoloadInterstitials)
        {
            LoadNextInterstitial();
        }
    }

    /// <summary>
    /// The argument is the unit id read in Initialize, not the placement given to
    /// ShowAdWithLocation.
    /// </summary>
    internal void OnInterstitialOpened() => InterstitialDisplayEvent?.Invoke(interstitialId);

    internal void OnInterstitialClicked() => InterstitialClickedEvent?.Invoke();

    internal void OnInterstitialClosed()
    {
        EndOfAdEvent?.Invoke();
        if (shouldAutoloadInterstitials)
        {
            LoadNextInterstitial();
        }
    }

    internal void OnInterstitialFailed() => AdFailEvent?.Invoke();

    internal void OnVideoLoadSucceeded()
    {
        VideoCachedSuccessfulEvent?.Invoke();
        videoLoadDelay = BaseLoadDelay;
    }

    internal void OnVideoLoadFailed()
    {
        VideoCachedFailEvent?.Invoke();
        videoLoadDelay = MathF.Min(videoLoadDelay * 2f, MaxLoadDelay);
        // Videos retry regardless of the automatic caching setting, which governs interstitials
        // only.
        LoadNextVideo();
    }

    internal void OnVideoOpened() => VideoDisplayEvent?.Invoke(videoId);

    internal void OnVideoClicked() => VideoClickEvent?.Invoke();

    internal void OnVideoRewarded()
    {
        // Marks the outcome as reported, so the close that follows a reward does not also raise a
        // cancel.
        _videoOutcomeRaised = true;
        VideoSuccessEvent?.Invoke();
    }

    internal void OnVideoCancelled()
    {
        _videoOutcomeRaised = true;
        VideoCaneceledEvent?.Invoke();
    }

    /// <summary>Loads the next video; a close that came without a reward or a cancel counts as a cancel, so the caller hears an outcome.</summary>
    internal void OnVideoClosed()
    {
        // Reward then close finds the flag true and raises no cancel; a close alone finds it false
        // and raises one.
        if (!_videoOutcomeRaised)
        {
            OnVideoCancelled();
        }

        LoadNextVideo();
    }

    /// <summary>
    /// Raises nothing and leaves the flag alone; the outcome comes from the reward, cancel, close
    /// or failure message.
    /// </summary>
    internal void OnVideoFinished()
    {
    }

    internal void OnVideoFailed()
    {
        // Also set when ShowVideo had nothing to show, so a later close adds no cancel to the
        // failure.
        _videoOutcomeRaised = true;
        VideoFailEvent?.Invoke(videoId);
    }

    internal void OnBannerLoadSucceeded() => ShowBanner();

    /// <summary>
    /// No event and no retry; the next ShowBanner call starts another load.
    /// </summary>
    internal void OnBannerLoadFailed()
    {
    }

    internal void OnBannerOpened() => BannerShowEvent?.Invoke();

    internal void OnBannerClicked() => ClickOnBannerEvent?.Invoke(bannerId);

    internal void OnBannerClosed() => BannerHideEvent?.Invoke();

    internal void OnBannerFailed() => BannerIsNotShownEvent?.Invoke();

    /// <summary>
    /// Called when the component is destroyed; from then on LoadNextInterstitial and LoadNextVideo
    /// do nothing until Initialize sets a receiver again.
    /// </summary>
    internal void Forget() => _receiver = null;

    private static void Trace(string operation) => SdkLog.Info("HuaweiAdsService::" + operation);

    /// <summary>Nothing when one is loaded; else loads after the current delay, on the receiver object.</summary>
    private void LoadNextInterstitial()
    {
        if (_plugin is { } plugin && !plugin.IsInterstitialLoaded() && _receiver is { IsDestroyed: false } receiver)
        {
            // The delay is read now, when the wait is scheduled, so a later change to it affects
            // only loads scheduled afterwards.
            receiver.StartRoutine(WaitThen.Run(Wait.RealSeconds(interstitialLoadDelay), plugin.LoadInterstitial));
        }
    }

    private void LoadNextVideo()
    {
        // The same guards as for interstitials: a plug-in, no video loaded yet and a live receiver
        // to run the wait.
        if (_plugin is { } plugin && !plugin.IsRewardedVideoLoaded() && _receiver is { IsDestroyed: false } receiver)
        {
            receiver.StartRoutine(WaitThen.Run(Wait.RealSeconds(videoLoadDelay), plugin.LoadRewardedVideo));
        }
    }
}

/// <summary>The receiver object of the alternative store's ads plug-in: logs each message and forwards it to <see cref="Service"/>.</summary>
public sealed class HuaweiAdsComponent : Behaviour, IHuaweiAdsReceiver
{
    /// <summary>
    /// Set by the service's Initialize and cleared on destruction; while null, messages are logged
    /// but go no further.
    /// </summary>
    public HuaweiAdsService? Service { get; set; }

    public void OnInterstitialLoadSucceeded() => Forward(nameof(OnInterstitialLoadSucceeded), s => s.OnInterstitialLoadSucceeded());

    public void OnInterstitialLoadFailed() => Forward(nameof(OnInterstitialLoadFailed), s => s.OnInterstitialLoadFailed());

    public void OnInterstitialOpened() => Forward(nameof(OnInterstitialOpened), s => s.OnInterstitialOpened());

    public void OnInterstitialClicked() => Forward(nameof(OnInterstitialClicked), s => s.OnInterstitialClicked());

    public void OnInterstitialClosed() => Forward(nameof(OnInterstitialClosed), s => s.OnInterstitialClosed());

    public void OnInterstitialFailed() => Forward(nameof(OnInterstitialFailed), s => s.OnInterstitialFailed());

    public void OnVideoLoadSucceeded() => Forward(nameof(OnVideoLoadSucceeded), s => s.OnVideoLoadSucceeded());

    public void OnVideoLoadFailed() => Forward(nameof(OnVideoLoadFailed), s => s.OnVideoLoadFailed());

    public void OnVideoOpened() => Forward(nameof(OnVideoOpened), s => s.OnVideoOpened());

    public void OnVideoClicked() => Forward(nameof(OnVideoClicked), s => s.OnVideoClicked());

    public void OnVideoRewarded() => Forward(nameof(OnVideoRewarded), s => s.OnVideoRewarded());

    public void OnVideoCancelled() => Forward(nameof(OnVideoCancelled), s => s.OnVideoCancelled());

    public void OnVideoClosed() => Forward(nameof(OnVideoClosed), s => s.OnVideoClosed());

    public void OnVideoFinished() => Forward(nameof(OnVideoFinished), s => s.OnVideoFinished());

    public void OnVideoFailed() => Forward(nameof(OnVideoFailed), s => s.OnVideoFailed());

    public void OnBannerLoadSucceeded() => Forward(nameof(OnBannerLoadSucceeded), s => s.OnBannerLoadSucceeded());

    public void OnBannerLoadFailed() => Forward(nameof(OnBannerLoadFailed), s => s.OnBannerLoadFailed());

    public void OnBannerOpened() => Forward(nameof(OnBannerOpened), s => s.OnBannerOpened());

    public void OnBannerClicked() => Forward(nameof(OnBannerClicked), s => s.OnBannerClicked());

    public void OnBannerClosed() => Forward(nameof(OnBannerClosed), s => s.OnBannerClosed());

    public void OnBannerFailed() => Forward(nameof(OnBannerFailed), s => s.OnBannerFailed());

    protected override void OnDestroy()
    {
        // Must come before Service is cleared, since it is the only route to the service that
        // still holds this component.
        Service?.Forget();
        Service = null;
    }

    /// <summary>
    /// Holds the null check for all the messages in one place; the name is used only for the log,
    /// while the delegate selects the service method.
    /// </summary>
    private void Forward(string message, Action<HuaweiAdsService> forward)
    {
        SdkLog.Info("HuaweiAdsComponent::" + message);
        if (Service is { } service)
        {
            forward(service);
        }
    }
}

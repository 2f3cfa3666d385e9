using Quenmar.HyperCasual;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Game.Foundation;
using Veltrix.Utilities;

namespace Tolvane.Game.Screens;

/// <summary>
/// The game's side of the publisher SDK: starts it, decides when an interstitial may really show
/// (remote switches, a time and a frequency rule, the first-interstitial count) and holds the
/// callbacks of the fullscreen ad on screen until its outcome arrives. One per process, kept across
/// scene loads; its pacing counters are not saved, so every launch starts afresh. Game time is the
/// engine's scaled time since the start, so a paused game does not bring the next interstitial
/// nearer. Main thread; the SDK raises its outcome events there.
/// </summary>
public sealed class SDKWrapper : Behaviour
{
    /// <summary>Game time of the earliest first interstitial, in seconds.</summary>
    public const float FirstInterstitialTime = 90f;

    /// <summary>Seconds of game time the banner waits, once, for the SDK to make its banner mechanism.</summary>
    public const float BannerWaitSeconds = 3f;

    /// <summary>
    /// Seconds of real time after a show request with no outcome at which the game takes the ad as
    /// failed and plays on. Longer than the SDK's own watchdog (a display, then an outcome), so a
    /// working SDK always answers first; this only covers an SDK that is gone.
    /// </summary>
    public const float OutcomeTimeoutSeconds = FullscreenAdMechanism.DisplayTimeoutSeconds + FullscreenAdMechanism.OutcomeTimeoutSeconds + 10f;

    private static readonly RuntimeSlot<SDKWrapper> s_instance = new();

    private Ostrun? _facade;
    private EngineLog? _log;
    private int _mainThreadId;
    private bool _subscribed;
    private bool _waitingForStart;
    private float? _rewardedAskedAt;
    private float? _interstitialAskedAt;

    public static SDKWrapper? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>Raised once the SDK's ads are initialised and the banner and first-open steps ran.</summary>
    public event Action? OnInitializationComplete;

    /// <summary>What runs when the rewarded video on screen ends with its reward.</summary>
    public Action? RewardedFinishedAction { get; set; }

    /// <summary>What runs when the rewarded video on screen is closed early.</summary>
    public Action? RewardedSkippedAction { get; set; }

    /// <summary>What runs when the rewarded video on screen fails (or never answers).</summary>
    public Action? RewardedFailedAction { get; set; }

    public Action? InterstitialCloseAction { get; set; }

    public Action? InterstitialFailedAction { get; set; }

    /// <summary>Earliest game time of the next interstitial, in seconds. <value>Starts at 90.</value></summary>
    public float interstitialTime { get; set; } = FirstInterstitialTime;

    /// <summary>Interstitial requests that reached the pacing test. <value>Starts at 0.</value></summary>
    public int interstitialFrequency { get; set; }

    /// <summary>Requests counted by the first-interstitial rule. <value>Starts at 1.</value></summary>
    public int firstIntCount { get; set; } = 1;

    /// <summary>True once <see cref="OnInitializationComplete"/> was raised.</summary>
    public bool IsInitializationComplete { get; private set; }

    /// <summary>
    /// Shows a rewarded video. Order: not ready — <paramref name="failed"/> at once, nothing else;
    /// otherwise the three callbacks join the chains (an earlier request that has not ended keeps
    /// its callbacks, which run too), the SDK is asked, time stops, and when "RV_RESET_INT_QUE" is on
    /// the next interstitial is put off by the time interval from now and the frequency count
    /// starts again.
    /// </summary>
    public void ShowRewarded(string placementName, Action? FinishedAction, Action? SkippedAction, Action? FailedAction)
    {
        ArgumentNullException.ThrowIfNull(placementName);
        if (!Ostrun.IsRewardedReady(placementName))
        {
            FailedAction?.Invoke();
            return;
        }

        RewardedFinishedAction += FinishedAction;
        RewardedSkippedAction += SkippedAction;
        RewardedFailedAction += FailedAction;
        _rewardedAskedAt = Time.RealTime;
        Ostrun.ShowRewarded(placementName);
        Time.TimeScale = 0f;
        if (RemoteData.RV_RESET_INT_QUE)
        {
            interstitialTime = Time.GameTime + RemoteData.INTERSTITIAL_AD_TIME_INTERVAL;
            interstitialFrequency = 0;
        }
    }

    /// <summary>
    /// Shows an interstitial when every rule holds, tested in order (a later one is not evaluated
    /// after a failure): interstitials on; one ready; the pacing test; the first-interstitial rule.
    /// A failed rule calls <paramref name="close"/> at once and the game plays on. Otherwise the
    /// callbacks join the chains, time stops and the SDK is asked.
    /// </summary>
    public void ShowInterstitial(string placementName, Action? close, Action? failed)
    {
        ArgumentNullException.ThrowIfNull(placementName);
        if (!RemoteData.INTERSTITIALS_ACTIVE || !Ostrun.IsInterstitialReady(placementName) || !CheckInterstitial() || !CheckFirstSession())
        {
            close?.Invoke();
            return;
        }

        InterstitialCloseAction += close;
        InterstitialFailedAction += failed;
        _interstitialAskedAt = Time.RealTime;
        Time.TimeScale = 0f;
        Ostrun.ShowInterstitial(placementName);
    }

    /// <summary>
    /// The pacing test: counts the request; the frequency part holds for an interval of 0 or less or
    /// a count that is a multiple of it; the time part once the game time reaches
    /// <see cref="interstitialTime"/>; "OR" needs either, "AND" both, any other word fails.
    /// </summary>
    public bool CheckInterstitial()
    {
        interstitialFrequency++;
        var every = RemoteData.INTERSTITIAL_AD_FREQUENCY_INTERVAL;
        var frequencyHolds = every <= 0 || interstitialFrequency % every == 0;
        var timeHolds = Time.GameTime >= interstitialTime;
        return RemoteData.INTERSTITIAL_AD_INTERVAL_DEPENDENCY.Trim().ToUpperInvariant() switch
        {
            "OR" => frequencyHolds || timeHolds,
            "AND" => frequencyHolds && timeHolds,
            _ => false,
        };
    }

    /// <summary>Holds once <see cref="firstIntCount"/> reaches "SHOW_FIRST_INT_AT_PLACEMENT"; each refusal counts one more.</summary>
    public bool CheckFirstSession()
    {
        if (firstIntCount >= RemoteData.SHOW_FIRST_INT_AT_PLACEMENT)
        {
            return true;
        }

        firstIntCount++;
        return false;
    }

    public void SendEvent(string eventName) => Ostrun.SendEvent(eventName);

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?> eventDatas) => Ostrun.SendEvent(eventName, eventDatas);

    /// <summary>
    /// Order: a second wrapper removes itself and does nothing more; otherwise it becomes the
    /// instance, is kept across loads, listens to the SDK's five outcome events, starts the SDK and
    /// hands every logged exception's stack to crash reporting while the SDK lives.
    /// </summary>
    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(this);
            return;
        }

        Instance = this;
        DontDestroyOnLoad(SceneObject);
        Ostrun.VideoSuccessEvent += OnVideoSuccess;
        Ostrun.VideoFailEvent += OnVideoFail;
        Ostrun.VideoCancelEvent += OnVideoCancel;
        Ostrun.InterstitialCloseEvent += OnInterstitialClose;
        Ostrun.InterstitialFailEvent += OnInterstitialFail;
        _subscribed = true;
        Ostrun.StartOstrun();
        _facade = Ostrun.Instance;
        _mainThreadId = Environment.CurrentManagedThreadId;
        _log = Runtime.Current.Log;
        _log.Subscribe(OnLogEntry);
    }

    /// <summary>Initialises now when the SDK's ads already are, else when they start.</summary>
    protected override void Start()
    {
        if (Instance != this)
        {
            return;
        }

        if (Ostrun.InitializationComplete)
        {
            StartRoutine(InitializationRoutine());
        }
        else
        {
            _waitingForStart = true;
            Ostrun.InitializationStartEvent += OnInitializationStart;
        }
    }

    /// <summary>An ad whose outcome never came is taken as failed, so the game never stays paused.</summary>
    protected override void Update()
    {
        var now = Time.RealTime;
        if (_rewardedAskedAt is { } rewarded && now - rewarded >= OutcomeTimeoutSeconds)
        {
            Runtime.Current.Log.Warning($"The rewarded video gave no outcome in {OutcomeTimeoutSeconds} s; it counts as failed.");
            OnVideoFail();
        }

        if (_interstitialAskedAt is { } interstitial && now - interstitial >= OutcomeTimeoutSeconds)
        {
            Runtime.Current.Log.Warning($"The interstitial gave no outcome in {OutcomeTimeoutSeconds} s; it counts as failed.");
            OnInterstitialFail();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }

        Instance = null;
        if (_subscribed)
        {
            Ostrun.VideoSuccessEvent -= OnVideoSuccess;
            Ostrun.VideoFailEvent -= OnVideoFail;
            Ostrun.VideoCancelEvent -= OnVideoCancel;
            Ostrun.InterstitialCloseEvent -= OnInterstitialClose;
            Ostrun.InterstitialFailEvent -= OnInterstitialFail;
            _subscribed = false;
        }

        if (_waitingForStart)
        {
            Ostrun.InitializationStartEvent -= OnInitializationStart;
            _waitingForStart = false;
        }

        _log?.Unsubscribe(OnLogEntry);
        _log = null;
    }

    /// <summary>Runs every callback of <paramref name="chain"/> even when one throws (each failure is logged).</summary>
    private static void Run(Action? chain, string what)
    {
        if (chain is null)
        {
            return;
        }

        foreach (var callback in chain.GetInvocationList())
        {
            try
            {
                ((Action)callback)();
            }
            catch (Exception e)
            {
                Runtime.Current.Log.Exception(e, $"A callback of the {what}");
            }
        }
    }

    private void OnInitializationStart()
    {
        Ostrun.InitializationStartEvent -= OnInitializationStart;
        _waitingForStart = false;
        StartRoutine(InitializationRoutine());
    }

    /// <summary>
    /// Order: the end of this frame (the provider is made in it); the banner routine; the first-open
    /// event once per install; <see cref="OnInitializationComplete"/>.
    /// </summary>
    private IEnumerator<Wait> InitializationRoutine()
    {
        yield return Wait.EndOfFrame;
        StartRoutine(BannerRoutine());
        if (DataManager.FirstOpen)
        {
            EventManager.FirstOpen();
            DataManager.FirstOpen = false;
        }

        IsInitializationComplete = true;
        OnInitializationComplete?.Invoke();
    }

    private IEnumerator<Wait> BannerRoutine()
    {
        if (BannerMechanism.Instance == null)
        {
            yield return Wait.Seconds(BannerWaitSeconds);
        }

        if (RemoteData.BANNERS_ACTIVE)
        {
            Ostrun.ShowBanner();
        }
    }

    // Each outcome empties the chains before it runs them, so a callback that asks for the next ad
    // keeps its own callbacks, and one that throws cannot leave stale ones for a later ad.
    private void OnVideoSuccess() => EndRewarded(RewardedFinishedAction, "rewarded video's reward");

    private void OnVideoCancel() => EndRewarded(RewardedSkippedAction, "rewarded video's skip");

    private void OnVideoFail() => EndRewarded(RewardedFailedAction, "rewarded video's failure");

    private void EndRewarded(Action? chain, string what)
    {
        RewardedFinishedAction = null;
        RewardedSkippedAction = null;
        RewardedFailedAction = null;
        _rewardedAskedAt = null;
        Time.TimeScale = 1f;
        Run(chain, what);
    }

    private void OnInterstitialClose() => EndInterstitial(InterstitialCloseAction, "interstitial's close");

    private void OnInterstitialFail() => EndInterstitial(InterstitialFailedAction, "interstitial's failure");

    private void EndInterstitial(Action? chain, string what)
    {
        interstitialTime = Time.GameTime + RemoteData.INTERSTITIAL_AD_TIME_INTERVAL;
        InterstitialCloseAction = null;
        InterstitialFailedAction = null;
        _interstitialAskedAt = null;
        Time.TimeScale = 1f;
        Run(chain, what);
    }

    /// <summary>On the thread that wrote the entry; crash reporting is reached on the main thread only.</summary>
    private void OnLogEntry(LogEntry entry)
    {
        if (entry.Kind != LogKind.Exception)
        {
            return;
        }

        var report = entry.StackTrace ?? entry.Message;
        if (Environment.CurrentManagedThreadId == _mainThreadId)
        {
            Report(report);
        }
        else
        {
            ReportOnMainThread(report);
        }
    }

    // Its own method, so the closure is made only for a report from another thread, not for every entry.
    private void ReportOnMainThread(string report) => ThreadUtility.ExecuteOnMainThread(() => Report(report));

    private void Report(string stackTrace)
    {
        if (_facade != null)
        {
            Ostrun.CrashlyticsLogMessage(stackTrace);
        }
    }
}

using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the ad mediation SDK. Ads "load" in <see cref="LoadSeconds"/> of real time
/// and show in the game window through <see cref="DesktopAdOverlay"/>: an interstitial that can be
/// closed after its countdown, a rewarded video whose reward comes when its countdown ends (skip
/// closes it without), and a bottom banner. Each display pays a small revenue. Tests (and the
/// overlay's developer strip) can force load failures, display failures and shows that never answer.
/// Every callback comes later, on the main thread.
/// </summary>
public sealed class DesktopMediationSdk(DesktopScheduler scheduler, EngineLog log) : IMediationSdk
{
    public const string NetworkName = "DesktopStandIn";

    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private DesktopAdOverlay? _overlay;
    private string? _bannerUnit;
    private bool _starting;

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

    /// <summary>Not raised: the stand-in's banner always loads.</summary>
    public event Action<string, int>? BannerLoadFailed
    {
        add { }
        remove { }
    }

    public event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    public event Action<string, MediationAdInfo>? RewardedRevenuePaid;

    public event Action<string, MediationAdInfo>? BannerRevenuePaid;

    /// <summary>Not raised: the game uses no rewarded interstitials.</summary>
    public event Action<string, MediationAdInfo>? RewardedInterstitialRevenuePaid
    {
        add { }
        remove { }
    }

    public bool IsInitialized { get; private set; }

    /// <summary>Real seconds an ad takes to load.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Real seconds a rewarded video plays before its reward.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>Loads that will fail, counted down by each load.</summary>
    public int FailingLoads { get; set; }

    /// <summary>The next show reports a display failure instead of showing.</summary>
    public bool FailNextShow { get; set; }

    /// <summary>The next show neither shows nor reports anything, as a broken SDK would.</summary>
    public bool IgnoreNextShow { get; set; }

    /// <summary>Revenue in US dollars of one displayed interstitial, rewarded video and banner.</summary>
    public double InterstitialRevenue { get; set; } = 0.012;

    public double RewardedRevenue { get; set; } = 0.025;

    public double BannerRevenue { get; set; } = 0.001;

    public string SdkKey { get; private set; } = string.Empty;

    public bool? HasUserConsent { get; private set; }

    public bool? DoNotSell { get; private set; }

    public string UserId { get; private set; } = string.Empty;

    /// <summary>The overlay, once anything was shown.</summary>
    public DesktopAdOverlay? Overlay => _overlay is { IsDestroyed: false } overlay ? overlay : null;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? string.Empty;

    public void InitializeSdk()
    {
        if (IsInitialized || _starting)
        {
            return;
        }

        _starting = true;
        log.Info($"mediation (desktop): starting with SDK key of {SdkKey.Length} characters, consent {HasUserConsent}, do-not-sell {DoNotSell}");
        scheduler.NextFrame(() =>
        {
            IsInitialized = true;
            SdkInitialized?.Invoke();
        });
    }

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    public void SetUserId(string userId) => UserId = userId ?? string.Empty;

    public void LoadRewardedAd(string adUnitId) => Load(adUnitId, id => RewardedAdLoaded?.Invoke(id, Info(id, "rewarded", string.Empty, 0)), (id, code) => RewardedAdLoadFailed?.Invoke(id, code));

    public bool IsRewardedAdReady(string adUnitId) => _loaded.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId, string placement) =>
        Show(adUnitId, placement, DesktopAdKind.Rewarded, RewardedRevenue, (id, code, info) => RewardedAdDisplayFailed?.Invoke(id, code, info));

    public void LoadInterstitial(string adUnitId) => Load(adUnitId, id => InterstitialLoaded?.Invoke(id, Info(id, "interstitial", string.Empty, 0)), (id, code) => InterstitialLoadFailed?.Invoke(id, code));

    public bool IsInterstitialReady(string adUnitId) => _loaded.Contains(adUnitId);

    public void ShowInterstitial(string adUnitId, string placement) =>
        Show(adUnitId, placement, DesktopAdKind.Interstitial, InterstitialRevenue, (id, code, info) => InterstitialDisplayFailed?.Invoke(id, code, info));

    public void CreateBanner(string adUnitId, BannerPosition position) => _bannerUnit = adUnitId;

    /// <summary>Shows the bottom banner a frame later; each show pays the banner's revenue.</summary>
    public void ShowBanner(string adUnitId)
    {
        if (_bannerUnit is null)
        {
            return;
        }

        scheduler.NextFrame(() =>
        {
            var info = Info(adUnitId, "banner", string.Empty, BannerRevenue);
            EnsureOverlay().ShowBanner(() => BannerClicked?.Invoke(adUnitId, info));
            BannerRevenuePaid?.Invoke(adUnitId, info);
        });
    }

    public void HideBanner(string adUnitId) => Overlay?.HideBanner();

    public void ShowMediationDebugger() =>
        log.Info($"mediation (desktop) debugger: initialised {IsInitialized}, loaded units [{string.Join(", ", _loaded)}], banner {_bannerUnit ?? "none"}");

    public void SetAdapterDataProcessingOptions(string[] options, int country, int state) =>
        log.Info($"mediation (desktop): social adapter data-processing options [{string.Join(", ", options)}], country {country}, state {state}");

    private static MediationAdInfo Info(string unitId, string format, string placement, double revenue) =>
        new(unitId, NetworkName, "desktop-" + format, placement, "desktop-creative-1", revenue);

    private DesktopAdOverlay EnsureOverlay()
    {
        if (Overlay is { } overlay)
        {
            return overlay;
        }

        var obj = new SceneObject(DesktopAdOverlay.ObjectName);
        EngineObject.DontDestroyOnLoad(obj);
        _overlay = obj.AddComponent<DesktopAdOverlay>();
        return _overlay;
    }

    private void Load(string unitId, Action<string> loaded, Action<string, int> failed)
    {
        if (!IsInitialized || _loaded.Contains(unitId) || !_loading.Add(unitId))
        {
            return;
        }

        scheduler.AfterRealSeconds(LoadSeconds, () =>
        {
            _loading.Remove(unitId);
            if (FailingLoads > 0)
            {
                FailingLoads--;
                failed(unitId, -1);
                return;
            }

            _loaded.Add(unitId);
            loaded(unitId);
        });
    }

    /// <summary>A frame later: the overlay with its display and revenue callbacks, or the forced failure or silence.</summary>
    private void Show(string unitId, string placement, DesktopAdKind kind, double revenue, Action<string, int, MediationAdInfo> displayFailed)
    {
        var info = Info(unitId, kind == DesktopAdKind.Rewarded ? "rewarded" : "interstitial", placement, revenue);
        var ready = _loaded.Remove(unitId);
        if (IgnoreNextShow)
        {
            IgnoreNextShow = false;
            log.Info($"mediation (desktop): the {kind} show for \"{placement}\" is ignored and will never answer");
            return;
        }

        if (!ready || FailNextShow || Overlay?.IsShowingFullscreen == true)
        {
            FailNextShow = false;
            scheduler.NextFrame(() => displayFailed(unitId, -23, info));
            return;
        }

        scheduler.NextFrame(() =>
        {
            EnsureOverlay().ShowFullscreen(kind, placement, kind == DesktopAdKind.Rewarded ? RewardedSeconds : InterstitialSeconds,
                clicked: () => Clicked(kind, unitId, info),
                rewarded: () => RewardedAdReceivedReward?.Invoke(unitId, "coins", 1, info),
                ended: how => Ended(kind, unitId, info, how, displayFailed));
            if (kind == DesktopAdKind.Rewarded)
            {
                RewardedAdDisplayed?.Invoke(unitId, info);
                RewardedRevenuePaid?.Invoke(unitId, info);
            }
            else
            {
                InterstitialDisplayed?.Invoke(unitId, info);
                InterstitialRevenuePaid?.Invoke(unitId, info);
            }
        });
    }

    private void Clicked(DesktopAdKind kind, string unitId, MediationAdInfo info)
    {
        log.Info("mediation (desktop): the ad was clicked; a phone would open the promoted app's store page");
        if (kind == DesktopAdKind.Rewarded)
        {
            RewardedAdClicked?.Invoke(unitId, info);
        }
        else
        {
            InterstitialClicked?.Invoke(unitId, info);
        }
    }

    private void Ended(DesktopAdKind kind, string unitId, MediationAdInfo info, DesktopAdEnd how, Action<string, int, MediationAdInfo> displayFailed)
    {
        switch (how)
        {
            case DesktopAdEnd.Failed:
                displayFailed(unitId, -5001, info);
                break;
            case DesktopAdEnd.NoAnswer:
                log.Info($"mediation (desktop): the {kind} left without an answer");
                break;
            default:
                if (kind == DesktopAdKind.Rewarded)
                {
                    RewardedAdHidden?.Invoke(unitId, info);
                }
                else
                {
                    InterstitialHidden?.Invoke(unitId, info);
                }

                break;
        }
    }
}

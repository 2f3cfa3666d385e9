using System.Numerics;
using Quenmar.HyperCasual;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// A developer's caller of the SDK's ads, for the window while the game's own ad rules are not in
/// (environment variable <see cref="VariableName"/>): R asks for a rewarded video, I for an
/// interstitial, B shows or hides the banner, and the outcome is shown at the top of the screen.
/// Like the game's rewarded entry point it pauses time and sound during a fullscreen ad and
/// restores them with any outcome. The values "rewarded", "interstitial" and "banner" also ask once
/// as soon as the SDK's ads are up. Main thread.
/// </summary>
public sealed class DesktopAdDemo : Behaviour
{
    public const string VariableName = "TOLVANE_AD_DEMO";

    public const string ObjectName = "DesktopAdDemo";

    public const string RewardedPlacement = "demo_rewarded";

    public const string InterstitialPlacement = "demo_interstitial";

    private string _pending = string.Empty;
    private string? _asking;
    private bool _bannerOn;
    private Text? _label;

    /// <summary>The last outcome as shown.</summary>
    public string Outcome => _label?.Content ?? string.Empty;

    /// <summary>Adds the caller when <paramref name="setting"/> is set (its value names what to ask for first); none otherwise.</summary>
    public static DesktopAdDemo? Start(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            return null;
        }

        var obj = new SceneObject(ObjectName);
        EngineObject.DontDestroyOnLoad(obj);
        var demo = obj.AddComponent<DesktopAdDemo>();
        demo._pending = setting.Trim().ToLowerInvariant();
        demo.Build();
        return demo;
    }

    /// <summary>Pauses the game and asks for a rewarded video; the outcome comes through the facade's events.</summary>
    public void AskRewarded()
    {
        if (_asking is not null)
        {
            return;
        }

        if (!Ostrun.IsRewardedReady(RewardedPlacement))
        {
            Show("Rewarded video: not ready yet");
            return;
        }

        Pause("rewarded");
        Ostrun.ShowRewarded(RewardedPlacement);
    }

    public void AskInterstitial()
    {
        if (_asking is not null)
        {
            return;
        }

        if (!Ostrun.IsInterstitialReady(InterstitialPlacement))
        {
            Show("Interstitial: not ready yet");
            return;
        }

        Pause("interstitial");
        Ostrun.ShowInterstitial(InterstitialPlacement);
    }

    public void ToggleBanner()
    {
        _bannerOn = !_bannerOn;
        if (_bannerOn)
        {
            Ostrun.ShowBanner();
        }
        else
        {
            Ostrun.HideBanner();
        }

        Show(_bannerOn ? "Banner: asked for" : "Banner: hidden");
    }

    protected override void Awake()
    {
        Ostrun.VideoSuccessEvent += OnRewardedWatched;
        Ostrun.VideoCancelEvent += OnRewardedSkipped;
        Ostrun.VideoFailEvent += OnRewardedFailed;
        Ostrun.InterstitialCloseEvent += OnInterstitialClosed;
        Ostrun.InterstitialFailEvent += OnInterstitialFailed;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R))
        {
            AskRewarded();
        }
        else if (Input.GetKeyDown(Key.I))
        {
            AskInterstitial();
        }
        else if (Input.GetKeyDown(Key.B))
        {
            ToggleBanner();
        }

        if (_pending.Length == 0 || !Ostrun.InitializationComplete)
        {
            return;
        }

        switch (_pending)
        {
            case "rewarded" when Ostrun.IsRewardedReady(RewardedPlacement):
                _pending = string.Empty;
                AskRewarded();
                break;
            case "interstitial" when Ostrun.IsInterstitialReady(InterstitialPlacement):
                _pending = string.Empty;
                AskInterstitial();
                break;
            case "banner":
                _pending = string.Empty;
                ToggleBanner();
                break;
            case "rewarded" or "interstitial":
                break;
            default:
                _pending = string.Empty;
                Show("Ads ready: R rewarded, I interstitial, B banner");
                break;
        }
    }

    protected override void OnDestroy()
    {
        Ostrun.VideoSuccessEvent -= OnRewardedWatched;
        Ostrun.VideoCancelEvent -= OnRewardedSkipped;
        Ostrun.VideoFailEvent -= OnRewardedFailed;
        Ostrun.InterstitialCloseEvent -= OnInterstitialClosed;
        Ostrun.InterstitialFailEvent -= OnInterstitialFailed;
    }

    private void Pause(string kind)
    {
        _asking = kind;
        Time.TimeScale = 0f;
        if (kind == "rewarded")
        {
            AudioListener.Volume = 0f;
        }
    }

    private void Resume(string outcome)
    {
        _asking = null;
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        Show(outcome);
    }

    private void OnRewardedWatched() => Resume("Rewarded video: watched, reward granted");

    private void OnRewardedSkipped() => Resume("Rewarded video: skipped, no reward");

    private void OnRewardedFailed() => Resume("Rewarded video: failed, no reward");

    private void OnInterstitialClosed() => Resume("Interstitial: closed");

    private void OnInterstitialFailed() => Resume("Interstitial: failed");

    private void Show(string text)
    {
        if (_label is not null)
        {
            _label.Content = text;
            _label.SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        }

        Runtime.Current.Log.Info("ad demo: " + text);
    }

    private void Build()
    {
        var canvas = OverlayUi.Canvas("DesktopAdDemoCanvas", DesktopAdOverlay.FullscreenSortOrder - 50, Transform);
        var bar = OverlayUi.Area("Outcome", canvas.Transform, new Vector2(0.08f, 0.8f), new Vector2(0.92f, 0.85f));
        OverlayUi.Panel(bar, new Color(0f, 0f, 0f, 0.65f), 24f).RaycastTarget = false;
        _label = OverlayUi.Label(OverlayUi.Area("Text", bar.Transform, Vector2.Zero, Vector2.One), string.Empty, 38f);
        bar.SetActive(false);
    }
}

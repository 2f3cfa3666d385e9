using System.Globalization;
using System.Numerics;
using Quenmar.HyperCasual;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;

namespace Tolvane.Platform.Desktop;

/// <summary>The kinds of fullscreen ad the desktop stand-in draws.</summary>
public enum DesktopAdKind
{
    Interstitial,
    Rewarded,
}

/// <summary>What a person did with a fullscreen stand-in ad, reported once when it leaves the screen.</summary>
public enum DesktopAdEnd
{
    /// <summary>Closed; a rewarded ad was watched to the end first only when its reward was reported.</summary>
    Closed,

    /// <summary>The developer strip's "Fail": the ad reports a display failure.</summary>
    Failed,

    /// <summary>The developer strip's "No answer": the ad leaves and reports nothing, as a broken SDK would.</summary>
    NoAnswer,
}

/// <summary>
/// Draws the desktop ad stand-ins through the engine's UI, over the game: a full-window
/// interstitial or rewarded ad with its countdown and buttons, and a bottom banner. Counts down in
/// real time (the game is paused while a fullscreen ad shows). Lives on the kept object
/// "DesktopAdOverlay". Main thread.
/// </summary>
public sealed class DesktopAdOverlay : Behaviour
{
    public const string ObjectName = "DesktopAdOverlay";

    /// <summary>Above the game's screens; the tester panel draws above this.</summary>
    public const int FullscreenSortOrder = 1000;

    public const int BannerSortOrder = 900;

    private static readonly Color s_backdrop = new(0.03f, 0.04f, 0.07f, 0.96f);
    private static readonly Color s_card = new(0.16f, 0.48f, 0.86f);
    private static readonly Color s_rewardCard = new(0.55f, 0.3f, 0.85f);
    private static readonly Color s_button = new(0.95f, 0.6f, 0.12f);
    private static readonly Color s_quiet = new(0.3f, 0.32f, 0.38f);
    private static readonly Color s_bad = new(0.75f, 0.22f, 0.2f);

    private SceneObject? _fullscreen;
    private Image? _card;
    private Text? _title;
    private Text? _countdown;
    private Image? _progress;
    private SceneObject? _close;
    private SceneObject? _skip;
    private SceneObject? _banner;
    private Session? _session;
    private Action? _bannerClicked;

    /// <summary>A fullscreen ad is on screen.</summary>
    public bool IsShowingFullscreen => _session is not null;

    public DesktopAdKind? ShownKind => _session?.Kind;

    /// <summary>Real seconds left before the ad can be closed (interstitial) or its reward is earned (rewarded).</summary>
    public float SecondsLeft => _session?.Remaining ?? 0f;

    /// <summary>The rewarded ad's reward was earned.</summary>
    public bool RewardEarned => _session?.Finished == true && _session.Kind == DesktopAdKind.Rewarded;

    public bool IsBannerShowing => _banner is { ActiveSelf: true };

    /// <summary>The text of the countdown as shown.</summary>
    public string CountdownText => _countdown?.Content ?? string.Empty;

    /// <summary>The close button, once it shows (for a test or a person to press).</summary>
    public Button? CloseButton => _close is { ActiveSelf: true } close ? close.GetComponent<Button>() : null;

    /// <summary>The rewarded ad's skip button, while it shows.</summary>
    public Button? SkipButton => _skip is { ActiveSelf: true } skip ? skip.GetComponent<Button>() : null;

    /// <summary>The ad's body, which clicks through.</summary>
    public Button? AdButton => _card?.GetComponent<Button>();

    /// <summary>The developer strip's buttons.</summary>
    public Button? FailButton { get; private set; }

    public Button? NoAnswerButton { get; private set; }

    public Button? BannerButton => _banner?.GetComponentInChildren<Button>(includeInactive: true);

    /// <summary>
    /// Shows a fullscreen ad: <paramref name="seconds"/> of real time count down; then the
    /// interstitial may be closed, or the rewarded ad reports <paramref name="rewarded"/> and may be
    /// closed. <paramref name="ended"/> is called once as it leaves the screen.
    /// </summary>
    public void ShowFullscreen(DesktopAdKind kind, string placement, float seconds, Action clicked, Action rewarded, Action<DesktopAdEnd> ended)
    {
        Build();
        _session = new Session(kind, seconds, clicked, rewarded, ended);
        _title!.Content = kind == DesktopAdKind.Rewarded ? "Rewarded video" : "Interstitial ad";
        _card!.Color = kind == DesktopAdKind.Rewarded ? s_rewardCard : s_card;
        _progress!.FillAmount = 0f;
        _progress.SceneObject.SetActive(kind == DesktopAdKind.Rewarded);
        _close!.SetActive(false);
        _skip!.SetActive(kind == DesktopAdKind.Rewarded);
        _fullscreen!.SetActive(true);
        _ = placement;
        UpdateCountdown();
    }

    public void ShowBanner(Action clicked)
    {
        Build();
        _bannerClicked = clicked;
        _banner!.SetActive(true);
    }

    public void HideBanner() => _banner?.SetActive(false);

    protected override void Update()
    {
        if (_session is not { Finished: false } session)
        {
            return;
        }

        session.Remaining = MathF.Max(0f, session.Remaining - Time.UnscaledDeltaTime);
        if (session.Remaining <= 0f)
        {
            session.Finished = true;
            _close!.SetActive(true);
            _skip!.SetActive(false);
            if (session.Kind == DesktopAdKind.Rewarded)
            {
                session.Rewarded();
            }
        }

        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (_session is not { } session)
        {
            return;
        }

        var left = ((int)MathF.Ceiling(session.Remaining)).ToString(CultureInfo.InvariantCulture);
        _countdown!.Content = (session.Kind, session.Finished) switch
        {
            (DesktopAdKind.Rewarded, false) => $"Reward in {left} s",
            (DesktopAdKind.Rewarded, true) => "Reward earned",
            (_, false) => $"Close in {left} s",
            _ => "You can close this ad",
        };
        _progress!.FillAmount = session.Duration <= 0f ? 1f : 1f - (session.Remaining / session.Duration);
    }

    private void End(DesktopAdEnd how)
    {
        if (_session is not { } session)
        {
            return;
        }

        _session = null;
        _fullscreen!.SetActive(false);
        session.Ended(how);
    }

    private void Build()
    {
        if (_fullscreen is not null)
        {
            return;
        }

        _fullscreen = OverlayUi.Canvas("DesktopFullscreenAd", FullscreenSortOrder, Transform);
        var root = _fullscreen.Transform;
        OverlayUi.Panel(OverlayUi.Area("Backdrop", root, Vector2.Zero, Vector2.One), s_backdrop);

        var card = OverlayUi.Area("Creative", root, new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.8f));
        _card = OverlayUi.Panel(card, s_card, 40f);
        card.AddComponent<Button>().Clicked += () => _session?.Clicked();
        OverlayUi.Label(OverlayUi.Area("Sponsored", card.Transform, new Vector2(0.05f, 0.86f), new Vector2(0.95f, 0.97f)), "Sponsored · desktop stand-in", 34f);
        OverlayUi.Label(OverlayUi.Area("App", card.Transform, new Vector2(0.05f, 0.48f), new Vector2(0.95f, 0.78f)), "Harbor Builders", 96f);
        OverlayUi.Label(OverlayUi.Area("Pitch", card.Transform, new Vector2(0.05f, 0.3f), new Vector2(0.95f, 0.46f)), "Build a port town, one dock at a time", 40f);
        var install = OverlayUi.Area("Install", card.Transform, new Vector2(0.25f, 0.06f), new Vector2(0.75f, 0.2f));
        OverlayUi.Panel(install, s_button, 30f).RaycastTarget = false;
        OverlayUi.Label(OverlayUi.Area("Label", install.Transform, Vector2.Zero, Vector2.One), "Play free", 52f);

        _title = OverlayUi.Label(OverlayUi.Area("Title", root, new Vector2(0.08f, 0.84f), new Vector2(0.92f, 0.9f)), string.Empty, 60f);
        _countdown = OverlayUi.Label(OverlayUi.Area("Countdown", root, new Vector2(0.08f, 0.2f), new Vector2(0.92f, 0.27f)), string.Empty, 52f);
        var track = OverlayUi.Area("ProgressTrack", root, new Vector2(0.08f, 0.17f), new Vector2(0.92f, 0.19f));
        _progress = OverlayUi.Panel(track, s_card, 0f);
        _progress.FillMethod = FillMethod.Horizontal;

        _close = OverlayUi.Button("Close", root, new Vector2(0.72f, 0.91f), new Vector2(0.95f, 0.97f), s_button, 44f, () => End(DesktopAdEnd.Closed)).SceneObject;
        _skip = OverlayUi.Button("Skip", root, new Vector2(0.05f, 0.91f), new Vector2(0.28f, 0.97f), s_quiet, 44f, () => End(DesktopAdEnd.Closed)).SceneObject;

        // Developer strip: the two outcomes a real ad cannot be asked for.
        OverlayUi.Label(OverlayUi.Area("DeveloperNote", root, new Vector2(0.05f, 0.1f), new Vector2(0.95f, 0.14f)), "Developer: simulate", 30f);
        FailButton = OverlayUi.Button("Fail", root, new Vector2(0.12f, 0.03f), new Vector2(0.44f, 0.09f), s_bad, 36f, () => End(DesktopAdEnd.Failed));
        NoAnswerButton = OverlayUi.Button("No answer", root, new Vector2(0.56f, 0.03f), new Vector2(0.88f, 0.09f), s_quiet, 36f, () => End(DesktopAdEnd.NoAnswer));
        _fullscreen.SetActive(false);

        var bannerCanvas = OverlayUi.Canvas("DesktopBanner", BannerSortOrder, Transform);
        _banner = bannerCanvas;
        var strip = OverlayUi.Area("Banner", bannerCanvas.Transform, new Vector2(0f, 0f), new Vector2(1f, 0.075f));
        OverlayUi.Panel(strip, new Color(0.96f, 0.96f, 0.98f));
        strip.AddComponent<Button>().Clicked += () => _bannerClicked?.Invoke();
        var badge = OverlayUi.Area("AdBadge", strip.Transform, new Vector2(0.02f, 0.3f), new Vector2(0.1f, 0.7f));
        OverlayUi.Panel(badge, s_button, 10f).RaycastTarget = false;
        OverlayUi.Label(OverlayUi.Area("Label", badge.Transform, Vector2.Zero, Vector2.One), "AD", 30f);
        var text = OverlayUi.Label(OverlayUi.Area("Text", strip.Transform, new Vector2(0.12f, 0.1f), new Vector2(0.72f, 0.9f)), "Harbor Builders · desktop banner", 36f, TextAlignment.MiddleLeft);
        text.Color = new Color(0.12f, 0.14f, 0.2f);
        text.OutlineWidth = 0f;
        var cta = OverlayUi.Area("Cta", strip.Transform, new Vector2(0.74f, 0.18f), new Vector2(0.97f, 0.82f));
        OverlayUi.Panel(cta, s_card, 20f).RaycastTarget = false;
        OverlayUi.Label(OverlayUi.Area("Label", cta.Transform, Vector2.Zero, Vector2.One), "Install", 36f);
        bannerCanvas.SetActive(false);
    }

    private sealed class Session(DesktopAdKind kind, float seconds, Action clicked, Action rewarded, Action<DesktopAdEnd> ended)
    {
        public DesktopAdKind Kind { get; } = kind;

        public float Duration { get; } = MathF.Max(0f, seconds);

        public float Remaining { get; set; } = MathF.Max(0f, seconds);

        public bool Finished { get; set; }

        public Action Clicked { get; } = clicked;

        public Action Rewarded { get; } = rewarded;

        public Action<DesktopAdEnd> Ended { get; } = ended;
    }
}

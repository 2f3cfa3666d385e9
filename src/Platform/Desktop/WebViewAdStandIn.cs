using System.Numerics;
using System.Text.RegularExpressions;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;
using Veltrix.Assets;
using Veltrix.CrossPromo;
using Veltrix.Json;
using Veltrix.Logging;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// The desktop's web-view ad plug-in, standing in for the publisher's Android one: it draws the cached
/// creative in the game window (a picture as it is; a video as a labelled panel with the promoted
/// game's name, taken from the host page's title), with a close button and a click area, and answers
/// with the plug-in's messages a frame later, as a native view would. Interstitials close on the
/// button or Escape; a rewarded ad counts down <see cref="RewardSeconds"/> of real time and earns its
/// reward only when watched to the end; the banner sits along the bottom edge. Main thread.
/// </summary>
public sealed partial class DesktopWebViewAds : IWebViewAdPlugin
{
    public const string InterstitialObjectName = "DesktopCrossPromoInterstitial";
    public const string BannerObjectName = "DesktopCrossPromoBanner";

    private SceneObject? _fullscreen;
    private SceneObject? _banner;
    private string? _bannerId;

    /// <summary>Real seconds a rewarded ad must be watched to earn its reward.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>The next show fails (as a web view that cannot load its page); for tests and by hand.</summary>
    public bool FailNextShow { get; set; }

    /// <summary>The fullscreen ad on screen, or none.</summary>
    public FullscreenAdView? Fullscreen => _fullscreen is { IsDestroyed: false } root ? root.GetComponent<FullscreenAdView>() : null;

    /// <summary>The banner's click area, or none when no banner shows.</summary>
    public Button? BannerButton => _banner is { IsDestroyed: false, ActiveSelf: true } root ? root.GetComponentInChildren<Button>() : null;

    public void ShowInterstitial(string adId, string hostAssetPath, string contentJson) =>
        ShowFullscreen(adId, hostAssetPath, contentJson, listener: null);

    public void ShowRewarded(string adId, string hostAssetPath, string contentJson, IWebViewAdEventListener listener) =>
        ShowFullscreen(adId, hostAssetPath, contentJson, listener);

    public void ShowBanner(string adId, string hostAssetPath, string contentJson)
    {
        var creative = CreativePath(contentJson);
        var failed = FailNextShow || creative is null || !File.Exists(creative);
        FailNextShow = false;
        if (_bannerId is { } previous && previous != adId)
        {
            Later(() => WebViewMessages.Send(BannerController.ReceiverName, "OnBannerOverriden", previous));
        }

        if (failed)
        {
            Log.WarningFormat("Desktop cross-promotion banner {0} could not show its creative.", adId);
            Later(() => WebViewMessages.Send(BannerController.ReceiverName, "OnBannerFailedToShow", adId));
            return;
        }

        if (_banner is not { IsDestroyed: false } || _bannerId != adId)
        {
            DestroyBanner();
            _banner = BuildBanner(adId, creative!, TitleOf(hostAssetPath));
        }

        _bannerId = adId;
        _banner.SetActive(true);
        Log.InfoFormat("Desktop cross-promotion banner {0} shows {1}.", adId, creative);
        Later(() => WebViewMessages.Send(BannerController.ReceiverName, "OnBannerShown", adId));
    }

    public void HideBanner() => _banner?.SetActive(false);

    public void UnloadBanner()
    {
        if (_bannerId is not { } id)
        {
            return;
        }

        DestroyBanner();
        _bannerId = null;
        Later(() => WebViewMessages.Send(BannerController.ReceiverName, "OnBannerUnloaded", id));
    }

    /// <summary>The address of the host page's title, else the creative's file name: what a video panel is labelled with.</summary>
    internal static string TitleOf(string hostAssetPath)
    {
        try
        {
            if (File.Exists(hostAssetPath) && new FileInfo(hostAssetPath).Length < 1 << 20)
            {
                var match = TitleTag().Match(File.ReadAllText(hostAssetPath));
                if (match.Success)
                {
                    var title = System.Net.WebUtility.HtmlDecode(match.Groups[1].Value).Trim();
                    if (title.Length > 0)
                    {
                        return title.Length > 40 ? title[..40] : title;
                    }
                }
            }
        }
        catch (IOException)
        {
        }

        return "A game by our studio";
    }

    /// <summary>The creative's path from the plug-in's content JSON ("$asset_path_0$"), or none.</summary>
    internal static string? CreativePath(string contentJson)
    {
        try
        {
            return Json.GetPropertyTreeFromJson(contentJson).GetProperty("$asset_path_0$")?.Value;
        }
        catch (InvalidJsonFormatException)
        {
            return null;
        }
    }

    /// <summary>The picture of a PNG or GIF creative with its size; none for anything the window cannot draw (videos, other files).</summary>
    internal static Sprite? Picture(string path)
    {
        try
        {
            var head = new byte[64 * 1024];
            int read;
            using (var file = File.OpenRead(path))
            {
                read = file.Read(head, 0, head.Length);
            }

            var bytes = head.AsSpan(0, read);
            return ImageHeader.TryReadPng(bytes, out var w, out var h) || ImageHeader.TryReadGif(bytes, out w, out h) ? new Sprite(path, w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Later(Action answer) => AnswerPump.Instance.Enqueue(answer);

    private static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        DesktopPrivacyPopup.Element(name, parent, anchor, position, size);

    private static Text Caption(string name, Transform parent, Vector2 position, Vector2 size, string content, float fontSize, Color color)
    {
        var text = Element(name, parent, new Vector2(0.5f, 0.5f), position, size).SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.HorizontalOverflow = HorizontalOverflow.Wrap;
        return text;
    }

    private static Image Shape(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, ImageShape shape, Color color)
    {
        var image = Element(name, parent, anchor, position, size).SceneObject.AddComponent<Image>();
        image.Shape = shape;
        image.Color = color;
        return image;
    }

    /// <summary>The creative: the picture, or for a video a dark panel with a play badge and the game's name.</summary>
    private static void Creative(Transform parent, Vector2 position, Vector2 size, string path, string title)
    {
        if (Picture(path) is { } picture)
        {
            var image = Shape("Creative", parent, new Vector2(0.5f, 0.5f), position, size, ImageShape.Rectangle, Color.White);
            image.Sprite = picture;
            image.PreserveAspect = true;
            return;
        }

        var panel = Shape("Creative", parent, new Vector2(0.5f, 0.5f), position, size, ImageShape.RoundedRectangle, new Color(0.1f, 0.12f, 0.17f));
        panel.CornerRadius = 36f;
        var badge = Shape("Play", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, size.Y * 0.12f), new Vector2(size.X * 0.3f, size.X * 0.3f), ImageShape.Icon, Color.White);
        badge.Icon = StandInIcons.Play;
        badge.RaycastTarget = false;
        Caption("VideoTitle", panel.Transform, new Vector2(0f, -size.Y * 0.16f), new Vector2(size.X * 0.9f, 140f), title, 72f, Color.White).RaycastTarget = false;
        Caption("VideoNote", panel.Transform, new Vector2(0f, -size.Y * 0.27f), new Vector2(size.X * 0.9f, 80f), "Video trailer", 40f, new Color(0.7f, 0.74f, 0.82f)).RaycastTarget = false;
    }

    private void ShowFullscreen(string adId, string hostAssetPath, string contentJson, IWebViewAdEventListener? listener)
    {
        var creative = CreativePath(contentJson);
        var failed = FailNextShow || creative is null || !File.Exists(creative);
        FailNextShow = false;
        if (failed)
        {
            Log.WarningFormat("Desktop cross-promotion ad {0} could not show its creative.", adId);
            Later(() => Answer(adId, listener, "shown", "false", "OnAdFailedToShow"));
            return;
        }

        if (_fullscreen is { IsDestroyed: false } previous)
        {
            EngineObject.Destroy(previous);
        }

        var title = TitleOf(hostAssetPath);
        var root = new SceneObject(InterstitialObjectName);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = 9_000;
        var view = root.AddComponent<FullscreenAdView>();
        view.Initialize(this, adId, listener, listener is null ? 0f : RewardSeconds);
        _fullscreen = root;

        var backdrop = Element("Backdrop", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        backdrop.Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.06f, 0.92f);

        var frame = Element("Frame", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(960f, 1500f)).Transform;
        Caption("Sponsored", frame, new Vector2(-330f, 705f), new Vector2(300f, 60f), "Sponsored", 36f, new Color(0.8f, 0.84f, 0.9f));
        Creative(frame, new Vector2(0f, 40f), new Vector2(900f, 1260f), creative!, title);
        var clickArea = frame.Find("Creative")!.SceneObject.AddComponent<Button>();
        clickArea.Clicked += view.Click;
        Caption("Title", frame, new Vector2(0f, -640f), new Vector2(900f, 90f), title, 56f, Color.White);

        var close = Shape("Close", root.Transform, new Vector2(1f, 1f), new Vector2(-90f, -90f), new Vector2(110f, 110f), ImageShape.Circle, new Color(0f, 0f, 0f, 0.55f));
        var cross = Shape("Cross", close.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 80f), ImageShape.Icon, Color.White);
        cross.Icon = StandInIcons.Close;
        cross.RaycastTarget = false;
        view.CloseButton = close.SceneObject.AddComponent<Button>();
        view.CloseButton.Clicked += view.Close;

        var install = Shape("Install", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(640f, 140f), ImageShape.RoundedRectangle, new Color(0.22f, 0.68f, 0.33f));
        install.CornerRadius = 44f;
        Caption("InstallLabel", install.Transform, Vector2.Zero, new Vector2(600f, 120f), "Play now", 60f, Color.White).RaycastTarget = false;
        view.InstallButton = install.SceneObject.AddComponent<Button>();
        view.InstallButton.Clicked += view.Click;

        if (listener is not null)
        {
            var bar = Shape("RewardBar", root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(700f, 26f), ImageShape.RoundedRectangle, new Color(1f, 1f, 1f, 0.2f));
            var fill = Shape("RewardFill", bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 26f), ImageShape.RoundedRectangle, new Color(1f, 0.82f, 0.25f));
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            view.RewardFill = fill;
            view.Countdown = Caption("Countdown", root.Transform, Vector2.Zero, new Vector2(700f, 70f), string.Empty, 40f, Color.White);
            view.Countdown.RectTransform.SetAnchored(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(700f, 70f));
        }

        Log.InfoFormat("Desktop cross-promotion {0} {1} shows {2}.", listener is null ? "interstitial" : "rewarded ad", adId, creative);
        Later(() => Answer(adId, listener, "shown", "true", "OnAdShown"));
    }

    /// <summary>An answer to the ad: to the rewarded listener, or as a message to the interstitial receiver.</summary>
    internal static void Answer(string adId, IWebViewAdEventListener? listener, string eventId, string data, string interstitialMessage)
    {
        if (listener is not null)
        {
            listener.OnAdEventReceived(adId, eventId, data);
        }
        else
        {
            WebViewMessages.Send(InterstitialController.ReceiverName, interstitialMessage, adId);
        }
    }

    internal void Closed(FullscreenAdView view)
    {
        if (_fullscreen is { } root && root == view.SceneObject)
        {
            _fullscreen = null;
        }

        EngineObject.Destroy(view.SceneObject);
    }

    private SceneObject BuildBanner(string adId, string creative, string title)
    {
        var root = new SceneObject(BannerObjectName);
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortOrder = 8_000;
        var strip = Shape("Strip", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 84f), new Vector2(1080f, 168f), ImageShape.Rectangle, new Color(0.05f, 0.06f, 0.09f));
        Creative(strip.Transform, Vector2.Zero, new Vector2(1080f, 168f), creative, title);
        var button = strip.Transform.Find("Creative")!.SceneObject.AddComponent<Button>();
        button.Clicked += () => WebViewMessages.Send(BannerController.ReceiverName, "OnBannerClicked", adId);
        Caption("AdMark", strip.Transform, new Vector2(-500f, 60f), new Vector2(70f, 40f), "Ad", 28f, Color.White).RaycastTarget = false;
        return root;
    }

    private void DestroyBanner()
    {
        if (_banner is { IsDestroyed: false } banner)
        {
            EngineObject.Destroy(banner);
        }

        _banner = null;
    }

    [GeneratedRegex("<title>(.*?)</title>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex TitleTag();
}

/// <summary>One fullscreen ad on screen: its id, the rewarded countdown, clicks and closing.</summary>
public sealed class FullscreenAdView : Behaviour
{
    private DesktopWebViewAds? _owner;
    private IWebViewAdEventListener? _listener;
    private float _rewardSeconds;
    private float _watched;
    private bool _closed;

    public string AdId { get; private set; } = string.Empty;

    public bool IsRewarded => _listener is not null;

    /// <summary>The rewarded ad was watched to the end.</summary>
    public bool Earned => IsRewarded && _watched >= _rewardSeconds;

    public Button? CloseButton { get; internal set; }

    public Button? InstallButton { get; internal set; }

    public Image? RewardFill { get; internal set; }

    public Text? Countdown { get; internal set; }

    /// <summary>A click on the creative or the play button: the plug-in reports it; the ad stays.</summary>
    public void Click()
    {
        if (!_closed)
        {
            DesktopWebViewAds.Answer(AdId, _listener, "click", string.Empty, "OnAdClicked");
        }
    }

    /// <summary>The close button (or Escape): the ad goes, a rewarded one reporting whether it was watched to the end.</summary>
    public void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        var earned = Earned;
        _owner?.Closed(this);
        DesktopWebViewAds.Answer(AdId, _listener, "hidden", earned ? "true" : "false", "OnAdHidden");
    }

    internal void Initialize(DesktopWebViewAds owner, string adId, IWebViewAdEventListener? listener, float rewardSeconds)
    {
        _owner = owner;
        AdId = adId;
        _listener = listener;
        _rewardSeconds = rewardSeconds;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }

        if (!IsRewarded)
        {
            return;
        }

        // Real time: the game pauses its clock while a fullscreen ad shows.
        _watched = Math.Min(_rewardSeconds, _watched + Time.UnscaledDeltaTime);
        if (RewardFill is { } fill)
        {
            fill.FillAmount = _rewardSeconds <= 0f ? 1f : _watched / _rewardSeconds;
        }

        if (Countdown is { } countdown)
        {
            countdown.Content = Earned ? "Reward earned - close to collect" : "Reward in " + MathF.Ceiling(_rewardSeconds - _watched).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>Delivers the plug-in's answers one frame after the call, as a native view's would arrive.</summary>
internal sealed class AnswerPump : Behaviour
{
    private readonly List<Action> _pending = [];
    private readonly List<Action> _running = [];

    public static AnswerPump Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime.Find(nameof(AnswerPump)) is { IsDestroyed: false } existing && existing.GetComponent<AnswerPump>() is { } pump)
            {
                return pump;
            }

            var holder = new SceneObject(nameof(AnswerPump));
            EngineObject.DontDestroyOnLoad(holder);
            return holder.AddComponent<AnswerPump>();
        }
    }

    public void Enqueue(Action answer) => _pending.Add(answer);

    protected override void Update()
    {
        _running.AddRange(_pending);
        _pending.Clear();
        foreach (var answer in _running)
        {
            answer();
        }

        _running.Clear();
    }
}

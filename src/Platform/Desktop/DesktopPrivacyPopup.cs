using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;
using Veltrix.Labels;
using Veltrix.Logging;
using Veltrix.Privacy;
using Veltrix.Utilities;
using EngineApplication = Tolvane.Engine.Core.Application;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// The desktop's privacy popup, standing in for the phone's native one: a panel over the game with
/// the title, the content, links to the terms and the privacy policy, and an accept button, all in
/// the texts the framework gives (the active language's). Only a click on the accept button closes
/// it; a click beside the panel or Escape shows the cancel message. While it shows, the game is
/// paused when asked. Automated runs make it with <c>acceptAtOnce</c>, which logs the popup and
/// accepts at once. Main thread; built in the current runtime when shown.
/// </summary>
public sealed class DesktopPrivacyPopup : IPrivacyPopupPlugin
{
    /// <summary>Name of the popup's root object.</summary>
    public const string ObjectName = "DesktopPrivacyPopup";

    private readonly bool _acceptAtOnce;
    private SceneObject? _root;
    private float _pausedScale = 1f;
    private bool _paused;

    /// <summary>Accepts at once (automated runs and tests that do not look at the popup).</summary>
    public DesktopPrivacyPopup()
        : this(acceptAtOnce: true)
    {
    }

    public DesktopPrivacyPopup(bool acceptAtOnce) => _acceptAtOnce = acceptAtOnce;

    /// <summary>The pause flag last configured.</summary>
    public bool PauseEngine { get; private set; }

    /// <summary>The eight texts of the last popup, in the plugin's order; none before the first.</summary>
    public IReadOnlyList<string>? LastShown { get; private set; }

    /// <summary>Whether the popup is on screen.</summary>
    public bool IsShowing => _root is { IsDestroyed: false };

    public Button? AcceptButton { get; private set; }

    public Button? TermsButton { get; private set; }

    public Button? PrivacyButton { get; private set; }

    /// <summary>The backdrop beside the panel (a click there shows the cancel message).</summary>
    public Image? Backdrop { get; private set; }

    public Label? TitleLabel { get; private set; }

    public Label? ContentLabel { get; private set; }

    public Label? CancelLabel { get; private set; }

    public void ConfigureTosAndPrivacyPolicyPopup(bool pauseEngine) => PauseEngine = pauseEngine;

    public void ShowTosAndPrivacyPolicyPopup(string title, string content, string termsButtonLabel, string privacyButtonLabel, string acknowledgeButtonLabel,
        string termsUrl, string privacyUrl, string cancelMessage)
    {
        LastShown = [title, content, termsButtonLabel, privacyButtonLabel, acknowledgeButtonLabel, termsUrl, privacyUrl, cancelMessage];
        if (_acceptAtOnce || Runtime.CurrentOrNull is null)
        {
            Log.InfoFormat("Desktop privacy popup \"{0}\" accepted at once (privacy policy {1}, terms {2}).", title, privacyUrl, termsUrl);
            Close();
            return;
        }

        Log.InfoFormat("Desktop privacy popup \"{0}\" shown (privacy policy {1}, terms {2}).", title, privacyUrl, termsUrl);
        Build(title, content, termsButtonLabel, privacyButtonLabel, acknowledgeButtonLabel, termsUrl, privacyUrl, cancelMessage);
        if (PauseEngine && !_paused)
        {
            _pausedScale = Time.TimeScale;
            Time.TimeScale = 0f;
            _paused = true;
        }
    }

    /// <summary>The person clicked accept: the game resumes and the framework hears the popup closed.</summary>
    public void Accept()
    {
        if (_root is { IsDestroyed: false } root)
        {
            EngineObject.Destroy(root);
        }

        _root = null;
        AcceptButton = TermsButton = PrivacyButton = null;
        if (_paused)
        {
            _paused = false;
            Time.TimeScale = _pausedScale;
        }

        Log.Info("Desktop privacy popup accepted.");
        Close();
    }

    /// <summary>Shows the cancel message: the popup stays until it is accepted.</summary>
    public void ShowCancelMessage()
    {
        if (CancelLabel is { IsDestroyed: false } label)
        {
            label.EngineText.Enabled = true;
        }
    }

    private static void Close() =>
        NativeProxyUtility.GetNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName)?.NativePopupClosed(string.Empty);

    /// <summary>A named UI element under <paramref name="parent"/>: centred pivot, <paramref name="position"/> from <paramref name="anchor"/>, <paramref name="size"/> in canvas units (the desktop stand-ins share it).</summary>
    internal static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, keepWorldPose: false);
        var rt = so.AddComponent<RectTransform>();
        rt.SetAnchored(anchor, new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    private static Label TextLabel(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color, bool wrap)
    {
        var rt = Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var label = rt.SceneObject.AddComponent<Label>();
        label.DefaultFontSize = fontSize;
        label.Wrapping = wrap ? WrapMode.Allowed : WrapMode.NotAllowed;
        label.EngineText.Color = color;
        label.SetTextDirectly(text);
        return label;
    }

    private static Button PanelButton(string name, Transform parent, Vector2 position, Vector2 size, Color color, string text, int fontSize, Color textColor)
    {
        var rt = Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = size.Y * 0.3f;
        image.Color = color;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = TextLabel(name + "Label", rt.Transform, Vector2.Zero, size - new Vector2(40f, 20f), text, fontSize, textColor, wrap: false);
        label.EngineText.RaycastTarget = false;
        return button;
    }

    private void Build(string title, string content, string termsLabel, string privacyLabel, string acknowledgeLabel, string termsUrl, string privacyUrl, string cancelMessage)
    {
        if (_root is { IsDestroyed: false } previous)
        {
            EngineObject.Destroy(previous);
        }

        var root = new SceneObject(ObjectName);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 10_000;
        root.AddComponent<PopupKeys>().Popup = this;
        _root = root;

        var backdrop = Element("Backdrop", root.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        backdrop.Stretch();
        Backdrop = backdrop.SceneObject.AddComponent<Image>();
        Backdrop.Color = new Color(0f, 0f, 0f, 0.62f);
        backdrop.SceneObject.AddComponent<BesidePanel>().Popup = this;

        var panelRect = Element("Panel", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920f, 1040f));
        var panel = panelRect.SceneObject.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 48f;
        panel.Color = new Color(0.98f, 0.97f, 0.94f);
        var p = panelRect.Transform;

        var ink = new Color(0.13f, 0.15f, 0.2f);
        TitleLabel = TextLabel("Title", p, new Vector2(0f, 400f), new Vector2(800f, 110f), title, 68, ink, wrap: false);
        ContentLabel = TextLabel("Content", p, new Vector2(0f, 170f), new Vector2(780f, 300f), content, 46, ink, wrap: true);

        var link = new Color(0.86f, 0.91f, 0.98f);
        var linkText = new Color(0.12f, 0.35f, 0.75f);
        TermsButton = PanelButton("Terms", p, new Vector2(-205f, -45f), new Vector2(380f, 110f), link, termsLabel, 38, linkText);
        TermsButton.Clicked += () => EngineApplication.OpenUrl(termsUrl);
        PrivacyButton = PanelButton("Privacy", p, new Vector2(205f, -45f), new Vector2(380f, 110f), link, privacyLabel, 38, linkText);
        PrivacyButton.Clicked += () => EngineApplication.OpenUrl(privacyUrl);

        CancelLabel = TextLabel("CancelMessage", p, new Vector2(0f, -175f), new Vector2(780f, 90f), cancelMessage, 36, new Color(0.78f, 0.16f, 0.14f), wrap: true);
        CancelLabel.EngineText.Enabled = false;

        AcceptButton = PanelButton("Accept", p, new Vector2(0f, -365f), new Vector2(700f, 150f), new Color(0.22f, 0.68f, 0.33f), acknowledgeLabel, 54, Color.White);
        AcceptButton.Clicked += Accept;
    }

    /// <summary>Escape shows the cancel message, as the phone's back button would.</summary>
    private sealed class PopupKeys : Behaviour
    {
        public DesktopPrivacyPopup? Popup { get; set; }

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape))
            {
                Popup?.ShowCancelMessage();
            }
        }
    }

    /// <summary>A click beside the panel shows the cancel message.</summary>
    private sealed class BesidePanel : Component, IPointerClickHandler
    {
        public DesktopPrivacyPopup? Popup { get; set; }

        public void OnPointerClick(PointerEventData eventData) => Popup?.ShowCancelMessage();
    }
}

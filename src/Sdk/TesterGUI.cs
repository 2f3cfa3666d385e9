using System.Numerics;
using System.Text.RegularExpressions;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Quenmar.HyperCasual.Plugins;

namespace Quenmar.HyperCasual;

/// <summary>A corner of the screen.</summary>
public enum ScreenCorner
{
    TopLeft = 0,
    BottomLeft = 1,
    TopRight = 2,
    BottomRight = 3,
    None = 4,
}

/// <summary>
/// The hidden panel of test buttons (the object "TesterGUI", a child of the facade, made only
/// when "TESTER_GUI_ON" is "TRUE"). It opens and closes with one continuous stroke through the
/// screen corners of <see cref="Sequence"/>, or with <see cref="ToggleKey"/>. Main thread.
/// </summary>
public sealed partial class TesterGUI : Behaviour
{
    public const string ObjectName = "TesterGUI";

    /// <summary>The key that toggles the panel; away from the movement keys (W, A, S, D, arrows).</summary>
    public const Key ToggleKey = Key.F10;

    /// <summary>Sort order of the panel's canvas, above every game screen.</summary>
    public const int SortOrder = 2000;

    /// <summary>The placement of the panel's two ad buttons.</summary>
    public const string TestPlacement = "DefaultRewardedVideo";

    public const string CrashTestMessage = "This is a test crash, ignore.";

    private static readonly string[] s_eventNames =
    [
        "VideoSuccessEvent", "VideoFailEvent", "VideoCancelEvent", "VideoDisplayEvent", "VideoClickEvent", "InterstitialCloseEvent",
        "InterstitialDisplayEvent", "InterstitialClickEvent", "InterstitialFailEvent", "InitializationStartEvent", "BannerDisplayEvent",
        "BackFromBackgroundEvent", "FbInitComplete",
    ];

    private readonly List<string> inputSequence = [];
    private string[] sequenceArray = [];
    private ScreenCorner lastCorner = ScreenCorner.None;
    private float vTopLeft;
    private float vBottomLeft;
    private float vTopRight;
    private float vBottomRight;
    private Vector2 _screenSize;
    private int _recalculateIn = -1;
    private bool _setUp;
    private SceneObject? _panel;
    private Text? _lastEvent;

    public static TesterGUI? Instance => SdkState.Current.TesterGui is { IsDestroyed: false } panel ? panel : null;

    /// <summary>Gesture tracking on.</summary>
    public bool EnableGUI { get; set; } = true;

    /// <summary>The unlock sequence: corner codes "TL", "TR", "BL", "BR", each followed by ";".</summary>
    public string Sequence { get; set; } = "TL;TR;BR;BL;TL;";

    /// <summary>A corner region's size as a fraction of the screen's width and height.</summary>
    public float CornerSize { get; set; } = 0.2f;

    public bool Hidden { get; private set; } = true;

    public float backgroundOpacity { get; set; } = 0.9f;

    /// <summary>The panel's log lines, oldest first ("TestOstrun :: …").</summary>
    public IReadOnlyList<string> Lines => _lines;

    private readonly List<string> _lines = [];

    /// <summary>The unlock sequence after its check, one code per corner.</summary>
    public IReadOnlyList<string> SequenceCodes => sequenceArray;

    /// <summary>Becomes the instance unless one exists (then this object goes).</summary>
    internal void Register()
    {
        if (Instance is not null)
        {
            Destroy(SceneObject);
            return;
        }

        SdkState.Current.TesterGui = this;
        CheckSequence();
        RecalculateScreenSize();
    }

    public void ShowTesterGUI()
    {
        SetUpOnce();
        Hidden = false;
        _panel?.SetActive(true);
    }

    public void HideTesterGUI()
    {
        Hidden = true;
        _panel?.SetActive(false);
    }

    /// <summary>The corner thresholds in screen pixels, y up: left x ≤ size × width, right x ≥ (1 − size) × width, bottom y ≤ size × height, top y ≥ (1 − size) × height.</summary>
    public void RecalculateScreenSize()
    {
        _screenSize = new Vector2(Screen.Width, Screen.Height);
        vTopLeft = CornerSize * _screenSize.X;
        vBottomLeft = CornerSize * _screenSize.Y;
        vTopRight = (1f - CornerSize) * _screenSize.X;
        vBottomRight = (1f - CornerSize) * _screenSize.Y;
    }

    /// <summary>The corner a screen point (pixels, top-left origin) lies in.</summary>
    public ScreenCorner CornerOf(Vector2 screenPoint)
    {
        var yUp = _screenSize.Y - screenPoint.Y;
        var left = screenPoint.X <= vTopLeft;
        var right = screenPoint.X >= vTopRight;
        var bottom = yUp <= vBottomLeft;
        var top = yUp >= vBottomRight;
        return (left, right, bottom, top) switch
        {
            (true, _, _, true) => ScreenCorner.TopLeft,
            (true, _, true, _) => ScreenCorner.BottomLeft,
            (_, true, _, true) => ScreenCorner.TopRight,
            (_, true, true, _) => ScreenCorner.BottomRight,
            _ => ScreenCorner.None,
        };
    }

    /// <summary>
    /// Upper-cases the sequence, adds a missing final ";", turns "UL", "UR", "DL", "DR" into
    /// "TL", "TR", "BL", "BR" and splits it into codes; an empty or invalid one is logged and leaves
    /// only the toggle key.
    /// </summary>
    public void CheckSequence()
    {
        var text = Sequence ?? string.Empty;
        if (!text.EndsWith(';'))
        {
            text += ";";
        }

        text = text.ToUpperInvariant().Replace("UL", "TL", StringComparison.Ordinal).Replace("UR", "TR", StringComparison.Ordinal)
            .Replace("DL", "BL", StringComparison.Ordinal).Replace("DR", "BR", StringComparison.Ordinal);
        var match = SequencePattern().Match(text);
        sequenceArray = [];
        if (!match.Success)
        {
            SdkLog.Error("Sequence is empty! You must enter a sequence!");
            return;
        }

        if (match.Value != text)
        {
            SdkLog.Error("Sequence is invalid. Not possible to unlock screen with this sequence.");
            return;
        }

        sequenceArray = text.Split(';', StringSplitOptions.RemoveEmptyEntries);
    }

    protected override void Update()
    {
        var size = new Vector2(Screen.Width, Screen.Height);
        if (size != _screenSize && _recalculateIn < 0)
        {
            // The screen's new size settles over a frame or two after a rotation.
            _recalculateIn = 2;
        }

        if (_recalculateIn >= 0 && _recalculateIn-- == 0)
        {
            RecalculateScreenSize();
        }

        if (Input.GetKeyDown(ToggleKey))
        {
            Toggle();
        }

        if (!EnableGUI)
        {
            return;
        }

        foreach (var touch in Input.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                inputSequence.Clear();
                lastCorner = ScreenCorner.None;
                Track(touch.Position);
            }
            else if (touch.Phase == TouchPhase.Moved)
            {
                Track(touch.Position);
            }
        }
    }

    protected override void OnDisable() => HideTesterGUI();

    protected override void OnDestroy()
    {
        if (!_setUp)
        {
            return;
        }

        var state = SdkState.Current;
        SdkState.Remove(ref state.VideoSuccessEvent, OnVideoSuccess);
        SdkState.Remove(ref state.VideoFailEvent, OnVideoFail);
        SdkState.Remove(ref state.VideoCancelEvent, OnVideoCancel);
        SdkState.Remove(ref state.VideoDisplayEvent, OnVideoDisplay);
        SdkState.Remove(ref state.VideoClickEvent, OnVideoClick);
        SdkState.Remove(ref state.InterstitialCloseEvent, OnInterstitialClose);
        SdkState.Remove(ref state.InterstitialDisplayEvent, OnInterstitialDisplay);
        SdkState.Remove(ref state.InterstitialClickEvent, OnInterstitialClick);
        SdkState.Remove(ref state.InterstitialFailEvent, OnInterstitialFail);
        SdkState.Remove(ref state.InitializationStartEvent, OnInitializationStart);
        SdkState.Remove(ref state.BannerDisplayEvent, OnBannerDisplay);
        SdkState.Remove(ref state.BackFromBackgroundEvent, OnBackFromBackground);
        SdkState.Remove(ref state.FbInitComplete, OnFbInitComplete);
        SdkState.Remove(ref state.LoginInGCSuccessfullEvent, OnLoginSuccess);
        SdkState.Remove(ref state.LoginInGCFailEvent, OnLoginFail);
        SdkState.Remove(ref state.LoggedOutGC, OnLoggedOut);
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= OnRemoteConfigFetched;
    }

    [GeneratedRegex("(TL;|TR;|BL;|BR;)+")]
    private static partial Regex SequencePattern();

    private void Toggle()
    {
        if (Hidden)
        {
            ShowTesterGUI();
        }
        else
        {
            HideTesterGUI();
        }
    }

    /// <summary>A new corner is appended; once as many corners as the sequence has were passed, the latest ones are compared with it.</summary>
    private void Track(Vector2 position)
    {
        var corner = CornerOf(position);
        if (corner == lastCorner)
        {
            return;
        }

        lastCorner = corner;
        if (corner == ScreenCorner.None)
        {
            return;
        }

        inputSequence.Add(Code(corner));
        if (sequenceArray.Length == 0 || inputSequence.Count < sequenceArray.Length)
        {
            return;
        }

        inputSequence.RemoveRange(0, inputSequence.Count - sequenceArray.Length);
        if (inputSequence.SequenceEqual(sequenceArray))
        {
            inputSequence.Clear();
            lastCorner = ScreenCorner.None;
            Toggle();
        }
    }

    private static string Code(ScreenCorner corner) => corner switch
    {
        ScreenCorner.TopLeft => "TL",
        ScreenCorner.TopRight => "TR",
        ScreenCorner.BottomLeft => "BL",
        _ => "BR",
    };

    /// <summary>Once: every static event of the facade writes "TestOstrun :: " and its name; the panel and its buttons are built.</summary>
    private void SetUpOnce()
    {
        if (_setUp)
        {
            return;
        }

        _setUp = true;
        var state = SdkState.Current;
        SdkState.Add(ref state.VideoSuccessEvent, OnVideoSuccess);
        SdkState.Add(ref state.VideoFailEvent, OnVideoFail);
        SdkState.Add(ref state.VideoCancelEvent, OnVideoCancel);
        SdkState.Add(ref state.VideoDisplayEvent, OnVideoDisplay);
        SdkState.Add(ref state.VideoClickEvent, OnVideoClick);
        SdkState.Add(ref state.InterstitialCloseEvent, OnInterstitialClose);
        SdkState.Add(ref state.InterstitialDisplayEvent, OnInterstitialDisplay);
        SdkState.Add(ref state.InterstitialClickEvent, OnInterstitialClick);
        SdkState.Add(ref state.InterstitialFailEvent, OnInterstitialFail);
        SdkState.Add(ref state.InitializationStartEvent, OnInitializationStart);
        SdkState.Add(ref state.BannerDisplayEvent, OnBannerDisplay);
        SdkState.Add(ref state.BackFromBackgroundEvent, OnBackFromBackground);
        SdkState.Add(ref state.FbInitComplete, OnFbInitComplete);
        SdkState.Add(ref state.LoginInGCSuccessfullEvent, OnLoginSuccess);
        SdkState.Add(ref state.LoginInGCFailEvent, OnLoginFail);
        SdkState.Add(ref state.LoggedOutGC, OnLoggedOut);
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += OnRemoteConfigFetched;
        BuildPanel();
    }

    private void BuildPanel()
    {
        _panel = OverlayUi.Canvas("TesterPanel", SortOrder, Transform);
        var root = _panel.Transform;
        OverlayUi.Panel(OverlayUi.Area("Background", root, Vector2.Zero, Vector2.One), new Color(0.05f, 0.06f, 0.09f, backgroundOpacity));
        OverlayUi.Label(OverlayUi.Area("Title", root, new Vector2(0.05f, 0.9f), new Vector2(0.95f, 0.97f)), "Tester mode", 56f);
        var buttons = new List<(string Label, Action Act)>
        {
            ("Show Video", () => Ostrun.ShowRewarded(TestPlacement)),
            ("Show Interstitial", () => Ostrun.ShowInterstitial(TestPlacement)),
            ("Show Banner", Ostrun.ShowBanner),
            ("Hide Banner", Ostrun.HideBanner),
            ("Exit Tester Mode", HideTesterGUI),
            ("Firebase Log Event", () => Ostrun.SendEvent("testEvent", new Dictionary<string, object?> { ["keyA"] = 1.0, ["keyB"] = "val2", ["keyC"] = 15 })),
            ("Firebase Fetch RemoteConfig", FirebaseRemoteConfig.FetchFirebaseRemoteConfig),
            ("Firebase Set Custom", () => Ostrun.CrashlyticsSetCustomKey("TestKey", "StringValue")),
            ("Firebase Crashlytics SetUser Id", () => Ostrun.CrashlyticsSetUserId("testid")),
        };
#if DEBUG
        buttons.Add(("CRASH TEST", CrashTest));
#endif
        buttons.Add(("Applovin ShowMediationDebugger", () => PlatformPlugins.Get<IMediationSdk>()?.ShowMediationDebugger()));

        // Four columns of buttons 0.2 of the screen wide and 0.1 tall, from the top.
        for (var i = 0; i < buttons.Count; i++)
        {
            var column = i % 4;
            var row = i / 4;
            var min = new Vector2(0.04f + (column * 0.24f), 0.78f - (row * 0.12f));
            OverlayUi.Button(buttons[i].Label, root, min, min + new Vector2(0.2f, 0.1f), new Color(0.2f, 0.42f, 0.8f), 26f, buttons[i].Act);
        }

        _lastEvent = OverlayUi.Label(OverlayUi.Area("Log", root, new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.38f)), string.Empty, 30f, TextAlignment.UpperLeft);
        _lastEvent.VerticalOverflow = VerticalOverflow.Truncate;
        _panel.SetActive(false);
    }

#if DEBUG
    /// <summary>Debug builds only: the test crash goes to crash reporting, then the application ends in order (quit handlers run and the save is written).</summary>
    private static void CrashTest()
    {
        Ostrun.CrashlyticsLogException(new InvalidOperationException(CrashTestMessage));
        Ostrun.FirebaseCrashlytics?.CrashlyticsCrash();
        Application.Quit();
    }
#endif

    private void Write(string line)
    {
        SdkLog.Info(line);
        _lines.Add(line);
        if (_lastEvent is not null)
        {
            _lastEvent.Content = string.Join("\n", _lines.TakeLast(8));
        }
    }

    private void OnVideoSuccess() => Write("TestOstrun :: VideoSuccessEvent");

    private void OnVideoFail() => Write("TestOstrun :: VideoFailEvent");

    private void OnVideoCancel() => Write("TestOstrun :: VideoCancelEvent");

    private void OnVideoDisplay() => Write("TestOstrun :: VideoDisplayEvent");

    private void OnVideoClick() => Write("TestOstrun :: VideoClickEvent");

    private void OnInterstitialClose() => Write("TestOstrun :: InterstitialCloseEvent");

    private void OnInterstitialDisplay() => Write("TestOstrun :: InterstitialDisplayEvent");

    private void OnInterstitialClick() => Write("TestOstrun :: InterstitialClickEvent");

    private void OnInterstitialFail() => Write("TestOstrun :: InterstitialFailEvent");

    private void OnInitializationStart() => Write("TestOstrun :: InitializationStartEvent");

    private void OnBannerDisplay() => Write("TestOstrun :: BannerDisplayEvent");

    private void OnBackFromBackground() => Write("TestOstrun :: BackFromBackgroundEvent");

    private void OnFbInitComplete() => Write("TestOstrun :: FbInitComplete");

    private void OnLoginSuccess() => Write("TestOstrun :: LoginInGCSuccessfullEvent event");

    private void OnLoginFail() => Write("TestOstrun :: LoginInGCFailEvent event");

    private void OnLoggedOut() => Write("TestOstrun :: LoggedOutGC event");

    private void OnRemoteConfigFetched()
    {
        Write("TestOstrun :: Firebase Remote Config SuccessfulEvent");
        if (FirebaseRemoteConfig.GetValueForKey("testValue") is { Length: > 0 } value)
        {
            Write("TestOstrun :: Firebase Remote Config SuccessfulEvent testValue: " + value);
        }
    }
}

using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The rewarded boost panel: a speed boost, 100 rounds of ammunition and infinite ammunition, each
/// asked for with a rewarded video through <see cref="RewardedManager.WatchRewardAd"/> (the first
/// speed and ammunition taps are free, once per install). A used button slides out to the right,
/// its countdown shows where the boost lasts, and after a fixed pause the button slides back.
/// Other parts offer a button at any time (<c>Activate…Rw</c>). Button x values are anchored
/// positions in canvas units. Main thread.
/// </summary>
public sealed class UIRewarded : Behaviour
{
    public const string SpeedPlacement = "speed_rewarded";
    public const string GetAmmoPlacement = "get_ammo_rewarded";
    public const string InfiniteAmmoPlacement = "infinite_ammo_rewarded";

    /// <summary>Rounds the ammunition boost adds.</summary>
    public const int AmmoReward = 100;

    /// <summary>Seconds a button takes to slide in or out.</summary>
    public const float SlideSeconds = 0.5f;

    /// <summary>How far right of its resting place a used button waits, in canvas units.</summary>
    public const float SlideOutDistance = 400f;

    /// <summary>Seconds from the end of the speed countdown to the button's return.</summary>
    public const int SpeedReofferSeconds = 3;

    /// <summary>Seconds from the ammunition grant to the button's return.</summary>
    public const int GetAmmoReofferSeconds = 5;

    /// <summary>Seconds from the end of the infinite-ammunition countdown to the button's return.</summary>
    public const int InfiniteAmmoReofferSeconds = 90;

    public const string isButtonFirstClickedKey = "isButtonFirstClickedKey";
    public const string isGetAmmoFirstClickedKey = "isGetAmmoFirstClickedKey";

    private Routine? _speedFollowUp;
    private Routine? _getAmmoFollowUp;
    private Routine? _infiniteAmmoFollowUp;

    /// <summary>Resting x of each button's object, taken at creation.</summary>
    public float speedRwPosX { get; private set; }

    public float getAmmoRwPosX { get; private set; }

    public float infiniteAmmoRwPosX { get; private set; }

    public float upgradeWallRwPosX { get; private set; }

    /// <summary>Seconds of the speed boost, copied from the ad manager on start.</summary>
    public int gainedSpeedDuration { get; private set; }

    /// <summary>Seconds of infinite ammunition, copied from the ad manager on start.</summary>
    public int infiniteAmmoUseDuration { get; private set; }

    public Button? SpeedButton { get; set; }

    public Button? GetAmmoButton { get; set; }

    public Button? InfiniteAmmoButton { get; set; }

    public Button? UpgradeWallButton { get; set; }

    /// <summary>The objects that slide: each button's own.</summary>
    public SceneObject? SpeedObj { get; set; }

    public SceneObject? GetAmmoObj { get; set; }

    public SceneObject? InfiniteAmmoObj { get; set; }

    public SceneObject? UpgradeWallObj { get; set; }

    /// <summary>Pointer hands shown while the free tap is not yet used.</summary>
    public SceneObject? SpeedTutoHand { get; set; }

    public SceneObject? GetAmmoTutoHand { get; set; }

    /// <summary>Video icons shown once the free tap is used.</summary>
    public SceneObject? SpeedRwIconObj { get; set; }

    public SceneObject? GetAmmoRwIcon { get; set; }

    /// <summary>The countdowns; they stand outside the sliding objects, where the buttons rest.</summary>
    public RwTimer? SpeedTimer { get; set; }

    public RwTimer? InfiniteAmmoTimer { get; set; }

    /// <summary>The free speed tap has been used (preference int 1 under "isButtonFirstClickedKey").</summary>
    public static bool isSpeedFirstClicked
    {
        get => DataManager.GetFlag(isButtonFirstClickedKey);
        set => DataManager.SetFlag(isButtonFirstClickedKey, value);
    }

    /// <summary>The free ammunition tap has been used (preference int 1 under "isGetAmmoFirstClickedKey").</summary>
    public static bool isGetAmmoFirstClicked
    {
        get => DataManager.GetFlag(isGetAmmoFirstClickedKey);
        set => DataManager.SetFlag(isGetAmmoFirstClickedKey, value);
    }

    /// <summary>Offers the speed button: the pointer hand while its free tap is unused, the video icon after.</summary>
    public void ActivateSpeedRw()
    {
        Offer(SpeedObj, SpeedButton, speedRwPosX);
        ShowFreeTapHint(SpeedTutoHand, SpeedRwIconObj, isSpeedFirstClicked);
    }

    public void ActivateGetAmmoRw()
    {
        Offer(GetAmmoObj, GetAmmoButton, getAmmoRwPosX);
        ShowFreeTapHint(GetAmmoTutoHand, GetAmmoRwIcon, isGetAmmoFirstClicked);
    }

    public void ActivateInfAmmoRw() => Offer(InfiniteAmmoObj, InfiniteAmmoButton, infiniteAmmoRwPosX);

    /// <summary>The wall-upgrade button is kept hidden: a wall upgrade is offered by the pads on the ground.</summary>
    public void ActivateUpgradeWallRw()
    {
    }

    public void DeactivateSpeedRw() => SlideOut(SpeedObj, speedRwPosX);

    /// <summary>Slides the ammunition button out and offers it again 5 s later (the mini-gun's exit calls this too).</summary>
    public void DeactiveGetAmmoRw()
    {
        SlideOut(GetAmmoObj, getAmmoRwPosX);
        Restart(ref _getAmmoFollowUp, AfterSeconds(GetAmmoReofferSeconds, ActivateGetAmmoRw));
    }

    public void DeactivateInfAmmoRw() => SlideOut(InfiniteAmmoObj, infiniteAmmoRwPosX);

    public void DeactivateUpgradeWallRw()
    {
    }

    /// <summary>A speed tap: the free one grants at once, every later one asks for a video.</summary>
    public void OnSpeedButtonTap()
    {
        if (isSpeedFirstClicked)
        {
            RewardedManager.WatchRewardAd(SpeedPlacement, GrantSpeed, null, null);
            return;
        }

        SpeedTutoHand?.SetActive(false);
        GrantSpeed();
        isSpeedFirstClicked = true;
    }

    public void OnGetAmmoButtonTap()
    {
        if (isGetAmmoFirstClicked)
        {
            RewardedManager.WatchRewardAd(GetAmmoPlacement, GrantAmmo, null, null);
            return;
        }

        GetAmmoTutoHand?.SetActive(false);
        isGetAmmoFirstClicked = true;
        GrantAmmo();
    }

    public void OnInfiniteAmmoButtonTap() => RewardedManager.WatchRewardAd(InfiniteAmmoPlacement, GrantInfiniteAmmo, null, null);

    public void OnUpgradeWallButtonTap()
    {
    }

    /// <summary>At creation: the resting x of the four buttons, then all four hidden.</summary>
    protected override void Awake()
    {
        speedRwPosX = RestingX(SpeedObj);
        getAmmoRwPosX = RestingX(GetAmmoObj);
        infiniteAmmoRwPosX = RestingX(InfiniteAmmoObj);
        upgradeWallRwPosX = RestingX(UpgradeWallObj);
        SpeedObj?.SetActive(false);
        GetAmmoObj?.SetActive(false);
        InfiniteAmmoObj?.SetActive(false);
        UpgradeWallObj?.SetActive(false);
    }

    protected override void Start()
    {
        if (AdManager.Instance is { } ads)
        {
            gainedSpeedDuration = ads.SpeedRwDuration;
            infiniteAmmoUseDuration = ads.InfiniteAmmoRwDuration;
        }

        if (SpeedButton != null)
        {
            SpeedButton.Clicked += OnSpeedButtonTap;
        }

        if (GetAmmoButton != null)
        {
            GetAmmoButton.Clicked += OnGetAmmoButtonTap;
        }

        if (InfiniteAmmoButton != null)
        {
            InfiniteAmmoButton.Clicked += OnInfiniteAmmoButtonTap;
        }

        if (UpgradeWallButton != null)
        {
            UpgradeWallButton.Clicked += OnUpgradeWallButtonTap;
        }
    }

    protected override void OnDestroy()
    {
        if (SpeedButton != null)
        {
            SpeedButton.Clicked -= OnSpeedButtonTap;
        }

        if (GetAmmoButton != null)
        {
            GetAmmoButton.Clicked -= OnGetAmmoButtonTap;
        }

        if (InfiniteAmmoButton != null)
        {
            InfiniteAmmoButton.Clicked -= OnInfiniteAmmoButtonTap;
        }

        if (UpgradeWallButton != null)
        {
            UpgradeWallButton.Clicked -= OnUpgradeWallButtonTap;
        }
    }

    /// <summary>Waits <paramref name="seconds"/> waits of 1 s each (0: at once), then runs <paramref name="then"/>.</summary>
    private static IEnumerator<Wait> AfterSeconds(int seconds, Action then)
    {
        for (var i = 0; i < seconds; i++)
        {
            yield return Wait.Seconds(1f);
        }

        then();
    }

    private static float RestingX(SceneObject? obj) => obj?.GetComponent<RectTransform>() is { } rect ? rect.AnchoredPosition.X : 0f;

    private static void ShowFreeTapHint(SceneObject? hand, SceneObject? videoIcon, bool freeTapUsed)
    {
        hand?.SetActive(!freeTapUsed);
        videoIcon?.SetActive(freeTapUsed);
    }

    private static void Offer(SceneObject? obj, Button? button, float restingX)
    {
        if (obj == null)
        {
            return;
        }

        obj.KillTweens();
        obj.SetActive(true);
        SlideX(obj, restingX);
        if (button != null)
        {
            button.Interactable = true;
        }
    }

    private static void SlideOut(SceneObject? obj, float restingX)
    {
        if (obj == null)
        {
            return;
        }

        obj.SetActive(false);
        SlideX(obj, restingX + SlideOutDistance);
    }

    private static void SlideX(SceneObject obj, float x)
    {
        if (obj.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y), x, SlideSeconds, obj);
    }

    /// <summary>
    /// Order: not interactable; the timer reset (no effect); the boost; the button slides out; the
    /// countdown; 3 s after it ends the button is offered again. A new grant restarts the countdown.
    /// </summary>
    private void GrantSpeed()
    {
        if (SpeedButton != null)
        {
            SpeedButton.Interactable = false;
        }

        AdManager.Instance?.ResetTimer();
        GamePlayManager.Instance?.UpgradeSpeedByRw(gainedSpeedDuration);
        DeactivateSpeedRw();
        _speedFollowUp?.Stop();
        Countdown(SpeedTimer, gainedSpeedDuration, () => Restart(ref _speedFollowUp, AfterSeconds(SpeedReofferSeconds, ActivateSpeedRw)));
    }

    /// <summary>Order: not interactable; the timer reset (no effect); the stored ammunition + 100; slide out and back 5 s later.</summary>
    private void GrantAmmo()
    {
        if (GetAmmoButton != null)
        {
            GetAmmoButton.Interactable = false;
        }

        AdManager.Instance?.ResetTimer();
        if (ResourceManager.Instance?.GetResource(CollectableObjectType.Ammo) is { } ammo)
        {
            ammo.ResourceAmount = (int)Math.Min(DataManager.MaxCount, (long)ammo.ResourceAmount + AmmoReward);
        }

        DeactiveGetAmmoRw();
    }

    /// <summary>
    /// Order: not interactable; infinite ammunition on; the timer reset (no effect); slide out; the
    /// countdown, at whose end infinite ammunition goes off and 90 s later the button returns. A
    /// second grant restarts the countdown, so the first one's end cannot cut the second short.
    /// </summary>
    private void GrantInfiniteAmmo()
    {
        if (InfiniteAmmoButton != null)
        {
            InfiniteAmmoButton.Interactable = false;
        }

        if (GamePlayManager.Instance is { } play)
        {
            play.IsInfAmmoRwEnable = true;
        }

        AdManager.Instance?.ResetTimer();
        DeactivateInfAmmoRw();
        _infiniteAmmoFollowUp?.Stop();
        Countdown(InfiniteAmmoTimer, infiniteAmmoUseDuration, () =>
        {
            if (GamePlayManager.Instance is { } current)
            {
                current.IsInfAmmoRwEnable = false;
            }

            Restart(ref _infiniteAmmoFollowUp, AfterSeconds(InfiniteAmmoReofferSeconds, ActivateInfAmmoRw));
        });
    }

    /// <summary>Runs the countdown on its label; without a label the boost ends after the same wait.</summary>
    private void Countdown(RwTimer? label, int seconds, Action finished)
    {
        if (label != null)
        {
            label.Initialize(seconds, finished);
        }
        else
        {
            StartRoutine(AfterSeconds(seconds, finished));
        }
    }

    private void Restart(ref Routine? routine, IEnumerator<Wait> body)
    {
        routine?.Stop();
        routine = StartRoutine(body);
    }
}

/// <summary>
/// A boost's countdown label: from d it writes d − 1 down to "00:00", one a second of game time,
/// then calls back and hides; so it ends d seconds after it started. A new start replaces a running
/// one, whose callback then never runs.
/// </summary>
public sealed class RwTimer : Behaviour
{
    private Routine? _running;

    public Text? TimerText { get; set; }

    /// <summary>True while a countdown runs.</summary>
    public bool IsCounting => _running is { IsRunning: true };

    /// <summary>Shows the label and starts the countdown of <paramref name="duration"/> seconds.</summary>
    public void Initialize(int duration, Action? onFinished)
    {
        _running?.Stop();
        SceneObject.SetActive(true);
        _running = StartRoutine(CountDownTimerRoutine(duration, onFinished));
    }

    /// <summary>i = d; repeat: i − 1; below 0 call back, hide and stop; else write "mm:ss" of i and wait 1 s.</summary>
    public IEnumerator<Wait> CountDownTimerRoutine(int duration, Action? onFinished)
    {
        var i = duration;
        while (true)
        {
            i--;
            if (i < 0)
            {
                _running = null;
                onFinished?.Invoke();
                SceneObject.SetActive(false);
                yield break;
            }

            if (TimerText != null)
            {
                TimerText.Content = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", i / 60, i % 60);
            }

            yield return Wait.Seconds(1f);
        }
    }
}

/// <summary>
/// A light sweep across a reward button: clipped to the button, it crosses once in 1 s, then once
/// every 2 s (1 s rest at the left, 1 s across), without end. Main thread.
/// </summary>
public sealed class RewardButtonGlowEffect : Behaviour
{
    /// <summary>The glow's distance from the button's edge at either end of its sweep, in canvas units.</summary>
    public const float Margin = 10f;

    public RectTransform? glowRectTransform { get; private set; }

    public Button? rewardButton { get; private set; }

    public Sequence glowSequence { get; private set; }

    private Tween _firstSweep;

    /// <summary>
    /// Order: a mask on this object; the button here; the glow template as a child, the button's
    /// height, just left of it; a first sweep to the mirrored place in 1 s, then the endless one.
    /// </summary>
    protected override void Start()
    {
        if (GetComponent<RectMask>() == null)
        {
            SceneObject.AddComponent<RectMask>();
        }

        rewardButton = GetComponent<Button>();
        if (UIManager.Instance?.RewardButtonGlowImageTemplate is not { } template || GetComponent<RectTransform>() is not { } own)
        {
            return;
        }

        var glow = Instantiate(template, Transform);
        glowRectTransform = glow.GetComponent<RectTransform>() ?? glow.AddComponent<RectTransform>();
        var buttonSize = own.Rect.Size is { X: > 0f, Y: > 0f } laidOut ? laidOut : own.SizeDelta;
        var rect = glowRectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, buttonSize.Y);
        if (glow.GetComponent<Image>() is { } image)
        {
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }

        var start = -((buttonSize.X / 2f) + (rect.SizeDelta.X / 2f) + Margin);
        rect.AnchoredPosition = new Vector2(start, 0f);
        _firstSweep = SweepTo(rect, -start).SetEase(Ease.Linear).OnComplete(() =>
        {
            glowSequence = Tweens.Sequence()
                .AppendCallback(() => rect.AnchoredPosition = new Vector2(start, 0f))
                .AppendInterval(1f)
                .Append(SweepTo(rect, -start).SetEase(Ease.Linear))
                .SetLoops(-1);
        });
    }

    protected override void OnDestroy()
    {
        _firstSweep.Kill();
        glowSequence.Tween.Kill();
    }

    private static Tween SweepTo(RectTransform rect, float x) =>
        Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y), x, 1f);
}

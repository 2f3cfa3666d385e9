using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The safe-zone bar: the mean build progress of the walls of zones 0 to the current one, as a
/// fill and a percentage, tweened in 0.5 s. Once full it never changes again in the scene.
/// </summary>
public sealed class UISafeZone : Behaviour
{
    /// <summary>The value last shown as text (0..1).</summary>
    public float percantage { get; private set; }

    /// <summary>The fill aimed at (0..1).</summary>
    public float currentFillAmount { get; private set; }

    public Image? FillImage { get; set; }

    public Text? PercenatageText { get; set; }

    /// <summary>Recomputes the bar from the walls; nothing when already full or when there are no walls.</summary>
    public void FillSafeBar()
    {
        if (currentFillAmount >= 1f)
        {
            return;
        }

        var walls = new List<UnlockableObjectBase>();
        if (UnlockableObjectManager.Instance is { } unlockables)
        {
            var last = Math.Min(DataManager.ZoneLevel, unlockables.WallDataList.Count - 1);
            for (var i = 0; i <= last; i++)
            {
                walls.AddRange(unlockables.WallDataList[i].WallList.Where(w => w != null && w.ObjectData != null));
            }
        }

        if (walls.Count == 0)
        {
            return;
        }

        var target = walls.Average(w => w.ObjectData!.UnlockCompletion());
        currentFillAmount = target;
        FillImage?.FillTo(target, 0.5f);
        this.KillTweens();
        Tweens.To(() => percantage, v => WriteText(v), target, 0.5f, this);
        percantage = target;
    }

    protected override void Start() => FillSafeBar();

    private void WriteText(float value)
    {
        if (PercenatageText != null)
        {
            PercenatageText.Content = string.Format(CultureInfo.InvariantCulture, "{0}{1}", (int)MathF.Round(value * 100f, MidpointRounding.AwayFromZero), "%");
        }
    }
}

/// <summary>The player's health bar: follows the player's bar point on screen and shows the health fraction.</summary>
public sealed class UIHealthBar : Behaviour
{
    public Transform? HealthBar { get; set; }

    public Image? FillImage { get; set; }

    public void SetHealthBarFill(float fraction)
    {
        if (FillImage != null)
        {
            FillImage.FillAmount = Math.Clamp(float.IsNaN(fraction) ? 0f : fraction, 0f, 1f);
        }
    }

    protected override void Start()
    {
        if (HealthBar?.SceneObject.GetComponent<FollowWorldPoint>() is { } follow)
        {
            var player = Actors.ActorManager.Instance?.Player;
            follow.Target = player?.HealtBarPoint ?? player?.Transform;
            follow.Camera ??= GamePlayManager.Instance?.MainCamera;
        }
    }
}

/// <summary>
/// The fill ring of the stand-still pads: fills in 0.75 s while the player stands still, then calls
/// back and hides; walking cancels it without the callback.
/// </summary>
public sealed class UICircleCanvas : Behaviour
{
    public const float FillSeconds = 0.75f;

    public Image? FillImage { get; set; }

    public void Initialize(Action? onComplete)
    {
        if (FillImage is not { } fill)
        {
            return;
        }

        fill.KillTweens();
        fill.FillAmount = 0f;
        Tween tween = default;
        tween = fill.FillTo(1f, FillSeconds)
            .OnUpdate(() =>
            {
                if (IsPlayerWalking())
                {
                    SceneObject.SetActive(false);
                    tween.Kill();
                }
            })
            .OnComplete(() =>
            {
                onComplete?.Invoke();
                SceneObject.SetActive(false);
            });
    }

    private static bool IsPlayerWalking() =>
        Actors.ActorManager.Instance?.Player?.SceneObject.GetComponentInChildren<Actors.PlayerDetectionNPayment>() is { IsWalking: true };
}

/// <summary>The notice banner: a text on a panel that fades in, stays 1.5 s and fades out.</summary>
public sealed class UIInGameNotification : Behaviour
{
    private static readonly RuntimeSlot<UIInGameNotification> s_instance = new();

    public static UIInGameNotification? instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    public Text? txt_notificationText { get; set; }

    public Image? notificationPanel { get; set; }

    /// <summary>Order: set the text; show both; panel to 0.7 and text to 1 in 0.5 s; when the text is in, after 1.5 s both to 0 in 0.5 s, then hide.</summary>
    public void SetNotification(string text)
    {
        if (txt_notificationText is not { } label || notificationPanel is not { } panel)
        {
            return;
        }

        label.KillTweens();
        panel.KillTweens();
        label.Content = text ?? string.Empty;
        label.SceneObject.SetActive(true);
        panel.SceneObject.SetActive(true);
        panel.FadeTo(0.7f, 0.5f);
        label.FadeTo(1f, 0.5f).OnComplete(() =>
        {
            panel.FadeTo(0f, 0.5f).SetDelay(1.5f);
            label.FadeTo(0f, 0.5f).SetDelay(1.5f).OnComplete(() =>
            {
                label.SceneObject.SetActive(false);
                panel.SceneObject.SetActive(false);
            });
        });
    }

    protected override void Awake()
    {
        if (instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        instance = this;
    }

    protected override void Start()
    {
        if (txt_notificationText is { } label && label.SceneObject != SceneObject)
        {
            label.SetAlpha(0f);
            label.SceneObject.SetActive(false);
        }

        if (notificationPanel is { } panel && panel.SceneObject != SceneObject)
        {
            panel.SetAlpha(0f);
            panel.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}

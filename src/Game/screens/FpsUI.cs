using System.Numerics;
using DwelmTools.Extentions;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The mini-gun screen: the ammunition counter, the out-of-ammo warning and the close button. It
/// does not slide: the screen manager shows and hides it whole with the mini-gun mode. Main thread only.
/// </summary>
public sealed class FpsUI : UpgradableBuildingBaseUI
{
    /// <summary>Scale the warning and the close button pulse to, and the seconds of one way.</summary>
    public const float PulseScale = 1.2f;

    public const float PulseSeconds = 1f;

    private GamePlayManager? _play;

    /// <summary>The out-of-ammo warning has been shown (it then follows the count).</summary>
    public bool isOutOfAmmo { get; private set; }

    public SceneObject? OutOfAmmoText { get; set; }

    public Text? AmmoText { get; set; }

    public Button? CloseButton { get; set; }

    /// <summary>The first cross-hair among its active children, taken at creation.</summary>
    public UIMiniGunCross? miniGunCross { get; private set; }

    public ResourceData? ammoResourceData { get; private set; }

    /// <summary>
    /// The counter in its short form (12500 reads 12.5K). With ammunition or the infinite boost a
    /// shown warning stops pulsing and hides; without, the get-ammo offer slides in and the warning
    /// shows, it and the close button pulsing without end.
    /// </summary>
    public void SetUI()
    {
        var count = ammoResourceData?.ResourceAmount ?? 0;
        if (AmmoText != null)
        {
            AmmoText.Content = count.LargeIntToString();
        }

        if (count != 0 || GamePlayManager.Instance is { IsInfAmmoRwEnable: true })
        {
            if (isOutOfAmmo)
            {
                StopPulse(OutOfAmmoText);
                StopPulse(CloseButton?.SceneObject);
                OutOfAmmoText?.SetActive(false);
            }

            return;
        }

        OfferGetAmmo();
        OutOfAmmoText?.SetActive(true);
        Pulse(OutOfAmmoText);
        Pulse(CloseButton?.SceneObject);
        isOutOfAmmo = true;
    }

    /// <summary>Leaves the mini-gun: the gun lets go, then the resource panel comes back in place of this screen.</summary>
    public void OnCloseButtonClick()
    {
        MiniGunController.Instance?.ExitMiniGun();
        UIManager.Instance?.ActivateMiniGunUI(false);
    }

    /// <summary>Creation in place of the base's: the panel is not moved.</summary>
    protected override void Awake() => miniGunCross = GetComponentInChildren<UIMiniGunCross>();

    protected override void Start()
    {
        ammoResourceData = ResourceManager.Instance?.GetResource(CollectableObjectType.Ammo);
        OutOfAmmoText?.SetActive(false);
        SetUI();
        if (ammoResourceData != null)
        {
            ammoResourceData.OnResourceUpdate += SetUI;
        }

        _play = GamePlayManager.Instance;
        if (_play != null)
        {
            _play.OnInfAmmoRWUpdate += SetUI;
        }

        if (CloseButton != null)
        {
            CloseButton.Clicked += OnCloseButtonClick;
        }
    }

    protected override void OnDestroy()
    {
        if (ammoResourceData != null)
        {
            ammoResourceData.OnResourceUpdate -= SetUI;
        }

        if (_play != null)
        {
            _play.OnInfAmmoRWUpdate -= SetUI;
        }
    }

    /// <summary>The rewarded panel's get-ammo button slides in.</summary>
    private static void OfferGetAmmo() => UIManager.Instance?.RewardedUI?.ActivateGetAmmoRw();

    private static void Pulse(SceneObject? obj)
    {
        if (obj == null)
        {
            return;
        }

        StopPulse(obj);
        obj.Transform.ScaleTo(PulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    private static void StopPulse(SceneObject? obj)
    {
        if (obj != null)
        {
            obj.Transform.KillTweens();
            obj.Transform.LocalScale = Vector3.One;
        }
    }
}

/// <summary>The mini-gun's cross-hair: it sits where the gun aims and turns red while the aim is on a zombie.</summary>
public sealed class UIMiniGunCross : Behaviour
{
    public static readonly Color OnZombie = new(0.95f, 0.15f, 0.12f);

    public static readonly Color OffZombie = new(0.2f, 0.9f, 0.3f);

    /// <summary>Its own image, taken at creation.</summary>
    public Image? crossHairImage { get; private set; }

    public MiniGunController? miniGunController { get; private set; }

    /// <summary>The mini-gun's camera, taken on start.</summary>
    public Camera? cam { get; private set; }

    public bool isHittingZombie => miniGunController is { IsHittingZombie: true };

    public void SetCRossHairColor()
    {
        if (crossHairImage != null)
        {
            crossHairImage.Color = isHittingZombie ? OnZombie : OffZombie;
        }
    }

    protected override void Awake() => crossHairImage = GetComponent<Image>();

    protected override void Start()
    {
        miniGunController = MiniGunController.Instance;
        cam = miniGunController?.FPSCamera;
    }

    /// <summary>Each frame: onto the gun camera's projection of the gun's cross point, in its colour.</summary>
    protected override void LateUpdate()
    {
        if (cam != null && miniGunController?.CrossPoint is { } point && GetComponent<RectTransform>() is { Canvas: not null } rect)
        {
            var screen = cam.WorldToScreenPoint(point.Position);
            if (screen.Z > 0f)
            {
                rect.SetScreenPosition(new Vector2(screen.X, screen.Y));
            }
        }

        SetCRossHairColor();
    }
}

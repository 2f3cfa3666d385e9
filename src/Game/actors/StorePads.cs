using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>
/// The stand-still fill of a pad that opens something (a store's window, the mini-gun): once the
/// player who came in stands still, its radial bar fills in 0.75 s and its end opens; walking
/// stops the fill and drains the bar, and the player must leave and come back to try again. The
/// owner passes its trigger's enters and exits in. Main thread only.
/// </summary>
public sealed class PadFill(Behaviour owner, Action opened)
{
    /// <summary>Seconds of standing still that fill the bar (and that walking takes to drain it).</summary>
    public const float FillSeconds = 0.75f;

    private Tween _fill;
    private Routine? _waiting;

    /// <summary>The pad's radial bar; without one the pad opens as soon as the player stands still.</summary>
    public Image? FillImage { get; set; }

    public bool isPlayerInArea { get; private set; }

    /// <summary>The player came in: once he stands still the bar starts to fill.</summary>
    public void Enter()
    {
        isPlayerInArea = true;
        _waiting?.Stop();
        _waiting = owner.StartRoutine(WaitForStandStill());
    }

    public void Exit() => isPlayerInArea = false;

    public void SetFill(float value)
    {
        if (FillImage != null)
        {
            FillImage.FillAmount = value;
        }
    }

    /// <summary>The 0.75 s fill; walking stops it and drains the bar; its end opens and empties the bar.</summary>
    public void ActivateRadialBar()
    {
        if (FillImage is not { } image)
        {
            opened();
            return;
        }

        image.KillTweens();
        image.FillAmount = 0f;
        _fill = image.FillTo(1f, FillSeconds)
            .OnUpdate(() =>
            {
                if (PlayerWalking())
                {
                    _fill.Kill();
                    image.FillTo(0f, FillSeconds);
                }
            })
            .OnComplete(() =>
            {
                opened();
                image.FillAmount = 0f;
            });
    }

    private static bool PlayerWalking() => ActorManager.Instance?.Player?.GetComponent<PlayerMovement>() is { IsWalking: true };

    /// <summary>Once a frame: the player left ends it; the player standing still starts the fill, once.</summary>
    private IEnumerator<Wait> WaitForStandStill()
    {
        while (isPlayerInArea)
        {
            if (!PlayerWalking())
            {
                ActivateRadialBar();
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }
}

/// <summary>
/// A store's ground pad: standing still on it fills its radial bar in 0.75 s and opens the store's
/// window; walking drains the bar, and the player must leave and come back to open it again.
/// Main thread only.
/// </summary>
public abstract class StorePad : Behaviour
{
    /// <summary>Seconds of standing still that fill the bar.</summary>
    public const float FillSeconds = PadFill.FillSeconds;

    private readonly PadFill _pad;

    protected StorePad() => _pad = new PadFill(this, Use);

    /// <summary>The pad's radial bar.</summary>
    public Image? FillImage
    {
        get => _pad.FillImage;
        set => _pad.FillImage = value;
    }

    public bool isPlayerInArea => _pad.isPlayerInArea;

    /// <summary>The window was opened from this visit of the pad.</summary>
    protected bool IsUsed { get; set; }

    /// <summary>The bar starts empty.</summary>
    public virtual void Initialize() => _pad.SetFill(0f);

    public void ActivateRadialBar() => _pad.ActivateRadialBar();

    /// <summary>Opens the store's window.</summary>
    protected abstract void Use();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == AIDetection.PlayerTag && !IsUsed)
        {
            _pad.Enter();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == AIDetection.PlayerTag)
        {
            _pad.Exit();
            IsUsed = false;
        }
    }
}

/// <summary>The gun store's pad; the first use ever also gives the first ammunition.</summary>
public sealed class GunStoreInteraction : StorePad
{
    /// <summary>The bar starts empty and the rewarded panel's infinite-ammunition button slides in.</summary>
    public override void Initialize()
    {
        base.Initialize();
        UIManager.Instance?.RewardedUI?.ActivateInfAmmoRw();
    }

    public bool isGunStoreActive => IsUsed;

    protected override void Use()
    {
        IsUsed = true;
        if (DataManager.GunId == -1)
        {
            DataManager.SetAmmoFirstTime();
        }

        UIManager.Instance?.OpenGunUI();
    }
}

/// <summary>The infirmary's pad.</summary>
public sealed class MedicStoreInteraction : StorePad
{
    public bool isMedicStoreActive => IsUsed;

    protected override void Use()
    {
        IsUsed = true;
        UIManager.Instance?.OpenMedicUI();
    }
}

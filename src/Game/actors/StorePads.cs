using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>
/// A store's ground pad: standing still on it fills its radial bar in 0.75 s and opens the store's
/// window; walking drains the bar, and the player must leave and come back to open it again.
/// Main thread only.
/// </summary>
public abstract class StorePad : Behaviour
{
    /// <summary>Seconds of standing still that fill the bar (and that walking takes to drain it).</summary>
    public const float FillSeconds = 0.75f;

    private Tween _fill;
    private Routine? _waiting;

    /// <summary>The pad's radial bar.</summary>
    public Image? FillImage { get; set; }

    public bool isPlayerInArea { get; private set; }

    /// <summary>The window was opened from this visit of the pad.</summary>
    protected bool IsUsed { get; set; }

    /// <summary>The bar starts empty.</summary>
    public virtual void Initialize() => SetFill(0f);

    /// <summary>The 0.75 s fill; walking stops it and drains the bar; its end opens the store.</summary>
    public void ActivateRadialBar()
    {
        if (FillImage is not { } image)
        {
            Use();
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
                Use();
                image.FillAmount = 0f;
            });
    }

    /// <summary>Opens the store's window.</summary>
    protected abstract void Use();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != AIDetection.PlayerTag || IsUsed)
        {
            return;
        }

        isPlayerInArea = true;
        _waiting?.Stop();
        _waiting = StartRoutine(WaitForStandStill());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == AIDetection.PlayerTag)
        {
            isPlayerInArea = false;
            IsUsed = false;
        }
    }

    private static bool PlayerWalking() => ActorManager.Instance?.Player?.GetComponent<PlayerMovement>() is { IsWalking: true };

    private void SetFill(float value)
    {
        if (FillImage != null)
        {
            FillImage.FillAmount = value;
        }
    }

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

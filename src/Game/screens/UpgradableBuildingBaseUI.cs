using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;

namespace Tolvane.Game.Screens;

/// <summary>
/// Base of the slide-in upgrade windows (gun store, infirmary, mini-gun view): opening stops every
/// actor and the player's automatic attack and slides the panel up from <see cref="yStartPos"/>;
/// closing slides it back and, once it is out, resumes them. Main thread only.
/// </summary>
public class UpgradableBuildingBaseUI : Behaviour
{
    private float _movementTime = 0.5f;

    /// <summary>The sliding panel.</summary>
    public SceneObject? menu { get; set; }

    /// <summary>The panel's hidden height (its anchored y, reference pixels).</summary>
    public float yStartPos { get; set; } = -365f;

    /// <summary>The panel's shown height, taken at creation.</summary>
    public float menuOrjinPosY { get; private set; }

    /// <summary>Seconds of one slide, 0 or more.</summary>
    public float movementTime
    {
        get => _movementTime;
        set => _movementTime = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`movementTime` must be a finite number of seconds, 0 or more.");
    }

    private RectTransform? Panel => menu?.GetComponent<RectTransform>();

    /// <summary>Every actor stops, the automatic attack goes off, the panel slides in.</summary>
    public virtual void OpenUI()
    {
        ActorManager.Instance?.DeactivateAllActorMoves();
        ActorManager.Instance?.Player?.ActivateShooting(false);
        Slide(menuOrjinPosY, null);
    }

    /// <summary>The panel slides out; then the plain HUD, the automatic attack and every actor's movement come back.</summary>
    public virtual void CloseUI() => Slide(yStartPos, () =>
    {
        UIManager.Instance?.UpgradableBuildingClose();
        ActorManager.Instance?.Player?.ActivateShooting(true);
        ActorManager.Instance?.ActivateAllActorMoves();
    });

    /// <summary>Creation: the shown height is remembered and the panel moved to the hidden one.</summary>
    protected override void Awake()
    {
        if (Panel is { } panel)
        {
            menuOrjinPosY = panel.AnchoredPosition.Y;
            panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, yStartPos);
        }
    }

    private void Slide(float y, Action? done)
    {
        if (Panel is not { } panel)
        {
            done?.Invoke();
            return;
        }

        Tweens.KillTarget(panel);
        Tweens.To(() => panel.AnchoredPosition.Y, v => panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, v), y, movementTime, panel)
            .OnComplete(() => done?.Invoke());
    }
}

/// <summary>Empty base of the interior buildings (dining room, infirmary, medic, mini-gun room).</summary>
public class UpgradableBuildingBase : Behaviour
{
}

/// <summary>The dining room's interior; it does nothing to the player.</summary>
public sealed class DiningRoom : UpgradableBuildingBase
{
    public float increaseSpeed { get; set; } = 0.1f;
}

/// <summary>The infirmary's interior.</summary>
public sealed class Infirmary : UpgradableBuildingBase
{
}

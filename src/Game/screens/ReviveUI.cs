using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Routines;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The game-over screen: a countdown text and a draining ring run side by side from
/// <see cref="countDownTime"/>; when the text has shown 0 for a second the game reloads as lost.
/// A tap ends both at their next step and reloads as lost at once. Times are game seconds.
/// </summary>
public sealed class ReviveUI : Behaviour
{
    private int _countDownTime = 2;

    public Image? CircleFill { get; set; }

    public Text? CountdownText { get; set; }

    /// <summary>Whole seconds the countdown starts from; 1 or more (the ring divides by it).</summary>
    public int countDownTime
    {
        get => _countDownTime;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`countDownTime` must be 1 or more seconds.");
            }

            _countDownTime = value;
        }
    }

    public bool isReviveButtonTap { get; private set; }

    private bool _hasReloaded;

    /// <summary>The screen's button: ends the countdown and reloads as lost; later taps do nothing.</summary>
    public void OnReviveButtonTap()
    {
        isReviveButtonTap = true;
        Reload();
    }

    /// <summary>One reload per screen, however the taps and the countdown fall.</summary>
    private void Reload()
    {
        if (_hasReloaded)
        {
            return;
        }

        _hasReloaded = true;
        GamePlayManager.Instance?.LoadMainMenu(false);
    }

    protected override void Start()
    {
        StartRoutine(TextRoutine());
        StartRoutine(RingRoutine());
    }

    private IEnumerator<Wait> TextRoutine()
    {
        var n = countDownTime;
        while (n >= 0 && !isReviveButtonTap)
        {
            if (CountdownText != null)
            {
                CountdownText.Content = n.ToString(CultureInfo.InvariantCulture);
            }

            n--;
            yield return Wait.Seconds(1f);
        }

        if (!isReviveButtonTap)
        {
            Reload();
        }
    }

    private IEnumerator<Wait> RingRoutine()
    {
        float t = countDownTime;
        while (t >= 0f && !isReviveButtonTap)
        {
            if (CircleFill != null)
            {
                CircleFill.FillAmount = t / countDownTime;
            }

            t -= Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        if (CircleFill != null)
        {
            CircleFill.FillAmount = 0f;
        }
    }
}

using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>What a countdown label calls when it runs out: the zombie spawn area above it.</summary>
public interface ICountDownSpawner
{
    /// <summary>Spawns the area's wave of <paramref name="amount"/> zombies.</summary>
    void SpawnAI(int amount);
}

/// <summary>The wave countdown above a zombie spawn area: "mm:ss" down to 00:00, then the wave.</summary>
public sealed class CountDownTimer : Behaviour
{
    public const string TimerFormat = "{0:D2}:{1:D2}";

    private int _countDownAmount = 30;

    /// <summary>Seconds counted down; 0 or more.</summary>
    public int CountDownAmount
    {
        get => _countDownAmount;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`CountDownAmount` must be 0 or more.");
            }

            _countDownAmount = value;
        }
    }

    public Text? TimerText { get; set; }

    public bool isCountingDown { get; private set; }

    /// <summary>
    /// Ignored while a countdown runs or while the label is hidden. Shows every value from
    /// <see cref="CountDownAmount"/> to 00:00 for one second each; one second after 00:00 the
    /// nearest spawner above spawns 10 zombies (5 on zone 0) and the label hides.
    /// </summary>
    public void ExecuteCountDownTimer()
    {
        if (isCountingDown || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        isCountingDown = true;
        StartRoutine(CountDown());
    }

    /// <summary>Writes 00 and <see cref="CountDownAmount"/> as two-digit numbers, so 30 reads 00:30.</summary>
    public void SetTimerText() => Write(0, CountDownAmount);

    private IEnumerator<Wait> CountDown()
    {
        var i = CountDownAmount;
        while (i >= 0)
        {
            Write(i / 60, i % 60);
            yield return Wait.Seconds(1f);
            i--;
        }

        var spawner = FindSpawner();
        spawner?.SpawnAI(DataManager.ZoneLevel != 0 ? 10 : 5);
        isCountingDown = false;
        SceneObject.SetActive(false);
    }

    private ICountDownSpawner? FindSpawner()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.GetComponents<Component>())
            {
                if (component is ICountDownSpawner spawner)
                {
                    return spawner;
                }
            }
        }

        return null;
    }

    private void Write(int minutes, int seconds)
    {
        if (TimerText != null)
        {
            TimerText.Content = string.Format(CultureInfo.InvariantCulture, TimerFormat, minutes, seconds);
        }
    }
}

/// <summary>Marks the countdown's text object; no data or behaviour.</summary>
public sealed class CountDownTimerText : Component
{
}

using Tolvane.Engine.Core;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>A zombie spawn point of the current zone level, with its respawn countdown label.</summary>
public sealed class SpawnArea : Behaviour, ICountDownSpawner
{
    public CountDownTimer? CountDownTimer { get; set; }

    /// <summary>The countdown ran out: the zone's full enemy rows come again here, whatever <paramref name="amount"/> says.</summary>
    public void SpawnAI(int amount)
    {
        var manager = ActorManager.Instance;
        if (manager == null)
        {
            return;
        }

        var index = manager.SpawnAreaList.IndexOf(this);
        if (index >= 0)
        {
            manager.SpawnAIsSpecificPoint(index, amount, false, true);
        }
    }

    /// <summary>Shows the countdown label and starts it.</summary>
    public void StartTimer()
    {
        if (CountDownTimer == null)
        {
            return;
        }

        CountDownTimer.SceneObject.SetActive(true);
        CountDownTimer.ExecuteCountDownTimer();
    }

    /// <summary>Hides the countdown label.</summary>
    public void Initialize() => CountDownTimer?.SceneObject.SetActive(false);
}

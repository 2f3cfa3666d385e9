using Tolvane.Engine.Audio;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;

namespace Tolvane.Game.Screens;

/// <summary>The one way the game shows a rewarded video. Main thread.</summary>
public static class RewardedManager
{
    /// <summary>The notice shown when a rewarded video cannot be shown or fails.</summary>
    public const string AdFailedNotice = "AD FAILED";

    /// <summary>
    /// Asks for a rewarded video under <paramref name="type"/> (lower-cased for the SDK). Order: the
    /// request is logged; time and sound stop; the wrapper shows the video. Every outcome restores
    /// time and sound before its callback runs: reward — <paramref name="success"/>; closed early —
    /// <paramref name="skip"/>; not ready, failed or never answered — the "AD FAILED" notice first,
    /// then <paramref name="fail"/>. Any callback may be null. Without the wrapper the request fails
    /// at once.
    /// </summary>
    public static void WatchRewardAd(string type, Action? success, Action? skip, Action? fail)
    {
        ArgumentNullException.ThrowIfNull(type);
        Runtime.Current.Log.Info("Show: " + type);
        Time.TimeScale = 0f;
        AudioListener.Volume = 0f;

        void Succeeded()
        {
            Resume();
            success?.Invoke();
        }

        void Skipped()
        {
            Resume();
            skip?.Invoke();
        }

        void Failed()
        {
            UIInGameNotification.instance?.SetNotification(AdFailedNotice);
            Resume();
            fail?.Invoke();
        }

        if (SDKWrapper.Instance is { } wrapper)
        {
            wrapper.ShowRewarded(type.ToLowerInvariant(), Succeeded, Skipped, Failed);
        }
        else
        {
            Failed();
        }
    }

    private static void Resume()
    {
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
    }
}

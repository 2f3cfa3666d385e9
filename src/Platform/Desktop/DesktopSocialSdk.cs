/*
 * Keeps the social settings it is given in properties and logs them; only start-up finishes later,
 * through the scheduler, while both setters take effect at once, whether or not Init has
 * completed.
 */
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Platform.Desktop;

/// <summary>Desktop stand-in of the social network's SDK: starts a frame later and logs the options it would send.</summary>
public sealed class DesktopSocialSdk(DesktopScheduler scheduler, EngineLog log) : ISocialSdk
{
    public bool IsInitialized { get; private set; }

    public string AppId { get; private set; } = string.Empty;

    /// <summary>The advertiser-tracking flag last set; none before.</summary>
    public bool? AdvertiserTracking { get; private set; }

    public IReadOnlyList<string>? DataProcessingOptions { get; private set; }

    public void Init(string appId, bool status, bool cookie, bool logging, bool frictionlessRequests, string locale, Action onInitComplete)
    {
        AppId = appId;
        log.Info($"social (desktop): start for app '{appId}', locale {locale}");
        scheduler.NextFrame(() =>
        {
            // Set before the callback, so code run by onInitComplete already reads true; until
            // that frame it stays false although AppId is filled in.
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void SetDataProcessingOptions(string[] options)
    {
        // Holds the caller's array itself, not a copy, so later changes to its elements show
        // through the property; an empty array logs as [].
        DataProcessingOptions = options;
        log.Info($"social (desktop): data-processing options [{string.Join(", ", options)}]");
    }

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTracking = enabled;
        log.Info($"social (desktop): advertiser tracking {(enabled ? "on" : "off")}");
    }
}

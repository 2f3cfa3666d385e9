using Tolvane.Engine.Core;
using Tolvane.Framework.Privacy;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Sdk.Sdk;

namespace Tolvane.Platform.Desktop;

/// <summary>The desktop stand-ins of the phone's native services, installed for one runtime.</summary>
public sealed class DesktopPlatform
{
    private DesktopPlatform(DesktopAnalyticsPlugin analytics, DesktopGameAnalytics gameAnalytics, DesktopHaptics haptics, DesktopPrivacyPopup privacyPopup)
    {
        Analytics = analytics;
        GameAnalytics = gameAnalytics;
        Haptics = haptics;
        PrivacyPopup = privacyPopup;
    }

    public DesktopAnalyticsPlugin Analytics { get; }

    public DesktopGameAnalytics GameAnalytics { get; }

    public DesktopHaptics Haptics { get; }

    public DesktopPrivacyPopup PrivacyPopup { get; }

    /// <summary>
    /// Installs the analytics plugin, the game analytics SDK, the haptic library and the privacy
    /// popup of <paramref name="runtime"/>, writing their logs to its data directory. Call once after
    /// making the runtime and before loading the first scene. The popup waits for a person's click
    /// only when <paramref name="askForPrivacy"/>; otherwise (automated runs, tests) it accepts at once.
    /// </summary>
    public static DesktopPlatform Install(Runtime runtime, bool askForPrivacy = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var directory = runtime.Application.DataDirectory;
        var platform = new DesktopPlatform(
            new DesktopAnalyticsPlugin(directory, runtime.Log),
            new DesktopGameAnalytics(directory, runtime.Log),
            new DesktopHaptics(runtime.Log),
            new DesktopPrivacyPopup(acceptAtOnce: !askForPrivacy));
        FirebaseBinding.InstallPlugin(runtime, platform.Analytics);
        Game.Foundation.GameAnalytics.Install(runtime, platform.GameAnalytics);
        HapticLibrary.Install(runtime, platform.Haptics);
        PrivacyPopupPlugin.Current = platform.PrivacyPopup;
        CrossPromoDesktop.Install(runtime);
        return platform;
    }
}

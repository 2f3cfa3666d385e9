using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Sdk.Sdk;

namespace Tolvane.Platform.Desktop;

/// <summary>The desktop stand-ins of the phone's native services, installed for one runtime.</summary>
public sealed class DesktopPlatform
{
    private DesktopPlatform(DesktopAnalyticsPlugin analytics, DesktopGameAnalytics gameAnalytics, DesktopHaptics haptics)
    {
        Analytics = analytics;
        GameAnalytics = gameAnalytics;
        Haptics = haptics;
    }

    public DesktopAnalyticsPlugin Analytics { get; }

    public DesktopGameAnalytics GameAnalytics { get; }

    public DesktopHaptics Haptics { get; }

    /// <summary>
    /// Installs the analytics plugin, the game analytics SDK and the haptic library of
    /// <paramref name="runtime"/>, writing their logs to its data directory. Call once after
    /// making the runtime and before loading the first scene.
    /// </summary>
    public static DesktopPlatform Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var directory = runtime.Application.DataDirectory;
        var platform = new DesktopPlatform(
            new DesktopAnalyticsPlugin(directory, runtime.Log),
            new DesktopGameAnalytics(directory, runtime.Log),
            new DesktopHaptics(runtime.Log));
        FirebaseBinding.InstallPlugin(runtime, platform.Analytics);
        Game.Foundation.GameAnalytics.Install(runtime, platform.GameAnalytics);
        HapticLibrary.Install(runtime, platform.Haptics);
        return platform;
    }
}

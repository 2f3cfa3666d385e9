using System.Globalization;
using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// Desktop stand-in of the native device utilities: the phone maker's services are "present", the
/// country is the system region's, no other app is installed, and the window counts as a screen of
/// <see cref="DotsPerInch"/> (a phone-sized window is a phone, a large one a tablet).
/// </summary>
public sealed class DesktopDeviceUtilities(EngineLog log) : IDeviceUtilities
{
    /// <summary>The density the window is measured at, a phone's.</summary>
    public const float DotsPerInch = 220f;

    public bool IsHmsOnly() => false;

    public string GetAndroidSystemProperty(string name) => string.Empty;

    public string GetIsoCountry()
    {
        try
        {
            return RegionInfo.CurrentRegion.ThreeLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }

    public bool HasLaunchIntent(string packageName) => false;

    public DisplayMetrics? GetDisplayMetrics() =>
        Runtime.CurrentOrNull is null ? null : new DisplayMetrics(Screen.Width, Screen.Height, DotsPerInch, DotsPerInch);

    public void OpenWifiSettings() => log.Info("device (desktop): a phone would open its Wi-Fi settings here");
}

using System.Globalization;

namespace Tolvane.Framework.Utilities;

/// <summary>The device's culture and region, recorded once when the game's code loads.</summary>
public static class SystemLocaleProvider
{
    /// <summary>The invariant culture until <see cref="Initialize"/> runs.</summary>
    public static CultureInfo CultureInfo { get; set; } = CultureInfo.InvariantCulture;

    public static RegionInfo RegionInfo { get; set; } = RegionInfo.CurrentRegion;

    /// <summary>On the desktop the process's culture and region are the device's.</summary>
    public static void Initialize()
    {
        CultureInfo = CultureInfo.CurrentCulture;
        try
        {
            RegionInfo = RegionInfo.CurrentRegion;
        }
        catch (ArgumentException)
        {
            // An unknown region keeps the previous value; start never fails on it.
        }
    }
}

using System.Globalization;

namespace Veltrix.Utilities;

/// <summary>The device's culture and region, recorded once per engine runtime when the framework attaches to it.</summary>
public static class SystemLocaleProvider
{
    private static readonly RuntimeScoped<Locale> s_locales = new(() => new Locale());

    /// <summary>The invariant culture until <see cref="Initialize"/> runs.</summary>
    public static CultureInfo CultureInfo
    {
        get => s_locales.Current.CultureInfo;
        set => s_locales.Current.CultureInfo = value;
    }

    public static RegionInfo RegionInfo
    {
        get => s_locales.Current.RegionInfo;
        set => s_locales.Current.RegionInfo = value;
    }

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

    private sealed class Locale
    {
        public CultureInfo CultureInfo { get; set; } = CultureInfo.InvariantCulture;

        public RegionInfo RegionInfo { get; set; } = RegionInfo.CurrentRegion;
    }
}

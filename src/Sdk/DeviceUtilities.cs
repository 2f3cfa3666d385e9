using Quenmar.HyperCasual.Plugins;
using Tolvane.Engine.Core;

namespace Quenmar.HyperCasual;

/// <summary>The store the build is made for.</summary>
public enum Storefront
{
    GooglePlayStore = 0,
    HuaweiAppGallery = 1,
}

/// <summary>Device utilities over the native utility plug-in (<see cref="IDeviceUtilities"/>). Main thread.</summary>
public static class AndroidUtils
{
    /// <summary>The alternative store when the application identifier ends with ".huawei".</summary>
    public static Storefront GetCurrentStorefront() =>
        Application.Identifier.EndsWith(".huawei", StringComparison.Ordinal) ? Storefront.HuaweiAppGallery : Storefront.GooglePlayStore;

    /// <summary>
    /// Whether the device lacks the phone maker's store services; asked once per run (the local
    /// "FORCE_HMS" of "true" in any case forces it). Read without starting the SDK, as analytics
    /// events sent before it starts ask this too.
    /// </summary>
    public static bool IsHmsOnly()
    {
        var state = SdkState.Current;
        if (!state.HmsOnlyCached)
        {
            var forced = state.Facade is { } facade ? facade.LocalValue("FORCE_HMS") : LocalConfiguration.Read("FORCE_HMS");
            state.HmsOnlyValue = (PlatformPlugins.Get<IDeviceUtilities>()?.IsHmsOnly() ?? false)
                || string.Equals(forced, "true", StringComparison.OrdinalIgnoreCase);
            state.HmsOnlyCached = true;
        }

        return state.HmsOnlyValue;
    }

    /// <summary>A system property's text; empty without the plug-in.</summary>
    public static string GetProp(string name) => PlatformPlugins.Get<IDeviceUtilities>()?.GetAndroidSystemProperty(name) ?? string.Empty;

    /// <summary>The parameters the native analytics takes, in order: text, bool, int, long, float and double values; null and other types are skipped.</summary>
    public static IReadOnlyDictionary<string, object> CreateAndroidBundleFromDictionary(IReadOnlyDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var bundle = new OrderedMap();
        foreach (var (key, value) in map)
        {
            if (key is not null && value is string or bool or int or long or float or double)
            {
                bundle.Add(key, value!);
            }
        }

        return bundle;
    }

    /// <summary>The same as a native map: null values are skipped, values of other types are passed as their text.</summary>
    public static IReadOnlyDictionary<string, object> CreateJavaMapFromDictionary(IReadOnlyDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var result = new OrderedMap();
        foreach (var (key, value) in map)
        {
            if (key is not null && value is not null)
            {
                result.Add(key, value is string or bool or int or long or float or double ? value : PropertyList.ToText(value));
            }
        }

        return result;
    }
}

/// <summary>The device's country (a child of the facade).</summary>
public sealed class DeviceRegionMechanism : Behaviour
{
    private static readonly Dictionary<string, string> s_iso3ToIso2 = BuildTable();

    /// <summary>The device's country as ISO 3166-1 alpha-2.</summary>
    public string GetDeviceLocalization() => ConvertISO3ToISO2(PlatformPlugins.Get<IDeviceUtilities>()?.GetIsoCountry() ?? string.Empty);

    /// <summary>Alpha-3 to alpha-2 for the 126 covered codes, any case; every other input gives "US".</summary>
    public static string ConvertISO3ToISO2(string? code) =>
        code is not null && s_iso3ToIso2.TryGetValue(code.ToUpperInvariant(), out var two) ? two : "US";

    private static Dictionary<string, string> BuildTable()
    {
        // "SCG" and "TAJ" lie outside the current standard; the phone's table keeps them.
        const string Pairs = "AFG AF ALB AL ARE AE ARG AR ARM AM AUS AU AUT AT AZE AZ BEL BE BGD BD BGR BG BHR BH BIH BA BLR BY BLZ BZ BOL BO " +
            "BRA BR BRN BN CAN CA CHE CH CHL CL CHN CN COL CO CRI CR CZE CZ DEU DE DNK DK DOM DO DZA DZ ECU EC EGY EG ESP ES EST EE " +
            "ETH ET FIN FI FRA FR FRO FO GBR GB GEO GE GRC GR GRL GL GTM GT HKG HK HND HN HRV HR HUN HU IDN ID IND IN IRL IE IRN IR " +
            "IRQ IQ ISL IS ISR IL ITA IT JAM JM JOR JO JPN JP KAZ KZ KEN KE KGZ KG KHM KH KOR KR KWT KW LAO LA LBN LB LBY LY LIE LI " +
            "LKA LK LTU LT LUX LU LVA LV MAC MO MAR MA MCO MC MDV MV MEX MX MKD MK MLT MT MNE ME MNG MN MYS MY NGA NG NIC NI NLD NL " +
            "NOR NO NPL NP NZL NZ OMN OM PAK PK PAN PA PER PE PHL PH POL PL PRI PR PRT PT PRY PY QAT QA ROU RO RUS RU RWA RW SAU SA " +
            "SCG CS SEN SN SGP SG SLV SV SRB RS SVK SK SVN SI SWE SE SYR SY TAJ TJ THA TH TKM TM TTO TT TUN TN TUR TR TWN TW UKR UA " +
            "URY UY USA US UZB UZ VEN VE VNM VN YEM YE ZAF ZA ZWE ZW";
        var parts = Pairs.Split(' ');
        var table = new Dictionary<string, string>(parts.Length / 2, StringComparer.Ordinal);
        for (var i = 0; i < parts.Length; i += 2)
        {
            table.Add(parts[i], parts[i + 1]);
        }

        return table;
    }
}

/// <summary>Which known apps are installed (a child of the facade, also its static instance).</summary>
public sealed class WhitelistMechanism : Behaviour
{
    private static readonly string[] s_facebookPackages = ["com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana"];

    public static WhitelistMechanism? instance
    {
        get => SdkState.Current.Whitelist;
        internal set => SdkState.Current.Whitelist = value;
    }

    /// <summary>True when any of the social network's apps can be launched, tested in a fixed order.</summary>
    public bool IsFbInstalled() => s_facebookPackages.Any(HasApp);

    /// <summary>Whether <paramref name="package"/> has a launch intent; false on any error or without the plug-in.</summary>
    public bool HasApp(string package)
    {
        try
        {
            return PlatformPlugins.Get<IDeviceUtilities>()?.HasLaunchIntent(package) ?? false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }
}

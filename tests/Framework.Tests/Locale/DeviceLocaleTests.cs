/*
 * Checks how DeviceLocale.Apply turns device codes into the culture and region that
 * SystemLocaleProvider reports.
 */
using System.Globalization;
using Veltrix.Locale;
using Veltrix.Utilities;

namespace Veltrix.Tests.Locale;

/// <summary>Each test sets the locale of its own engine runtime (<see cref="TestRuntime"/>).</summary>
public sealed class DeviceLocaleTests
{
    public DeviceLocaleTests() => TestRuntime.Begin();

    /// <summary>
    /// Language and country fall back separately: "qqq" with "FR" gives the invariant culture,
    /// whose name is empty, yet keeps region FR. A null region in a row means the current region of
    /// the machine running the test.
    /// </summary>
    [Theory]
    [InlineData("de", "AT", "de-AT", "AT")]
    [InlineData("de", "ZZ", "de", null)]
    [InlineData("de", "", "de", null)]
    [InlineData("qqq", "FR", "", "FR")]
    [InlineData(null, null, "", null)]
    [InlineData("../etc", "../x", "", null)]
    public void Unknown_codes_fall_back_without_failing(string? language, string? country, string culture, string? region)
    {
        DeviceLocale.Apply(language, country);

        Assert.Equal(culture, SystemLocaleProvider.CultureInfo.Name);
        Assert.Equal(region ?? RegionInfo.CurrentRegion.Name, SystemLocaleProvider.RegionInfo.Name);
    }
}

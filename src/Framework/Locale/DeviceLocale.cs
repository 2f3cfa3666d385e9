using System.Globalization;
using Veltrix.Utilities;

namespace Veltrix.Locale;

/// <summary>Turns a platform's language and country codes into <see cref="SystemLocaleProvider"/>'s culture and region.</summary>
public static class DeviceLocale
{
    /// <summary>
    /// Region from <paramref name="country"/> (the current region when it names none); culture from
    /// language-country, else the language alone, else the invariant culture. Never throws on unknown codes.
    /// </summary>
    public static void Apply(string? language, string? country)
    {
        SystemLocaleProvider.RegionInfo = TryRegion(country) ?? RegionInfo.CurrentRegion;
        SystemLocaleProvider.CultureInfo = TryCulture(language + "-" + country) ?? TryCulture(language) ?? CultureInfo.InvariantCulture;
    }

    private static RegionInfo? TryRegion(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        try
        {
            return new RegionInfo(name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static CultureInfo? TryCulture(string? name)
    {
        // An empty name would be the invariant culture; a dash alone names nothing.
        if (string.IsNullOrWhiteSpace(name) || name.StartsWith('-') || name.EndsWith('-'))
        {
            return null;
        }

        try
        {
            // Predefined only: a made-up name must not become a culture of its own.
            return CultureInfo.GetCultureInfo(name, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            return null;
        }
    }
}

namespace Quenmar.HyperCasual;

/// <summary>
/// The SDK's local configuration: the property list packed with the game's content as the
/// resource "Android/AndroidConfiguration". Values are per build; none is written in the program.
/// </summary>
internal static class LocalConfiguration
{
    public const string ResourcePath = "Android/AndroidConfiguration";

    /// <summary>Where the text comes from: the packed resource unless a test gives its own for its runtime.</summary>
    public static Func<string?>? Source
    {
        get => SdkState.Current.LocalConfigurationSource;
        set => SdkState.Current.LocalConfigurationSource = value;
    }

    /// <summary>The list's top-level dictionary; none when the resource is missing, unreadable or not a dictionary (logged unless <paramref name="quiet"/>).</summary>
    public static Dictionary<string, object>? Load(bool quiet = false)
    {
        var text = Source is { } source ? source() : ReadPacked();
        if (text is null)
        {
            Report(quiet, $"The SDK's local configuration '{ResourcePath}' is not packed with this build; every local value reads empty.");
            return null;
        }

        try
        {
            if (PropertyList.Parse(text) is Dictionary<string, object> map)
            {
                return map;
            }

            Report(quiet, $"The SDK's local configuration '{ResourcePath}' is not a dictionary; every local value reads empty.");
        }
        catch (FormatException e)
        {
            Report(quiet, $"The SDK's local configuration '{ResourcePath}' could not be read: {e.Message}");
        }

        return null;
    }

    /// <summary>One value's text, read without the facade (and without logging); empty when absent.</summary>
    public static string Read(string key) =>
        Load(quiet: true) is { } map && map.TryGetValue(key, out var value) ? PropertyList.ToText(value) : string.Empty;

    private static void Report(bool quiet, string message)
    {
        if (!quiet)
        {
            SdkLog.Error(message);
        }
    }

    /// <summary>The resource's text from the game's own modules, as the engine finds a packed resource by its path.</summary>
    private static string? ReadPacked()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || assembly.GetName().Name?.StartsWith("Tolvane", StringComparison.Ordinal) != true)
            {
                continue;
            }

            using var stream = assembly.GetManifestResourceStream(ResourcePath);
            if (stream is not null)
            {
                using var reader = new StreamReader(stream);
                return reader.ReadToEnd();
            }
        }

        return null;
    }
}

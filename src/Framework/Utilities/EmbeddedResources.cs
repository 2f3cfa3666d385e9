namespace Veltrix.Utilities;

/// <summary>The framework's packed text resources ("Core/config", "Localization/ArabicForms").</summary>
internal static class EmbeddedResources
{
    /// <summary>The resource's text, or none when the framework packs no resource of that name.</summary>
    public static string? ReadText(string name)
    {
        using var stream = typeof(EmbeddedResources).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

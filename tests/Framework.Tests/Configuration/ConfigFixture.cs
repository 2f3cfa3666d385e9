/*
 * Puts the configuration state that the framework reaches through static members under a test's
 * control, and undoes it on disposal. The constructor saves the loader and preference delegates,
 * points paths, loader, preferences and hash at its own data, and resets the cache last so that
 * the next read uses them. Dispose puts the saved delegates back but sets the paths and the hash
 * override to null, so fixtures should be used one after another and not nested.
 */
using Tolvane.Engine.Prefs;
using Veltrix.Configuration;
using Veltrix.Data.Config;
using Veltrix.Utilities;
using FrameworkApplication = Veltrix.Utilities.Application;

namespace Veltrix.Tests.Configuration;

/// <summary>A packed configuration text, a temporary persistent directory and an in-memory preference store.</summary>
internal sealed class ConfigFixture : IDisposable
{
    private readonly Func<string, string?> _previousLoader;
    private readonly Func<PreferenceStore?> _previousPrefs;

    public ConfigFixture(string packedText)
    {
        Host = TestRuntime.Host;
        _previousLoader = ConfigTools.PackedResourceLoader;
        _previousPrefs = ConfigTools.PreferenceStoreProvider;
        Directory = System.IO.Directory.CreateTempSubdirectory("tolvane-config-").FullName;
        FrameworkApplication.PersistentDataPath = Directory;
        FrameworkApplication.StreamingAssetsPath = Path.Combine(Directory, "streaming");
        Prefs = PreferenceStore.InMemory();
        PackedText = packedText;
        // Reads PackedText at each call, so a new text needs no new loader; other resource names
        // give null.
        ConfigTools.PackedResourceLoader = name => name == "Core/config" ? PackedText : null;
        ConfigTools.PreferenceStoreProvider = () => Prefs;
        // The hash is taken from the same text the loader returns, so the two agree.
        ConfigHash.Override(CryptographyUtility.MD5(packedText));
        ConfigTools.ResetConfigCache();
    }

    /// <summary>The test's engine, whose framework state this fixture sets.</summary>
    public Tolvane.Engine.Hosting.HeadlessHost Host { get; }

    public string Directory { get; }

    public PreferenceStore Prefs { get; }

    public string PackedText { get; set; }

    public string LastPatchPath => Path.Combine(Directory, ConfigTools.LastPatchFileName);

    public string LastCounterPatchPath => Path.Combine(Directory, ConfigTools.LastCounterPatchFileName);

    /// <summary>A new build whose packed text differs.</summary>
    public void ShipNewBuild(string packedText)
    {
        // Text, hash and cache change together, while the directory and Prefs stay, so whatever
        // the earlier build saved is still there for the new one.
        PackedText = packedText;
        ConfigHash.Override(CryptographyUtility.MD5(packedText));
        ConfigTools.ResetConfigCache();
    }

    public void Dispose()
    {
        ConfigTools.PackedResourceLoader = _previousLoader;
        ConfigTools.PreferenceStoreProvider = _previousPrefs;
        ConfigHash.Override(null);
        // Reset after the delegates are back, so that no configuration from this fixture stays
        // cached for the next test.
        ConfigTools.ResetConfigCache();
        FrameworkApplication.PersistentDataPath = null;
        FrameworkApplication.StreamingAssetsPath = null;
        System.IO.Directory.Delete(Directory, recursive: true);
    }
}

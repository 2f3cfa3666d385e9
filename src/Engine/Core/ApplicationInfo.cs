using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Prefs;

namespace Tolvane.Engine.Core;

/// <summary>Opens addresses outside the game (the system browser).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>
/// Opens only absolute http and https addresses, through the desktop's default handler; anything
/// else is logged and ignored, so a configured or downloaded address cannot run a program.
/// </summary>
public sealed class SystemUrlOpener(EngineLog log) : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }

        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
        }
    }
}

/// <summary>Options of a runtime; every value has a default fit for the desktop.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The user's data directory (saves, logs); <see cref="ApplicationInfo.DefaultDataDirectory"/> when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder shipped with the build; the executable's "StreamingAssets" folder when null.</summary>
    public string? StreamingAssetsPath { get; init; }

    public int? Seed { get; init; }

    public PreferenceStore? Preferences { get; init; }

    public IUrlOpener? UrlOpener { get; init; }

    public EngineLog? Log { get; init; }

    public string Identifier { get; init; } = "com.tolvane.game";

    public string Version { get; init; } = "0.1.0";

    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = [];
}

/// <summary>Paths and identity of the running application.</summary>
public sealed class ApplicationInfo
{
    private readonly Runtime _runtime;

    internal ApplicationInfo(Runtime runtime, RuntimeOptions options)
    {
        _runtime = runtime;
        DataDirectory = Path.GetFullPath(options.DataDirectory ?? DefaultDataDirectory());
        PersistentDataPath = DataDirectory;
        TemporaryCachePath = Path.Combine(Path.GetTempPath(), "tolvane-cache");
        DataPath = AppContext.BaseDirectory;
        StreamingAssetsPath = options.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        Identifier = options.Identifier;
        Version = options.Version;
        UrlOpener = options.UrlOpener ?? new SystemUrlOpener(runtime.Log);
    }

    /// <summary>The user's data directory: saves, analytics and logs live here.</summary>
    public string DataDirectory { get; }

    /// <summary>Where downloaded and patched data is kept (the data directory).</summary>
    public string PersistentDataPath { get; }

    public string TemporaryCachePath { get; }

    /// <summary>Folder of the game's own files (the executable's folder).</summary>
    public string DataPath { get; }

    public string StreamingAssetsPath { get; }

    public string Identifier { get; }

    public string Version { get; }

    public bool IsPlaying => !_runtime.HasShutDown;

    public bool IsEditor => false;

    public IUrlOpener UrlOpener { get; set; }

    /// <summary>$XDG_DATA_HOME/tolvane or ~/.local/share/tolvane on Linux; the platform's application-data folder elsewhere.</summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsLinux())
        {
            return LinuxDataDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tolvane");
    }

    /// <summary>
    /// The Linux rule: "tolvane" under <paramref name="xdgDataHome"/> when it is an absolute path
    /// (relative values are ignored, as the XDG base-directory rules say), else under
    /// <paramref name="userHome"/>/.local/share.
    /// </summary>
    public static string LinuxDataDirectory(string? xdgDataHome, string userHome)
    {
        var baseDir = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(userHome, ".local", "share");
        return Path.Combine(baseDir, "tolvane");
    }
}

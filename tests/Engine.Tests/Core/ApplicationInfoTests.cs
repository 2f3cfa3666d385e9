/*
 * Checks where application data is kept, what the static Application reports, which addresses may
 * be opened and how quitting ends the runtime. Application answers for the runtime of the current
 * HeadlessHost, so tests that use it create a host first, even where the host variable itself is
 * not needed. The directory rules and the system opener are tested directly, without a host.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Core;

public sealed class ApplicationInfoTests
{
    /// <summary>
    /// An absolute XDG_DATA_HOME is used as given. A missing, empty or relative one falls back to
    /// .local/share under the home directory.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ana", "/data/xdg/tolvane")]
    [InlineData(null, "/home/ana", "/home/ana/.local/share/tolvane")]
    [InlineData("", "/home/ana", "/home/ana/.local/share/tolvane")]
    [InlineData("relative/dir", "/home/ana", "/home/ana/.local/share/tolvane")]
    public void The_linux_data_directory_follows_xdg_data_home(string? xdgDataHome, string home, string expected)
    {
        Assert.Equal(expected, ApplicationInfo.LinuxDataDirectory(xdgDataHome, home));
    }

    [Fact]
    public void The_default_data_directory_reads_this_process_environment()
    {
        var expected = OperatingSystem.IsLinux()
            ? ApplicationInfo.LinuxDataDirectory(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tolvane");
        Assert.Equal(expected, ApplicationInfo.DefaultDataDirectory());
    }

    [Fact]
    public void A_given_data_directory_wins_and_is_the_persistent_data_path()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tolvane-app-test");
        _ = new HeadlessHost(new RuntimeOptions { DataDirectory = dir, Identifier = "com.example.test", Version = "9.9" });
        Assert.Equal(dir, Application.DataDirectory);
        Assert.Equal(dir, Application.PersistentDataPath);
        Assert.Equal("com.example.test", Application.Identifier);
        Assert.Equal("9.9", Application.Version);
        Assert.False(Application.IsEditor);
        Assert.True(Application.IsPlaying);
        Assert.EndsWith("StreamingAssets", Application.StreamingAssetsPath);
    }

    /// <summary>
    /// Uses its own log, so the single entry must come from the opener. The address is repeated in
    /// the warning as given, and the empty one leaves empty quotes.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=x")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    public void The_system_opener_refuses_anything_but_http_and_https(string url)
    {
        var log = new EngineLog { EchoToConsole = false };
        var entries = new List<LogEntry>();
        log.Subscribe(entries.Add);
        new SystemUrlOpener(log).Open(url);
        var entry = Assert.Single(entries);
        Assert.Equal(LogKind.Warning, entry.Kind);
        Assert.Equal($"Not opening '{url}': only http and https addresses are opened.", entry.Message);
    }

    [Fact]
    public void Open_url_goes_through_the_swappable_opener()
    {
        var host = new HeadlessHost();
        Application.OpenUrl("https://example.com/privacy");
        // The headless host's opener records addresses instead of starting a browser; with another
        // opener this cast would throw.
        Assert.Equal(["https://example.com/privacy"], ((RecordingUrlOpener)host.Runtime.Application.UrlOpener).Opened);
    }

    /// <summary>
    /// One frame runs before Quit, and the first of the five after it still completes, which gives
    /// a frame count of 2. The runtime has then shut down, so the other four steps add no frames
    /// and the quit handler is not called again.
    /// </summary>
    [Fact]
    public void Quit_shuts_the_runtime_down_after_the_frame()
    {
        var host = new HeadlessHost();
        var quitter = new SceneObject("app").AddComponent<QuitRecorder>();
        host.Step();
        Application.Quit();
        host.Step(5);
        Assert.True(host.Runtime.HasShutDown);
        Assert.False(Application.IsPlaying);
        Assert.Equal(1, quitter.Quits);
        Assert.Equal(2, host.Runtime.Clock.FrameCount);
    }

    private sealed class QuitRecorder : Behaviour
    {
        public int Quits;

        protected internal override void OnApplicationQuit() => Quits++;
    }
}

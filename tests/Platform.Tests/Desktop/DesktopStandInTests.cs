using System.Text.Json;
using Tolvane.Engine.Diagnostics;
using Tolvane.Platform.Desktop;

namespace Tolvane.Platform.Tests.Desktop;

public sealed class DesktopStandInTests
{
    private static string TempDirectory() => Path.Combine(Path.GetTempPath(), "tolvane-platform-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Parsing line by line also proves that each line is complete JSON. Clone detaches the element
    /// from its document, so it stays usable on its own.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        [.. File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    [Fact]
    public void Each_event_is_one_json_line_with_typed_parameters()
    {
        var directory = TempDirectory();
        var plugin = new DesktopAnalyticsPlugin(directory, new EngineLog { EchoToConsole = false });
        plugin.LogEvent("first_open_v2");
        // The values cover the awkward cases: quotes and a line break that must be escaped to keep
        // the event on one line, a long beyond the int maximum of 2,147,483,647, and NaN, which
        // JSON cannot express as a number and which is therefore expected as text.
        plugin.LogEvent("mixed", new Dictionary<string, object>
        {
            ["text"] = "解锁 \"x\"\n",
            ["flag"] = false,
            ["int"] = 7,
            ["long"] = 9_000_000_000L,
            ["float"] = 0.5f,
            ["double"] = double.NaN,
        });

        Assert.Equal(Path.Combine(directory, "analytics.jsonl"), plugin.FilePath);
        var lines = Lines(plugin.FilePath);
        Assert.Equal(2, lines.Count);
        Assert.Equal("first_open_v2", lines[0].GetProperty("event").GetString());
        var parameters = lines[1].GetProperty("parameters");
        Assert.Equal("解锁 \"x\"\n", parameters.GetProperty("text").GetString());
        Assert.False(parameters.GetProperty("flag").GetBoolean());
        Assert.Equal(7, parameters.GetProperty("int").GetInt32());
        Assert.Equal(9_000_000_000L, parameters.GetProperty("long").GetInt64());
        Assert.Equal(0.5, parameters.GetProperty("float").GetDouble());
        Assert.Equal("NaN", parameters.GetProperty("double").GetString());
        // Reads the raw file because the parser would decode escapes and hide them: the Chinese
        // characters must be written as they are.
        Assert.Contains("解锁", File.ReadAllText(plugin.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_analytics_stand_in_writes_initialize_progression_and_design_lines()
    {
        var directory = TempDirectory();
        var sdk = new DesktopGameAnalytics(directory, new EngineLog { EchoToConsole = false });
        sdk.Initialize();
        sdk.NewProgressionEvent(Quenmar.HyperCasual.Plugins.GameAnalyticsProgressionStatus.Fail, "level_2");
        sdk.NewDesignEvent("zoneUnlock:1_2");
        var lines = Lines(sdk.FilePath);
        Assert.Equal(["initialize", "progression", "design"], lines.Select(l => l.GetProperty("kind").GetString()));
        // The status is written by its enum name, not its number.
        Assert.Equal("Fail", lines[1].GetProperty("status").GetString());
        Assert.Equal("level_2", lines[1].GetProperty("id").GetString());
        Assert.Equal("zoneUnlock:1_2", lines[2].GetProperty("event").GetString());
    }

    [Fact]
    public void An_unwritable_log_warns_once_and_never_throws()
    {
        var blocker = Path.Combine(TempDirectory());
        // Only the parent is created; the path itself becomes a file, so no directory can be made
        // there and each write fails.
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllText(blocker, "a file where the data directory should be");
        var log = new EngineLog { EchoToConsole = false };
        var warnings = new List<string>();
        log.Subscribe(e => warnings.Add(e.Message));
        var plugin = new DesktopAnalyticsPlugin(blocker, log);
        plugin.LogEvent("a");
        plugin.LogEvent("b");
        // Both events fail to be written, yet only the first failure is reported, which keeps a
        // lasting fault from flooding the log.
        Assert.Single(warnings);
    }

    [Fact]
    public void The_haptics_stand_in_records_and_logs_each_pattern()
    {
        var log = new EngineLog { EchoToConsole = false };
        var lines = new List<LogEntry>();
        log.Subscribe(lines.Add);
        var haptics = new DesktopHaptics(log);
        haptics.Generate(Tolvane.Engine.Haptics.HapticPattern.Success);
        haptics.Vibrate();
        // A plain vibration has its own counter and does not appear among the played patterns.
        Assert.Equal([Tolvane.Engine.Haptics.HapticPattern.Success], haptics.Played);
        Assert.Equal(1, haptics.VibrateCount);
        Assert.All(lines, l => Assert.Equal(LogKind.Info, l.Kind));
        Assert.Equal(["haptic: Success", "haptic: default vibration"], lines.Select(l => l.Message));
    }

    [Fact]
    public void The_haptics_stand_in_keeps_only_the_latest_patterns_however_long_it_buzzes()
    {
        var log = new EngineLog { EchoToConsole = false };
        var lines = 0;
        log.Subscribe(_ => lines++);
        var haptics = new DesktopHaptics(log);
        // Goes past the limit three times over and ends off a multiple of it, so trimming has to
        // be exact at an arbitrary point.
        var total = (DesktopHaptics.Kept * 3) + 5;
        for (var i = 0; i < total; i++)
        {
            // The remainder cycles through the values 0 to 8, so neighbouring entries differ and a
            // shifted window would be noticed.
            haptics.Generate((Tolvane.Engine.Haptics.HapticPattern)(i % 9));
        }

        // The count and the log cover every call, including patterns already dropped from the
        // list.
        Assert.Equal(total, haptics.PlayedCount);
        Assert.Equal(total, lines);
        // The window runs from total - Kept to total - 1. With a limit of 10, for example, the
        // total would be 35 and the entries for 25 to 34 would remain, oldest first.
        var expected = Enumerable.Range(total - DesktopHaptics.Kept, DesktopHaptics.Kept).Select(i => (Tolvane.Engine.Haptics.HapticPattern)(i % 9));
        Assert.Equal(expected, haptics.Played);
        Assert.Equal((Tolvane.Engine.Haptics.HapticPattern)((total - 1) % 9), haptics.Played[^1]);
    }
}

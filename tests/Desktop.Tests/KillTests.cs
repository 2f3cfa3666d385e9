using System.Diagnostics;
using System.Globalization;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Prefs;
using Xunit.Abstractions;

namespace Tolvane.Desktop.Tests;

/// <summary>
/// Starts the real game on a scripted play (walk to a tree, cut it, carry the logs about) and kills
/// it with SIGKILL at random moments, each restart going on from the same save. After every kill
/// the save must read as a whole state without a warning, no file may have been kept aside as
/// corrupt, no key the game wrote may have gone (it never deletes one) and no progress may have gone
/// back, compared with the last save seen before the kill. CI runs a few kills;
/// <see cref="RunsVariable"/>=1000 runs the long test.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class KillTests(XvfbDisplay x, ITestOutputHelper output) : IDisposable
{
    /// <summary>Environment variable with the number of kills (5 when unset).</summary>
    public const string RunsVariable = "TOLVANE_KILL_RUNS";

    private const int CiRuns = 5;

    /// <summary>Walk north-west to a tree and cut it, go back and forth over the logs, stand, walk east.</summary>
    private const string Script = "30 0 0\n118 -0.7071 0.7071\n300 0 0\n60 0.7071 -0.7071\n60 -0.7071 0.7071\n200 0 0\n90 1 0\n90 -1 0\n";

    private readonly string _temp = Directory.CreateTempSubdirectory("tolvane-kill-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [SkippableFact]
    public void Killing_the_game_at_random_moments_of_a_scripted_play_never_corrupts_or_loses_the_save()
    {
        Skip.If(x.Display is null, x.Reason);
        var runs = int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var asked) && asked > 0 ? asked : CiRuns;
        var data = Path.Combine(_temp, "data");
        var prefs = Path.Combine(data, PreferenceStore.DefaultFileName);
        var script = Path.Combine(_temp, "play.txt");
        File.WriteAllText(script, Script);
        var random = new Random(20261227);
        Progress? last = null;
        var saves = 0;

        for (var run = 0; run < runs; run++)
        {
            var lifetime = TimeSpan.FromMilliseconds(random.Next(1200, 6500));
            Progress? seen = null;
            using (var game = DesktopProcess.Start(["--script", script, "--data-dir", data], x.Display, out _, out var error))
            {
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < lifetime && !game.HasExited)
                {
                    Thread.Sleep(40);
                    seen = Read(prefs, "while running") ?? seen;
                }

                if (game.HasExited)
                {
                    Assert.Fail($"run {run}: the game ended by itself (exit {game.ExitCode}); stderr: {error.Result}");
                }

                // Process.Kill sends SIGKILL on Unix: nothing of the game runs after it.
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            var after = Read(prefs, $"after kill {run}");
            Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
            if (seen is not null || last is not null)
            {
                Assert.True(after is not null, $"run {run}: the save is gone");
                after!.AssertNotBehind(seen, $"run {run}, the last save seen before the kill");
                after.AssertNotBehind(last, $"run {run}, the save after the previous kill");
                saves++;
            }

            last = after ?? last;
        }

        output.WriteLine($"{runs} kills, {saves} with a save to check; the last save holds {last?.Keys.Count ?? 0} keys");
        Assert.NotNull(last);
        Assert.True(last!.Keys.Count > 5, "the scripted play saved next to nothing");
    }

    /// <summary>The save as the game would read it (from a copy, so the running game's temporary file is left alone); null when there is none yet.</summary>
    private Progress? Read(string prefs, string when)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(prefs);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }

        var copy = Path.Combine(_temp, "copy", PreferenceStore.DefaultFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllBytes(copy, bytes);
        var log = new EngineLog { EchoToConsole = false };
        var problems = new List<string>();
        log.Subscribe(e => problems.Add(e.Message));
        var store = PreferenceStore.Open(copy, log);
        Assert.True(problems.Count == 0, $"{when}: the save does not read: {string.Join("; ", problems)}");
        File.Delete(copy);
        return new Progress(store);
    }

    /// <summary>What a save holds that only ever moves one way during play.</summary>
    private sealed class Progress
    {
        private static readonly string[] s_growing = ["UnlockedObjectCount", "killedZombieAmountKey", "PlayerLevel", "RealMapLevelKey", "PlayerPlayCount"];
        private static readonly string[] s_clearing = ["FirstOpen", "levelFirstTimeOpeningKey1"];

        private readonly Dictionary<string, int> _values = [];

        public Progress(PreferenceStore store)
        {
            Keys = [.. store.Keys];
            foreach (var key in s_growing)
            {
                _values[key] = store.GetInt(key, 0);
            }

            foreach (var key in s_clearing)
            {
                _values[key] = store.GetInt(key, 1);
            }

            _values["tutorial steps done"] = store.GetString("tutorialDataKey").Split("true").Length - 1;
        }

        public HashSet<string> Keys { get; }

        public void AssertNotBehind(Progress? earlier, string what)
        {
            if (earlier is null)
            {
                return;
            }

            Assert.True(Keys.IsSupersetOf(earlier.Keys), $"{what}: keys went missing: {string.Join(", ", earlier.Keys.Except(Keys))}");
            foreach (var key in s_growing.Append("tutorial steps done"))
            {
                Assert.True(_values[key] >= earlier._values[key], $"{what}: {key} went back from {earlier._values[key]} to {_values[key]}");
            }

            foreach (var key in s_clearing)
            {
                Assert.True(_values[key] <= earlier._values[key], $"{what}: {key} came back from {earlier._values[key]} to {_values[key]}");
            }
        }
    }
}

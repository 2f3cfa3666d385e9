/*
 * Spoils a data or game-data folder, starts the desktop game as a child process on it, and then
 * checks the exit code, stderr and the files left behind. The refusal cases are rows of a table
 * whose names Prepare turns into files and a command line; they run without a display. The other
 * tests need an X display and are skipped when there is none. xUnit builds a new instance for each
 * case, so cases share no folder, and Dispose removes it afterwards. The helpers at the end edit
 * copies of the shipped JSON, fill a file system and run system tools.
 */
using System.Diagnostics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Prefs;

namespace Tolvane.Desktop.Tests;

/// <summary>
/// The desktop start on each bad input a hostile user tried: the real executable, a fresh data
/// directory, and the answer docs/robustness.md states (exit code, one clear line, no stack trace,
/// no hang). Cases that fail before the window opens need no display.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class BadInputTests(XvfbDisplay x) : IDisposable
{
    /// <summary>
    /// The limit given to each run, and also the longest wait for the first game's files. The
    /// refusal test adds a much tighter limit of its own.
    /// </summary>
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

    private readonly string _temp = Directory.CreateTempSubdirectory("tolvane-bad-").FullName;

    /// <summary>
    /// Only a path: nothing exists here until a test or the started game creates it.
    /// </summary>
    private string Data => Path.Combine(_temp, "data");

    private string GameData => Path.Combine(_temp, "game-data");

    private string Prefs => Path.Combine(Data, PreferenceStore.DefaultFileName);

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>Case name, then the exit code and the one line stderr must hold (a part of it).</summary>
    public static TheoryData<string, int, string> RefusedBeforeTheWindow => new()
    {
        { "a pipe named prefs.json", 1, "' is a pipe, socket or device, not a file; move it away and start again" },
        { "a directory named prefs.json", 1, "' is a directory, not a file; move it away and start again" },
        { "a truncated tuning.json", 1, "Tolvane: tuning.json line 7: camera" },
        { "an unknown kind in buildables.json", 1, "Tolvane: buildables.json line 8: buildables[0].levels[0][0].kind: 'Wood' is not a resource kind" },
        { "a pool of 100000000 in resources.json", 1, "Tolvane: resources.json line 4: resources[0]: `poolSize` must be at most 1000, but is 100000000." },
        { "2000000000 bunches in tuning.json", 1, "Tolvane: tuning.json line 12: cuttables.tree may have at most 50 bunches" },
        { "a screenshot under a file", 2, "Tolvane: cannot write the screenshot '" },
        { "a script line with terminal escapes", 2, "but is '3 \\u001B[2J\\u001B[31mred 0'" },
        { "a game-data folder that is not there", 2, "Tolvane: --game-data must name a directory" },
    };

    [Theory]
    [MemberData(nameof(RefusedBeforeTheWindow))]
    public void A_bad_input_stops_the_start_with_one_clear_line(string name, int exit, string line)
    {
        // The name is the only link between a row and its set-up. A name that Prepare does not
        // list falls through to its last case, the missing game-data folder.
        var args = Prepare(name);

        // No display: each of these must stop before the window would open.
        var started = Stopwatch.StartNew();
        var run = DesktopProcess.Run(args, display: null, s_timeout);

        Assert.True(run.ExitCode == exit, $"exit {run.ExitCode}, not {exit}; stderr: {run.StandardError}");
        var lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one non-empty line is allowed, so a stack trace or a second message fails here
        // even if the right text is among them.
        var message = Assert.Single(lines);
        Assert.Contains(line, message, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', run.StandardError);
        // Catches a start that does the huge work first and refuses later, for instance one that
        // builds 2000000000 bunches before it checks the limit.
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(30), $"the start took {started.Elapsed.TotalSeconds:F0} s to refuse");
        // Picks the four cases with a bad game-data file. The two prefs.json cases also have
        // ".json" in their names and are left out by the second condition.
        if (name.Contains(".json", StringComparison.Ordinal) && !name.Contains("prefs", StringComparison.Ordinal))
        {
            // The trace is for the developer, in the log file.
            var log = File.ReadAllText(Path.Combine(Data, LogFile.FileName));
            Assert.Contains("System.IO.InvalidDataException: " + message["Tolvane: ".Length..], log, StringComparison.Ordinal);
            Assert.Contains("   at Tolvane.Content.Game.GameData", log, StringComparison.Ordinal);
        }
    }

    [SkippableFact]
    public void A_directory_in_the_temporary_saves_place_is_moved_aside_and_the_game_saves()
    {
        Skip.If(x.Display is null, x.Reason);
        // Puts a directory where the save writes its temporary file. The inner folder makes it
        // non-empty, so a plain delete that is not recursive would fail on it.
        Directory.CreateDirectory(Path.Combine(Prefs + ".tmp", "left"));

        var run = DesktopProcess.Run(["--frames", "30", "--data-dir", Data, "--accept-privacy"], x.Display, s_timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.StandardError}");
        // The directory must still exist under its new name: it is moved, not deleted.
        Assert.Single(Directory.GetDirectories(Data, "prefs.json.tmp.stale-*"));
        // Length throws when the file is missing, so this checks both that the save exists and
        // that it has content.
        Assert.True(new FileInfo(Prefs).Length > 0);
        Assert.DoesNotContain("Could not save", run.StandardError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second game must stop before it touches the folder: it would rotate the first one's log
    /// and drop its temporary save, so the first one's next save could fail. Once the first one is
    /// killed, its lock must not stop the next start.
    /// </summary>
    [SkippableFact]
    public void A_second_game_on_the_same_data_directory_says_so_and_leaves_the_first_ones_files_alone()
    {
        Skip.If(x.Display is null, x.Reason);
        // Start returns while the game is still running, unlike Run. No frame limit is given, so
        // the game stays up until it is killed below.
        using var first = DesktopProcess.Start(["--data-dir", Data, "--accept-privacy"], x.Display, out _, out var firstError);
        try
        {
            var log = Path.Combine(Data, LogFile.FileName);
            var clock = Stopwatch.StartNew();
            // Waits until the first game has both opened its log and saved, since those are the
            // files the second one could damage. The loop also ends when the game dies or the time
            // runs out; the two checks after it tell these apart.
            while (!(File.Exists(log) && File.Exists(Prefs)) && !first.HasExited && clock.Elapsed < s_timeout)
            {
                Thread.Sleep(50);
            }

            // The message is built even when the check passes. ExitCode throws while the process
            // runs and firstError.Result would wait for its end, so both are read only after
            // HasExited.
            Assert.False(first.HasExited, $"the first game ended (exit {(first.HasExited ? first.ExitCode : 0)}); stderr: {(first.HasExited ? firstError.Result : string.Empty)}");
            Assert.True(File.Exists(Prefs), "the first game never saved");

            // The frame limit ends this run even if the second game wrongly starts.
            var second = DesktopProcess.Run(["--data-dir", Data, "--accept-privacy", "--frames", "30"], x.Display, s_timeout);

            Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}, not 1; stderr: {second.StandardError}");
            var line = Assert.Single(second.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"Tolvane: the game is already running with the data directory '{Data}'; close it first, or start this one with another --data-dir", line);
            // The folder is fresh and only the first game has written to it, so a previous log can
            // exist only if the second game rotated the current one.
            Assert.False(File.Exists(Path.Combine(Data, LogFile.PreviousFileName)), "the second game rotated the first one's log");
            Assert.False(first.HasExited, "the first game ended");
        }
        finally
        {
            // Process.Kill sends SIGKILL on Unix: the lock must die with the game.
            first.Kill(entireProcessTree: true);
            // Kill does not wait for the process to be gone. Without this the next start could
            // still meet the held lock.
            first.WaitForExit();
        }

        var next = DesktopProcess.Run(["--data-dir", Data, "--accept-privacy", "--frames", "30"], x.Display, s_timeout);
        Assert.True(next.ExitCode == 0, $"the start after the kill: exit {next.ExitCode}; stderr: {next.StandardError}");
    }

    [SkippableFact]
    public void Bad_saved_values_and_a_corrupt_save_play_from_the_defaults()
    {
        Skip.If(x.Display is null, x.Reason);
        // The bad values are written through the real store, so the file itself is well formed and
        // only the values are wrong. The broken file comes in the second half.
        var store = PreferenceStore.Open(Prefs, new EngineLog { EchoToConsole = false });
        store.SetInt("levelFirstTimeOpeningKey1", 0);
        // NaN is neither below 0.1 nor above 10, because comparisons with it are false. A check
        // that only looks for values outside the bounds would let it through.
        store.SetFloat("playerSpeedKey", float.NaN);
        store.SetInt("GunId", 99);
        store.SetInt("factoryStackAmountKey0", 100_000_000);
        store.SetInt("unlockableObjectLevelKeyLumberjackHome", 0);
        store.SetInt("unlockableObjectLevelKeyTimberFactory", 0);
        store.Save();

        // A run with a script does not ask for privacy consent, so --accept-privacy is not needed
        // here.
        var run = DesktopProcess.Run(["--script", Walk(), "--data-dir", Data, "--frames", "90"], x.Display, s_timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.StandardError}");
        var log = File.ReadAllText(Path.Combine(Data, LogFile.FileName));
        Assert.Contains("Saved value 'playerSpeedKey' is NaN, not within 0.1..10; playing with the default 1.", log, StringComparison.Ordinal);
        Assert.Contains("Saved value 'GunId' is 99, not within -1..3; playing with the default -1.", log, StringComparison.Ordinal);
        Assert.Contains("Saved value 'factoryStackAmountKey0' is 100000000", log, StringComparison.Ordinal);

        // The JSON stops in the middle of an entry, so it cannot be parsed at all. This replaces
        // the save of the first half in the same folder.
        File.WriteAllText(Prefs, "{\"format\":\"tolvane-prefs-1\",\"entries\":{\"a\":");
        run = DesktopProcess.Run(["--frames", "10", "--data-dir", Data, "--accept-privacy"], x.Display, s_timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.StandardError}");
        // The unreadable save must be kept under another name, so the player's data is not
        // overwritten by the defaults.
        Assert.Single(Directory.GetFiles(Data, "prefs.json.corrupt-*"));
        Assert.Contains("started from defaults", run.StandardError, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_full_disk_ends_the_log_with_one_line_and_the_game_exits_as_normal()
    {
        Skip.If(x.Display is null, x.Reason);
        var disk = Path.Combine(_temp, "disk");
        Directory.CreateDirectory(disk);
        // Mounting usually needs root. RunTool answers null on success, so any text means that the
        // mount failed and is used as the reason for skipping.
        var mount = RunTool("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", disk);
        Skip.If(mount is not null, $"cannot mount a tiny file system here ({mount}); LogFileTests covers the failing writes with /dev/full");
        try
        {
            var data = Path.Combine(disk, "data");
            // The folder is created before the disk is filled, so that the game's own writes are
            // what fails, not the creation of its directory.
            Directory.CreateDirectory(data);
            Fill(Path.Combine(disk, "filler"));

            var run = DesktopProcess.Run(["--frames", "60", "--data-dir", data, "--accept-privacy"], x.Display, s_timeout);

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}; stderr: {run.StandardError}");
            var lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Other lines may appear on stderr here, but this one exactly once: later failed log
            // writes must not repeat it.
            Assert.Single(lines, l => l.StartsWith($"Tolvane: the log file '{Path.Combine(data, LogFile.FileName)}' cannot be written (", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("log listener failed", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("Could not save preferences", StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(data, PreferenceStore.DefaultFileName + ".tmp")), "a half-written save was left taking space");
        }
        finally
        {
            // Must run before Dispose, which could not delete a folder that is still a mount
            // point; hence the finally block.
            RunTool("umount", disk);
        }
    }

    /// <summary>Sets up the case in the data and game-data folders; answers the command line.</summary>
    private string[] Prepare(string name)
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(GameData);
        // Five frames keep the run short if a bad input is wrongly accepted.
        string[] start = ["--data-dir", Data, "--frames", "5", "--game-data", GameData];
        switch (name)
        {
            case "a pipe named prefs.json":
                // Opening a pipe for reading blocks until someone opens it for writing. A game
                // that opened prefs.json without looking at its kind would hang here.
                Assert.Null(RunTool("mkfifo", Prefs));
                return start;
            case "a directory named prefs.json":
                Directory.CreateDirectory(Prefs);
                return start;
            case "a truncated tuning.json":
                File.WriteAllText(Path.Combine(GameData, "tuning.json"), string.Join('\n', Shipped("tuning.json").Split('\n')[..7])[..^8]);
                return start;
            case "an unknown kind in buildables.json":
                // Only the first match changes, which is why the message must point to
                // buildables[0].levels[0][0].
                File.WriteAllText(Path.Combine(GameData, "buildables.json"), ReplaceFirst(Shipped("buildables.json"), "\"kind\": \"Log\"", "\"kind\": \"Wood\""));
                return start;
            case "a pool of 100000000 in resources.json":
                File.WriteAllText(Path.Combine(GameData, "resources.json"), ReplaceFirst(Shipped("resources.json"), "\"poolSize\": 100", "\"poolSize\": 100000000"));
                return start;
            case "2000000000 bunches in tuning.json":
                // 2000000000 still fits in a 32-bit int, whose maximum is 2147483647, so reading
                // the number succeeds and the limit of 50 has to refuse it.
                File.WriteAllText(Path.Combine(GameData, "tuning.json"), ReplaceFirst(Shipped("tuning.json"), "\"bunches\": 3", "\"bunches\": 2000000000"));
                return start;
            case "a screenshot under a file":
                // A regular file stands where the screenshot's folder would have to be, so that
                // folder can be neither found nor created.
                File.WriteAllText(Path.Combine(_temp, "file"), "a file where a folder should be");
                return [.. start, "--screenshot", Path.Combine(_temp, "file", "shot.png")];
            case "a script line with terminal escapes":
                var script = Path.Combine(_temp, "script.txt");
                // The first line is valid, so the script is refused at the second one, where
                // terminal control sequences stand in a value's place.
                File.WriteAllText(script, "5 0 0\n3 \u001b[2J\u001b[31mred 0\n");
                return [.. start, "--script", script];
            default:
                // This folder is not created, and the name in the table is not checked.
                return ["--data-dir", Data, "--game-data", Path.Combine(_temp, "missing")];
        }
    }

    /// <summary>A script that walks a little, so the game reads the stored speed.</summary>
    private string Walk()
    {
        var script = Path.Combine(_temp, "walk.txt");
        File.WriteAllText(script, "20 0 0\n40 0 1\n");
        return script;
    }

    private static string ReplaceFirst(string text, string search, string replace)
    {
        var at = text.IndexOf(search, StringComparison.Ordinal);
        // Fails with a clear message when the shipped data no longer holds the text; otherwise the
        // case would go on without the bad value it is meant to test.
        Assert.True(at >= 0, $"'{search}' is not in the shipped file");
        return string.Concat(text.AsSpan(0, at), replace, text.AsSpan(at + search.Length));
    }

    private static string Shipped(string file)
    {
        // Climbs from the test's output folder to the one holding Tolvane.slnx, so the tests must
        // run from inside the source tree.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Tolvane.slnx")))
        {
            directory = directory.Parent;
        }

        return File.ReadAllText(Path.Combine(directory!.FullName, "src", "Content", "Game", "Data", file));
    }

    /// <summary>Writes until the file system is full.</summary>
    private static void Fill(string path)
    {
        // A buffer size of 0 turns off FileStream's own buffering. Each block goes straight to the
        // file system, so the full disk shows up in the loop and not when the stream is closed.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            // Only the IOException ends this loop. On the 512k file system that takes at most 128
            // blocks of 4096 bytes.
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Runs a system tool; null when it succeeded, else what it said.</summary>
    private static string? RunTool(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in args)
            {
                // ArgumentList passes each argument as it is, so paths with spaces need no
                // quoting.
                start.ArgumentList.Add(arg);
            }

            using var process = Process.Start(start)!;
            // Read to the end before waiting: a tool that fills the error pipe would otherwise
            // block and never exit.
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{tool} exited {process.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the tool cannot be started, for example because it is
            // not installed. It becomes a text like any other failure, so the caller can skip.
            return $"{tool}: {e.Message}";
        }
    }
}

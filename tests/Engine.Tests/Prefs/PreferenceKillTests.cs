using System.Diagnostics;
using System.Reflection;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Prefs;
using Tolvane.PrefsWriter;

namespace Tolvane.Engine.Tests.Prefs;

/// <summary>
/// Kills a process that saves preferences every frame at random moments, many times over, and checks
/// that the file always reads back as one whole state that was saved, never older than the last one seen,
/// and that the folder's lock, held while the writer runs, is free again after each kill.
/// </summary>
public sealed class PreferenceKillTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "tolvane-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_store_killed_mid_save_always_reads_back_a_state_that_was_saved()
    {
        Directory.CreateDirectory(_directory);
        var file = Path.Combine(_directory, PreferenceStore.DefaultFileName);
        var random = new Random(20261226);
        var budget = Stopwatch.StartNew();
        var lastCounter = 0;
        var kills = 0;

        // Up to 60 kills in 20 s; on a loaded machine, where a writer takes long to start and saves
        // little before its kill, more time until the 20 kills and the saves asked for below are in.
        bool Enough() => kills >= 20 && lastCounter > kills;
        while (kills < 60 && (budget.Elapsed < TimeSpan.FromSeconds(20) || (!Enough() && budget.Elapsed < TimeSpan.FromSeconds(120))))
        {
            var child = StartWriter(file);
            try
            {
                var first = child.StandardOutput.ReadLine();
                Assert.True(first is not null && first.StartsWith("ready ", StringComparison.Ordinal), $"writer said '{first}'");
                Assert.Null(DataDirectoryLock.TryTake(_directory));
                Thread.Sleep(random.Next(0, 40));
            }
            finally
            {
                // Process.Kill sends SIGKILL on Unix: no handler of the child runs.
                child.Kill();
                child.WaitForExit();
                child.Dispose();
            }

            kills++;

            // As the next game does: the killed writer's lock must be gone with it.
            using var folderLock = DataDirectoryLock.TryTake(_directory);
            Assert.NotNull(folderLock);
            var log = new EngineLog { EchoToConsole = false };
            var problems = new List<string>();
            log.Subscribe(e => problems.Add(e.Message));
            var store = PreferenceStore.Open(file, log);

            Assert.Empty(problems);
            Assert.Null(PrefsState.Verify(store));
            var counter = store.GetInt(PrefsState.CounterKey);
            Assert.True(counter >= lastCounter, $"counter went back from {lastCounter} to {counter}");
            lastCounter = counter;
        }

        Assert.True(kills >= 20, $"only {kills} kills ran in the time budget");
        Assert.True(lastCounter > kills, $"the writer saved only {lastCounter} states over {kills} runs");
        Assert.Empty(Directory.GetFiles(_directory, "*.corrupt-*"));
    }

    private static Process StartWriter(string file)
    {
        var writer = typeof(PreferenceKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PrefsWriterPath").Value!;
        Assert.True(File.Exists(writer), $"the writer is not built at '{writer}'");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(file);
        return Process.Start(start)!;
    }
}

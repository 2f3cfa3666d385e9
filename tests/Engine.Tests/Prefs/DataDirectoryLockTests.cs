/*
 * Checks that a data directory has one holder at a time and becomes free when that holder disposes
 * its lock or dies. Two tests call DataDirectoryLock.TryTake within this process; the third starts
 * the prefs writer as a separate process and kills it. Null from TryTake means the folder is held,
 * while a lock path that cannot be used throws an IOException. xUnit builds a new instance for
 * each test, so no two tests share a folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Tolvane.Engine.Prefs;

namespace Tolvane.Engine.Tests.Prefs;

/// <summary>One game per data directory: the folder's lock while it is held, and after its holder is gone.</summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("tolvane-lock-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void A_held_lock_refuses_a_second_holder_until_it_is_released()
    {
        using (var first = DataDirectoryLock.TryTake(_directory))
        {
            Assert.NotNull(first);
            Assert.Null(DataDirectoryLock.TryTake(_directory));
        }

        using var again = DataDirectoryLock.TryTake(_directory);
        Assert.NotNull(again);
        Assert.Equal(Path.Combine(_directory, DataDirectoryLock.FileName), again.FilePath);
    }

    [SkippableFact]
    public void A_pipe_in_the_lock_files_place_is_refused_at_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes in the file system are a Unix thing");
        var path = Path.Combine(_directory, DataDirectoryLock.FileName);
        using (var mkfifo = Process.Start("mkfifo", [path]))
        {
            mkfifo.WaitForExit();
        }

        // Opening a pipe can block until its other end is opened, so the attempt runs on a task
        // and a hang fails the test instead of stalling the run.
        var attempt = Task.Run(() => DataDirectoryLock.TryTake(_directory));

        // Waits on the handle because Task.Wait would throw the expected exception here, wrapped
        // in an AggregateException; GetResult below rethrows it as it is.
        Assert.True(((IAsyncResult)attempt).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "taking the lock hung on a pipe");
        Assert.ThrowsAny<IOException>(() => attempt.GetAwaiter().GetResult());
    }

    /// <summary>
    /// The game opens links in a browser that may outlive it. Were the lock handed down to that
    /// program, the next start would be refused for as long as the browser stays open.
    /// </summary>
    [Fact]
    public void A_killed_holder_frees_the_folder_even_while_a_program_it_started_runs_on()
    {
        var writer = typeof(DataDirectoryLockTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PrefsWriterPath").Value!;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(Path.Combine(_directory, PreferenceStore.DefaultFileName));
        start.ArgumentList.Add("--start-child");
        using var holder = Process.Start(start)!;
        Process? child = null;
        try
        {
            // The writer reports its child first and itself as ready second; reading both lines in
            // that order holds the test back until the lock can be tried.
            var announced = holder.StandardOutput.ReadLine();
            Assert.True(announced is not null && announced.StartsWith("child ", StringComparison.Ordinal), $"writer said '{announced}'");
            child = Process.GetProcessById(int.Parse(announced["child ".Length..], CultureInfo.InvariantCulture));
            Assert.StartsWith("ready ", holder.StandardOutput.ReadLine(), StringComparison.Ordinal);
            Assert.Null(DataDirectoryLock.TryTake(_directory));

            holder.Kill();
            holder.WaitForExit();

            // The child must still be running here, or a free folder would say nothing about
            // inherited locks.
            Assert.False(child.HasExited, "the program the writer started ended with it; the test proves nothing");
            using var next = DataDirectoryLock.TryTake(_directory);
            Assert.NotNull(next);
        }
        finally
        {
            // Disposing a Process does not end it, so a check that fails before the kill above
            // would leave the writer running.
            if (!holder.HasExited)
            {
                holder.Kill();
            }

            child?.Kill();
            child?.Dispose();
        }
    }
}

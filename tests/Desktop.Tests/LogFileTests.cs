/*
 * Attaches a LogFile to an engine log over a device that refuses each write, then logs entries and
 * exceptions while standard error is captured. The failure must stop the file's writing, be
 * reported once, and never reach the code that logs.
 */
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Desktop.Tests;

public sealed class LogFileTests
{
    [SkippableFact]
    public void A_full_disk_ends_the_log_with_one_line_and_never_throws()
    {
        Skip.IfNot(File.Exists("/dev/full"), "only Linux has a device that is always full");
        var log = new EngineLog { EchoToConsole = false };
        // A buffer size of 0 turns off FileStream's buffering, so the first write fails at once
        // and not at a later flush.
        var file = LogFile.Over(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), "/dev/full", log);
        var console = new StringWriter();
        var before = Console.Error;
        Console.SetError(console);
        try
        {
            for (var i = 0; i < 5; i++)
            {
                log.Info("entry " + i);
                log.Exception(new InvalidOperationException("boom"), "while playing");
            }

            Assert.False(file.IsWriting);
            file.Dispose();
            // The second call checks that disposing twice is harmless, even after a failed write.
            file.Dispose();
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when an assertion
            // fails.
            Console.SetError(before);
        }

        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("/dev/full", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.StartsWith("Tolvane: the log file '/dev/full' cannot be written (", line, StringComparison.Ordinal);
        Assert.DoesNotContain("log listener failed", console.ToString(), StringComparison.Ordinal);
    }
}

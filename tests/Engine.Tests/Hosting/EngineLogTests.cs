/*
 * Checks how the engine log passes entries to its listeners, and what it does when a listener
 * throws or unsubscribes during delivery. Listeners are called in the order they subscribed, and
 * one that fails does not keep the entry from those after it. Console echo is switched off so that
 * the tests observe the listeners and the failure report alone.
 */
using Tolvane.Engine.Diagnostics;

// Kept beside the host tests: a test folder named Diagnostics would shadow the engine namespace in relative names.
namespace Tolvane.Engine.Tests.Hosting;

public sealed class EngineLogTests
{
    [Fact]
    public void Every_listener_sees_every_kind_even_when_one_fails_or_leaves()
    {
        var log = new EngineLog { EchoToConsole = false };
        var seen = new List<string>();
        // Declared before it is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action<LogEntry>? leaver = null;
        leaver = e =>
        {
            seen.Add("leaver " + e.Kind);
            // Removes itself while the entry is still being delivered; the listeners after it must
            // not be skipped.
            log.Unsubscribe(leaver!);
        };
        log.Subscribe(leaver);
        // Placed between the two recording listeners, so the last one is reached only if delivery
        // continues past the exception.
        log.Subscribe(_ => throw new InvalidOperationException("broken listener"));
        log.Subscribe(e => seen.Add($"{e.Kind}: {e.Message}"));

        log.Info("i");
        log.Warning("w");
        log.Error("e");
        log.Exception(new FormatException("bad"), "loading");

        Assert.Equal(["leaver Info", "Info: i", "Warning: w", "Error: e", "Exception: loading: bad"], seen);
    }

    [Fact]
    public void A_listener_that_fails_on_every_entry_is_reported_once()
    {
        var log = new EngineLog { EchoToConsole = false };
        log.Subscribe(_ => throw new IOException("No space left on device (the log listener test)"));
        var console = new StringWriter();
        // The error writer is shared by the whole process, so it is put back in the finally block
        // even if logging throws.
        var before = Console.Error;
        Console.SetError(console);
        try
        {
            for (var i = 0; i < 10; i++)
            {
                log.Info("entry");
            }
        }
        finally
        {
            Console.SetError(before);
        }

        // The filter keeps out lines that other code in the process may write to the same stream.
        // Ten failures must leave exactly one matching line.
        var line = Assert.Single(console.ToString().Split('\n'), l => l.Contains("the log listener test", StringComparison.Ordinal));
        Assert.Equal("log listener failed (IOException: No space left on device (the log listener test)); its further failures are not shown", line.TrimEnd());
    }

    [Fact]
    public void An_exception_entry_carries_the_stack_of_the_throw()
    {
        var log = new EngineLog { EchoToConsole = false };
        LogEntry? entry = null;
        log.Subscribe(e => entry = e);
        try
        {
            // An exception gets its stack trace when thrown, so it is thrown for real, from a
            // named method that can be looked for in the trace.
            ThrowFromHere();
        }
        catch (InvalidOperationException e)
        {
            log.Exception(e);
        }

        Assert.Equal(LogKind.Exception, entry!.Value.Kind);
        Assert.Contains(nameof(ThrowFromHere), entry.Value.StackTrace);
        Assert.Null(new LogEntry(LogKind.Info, "plain", null).StackTrace);
    }

    private static void ThrowFromHere() => throw new InvalidOperationException("thrown");
}

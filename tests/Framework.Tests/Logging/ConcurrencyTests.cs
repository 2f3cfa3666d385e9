/*
 * Checks that the logger and the JSON facade hold up when output configurations change during
 * logging. The first test has an output remove its own configuration from inside its Log call; the
 * second adds and removes configurations from parallel workers that also serialize objects. Both
 * install their logger with Log.Replace and look at the configurations left at the end, and
 * Dispose takes the logger out again.
 */
using Tolvane.Engine.Core;
using Veltrix.Logging;
using JsonFacade = Veltrix.Json.Json;

namespace Veltrix.Tests.Logging;

/// <summary>An output that takes its own configuration away while the entry is being handed out.</summary>
public sealed class SelfRemovingOutput : ILoggerOutput
{
    /// <summary>
    /// Static because the configuration names only the output's type, which leaves the test no
    /// instance to hand the action to.
    /// </summary>
    public static Action? OnFirstLog { get; set; }

    public void Log(string message, uint priority, Severity severity)
    {
        var action = OnFirstLog;
        // Cleared before the call, so the action runs for one entry only, even if it logs again
        // itself.
        OnFirstLog = null;
        action?.Invoke();
    }

    public void Log(string message, uint priority, Severity severity, EngineObject? context) => Log(message, priority, severity);
}

public sealed class WrittenFromManyThreads
{
    public int id;
    public string name = string.Empty;
    public List<double> values = [];
}

public sealed class ConcurrencyTests : IDisposable
{
    public ConcurrencyTests()
    {
        TestRuntime.Begin();
        RecordingOutput.Clear();
    }

    public void Dispose() => Log.Replace(null);

    [Fact]
    public void An_output_removed_during_an_entry_does_not_break_the_others()
    {
        var logger = new Logger([]);
        var removing = new TestOutputConfig { OutputProviderType = typeof(SelfRemovingOutput) };
        var recording = new TestOutputConfig();
        // Added ahead of the recording configuration, so that its removal changes the set while
        // the other output still has to get "one".
        logger.AddConfig(removing);
        logger.AddConfig(recording);
        SelfRemovingOutput.OnFirstLog = () => logger.RemoveConfig(removing);
        Log.Replace(logger);

        Log.Info("one");
        Log.Info("two");

        Assert.Equal(["Info:one", "Info:two"], RecordingOutput.Lines);
        Assert.Single(logger.OutputConfigurations);
    }

    [Fact]
    public void Worker_threads_serialize_and_log_while_configurations_change()
    {
        var logger = new Logger([]);
        logger.AddConfig(new TestOutputConfig());
        Log.Replace(logger);
        var texts = new string[64];
        // Each iteration writes only its own slot of texts, so the array needs no lock.
        Parallel.For(0, texts.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var value = new WrittenFromManyThreads { id = i, name = "n" + i, values = [i, i / 2.0] };
            var back = JsonFacade.DeserializeFromString<WrittenFromManyThreads>(JsonFacade.SerializeToString(value))!;
            texts[i] = JsonFacade.SerializeToString(back);
            var extra = new TestOutputConfig { DisableBuiltInOutput = false };
            logger.AddConfig(extra);
            Log.Info("entry");
            // Every worker removes the configuration it added, which leaves just the first one for
            // the final check.
            logger.RemoveConfig(extra);
        });

        for (var i = 0; i < texts.Length; i++)
        {
            // For i = 3 the text is {"id":3,"name":"n3","values":[3,1.5]}. The invariant culture
            // keeps the decimal point on machines that write a comma.
            Assert.Equal($"{{\"id\":{i},\"name\":\"n{i}\",\"values\":[{i},{(i / 2.0).ToString(System.Globalization.CultureInfo.InvariantCulture)}]}}", texts[i]);
        }

        Assert.Single(logger.OutputConfigurations);
    }
}

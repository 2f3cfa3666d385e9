/*
 * Checks which entries a Logger lets through and what reaches its outputs. Tests build a logger,
 * add a TestOutputConfig with filters, often install it with Log.Replace, and compare the lines
 * that RecordingOutput collected. Those lines are shared per runtime, so the constructor begins a
 * runtime and clears them, and Dispose removes the installed logger. TestLoader supplies a
 * configuration that can announce a change, and EngineLogRecorder catches what goes to the engine
 * console.
 */
using Tolvane.Engine.Core;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Tests.Logging;

/// <summary>An output that records the lines of the current runtime's logger.</summary>
public sealed class RecordingOutput : ILoggerOutput
{
    /// <summary>
    /// Static because tests know the output only by its type, and scoped so that each runtime has
    /// its own list. Entries may come from several threads, so the list itself serves as the lock.
    /// </summary>
    private static readonly RuntimeScoped<List<string>> s_lines = new(() => []);

    public static IReadOnlyList<string> Lines
    {
        get
        {
            var lines = s_lines.Current;
            lock (lines)
            {
                // A copy made under the lock, so a caller can go through it while other threads
                // add lines.
                return [.. lines];
            }
        }
    }

    public static void Clear()
    {
        var lines = s_lines.Current;
        lock (lines)
        {
            lines.Clear();
        }
    }

    public void Log(string message, uint priority, Severity severity)
    {
        var lines = s_lines.Current;
        lock (lines)
        {
            lines.Add($"{severity}:{message}");
        }
    }

    /// <summary>
    /// The context is dropped, so both overloads record the same line.
    /// </summary>
    public void Log(string message, uint priority, Severity severity, EngineObject? context) => Log(message, priority, severity);
}

public sealed class TestOutputConfig : ILoggerOutputConfig
{
    public List<CategoryConfig> CategoryList { get; } = [];

    /// <summary>
    /// Hands out the live list, so a category added with With after loading is visible here at
    /// once.
    /// </summary>
    public IReadOnlyList<CategoryConfig>? Categories => CategoryList;

    public Severity TypeFilter { get; set; } = Severity.All;

    public Type OutputProviderType { get; set; } = typeof(RecordingOutput);

    /// <summary>
    /// True by default, so a logger given this configuration drops its built-in output; tests that
    /// want both set it to false.
    /// </summary>
    public bool DisableBuiltInOutput { get; set; } = true;

    public TestOutputConfig With(string category, Severity filter, uint minimumPriority = 0)
    {
        // Appends without looking for duplicates, which lets a test give the same category twice.
        CategoryList.Add(new CategoryConfig { category = category, logTypeFilter = filter, minimumPriority = minimumPriority });
        return this;
    }
}

public sealed class TestLoader : ILoggerOutputConfigLoader
{
    public TestOutputConfig Config { get; } = new();

    public bool AutogenerateCategories { get; set; } = true;

    public event Action<ILoggerOutputConfig, ILoggerOutputConfig>? LoggerOutputConfigChangedFrom;

    public ILoggerOutputConfig? Load() => Config;

    /// <summary>
    /// Passes the same object as old and new configuration, as when a configuration was edited in
    /// place.
    /// </summary>
    public void RaiseChanged() => LoggerOutputConfigChangedFrom?.Invoke(Config, Config);
}

/// <summary>
/// A generic caller, for checking that the category is plain "Box" without the arity suffix of the
/// runtime type name.
/// </summary>
public sealed class Box<T>
{
    public static void Emit(string message) => Log.Info(message);
}

public sealed class LoggerTests : IDisposable
{
    public LoggerTests()
    {
        TestRuntime.Begin();
        RecordingOutput.Clear();
    }

    public void Dispose() => Log.Replace(null);

    /// <summary>
    /// The longest matching category decides. "Veltrix.Assets" takes only errors, so a warning from
    /// its Cache.Load is dropped. "Tolvane.Game.Zombies.Spawn" asks for priority 5, so 4 fails and
    /// 5 passes. An entry that matches no category, or has none, falls back to the type filter,
    /// which is All here.
    /// </summary>
    [Theory]
    [InlineData("Veltrix.Assets.Cache.Load", Severity.Warning, 0u, false)]
    [InlineData("Veltrix.Assets.Cache.Load", Severity.Error, 0u, true)]
    [InlineData("Tolvane.Game.Base.Wall.Fall", Severity.Info, 0u, true)]
    [InlineData("Tolvane.Game.Zombies.Spawn", Severity.Info, 4u, false)]
    [InlineData("Tolvane.Game.Zombies.Spawn", Severity.Info, 5u, true)]
    [InlineData("Other.Place.Type.Method", Severity.Info, 0u, true)]
    [InlineData("", Severity.Info, 0u, true)]
    public void The_most_specific_configured_category_judges_an_entry(string whole, Severity severity, uint priority, bool shown)
    {
        var logger = new Logger([]);
        var config = new TestOutputConfig()
            .With("Tolvane", Severity.All)
            .With("Veltrix.Assets", Severity.Error)
            .With("Tolvane.Game.Zombies.Spawn", Severity.All, minimumPriority: 5);
        logger.AddConfig(config);
        // Splitting an empty string would give one empty category, so the case without categories
        // gets an empty array.
        var categories = whole.Length == 0 ? [] : PrefixesOf(whole);
        Assert.Equal(shown, logger.CanDisplayLog(logger.DefaultOutputConfiguration, priority, severity, categories));
    }

    /// <summary>
    /// An entry passes when its severity is among the filter's bits: Warning | Error takes Error
    /// but not Info, and None takes nothing.
    /// </summary>
    [Theory]
    [InlineData(Severity.Info, Severity.Info, true)]
    [InlineData(Severity.Warning | Severity.Error, Severity.Info, false)]
    [InlineData(Severity.Warning | Severity.Error, Severity.Error, true)]
    [InlineData(Severity.None, Severity.Error, false)]
    [InlineData(CategoryConfig.AnySeverity, Severity.Warning, true)]
    public void The_type_filter_is_a_mask(Severity filter, Severity severity, bool shown)
    {
        var logger = new Logger([]);
        logger.AddConfig(new TestOutputConfig { TypeFilter = filter });
        Assert.Equal(shown, logger.CanDisplayLog(severity));
    }

    [Fact]
    public void Categories_come_from_the_calling_method()
    {
        // Categories run from the outermost namespace to the method, each a prefix of the next.
        Assert.Equal(["Veltrix", "Veltrix.Tests", "Veltrix.Tests.Logging", "Veltrix.Tests.Logging.LoggerTests", "Veltrix.Tests.Logging.LoggerTests.M"],
            Logger.CategoriesOf(typeof(LoggerTests), "M"));
        // Without a namespace the type name is the only category; the method is not added.
        Assert.Equal(["GlobalLogSource"], Logger.CategoriesOf(typeof(GlobalLogSource), "Emit"));
        Assert.Equal("Veltrix.Tests.Logging.Box.Emit", Logger.CategoriesOf(typeof(Box<int>), "Emit")[^1]);

        var logger = new Logger([]);
        // The last category contains this test method's name, so renaming the method means
        // changing the string too. Without a match the All filter would apply and "own info" would
        // be recorded.
        logger.AddConfig(new TestOutputConfig()
            .With("GlobalLogSource", Severity.Error)
            .With("Veltrix.Tests.Logging.Box", Severity.Error)
            .With("Veltrix.Tests.Logging.LoggerTests.Categories_come_from_the_calling_method", Severity.Warning));
        Log.Replace(logger);
        GlobalLogSource.Emit("global");
        Box<int>.Emit("generic");
        Log.Info("own info");
        Log.Warning("own warning");
        Assert.Equal(["Warning:own warning"], RecordingOutput.Lines);
    }

    [Fact]
    public void Texts_are_made_only_for_outputs_that_take_the_entry()
    {
        var logger = new Logger([]);
        logger.AddConfig(new TestOutputConfig { TypeFilter = Severity.Error });
        Log.Replace(logger);
        // Counts the text factories that ran. Only the one passed to Log.Error may run, because
        // the filter takes errors alone.
        var built = 0;
        Log.Info(() =>
        {
            built++;
            return "never";
        });
        // The argument throws when formatted, so this call passes only if the filter is asked
        // before any text is made.
        Log.InfoFormat("{0}", new ThrowingToString());
        Log.Error(() =>
        {
            built++;
            return "made";
        });
        Log.ErrorFormat("{0} and {1}", 1, "two");
        Log.ErrorFormat("{0}{1}{2}{3}", "a", "b", "c", "d");
        Assert.Equal(1, built);
        Assert.Equal(["Error:made", "Error:1 and two", "Error:abcd"], RecordingOutput.Lines);
    }

    [Fact]
    public void Built_in_output_is_replaced_and_restored()
    {
        var logger = new Logger([]);
        var config = new TestOutputConfig();
        logger.AddConfig(config);
        Assert.Same(config, Assert.Single(logger.OutputConfigurations).Config);
        // Once the configuration that switched off the built-in output is gone, the default one
        // has to come back, or the logger would be left with no output.
        logger.RemoveConfig(config);
        Assert.IsType<DefaultOutputConfig>(Assert.Single(logger.OutputConfigurations).Config);
    }

    [Fact]
    public void Loading_a_config_twice_or_duplicate_categories_warn()
    {
        using var recorder = new EngineLogRecorder();
        var logger = new Logger([]);
        // "A.B" and "C" occur twice, and each is named once in the warning. The first occurrence
        // is kept, so "A.B" ends with All and not with the later Error.
        var config = new TestOutputConfig { DisableBuiltInOutput = false }.With("A.B", Severity.All).With("A", Severity.All).With("A.B", Severity.Error).With("C", Severity.All).With("C", Severity.All);
        logger.AddConfig(config);
        // The second load adds only the "already loaded" warning; the duplicates are not reported
        // again.
        logger.AddConfig(config);
        Assert.Equal(
            [
                "Output config 'Veltrix.Tests.Logging.TestOutputConfig' contains duplicate categories:\nA.B\nC\nFirst found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.",
                "You are trying to load already loaded config.",
            ],
            recorder.Warnings);
        Assert.Equal(["A.B", "A", "C"], logger.OutputConfigurations[^1].SortedCategories.Select(c => c.category));
        Assert.Equal(Severity.All, logger.OutputConfigurations[^1].SortedCategories[0].logTypeFilter);
    }

    [Fact]
    public void A_changed_loader_config_is_taken_again()
    {
        var loader = new TestLoader();
        var logger = new Logger([loader]);
        Log.Replace(logger);
        Log.Info("before");
        // Edits the configuration the logger already holds. "after" comes from the Veltrix.Tests
        // namespace as an info, so it is dropped only if the change event makes the logger take
        // the categories anew.
        loader.Config.With("Veltrix.Tests", Severity.Error);
        loader.AutogenerateCategories = true;
        loader.RaiseChanged();
        Log.Info("after");
        Assert.Equal(["Info:before"], RecordingOutput.Lines);
        Assert.True(logger.AutogenerateCategories);
    }

    [Fact]
    public void An_entry_with_an_empty_context_reaches_the_engine_console_once()
    {
        using var recorder = new EngineLogRecorder();
        // The cast selects the overload with a context, which has to accept null and write the
        // warning once.
        Log.Warning("with context", (EngineObject?)null);
        Assert.Single(recorder.Warnings, "with context");
    }

    private static string[] PrefixesOf(string whole)
    {
        // "A.B.C" gives "A", "A.B" and "A.B.C", the same outermost-first order as
        // Logger.CategoriesOf.
        var parts = whole.Split('.');
        return [.. Enumerable.Range(1, parts.Length).Select(n => string.Join('.', parts.Take(n)))];
    }

    private sealed class ThrowingToString
    {
        public override string ToString() => throw new InvalidOperationException("formatted although filtered");
    }
}

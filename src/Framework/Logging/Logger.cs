/*
 * Routes log entries to configured outputs, filtering by severity, priority and the caller's
 * dot-separated categories. Log takes the current configuration array, puts each configuration
 * through CanDisplayLog and evaluates the LogMessage for those that accept. Caller categories come
 * from a stack walk, made when a configuration with category filters has let the severity through.
 * AddConfig and RemoveConfig build a new list under _gate and swap it in with Publish, which also
 * picks the default configuration. Loaders supply configurations at construction and replace them
 * later through their change event.
 */
using System.Diagnostics;
using System.Text;
using Tolvane.Engine.Core;
using Veltrix.Utilities;

namespace Veltrix.Logging;

/// <summary>
/// Holds the output configurations and hands each entry to every output whose filter accepts it.
/// The configuration list is copy-on-write, so logging from any thread sees a whole list while
/// loaders add or remove configurations.
/// </summary>
public sealed class Logger
{
    public const uint DefaultPriority = 0;

    /// <summary>
    /// Serializes the read-copy-publish sequence of AddConfig and RemoveConfig, so two writers
    /// can't lose each other's change. Log doesn't take it.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Kept after construction because a change in one loader's configuration recomputes the flag
    /// over the whole set.
    /// </summary>
    private readonly List<ILoggerOutputConfigLoader> _loaders = [];
    /// <summary>
    /// Held apart from the list so the same instance can return after a configuration that disabled
    /// it is removed.
    /// </summary>
    private readonly OutputConfiguration _builtInOutputConfiguration;
    /// <summary>
    /// Replaced as a whole and not modified in place. It starts empty because ProcessConfig reads
    /// it while the constructor builds the first configuration.
    /// </summary>
    private OutputConfiguration[] _outputConfigurations = [];
    private OutputConfiguration _defaultOutputConfiguration;

    /// <summary>Builds a logger with the loaders found among the framework's known types.</summary>
    public Logger()
        : this(DiscoverLoaders())
    {
    }

    /// <summary>
    /// Order: the built-in configuration; then for each loader, its change event is followed and the
    /// configuration it loads is added; <see cref="AutogenerateCategories"/> is the OR of the loaders'
    /// flags (true without loaders).
    /// </summary>
    public Logger(IEnumerable<ILoggerOutputConfigLoader> loaders)
    {
        ArgumentNullException.ThrowIfNull(loaders);
        // Can't be null here: ProcessConfig returns null for a config already in the array, and
        // the array is still empty.
        _builtInOutputConfiguration = ProcessConfig(new DefaultOutputConfig())!;
        _outputConfigurations = [_builtInOutputConfiguration];
        _defaultOutputConfiguration = _builtInOutputConfiguration;
        var any = false;
        var autogenerate = false;
        foreach (var loader in loaders)
        {
            any = true;
            _loaders.Add(loader);
            // Subscribed before Load, so a change raised while loading is already handled.
            loader.LoggerOutputConfigChangedFrom += OnLoaderConfigChanged;
            var config = loader.Load();
            if (config is not null)
            {
                AddConfig(config);
                // A loader whose Load returns null doesn't contribute its flag, yet still counts
                // in "any": with one such loader, the property ends up false.
                autogenerate |= loader.AutogenerateCategories;
            }
        }

        AutogenerateCategories = !any || autogenerate;
    }

    public bool AutogenerateCategories { get; set; }

    public OutputConfiguration DefaultOutputConfiguration => _defaultOutputConfiguration;

    public IReadOnlyList<OutputConfiguration> OutputConfigurations => Volatile.Read(ref _outputConfigurations);

    /// <summary>
    /// Appends the configuration, so its output is served after those already listed. A config
    /// instance already in use changes nothing.
    /// </summary>
    public void AddConfig(ILoggerOutputConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (_gate)
        {
            var processed = ProcessConfig(config);
            if (processed is null)
            {
                return;
            }

            var list = new List<OutputConfiguration>(_outputConfigurations);
            // Removal is by reference, and has no effect when an earlier configuration has already
            // taken the built-in one out.
            if (config.DisableBuiltInOutput)
            {
                list.Remove(_builtInOutputConfiguration);
            }

            list.Add(processed);
            Publish(list);
        }
    }

    /// <summary>
    /// Finds the config by reference, so an equal but different instance is not matched; an unknown
    /// one leaves the list as it is.
    /// </summary>
    public void RemoveConfig(ILoggerOutputConfig config)
    {
        lock (_gate)
        {
            var list = new List<OutputConfiguration>(_outputConfigurations);
            var index = list.FindIndex(c => ReferenceEquals(c.Config, config));
            if (index < 0)
            {
                return;
            }

            var removed = list[index];
            list.RemoveAt(index);
            // The built-in output returns when the last configuration disabling it goes. If A and
            // B both disable it, removing A leaves it out and removing B puts it back at index 0.
            if (removed.Config.DisableBuiltInOutput && !list.Any(c => c.Config.DisableBuiltInOutput) && !list.Contains(_builtInOutputConfiguration))
            {
                list.Insert(0, _builtInOutputConfiguration);
            }

            Publish(list);
        }
    }

    /// <summary>Hands the entry to every accepting output in list order; texts and categories are computed only when needed.</summary>
    public void Log(Severity severity, uint priority, EngineObject? context, in LogMessage message)
    {
        // Shared by ref across the loop, so the stack is walked at most once per entry however
        // many configurations filter by category.
        string[]? categories = null;
        var configurations = Volatile.Read(ref _outputConfigurations);
        foreach (var configuration in configurations)
        {
            if (!CanDisplayLog(configuration, priority, severity, ref categories))
            {
                continue;
            }

            // Evaluated anew for each accepting output: with two of them, a builder delegate runs
            // twice.
            var text = message.Evaluate();
            if (context is null)
            {
                configuration.Output.Log(text, priority, severity);
            }
            else
            {
                configuration.Output.Log(text, priority, severity, context);
            }
        }
    }

    /// <summary>
    /// Asks the default configuration with priority 0, so a matching category whose minimumPriority
    /// is 1 or more refuses.
    /// </summary>
    public bool CanDisplayLog(Severity severity) => CanDisplayLog(_defaultOutputConfiguration, DefaultPriority, severity);

    public bool CanDisplayLog(uint priority, Severity severity) => CanDisplayLog(_defaultOutputConfiguration, priority, severity);

    public bool CanDisplayLog(OutputConfiguration? configuration, Severity severity) => CanDisplayLog(configuration, DefaultPriority, severity);

    public bool CanDisplayLog(OutputConfiguration? configuration, uint priority, Severity severity)
    {
        string[]? categories = null;
        return CanDisplayLog(configuration, priority, severity, ref categories);
    }

    /// <summary>The filter with the entry's categories given (tests and callers that know them).</summary>
    public bool CanDisplayLog(OutputConfiguration? configuration, uint priority, Severity severity, IReadOnlyList<string> categories)
    {
        ArgumentNullException.ThrowIfNull(categories);
        // A non-null array, even an empty one, keeps the private overload from walking the stack.
        string[]? known = [.. categories];
        return CanDisplayLog(configuration, priority, severity, ref known);
    }

    /// <summary>
    /// Categories of a caller: for method M of type T in namespace A.B they are A, A.B, A.B.T and
    /// A.B.T.M; without a namespace, only the type name.
    /// </summary>
    public static string[] CategoriesOf(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        var typeName = type.Name;
        if (type.IsGenericType && typeName.Length > 2)
        {
            typeName = typeName[..^2];
        }

        if (string.IsNullOrEmpty(type.Namespace))
        {
            return [typeName];
        }

        var whole = type.Namespace + "." + typeName + "." + methodName;
        var result = new List<string>();
        // Each dot ends one prefix, shortest first: "A.B.T.M" has dots at 1, 3 and 5, giving "A",
        // "A.B" and "A.B.T". The whole name has no closing dot and is added after the loop.
        for (var i = 0; i < whole.Length; i++)
        {
            if (whole[i] == '.')
            {
                result.Add(whole[..i]);
            }
        }

        result.Add(whole);
        return [.. result];
    }

    /// <summary>
    /// Cheap tests come first and the stack walk last. Categories found here go back through the
    /// ref parameter for the caller's next configuration.
    /// </summary>
    private bool CanDisplayLog(OutputConfiguration? configuration, uint priority, Severity severity, ref string[]? categories)
    {
        if (configuration is null)
        {
            return true;
        }

        // Error (4) against a filter of Info and Warning (3) gives 0 and is refused. Severity.None
        // is refused by every mask.
        if ((severity & configuration.Config.TypeFilter) == 0)
        {
            return false;
        }

        if (configuration.SortedCategories.Count == 0)
        {
            return true;
        }

        if (categories is null && AutogenerateCategories)
        {
            categories = CategoriesFromStack();
        }

        // Without known categories no category filter can apply, so the severity mask alone has
        // decided.
        if (categories is null || categories.Length == 0)
        {
            return true;
        }

        // The first match decides, and deeper categories come first. With filters "A" and "A.B", a
        // caller in A.B is judged by "A.B" and "A" is not consulted. Names are compared whole, so
        // "A.B" doesn't match a caller in A.Bc.
        foreach (var category in configuration.SortedCategories)
        {
            if (Array.IndexOf(categories, category.category) >= 0)
            {
                // The minimum is inclusive: with 5, priority 5 passes and 4 does not.
                return (severity & category.logTypeFilter) != 0 && priority >= category.minimumPriority;
            }
        }

        return true;
    }

    /// <summary>
    /// Returns the categories of the nearest frame outside the logging types. The empty array,
    /// unlike null, tells the caller that the walk was made and need not be repeated.
    /// </summary>
    private static string[] CategoriesFromStack()
    {
        var trace = new StackTrace(1, false);
        for (var i = 0; i < trace.FrameCount; i++)
        {
            var method = trace.GetFrame(i)?.GetMethod();
            var type = method?.DeclaringType;
            if (type is null || IsLoggerType(type))
            {
                continue;
            }

            var methodName = method!.Name;

            // An async or iterator body runs in a generated type nested in the real one ("<Load>d__3").
            if (type.Name.StartsWith('<') && type.DeclaringType is { } outer)
            {
                // For "<Load>d__3" the bracket is at 5 and [1..5] gives "Load". For a name
                // starting with "<>" it is at 1, there is nothing between the brackets, and the
                // method's own name stays.
                var close = type.Name.IndexOf('>', StringComparison.Ordinal);
                methodName = close > 1 ? type.Name[1..close] : methodName;
                type = outer;
            }

            return CategoriesOf(type, methodName);
        }

        return [];
    }

    private static bool IsLoggerType(Type type)
    {
        // Climbing the declaring types also covers types nested in the logger, such as those
        // generated for its lambdas.
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t == typeof(Log) || t == typeof(Logger) || t == typeof(LogMessage))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Called with _gate held. The list is copied into a fresh array, and the first configuration
    /// that disables the built-in output becomes the default, or the built-in one if there is none.
    /// </summary>
    private void Publish(List<OutputConfiguration> list)
    {
        Volatile.Write(ref _outputConfigurations, [.. list]);
        _defaultOutputConfiguration = list.FirstOrDefault(c => c.Config.DisableBuiltInOutput) ?? _builtInOutputConfiguration;
    }

    /// <summary>
    /// Returns null when this config instance is already in use; otherwise pairs it with an output
    /// and prepares its categories for first-match lookup.
    /// </summary>
    private OutputConfiguration? ProcessConfig(ILoggerOutputConfig config)
    {
        var current = Volatile.Read(ref _outputConfigurations);
        if (current.Any(c => ReferenceEquals(c.Config, config)))
        {
            // Qualified because a plain Log in an expression means this class's own method.
            Logging.Log.Warning("You are trying to load already loaded config.");
            return null;
        }

        var outputType = config.OutputProviderType;
        // Configurations asking for the same output type share one instance. The requested type is
        // compared, so a type that fell back to the engine console shares that fallback too.
        var output = current.FirstOrDefault(c => c.Config.OutputProviderType == outputType)?.Output ?? CreateOutput(outputType);
        // The sort is stable and equal names have equal depth, so among duplicates the one listed
        // first in the config stays first and is kept below.
        var sorted = (config.Categories ?? []).OrderByDescending(c => SegmentCount(c.category)).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        var unique = new List<CategoryConfig>(sorted.Count);
        foreach (var category in sorted)
        {
            if (seen.Add(category.category))
            {
                unique.Add(category);
            }
            else if (!duplicates.Contains(category.category))
            {
                duplicates.Add(category.category);
            }
        }

        if (duplicates.Count > 0)
        {
            var message = new StringBuilder("Output config '").Append(config.GetType().FullName).Append("' contains duplicate categories:").Append('\n');
            foreach (var duplicate in duplicates)
            {
                message.Append(duplicate).Append('\n');
            }

            message.Append("First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
            Logging.Log.Warning(message.ToString());
        }

        return new OutputConfiguration(config, output, unique);
    }

    /// <summary>Only a known output type is constructed; anything else falls back to the engine console.</summary>
    private static ILoggerOutput CreateOutput(Type? outputType)
    {
        if (outputType is not null && typeof(ILoggerOutput).IsAssignableFrom(outputType) && ReflectionUtility.CreateInstance(outputType) is ILoggerOutput output)
        {
            return output;
        }

        // Written directly because this can run inside the constructor, before any configuration
        // is in place.
        EngineOutput.WriteDirect(Severity.Error, $"Logger output type '{outputType}' is not an output; using the engine console.", null);
        return new EngineOutput();
    }

    /// <summary>
    /// Depth used for sorting: "A.B.T" has two dots and counts 3. An empty name counts 0 and sorts
    /// last.
    /// </summary>
    private static int SegmentCount(string? category) => string.IsNullOrEmpty(category) ? 0 : category.Count(c => c == '.') + 1;

    private static List<ILoggerOutputConfigLoader> DiscoverLoaders()
    {
        var loaders = new List<ILoggerOutputConfigLoader>();
        foreach (var type in ReflectionUtility.GetInheritingTypes(typeof(ILoggerOutputConfigLoader)))
        {
            // Caught per type, so one loader whose constructor throws doesn't stop the others.
            // Reflection wraps that exception, hence the message from InnerException.
            try
            {
                if (ReflectionUtility.CreateInstance(type) is ILoggerOutputConfigLoader loader)
                {
                    loaders.Add(loader);
                }
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                EngineOutput.WriteDirect(Severity.Error, $"Logger configuration loader {type.FullName} failed: {e.InnerException?.Message}", null);
            }
        }

        return loaders;
    }

    private void OnLoaderConfigChanged(ILoggerOutputConfig newConfig, ILoggerOutputConfig oldConfig)
    {
        // The old config goes first: if a loader passes the same instance as old and new, adding
        // it first would be refused as already loaded. The new one lands at the end of the list,
        // with a new output unless another configuration uses that output type.
        RemoveConfig(oldConfig);
        AddConfig(newConfig);
        // Recomputed over all loaders, which overwrites any value set through the property.
        var autogenerate = false;
        foreach (var loader in _loaders)
        {
            autogenerate |= loader.AutogenerateCategories;
        }

        AutogenerateCategories = autogenerate;
    }

    /// <summary>One configuration in use: its config, its output and its categories, most specific first.</summary>
    public sealed class OutputConfiguration(ILoggerOutputConfig config, ILoggerOutput output, List<CategoryConfig> sortedCategories)
    {
        public ILoggerOutputConfig Config { get; } = config;

        public ILoggerOutput Output { get; } = output;

        /// <summary>
        /// Unique names, deepest first, as ProcessConfig leaves them; the first-match search in
        /// CanDisplayLog depends on this order.
        /// </summary>
        public IReadOnlyList<CategoryConfig> SortedCategories { get; } = sortedCategories;
    }
}

/// <summary>An entry's text in one of its three lazy forms.</summary>
public readonly struct LogMessage
{
    private readonly object? _message;
    private readonly Func<string>? _builder;
    private readonly MessageArgs _args;
    /// <summary>
    /// Needed because MessageArgs is a struct, so its default value can't signal absence the way
    /// null does for the other two forms.
    /// </summary>
    private readonly bool _hasArgs;

    public LogMessage(object? message)
    {
        _message = message;
        _builder = null;
        _args = default;
        _hasArgs = false;
    }

    public LogMessage(Func<string> builder)
    {
        _message = null;
        _builder = builder;
        _args = default;
        _hasArgs = false;
    }

    public LogMessage(MessageArgs args)
    {
        _message = null;
        _builder = null;
        _args = args;
        _hasArgs = true;
    }

    /// <summary>
    /// Tries arguments, then builder, then plain object. A default LogMessage has none of them and
    /// yields the text "null".
    /// </summary>
    public string Evaluate()
    {
        if (_hasArgs)
        {
            return _args.GetMessage();
        }

        if (_builder is not null)
        {
            try
            {
                return _builder() ?? "null";
            }
            catch (Exception e)
            {
                // A throwing builder becomes the entry's text, so the caller of Log isn't
                // interrupted and the failure shows in the output.
                return "Log message builder failed: " + e.Message;
            }
        }

        return _message?.ToString() ?? "null";
    }
}

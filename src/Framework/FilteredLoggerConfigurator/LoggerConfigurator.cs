using Veltrix.Configuration;
using Veltrix.Logging;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.FilteredLoggerConfigurator;

/// <summary>Filter settings of one kind of build; only the release settings are used in this build.</summary>
public sealed class BuildFilterSettings
{
    public string outputType = typeof(EngineOutput).FullName!;
    public Severity typeFilter = CategoryConfig.AnySeverity;
    public bool autogenerateCategories = true;
}

/// <summary>A named group of categories.</summary>
public sealed class CategoryGroup
{
    public bool disableNameChanges;
    public bool disableCategoriesChanges;
    public string name = "New Group";
    public List<CategoryConfig> categories = [];
}

/// <summary>
/// The "logger" section: the output and filters of the framework's logger. It is itself the
/// logger's output configuration: the release settings give the type filter and output, the
/// categories are the custom ones followed by every group's, and the built-in output is replaced.
/// </summary>
public sealed class LoggerConfiguratorConfigNode : ConfigNode, ILoggerOutputConfig
{
    public BuildFilterSettings releaseBuildFilterSettings = new() { typeFilter = Severity.Warning | Severity.Error };
    public BuildFilterSettings devBuildFilterSettings = new();
    public BuildFilterSettings editorFilterSettings = new();
    public CategoryGroup predefinedCategories = new() { name = "Predefined Categories", disableNameChanges = true, disableCategoriesChanges = true };
    public List<CategoryConfig> customCategories = [];
    public List<CategoryGroup> groupedCategories = [];

    private IReadOnlyList<CategoryConfig>? _categories;

    public override string Key => "logger";

    public BuildFilterSettings CurrentSettings => releaseBuildFilterSettings ?? new BuildFilterSettings();

    public IReadOnlyList<CategoryConfig>? Categories => _categories ??= BuildCategories();

    public Severity TypeFilter => CurrentSettings.typeFilter;

    /// <summary>The configured output when it is a known output type; the engine console otherwise.</summary>
    public Type OutputProviderType =>
        ReflectionUtility.GetTypeIncludingFormerNames(CurrentSettings.outputType) is { } type && typeof(ILoggerOutput).IsAssignableFrom(type) && !type.IsAbstract
            ? type
            : typeof(EngineOutput);

    public bool DisableBuiltInOutput => true;

    /// <summary>Rewrites output names of the older short form to the engine console's full name.</summary>
    public override bool Validate()
    {
        var changed = false;
        foreach (var settings in new[] { releaseBuildFilterSettings, devBuildFilterSettings, editorFilterSettings })
        {
            if (settings is null || settings.outputType == typeof(EngineOutput).FullName)
            {
                continue;
            }

            if (settings.outputType is "EngineOutput" or "FilteredLogger.EngineOutput" or "Logging.EngineOutput")
            {
                settings.outputType = typeof(EngineOutput).FullName!;
                changed = true;
            }
        }

        return changed;
    }

    /// <summary>A live patch may change the categories: build them again on next use.</summary>
    public override void NotifyUpdatedExternally()
    {
        _categories = null;
        base.NotifyUpdatedExternally();
    }

    private List<CategoryConfig> BuildCategories()
    {
        var list = new List<CategoryConfig>(customCategories ?? []);
        foreach (var group in groupedCategories ?? [])
        {
            list.AddRange(group.categories ?? []);
        }

        return list;
    }
}

/// <summary>The framework's loader of the logger's configuration: the "logger" section, followed live.</summary>
public sealed class LoggerConfiguratorOutputLoader : ILoggerOutputConfigLoader
{
    private static readonly RuntimeScoped<Followed> s_followed = new(() => new Followed());

    public event Action<ILoggerOutputConfig, ILoggerOutputConfig>? LoggerOutputConfigChangedFrom;

    /// <summary>The node the current runtime's logger follows now.</summary>
    public static LoggerConfiguratorConfigNode? Current => s_followed.Current.Node;

    public bool AutogenerateCategories => Current?.CurrentSettings.autogenerateCategories ?? true;

    public ILoggerOutputConfig? Load()
    {
        var node = ConfigTools.LoadConfig().GetNode<LoggerConfiguratorConfigNode>();
        node.Validate();
        var followed = s_followed.Current;
        lock (followed)
        {
            if (followed.Node is not null)
            {
                followed.Node.UpdatedExternally -= OnUpdatedExternally;
            }

            followed.Node = node;
            node.UpdatedExternally += OnUpdatedExternally;
        }

        return node;
    }

    private void OnUpdatedExternally(ConfigNode node) => LoggerOutputConfigChangedFrom?.Invoke((ILoggerOutputConfig)node, (ILoggerOutputConfig)node);

    private sealed class Followed
    {
        public LoggerConfiguratorConfigNode? Node;
    }
}

/// <summary>The logger configurator service's contract.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/loggerConfiguratorServiceType", "Veltrix.FilteredLoggerConfigurator.LoggerConfiguratorService")]
[ServiceInitializationConfiguration(false)]
public interface ILoggerConfiguratorService : IAsyncCoreService
{
    LoggerConfiguratorConfigNode? LoggerOutputConfig { get; }
}

/// <summary>The logger configurator service: succeeds at once; the logger follows its node by itself.</summary>
[FormerlyKnownAs("Tolvane.Framework.Logging.LoggerConfiguratorService")]
public sealed class LoggerConfiguratorService : AsyncCoreService, ILoggerConfiguratorService
{
    public LoggerConfiguratorConfigNode? LoggerOutputConfig => LoggerConfiguratorOutputLoader.Current;

    protected override void Initialize(Action<bool> callback) => callback(true);

    protected override void Deinitialize(Action callback) => callback();
}

using Veltrix.Logging;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.Configuration;

/// <summary>One type name per service kind; empty means the interface's default.</summary>
public sealed class ServicesConfig
{
    public string assetsServiceType = string.Empty;
    public string advertsServiceType = string.Empty;
    public string audioServiceType = string.Empty;
    public string dataServiceType = string.Empty;
    public string localizationServiceType = string.Empty;
    public string loggerConfiguratorServiceType = string.Empty;
    public string pluginsServiceType = string.Empty;
    public string stateServiceType = string.Empty;
    public string dateTimeServiceType = string.Empty;
}

/// <summary>The "servicesFacade" section: how <see cref="Core"/> starts.</summary>
public sealed class ServicesFacadeConfigNode : ConfigNode
{
    public bool initializeCoreAutomatically = true;
    public string remoteConfigHandlerTypeName = typeof(PluginsRemoteConfigHandler).FullName!;
    public bool waitForRemoteConfig;
    public ServicesConfig servicesConfig = new();

    /// <summary>Full type names of services whose failing start does not fail the start-up.</summary>
    public List<string> ignoredInitializationFailureTypes = [];

    public override string Key => "servicesFacade";
}

/// <summary>Receives remote configuration before or beside the services' start.</summary>
public interface IRemoteConfigHandler
{
    void Initialize(Action? callback);

    void Deinitialize(Action? callback);
}

/// <summary>
/// Applies the configuration patch carried by the remote value named in "PluginsRemoteHandlerConfig"
/// ("CORE_CONFIG_DIFF" by default) once the framework has started, and again after each download
/// of the remote configuration.
/// </summary>
[FormerlyKnownAs("Tolvane.Framework.Configuration.PluginsRemoteConfigHandler")]
public sealed class PluginsRemoteConfigHandler : IRemoteConfigHandler
{
    private string _coreDiffKey = string.Empty;
    private IPluginsService? _plugins;
    private IRemoteConfiguration? _remote;

    public void Initialize(Action? callback)
    {
        var node = (Core.Config ?? ConfigTools.LoadConfig()).GetNode<PluginsRemoteHandlerConfig>();
        _coreDiffKey = node.coreDiffKey ?? string.Empty;
        if (_coreDiffKey.Length > 0)
        {
            Core.InitializationSucceeded += OnCoreInitialized;
        }

        callback?.Invoke();
    }

    public void Deinitialize(Action? callback)
    {
        Core.InitializationSucceeded -= OnCoreInitialized;
        if (_plugins is not null)
        {
            _plugins.InitializationSucceeded -= OnPluginsReady;
        }

        if (_remote is not null)
        {
            _remote.NewConfigDownloaded -= TryApply;
        }

        _plugins = null;
        _remote = null;
        callback?.Invoke();
    }

    private void OnCoreInitialized()
    {
        _plugins = Core.Plugins;
        if (_plugins is null)
        {
            return;
        }

        if (_plugins.IsInitialized)
        {
            OnPluginsReady();
        }
        else
        {
            _plugins.InitializationSucceeded += OnPluginsReady;
        }
    }

    private void OnPluginsReady()
    {
        if (_plugins is null)
        {
            return;
        }

        _plugins.InitializationSucceeded -= OnPluginsReady;
        _remote = _plugins.RemoteConfig;
        if (_remote is null)
        {
            Log.Warning("The plugins service has no remote configuration; configuration patches are not applied.");
            return;
        }

        _remote.NewConfigDownloaded += TryApply;
        TryApply();
    }

    private void TryApply()
    {
        var text = _remote?.GetParameter(_coreDiffKey) ?? string.Empty;
        if (text.Length > 0)
        {
            ConfigTools.ApplyPatch(text, true);
        }
    }
}

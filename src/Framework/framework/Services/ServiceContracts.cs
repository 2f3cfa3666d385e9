namespace Tolvane.Framework.Services;

// Slots of Core whose services come with other parts of the game (or not at all in this build).
// Each interface names its configuration path and default class; a default that does not exist
// leaves the slot empty without error.

/// <summary>Storage service slot.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/dataServiceType", "Veltrix.Data.DataService")]
[ServiceInitializationConfiguration(true)]
public interface IDataService : ICoreService;

/// <summary>Native plugins: the remote configuration and event tracking.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/pluginsServiceType", "Veltrix.TestPlugins.TestPluginsService")]
[ServiceInitializationConfiguration(false)]
public interface IPluginsService : IAsyncCoreService
{
    IRemoteConfiguration? RemoteConfig { get; }

    /// <summary>Sends an analytics event without parameters.</summary>
    void TrackEvent(string eventName);
}

/// <summary>The remote configuration the plugins service downloads.</summary>
public interface IRemoteConfiguration
{
    /// <summary>Raised after each download of the remote values.</summary>
    event Action? NewConfigDownloaded;

    /// <summary>The remote value of <paramref name="key"/>, empty when missing.</summary>
    string GetParameter(string key);
}

/// <summary>Activity service slot.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/activityModuleType", "Veltrix.ActivityService")]
[ServiceInitializationConfiguration(false)]
public interface IActivityService : ICoreService;

/// <summary>Date-time provider slot (no default).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/dateTimeServiceType", "")]
[ServiceInitializationConfiguration(false)]
public interface IDateTimeProvider : ICoreService;

/// <summary>State-machine service: run after start-up, shut down before the framework stops.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/stateServiceType", "Veltrix.States.StateService")]
[ServiceInitializationConfiguration(true)]
public interface IStateService : ICoreService
{
    void Run();

    void Shutdown(Action callback);

    void RequestBack();
}

/// <summary>Window service: handles back requests first.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/uiModuleType", "Veltrix.UI.UIService")]
[ServiceInitializationConfiguration(true)]
public interface IUIService : ICoreService
{
    /// <summary>The current back-request handler, or none.</summary>
    Action? BackRequestHandler { get; }
}

/// <summary>Input service slot.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/inputServiceType", "Veltrix.Input.InputService")]
[ServiceInitializationConfiguration(false)]
public interface IInputService : ICoreService;

/// <summary>Audio service slot.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/audioServiceType", "Veltrix.Audio.AudioService")]
[ServiceInitializationConfiguration(false)]
public interface IAudioService : ICoreService;

/// <summary>Assets service slot (its members come with the assets service).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/assetsServiceType", "Veltrix.Assets.AssetsService")]
[ServiceInitializationConfiguration(false)]
public interface IAssetsService : ICoreService;

/// <summary>Adverts service slot.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/advertsServiceType", "Veltrix.Advertisements.AdvertsService")]
[ServiceInitializationConfiguration(false)]
public interface IAdvertsService : ICoreService;

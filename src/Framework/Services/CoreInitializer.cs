/*
 * Starts and stops the services of one facade class, whose static properties it finds by type
 * through reflection. Initialize loads the configuration, may wait for the remote handler, then
 * lists, sorts, checks and creates the services. Starting is a chain: InitializeSequential starts
 * the service at the current index, and that service's callback advances the index and calls it
 * again. Stopping runs the same way backwards through nested callbacks. Both chains share the
 * sorted list, the index and the state flags, so the list must stay in place until the last
 * callback has used it; DropConfiguration clears it at the end.
 */
using System.Reflection;
using System.Text;
using Veltrix.Configuration;
using Veltrix.Logging;
using Veltrix.Utilities;
using ConfigTree = Veltrix.Configuration.Config;

namespace Veltrix.Services;

/// <summary>
/// Builds, orders, starts and stops the services of one facade type. Everything runs on the main
/// thread; asynchronous services may finish on a later frame and the sequence goes on from their event.
/// </summary>
public sealed class CoreInitializer
{
    private readonly Type _coreClassType;
    private readonly Func<IEnumerable<Type>> _serviceTypeSource;
    private List<PropertyInfo>? _coreProperties;
    private List<CoreServiceInitializer>? _coreServiceInitializers;
    private Action<bool>? _initializationCallback;
    private Action? _deinitializationCallback;
    /// <summary>
    /// Position in the sorted list of the service now starting; those before it have succeeded or
    /// had their failure tolerated.
    /// </summary>
    private int _currentlyInitializedServiceIndex;
    private ServicesFacadeConfigNode? _servicesFacadeConfigNode;
    private IRemoteConfigHandler? _remoteConfigHandler;
    private PropertyInfo? _remoteConfigHandlerPropertyInfo;

    public CoreInitializer(Type coreClassType, Func<IEnumerable<Type>>? serviceTypeSource = null)
    {
        _coreClassType = coreClassType ?? throw new ArgumentNullException(nameof(coreClassType));
        // Interfaces and abstract types must be in the default list because
        // ServiceTypeKeyAttribute sits on interfaces, and InitializeServices looks for it there.
        // Types that cannot be instantiated are filtered out later.
        _serviceTypeSource = serviceTypeSource ?? (() => ReflectionUtility.GetInheritingTypes(typeof(ICoreService), includeAbstract: true, includeInterfaces: true));
    }

    /// <summary>
    /// Stays true during a stop until FinishStop, so an Initialize made meanwhile is ignored.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public bool IsInitializing { get; private set; }

    public bool IsDeinitializing { get; private set; }

    public ConfigTree? Config { get; private set; }

    /// <summary>The services in start order; none before the first start and after a stop.</summary>
    public IReadOnlyList<CoreServiceInitializer>? CoreServiceInitializers => _coreServiceInitializers;

    /// <summary>
    /// The first read is cached until DropConfiguration. Without a Config the node comes from an
    /// empty tree, so read it after LoadLocalConfig when the loaded values matter.
    /// </summary>
    public ServicesFacadeConfigNode ServicesFacadeConfigNode => _servicesFacadeConfigNode ??= (Config ?? new ConfigTree()).GetNode<ServicesFacadeConfigNode>();

    /// <summary>The facade's writable static properties (its service slots, its configuration and handler).</summary>
    private List<PropertyInfo> CoreProperties => _coreProperties ??=
        [.. _coreClassType.GetProperties(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic).Where(p => p.CanWrite)];

    /// <summary>Loads the configuration into the facade's configuration property (once per start).</summary>
    public void LoadLocalConfig()
    {
        // A tree that is already loaded is kept until DropConfiguration, so this may run ahead of
        // Initialize, which then uses the same tree.
        if (Config is not null)
        {
            return;
        }

        // The property is matched by its exact type, whatever its name. Looking it up first makes
        // an unfit class fail before any configuration is read.
        var property = CoreProperties.FirstOrDefault(p => p.PropertyType == typeof(ConfigTree))
            ?? throw new ArgumentException($"Type '{_coreClassType.FullName}' does not contain public static Config property and as such is not fit to be treated as 'Core' class.");
        var config = ConfigTools.LoadConfig();
        property.SetValue(null, config);
        Config = config;
    }

    /// <summary>
    /// Order: load the configuration; create the remote configuration handler (and wait for it when
    /// configured); list and order the services; create them; start them one at a time. A failure
    /// stops the services already started, in reverse order, and leaves the initializer idle.
    /// </summary>
    public void Initialize(Action<bool>? callback)
    {
        // An ignored call returns without invoking its callback, unlike a refused Deinitialize.
        if (IsInitialized || IsInitializing)
        {
            return;
        }

        // Must be set before any service starts: a synchronous service can report inside this
        // call, and both steps of the start chain do nothing while the flag is false.
        IsInitializing = true;
        _initializationCallback = callback;
        try
        {
            LoadLocalConfig();
            _remoteConfigHandlerPropertyInfo = CoreProperties.FirstOrDefault(p => p.PropertyType == typeof(IRemoteConfigHandler));
            if (_remoteConfigHandlerPropertyInfo is not null && CreateRemoteConfigHandler() is { } handler)
            {
                _remoteConfigHandlerPropertyInfo.SetValue(null, handler);
                _remoteConfigHandler = handler;
                if (ServicesFacadeConfigNode.waitForRemoteConfig)
                {
                    // StartServices becomes the handler's continuation, so Initialize can return
                    // with IsInitializing still true and the outcome arriving later through the
                    // callback.
                    handler.Initialize(StartServices);
                    return;
                }

                // No continuation is passed: the services start without waiting for the remote
                // values.
                handler.Initialize(null);
            }

            StartServices();
        }
        catch
        {
            // A cycle or a broken configuration propagates; the next Initialize may try again.
            IsInitializing = false;
            // The caller learns of this failure from the exception, so the callback is dropped
            // rather than invoked.
            _initializationCallback = null;
            throw;
        }
    }

    /// <summary>Stops every service from the last to the first, then the remote handler; releases instances when asked.</summary>
    public void Deinitialize(bool clearServiceInstances, Action? callback)
    {
        // Also refuses a start that is still in progress, since IsInitialized turns true only at
        // its end. The callback still runs, so a caller waiting on it can go on.
        if (!IsInitialized)
        {
            Log.Warning("Cannot start deinitialization process until Core is initialized.");
            callback?.Invoke();
            return;
        }

        if (IsDeinitializing)
        {
            Log.Warning("Core is being deinitialized. Cannot start another deinitialization process until current one is finished.");
            callback?.Invoke();
            return;
        }

        IsDeinitializing = true;
        _deinitializationCallback = callback;
        Log.InfoFormat("Deinitializing Core class of type '{0}'", _coreClassType);
        // The continuations fix the order: services, then remote handler, then FinishStop. With
        // three services the indexes run 2, 1, 0; with none the first index is -1 and the
        // handler's turn comes at once.
        StopServices((_coreServiceInitializers?.Count ?? 0) - 1, log: true, () => StopRemoteHandler(() => FinishStop(clearServiceInstances)));
    }

    /// <summary>A service's short name in a reported dependency cycle.</summary>
    private static string ServiceName(CoreServiceInitializer initializer) => (initializer.ServiceType ?? initializer.ServiceIdentifyingType).Name;

    private IRemoteConfigHandler? CreateRemoteConfigHandler()
    {
        var name = ServicesFacadeConfigNode.remoteConfigHandlerTypeName;
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var type = ReflectionUtility.GetTypeIncludingFormerNames(name);
        if (type is null || !typeof(IRemoteConfigHandler).IsAssignableFrom(type))
        {
            Log.ErrorFormat("The remote configuration handler '{0}' is not a known IRemoteConfigHandler; starting without one.", name);
            return null;
        }

        return ReflectionUtility.CreateInstance(type) as IRemoteConfigHandler;
    }

    private void StartServices()
    {
        InitializeServices();
        // InitializeServices returns as soon as the chain has to wait, so asynchronous services
        // may still be starting here.
        if (Core.Plugins is { } plugins && !ConfigTools.IsConfigFileUnchanged)
        {
            plugins.TrackEvent("core_config_hash_mismatch");
        }
    }

    private void InitializeServices()
    {
        var config = Config!;
        Exceptions.Initialize(config.FindPropertyTree("diagnostics"));
        // Copied to a list because it is walked twice; a lazy source is then evaluated only once.
        var listed = _serviceTypeSource().ToList();
        var configurable = new List<CoreServiceInitializer>();
        var configurableInterfaces = new List<Type>();
        foreach (var type in listed)
        {
            if (!type.IsDefined(typeof(ServiceTypeKeyAttribute), false))
            {
                continue;
            }

            // Recorded even when no instance can be created. Otherwise a class implementing
            // IAudioService, for example, would be picked up by the next loop although the
            // configuration left that slot empty.
            configurableInterfaces.Add(type);
            var initializer = new TypeConfigurableCoreServiceInitializer(type, config);
            initializer.Initialize();
            if (initializer.CanCreateInstance)
            {
                configurable.Add(initializer);
            }
        }

        var initializers = new List<CoreServiceInitializer>();
        foreach (var type in listed)
        {
            // Needs the complete interface list, hence a second pass: a class may be listed before
            // the interface it implements.
            if (!type.IsInterface && !type.IsAbstract && !configurableInterfaces.Any(i => i.IsAssignableFrom(type)))
            {
                initializers.Add(new TypeCoreServiceInitializer(type));
            }
        }

        initializers.AddRange(configurable);
        foreach (var initializer in initializers)
        {
            // Null when the facade has no writable static property of exactly this type.
            initializer.CorePropertyInfo = CoreProperties.FirstOrDefault(p => p.PropertyType == initializer.ServiceIdentifyingType);
        }

        var sorted = initializers.TopologicalSort(i => Dependencies(i, initializers, configurable), throwOnCycle: true, ServiceName);
        _coreServiceInitializers = sorted;
        foreach (var initializer in sorted)
        {
            // The whole list is checked before the loop that creates instances, so an unmet
            // requirement ends the start with no service to stop.
            if (UnmetRequirements(initializer, sorted) is { } message)
            {
                Log.Error(message);
                _coreServiceInitializers = null;
                FinishInitialization(false);
                return;
            }
        }

        // Every instance is created before the first one is started.
        foreach (var initializer in sorted)
        {
            initializer.CreateServiceInstance();
        }

        _currentlyInitializedServiceIndex = 0;
        InitializeSequential();
    }

    /// <summary>
    /// What must start before <paramref name="initializer"/>: its required services, then its
    /// after-list; without either, a service found by class waits for every type-configured
    /// service (never for itself), and a type-configured one waits for nothing.
    /// </summary>
    private static IEnumerable<CoreServiceInitializer> Dependencies(CoreServiceInitializer initializer, List<CoreServiceInitializer> all, List<CoreServiceInitializer> configurable)
    {
        var set = new List<Type>();
        if (initializer.RequiredServices is { Count: > 0 } required)
        {
            set.AddRange(required);
        }

        if (initializer.InitializeAfterServices is { Count: > 0 } after)
        {
            set.AddRange(after);
        }

        // A class without lists depends on every type-configured service. If one of those in turn
        // requires that class, the two form a cycle and the sort throws; giving the class a list
        // of its own removes the default.
        if (set.Count == 0 && initializer is TypeCoreServiceInitializer)
        {
            set.AddRange(configurable.Select(c => c.ServiceIdentifyingType));
        }

        // A type that matches nothing adds no dependency. That makes the after-list optional,
        // while missing required services are reported later by UnmetRequirements.
        return all.Where(other => !ReferenceEquals(other, initializer) && set.Any(t => Matches(other, t)));
    }

    private static bool Matches(CoreServiceInitializer initializer, Type type)
    {
        if (initializer.ServiceType == type || initializer.ServiceIdentifyingType == type)
        {
            return true;
        }

        // Normally only the exact type counts. An obsolete type also matches its relatives in
        // either direction: if obsolete IOldStore extends IStore, a service identified by IStore
        // satisfies a requirement for IOldStore.
        if (!type.IsDefined(typeof(ObsoleteAttribute), false))
        {
            return false;
        }

        var identifying = initializer.ServiceIdentifyingType;
        var service = initializer.ServiceType;
        return type.IsAssignableFrom(identifying) || identifying.IsAssignableFrom(type)
            || (service is not null && (type.IsAssignableFrom(service) || service.IsAssignableFrom(type)));
    }

    /// <summary>
    /// Returns null when all is well, otherwise one message covering every problem of this service.
    /// </summary>
    private static string? UnmetRequirements(CoreServiceInitializer initializer, List<CoreServiceInitializer> all)
    {
        if (initializer.RequiredServices is null)
        {
            return null;
        }

        // Starts from a copy of the unknown names, so adding to it leaves the initializer's own
        // collection unchanged.
        var missing = new List<string>(initializer.UnknownRequiredServices);
        var redundant = new List<(Type Type, List<CoreServiceInitializer> Matches)>();
        foreach (var type in initializer.RequiredServices)
        {
            // Exactly one other service must match: none counts as missing, two or more as
            // redundant.
            var matches = all.Where(i => !ReferenceEquals(i, initializer) && Matches(i, type)).ToList();
            if (matches.Count == 0)
            {
                missing.Add(type.ToString());
            }
            else if (matches.Count > 1)
            {
                redundant.Add((type, matches));
            }
        }

        if (missing.Count == 0 && redundant.Count == 0)
        {
            return null;
        }

        var message = new StringBuilder("Cannot Initialize Core. Services required by '").Append(initializer.ServiceType).Append("' are not set up correctly.");
        if (missing.Count > 0)
        {
            message.Append("\nMissing required services: ");
            foreach (var name in missing)
            {
                message.Append('\'').Append(name).Append("', ");
            }
        }

        if (redundant.Count > 0)
        {
            message.Append("\nRedundant implementations found of required service types:");
            foreach (var (type, matches) in redundant)
            {
                message.Append("\n'").Append(type).Append("': ").Append(string.Join(", ", matches.Select(m => m.ServiceType)));
            }
        }

        message.Append("\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.");
        return message.ToString();
    }

    private void InitializeSequential()
    {
        var list = _coreServiceInitializers;
        if (list is null || !IsInitializing)
        {
            return;
        }

        // Reached after the last service, or at once for an empty list, which counts as success.
        if (_currentlyInitializedServiceIndex >= list.Count)
        {
            FinishInitialization(true);
            return;
        }

        list[_currentlyInitializedServiceIndex].InitializeService(OnServiceInitializationFinished);
    }

    private void OnServiceInitializationFinished(bool result)
    {
        var list = _coreServiceInitializers;
        // Ignores a report that arrives once the start has ended or the list is gone.
        if (list is null || !IsInitializing || _currentlyInitializedServiceIndex >= list.Count)
        {
            return;
        }

        var initializer = list[_currentlyInitializedServiceIndex];
        Log.InfoFormat("Initialize service of type '{0}'", initializer.ServiceType);
        var fullName = initializer.ServiceType?.FullName ?? string.Empty;
        // A failure is passed over when the service is marked as not critical or its full name is
        // in the configured ignore list. Such a service stays in the list, so a later stop still
        // visits it.
        if (result || !initializer.FailCoreInitializationOnServiceInitializationFail || (ServicesFacadeConfigNode.ignoredInitializationFailureTypes?.Contains(fullName) ?? false))
        {
            _currentlyInitializedServiceIndex++;
            InitializeSequential();
            return;
        }

        // The failed service itself is not stopped, only those before it: a failure at index 2
        // stops 1, then 0.
        Log.ErrorFormat("Core initialization failed. Service that failed to initialize is '{0}'", fullName);

        // Stop what already started, last first, so nothing keeps running half set up.
        StopServices(_currentlyInitializedServiceIndex - 1, log: false, () => StopRemoteHandler(() =>
        {
            // Must come before FinishInitialization, which drops the list that ReleaseAll walks.
            // It covers the failed service too.
            ReleaseAll();
            FinishInitialization(false);
        }));
    }

    private void FinishInitialization(bool result)
    {
        Log.InfoFormat("'{0}' initialization finished with {1}.", _coreClassType.Name, result ? "success" : "failure");
        IsInitializing = false;
        IsInitialized = result;
        _currentlyInitializedServiceIndex = 0;
        if (!result)
        {
            DropConfiguration();
        }

        // The field is cleared before the call so that a callback which starts again does not have
        // its new callback erased.
        var callback = _initializationCallback;
        _initializationCallback = null;
        callback?.Invoke(result);
    }

    private void StopServices(int fromIndex, bool log, Action done)
    {
        var list = _coreServiceInitializers;
        if (list is null || fromIndex < 0)
        {
            done();
            return;
        }

        var initializer = list[fromIndex];
        if (log)
        {
            Log.InfoFormat("Deinitialize service of type '{0}'", initializer.ServiceType);
        }

        // The next service is stopped only when this one reports, which may be on a later frame.
        initializer.DeinitializeService(() => StopServices(fromIndex - 1, log, done));
    }

    private void StopRemoteHandler(Action done)
    {
        var handler = _remoteConfigHandler;
        if (handler is null)
        {
            done();
            return;
        }

        // The handler stays reachable through the facade until it reports that it has stopped.
        handler.Deinitialize(() =>
        {
            _remoteConfigHandler = null;
            _remoteConfigHandlerPropertyInfo?.SetValue(null, null);
            done();
        });
    }

    private void FinishStop(bool clearServiceInstances)
    {
        // Has to precede DropConfiguration, which discards the list of initializers.
        if (clearServiceInstances)
        {
            ReleaseAll();
        }

        DropConfiguration();
        IsInitialized = false;
        IsDeinitializing = false;
        // State is reset first, so the callback may call Initialize again straight away.
        var callback = _deinitializationCallback;
        _deinitializationCallback = null;
        callback?.Invoke();
    }

    private void ReleaseAll()
    {
        foreach (var initializer in _coreServiceInitializers ?? [])
        {
            initializer.ClearServiceInstance();
        }
    }

    private void DropConfiguration()
    {
        // The cached node belongs to the old tree; keeping it would carry old settings into the
        // next start.
        _servicesFacadeConfigNode = null;
        Config?.ClearWeakReferences();
        Config = null;
        CoreProperties.FirstOrDefault(p => p.PropertyType == typeof(ConfigTree))?.SetValue(null, null);
        _coreServiceInitializers = null;
        Exceptions.Deinitialize();
    }
}

/*
 * Resolves a service's type, creates its instance, starts and stops it, and orders items by
 * dependency. Initialize comes first, because a configured service has no type until then;
 * CreateServiceInstance, InitializeService, DeinitializeService and ClearServiceInstance follow.
 * The base class holds the instance, the initialized flag and the pending callbacks, while the two
 * subclasses only decide which type is created and how it is identified. Synchronous services
 * report their outcome from the return of the call, asynchronous ones through events that end in
 * the same callbacks. TopologicalSort shares no state with the initializers and works on items of
 * any non-null type.
 */
using System.Reflection;
using Veltrix.Logging;
using Veltrix.Utilities;
using ConfigTree = Veltrix.Configuration.Config;

namespace Veltrix.Services;

/// <summary>Creates, starts and stops one service for <see cref="Core"/>.</summary>
public abstract class CoreServiceInitializer
{
    /// <summary>
    /// Holds the caller's callback while an asynchronous start is pending. The outcome handlers
    /// empty it before invoking it, so a repeated event cannot report the same start twice.
    /// </summary>
    private Action<bool>? _initializeCallback;
    private Action? _deinitializeCallback;

    public ICoreServiceBase? ServiceInstance { get; private set; }

    /// <summary>The facade slot this service fills, or none.</summary>
    public PropertyInfo? CorePropertyInfo { get; internal set; }

    /// <summary>
    /// Null when the type declares no requirements; an empty list means it declared some but none
    /// resolved, or the declared list was empty.
    /// </summary>
    public IReadOnlyList<Type>? RequiredServices { get; private set; }

    /// <summary>Names of required services that are not known types.</summary>
    public IReadOnlyList<string> UnknownRequiredServices { get; private set; } = [];

    public IReadOnlyList<Type>? InitializeAfterServices { get; private set; }

    /// <summary>
    /// Set from the outcome events for an asynchronous service, and directly by InitializeService
    /// for a synchronous one.
    /// </summary>
    public bool IsServiceInitialized { get; private set; }

    public IAsyncCoreService? AsyncService => ServiceInstance as IAsyncCoreService;

    /// <summary>The class to create; none when nothing was found.</summary>
    public abstract Type? ServiceType { get; }

    /// <summary>The type others ask for (its interface, or the class itself).</summary>
    public abstract Type ServiceIdentifyingType { get; }

    public bool CanCreateInstance => ServiceType is not null;

    /// <summary>
    /// An attribute on the identifying type wins over one on the class. Inherited attributes are
    /// not considered, so a base class's configuration has no effect here.
    /// </summary>
    public ServiceInitializationConfigurationAttribute? ServiceInitializationConfiguration =>
        ServiceIdentifyingType.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false)
        ?? ServiceType?.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false);

    public bool FailCoreInitializationOnServiceInitializationFail => ServiceInitializationConfiguration?.FailCoreInitializationOnServiceInitializationFail ?? false;

    public override string ToString() => $"{ServiceType} - {Describe()}";

    /// <summary>
    /// Does nothing by default; it is the hook for a subclass whose type is not yet known at
    /// construction.
    /// </summary>
    public virtual void Initialize()
    {
    }

    /// <summary>Creates the service with no arguments (once) and fills its slot; false when it cannot be made.</summary>
    public virtual bool CreateServiceInstance()
    {
        // A repeated call keeps the existing instance, which also prevents the event handlers
        // below from being subscribed twice.
        if (ServiceInstance is not null)
        {
            return true;
        }

        if (ServiceType is null)
        {
            return false;
        }

        // The interface is checked on the type, before anything is constructed.
        if (!ServiceIdentifyingType.IsAssignableFrom(ServiceType) || !typeof(ICoreServiceBase).IsAssignableFrom(ServiceType))
        {
            // Exceptions.Throw may return instead of throwing, so the false result below is still
            // needed.
            Exceptions.Throw(new InvalidOperationException($"'{ServiceType}' is not an implementation of '{ServiceIdentifyingType}'. Invalid 'Services Facade Config'."));
            return false;
        }

        ServiceInstance = (ICoreServiceBase?)ReflectionUtility.CreateInstance(ServiceType);
        if (ServiceInstance is null)
        {
            return false;
        }

        if (ServiceInstance is IAsyncCoreService async)
        {
            // Subscribed before anything can start the service, so an outcome raised inside its
            // Initialize call is not missed.
            async.InitializationSucceeded += OnAsyncSucceeded;
            async.InitializationFailed += OnAsyncFailed;
            async.Deinitialized += OnAsyncDeinitialized;
        }

        // The target is null because the slot is a static property. It is filled on creation, so
        // the service is reachable there before it has been initialized.
        CorePropertyInfo?.SetValue(null, ServiceInstance);
        return true;
    }

    /// <summary>Clears the slot and drops the instance.</summary>
    public virtual void ClearServiceInstance()
    {
        // Without unsubscribing, a late event from the dropped instance could still change the
        // flag or consume the callback of its successor.
        if (ServiceInstance is IAsyncCoreService async)
        {
            async.InitializationSucceeded -= OnAsyncSucceeded;
            async.InitializationFailed -= OnAsyncFailed;
            async.Deinitialized -= OnAsyncDeinitialized;
        }

        // The slot is emptied only while it still holds this instance, so one filled by something
        // else is left alone. ServiceInstance must therefore stay set until after this comparison.
        if (CorePropertyInfo is not null && ReferenceEquals(CorePropertyInfo.GetValue(null), ServiceInstance))
        {
            CorePropertyInfo.SetValue(null, null);
        }

        ServiceInstance = null;
        IsServiceInitialized = false;
    }

    /// <summary>Starts the service; <paramref name="callback"/> gets the outcome (at once for synchronous ones).</summary>
    internal void InitializeService(Action<bool> callback)
    {
        if (IsServiceInitialized)
        {
            callback(true);
            return;
        }

        var instance = ServiceInstance;
        if (instance is null)
        {
            callback(false);
            return;
        }

        if (instance is IAsyncCoreService)
        {
            // Stored before the call, since the service may report its outcome before Initialize
            // returns.
            _initializeCallback = callback;
            Log.InfoFormat("Will initialize service asynchronously: {0}", ServiceIdentifyingType.Name);
            if (!Guarded(instance.Initialize))
            {
                // An exception counts as a failed start, so the caller still gets an answer. If
                // the outcome was reported before the exception, the callback is already gone and
                // only the flag is reset.
                OnAsyncFailed();
            }

            return;
        }

        Log.InfoFormat("Will initialize service synchronously: {0}", ServiceIdentifyingType.Name);

        var ran = Guarded(instance.Initialize);
        // Returning normally is not enough: a service that comes back with IsInitialized false is
        // reported as failed.
        IsServiceInitialized = ran && instance.IsInitialized;
        callback(IsServiceInitialized);
    }

    /// <summary>Stops the service; <paramref name="callback"/> runs when it reports stopped.</summary>
    internal void DeinitializeService(Action callback)
    {
        var instance = ServiceInstance;
        // With no instance there is nothing to stop, so the caller is told at once.
        if (instance is null)
        {
            IsServiceInitialized = false;
            callback();
            return;
        }

        if (instance is IAsyncCoreService)
        {
            _deinitializeCallback = callback;
            if (!Guarded(instance.Deinitialize))
            {
                // A stop that throws counts as stopped; otherwise the Deinitialized event might
                // never come and the caller would keep waiting.
                OnAsyncDeinitialized();
            }

            return;
        }

        Guarded(instance.Deinitialize);
        IsServiceInitialized = false;
        callback();
    }

    /// <summary>Reads the required and after lists of <paramref name="serviceType"/> (the newer attributes first).</summary>
    protected void ReadDependencyLists(Type serviceType)
    {
        // The two attributes are not merged: the older one is read only when the newer is absent
        // or its list is null.
        var required = serviceType.GetCustomAttribute<RequiredServicesAttribute>(false)?.RequiredServicesTypeNames
            ?? serviceType.GetCustomAttribute<RequiredModulesAttribute>(false)?.RequiredModulesTypeNames;
        if (required is not null)
        {
            var types = new List<Type>();
            var unknown = new List<string>();
            foreach (var name in required)
            {
                // For the names "A" and "B" where only "A" resolves, RequiredServices gets A's
                // type and UnknownRequiredServices gets "B".
                if (ReflectionUtility.GetTypeIncludingFormerNames(name) is { } type)
                {
                    types.Add(type);
                }
                else
                {
                    unknown.Add(name);
                }
            }

            RequiredServices = types;
            UnknownRequiredServices = unknown;
        }

        var after = serviceType.GetCustomAttribute<InitializeAfterServicesAttribute>(false)?.ServicesTypeNames
            ?? serviceType.GetCustomAttribute<InitializeAfterModulesAttribute>(false)?.ModulesTypeNames;
        if (after is not null)
        {
            // Names that do not resolve are dropped without a record, unlike required ones.
            InitializeAfterServices = [.. after.Select(ReflectionUtility.GetTypeIncludingFormerNames).Where(t => t is not null).Cast<Type>()];
        }
    }

    protected abstract string Describe();

    /// <summary>
    /// Turns an exception from service code into a logged false, so callers can still complete
    /// their callbacks. OutOfMemoryException passes through.
    /// </summary>
    private bool Guarded(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("Exception in service {0}:\n{1}", ServiceType, e);
            return false;
        }
    }

    private void OnAsyncSucceeded()
    {
        IsServiceInitialized = true;
        // The field is cleared before the call, so a callback that starts the service again can
        // store a new one without losing it.
        var callback = _initializeCallback;
        _initializeCallback = null;
        callback?.Invoke(true);
    }

    private void OnAsyncFailed()
    {
        IsServiceInitialized = false;
        var callback = _initializeCallback;
        _initializeCallback = null;
        callback?.Invoke(false);
    }

    private void OnAsyncDeinitialized()
    {
        // Also reached when the service stops without being asked; then no callback is waiting and
        // only the flag changes.
        IsServiceInitialized = false;
        var callback = _deinitializeCallback;
        _deinitializeCallback = null;
        callback?.Invoke();
    }
}

/// <summary>A service whose class the configuration names under its interface's type key.</summary>
public sealed class TypeConfigurableCoreServiceInitializer : CoreServiceInitializer
{
    private readonly Type _serviceIdentifyingType;
    private readonly ConfigTree? _config;
    /// <summary>
    /// Null until Initialize resolves it, so CanCreateInstance is false before that.
    /// </summary>
    private Type? _serviceType;

    public TypeConfigurableCoreServiceInitializer(Type serviceIdentifyingType, ConfigTree? config)
    {
        _serviceIdentifyingType = serviceIdentifyingType ?? throw new ArgumentNullException(nameof(serviceIdentifyingType));
        _config = config;
    }

    public override Type? ServiceType => _serviceType;

    public override Type ServiceIdentifyingType => _serviceIdentifyingType;

    public Type TypeDefiningAttributeType => typeof(ServiceTypeKeyAttribute);

    public override void Initialize()
    {
        _serviceType = ResolveServiceType();
        if (_serviceType is not null)
        {
            ReadDependencyLists(_serviceType);
        }
    }

    /// <summary>
    /// The configured class, else the default; only a known type that implements the interface is
    /// taken, so the configuration cannot name anything else.
    /// </summary>
    public Type? ResolveServiceType()
    {
        var attribute = _serviceIdentifyingType.GetCustomAttribute<ServiceTypeKeyAttribute>(false);
        if (attribute is null)
        {
            Log.ErrorFormat("Cannot Initialize Service of type {0}. No 'ServiceTypeKeyAttribute' found on it.", _serviceIdentifyingType);
            return null;
        }

        var configured = _config?.GetProperty(attribute.TypeKey)?.Value;
        Type? type;
        // A missing configuration, a missing key, an empty value and the literal text "null" all
        // lead to the default type.
        if (string.IsNullOrEmpty(configured) || configured == "null")
        {
            if (string.IsNullOrEmpty(attribute.DefaultType))
            {
                return null;
            }

            // An unresolvable default gives null without a log entry, passing the check below.
            type = ReflectionUtility.GetTypeIncludingFormerNames(attribute.DefaultType);
        }
        else
        {
            type = ReflectionUtility.GetTypeIncludingFormerNames(configured);
            // An unknown configured name does not fall back to the default; the service is left
            // without a type.
            if (type is null)
            {
                Log.ErrorFormat("The reflected type {0} was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'", configured);
                return null;
            }
        }

        if (type is not null && (!_serviceIdentifyingType.IsAssignableFrom(type) || type.IsAbstract || type.IsInterface))
        {
            Exceptions.Throw(new InvalidOperationException($"'{type}' is not an implementation of '{_serviceIdentifyingType}'. Invalid 'Services Facade Config'."));
            return null;
        }

        return type;
    }

    protected override string Describe() => $"configured as {_serviceIdentifyingType.Name}";
}

/// <summary>A service found by its class.</summary>
public sealed class TypeCoreServiceInitializer : CoreServiceInitializer
{
    private readonly Type _serviceType;
    private readonly Type _serviceIdentifyingType;

    public TypeCoreServiceInitializer(Type serviceType)
    {
        _serviceType = serviceType ?? throw new ArgumentNullException(nameof(serviceType));
        // Takes the first implemented interface that carries the marker attribute itself, else the
        // class.
        _serviceIdentifyingType = serviceType.GetInterfaces().FirstOrDefault(i => i.IsDefined(typeof(ServiceIdentifyingTypeAttribute), false)) ?? serviceType;
        // The class is already known here, so the lists are ready without a call to Initialize.
        ReadDependencyLists(serviceType);
    }

    public override Type? ServiceType => _serviceType;

    public override Type ServiceIdentifyingType => _serviceIdentifyingType;

    protected override string Describe() => $"found as {_serviceIdentifyingType.Name}";
}

/// <summary>Ordering helpers.</summary>
public static class ExtensionMethods
{
    /// <summary>
    /// Depth-first in source order: each item after its dependencies. A cycle throws
    /// "Cyclic dependency found on item '…': A -> B -> A" with <paramref name="throwOnCycle"/> (the
    /// path from the item back to itself, each step named by <paramref name="name"/>, else its text);
    /// without it the item is skipped.
    /// </summary>
    public static List<T> TopologicalSort<T>(this IEnumerable<T> source, Func<T, IEnumerable<T>> dependencies, bool throwOnCycle, Func<T, string>? name = null) where T : notnull
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dependencies);
        var sorted = new List<T>();
        // An item in visited but not in appended is still being walked, so it lies on the current
        // path. Meeting it again means a cycle.
        var visited = new HashSet<T>();
        var appended = new HashSet<T>();
        var path = new List<T>();
        foreach (var item in source)
        {
            Visit(item);
        }

        return sorted;

        void Visit(T item)
        {
            if (!visited.Add(item))
            {
                if (!appended.Contains(item) && throwOnCycle)
                {
                    // Skips the lead-in to the cycle: with path A, B, C and C depending on B, the
                    // steps are B -> C -> B.
                    var steps = path.Skip(path.IndexOf(item)).Append(item).Select(step => name?.Invoke(step) ?? step.ToString());
                    throw new InvalidOperationException($"Cyclic dependency found on item '{item}': {string.Join(" -> ", steps)}");
                }

                // Reached for a finished item too, so duplicates and shared dependencies appear
                // once in the result.
                return;
            }

            path.Add(item);
            foreach (var dependency in dependencies(item))
            {
                // Dependencies missing from the source are visited as well and so end up in the
                // result.
                Visit(dependency);
            }

            path.RemoveAt(path.Count - 1);
            appended.Add(item);
            // Added only after the loop over its dependencies. If A and B need each other and
            // cycles are tolerated, starting at A gives B, A.
            sorted.Add(item);
        }
    }
}

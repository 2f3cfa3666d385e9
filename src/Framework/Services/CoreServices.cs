using Veltrix.Logging;

namespace Veltrix.Services;

/// <summary>What every framework service offers to <see cref="Core"/>.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }

    void Initialize();

    void Deinitialize();
}

/// <summary>A service that is ready when <see cref="ICoreServiceBase.Initialize"/> returns.</summary>
public interface ICoreService : ICoreServiceBase;

/// <summary>A service that reports the end of its start and stop through events (possibly frames later).</summary>
public interface IAsyncCoreService : ICoreServiceBase, ICoreService
{
    event Action? WillInitialize;

    event Action? InitializationSucceeded;

    event Action? InitializationFailed;

    event Action? WillDeinitialize;

    event Action? Deinitialized;
}

/// <summary>Base of synchronous services: <see cref="Initialize"/> and <see cref="Deinitialize"/> run once each way.</summary>
public abstract class CoreService : ICoreService
{
    public bool IsInitialized { get; protected set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().Name);
            return;
        }

        Initialize();
        IsInitialized = true;
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().Name);
            return;
        }

        Deinitialize();
        IsInitialized = false;
    }

    protected abstract void Initialize();

    protected abstract void Deinitialize();
}

/// <summary>Base of asynchronous services: call the callback of <see cref="Initialize(Action{bool})"/> with the outcome, when ready.</summary>
public abstract class AsyncCoreService : IAsyncCoreService
{
    public event Action? WillInitialize;

    public event Action? InitializationSucceeded;

    public event Action? InitializationFailed;

    public event Action? WillDeinitialize;

    public event Action? Deinitialized;

    public bool IsInitialized { get; private set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().Name);
            return;
        }

        WillInitialize?.Invoke();
        Initialize(OnInitializationFinished);
    }

    /// <summary>Stops the service; when it was not running, warns and reports it stopped at once so a waiting caller goes on.</summary>
    void ICoreServiceBase.Deinitialize()
    {
        if (IsInitialized)
        {
            WillDeinitialize?.Invoke();
            Deinitialize(OnDeinitialized);
            return;
        }

        Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().Name);
        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    protected abstract void Initialize(Action<bool> callback);

    protected abstract void Deinitialize(Action callback);

    protected void OnInitializationFinished(bool result)
    {
        IsInitialized = result;
        if (result)
        {
            InitializationSucceeded?.Invoke();
        }
        else
        {
            InitializationFailed?.Invoke();
        }
    }

    protected void OnDeinitialized()
    {
        IsInitialized = false;
        Deinitialized?.Invoke();
    }
}

/// <summary>On a service interface whose implementation the configuration chooses: the tree path of its type name and the default.</summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceTypeKeyAttribute(string typeKey, string defaultType) : Attribute
{
    public string TypeKey { get; } = typeKey;

    public string DefaultType { get; } = defaultType;
}

/// <summary>On a service interface that identifies a service found by its class.</summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute;

/// <summary>Whether a failing start of this service fails the whole start-up.</summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, Inherited = false)]
public sealed class ServiceInitializationConfigurationAttribute(bool failCoreInitializationOnServiceInitializationFail) : Attribute
{
    public bool FailCoreInitializationOnServiceInitializationFail { get; } = failCoreInitializationOnServiceInitializationFail;
}

/// <summary>Services that must exist, exactly once each, and start before this one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RequiredServicesAttribute : Attribute
{
    public RequiredServicesAttribute(params string[] requiredServicesTypeNames) => RequiredServicesTypeNames = [.. requiredServicesTypeNames];

    public RequiredServicesAttribute(params Type[] requiredServicesTypes) => RequiredServicesTypeNames = [.. requiredServicesTypes.Select(t => t.FullName!)];

    public IReadOnlyList<string> RequiredServicesTypeNames { get; }
}

/// <summary>Services that, when present, start before this one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class InitializeAfterServicesAttribute : Attribute
{
    public InitializeAfterServicesAttribute(params string[] servicesTypeNames) => ServicesTypeNames = [.. servicesTypeNames];

    public InitializeAfterServicesAttribute(params Type[] servicesTypes) => ServicesTypeNames = [.. servicesTypes.Select(t => t.FullName!)];

    public IReadOnlyList<string> ServicesTypeNames { get; }
}

/// <summary>Older form of <see cref="RequiredServicesAttribute"/>, read only when that is absent.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RequiredModulesAttribute(params string[] requiredModulesTypeNames) : Attribute
{
    public IReadOnlyList<string> RequiredModulesTypeNames { get; } = requiredModulesTypeNames;
}

/// <summary>Older form of <see cref="InitializeAfterServicesAttribute"/>, read only when that is absent.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class InitializeAfterModulesAttribute(params string[] modulesTypeNames) : Attribute
{
    public IReadOnlyList<string> ModulesTypeNames { get; } = modulesTypeNames;
}

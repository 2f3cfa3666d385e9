using Veltrix.Logging;

namespace Quenmar.HyperCasual;

/// <summary>
/// The framework life cycle both native-backed SDK services share. Start: log "{type}::Initialize";
/// when already started warn and stop; else raise <see cref="WillInitialize"/> and run
/// <see cref="OnInitialize"/>. Stop: log "{type}::Deinitialize"; when not started warn (and still
/// report <see cref="Deinitialized"/>, so a waiting service core goes on); else raise
/// <see cref="WillDeinitialize"/>, run <see cref="OnDeinitialize"/>, clear the flag and report.
/// </summary>
public abstract class NativeService : Veltrix.Services.IAsyncCoreService
{
    public event Action? WillInitialize;

    public event Action? InitializationSucceeded;

    public event Action? InitializationFailed;

    public event Action? WillDeinitialize;

    public event Action? Deinitialized;

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        Log.InfoFormat("{0}::Initialize", GetType().Name);
        if (IsInitialized)
        {
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().Name);
            return;
        }

        WillInitialize?.Invoke();
        OnInitialize();
    }

    public void Deinitialize()
    {
        Log.InfoFormat("{0}::Deinitialize", GetType().Name);
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().Name);
            Deinitialized?.Invoke();
            return;
        }

        WillDeinitialize?.Invoke();
        OnDeinitialize();
        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    /// <summary>Starts the service; it must end with <see cref="Succeeded"/>, now or later.</summary>
    protected abstract void OnInitialize();

    protected virtual void OnDeinitialize()
    {
    }

    /// <summary>Marks the service started and raises <see cref="InitializationSucceeded"/>.</summary>
    protected void Succeeded()
    {
        IsInitialized = true;
        InitializationSucceeded?.Invoke();
    }

    /// <summary>Leaves the service stopped and raises <see cref="InitializationFailed"/>.</summary>
    protected void Failed()
    {
        IsInitialized = false;
        InitializationFailed?.Invoke();
    }
}

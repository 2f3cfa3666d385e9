namespace Veltrix.Advertising;

/// <summary>
/// Asks the platform for the advertising identifier, one request at a time: callers that come while a
/// request is pending share its answer. The platform may answer on any thread (or inside
/// <see cref="RequestAdvertisingIdentifierStatus"/>); waiters resume on that thread.
/// </summary>
public abstract class AdvertisingIdentifierStatusProvider
{
    private readonly Lock _gate = new();
    private bool isGettingAdvertisingIdentifierStatus;
    private TaskCompletionSource<IAdvertisingIdentifierStatus>? taskCompletionSource;

    /// <summary>True while a platform request is outstanding.</summary>
    public bool IsGettingAdvertisingIdentifierStatus
    {
        get
        {
            lock (_gate)
            {
                return isGettingAdvertisingIdentifierStatus;
            }
        }
    }

    public Task<IAdvertisingIdentifierStatus> GetAdvertisingIdentifierStatus()
    {
        TaskCompletionSource<IAdvertisingIdentifierStatus> pending;
        lock (_gate)
        {
            if (isGettingAdvertisingIdentifierStatus && taskCompletionSource is not null)
            {
                return taskCompletionSource.Task;
            }

            pending = new TaskCompletionSource<IAdvertisingIdentifierStatus>();
            taskCompletionSource = pending;
            isGettingAdvertisingIdentifierStatus = true;
        }

        try
        {
            RequestAdvertisingIdentifierStatus();
        }
        catch (Exception e)
        {
            // A request that cannot start must not leave every later caller waiting forever.
            ClearPending(pending);
            pending.TrySetException(e);
        }

        return pending.Task;
    }

    /// <summary>Starts the platform lookup; the platform's answer calls <see cref="OnAdvertisingIdentifierStatusReceived"/>.</summary>
    protected abstract void RequestAdvertisingIdentifierStatus();

    /// <summary>Completes the pending request with <paramref name="status"/> (any thread); an answer nobody asked for is dropped.</summary>
    protected void OnAdvertisingIdentifierStatusReceived(IAdvertisingIdentifierStatus status)
    {
        ArgumentNullException.ThrowIfNull(status);
        TaskCompletionSource<IAdvertisingIdentifierStatus>? pending;
        lock (_gate)
        {
            pending = taskCompletionSource;
            taskCompletionSource = null;
            isGettingAdvertisingIdentifierStatus = false;
        }

        // Completed outside the lock: waiters continue inline on this thread.
        pending?.TrySetResult(status);
    }

    private void ClearPending(TaskCompletionSource<IAdvertisingIdentifierStatus> pending)
    {
        lock (_gate)
        {
            if (ReferenceEquals(taskCompletionSource, pending))
            {
                taskCompletionSource = null;
                isGettingAdvertisingIdentifierStatus = false;
            }
        }
    }
}

using Tolvane.Framework.Logging;

namespace Tolvane.Framework.Utilities;

/// <summary>
/// The main-thread queue and the worker-thread runner. Any thread may queue; the per-frame host
/// drains the queue once per frame on the main thread (<see cref="InvokeAwaitingCallbacks"/>).
/// </summary>
public static class ThreadUtility
{
    private static int s_mainThreadId;
    private static volatile bool s_wasDispatched;
    private static Action? s_awaitingCallbacks;

    /// <summary>True when the calling thread is the recorded main thread (none before <see cref="SetMainThreadId"/>).</summary>
    public static bool IsMainThread
    {
        get
        {
            var id = Volatile.Read(ref s_mainThreadId);
            return id != 0 && id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Callbacks waiting for the next drain, in the order they were queued (combined).</summary>
    public static Action? AwaitingCallbacks => Volatile.Read(ref s_awaitingCallbacks);

    /// <summary>Forgets the main thread, the first drain and the queue (tests start from a fresh process state).</summary>
    internal static void Reset()
    {
        Volatile.Write(ref s_mainThreadId, 0);
        s_wasDispatched = false;
        Interlocked.Exchange(ref s_awaitingCallbacks, null);
    }

    /// <summary>Records the calling thread as the main thread (the engine's, after the first scene).</summary>
    public static void SetMainThreadId() => Volatile.Write(ref s_mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Runs <paramref name="callback"/> now on the main thread; from any other thread queues it for the next drain.</summary>
    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        if (IsMainThread)
        {
            if (!s_wasDispatched)
            {
                Log.Warning("Main thread dispatcher has never been called: call ThreadUtility.InvokeAwaitingCallbacks once per frame (the BehaviourHostService does), or queued callbacks will never run.");
            }

            callback();
            return;
        }

        AddAwaitingCallback(callback);
    }

    /// <summary>Takes the whole queue in one step and runs it in order; callbacks queued meanwhile wait for the next call. Main thread.</summary>
    public static void InvokeAwaitingCallbacks()
    {
        s_wasDispatched = true;
        var taken = Interlocked.Exchange(ref s_awaitingCallbacks, null);
        if (taken is null)
        {
            return;
        }

        // One failing callback must not drop the ones queued after it.
        foreach (var callback in taken.GetInvocationList())
        {
            try
            {
                ((Action)callback)();
            }
            catch (Exception e)
            {
                Log.ErrorFormat("Exception in a callback run on the main thread:\n{0}", e);
            }
        }
    }

    public static void AddAwaitingCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ChangeAwaiting(callback, Delegate.Combine);
    }

    public static void RemoveAwaitingCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ChangeAwaiting(callback, Delegate.Remove);
    }

    /// <summary>Swaps in <paramref name="change"/>(list, callback) without a lock, retrying while another thread changed the list first.</summary>
    private static void ChangeAwaiting(Action callback, Func<Delegate?, Delegate?, Delegate?> change)
    {
        Action? seen;
        var current = Volatile.Read(ref s_awaitingCallbacks);
        do
        {
            seen = current;
            current = Interlocked.CompareExchange(ref s_awaitingCallbacks, (Action?)change(seen, callback), seen);
        }
        while (!ReferenceEquals(current, seen));
    }

    /// <summary>
    /// Runs <paramref name="target"/> on a new background thread named after its method, then
    /// <paramref name="callback"/> with the result ("Success" or "Unexpected error") on that thread.
    /// </summary>
    public static Thread RunMethodInThread(Action? target, Action<string>? callback = null) =>
        Start(target?.Method.Name, target is null ? null : () =>
        {
            target();
            return Task.CompletedTask;
        }, callback, isAsync: false);

    /// <summary>As <see cref="RunMethodInThread"/> for a target returning a task; a cancelled task gives "Async task cancelled.".</summary>
    public static Thread RunMethodInThreadAsync(Func<Task>? target, Action<string>? callback = null) => Start(target?.Method.Name, target, callback, isAsync: true);

    private static Thread Start(string? name, Func<Task>? target, Action<string>? callback, bool isAsync)
    {
        var thread = new Thread(() => Run(name ?? "null", target, callback, isAsync)) { IsBackground = true, Name = name ?? "null" };
        thread.Start();
        return thread;
    }

    private static void Run(string name, Func<Task>? target, Action<string>? callback, bool isAsync)
    {
        if (target is null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }

        Log.InfoFormat("[Thread / {0}] Started", name);
        string result;
        try
        {
            target().GetAwaiter().GetResult();
            result = "Success";
        }
        catch (OperationCanceledException) when (isAsync)
        {
            result = "Async task cancelled.";
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Exception while executing thread:\n{0}", e);
            result = "Unexpected error";
        }

        Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        callback?.Invoke(result);
    }
}

using Tolvane.Engine.Core;
using Veltrix.Logging;

namespace Veltrix.Utilities;

/// <summary>
/// The main-thread queue and the worker-thread runner. Any thread may queue; the per-frame host
/// drains the queue once per frame on the main thread (<see cref="InvokeAwaitingCallbacks"/>).
/// The main thread and the queue are kept per engine runtime (a worker sees the runtime of the
/// code that started it), so two runtimes on two threads never run each other's callbacks.
/// </summary>
public static class ThreadUtility
{
    private static readonly RuntimeScoped<Dispatcher> s_dispatchers = new(() => new Dispatcher());

    /// <summary>True when the calling thread is the recorded main thread (none before <see cref="SetMainThreadId"/>).</summary>
    public static bool IsMainThread
    {
        get
        {
            var id = Volatile.Read(ref D.MainThreadId);
            return id != 0 && id == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Callbacks waiting for the next drain, in the order they were queued (combined).</summary>
    public static Action? AwaitingCallbacks => Volatile.Read(ref D.AwaitingCallbacks);

    private static Dispatcher D => s_dispatchers.Current;

    /// <summary>Forgets the main thread, the first drain and the queue of the current runtime and of no runtime (tests start afresh).</summary>
    internal static void Reset()
    {
        s_dispatchers.WithoutRuntime.Reset();
        s_dispatchers.Current.Reset();
    }

    /// <summary>Records the calling thread as the main thread (the engine's, after the first scene).</summary>
    public static void SetMainThreadId() => Volatile.Write(ref D.MainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Runs <paramref name="callback"/> now on the main thread; from any other thread queues it for the next drain.</summary>
    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        if (IsMainThread)
        {
            if (!D.WasDispatched)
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
        var dispatcher = D;
        dispatcher.WasDispatched = true;
        var taken = Interlocked.Exchange(ref dispatcher.AwaitingCallbacks, null);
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
        HandlerList.Add(ref D.AwaitingCallbacks, callback);
    }

    public static void RemoveAwaitingCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        HandlerList.Remove(ref D.AwaitingCallbacks, callback);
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

    /// <summary>The main thread and the queue of one runtime.</summary>
    private sealed class Dispatcher
    {
        public int MainThreadId;
        public volatile bool WasDispatched;
        public Action? AwaitingCallbacks;

        public void Reset()
        {
            Volatile.Write(ref MainThreadId, 0);
            WasDispatched = false;
            Interlocked.Exchange(ref AwaitingCallbacks, null);
        }
    }
}

using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Veltrix.Logging;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.Engine;

/// <summary>The engine's per-frame and application events for plain objects, and routines and delayed calls for them.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/behaviourHostServiceType", "Veltrix.Engine.BehaviourHostService")]
[ServiceInitializationConfiguration(true)]
public interface IBehaviourHostService : ICoreService
{
    /// <summary>Each frame, before the main-thread queue is drained.</summary>
    event Action? Update;

    /// <summary>Each frame after every per-frame handler (the late phase).</summary>
    event Action? AfterUpdate;

    event Action<bool>? ApplicationPause;

    event Action<bool>? ApplicationFocus;

    event Action? ApplicationQuit;

    event Action? Disable;

    Routine? StartRoutine(IEnumerator<Wait> routine);

    Routine? StartRoutine(IEnumerator<Wait> routine, Action<IEnumerator<Wait>> finished);

    void StopRoutine(IEnumerator<Wait> routine);

    /// <summary>Calls <paramref name="action"/> once <paramref name="seconds"/> of game time passed (a delay of 0: next frame).</summary>
    void InvokeAfter(float seconds, Action action);

    /// <summary>As <see cref="InvokeAfter"/> in real time (runs while the game is paused).</summary>
    void InvokeAfterRealtime(float seconds, Action action);

    void CancelInvokeAfter(Action action);
}

/// <summary>The component on "BehaviourHost" that relays the engine's handlers and drains the main-thread queue once per frame.</summary>
public sealed class HostBehaviour : Behaviour
{
    public event Action? UpdateEvent;

    public event Action? AfterUpdateEvent;

    public event Action<bool>? ApplicationPauseEvent;

    public event Action<bool>? ApplicationFocusEvent;

    public event Action? ApplicationQuitEvent;

    public event Action? DisableEvent;

    /// <summary>Order: <see cref="UpdateEvent"/>, then the callbacks queued by other threads.</summary>
    protected override void Update()
    {
        UpdateEvent?.Invoke();
        ThreadUtility.InvokeAwaitingCallbacks();
    }

    protected override void LateUpdate() => AfterUpdateEvent?.Invoke();

    protected override void OnApplicationPause(bool paused) => ApplicationPauseEvent?.Invoke(paused);

    protected override void OnApplicationFocus(bool focused) => ApplicationFocusEvent?.Invoke(focused);

    protected override void OnApplicationQuit() => ApplicationQuitEvent?.Invoke();

    protected override void OnDisable() => DisableEvent?.Invoke();
}

/// <summary>The per-frame host: an object "BehaviourHost" kept across scene loads with a <see cref="HostBehaviour"/>.</summary>
[FormerlyKnownAs("Tolvane.Framework.Services.BehaviourHostService")]
public sealed class BehaviourHostService : CoreService, IBehaviourHostService
{
    public const string HostObjectName = "BehaviourHost";

    private readonly Dictionary<IEnumerator<Wait>, (Routine Wrapper, Routine? Inner)> _routines = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Action, List<Routine>> _waits = [];
    private HostBehaviour? _host;

    public event Action? Update
    {
        add => Host.UpdateEvent += value;
        remove => Host.UpdateEvent -= value;
    }

    public event Action? AfterUpdate
    {
        add => Host.AfterUpdateEvent += value;
        remove => Host.AfterUpdateEvent -= value;
    }

    public event Action<bool>? ApplicationPause
    {
        add => Host.ApplicationPauseEvent += value;
        remove => Host.ApplicationPauseEvent -= value;
    }

    public event Action<bool>? ApplicationFocus
    {
        add => Host.ApplicationFocusEvent += value;
        remove => Host.ApplicationFocusEvent -= value;
    }

    public event Action? ApplicationQuit
    {
        add => Host.ApplicationQuitEvent += value;
        remove => Host.ApplicationQuitEvent -= value;
    }

    public event Action? Disable
    {
        add => Host.DisableEvent += value;
        remove => Host.DisableEvent -= value;
    }

    /// <summary>The host component; made when first needed.</summary>
    public HostBehaviour Host
    {
        get
        {
            if (_host is null || _host.IsDestroyed)
            {
                var host = new SceneObject(HostObjectName);
                EngineObject.DontDestroyOnLoad(host);
                _host = host.AddComponent<HostBehaviour>();
            }

            return _host;
        }
    }

    public Routine? StartRoutine(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Host.StartRoutine(routine);
    }

    /// <summary>Runs <paramref name="routine"/> to its end, then calls <paramref name="finished"/> with it.</summary>
    public Routine? StartRoutine(IEnumerator<Wait> routine, Action<IEnumerator<Wait>> finished)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(finished);
        var wrapper = Host.StartRoutine(Wrap(routine, finished));
        if (wrapper.IsRunning)
        {
            _routines[routine] = (wrapper, null);
        }

        return wrapper;
    }

    public void StopRoutine(IEnumerator<Wait> routine)
    {
        if (routine is null)
        {
            return;
        }

        if (_routines.Remove(routine, out var entry))
        {
            entry.Inner?.Stop();
            entry.Wrapper.Stop();
        }
    }

    public void InvokeAfter(float seconds, Action action) => StartWait(seconds, action, realtime: false);

    public void InvokeAfterRealtime(float seconds, Action action) => StartWait(seconds, action, realtime: true);

    /// <summary>Stops every pending call of <paramref name="action"/>; warns when none is waiting.</summary>
    public void CancelInvokeAfter(Action action)
    {
        if (action is null || !_waits.Remove(action, out var routines))
        {
            Log.Warning("Could not find delegate. Impossible to cancel invokation.");
            return;
        }

        foreach (var routine in routines)
        {
            routine.Stop();
        }
    }

    protected override void Initialize() => _ = Host;

    protected override void Deinitialize()
    {
        if (_host is not null && !_host.IsDestroyed)
        {
            _host.StopAllRoutines();
            _routines.Clear();
            _waits.Clear();
            EngineObject.Destroy(_host.SceneObject);
        }

        _host = null;
    }

    private IEnumerator<Wait> Wrap(IEnumerator<Wait> routine, Action<IEnumerator<Wait>> finished)
    {
        while (routine.MoveNext())
        {
            yield return routine.Current;
        }

        _routines.Remove(routine);
        finished(routine);
    }

    /// <summary>
    /// Adds frame time / <paramref name="seconds"/> to a progress once per frame (the first time in the
    /// starting frame) and calls the action on the first frame it reaches 1. A delay of 0 or less
    /// fires on the next frame whatever the time scale; the same action may wait several times.
    /// </summary>
    private void StartWait(float seconds, Action action, bool realtime)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "`seconds` must be finite.");
        }

        var holder = new Routine?[1];
        var routine = Host.StartRoutine(Waiting(seconds, action, realtime, holder));
        if (!routine.IsRunning)
        {
            return;
        }

        holder[0] = routine;
        if (!_waits.TryGetValue(action, out var list))
        {
            list = [];
            _waits[action] = list;
        }

        list.Add(routine);
    }

    private IEnumerator<Wait> Waiting(float seconds, Action action, bool realtime, Routine?[] self)
    {
        if (seconds <= 0f)
        {
            yield return Wait.NextFrame;
        }
        else
        {
            var progress = 0f;
            while (true)
            {
                progress += (realtime ? Time.UnscaledDeltaTime : Time.DeltaTime) / seconds;
                if (progress >= 1f)
                {
                    break;
                }

                yield return Wait.NextFrame;
            }
        }

        Forget(action, self[0]);
        action();
    }

    private void Forget(Action action, Routine? routine)
    {
        if (routine is null || !_waits.TryGetValue(action, out var list))
        {
            return;
        }

        list.Remove(routine);
        if (list.Count == 0)
        {
            _waits.Remove(action);
        }
    }
}

using System.Collections.Concurrent;
using System.Reflection;
using Tolvane.Engine.Routines;

namespace Tolvane.Engine.Core;

/// <summary>Which per-frame and contact handlers a behaviour type overrides; the loop and the physics only call those.</summary>
[Flags]
internal enum HandlerMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    CollisionEnter = 64,
    CollisionStay = 128,
    CollisionExit = 256,
    Contacts = TriggerEnter | TriggerStay | TriggerExit | CollisionEnter | CollisionStay | CollisionExit,
}

/// <summary>
/// A component with handlers and an enabled flag. Handler order is documented in docs/engine.md:
/// creation (<see cref="Awake"/>) once when the object is first active in the hierarchy, then
/// <see cref="OnEnable"/> each time it becomes active and enabled, <see cref="Start"/> once before the
/// first per-frame handler, <see cref="OnDisable"/> on the way down and <see cref="OnDestroy"/> last.
/// </summary>
public abstract partial class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, HandlerMask> s_masks = new();

    private bool _enabled = true;

    internal bool Awakened;
    internal bool Started;
    internal bool EnabledInLoop;
    internal int RoutineCount;

    /// <summary>Counts stop-all calls, so a routine still in its first segment learns it was stopped too.</summary>
    internal int RoutineStopAlls;
    internal HandlerMask Handlers;
    internal int FixedSlot = -1;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal int StartSlot = -1;

    protected Behaviour() => Handlers = s_masks.GetOrAdd(GetType(), ComputeMask);

    /// <summary>Enabled flag of this behaviour. Disabling runs <see cref="OnDisable"/> but leaves its routines running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached && !IsDestroyed)
            {
                SceneObject.Runtime.RefreshEnabled(this);
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>
    /// Starts a routine owned by this behaviour. Its first segment runs inside this call. The routine
    /// ends when this object is hidden or destroyed, and is not resumed when shown again.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => SceneObject.Runtime.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this behaviour started (delayed calls included).</summary>
    public void StopAllRoutines() => SceneObject.Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time; a routine, so it ends as one.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(DelayedCallBody.Of(action, delaySeconds));

    /// <summary>
    /// Like <see cref="Invoke"/>, without a handle and without garbage: for calls made often. False when
    /// the object is inactive or destroyed (nothing is scheduled, as with a routine).
    /// </summary>
    public bool InvokeLater(Action action, float delaySeconds) =>
        SceneObject.Runtime.Routines.StartDelayedCall(this, action, delaySeconds);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every <paramref name="intervalSeconds"/> of game time.</summary>
    public Routine InvokeRepeating(Action action, float delaySeconds, float intervalSeconds) =>
        StartRoutine(RepeatingCall(SceneObject.Runtime.Clock, action, delaySeconds, intervalSeconds));

    private static IEnumerator<Wait> RepeatingCall(Timing.Clock clock, Action action, float delay, float interval)
    {
        var due = clock.GameTime + delay;
        yield return delay > 0f ? Wait.Seconds(delay) : Wait.NextFrame;
        while (true)
        {
            action();
            if (!(interval > 0f))
            {
                yield return Wait.NextFrame;
                continue;
            }

            // Counted from when the call was due, not from the frame that ran it, so the pace does not
            // drift with the frame time; at most one call a frame, and never more than one interval behind.
            due += interval;
            var left = due - clock.GameTime;
            if (left <= -interval)
            {
                due = clock.GameTime;
            }

            yield return left > 0 ? Wait.Seconds((float)left) : Wait.NextFrame;
        }
    }

    private static HandlerMask ComputeMask(Type type)
    {
        var mask = HandlerMask.None;
        if (Overrides(type, nameof(FixedUpdate)))
        {
            mask |= HandlerMask.FixedUpdate;
        }

        if (Overrides(type, nameof(Update)))
        {
            mask |= HandlerMask.Update;
        }

        if (Overrides(type, nameof(LateUpdate)))
        {
            mask |= HandlerMask.LateUpdate;
        }

        Type[] collider = [typeof(Physics.Collider)];
        Type[] collision = [typeof(Physics.Collision)];
        (string Name, Type[] Parameters, HandlerMask Bit)[] contacts =
        [
            (nameof(OnTriggerEnter), collider, HandlerMask.TriggerEnter),
            (nameof(OnTriggerStay), collider, HandlerMask.TriggerStay),
            (nameof(OnTriggerExit), collider, HandlerMask.TriggerExit),
            (nameof(OnCollisionEnter), collision, HandlerMask.CollisionEnter),
            (nameof(OnCollisionStay), collision, HandlerMask.CollisionStay),
            (nameof(OnCollisionExit), collision, HandlerMask.CollisionExit),
        ];
        foreach (var (name, parameters, bit) in contacts)
        {
            if (Overrides(type, name, parameters))
            {
                mask |= bit;
            }
        }

        return mask;
    }

    private static bool Overrides(Type type, string name, Type[]? parameters = null)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters ?? Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}

using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Prefs;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;

namespace Tolvane.Engine.Core;

/// <summary>
/// One running engine: the scene's objects, the clock, routines, systems and the preference store.
/// The host (the desktop window, or <see cref="Hosting.HeadlessHost"/> in tests) calls
/// <see cref="Frame"/> once per frame. Static facades (<see cref="Time"/>, <see cref="SceneManager"/>,
/// <see cref="Application"/>, <see cref="Preferences"/>) reach the runtime current on this logical call
/// context, so tests may run several runtimes side by side.
/// </summary>
public sealed class Runtime
{
    private static readonly AsyncLocal<Runtime?> s_local = new();
    private static Runtime? s_global;

    private readonly List<SceneObject> _roots = [];
    private readonly BehaviourList _fixed = new(HandlerMask.FixedUpdate);
    private readonly BehaviourList _update = new(HandlerMask.Update);
    private readonly BehaviourList _late = new(HandlerMask.LateUpdate);
    private readonly BehaviourList _starts = new(HandlerMask.None);
    private readonly List<EngineSystem> _systems = [];
    private readonly Dictionary<Type, EngineSystem> _systemsByType = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(EngineObject Target, double Due)> _delayedDestroys = [];
    private readonly Stack<List<SceneObject>> _constructing = new();
    private readonly Stack<List<SceneObject>> _listPool = new();
    private readonly List<SceneDefinition> _scenes = [];
    private int _requestedScene = -1;
    private bool _quitting;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new EngineLog();
        Clock = new Clock();
        Random = new GameRandom(options.Seed ?? Environment.TickCount);
        Routines = new RoutineScheduler(this);
        Application = new ApplicationInfo(this, options);
        Prefs = options.Preferences ?? PreferenceStore.InMemory(Log);
        foreach (var scene in options.Scenes)
        {
            _scenes.Add(scene);
        }
    }

    /// <summary>The runtime of this call context (set by its host).</summary>
    public static Runtime Current => s_local.Value ?? s_global ?? throw new InvalidOperationException("No engine runtime is current; create one through a host first.");

    public static Runtime? CurrentOrNull => s_local.Value ?? s_global;

    public Clock Clock { get; }

    public EngineLog Log { get; }

    public GameRandom Random { get; }

    public RoutineScheduler Routines { get; }

    public ApplicationInfo Application { get; }

    public PreferenceStore Prefs { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public IReadOnlyList<SceneDefinition> Scenes => _scenes;

    /// <summary>Index of the scene loaded last (-1 before the first load).</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Scene loads completed since start.</summary>
    public int SceneLoadCount { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool HasShutDown { get; private set; }

    /// <summary>Makes this runtime current for the calling context (tests) or for the whole process (the desktop).</summary>
    public void MakeCurrent(bool processWide = false)
    {
        if (processWide)
        {
            s_global = this;
        }

        s_local.Value = this;
    }

    public void AddScene(SceneDefinition scene) => _scenes.Add(scene);

    /// <summary>The system of type <typeparamref name="T"/>, made on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var system = (T)(Activator.CreateInstance(typeof(T), this) ?? throw new InvalidOperationException($"Cannot create {typeof(T).Name}."));
        _systemsByType[typeof(T)] = system;
        AddInOrder(system);
        return system;
    }

    // Kept out of GetSystem: a capturing lambda there would allocate on every lookup.
    private void AddInOrder(EngineSystem system)
    {
        var index = _systems.FindIndex(s => s.Order > system.Order);
        _systems.Insert(index < 0 ? _systems.Count : index, system);
    }

    public bool TryGetSystem<T>(out T system) where T : EngineSystem
    {
        var found = _systemsByType.TryGetValue(typeof(T), out var s);
        system = found ? (T)s! : null!;
        return found;
    }

    /// <summary>
    /// Runs one frame of <paramref name="realSeconds"/> of real time (clamped after a stall). Main thread only.
    /// Order:
    /// 1. the clock advances; systems' BeginFrame (input);
    /// 2. pending start handlers;
    /// 3. fixed steps: while a whole fixed step of scaled time is owed, behaviours' fixed handlers,
    ///    then systems' FixedStep (physics, navigation), then pending start handlers;
    /// 4. pending start handlers; per-frame handlers;
    /// 5. routines whose wait is over (all but end-of-frame waits), in start order;
    /// 6. systems' AfterRoutines (tweens);
    /// 7. pending start handlers; late handlers; systems' AfterLateUpdate;
    /// 8. <paramref name="draw"/>;
    /// 9. end-of-frame routines; systems' EndOfFrame;
    /// 10. deferred destruction (delayed ones that fell due, then immediate ones);
    /// 11. a requested scene load;
    /// 12. the preference store's save, when something changed.
    /// An exception from any handler, routine, system or <paramref name="draw"/> is logged and the frame goes on.
    /// </summary>
    public void Frame(float realSeconds, Action? draw = null)
    {
        if (HasShutDown)
        {
            return;
        }

        Clock.BeginFrame(realSeconds);
        RunSystems(SystemPhase.BeginFrame);

        RunStarts();
        RunFixedSteps();
        RunStarts();
        RunList(_update);
        Routines.ResumeFrame();
        RunSystems(SystemPhase.AfterRoutines);

        RunStarts();
        RunList(_late);
        RunSystems(SystemPhase.AfterLateUpdate);

        if (draw is not null)
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                Log.Exception(e, "drawing");
            }
        }

        Routines.ResumeEndOfFrame();
        RunSystems(SystemPhase.EndOfFrame);

        ProcessDestroys();
        if (_requestedScene >= 0)
        {
            var index = _requestedScene;
            _requestedScene = -1;
            LoadSceneNow(index);
        }

        SavePreferences();
    }

    private void SavePreferences()
    {
        try
        {
            Prefs.SaveIfChanged();
        }
        catch (Exception e)
        {
            // Input and disk errors are handled inside; anything else is a fault to log, not to end the game with.
            Log.Exception(e, "saving preferences");
        }
    }

    /// <summary>Asks for scene <paramref name="index"/> to be loaded at the end of this frame.</summary>
    public void RequestSceneLoad(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"No scene {index}; {_scenes.Count} are registered.");
        }

        _requestedScene = index;
    }

    /// <summary>
    /// Loads a scene now: destroys every object not kept across loads (disable and destroy handlers
    /// run), runs the scene's builder with waking held back, then wakes the new objects in scene
    /// order. Their start handlers run at the start of the next frame.
    /// </summary>
    public void LoadSceneNow(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"No scene {index}; {_scenes.Count} are registered.");
        }

        RunSystems(SystemPhase.SceneUnloading);

        var doomed = RentObjectList();
        foreach (var root in _roots)
        {
            if (!root.KeptAcrossLoads)
            {
                doomed.Add(root);
            }
        }

        // Every doomed object is absent before the first destroy handler runs, so a handler that
        // looks up a manager of the old scene finds none.
        foreach (var root in doomed)
        {
            MarkDestroyed(root);
        }

        foreach (var root in doomed)
        {
            DestroyTree(root);
        }

        ReturnObjectList(doomed);
        _destroyQueue.RemoveAll(o => o.IsDisposed);
        _delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);

        ActiveSceneIndex = index;
        var scene = _scenes[index];
        BeginConstruction();
        try
        {
            scene.Build(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene '{scene.Name}'");
        }
        finally
        {
            EndConstruction();
        }

        SceneLoadCount++;
    }

    /// <summary>Quits after this frame: quit handlers run and the preference store is saved.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs the quit handlers and saves; the host calls this once when the loop ends.</summary>
    public void Shutdown()
    {
        if (HasShutDown)
        {
            return;
        }

        _quitting = true;
        ForEachBehaviour(b =>
        {
            if (b.Awakened)
            {
                Guard(Lifecycle.OnApplicationQuit, b);
            }
        });
        RunSystems(SystemPhase.Quitting);

        SavePreferences();
        HasShutDown = true;
    }

    /// <summary>Tells every behaviour that the application was paused or resumed (window minimised).</summary>
    public void NotifyPause(bool paused) => ForEachBehaviour(b =>
    {
        if (b.Awakened)
        {
            try
            {
                b.OnApplicationPause(paused);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"pause handler of '{b.Name}'");
            }
        }
    });

    public void NotifyFocus(bool focused) => ForEachBehaviour(b =>
    {
        if (b.Awakened)
        {
            try
            {
                b.OnApplicationFocus(focused);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"focus handler of '{b.Name}'");
            }
        }
    });

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }

            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var results = new List<T>();
        foreach (var root in _roots)
        {
            root.GetComponentsInChildren(results, includeInactive);
        }

        return results;
    }

    /// <summary>The first live, active object named <paramref name="name"/>, depth-first in scene order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal SceneObject Instantiate(Prefab prefab, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, Transform? parent, bool worldPose)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        BeginConstruction();
        SceneObject root;
        try
        {
            root = prefab.Build();
            if (parent is not null)
            {
                root.Transform.SetParent(parent, keepWorldPose: false);
            }

            if (worldPose)
            {
                root.Transform.Position = position!.Value;
                root.Transform.Rotation = rotation!.Value;
            }
        }
        finally
        {
            EndConstruction();
        }

        return root;
    }

    internal void BeginConstruction() => _constructing.Push(RentObjectList());

    internal void EndConstruction()
    {
        var built = _constructing.Pop();
        if (_constructing.Count > 0)
        {
            // A prefab built inside another's builder wakes with the outer tree.
            _constructing.Peek().AddRange(built);
            ReturnObjectList(built);
            return;
        }

        foreach (var so in built)
        {
            so.PendingWake = false;
        }

        foreach (var so in built)
        {
            if (so.ActiveInHierarchy && !so.IsDestroyed)
            {
                ActiveChanged(so, true);
            }
        }

        ReturnObjectList(built);
    }

    /// <summary>A new object was made: it starts as a root, and waits for the wake pass while a builder runs.</summary>
    internal void ObjectCreated(SceneObject so)
    {
        if (_constructing.Count > 0)
        {
            so.PendingWake = true;
            _constructing.Peek().Add(so);
        }

        _roots.Add(so);
    }

    internal void AddRoot(SceneObject so)
    {
        if (!_roots.Contains(so))
        {
            _roots.Add(so);
        }
    }

    internal void RemoveRoot(SceneObject so) => _roots.Remove(so);

    internal int RootIndexOf(SceneObject so) => _roots.IndexOf(so);

    internal void SetRootIndex(SceneObject so, int index)
    {
        if (_roots.Remove(so))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
        }
    }

    internal void KeepAcrossLoads(SceneObject so)
    {
        var root = so.Transform.Root.SceneObject;
        if (!ReferenceEquals(root, so))
        {
            Log.Warning($"Only root objects are kept across loads; keeping the root '{root.Name}' of '{so.Name}'.");
        }

        root.KeptAcrossLoads = true;
    }

    internal void ComponentAdded(SceneObject so, Behaviour behaviour)
    {
        if (so.PendingWake || !so.ActiveInHierarchy)
        {
            return;
        }

        WakeBehaviour(behaviour);
    }

    /// <summary>An object's active-in-hierarchy changed; flags of its subtree are already updated.</summary>
    internal void ActiveChanged(SceneObject so, bool active)
    {
        if (so.PendingWake)
        {
            return;
        }

        if (!active)
        {
            Routines.StopAllOn(so);
        }

        var components = so.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (component is Behaviour behaviour)
            {
                if (active)
                {
                    WakeBehaviour(behaviour);
                }
                else
                {
                    RefreshEnabled(behaviour);
                }
            }

            try
            {
                component.OnHierarchyActiveChanged(active);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"activation of {component.GetType().Name} on '{so.Name}'");
            }
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        var want = b.Awakened && b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy && !_quitting;
        if (want == b.EnabledInLoop)
        {
            return;
        }

        b.EnabledInLoop = want;
        if (want)
        {
            if ((b.Handlers & HandlerMask.FixedUpdate) != 0)
            {
                _fixed.Add(b);
            }

            if ((b.Handlers & HandlerMask.Update) != 0)
            {
                _update.Add(b);
            }

            if ((b.Handlers & HandlerMask.LateUpdate) != 0)
            {
                _late.Add(b);
            }

            if (!b.Started)
            {
                _starts.Add(b);
            }

            Guard(Lifecycle.OnEnable, b);
        }
        else
        {
            _fixed.Remove(b);
            _update.Remove(b);
            _late.Remove(b);
            _starts.Remove(b);
            Guard(Lifecycle.OnDisable, b);
        }
    }

    internal void RequestDestroy(EngineObject target, float delaySeconds)
    {
        if (target is Transform t)
        {
            Log.Error($"A transform cannot be destroyed on its own; destroy the object '{t.Name}' instead.");
            return;
        }

        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((target, Clock.GameTime + delaySeconds));
            return;
        }

        MarkDestroyed(target);
        _destroyQueue.Add(target);
    }

    internal List<SceneObject> RentObjectList() => _listPool.Count > 0 ? _listPool.Pop() : [];

    internal void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    private static SceneObject? FindIn(SceneObject so, string name)
    {
        if (so.IsDestroyed || !so.ActiveInHierarchy)
        {
            return null;
        }

        if (so.Name == name)
        {
            return so;
        }

        foreach (var child in so.Transform.ChildList)
        {
            var found = FindIn(child.SceneObject, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void WakeBehaviour(Behaviour b)
    {
        if (!b.Awakened)
        {
            b.Awakened = true;
            Guard(Lifecycle.Awake, b);
        }

        if (!b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
        {
            RefreshEnabled(b);
        }
    }

    private void RunStarts()
    {
        if (_starts.Count == 0)
        {
            return;
        }

        // Start handlers may enable more behaviours; those start in this same pass.
        _starts.Iterating = true;
        for (var i = 0; i < _starts.Count; i++)
        {
            var b = _starts[i];
            if (b is null || b.Started || !b.EnabledInLoop)
            {
                continue;
            }

            b.Started = true;
            _starts.Remove(b);
            Guard(Lifecycle.Start, b);
        }

        _starts.Iterating = false;
        _starts.Compact();
    }

    private void RunFixedSteps()
    {
        var steps = 0;
        var step = Clock.FixedDeltaTime;
        while (Clock.FixedAccumulator + 1e-9 >= step)
        {
            if (steps >= Clock.MaximumFixedStepsPerFrame)
            {
                Clock.FixedAccumulator = 0;
                break;
            }

            Clock.InFixedStep = true;
            RunList(_fixed);
            for (var i = 0; i < _systems.Count; i++)
            {
                var system = _systems[i];
                try
                {
                    system.FixedStep(step);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"fixed step of {system.GetType().Name}");
                }
            }

            Clock.InFixedStep = false;
            Clock.AdvanceFixed();
            Clock.FixedAccumulator -= step;
            steps++;

            // A behaviour enabled by a fixed handler starts before the next step can call it.
            RunStarts();
        }
    }

    private void RunList(BehaviourList list)
    {
        list.Iterating = true;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];

            // A behaviour destroyed this frame is absent: it is not called again before its removal.
            if (b is null || !b.Started || b.IsDestroyed)
            {
                continue;
            }

            try
            {
                if (ReferenceEquals(list, _update))
                {
                    b.Update();
                }
                else if (ReferenceEquals(list, _fixed))
                {
                    b.FixedUpdate();
                }
                else
                {
                    b.LateUpdate();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name} on '{b.Name}'");
            }
        }

        list.Iterating = false;
        list.Compact();
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = _delayedDestroys[i];
                if (target.IsDisposed)
                {
                    _delayedDestroys.RemoveAt(i);
                }
                else if (Clock.GameTime >= due - 1e-7)
                {
                    _delayedDestroys.RemoveAt(i);
                    if (!target.IsDestroyed)
                    {
                        MarkDestroyed(target);
                        _destroyQueue.Add(target);
                    }
                }
            }
        }

        // Destroy handlers may destroy more; the loop picks those up too.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var target = _destroyQueue[i];
            if (target.IsDisposed)
            {
                continue;
            }

            if (target is SceneObject so)
            {
                DestroyTree(so);
            }
            else if (target is Component component)
            {
                DestroyComponent(component);
            }
        }

        _destroyQueue.Clear();
    }

    private static void MarkDestroyed(EngineObject target)
    {
        target.IsDestroyed = true;
        if (target is SceneObject so)
        {
            foreach (var component in so.ComponentList)
            {
                component.IsDestroyed = true;
            }

            foreach (var child in so.Transform.ChildList)
            {
                MarkDestroyed(child.SceneObject);
            }
        }
    }

    /// <summary>Children first: each object's behaviours are disabled, then their destroy handlers run.</summary>
    private void DestroyTree(SceneObject so)
    {
        if (so.IsDisposed)
        {
            return;
        }

        var children = so.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count)
            {
                var child = children[i].SceneObject;
                child.IsDestroyed = true;
                DestroyTree(child);
            }
        }

        Routines.StopAllOn(so);
        var components = so.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            var component = components[i];
            component.IsDestroyed = true;
            if (component is Behaviour b)
            {
                RefreshEnabled(b);
                if (b.Awakened)
                {
                    Guard(Lifecycle.OnDestroy, b);
                }
            }
        }

        for (var i = components.Count - 1; i >= 0; i--)
        {
            try
            {
                components[i].OnDetached();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"detaching {components[i].GetType().Name} from '{so.Name}'");
            }

            components[i].IsDisposed = true;
        }

        var parent = so.Transform.Parent;
        if (parent is not null)
        {
            parent.DetachChildForDestroy(so.Transform);
            so.Transform.ClearParentForDestroy();
        }
        else
        {
            _roots.Remove(so);
        }

        so.SetActiveInHierarchyForDestroy();
        so.IsDisposed = true;
    }

    private void DestroyComponent(Component component)
    {
        var so = component.SceneObject;
        if (component is Behaviour b)
        {
            Routines.StopAll(b);
            RefreshEnabled(b);
            if (b.Awakened)
            {
                Guard(Lifecycle.OnDestroy, b);
            }
        }

        try
        {
            component.OnDetached();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"detaching {component.GetType().Name} from '{so.Name}'");
        }

        so.RemoveComponentRecord(component);
        component.IsDisposed = true;
    }

    private void ForEachBehaviour(Action<Behaviour> action)
    {
        var all = FindObjectsOfType<Behaviour>(includeInactive: true);
        foreach (var b in all)
        {
            action(b);
        }
    }

    /// <summary>Runs one lifecycle handler, logging what it throws; a direct call, so showing and hiding allocate no delegates.</summary>
    private void Guard(Lifecycle handler, Behaviour b)
    {
        try
        {
            switch (handler)
            {
                case Lifecycle.Awake:
                    b.Awake();
                    break;
                case Lifecycle.OnEnable:
                    b.OnEnable();
                    break;
                case Lifecycle.Start:
                    b.Start();
                    break;
                case Lifecycle.OnDisable:
                    b.OnDisable();
                    break;
                case Lifecycle.OnDestroy:
                    b.OnDestroy();
                    break;
                default:
                    b.OnApplicationQuit();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name} on '{b.Name}'");
        }
    }

    /// <summary>Runs one phase of every system in order; a direct call, so a frame allocates no delegates.</summary>
    private void RunSystems(SystemPhase phase)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var system = _systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.BeginFrame:
                        system.BeginFrame();
                        break;
                    case SystemPhase.AfterRoutines:
                        system.AfterRoutines();
                        break;
                    case SystemPhase.AfterLateUpdate:
                        system.AfterLateUpdate();
                        break;
                    case SystemPhase.EndOfFrame:
                        system.EndOfFrame();
                        break;
                    case SystemPhase.SceneUnloading:
                        system.SceneUnloading();
                        break;
                    default:
                        system.Quitting();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{phase} of {system.GetType().Name}");
            }
        }
    }

    private enum SystemPhase
    {
        BeginFrame,
        AfterRoutines,
        AfterLateUpdate,
        EndOfFrame,
        SceneUnloading,
        Quitting,
    }
}

/// <summary>A scene the runtime can load: a name and a builder that creates its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Runtime> Build);

/// <summary>The lifecycle handlers the runtime calls one at a time.</summary>
internal enum Lifecycle
{
    Awake,
    OnEnable,
    Start,
    OnDisable,
    OnDestroy,
    OnApplicationQuit,
}

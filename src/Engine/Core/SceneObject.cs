namespace Tolvane.Engine.Core;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// A new object is a root of the current scene; while a prefab or scene builder runs, waking is held
/// back until the whole tree is built.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    public SceneObject(string name = "Object", params Type[] components)
    {
        Name = name;
        Runtime = Runtime.Current;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        _activeInHierarchy = true;
        Runtime.ObjectCreated(this);
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    internal Runtime Runtime { get; }

    public Transform Transform { get; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Layer index 0..31, used by physics masks and cameras.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`Layer` must be 0..31.");
            }

            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDisposed;

    /// <summary>True when this tree was kept across scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components as a list, so engine loops enumerate without boxing.</summary>
    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Stamp of the last change to the object's own state that a cached layout depends on: its
    /// active flag or a child's, its children, its components, or a value of a UI component on it.
    /// Drawn from the transforms' stamp counter, so later changes always carry larger stamps.
    /// </summary>
    internal long ChangeStamp { get; private set; } = Transform.NextStamp();

    internal void MarkChanged() => ChangeStamp = Transform.NextStamp();

    private protected override void DestroyRequested()
    {
        MarkChanged();
        Transform.Parent?.SceneObject.MarkChanged();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = value;
        MarkChanged();
        Transform.Parent?.SceneObject.MarkChanged();
        HierarchyChanged(was);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Add(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type.Name}."));
        Add(component);
        return component;
    }

    /// <summary>Adds a component made elsewhere (a component with constructor arguments).</summary>
    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached.");
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed '{Name}'.");
        }

        component.Attach(this);
        _components.Add(component);
        MarkChanged();
        Transform.Parent?.SceneObject.MarkChanged();
        if (component is Behaviour added)
        {
            ContactHandlers |= added.Handlers & HandlerMask.Contacts;
        }

        component.OnAttached();
        if (component is Behaviour behaviour)
        {
            Runtime.ComponentAdded(this, behaviour);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>This object first, then its children depth-first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The contact handlers the object's behaviours override, disabled ones included (the physics pairs only objects that can hear).</summary>
    internal HandlerMask ContactHandlers { get; private set; }

    internal void RemoveComponentRecord(Component component)
    {
        _components.Remove(component);
        MarkChanged();
        if (component is Behaviour)
        {
            ContactHandlers = HandlerMask.None;
            foreach (var c in _components)
            {
                if (c is Behaviour b)
                {
                    ContactHandlers |= b.Handlers & HandlerMask.Contacts;
                }
            }
        }
    }

    /// <summary>Re-evaluates active-in-hierarchy for this subtree after a flag or parent change.</summary>
    internal void HierarchyChanged(bool wasActive)
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now == wasActive)
        {
            // Descendants can still differ only if this node's own state changed, which it did not.
            return;
        }

        Propagate(now);
    }

    private void Propagate(bool active)
    {
        // Flags of the whole subtree change first, so a creation or enable handler sees its
        // children in their new state; then the handlers run parent first.
        var changed = Runtime.RentObjectList();
        Collect(active, changed);
        foreach (var so in changed)
        {
            if (so.ActiveInHierarchy == active && !so.IsDestroyed)
            {
                Runtime.ActiveChanged(so, active);
            }
        }

        Runtime.ReturnObjectList(changed);
    }

    private void Collect(bool active, List<SceneObject> changed)
    {
        if (_activeInHierarchy != active)
        {
            _activeInHierarchy = active;
            changed.Add(this);
            if (active)
            {
                foreach (var component in _components)
                {
                    component.ActiveFlagOn();
                }
            }
        }

        foreach (var child in Transform.ChildList)
        {
            var so = child.SceneObject;
            so.Collect(active && so._activeSelf, changed);
        }
    }

    /// <summary>Set on objects made while a prefab or scene is being built; cleared by the wake pass.</summary>
    internal bool PendingWake;

    internal void SetActiveInHierarchyForDestroy() => _activeInHierarchy = false;
}

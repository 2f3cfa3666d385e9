namespace Tolvane.Engine.Core;

/// <summary>A piece of a scene object. Components without handlers (data, renderers) derive from this.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal SceneObject? SceneObjectOrNull => _owner;

    internal void Attach(SceneObject owner) => _owner = owner;

    internal bool IsAttached => _owner is not null;

    /// <summary>Tells the object that something layout reads from this component changed (see <see cref="SceneObject.ChangeStamp"/>).</summary>
    internal void MarkChanged() => _owner?.MarkChanged();

    private protected override void DestroyRequested() => _owner?.MarkChanged();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called right after the component is added, before any handler (engine systems register here).</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component leaves the scene for good (after its destroy handler).</summary>
    protected internal virtual void OnDetached()
    {
    }

    /// <summary>Called as soon as the object's active-in-hierarchy flag turns on, objects under construction included, before any handler.</summary>
    internal virtual void ActiveFlagOn()
    {
    }

    /// <summary>Called whenever the object's active-in-hierarchy changes (for data components such as renderers and colliders).</summary>
    protected internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }
}

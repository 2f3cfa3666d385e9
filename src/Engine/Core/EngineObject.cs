namespace Tolvane.Engine.Core;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to <c>null</c> at once
/// (before the end of the frame removes it), so <c>if (Instance == null)</c> treats a manager left
/// over from the last scene load as absent. Use <c>is null</c> only for a true null reference.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;
    private bool _destroyed;

    /// <summary>True from the moment destruction is requested (delayed requests count once due).</summary>
    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            _destroyed = value;
            if (value)
            {
                DestroyRequested();
            }
        }
    }

    /// <summary>True once the end-of-frame destruction has run.</summary>
    internal bool IsDisposed { get; set; }

    public bool IsAlive => !IsDestroyed;

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.IsDestroyed;
        var bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>
    /// Identity, so lists and dictionaries find the very object even once destroyed (two destroyed
    /// objects are both "null" to <c>==</c>, but must not be confused by <c>List.Remove</c>).
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj) || (obj is null && IsDestroyed);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name}({_name})";

    /// <summary>Called when the object is flagged destroyed.</summary>
    private protected virtual void DestroyRequested()
    {
    }

    /// <summary>Destroys an object or component at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (float.IsNaN(delaySeconds) || delaySeconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "`delaySeconds` must be 0 or more.");
        }

        var owner = target switch
        {
            SceneObject so => so,
            Component { SceneObjectOrNull: { } so } => so,
            _ => null,
        };
        (owner?.Runtime ?? Runtime.Current).RequestDestroy(target, delaySeconds);
    }

    /// <summary>Keeps a root object (and its tree) across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject target) => Runtime.Current.KeepAcrossLoads(target);

    public static SceneObject Instantiate(Prefab prefab) => Runtime.Current.Instantiate(prefab, null, null, null, false);

    public static SceneObject Instantiate(Prefab prefab, Transform? parent) => Runtime.Current.Instantiate(prefab, null, null, parent, false);

    public static SceneObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Runtime.Current.Instantiate(prefab, position, rotation, parent, true);

    /// <summary>Instantiates the prefab and returns its root component of type <typeparamref name="T"/>.</summary>
    public static T Instantiate<T>(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : Component =>
        Instantiate(prefab, position, rotation, parent).GetComponent<T>()
        ?? throw new InvalidOperationException($"Prefab '{prefab.Name}' has no {typeof(T).Name} on its root.");

    /// <summary>The first live, active object holding a <typeparamref name="T"/>, in scene order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindObjectsOfType<T>(includeInactive);
}

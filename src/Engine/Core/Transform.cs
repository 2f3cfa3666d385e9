using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Core;

public enum Space
{
    /// <summary>The transform's own axes.</summary>
    Self,

    /// <summary>The world's axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in
/// the hierarchy. World values are computed through the parent chain on demand. Frame: left-handed,
/// Y up, +Z forward, +X right (see <see cref="Rotation"/>).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // Stamps of pose changes, one counter for every transform, so a later change anywhere in a
    // parent chain always shows as a larger stamp (see WorldStamp).
    private static long s_stamps;

    /// <summary>The stamp of this transform's last local change (pose or parent).</summary>
    private long _stamp = NextStamp();

    /// <summary>The stamp of this transform's last change of parent.</summary>
    private long _parentStamp = NextStamp();

    /// <summary>As <see cref="_stamp"/>, but not moved by a change of the local rotation alone.</summary>
    private long _placeStamp = NextStamp();

    // World values cached with the world stamp they were computed at: a stamp that moved means
    // something in the chain changed, so a still hierarchy reads its matrices without multiplying.
    private long _worldMatrixStamp = -1;
    private Matrix4x4 _worldMatrix;
    private long _worldRotationStamp = -1;
    private Quaternion _worldRotation;

    public Transform? Parent => _parent;

    /// <summary>The stamp of this transform's own last change (pose or parent), its parents' not included.</summary>
    internal long LocalStamp => _stamp;

    /// <summary>Largest change stamp along the parent chain: it differs whenever the world pose may have changed.</summary>
    internal long WorldStamp
    {
        get
        {
            var stamp = _stamp;
            for (var t = _parent; t is not null; t = t._parent)
            {
                stamp = Math.Max(stamp, t._stamp);
            }

            return stamp;
        }
    }

    internal static long NextStamp() => Interlocked.Increment(ref s_stamps);

    /// <summary>
    /// <see cref="WorldStamp"/> and, in the same walk up the chain, the largest stamp of a change of
    /// parent along it: it differs whenever the chain of ancestors may have changed.
    /// </summary>
    internal long Stamps(out long hierarchy) => ChainStamps(_stamp, out hierarchy);

    /// <summary>
    /// As <see cref="Stamps"/>, with a turn of this transform alone left out: what its origin's world
    /// position and <see cref="LossyScale"/> depend on (a ball centred on it, as a lying item's, does
    /// not move when the item spins). Ancestors count with every change.
    /// </summary>
    internal long PlaceStamps(out long hierarchy) => ChainStamps(_placeStamp, out hierarchy);

    private long ChainStamps(long own, out long hierarchy)
    {
        var stamp = own;
        hierarchy = _parentStamp;
        for (var t = _parent; t is not null; t = t._parent)
        {
            stamp = Math.Max(stamp, t._stamp);
            hierarchy = Math.Max(hierarchy, t._parentStamp);
        }

        return stamp;
    }

    /// <summary>The last stamp handed out: every change after this read gets a larger one.</summary>
    internal static long CurrentStamp => Interlocked.Read(ref s_stamps);

    /// <summary>The local-to-world matrix and the world stamp it belongs to, computed again only when the stamp moved.</summary>
    private Matrix4x4 WorldMatrix(out long stamp)
    {
        var parentMatrix = Matrix4x4.Identity;
        stamp = _stamp;
        if (_parent is not null)
        {
            parentMatrix = _parent.WorldMatrix(out var parentStamp);
            stamp = Math.Max(stamp, parentStamp);
        }

        if (stamp != _worldMatrixStamp)
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _worldMatrix = _parent is null ? local : local * parentMatrix;
            _worldMatrixStamp = stamp;
        }

        return _worldMatrix;
    }

    private Quaternion WorldRotation(out long stamp)
    {
        if (_parent is null)
        {
            stamp = _stamp;
            return _localRotation;
        }

        var parentRotation = _parent.WorldRotation(out var parentStamp);
        stamp = Math.Max(_stamp, parentStamp);
        if (stamp != _worldRotationStamp)
        {
            _worldRotation = parentRotation * _localRotation;
            _worldRotationStamp = stamp;
        }

        return _worldRotation;
    }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The children as a list, so engine loops enumerate without boxing.</summary>
    internal List<Transform> ChildList => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            CheckFinite(value, nameof(LocalPosition));
            if (_localPosition != value)
            {
                _localPosition = value;
                _stamp = NextStamp();
                _placeStamp = _stamp;
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var lengthSquared = value.LengthSquared();
            if (!float.IsFinite(lengthSquared) || lengthSquared < 1e-12f)
            {
                throw new ArgumentException($"`LocalRotation` must be a finite, non-zero quaternion, but is {value}.", nameof(value));
            }

            var rotation = Quaternion.Normalize(value);
            if (_localRotation != rotation)
            {
                _localRotation = rotation;
                _stamp = NextStamp();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            CheckFinite(value, nameof(LocalScale));
            if (_localScale != value)
            {
                _localScale = value;
                _stamp = NextStamp();
                _placeStamp = _stamp;
            }
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(_localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            CheckFinite(value, nameof(Position));
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get => WorldRotation(out _);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    /// <summary>Scale in world space, ignoring rotation skew.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathematics.Rotation.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix in System.Numerics row-vector form (<c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorld => WorldMatrix(out _);

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Rotates a direction into world space, ignoring scale.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale, ignoring position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    public void Translate(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Rotates by Euler angles in degrees about the local axes (default) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = Mathematics.Rotation.Euler(eulerDegrees);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var delta = Mathematics.Rotation.AngleAxis(degrees, axis);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Mathematics.Rotation.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public Transform GetChild(int index) => _children[index];

    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.Runtime.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Runtime.SetRootIndex(SceneObject, index);
            return;
        }

        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        _parent.SceneObject.MarkChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and (approximately) scale stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        // By reference: a parent pending destruction compares equal to null, yet a child may still leave it.
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.SceneObject.MarkChanged();
        }
        else
        {
            SceneObject.Runtime.RemoveRoot(SceneObject);
        }

        _parent = parent;
        _stamp = NextStamp();
        _parentStamp = _stamp;
        _placeStamp = _stamp;
        if (parent is not null)
        {
            parent._children.Add(this);
            parent.SceneObject.MarkChanged();
        }
        else
        {
            SceneObject.Runtime.AddRoot(SceneObject);
        }

        if (keepWorldPose)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0f ? 0f : worldScale.X / parentScale.X,
                parentScale.Y == 0f ? 0f : worldScale.Y / parentScale.Y,
                parentScale.Z == 0f ? 0f : worldScale.Z / parentScale.Z);
            _stamp = NextStamp();
            _placeStamp = _stamp;
        }

        SceneObject.HierarchyChanged(wasActive);
    }

    internal void DetachChildForDestroy(Transform child)
    {
        _children.Remove(child);
        SceneObject.MarkChanged();
    }

    internal void ClearParentForDestroy()
    {
        _parent = null;
        _stamp = NextStamp();
        _parentStamp = _stamp;
        _placeStamp = _stamp;
    }

    private static void CheckFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentException($"`{name}` must be finite, but is {value}.", name);
        }
    }
}

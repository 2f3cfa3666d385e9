using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Physics;

/// <summary>
/// A volume of the physics world, on its object's layer and with its object's tag. A trigger only
/// reports overlaps; a solid collider also stops dynamic bodies. The shape follows the object's world
/// pose, read at every fixed step, however the object was moved (transform, tween, navigation agent).
/// Contact handlers go to the behaviours of this collider's own object (see docs/engine-physics.md).
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private Vector3 _center;

    /// <summary>Creation order within its world; queries return colliders in this order.</summary>
    public int Id { get; internal set; } = -1;

    /// <summary>
    /// Enabled flag. Disabling ends the collider's pairings without exit handlers (the game clears its
    /// own state); enabling one that already overlaps raises enter on the next fixed step.
    /// </summary>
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
            if (!value)
            {
                Generation++;
            }
            else
            {
                World?.Wake(this);
            }
        }
    }

    /// <summary>Reports overlaps only, never blocks. Switching it while paired ends the pairing with an exit.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            CheckFinite(value, nameof(Center));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The object's layer (0..31).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The body this collider moves with: one on its own object, else the nearest on an ancestor.</summary>
    public Rigidbody? AttachedRigidbody => IsAttached ? FindBody() : null;

    /// <summary>Enabled, on a live object that is active in the hierarchy.</summary>
    public bool IsLive => _enabled && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>World bounds of the shape at the object's current pose.</summary>
    public Aabb Bounds => CurrentShape().Bounds;

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => CurrentShape().ClosestPoint(point);

    /// <summary>Counts the times the collider left the live set; a pairing made before a change is stale.</summary>
    internal int Generation;

    /// <summary>Shape of the current step (world space), refreshed by the world.</summary>
    internal WorldShape Shape;

    /// <summary>Bounds of the current step, swept over the step's motion for moving bodies.</summary>
    internal Aabb StepBounds;

    /// <summary>Motion of the shape during this step's integration (zero for colliders without a moving body).</summary>
    internal Vector3 StepMotion;

    internal Rigidbody? StepBody;

    internal bool StepLive;

    /// <summary>Same shape and trigger flag as last step, and no motion in either step.</summary>
    internal bool StepSettled;

    /// <summary>The shape stamp and trigger flag read at the last step.</summary>
    internal long StepStamp = -1;

    internal bool StepTrigger;

    /// <summary>The body found for the stamp and the world's body count version below.</summary>
    internal Rigidbody? CachedBody;

    /// <summary>The hierarchy stamp the body was found at.</summary>
    internal long BodyStamp = -1;

    internal int BodyVersion = -1;

    /// <summary>Steps in a row this collider was settled (see <see cref="StepSettled"/>).</summary>
    internal int StillFor;

    /// <summary>The broad phase's gathering of still colliders this one is in (with its index there), or -1.</summary>
    internal int StillBuild = -1;

    internal int StillIndex;

    /// <summary>Differs whenever the world pose or a size may have changed.</summary>
    internal long ShapeStamp => ShapeStamps(out _);

    /// <summary>As <see cref="ShapeStamp"/>, with the stamp of the last change among its ancestors (for the body it moves with).</summary>
    internal long ShapeStamps(out long hierarchy) => Math.Max(TurnsInPlace ? Transform.PlaceStamps(out hierarchy) : Transform.Stamps(out hierarchy), _paramStamp);

    /// <summary>The shape does not change when the collider's own transform turns (a ball centred on it).</summary>
    private protected virtual bool TurnsInPlace => false;

    internal PhysicsWorld? World;

    /// <summary>In the world's list of colliders a step looks at (live, or not yet seen not to be).</summary>
    internal bool Awake;

    private long _paramStamp = Transform.NextStamp();
    private long _cachedStamp = -1;
    private WorldShape _cachedShape;

    /// <summary>The shape at the object's current world pose, computed again only when the pose or a size changed.</summary>
    internal WorldShape CurrentShape() => CurrentShape(ShapeStamp);

    /// <summary>As <see cref="CurrentShape()"/>, for a caller that has just read <see cref="ShapeStamp"/>.</summary>
    internal WorldShape CurrentShape(long stamp)
    {
        if (stamp != _cachedStamp)
        {
            _cachedShape = ComputeShape();
            _cachedStamp = stamp;
        }

        return _cachedShape;
    }

    /// <summary>The shape at the object's current world pose.</summary>
    internal abstract WorldShape ComputeShape();

    /// <summary>Called by setters of sizes: the cached shape is out of date.</summary>
    protected void ShapeChanged() => _paramStamp = Transform.NextStamp();

    internal Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<Rigidbody>();
            if (body is not null)
            {
                return body;
            }
        }

        return null;
    }

    protected internal override void OnAttached()
    {
        World = SceneObject.Runtime.GetSystem<PhysicsWorld>();
        World.Register(this);
    }

    protected internal override void OnDetached()
    {
        Generation++;
        World?.Unregister(this);
        World = null;
    }

    internal override void ActiveFlagOn() => World?.Wake(this);

    protected internal override void OnHierarchyActiveChanged(bool active)
    {
        if (!active)
        {
            Generation++;
        }
    }

    /// <summary>Largest absolute component of a scale, for radii that must stay round.</summary>
    protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    protected static void CheckFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentException($"`{name}` must be finite, but is {value}.", name);
        }
    }

    protected static void CheckSize(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"`{name}` must be a finite number of 0 or more, but is {value}.");
        }
    }
}

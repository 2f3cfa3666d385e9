using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting through the next fixed step (divided by mass).</summary>
    Force,

    /// <summary>Newton-seconds, changing the velocity at once (divided by mass).</summary>
    Impulse,

    /// <summary>Units per second squared, acting through the next fixed step (mass ignored).</summary>
    Acceleration,

    /// <summary>Units per second, added to the velocity at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A body that moves its object. A dynamic body is integrated at every fixed step (gravity, forces,
/// drag, then velocity) and pushed out of solid colliders; a kinematic body is moved only by whoever
/// sets its transform, and ignores forces and velocity. Colliders on the body's object and on its
/// children without a body of their own move with it and never touch each other.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private Vector3 _velocity;

    /// <value>Kilograms, above 0; default 1.</value>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`Mass` must be a finite number above 0, but is {value}.");
            }

            _mass = value;
        }
    }

    /// <value>Linear damping per second, 0 or more; default 0. Each step the velocity is divided by (1 + drag × step).</value>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`Drag` must be a finite number of 0 or more, but is {value}.");
            }

            _drag = value;
        }
    }

    /// <value>Default true: the world's gravity pulls the body while it is dynamic.</value>
    public bool UseGravity { get; set; } = true;

    /// <value>Default false. A kinematic body follows its transform only.</value>
    public bool IsKinematic { get; set; }

    /// <summary>World units per second.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentException($"`Velocity` must be finite, but is {value}.", nameof(value));
            }

            _velocity = value;
        }
    }

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 Position => Transform.Position;

    internal Vector3 PendingAcceleration;

    internal Vector3 StepMotion;

    internal Vector3 StepPush;

    internal bool StepDynamic;

    private PhysicsWorld? _world;

    /// <summary>
    /// Pushes the body. Impulses and velocity changes act at once (the velocity reads the new value
    /// straight away); forces and accelerations act through the next fixed step and are then spent.
    /// A kinematic body ignores it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            throw new ArgumentException($"`force` must be finite, but is {force}.", nameof(force));
        }

        if (IsKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                _velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                _velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Moves the body at once (a teleport: no sweep, no velocity change).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    internal bool IsLive => IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal override void OnAttached()
    {
        _world = SceneObject.Runtime.GetSystem<PhysicsWorld>();
        _world.Register(this);
    }

    protected internal override void OnDetached()
    {
        _world?.Unregister(this);
        _world = null;
    }
}

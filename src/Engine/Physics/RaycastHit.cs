using System.Numerics;

namespace Tolvane.Engine.Physics;

/// <summary>The nearest surface a ray met.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Core.SceneObject SceneObject => Collider.SceneObject;

    public Core.Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are hit and returned like solid colliders (the default).</summary>
    Collide,

    /// <summary>Only solid colliders are seen.</summary>
    Ignore,
}

/// <summary>
/// A solid contact as one side sees it: the other collider, the direction out of the other collider
/// toward this one, and this side's velocity minus the other's (world units per second; bodies that
/// are kinematic or absent count as still).
/// </summary>
public readonly record struct Collision(Collider Collider, Vector3 Normal, Vector3 RelativeVelocity)
{
    public Core.SceneObject SceneObject => Collider.SceneObject;

    public Core.Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

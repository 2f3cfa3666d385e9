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

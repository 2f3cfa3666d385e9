using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Core;

/// <summary>
/// Contact handlers, raised by <see cref="PhysicsWorld"/> during its fixed step on the enabled
/// behaviours of a collider's own object (not a parent body's). Order and end-of-pairing rules are in
/// the summary of <see cref="PhysicsWorld"/>.
/// </summary>
public abstract partial class Behaviour
{
    /// <summary>A pairing with <paramref name="other"/> began (at least one of the two is a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Every later fixed step while the pairing with <paramref name="other"/> lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>The two stopped touching while both stayed live; never sent for disabling, hiding or destroying.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid contact began: two solid colliders touch and at least one moves with a dynamic body.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Every later fixed step while the solid contact lasts (a body resting on the ground).</summary>
    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>The solid contact ended while both stayed live; the same silent endings as triggers.</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>A headless runtime stepping exactly one fixed step per frame, with helpers to place colliders.</summary>
internal sealed class PhysicsScene
{
    public PhysicsScene()
    {
        Host = new HeadlessHost(frameSeconds: 0.02f);
        World = Host.Runtime.GetSystem<PhysicsWorld>();
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World { get; }

    /// <summary>Every contact handler call, as "receiver event other".</summary>
    public List<string> Events { get; } = [];

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Events recorded by the next <paramref name="frames"/> frames.</summary>
    public List<string> StepAndTake(int frames = 1)
    {
        Events.Clear();
        Step(frames);
        var taken = new List<string>(Events);
        Events.Clear();
        return taken;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, string tag = SceneObject.Untagged)
    {
        var so = Object(name, position, tag);
        var box = so.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Ball(string name, Vector3 position, float radius, bool trigger = false, string tag = SceneObject.Untagged)
    {
        var so = Object(name, position, tag);
        var ball = so.AddComponent<SphereCollider>();
        ball.Radius = radius;
        ball.IsTrigger = trigger;
        return ball;
    }

    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, bool trigger = false, string tag = SceneObject.Untagged)
    {
        var so = Object(name, position, tag);
        var capsule = so.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.IsTrigger = trigger;
        return capsule;
    }

    private SceneObject Object(string name, Vector3 position, string tag)
    {
        var so = new SceneObject(name) { Tag = tag };
        so.Transform.Position = position;
        so.AddComponent<Recorder>().Sink = Events;
        return so;
    }
}

/// <summary>Writes every contact handler call to a shared list and lets a test act inside the handler.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string>? Sink { get; set; }

    /// <summary>
    /// Called after recording, with the event name and the other collider: "enter", "stay", "exit" for
    /// triggers, "contact", "touching", "parted" for solid contacts.
    /// </summary>
    public Action<string, Collider>? React { get; set; }

    protected internal override void OnTriggerEnter(Collider other) => Record("enter", other);

    protected internal override void OnTriggerStay(Collider other) => Record("stay", other);

    protected internal override void OnTriggerExit(Collider other) => Record("exit", other);

    protected internal override void OnCollisionEnter(Collision collision) => Record("contact", collision);

    protected internal override void OnCollisionStay(Collision collision) => Record("touching", collision);

    protected internal override void OnCollisionExit(Collision collision) => Record("parted", collision);

    /// <summary>The last solid contact seen.</summary>
    public Collision LastContact { get; private set; }

    private void Record(string kind, Collision collision)
    {
        LastContact = collision;
        Record(kind, collision.Collider);
    }

    private void Record(string kind, Collider other)
    {
        Sink?.Add($"{Name} {kind} {other.Name}");
        React?.Invoke(kind, other);
    }
}

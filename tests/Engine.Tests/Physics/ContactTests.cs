/*
 * Follows solid contacts from first touch through resting to their end. Each test places colliders
 * with the scene helper, steps the host and compares the recorded lines, where "contact",
 * "touching" and "parted" stand for enter, stay and exit. Both objects get a line for each event,
 * the older one first.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>Solid contacts: two solid colliders touching, at least one on a dynamic body.</summary>
public sealed class ContactTests
{
    public enum Ending
    {
        Lifted,
        Hidden,
        ColliderDisabled,
        Destroyed,
    }

    /// <summary>
    /// The ball's lowest point starts at y = 0.5 and the ground's top is at y = 0, so it has to
    /// fall before anything is recorded.
    /// </summary>
    [Fact]
    public void A_dropped_crate_reports_its_landing_then_rests_in_contact()
    {
        var scene = new PhysicsScene();
        scene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var crate = scene.Ball("crate", new Vector3(0f, 1f, 0f), 0.5f);
        crate.SceneObject.AddComponent<Rigidbody>();
        var recorder = crate.GetComponent<Recorder>()!;

        Assert.True(scene.Host.StepUntil(() => scene.Events.Count > 0, 100));
        Assert.Equal(["ground contact crate", "crate contact ground"], scene.Events);
        // Seen from the crate, the normal points up, from the ground towards the crate.
        Assert.True(Vector3.Distance(Vector3.UnitY, recorder.LastContact.Normal) < 1e-3f, recorder.LastContact.Normal.ToString());
        Assert.True(recorder.LastContact.RelativeVelocity.Y is > -10f and < 0.01f, recorder.LastContact.RelativeVelocity.ToString());

        var resting = scene.StepAndTake(20);
        // 20 steps times two receivers gives 40 lines; a bounce would put "parted" or "contact"
        // among them.
        Assert.Equal(40, resting.Count);
        Assert.All(resting, e => Assert.Contains("touching", e, StringComparison.Ordinal));
    }

    /// <summary>
    /// Moving apart sends the exit, while hiding, disabling or destroying either side ends the
    /// contact silently.
    /// </summary>
    [Theory]
    [InlineData(Ending.Lifted, true)]
    [InlineData(Ending.Hidden, false)]
    [InlineData(Ending.ColliderDisabled, false)]
    [InlineData(Ending.Destroyed, false)]
    public void A_contact_ends_like_a_trigger_pairing(Ending ending, bool sendsExit)
    {
        var scene = new PhysicsScene();
        var ground = scene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var crate = scene.Ball("crate", new Vector3(0f, 0.5f, 0f), 0.5f);
        var body = crate.SceneObject.AddComponent<Rigidbody>();
        scene.Step(3);

        switch (ending)
        {
            case Ending.Lifted:
                // Without gravity and speed the crate stays at y = 5, clear of the ground.
                body.UseGravity = false;
                body.Velocity = Vector3.Zero;
                crate.Transform.Position = new Vector3(0f, 5f, 0f);
                break;
            case Ending.Hidden:
                crate.SceneObject.SetActive(false);
                break;
            case Ending.ColliderDisabled:
                ground.Enabled = false;
                break;
            default:
                EngineObject.Destroy(crate.SceneObject);
                break;
        }

        Assert.Equal(sendsExit ? ["ground parted crate", "crate parted ground"] : [], scene.StepAndTake());
    }

    /// <summary>
    /// The three shapes overlap at the origin, but a kinematic body does not count as dynamic, and
    /// with no trigger there are no trigger events either.
    /// </summary>
    [Fact]
    public void Colliders_without_a_dynamic_body_make_no_contacts()
    {
        var scene = new PhysicsScene();
        scene.Box("ground", Vector3.Zero, new Vector3(20f, 1f, 20f));
        scene.Box("wall", Vector3.Zero, Vector3.One);
        var zombie = scene.Capsule("zombie", Vector3.Zero, 0.5f, 2f);
        zombie.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;

        Assert.Empty(scene.StepAndTake(3));
    }

    [Fact]
    public void Turning_a_resting_crate_into_a_trigger_parts_the_contact_and_enters_the_trigger()
    {
        var scene = new PhysicsScene();
        scene.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var crate = scene.Ball("crate", new Vector3(0f, 0.5f, 0f), 0.5f);
        // Gravity is off so the ball keeps just touching the ground, its lowest point exactly at y
        // = 0.
        crate.SceneObject.AddComponent<Rigidbody>().UseGravity = false;
        scene.Step();
        Assert.Equal(["ground touching crate", "crate touching ground"], scene.StepAndTake());

        crate.IsTrigger = true;

        // One step carries both changes: the solid contact ends for both sides before the trigger
        // pairing begins.
        Assert.Equal(["ground parted crate", "crate parted ground", "ground enter crate", "crate enter ground"], scene.StepAndTake());
    }
}

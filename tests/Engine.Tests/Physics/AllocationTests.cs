/*
 * Measures that stepping a busy physics scene allocates no managed memory once it has warmed up,
 * with and without 500 running tweens. Pads, pacing walkers, a ground and falling crates add up to
 * exactly 200 colliders. All behaviours report into one shared ContactCounter, which proves that
 * contacts really took place. Objects, tweens and their closures must be created before the
 * warm-up, or their cost would fall into the measured steps.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.Physics;

public sealed class AllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // 500 running tweens besides: pads pulsing and turning, and plain values
    public void A_frame_with_200_colliders_allocates_nothing_in_steady_state(bool withTweens)
    {
        var scene = new PhysicsScene();
        var counter = new ContactCounter();
        var values = new float[500];
        var tweens = 0;
        for (var i = 0; i < 90; i++)
        {
            var pad = new SceneObject("pad");
            // Pads stand in rows of ten, 4 units apart: pad 23 is at (12, 0, 8). Walkers use the
            // same formula, so each one starts from its own pad.
            pad.Transform.Position = new Vector3((i % 10) * 4f, 0f, (i / 10) * 4f);
            var box = pad.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 1f, 2f);
            box.IsTrigger = true;
            pad.Add(new CountingBehaviour(counter));
            if (withTweens)
            {
                pad.Transform.ScaleTo(1.3f, 0.4f + (i * 0.01f)).SetLoops(-1, LoopType.Yoyo);
                pad.Transform.RotateBy(new Vector3(0f, 90f, 0f), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
                tweens += 2;
            }
        }

        // The pads account for 180 tweens; this adds the other 320 on plain values.
        while (withTweens && tweens < 500)
        {
            // Each closure needs its own copy of the index. Capturing the counter itself would
            // leave all of them reading slot 500, past the end of the array.
            var slot = tweens++;
            Engine.Tweens.Tweens.To(() => values[slot], v => values[slot] = v, 1f, 0.3f).SetLoops(-1, LoopType.Yoyo);
        }

        for (var i = 0; i < 90; i++)
        {
            var walker = new SceneObject("walker");
            var home = new Vector3((i % 10) * 4f, 0f, (i / 10) * 4f);
            walker.Transform.Position = home;
            walker.AddComponent<CapsuleCollider>().Radius = 0.4f;
            walker.Add(new Pacer(home, i * 0.1f));
            // Every fourth walker, 23 in all, carries a kinematic body, so colliders with and
            // without a body are both covered.
            if (i % 4 == 0)
            {
                var body = walker.AddComponent<Rigidbody>();
                body.UseGravity = false;
                body.IsKinematic = true;
            }
        }

        var ground = new SceneObject("ground");
        // The top of the ground is at Y = -10, well below the pads, so the crates' contacts stay
        // apart from the trigger pairs above.
        ground.Transform.Position = new Vector3(0f, -10.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        for (var i = 0; i < 19; i++)
        {
            var crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3(i * 2f, -9f + (i % 3), 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
            crate.Add(new CountingBehaviour(counter));
        }

        // 90 pads, 90 walkers, 19 crates and the ground.
        Assert.Equal(200, scene.World.Colliders.Count);

        // Warm up: every list and the pair table reach their working size.
        scene.Step(200);
        var allocated = SteadyAllocation.Measure(() => scene.Step(100));

        // Without this check a scene in which nothing touched would pass the allocation test for
        // nothing.
        Assert.True(counter.Enters > 0 && counter.Exits > 0 && counter.Stays > 0 && counter.Contacts > 0, $"{counter.Enters} {counter.Stays} {counter.Exits} {counter.Contacts}");
        Assert.Equal(withTweens ? 500 : 0, scene.Host.Runtime.GetSystem<TweenSystem>().RunningCount);
        Assert.Equal(0, allocated);
    }

    private sealed class ContactCounter
    {
        public int Enters;
        public int Stays;
        public int Exits;
        public int Contacts;
    }

    private sealed class CountingBehaviour(ContactCounter counter) : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => counter.Enters++;

        protected internal override void OnTriggerStay(Collider other) => counter.Stays++;

        protected internal override void OnTriggerExit(Collider other) => counter.Exits++;

        protected internal override void OnCollisionStay(Collision collision) => counter.Contacts++;
    }

    /// <summary>Walks to and fro across its pad's edge so pairings keep beginning and ending.</summary>
    private sealed class Pacer(Vector3 home, float phase) : Behaviour
    {
        private float _time = phase;

        protected internal override void Update()
        {
            _time += Time.DeltaTime;
            // The swing reaches 2.5 while an unscaled pad and the capsule part at 1 + 0.4 = 1.4,
            // so every swing leaves the pad. Computing from home each time keeps the walker from
            // drifting.
            Transform.Position = home + new Vector3(MathF.Sin(_time * 3f) * 2.5f, 0f, 0f);
        }
    }
}

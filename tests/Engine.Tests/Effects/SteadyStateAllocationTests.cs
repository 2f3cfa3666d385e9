/*
 * Runs a busy scene of animators, tweened trails and particle systems to a steady state, then
 * measures the bytes that 100 further frames allocate and expects zero. Everything is created
 * during the scene load, and a warm-up precedes the measurement, so that set-up costs stay out of
 * the count.
 */
using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.Effects;

public sealed class SteadyStateAllocationTests
{
    [Fact]
    public void Frames_of_animators_particles_and_trails_allocate_nothing()
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var controller = new AnimatorController("Bounce").AddTrigger("Go").AddFloat("Speed");
        var a = controller.AddState("A", new AnimationClip("A", 0.1f, loop: true));
        var b = controller.AddState("B", new AnimationClip("B", 0.15f));
        // A leads to B and B back to A on exit time, so the animators keep changing state and
        // blending during the measured frames.
        a.AddTransition(b).AfterExitTime(1f).WithDuration(0.05f);
        b.AddTransition(a).AfterExitTime(1f);
        b.AddTransition(a).WhenGreater("Speed", 5f);
        controller.AddAnyStateTransition(b).When("Go");
        host.LoadScene(_ =>
        {
            for (var i = 0; i < 100; i++)
            {
                var so = new SceneObject("actor" + i);
                so.AddComponent<Animator>().Controller = controller;
                var trail = so.AddComponent<Trail>();
                trail.MinVertexDistance = 0.05f;
                // The endless back-and-forth tween keeps the objects moving, so the trails go on
                // recording and dropping points.
                so.Transform.MoveTo(new Vector3(i, 0, 10), 0.7f).SetLoops(-1, LoopType.Yoyo);
            }

            for (var i = 0; i < 20; i++)
            {
                var fx = new SceneObject("fx" + i).AddComponent<ParticleSystem>();
                fx.RateOverTime = 50f;
                fx.StartLifetime = (0.3f, 0.5f);
                fx.GravityModifier = 1f;
                fx.Duration = 0.4f;
                fx.AddBurst(0.1f, 5);
                fx.MaxParticles = 40;
            }
        });
        // Two seconds of warm-up let buffers and pools reach their working size; growth during the
        // measured window would count as an allocation.
        host.Step(120);
        var allocated = SteadyAllocation.Measure(() => host.Step(100));
        Assert.Equal(0, allocated);
        // Guards against an empty success: frames without live particles would prove nothing about
        // them.
        Assert.True(host.Runtime.GetSystem<EffectsSystem>().ParticleSystems[0].ParticleCount > 0);
    }
}

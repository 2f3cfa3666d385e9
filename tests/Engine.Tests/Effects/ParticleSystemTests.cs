/*
 * Steps particle systems through a headless host at a fixed 0.05 s frame and checks how many
 * particles live, how they move and look, and when playback ends. The rig builds one scene with
 * one system, lets the test configure it while the scene loads, and then hands it over for
 * stepping. Since the frame time is fixed, time spans are written as frame counts: 20 steps are
 * one second. The first step emits a burst at age zero, so an age of n frames needs n + 1 steps.
 * Two tests build their own host because they need a prefab or a scene without an effect.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Effects;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// The configure callback runs inside the scene load, after the component is added and before
    /// any frame, so start-up settings such as PlayOnAwake and a burst at time zero are in place
    /// when the first step runs.
    /// </summary>
    private sealed class Rig
    {
        public Rig(Action<ParticleSystem> configure)
        {
            Host = new HeadlessHost(frameSeconds: 0.05f);
            Host.LoadScene(_ =>
            {
                var so = new SceneObject("effect");
                System = so.AddComponent<ParticleSystem>();
                configure(System);
            });
        }

        public HeadlessHost Host { get; }

        /// <summary>
        /// Assigned by the load callback, which has run by the time the constructor returns; tests
        /// use it before their first step.
        /// </summary>
        public ParticleSystem System { get; private set; } = null!;
    }

    /// <summary>A one-shot burst of 20 particles that live 0.5 s, with no rate emission.</summary>
    private static void Burst(ParticleSystem p)
    {
        p.Looping = false;
        p.Duration = 1f;
        p.RateOverTime = 0f;
        p.StartLifetime = (0.5f, 0.5f);
        p.AddBurst(0f, 20);
    }

    [Fact]
    public void A_burst_appears_at_once_and_dies_after_its_lifetime()
    {
        var rig = new Rig(Burst);
        rig.Host.Step();
        Assert.Equal(20, rig.System.ParticleCount);
        Assert.Equal(20, rig.System.Particles.Length);
        Assert.True(rig.System.IsPlaying);
        // The burst was born at age 0 in the first step. Nine more frames bring it to 0.45 s,
        // still under the 0.5 s lifetime, and the tenth reaches 0.5 s and removes it.
        rig.Host.Step(9);
        Assert.Equal(20, rig.System.ParticleCount);
        rig.Host.Step();
        Assert.Equal(0, rig.System.ParticleCount);
        // These frames bring the total to 31, or 1.55 s, past the one-second Duration. With
        // Looping off and no particle left, the system reports neither playing nor emitting.
        rig.Host.Step(20);
        Assert.False(rig.System.IsPlaying);
        Assert.False(rig.System.IsEmitting);
    }

    [Fact]
    public void Rate_emission_makes_the_rate_each_second_and_a_looping_cycle_repeats_bursts()
    {
        var rig = new Rig(p =>
        {
            p.Duration = 0.5f;
            p.RateOverTime = 10f;
            // A lifetime far longer than the test keeps every emitted particle alive, so the live
            // count equals the number emitted.
            p.StartLifetime = (100f, 100f);
            p.AddBurst(0.25f, 3);
        });
        rig.Host.Step(20);
        // One second at a rate of 10 gives 10 particles. It also spans two cycles of 0.5 s, and
        // each fires the burst of 3 at its 0.25 s mark, giving 6 more. Looping is not set here, so
        // the case depends on the default.
        Assert.Equal(10 + 6, rig.System.ParticleCount);
    }

    [Fact]
    public void Gravity_speed_and_direction()
    {
        var rig = new Rig(p =>
        {
            p.RateOverTime = 0f;
            p.StartSpeed = (4f, 4f);
            p.Shape = ParticleShape.Cone;
            // A zero angle and a zero radius take the randomness out of the cone: the particle
            // leaves from the object's position straight along its forward axis.
            p.ConeAngle = 0f;
            p.ShapeRadius = 0f;
            p.GravityModifier = 1f;
            p.StartLifetime = (10f, 10f);
            p.AddBurst(0f, 1);
        });
        // A quarter turn about Y points the forward axis, +Z, along +X. It must be set before the
        // first step, since that step emits the burst and fixes the start direction.
        rig.System.Transform.Rotation = global::Tolvane.Engine.Mathematics.Rotation.Euler(0, 90, 0);
        rig.Host.Step();
        // The particle ages ten frames, 0.5 s. Speed 4 along X is kept and covers about 2 units,
        // while gravity adds -9.81 * 0.5 = -4.905 to Y. Gravity thus pulls along world Y whatever
        // the object's rotation. The fall is about 1.2 units, and its exact value depends on the
        // integration method, hence the loose position bounds.
        rig.Host.Step(10);
        var particle = rig.System.Particles[0];
        Assert.Equal(4f, particle.Velocity.X, 3);
        Assert.Equal(-9.81f * 0.5f, particle.Velocity.Y, 3);
        Assert.Equal(0f, particle.Velocity.Z, 3);
        Assert.True(particle.Position.X > 1.9f && particle.Position.Y < -1f, particle.Position.ToString());
    }

    [Fact]
    public void Cone_spreads_particles_within_its_angle_round_the_forward_axis()
    {
        var rig = new Rig(p =>
        {
            p.RateOverTime = 0f;
            p.ConeAngle = 30f;
            p.ShapeRadius = 0f;
            p.AddBurst(0f, 200);
        });
        rig.Host.Step();
        var widest = 0f;
        foreach (var particle in rig.System.Particles)
        {
            // The object is not rotated, so its forward axis is world +Z. The extra 0.01 degree in
            // the bound below absorbs float rounding.
            var angle = global::Tolvane.Engine.Mathematics.VectorMath.Angle(Vector3.UnitZ, particle.Velocity);
            Assert.True(angle <= 30.01f, $"{angle} degrees");
            widest = MathF.Max(widest, angle);
        }

        // Without this lower bound the test would also pass if every particle flew straight ahead.
        // Among 200 particles at least one should land in the outer third of the 30 degree cone.
        Assert.True(widest > 20f, $"widest {widest} degrees");
    }

    /// <summary>
    /// In World space a live particle stays where it was emitted, at X 0; in Local space it is
    /// carried along with the object to X 10.
    /// </summary>
    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 10f)]
    public void Simulation_space_decides_whether_particles_follow_the_object(SimulationSpace space, float expectedWorldX)
    {
        var rig = new Rig(p =>
        {
            Burst(p);
            p.StartSpeed = (0f, 0f);
            p.ShapeRadius = 0f;
            p.SimulationSpace = space;
        });
        rig.Host.Step();
        // The move comes after the emission, so it can affect the particle through the simulation
        // space alone. Zero speed and zero radius keep the particle's own position at the origin,
        // and ToWorld then yields 0 or 0 + 10.
        rig.System.Transform.Position = new Vector3(10, 0, 0);
        rig.Host.Step();
        Assert.Equal(expectedWorldX, rig.System.ToWorld(rig.System.Particles[0].Position).X, 3);
    }

    [Fact]
    public void Size_and_colour_follow_the_age()
    {
        var rig = new Rig(p =>
        {
            Burst(p);
            p.StartLifetime = (1f, 1f);
            p.StartSize = (2f, 2f);
            p.SizeOverLifetime = (1f, 0f);
            p.StartColor = Color.Red;
            p.ColorOverLifetime = (Color.White, Color.White.WithAlpha(0f));
        });
        rig.Host.Step();
        // Ten frames after birth the age is 0.5 s of a 1 s lifetime. The size factor has fallen
        // from 1 to 0.5, so 2 * 0.5 = 1. The colour factor is white with alpha 0.5, which leaves
        // the red channel at 1 and halves the alpha.
        rig.Host.Step(10);
        var particle = rig.System.Particles[0];
        Assert.Equal(0.5f, particle.NormalizedAge, 3);
        Assert.Equal(1f, particle.Size, 3);
        Assert.Equal(1f, particle.Color.R);
        Assert.Equal(0.5f, particle.Color.A, 3);
    }

    [Fact]
    public void Stop_lets_particles_play_out_and_clear_removes_them()
    {
        var rig = new Rig(p =>
        {
            p.RateOverTime = 20f;
            p.StartLifetime = (1f, 1f);
        });
        // Half a second passes, less than the 1 s lifetime, so no particle has expired when Stop
        // is called. The single step after Stop cannot expire one either, so an equal count shows
        // that emission has ceased and that Stop removed nothing.
        rig.Host.Step(10);
        var live = rig.System.ParticleCount;
        Assert.True(live > 0);
        rig.System.Stop();
        Assert.False(rig.System.IsPlaying);
        rig.Host.Step();
        Assert.Equal(live, rig.System.ParticleCount);
        rig.System.Clear();
        Assert.Equal(0, rig.System.ParticleCount);
        // Further frames must not bring particles back: clearing a stopped system does not restart
        // it.
        rig.Host.Step(5);
        Assert.Equal(0, rig.System.ParticleCount);
    }

    [Fact]
    public void Hiding_stops_and_clears_and_showing_plays_on_awake_again()
    {
        var rig = new Rig(Burst);
        rig.Host.Step();
        // The count is read without a step in between, so hiding has to clear the particles at
        // once and not in the next frame.
        rig.System.SceneObject.SetActive(false);
        Assert.Equal(0, rig.System.ParticleCount);
        Assert.False(rig.System.IsPlaying);
        // The hidden time, 1.5 s, is longer than the one-second Duration. The burst at time zero
        // still fires after showing, so playback starts over and does not resume from where it
        // was.
        rig.Host.Step(30);
        rig.System.SceneObject.SetActive(true);
        rig.Host.Step();
        Assert.Equal(20, rig.System.ParticleCount);
    }

    [Fact]
    public void Without_play_on_awake_nothing_happens_until_play()
    {
        var rig = new Rig(p =>
        {
            Burst(p);
            p.PlayOnAwake = false;
        });
        rig.Host.Step(5);
        Assert.Equal(0, rig.System.ParticleCount);
        rig.System.Play();
        rig.Host.Step();
        Assert.Equal(20, rig.System.ParticleCount);
    }

    [Fact]
    public void Effects_do_not_shift_the_game_random_sequence()
    {
        // Builds the same host with or without an effect and returns the next number of the game's
        // random generator. Equal results need both hosts to start from the same random state and
        // the effect to draw its random values from elsewhere.
        static uint NextGameNumberAfterEffects(bool withEffect)
        {
            var host = new HeadlessHost(frameSeconds: 0.05f);
            host.LoadScene(_ =>
            {
                if (withEffect)
                {
                    var p = new SceneObject("fx").AddComponent<ParticleSystem>();
                    // A sphere at 100 particles per second emits about 50 in the ten frames,
                    // giving the effect many chances to disturb the sequence.
                    p.Shape = ParticleShape.Sphere;
                    p.RateOverTime = 100f;
                }
            });
            host.Step(10);
            return host.Runtime.Random.NextUInt();
        }

        Assert.Equal(NextGameNumberAfterEffects(false), NextGameNumberAfterEffects(true));
    }

    [Fact]
    public void Spawned_effect_plays_and_is_destroyed_after_its_lifetime()
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        host.LoadScene(_ => { });
        var blood = Prefab.Of("Blood", so =>
        {
            var p = so.AddComponent<ParticleSystem>();
            Burst(p);
        });
        var holder = new SceneObject("ParticleManager").Transform;
        // The name is qualified because a bare Effects would bind to this test's own namespace,
        // not to the engine class. The last argument is the spawned object's life in seconds.
        var effect = Engine.Effects.Effects.Spawn(blood, new Vector3(1, 2, 3), Quaternion.Identity, holder, 3f);
        host.Step();
        Assert.Equal(20, effect.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.Equal(holder, effect.Transform.Parent);
        // With the frame already run this makes 2.95 s, just short of the 3 s life; the following
        // 0.15 s takes it to 3.1 s.
        host.StepSeconds(2.9f);
        Assert.True(effect);
        host.StepSeconds(0.15f);
        // The reference itself is still set; the object's conversion to bool turns false once it
        // is destroyed.
        Assert.False(effect);
    }

    [Fact]
    public void Destroy_when_finished_removes_a_played_one_shot()
    {
        var rig = new Rig(p =>
        {
            Burst(p);
            p.DestroyWhenFinished = true;
        });
        // At 0.25 s the burst is still alive, so the object must remain. The 30 frames after that
        // reach 1.75 s, past both the Duration and the particle lifetime.
        rig.Host.Step(5);
        Assert.True(rig.System.SceneObject);
        rig.Host.Step(30);
        Assert.False(rig.System.SceneObject);
    }

    [Fact]
    public void Settings_are_validated_by_name()
    {
        var rig = new Rig(_ => { });
        // The two kinds of setter name the culprit differently: the range setter passes the
        // property name as ParamName, while Duration reports the setter's own value parameter. For
        // ConeAngle the name is looked for in the message.
        Assert.Equal("StartLifetime", Assert.Throws<ArgumentOutOfRangeException>(() => rig.System.StartLifetime = (0f, 1f)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentOutOfRangeException>(() => rig.System.Duration = 0f).ParamName);
        Assert.Contains("ConeAngle", Assert.Throws<ArgumentOutOfRangeException>(() => rig.System.ConeAngle = 120f).Message, StringComparison.Ordinal);
    }
}

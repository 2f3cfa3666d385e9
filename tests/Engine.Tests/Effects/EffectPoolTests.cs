/*
 * Tests the pooling of particle effects and the size of the particle buffers behind them. A test
 * plays or reserves the shared burst prefab through EffectPool.Current and steps a headless host
 * until the shown time is over, after which the hidden copy can serve the next Play.
 * SteadyAllocation.Measure then checks that repeated use allocates nothing, which holds only once
 * enough copies exist. Copies belong to the loaded scene, so a load removes them and any
 * reservation still open.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.Effects;

public sealed class EffectPoolTests
{
    /// <summary>
    /// All particles come from one burst at time zero, since the rate is 0. A freshly played copy
    /// therefore has exactly 8, and they are gone after 0.3 seconds.
    /// </summary>
    private static readonly Prefab s_burst = Prefab.Of("Burst", root =>
    {
        var fx = root.AddComponent<ParticleSystem>();
        fx.Looping = false;
        fx.RateOverTime = 0f;
        fx.AddBurst(0f, 8);
        fx.StartLifetime = (0.3f, 0.3f);
        fx.Duration = 0.3f;
    });

    [Fact]
    public void A_played_effect_shows_for_its_seconds_then_its_copy_is_used_again_and_replays()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var pool = EffectPool.Current;
        var first = pool.Play(s_burst, new Vector3(1f, 2f, 3f), Quaternion.Identity, null, 0.5f);
        host.Step();
        Assert.True(first.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), first.Transform.Position);
        Assert.Equal(8, first.GetComponent<ParticleSystem>()!.ParticleCount);

        // Together with the step before, this passes the 0.5 seconds given to Play, so the copy
        // must be hidden and free again.
        host.StepSeconds(0.5f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(0, pool.ShownCount);

        var again = pool.Play(s_burst, new Vector3(-4f, 0f, 0f), Quaternion.Identity, null, 0.5f);
        host.Step();
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(-4f, 0f, 0f), again.Transform.Position);
        // The first 8 particles lived only 0.3 seconds, so 8 here proves that the reused copy
        // played its burst again.
        Assert.Equal(8, again.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void Effects_seen_at_once_get_their_own_copies_and_a_steady_stream_allocates_nothing()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var pool = EffectPool.Current;
        var a = pool.Play(s_burst, Vector3.Zero, Quaternion.Identity, null, 1f);
        var b = pool.Play(s_burst, Vector3.Zero, Quaternion.Identity, null, 1f);
        // Both effects are visible at the same time, so the second call cannot take the first
        // copy.
        Assert.NotSame(a, b);

        void PlayEveryFrame(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                pool.Play(s_burst, new Vector3(i % 7, 0f, 0f), Quaternion.Identity, null, 0.25f);
                host.Step();
            }
        }

        // A warm-up: each effect lasts 0.25 seconds, so several overlap, and the pool must first
        // grow to that number before the measured run can be free of allocations.
        PlayEveryFrame(120);
        Assert.Equal(0, SteadyAllocation.Measure(() => PlayEveryFrame(120)));
    }

    [Fact]
    public void A_scene_load_takes_the_copies_and_the_pool_makes_new_ones()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var old = EffectPool.Current.Play(s_burst, Vector3.Zero, Quaternion.Identity, null, 0.1f);
        // The effect is over before the load, so this covers an idle copy: being in the pool does
        // not keep it alive.
        host.StepSeconds(0.2f);
        host.LoadScene(_ => { });
        host.Step();
        Assert.True(old.IsDestroyed);
        var fresh = EffectPool.Current.Play(s_burst, Vector3.Zero, Quaternion.Identity, null, 0.1f);
        Assert.False(fresh.IsDestroyed);
        Assert.NotSame(old, fresh);
    }

    [Fact]
    public void Reserved_copies_are_made_a_few_a_frame_and_a_burst_of_as_many_effects_then_allocates_nothing()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var pool = EffectPool.Current;
        var holder = new SceneObject("Effects").Transform;
        pool.Reserve(s_burst, 50, holder, perFrame: 20);
        // Reserve only queues the work; the first copies appear during the next step.
        Assert.Equal(0, pool.IdleCount(s_burst));

        host.Step();
        Assert.Equal(20, pool.IdleCount(s_burst));
        // The counts run 20, 40, 50, as the third frame makes just the ten that are left.
        host.Step(2);
        Assert.Equal(50, pool.IdleCount(s_burst));
        Assert.Equal(50, holder.ChildCount);
        Assert.All(holder.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        // More frames add nothing, so the reservation ends at its target.
        host.Step(5);
        Assert.Equal(50, pool.IdleCount(s_burst));

        // All fifty at once, twice over: every copy shows its burst, and nothing is made for it.
        var copies = new HashSet<SceneObject>();
        var allocated = SteadyAllocation.Measure(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                copies.Add(pool.Play(s_burst, new Vector3(i, 0f, 0f), Quaternion.Identity, holder, 0.2f));
            }

            host.Step();
            // The effects last 0.2 seconds, so every copy is idle again when the delegate ends and
            // a repeated run finds all fifty free.
            host.StepSeconds(0.3f);
        });

        Assert.Equal(0, allocated);
        // The set holds distinct objects, so 50 means that no copy served two effects at once and
        // none was added beyond the reserved ones.
        Assert.Equal(50, copies.Count);
        Assert.Equal(50, pool.IdleCount(s_burst));
    }

    [Fact]
    public void A_scene_load_drops_a_reservation_not_yet_made()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        // At 10 a frame this needs ten frames, and only one passes before the load. The twenty
        // steps afterwards would be enough to finish it, so a count of 0 shows that the rest was
        // dropped.
        EffectPool.Current.Reserve(s_burst, 100, null, perFrame: 10);
        host.Step();
        host.LoadScene(_ => { });
        host.Step(20);
        Assert.Equal(0, EffectPool.Current.IdleCount(s_burst));
    }

    /// <summary>
    /// The peak is an upper bound, not the exact number alive. Bursts add up, so 40 and 10 give 50.
    /// A rate of 10 over 2.5 seconds keeps about 25 alive, below the stated 44. A rate of 500 over
    /// 5 seconds would need 2500, and the maximum cuts that to 300.
    /// </summary>
    public static TheoryData<bool, float, float, int[], float, int, int> Peaks => new()
    {
        // looping, duration, rate, bursts, longest lifetime, max particles: peak
        { false, 0.3f, 0f, [12], 0.6f, 1000, 12 },
        { false, 1f, 0f, [40, 10], 1.2f, 1000, 50 },
        { true, 1f, 10f, [], 2.5f, 1000, 44 },
        { true, 0.5f, 0f, [5], 0.4f, 1000, 10 },
        { true, 1f, 500f, [], 5f, 300, 300 },
    };

    [Theory]
    [MemberData(nameof(Peaks))]
    public void A_particle_array_is_made_once_at_the_most_the_system_can_have_alive(bool looping, float duration, float rate, int[] bursts, float lifetime, int max, int peak)
    {
        var host = new HeadlessHost();
        ParticleSystem? fx = null;
        host.LoadScene(_ =>
        {
            fx = new SceneObject("fx").AddComponent<ParticleSystem>();
            fx.Looping = looping;
            fx.Duration = duration;
            fx.RateOverTime = rate;
            foreach (var count in bursts)
            {
                fx.AddBurst(0f, count);
            }

            // Lifetimes vary from half the value to the full value; the bound has to hold for the
            // longest.
            fx.StartLifetime = (lifetime / 2f, lifetime);
            fx.MaxParticles = max;
        });

        Assert.Equal(peak, fx!.PeakParticles);
        host.Step();
        // Three durations take a looping system through several restarts, where a buffer that was
        // too small would have to grow.
        var allocated = SteadyAllocation.Measure(() => host.StepSeconds(duration * 3f));
        Assert.Equal(0, allocated);
        // A looping system must still have particles at the end, while one that plays once may
        // have run out.
        Assert.InRange(fx.ParticleCount, looping ? 1 : 0, peak);
    }
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.Effects;

public sealed class EffectPoolTests
{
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

        host.StepSeconds(0.5f);
        Assert.False(first.ActiveSelf);
        Assert.Equal(0, pool.ShownCount);

        var again = pool.Play(s_burst, new Vector3(-4f, 0f, 0f), Quaternion.Identity, null, 0.5f);
        host.Step();
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(-4f, 0f, 0f), again.Transform.Position);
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
        Assert.NotSame(a, b);

        void PlayEveryFrame(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                pool.Play(s_burst, new Vector3(i % 7, 0f, 0f), Quaternion.Identity, null, 0.25f);
                host.Step();
            }
        }

        PlayEveryFrame(120);
        Assert.Equal(0, SteadyAllocation.Measure(() => PlayEveryFrame(120)));
    }

    [Fact]
    public void A_scene_load_takes_the_copies_and_the_pool_makes_new_ones()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var old = EffectPool.Current.Play(s_burst, Vector3.Zero, Quaternion.Identity, null, 0.1f);
        host.StepSeconds(0.2f);
        host.LoadScene(_ => { });
        host.Step();
        Assert.True(old.IsDestroyed);
        var fresh = EffectPool.Current.Play(s_burst, Vector3.Zero, Quaternion.Identity, null, 0.1f);
        Assert.False(fresh.IsDestroyed);
        Assert.NotSame(old, fresh);
    }
}

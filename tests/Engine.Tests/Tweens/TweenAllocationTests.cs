/*
 * Measures that tweens make no garbage once warmed up, in long runs as well as when they are
 * started and finished over and over. Work runs once before measuring, so that pooled instances
 * and cached delegates already exist. Context tweens pass their object to static lambdas instead
 * of capturing it, which is what lets a start go without a new closure.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.Tweens;

public sealed class TweenAllocationTests
{
    [Fact]
    public void Frames_with_500_running_tweens_allocate_nothing()
    {
        var f = new TweenFixture();
        ReferenceScenes.StartTweenMix(500);

        f.Host.Step(10);
        var allocated = SteadyAllocation.Measure(() => f.Host.Step(100));
        // Shows that the full load was still running during the measurement, so the zero was not
        // won by tweens that had ended.
        Assert.Equal(500, f.System.RunningCount);
        Assert.Equal(0, allocated);
    }
}

public sealed class ContextTweenTests
{
    private sealed class Gauge
    {
        public float Value = 1f;

        public int Completions;
    }

    [Fact]
    public void A_context_tween_moves_its_value_and_completes_with_its_context_and_allocates_nothing_per_call()
    {
        var f = new TweenFixture();
        var gauge = new Gauge();
        Tween Start(float end) => Engine.Tweens.Tweens.To(gauge, static g => ((Gauge)g).Value, static (g, v) => ((Gauge)g).Value = v, end, 0.25f)
            .SetEase(Ease.Linear)
            .OnComplete(static g => ((Gauge)g).Completions++, gauge);

        Start(0f);
        f.Run(0.1f);
        // 0.1 s of 0.25 s is 40 percent of the way from 1 to 0, so 0.6.
        TweenFixture.Near(0.6f, gauge.Value);
        f.Run(0.2f);
        Assert.Equal((0f, 1), (gauge.Value, gauge.Completions));

        // Once the pool holds instances, starting and finishing tweens this way makes no garbage.
        var allocated = SteadyAllocation.Measure(
            () =>
            {
                for (var i = 0; i < 20; i++)
                {
                    Start(i % 2);
                    // Longer than the 0.25 s tween, so each one completes before the next starts.
                    f.Run(0.3f);
                }
            },
            out var windows);

        Assert.Equal(0, allocated);
        // `windows` is how often the measured block ran. With 20 completions a block plus the
        // first one, the total proves that no tween was dropped.
        Assert.Equal(1 + (20 * windows), gauge.Completions);
    }

    [Fact]
    public void Colour_and_fade_tweens_of_renderers_and_graphics_reach_their_ends_and_allocate_nothing_per_call()
    {
        var f = new TweenFixture();
        var renderer = new SceneObject("mesh").AddComponent<MeshRenderer>();
        var image = new SceneObject("image").AddComponent<Image>();
        void Start(int i)
        {
            var end = i % 2 == 0 ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 0f, 1f, 1f);
            renderer.ColorTo(end, 0.2f).SetEase(Ease.Linear);
            image.FadeTo(i % 2 == 0 ? 0.25f : 0.75f, 0.2f).SetEase(Ease.Linear);
        }

        Start(0);
        f.Run(0.3f);
        Assert.Equal((new Color(1f, 0f, 0f, 1f), 0.25f), (renderer.Color, image.Color.A));
        // The fade may change alpha only; the other channels keep their 1.
        Assert.Equal((1f, 1f, 1f), (image.Color.R, image.Color.G, image.Color.B));

        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            for (var i = 1; i <= 20; i++)
            {
                Start(i);
                f.Run(0.3f);
            }
        }));
        // The last pass has i = 20, which is even, so the ends match those of `Start(0)` however
        // often the block ran.
        Assert.Equal((new Color(1f, 0f, 0f, 1f), 0.25f), (renderer.Color, image.Color.A));
    }

    [Fact]
    public void Killing_a_context_tween_runs_no_complete_callback_and_its_target_kills_it()
    {
        var f = new TweenFixture();
        var gauge = new Gauge();
        Engine.Tweens.Tweens.To(gauge, static g => ((Gauge)g).Value, static (g, v) => ((Gauge)g).Value = v, 0f, 1f)
            .OnComplete(static g => ((Gauge)g).Completions++, gauge);
        f.Run(0.2f);
        // The tween was never given a target explicitly; its context serves as one.
        Assert.Equal(1, Engine.Tweens.Tweens.KillTarget(gauge));
        var left = gauge.Value;
        f.Run(1f);
        Assert.Equal((left, 0), (gauge.Value, gauge.Completions));
    }
}

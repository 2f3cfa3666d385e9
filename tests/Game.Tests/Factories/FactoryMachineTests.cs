/*
 * Steps real machines frame by frame and times how they take carried goods, start jobs and put
 * products out. Two counts on the store serve as probes: TotalStackAmount rises when a job starts
 * and StackAmount when its product lands, so the difference is the work under way. The sawmill
 * makes nothing until its tutorial is done, so tests that need its output call SawmillReady before
 * loading. Events are seen only once per 1/60 s step, which is why the time checks allow a frame
 * or more.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Factories;

/// <summary>Feeding from the carried stack, the job cycle and the speed boost, on the real sawmill and iron machine.</summary>
public sealed class FactoryMachineTests
{
    [Fact]
    public void Standing_still_in_the_feed_area_takes_one_log_at_a_time_at_least_0_15_s_apart_and_walking_takes_none()
    {
        // No SawmillReady here: the sawmill must not use up logs, or the input count would not
        // simply climb to 8.
        var scene = new FactoryScene().Carrying((Log, 8)).Load();
        var input = scene.Machine.InputResourceHolders[0];

        scene.Walk(true);
        // The player must already be walking when he reaches the feed area, or a log could be
        // taken while he still counts as standing.
        scene.Game.Host.Step(2);
        scene.Player.Transform.Position = FactoryScene.FeedSpot;
        scene.Game.Host.StepSeconds(0.5f);
        scene.Walk(false);
        // Half a second of walking has moved him, so he is put back on the spot before the
        // standing part begins.
        scene.Player.Transform.Position = FactoryScene.FeedSpot;
        Assert.Equal(0, input.InputAmount);

        var takes = new List<float>();
        var last = input.InputAmount;
        // 120 frames are 2 s. Eight takes have seven pauses of 0.15 s between them, a little over
        // 1 s, so all of them fit.
        for (var frame = 0; frame < 120; frame++)
        {
            scene.Game.Host.Step();
            scene.Player.Transform.Position = FactoryScene.FeedSpot;
            if (input.InputAmount != last)
            {
                // Two logs taken in one frame would fail here.
                Assert.Equal(last + 1, input.InputAmount);
                last = input.InputAmount;
                takes.Add(Time.GameTime);
            }
        }

        Assert.Equal(8, takes.Count);
        for (var i = 1; i < takes.Count; i++)
        {
            var gap = takes[i] - takes[i - 1];
            // The lower bound is strict, as a take may never come early. The upper one leaves room
            // for the frame in which the pause runs out.
            Assert.InRange(gap, FactoryMachineBase.TakePause, FactoryMachineBase.TakePause + (1.5f / 60f));
        }

        Assert.Equal(0, FactoryScene.Resource(Log).ResourceAmount);
        Assert.Empty(scene.Holder.StackObjects);
        // The amount rises when a log is taken, but a cell counts as filled only once it holds the
        // log, so the last ones get time to arrive.
        scene.Game.Host.StepSeconds(0.6f);
        Assert.Equal(8, input.InputGridList.Count(c => c.StoredCollectable != null));
        Assert.Equal("8/10", input.InputText!.Content);
    }

    [Fact]
    public void The_sawmill_accepts_logs_but_starts_no_job_before_its_tutorial_fast_forward()
    {
        var scene = new FactoryScene();
        Preferences.SetInt("inputAmountKey0Log", 4);
        scene.Load();
        // Longer than the 4 s job time, so a job would have shown by now.
        scene.Game.Host.StepSeconds(6f);
        Assert.Equal(0, scene.Store.TotalStackAmount);
        Assert.Equal(4, scene.Machine.InputResourceHolders[0].InputAmount);

        ((TimberFactoryMachine)scene.Machine).SetOwnTutorial();
        // The fast-forward sets in about a second after the call, hence the small margin.
        scene.Game.Host.StepSeconds(1.05f);
        Assert.Equal(TimberFactoryMachine.FastForwardTimeScale, Time.TimeScale);
        // StepUntil tells whether the condition came true within 400 steps, so a time scale that
        // stays high fails here.
        Assert.True(scene.Game.Host.StepUntil(() => Time.TimeScale == 1f, 400));
        Assert.True(scene.Store.StackAmount >= 1);
    }

    /// <summary>
    /// The base is 4 s at level 0. The boost multiplies it by 0.25 and the level divides it, by 1.5
    /// at level 1 and 2 at level 2, so the last case is 4 * 0.25 / 2 = 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0, false, 4f)]
    [InlineData(0, true, 1f)]
    [InlineData(1, false, 4f / 1.5f)]
    [InlineData(2, true, 4f * 0.25f / 2f)]
    public void Jobs_start_one_job_time_apart_shortened_by_the_level_multiplier_and_the_speed_boost(int level, bool boosted, float jobSeconds)
    {
        var scene = new FactoryScene().SawmillReady();
        scene.Data.Level = level;
        Preferences.SetInt("inputAmountKey0Log", 10);
        scene.Load();
        if (boosted)
        {
            // 60 s outlasts the whole watch, so the boost cannot end between two measured starts.
            GamePlayManager.Instance!.UpgradeSpeedByRw(60f);
            scene.Game.Host.Step();
            Assert.Equal(FactoryMachineBase.BoostedSpeedFactor, scene.Machine.speedFactor);
            Assert.Equal(0.5f, FactoryManager.Instance!.FakeLogSpeedFactor);
        }

        var starts = new List<float>();
        // The first job began during Load, before any boost, and is left out of the measured
        // starts.
        var seen = scene.Store.TotalStackAmount;
        Assert.True(seen >= 1, "the first running frame starts a job");
        // The slowest case needs at most about 12 s for three more starts; 14 s is the cap.
        for (var frame = 0; frame < 60 * 14 && starts.Count < 3; frame++)
        {
            scene.Game.Host.Step();
            if (scene.Store.TotalStackAmount > seen)
            {
                seen = scene.Store.TotalStackAmount;
                starts.Add(Time.GameTime);
            }
        }

        Assert.Equal(3, starts.Count);
        // The second gap is measured because the first may still hold time that ran before the
        // boost.
        Assert.InRange(starts[2] - starts[1], jobSeconds - (1.5f / 60f), jobSeconds + (1.5f / 60f));
    }

    [Fact]
    public void A_boost_ends_after_its_own_duration_and_sets_every_factor_back_to_1()
    {
        var scene = new FactoryScene().Load();
        GamePlayManager.Instance!.UpgradeSpeedByRw(2f);
        // 1.9 s is just inside the 2 s boost, and the 0.2 s step below goes just past it.
        scene.Game.Host.StepSeconds(1.9f);
        Assert.Equal(0.25f, scene.Machine.GetSpeedFactor);
        Assert.True(scene.Machine.SpeedUpParticleObj!.ActiveSelf);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.Equal(1f, scene.Machine.speedFactor);
        Assert.Equal(1f, scene.Machine.inputSpeedFactor);
        Assert.Equal(1f, scene.Machine.outputSpeedFactor);
        Assert.Equal(1f, FactoryManager.Instance!.FakeLogSpeedFactor);
        Assert.False(scene.Machine.SpeedUpParticleObj.ActiveSelf);
    }

    [Fact]
    public void A_store_one_short_of_full_takes_one_job_and_counts_full_at_once()
    {
        var scene = new FactoryScene().SawmillReady();
        Preferences.SetInt("factoryStackAmountKey0", 11);
        Preferences.SetInt("inputAmountKey0Log", 5);
        scene.Load();
        // 11 lie on the store and the job just started makes 12. Counting it at once keeps a
        // second job from starting with no cell left for its product.
        Assert.Equal(12, scene.Store.TotalStackAmount);
        Assert.True(scene.Store.IsStoreAreaFull());
        scene.Game.Host.StepSeconds(10f);
        Assert.Equal(12, scene.Store.StackAmount);
        // Only one of the five logs is used, although 10 s would be enough for two jobs.
        Assert.Equal(4, scene.Machine.InputResourceHolders[0].InputAmount);
        Assert.False(scene.Machine.IsFactoryRunning);
    }

    [Fact]
    public void Taking_a_product_from_a_full_store_lowers_both_counts_and_sets_the_machine_running_again()
    {
        var scene = new FactoryScene().SawmillReady();
        Preferences.SetInt("factoryStackAmountKey0", 12);
        Preferences.SetInt("inputAmountKey0Log", 3);
        scene.Load();
        Assert.False(scene.Machine.IsFactoryRunning);

        var product = scene.Store.StackCollectableList[^1];
        scene.Store.RemoveOutput(product);
        Assert.Equal(11, scene.Store.StackAmount);
        // The total is still 11 right after the call: the machine is set running at once, but its
        // next job waits for a later step.
        Assert.Equal(11, scene.Store.TotalStackAmount);
        Assert.True(scene.Machine.IsFactoryRunning);
        Assert.Null(scene.Store.stackeGrid.FirstOrDefault(c => c.StoredCollectable == product));
    }

    [Fact]
    public void The_iron_machine_never_starts_a_second_job_while_its_bar_moves()
    {
        var scene = new FactoryScene("IronFactory");
        Preferences.SetInt("inputAmountKey0Scrap", 6);
        scene.Load();
        var iron = (IronMachine)scene.Machine;
        var starts = new List<float>();
        var seen = scene.Store.TotalStackAmount;
        for (var frame = 0; frame < 60 * 8; frame++)
        {
            // At most one product may be started and not yet landed, checked before every step.
            Assert.True(scene.Store.TotalStackAmount - scene.Store.StackAmount <= 1);
            scene.Game.Host.Step();
            if (scene.Store.TotalStackAmount > seen)
            {
                seen = scene.Store.TotalStackAmount;
                starts.Add(Time.GameTime);
            }
        }

        // Each job: intake 0.1 + 0.25 s, then the bar's 3 s.
        Assert.True(starts.Count >= 2);
        Assert.InRange(starts[1] - starts[0], 3.35f - (2f / 60f), 3.35f + (4f / 60f));
        // Two jobs of 3.35 s do not fill the 8 s, so another is still under way at the end.
        Assert.True(iron.IsInProgress);
    }

    /// <summary>
    /// Each sum runs from job start to landing: 3.75 s for timber, 3.35 s for iron, 4.5 s for cloth
    /// and 4.25 s for bullets.
    /// </summary>
    [Theory]
    [InlineData("TimberFactory", 0.5f + 0.25f + 3f)]
    [InlineData("IronFactory", 0.1f + 0.25f + 3f)]
    [InlineData("ClothFactory", 0.5f + 0.25f + 3f + 0.25f + 0.5f)]
    [InlineData("BulletFactory", 0.5f + 0.25f + 3f + 0.25f + 0.25f)]
    public void A_product_appears_on_the_store_after_the_intake_and_the_display_item(string factory, float seconds)
    {
        var scene = new FactoryScene(factory).SawmillReady();
        foreach (var input in scene.Spec.Inputs)
        {
            // The bullet machine's input keys carry the number 3, the others 0.
            Preferences.SetInt("inputAmountKey" + (factory == "BulletFactory" ? 3 : 0) + input, 3);
        }

        // Load would run 0.3 s and pass the start of the job, which is the moment timed here.
        scene.LoadOnly();
        Assert.True(scene.Game.Host.StepUntil(() => FactoryManager.Instance!.FactoryStackList.Single().TotalStackAmount == 1, 60));
        var started = Time.GameTime;
        Assert.True(scene.Game.Host.StepUntil(() => scene.Store.StackAmount == 1, 600));
        Assert.InRange(Time.GameTime - started, seconds - (1.5f / 60f), seconds + (3f / 60f));
        Assert.Equal(2, scene.Machine.InputResourceHolders[0].InputAmount);
    }

    [Fact]
    public void Leaving_the_scene_during_the_sawmill_fast_forward_puts_the_time_scale_back()
    {
        var scene = new FactoryScene().Load();
        ((TimberFactoryMachine)scene.Machine).SetOwnTutorial();
        scene.Game.Host.StepSeconds(1.1f);
        Assert.Equal(TimberFactoryMachine.FastForwardTimeScale, Time.TimeScale);
        // The time scale belongs to Time and not to the scene, so unless it is put back, the next
        // scene would run fast too.
        scene.Load();
        Assert.Equal(1f, Time.TimeScale);
    }
}

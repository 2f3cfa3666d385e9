/*
 * Runs the sawmill's first build and its tutorial steps in the real map scene, with building
 * levels and saved keys chosen before the load. Each test loads a MapScene, finds the live objects
 * through the managers' static instances, then acts on them and steps the host by hand. The first
 * test follows the camera and the time scale through the fast-forward, the second pays for an
 * upgrade and expects no tutorial panel, and the third feeds the planks counter.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Content.Game;

namespace Tolvane.Game.Tests.Factories;

/// <summary>The sawmill's first build in the real game scene: its own short scene at eight times speed, and only then.</summary>
public sealed class SawmillFirstBuildTests
{
    [Fact]
    public void The_camera_watches_the_sawmill_from_its_tutorial_point_through_the_whole_fast_forward()
    {
        var scene = new MapScene
        {
            Levels = new() { ["LumberjackHome"] = 0, ["TimberFactory"] = 0 },
            BeforeLoad = () => Preferences.SetInt(TimberFactoryMachine.isTimberTutoCompletedKey, 0),
        }.Load();
        var host = scene.Game.Host;
        var machine = FactoryManager.Instance!.FactoryMachineList.OfType<TimberFactoryMachine>().Single();
        var point = TutorialManager.Instance!.CameraTutoList[TimberFactoryMachine.SawmillCameraPoint].Position;
        // The expected camera spot lies 15 * 1.5 = 22.5 back along Z and 20 * 1.5 = 30 up from the
        // tutorial point.
        var watchPoint = point - (Vector3.UnitZ * 15f * 1.5f) + (Vector3.UnitY * 20f * 1.5f);
        var camera = CameraController.Instance!;

        machine.SetOwnTutorial();
        // The fast-forward does not have to start at once; 1.1 s after the call it must be
        // running.
        host.StepSeconds(1.1f);
        Assert.Equal(TimberFactoryMachine.FastForwardTimeScale, Time.TimeScale);

        // Every frame of the fast-forward (3 s of real time) the camera stays at the sawmill's point.
        var start = Time.RealTime;
        var frames = 0;
        // The 5 s limit ends the loop even if the time scale never drops, and the range check
        // below then fails instead of the test hanging.
        while (Time.TimeScale > 1f && Time.RealTime - start < 5f)
        {
            Assert.False(camera.isCameraOnPlayer, $"back on the survivor {Time.RealTime - start:0.00} s into the fast-forward");
            Assert.True(Vector3.Distance(watchPoint, camera.Transform.Position) < 0.01f, $"the camera at {camera.Transform.Position}, not {watchPoint}, {Time.RealTime - start:0.00} s into the fast-forward");
            host.Step();
            frames++;
        }

        Assert.InRange(Time.RealTime - start, TimberFactoryMachine.FastForwardSeconds - 0.2f, TimberFactoryMachine.FastForwardSeconds + 0.1f);
        // Guards against a loop that ended after a few frames and so checked the camera hardly at
        // all.
        Assert.True(frames > 100);
        host.StepSeconds(0.5f);
        Assert.True(camera.isCameraOnPlayer);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Upgrading_the_sawmill_in_zone_0_does_not_start_its_steps_again()
    {
        var scene = new MapScene { Levels = new() { ["LumberjackHome"] = 0, ["TimberFactory"] = 0 } }.Load();
        var sawmill = MapScene.Object("TimberFactory");
        var panel = UIManager.Instance!.TutorialUI!;
        // The panel must be hidden before the payment, or the same check afterwards would prove
        // nothing.
        Assert.False(panel.SceneObject.ActiveInHierarchy);

        sawmill.CompletePayment();
        scene.Game.Host.StepSeconds(1f);

        Assert.Equal(1, sawmill.ObjectData!.Level);
        Assert.False(panel.SceneObject.ActiveInHierarchy);
        Assert.NotEqual(TimberFactory.FeedText, panel.TutorialName!.Content);
        Assert.True(CameraController.Instance!.isCameraOnPlayer);
    }

    [Fact]
    public void The_planks_step_counts_planks_gained_not_the_counts_announced_again()
    {
        var scene = new MapScene
        {
            Levels = new() { ["LumberjackHome"] = 0, ["TimberFactory"] = 0 },
            FollowUpsUndone = true,
            BeforeLoad = () =>
            {
                // Marks the earlier sawmill steps as done, so the load goes straight to collecting
                // planks.
                foreach (var key in new[] { "isrebuildTutoKey", "isTimberFacTutoKey", "isTimberInputThrowKey" })
                {
                    Preferences.SetInt(key, 1);
                }

                Preferences.SetInt(GameResourceAssets.KeyOf(CollectableObjectType.Timber), 2);
                MapScene.Housed("Lumberjack");
            },
        }.Load();
        var panel = UIManager.Instance!.TutorialUI!;
        Assert.True(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal(TimberFactoryMachine.CollectText, panel.TutorialName!.Content);
        // The text is compared with itself later, so the test does not depend on how the counter
        // is worded.
        var counter = panel.AmountText!.Content;
        var timber = ResourceManager.Instance!.GetResource(CollectableObjectType.Timber)!;

        // Standing on a pay spot announces the counts every frame; that is no plank gained.
        for (var i = 0; i < 30; i++)
        {
            ResourceManager.Instance.InvokeAllUpdateEvents();
            timber.InvokeUpdate();
            scene.Game.Host.Step();
        }

        Assert.Equal(counter, panel.AmountText.Content);
        Assert.False(TutorialController.isTimberGather);

        timber.ResourceAmount += 1;
        Assert.NotEqual(counter, panel.AmountText.Content);
        // One plank has already been counted, so a whole target on top goes one past what the step
        // needs.
        timber.ResourceAmount += TimberFactoryMachine.CollectTarget;
        scene.Game.Host.StepSeconds(1f);
        Assert.True(TutorialController.isTimberGather);
    }
}

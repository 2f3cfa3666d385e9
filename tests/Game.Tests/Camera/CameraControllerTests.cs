/*
 * Checks the follow camera's zoom, its position relative to the player, its freezing, and cuts to
 * another pose and back. Loaded creates the camera inside the scene's set-up callback and returns
 * it with the scene. The tests then walk or move the player, step the host and compare distances
 * and positions, mostly within a tolerance because the camera approaches its goal gradually.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Camera;

/// <summary>The follow camera over a bare player steered by the keys, at 60 frames per second.</summary>
public sealed class CameraControllerTests
{
    private static (WorldScene Scene, CameraController Camera) Loaded(float zoomIn = 20f, float zoomOut = 30f, float zoomSpeed = 2f)
    {
        CameraController? camera = null;
        var scene = new WorldScene
        {
            PlayerPosition = Vector3.Zero,
            Extra = _ =>
            {
                var obj = new SceneObject("Main Camera");
                obj.Transform.Rotation = Rotation.Euler(50f, 0f, 0f);
                obj.Transform.Position = new Vector3(0f, 15f, -10f);
                camera = obj.AddComponent<CameraController>();
                camera.ZoomedInDistance = zoomIn;
                camera.ZoomedOutDistance = zoomOut;
                camera.zoomSpeed = zoomSpeed;
            },
        }.Load();
        // The callback that assigns the camera has run by the time Load returns, so it is not null
        // here.
        return (scene, camera!);
    }

    [Fact]
    public void The_first_walking_frame_moves_the_distance_one_thirtieth_of_the_way_out()
    {
        var (scene, camera) = Loaded();
        scene.Game.Host.StepSeconds(1f);
        Assert.Equal(20f, camera.distanceToPlayer, 4);

        scene.Walk(true);
        scene.Game.Host.Step();
        Assert.False(camera.isCameraZoomedIn);
        // Zoom speed 2 times a frame of 1/60 s gives 1/30 of the gap of 30 - 20 = 10, hence about
        // 20.333 after one frame.
        Assert.Equal(20f + (10f / 30f), camera.distanceToPlayer, 4);
        Assert.Equal(30f, camera.newDistance);

        scene.Game.Host.StepSeconds(5f);
        // If each frame covers 1/30 of the remaining gap, 300 frames leave about 10 × (29/30)^300
        // ≈ 0.0004. The goal is approached but not exactly met, so a range is checked.
        Assert.InRange(camera.distanceToPlayer, 29.9f, 30f);
        scene.Walk(false);
        scene.Game.Host.StepSeconds(5f);
        Assert.InRange(camera.distanceToPlayer, 20f, 20.1f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void The_follow_point_lies_2_5_beyond_the_target_along_world_forward_then_back_along_the_view(float playerYaw)
    {
        var (scene, camera) = Loaded();
        scene.Player.Transform.Rotation = Rotation.Euler(0f, playerYaw, 0f);
        scene.Player.Transform.Position = new Vector3(7f, 0f, 3f);
        scene.Game.Host.StepSeconds(3f);
        // The target's z of 3 plus 2.5 gives 5.5 whatever the player's yaw, because the offset
        // follows the world axis. Going back 20 along a view pitched down by 50 degrees puts the
        // camera near (7, 15.3, -7.4).
        var expected = new Vector3(7f, 0f, 5.5f) - (Vector3.Normalize(camera.Transform.Forward) * 20f);
        Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 0.01f, $"camera at {camera.Transform.Position}, expected {expected}");
        Assert.True(Vector3.Distance(expected, camera.CalculatePosition()) < 0.01f);
    }

    [Fact]
    public void Stopping_freezes_the_camera_and_its_zoom_until_it_follows_again()
    {
        var (scene, camera) = Loaded();
        scene.Game.Host.StepSeconds(1f);
        camera.StopPlayerCamera();
        var held = camera.Transform.Position;
        scene.Player.Transform.Position = new Vector3(20f, 0f, 20f);
        // Walking would zoom out and the new position would pull the camera along, so the exact
        // equality and the unchanged 20 below show that both are halted.
        scene.Walk(true);
        scene.Game.Host.StepSeconds(1f);
        Assert.Equal(held, camera.Transform.Position);
        Assert.Equal(20f, camera.distanceToPlayer, 4);

        camera.SetPlayerCamera();
        scene.Game.Host.StepSeconds(0.5f);
        Assert.NotEqual(held, camera.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cut_away_and_back_stops_and_resumes_every_actor_or_only_the_player(bool isAllActorStop)
    {
        var (scene, camera) = Loaded();
        scene.Game.Host.StepSeconds(1f);
        var events = new List<string>();
        var actors = ActorManager.Instance!;
        // Subscribed after the scene has settled, so the list holds only what the cut itself
        // raises, in order.
        actors.OnAllActorMovementDisable += () => events.Add("all off");
        actors.OnAllActorMovementEnable += () => events.Add("all on");
        actors.OnPlayerPauseSate += () => events.Add("player off");
        actors.OnPlayerContinueState += () => events.Add("player on");
        var home = camera.Transform.Position;
        var pose = new SceneObject("Pose");
        pose.Transform.Position = new Vector3(30f, 20f, 30f);
        pose.Transform.Rotation = Rotation.Euler(60f, 45f, 0f);

        camera.SetTweenCamera(pose.Transform, 1f, isAllActorStop);
        Assert.False(camera.isCameraOnPlayer);
        // Three frames beyond the one-second move, so the end pose is reached despite frame
        // rounding.
        scene.Game.Host.StepSeconds(1.05f);
        Assert.True(Vector3.Distance(pose.Transform.Position, camera.Transform.Position) < 0.01f);

        camera.BackToPlayer(1f, isAllActorStop);
        scene.Game.Host.StepSeconds(0.5f);
        // The flag stays off during the whole way back and returns only when the move ends, here
        // between 0.5 and 1.1 s.
        Assert.False(camera.isCameraOnPlayer);
        scene.Game.Host.StepSeconds(0.6f);
        Assert.True(camera.isCameraOnPlayer);
        Assert.True(Vector3.Distance(home, camera.Transform.Position) < 0.05f);
        // A dot product above 0.99999 means the rotations differ by at most about half a degree.
        Assert.True(Quaternion.Dot(Rotation.Euler(50f, 0f, 0f), camera.Transform.Rotation) > 0.99999f);
        Assert.Equal(isAllActorStop ? ["all off", "all on"] : ["player off", "player on"], events);
    }
}

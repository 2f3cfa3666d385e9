/*
 * Loads the registered game scene on a new host and follows the car from its arrival to its
 * disappearance. The order matters: the gate is open while the car drives, stays open when the
 * survivor gets out, and closes only once the car is inactive.
 */
using Tolvane.Content.Game;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Flow;

/// <summary>Map 0's car in the real game scene on a fresh save: the drive that brings the survivor in.</summary>
public sealed class CarTests
{
    [Fact]
    public void The_car_drives_in_on_the_navigation_grid_with_turning_wheels_and_the_tutorial_gate_closes_behind_it()
    {
        var game = new GameHost();
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        game.Host.Step();
        var car = LevelManager.Instance!.CurrentLevel!.Car!;
        var gate = TutorialManager.Instance!.TutorialAreaGate!;
        var wheel = car.Tires[0].Transform;
        // Keeps the wheel's first rotation, so one second of driving must show a difference.
        var start = wheel.LocalRotation;
        Assert.NotNull(car.agent);
        Assert.True(car.isMoving);

        game.Host.StepSeconds(1f);
        Assert.NotEqual(start, wheel.LocalRotation);
        Assert.False(gate.ActiveSelf);

        var player = ActorManager.Instance!.Player!;
        // A player without a parent has left the car; the wait is capped at 60 * 30 = 1800.
        Assert.True(game.Host.StepUntil(() => player.Transform.Parent is null, 60 * 30));
        Assert.False(gate.ActiveSelf);
        Assert.True(game.Host.StepUntil(() => !car.SceneObject.ActiveSelf, 60 * 30), $"the car did not get back: at {car.Transform.Position}");
        Assert.True(gate.ActiveSelf);
        Assert.Empty(game.Errors);
    }
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;

namespace Tolvane.Game.Actors;

/// <summary>
/// The level's car: brings the player in on a level's first visit. It drives in straight lines at
/// <see cref="DriveSpeed"/> until the navigation agent drives it.
/// </summary>
public sealed class EscapeCar : Behaviour
{
    /// <summary>The seat: where the player sits in the car.</summary>
    public Transform? PlayerTransformTarget { get; set; }

    public Transform? PlayerGetInTransformTarget { get; set; }

    public bool isMoving { get; private set; }

    public Vector3 StartingPosition { get; private set; }

    /// <summary>Units per second of game time.</summary>
    public float DriveSpeed { get; set; } = 12f;

    /// <summary>
    /// Drives to <paramref name="destination"/>, on 15 units further forward, stops and runs
    /// <paramref name="finishAction"/>, waits 2.1 s, drives back to its start and hides.
    /// The end direction is not used.
    /// </summary>
    public void BringPlayer(Vector3 destination, Vector3 endForward, Action? finishAction)
    {
        isMoving = true;
        StartRoutine(Drive(destination, finishAction));
    }

    protected override void Start() => StartingPosition = Transform.Position;

    private IEnumerator<Wait> Drive(Vector3 destination, Action? finishAction)
    {
        yield return Wait.NextFrame;
        while (Vector3.DistanceSquared(Transform.Position, destination) > 4f)
        {
            StepToward(destination);
            yield return Wait.NextFrame;
        }

        var onward = destination + (15f * Vector3.UnitZ);
        while (Vector3.DistanceSquared(Transform.Position, onward) > 1f)
        {
            StepToward(onward);
            yield return Wait.NextFrame;
        }

        isMoving = false;
        finishAction?.Invoke();
        yield return Wait.Seconds(2.1f);
        isMoving = true;
        while (Vector3.DistanceSquared(Transform.Position, StartingPosition) > 1f)
        {
            StepToward(StartingPosition);
            yield return Wait.NextFrame;
        }

        isMoving = false;
        SceneObject.SetActive(false);
    }

    private void StepToward(Vector3 target) =>
        Transform.Position = Engine.Mathematics.VectorMath.MoveTowards(Transform.Position, target, DriveSpeed * Time.DeltaTime);
}

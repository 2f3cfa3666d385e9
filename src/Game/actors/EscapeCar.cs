using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>
/// The level's car, driven over the navigation grid by its agent: it brings the player in on a
/// level's first visit and takes the player away to the next map (<see cref="VehicleCall"/>). Its
/// wheels turn with its speed. Off any grid it drives straight at <see cref="DriveSpeed"/>.
/// Main thread only.
/// </summary>
public sealed class EscapeCar : Behaviour
{
    /// <summary>Degrees a wheel turns per unit the car drives.</summary>
    public const float WheelDegreesPerUnit = 50f;

    /// <summary>The seat: where the player sits in the car.</summary>
    public Transform? PlayerTransformTarget { get; set; }

    /// <summary>Where the player stands when climbing in.</summary>
    public Transform? PlayerGetInTransformTarget { get; set; }

    public NavAgent? agent { get; private set; }

    /// <summary>The wheels, each turned about its own right axis.</summary>
    public List<SceneObject> Tires { get; } = [];

    /// <summary>Set when a drive starts; the wheels follow the agent's speed while it is set.</summary>
    public bool isMoving { get; private set; }

    /// <summary>The car's position on its start.</summary>
    public Vector3 StartingPosition { get; private set; }

    /// <summary>Units per second when there is no navigation grid to drive on (a bare test map): straight at the target.</summary>
    public float DriveSpeed { get; set; } = 12f;

    /// <summary>Where the car is driving to; null while it stands.</summary>
    public Vector3? Target { get; private set; }

    private bool OnGrid => agent is { Enabled: true, IsOnNavMesh: true };

    /// <summary>
    /// Drives to <paramref name="destination"/>, on 15 units further forward, stops and runs
    /// <paramref name="finishAction"/>, waits 2.1 s, drives back to its start and hides. The end
    /// direction is not used.
    /// </summary>
    public void BringPlayer(Vector3 destination, Vector3 endForward, Action? finishAction)
    {
        Drive(destination);
        isMoving = true;
        StartRoutine(BringRoutine(destination, finishAction));
    }

    /// <summary>The agent runs (not stopped) toward <paramref name="destination"/>.</summary>
    public void Drive(Vector3 destination)
    {
        Target = destination;
        isMoving = true;
        if (agent is null)
        {
            return;
        }

        agent.Enabled = true;
        agent.IsStopped = false;
        agent.SetDestination(destination);
    }

    /// <summary>The car stops where it is.</summary>
    public void Stop()
    {
        Target = null;
        if (agent is { Enabled: true })
        {
            agent.IsStopped = true;
        }
    }

    /// <summary>Squared distance from the car to <paramref name="point"/> on the ground plane.</summary>
    public float FlatDistanceSquared(Vector3 point)
    {
        var d = point - Transform.Position;
        return (d.X * d.X) + (d.Z * d.Z);
    }

    protected override void Awake() => agent = GetComponent<NavAgent>();

    protected override void Start() => StartingPosition = Transform.Position;

    /// <summary>The wheels turn by frame time × the agent's speed × 50 degrees while the car has driven.</summary>
    protected override void Update()
    {
        if (!isMoving)
        {
            return;
        }

        var speed = agent?.Velocity.Length() ?? 0f;
        if (!OnGrid && Target is { } target)
        {
            var before = Transform.Position;
            Transform.Position = Engine.Mathematics.VectorMath.MoveTowards(before, new Vector3(target.X, before.Y, target.Z), DriveSpeed * Time.DeltaTime);
            speed = Time.DeltaTime > 0f ? Vector3.Distance(before, Transform.Position) / Time.DeltaTime : 0f;
        }

        var degrees = Time.DeltaTime * speed * WheelDegreesPerUnit;
        if (degrees == 0f)
        {
            return;
        }

        foreach (var tire in Tires)
        {
            var t = tire.Transform;
            t.Rotation = Quaternion.CreateFromAxisAngle(t.Right, degrees * (MathF.PI / 180f)) * t.Rotation;
        }
    }

    /// <summary>
    /// The intro drive. Order: one frame; on until within 2 of the drop point; on to 15 units
    /// further forward; stop and let the player out; 2.1 s; back to the start (on the first map the
    /// tutorial gate closes behind it while the zombie step is undone); hide.
    /// </summary>
    private IEnumerator<Wait> BringRoutine(Vector3 destination, Action? finishAction)
    {
        yield return Wait.NextFrame;
        while (FlatDistanceSquared(destination) > 4f && !Arrived())
        {
            yield return Wait.NextFrame;
        }

        var onward = destination + (15f * Vector3.UnitZ);
        Drive(onward);
        while (FlatDistanceSquared(onward) > 1f && !Arrived())
        {
            yield return Wait.NextFrame;
        }

        Stop();
        finishAction?.Invoke();
        yield return Wait.Seconds(2.1f);
        Drive(StartingPosition);
        while (FlatDistanceSquared(StartingPosition) > 1f && !Arrived())
        {
            ShowGateBehind();
            yield return Wait.NextFrame;
        }

        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The agent halted on its destination. A destination off the grid is moved to the nearest
    /// walkable point, which the car reaches without ever coming within the plain distance of it.
    /// </summary>
    private bool Arrived() => OnGrid && agent is { HasPath: true } a && a.RemainingDistance <= Math.Max(a.StoppingDistance, 0.05f) && a.Velocity.LengthSquared() < 1e-6f;

    private void ShowGateBehind()
    {
        var tutorial = TutorialManager.Instance;
        if (DataManager.MapLevel != 0 || tutorial?.TutorialAreaGate is not { } gate || tutorial.IsCurrentTutoCompleted(TutorialType.KillZombie))
        {
            return;
        }

        var local = Vector3.Transform(Transform.Position - gate.Transform.Position, Quaternion.Inverse(gate.Transform.Rotation));
        if (local.Z > 0f)
        {
            tutorial.SetActiveGate(true);
        }
    }
}

/// <summary>
/// Sits inside the next-map pad's look: when the pad is paid and the look shows, the car comes,
/// the player's stack and counts are emptied, the player climbs in, the car drives off and the
/// game moves to the next map. Main thread only.
/// </summary>
public sealed class VehicleCall : Behaviour
{
    /// <summary>Where the car is placed when called (position and rotation).</summary>
    public Transform? CarStartTransform { get; set; }

    /// <summary>Where it drives to with the player.</summary>
    public Transform? CarEndTransform { get; set; }

    public PlayerActor? player { get; private set; }

    public EscapeCar? car { get; private set; }

    /// <summary>Takes the player and the level's car and starts the pick-up.</summary>
    public void Initialize()
    {
        player = ActorManager.Instance?.Player;
        car = LevelManager.Instance?.CurrentLevel?.Car;
        if (player == null || car == null)
        {
            Runtime.Current.Log.Error("The next-map pad found no player or no car; the map does not change.");
            return;
        }

        StartRoutine(PickUpRoutine(player, car));
    }

    protected override void Start() => Initialize();

    /// <summary>
    /// Order: every actor stops and the camera holds; the player turns to (0, 0, 0) in 0.2 s with its
    /// agent held off; the car appears at its start and drives to 3.5 ahead and 5 left of the player;
    /// every count and the carried stack are emptied; once the car is there the player climbs in
    /// (1.8 s, "GetOnTruck"), takes the seat (0.2 s), the car drives to its end; 2 s later the map
    /// changes.
    /// </summary>
    private IEnumerator<Wait> PickUpRoutine(PlayerActor player, EscapeCar car)
    {
        ActorManager.Instance?.DeactivateAllActorMoves();
        var playerAgent = player.GetComponent<NavAgent>();
        CameraController.Instance?.StopPlayerCamera();
        void HoldAgent()
        {
            if (playerAgent != null)
            {
                playerAgent.Enabled = false;
            }
        }

        player.Transform.RotateTo(Quaternion.Identity, 0.2f).OnUpdate(HoldAgent);
        if (player.animator is { } animator)
        {
            animator.Enabled = true;
        }

        if (CarStartTransform != null)
        {
            car.Transform.Position = CarStartTransform.Position;
            car.Transform.Rotation = CarStartTransform.Rotation;
        }

        car.SceneObject.SetActive(true);
        var meet = player.Transform.Position + (3.5f * Vector3.UnitZ) - (5f * Vector3.UnitX);
        car.Drive(meet);
        player.GetComponentInChildren<PlayerResourceHolder>(includeInactive: true)?.ClearInventory();
        var goal = car.agent is { Enabled: true, IsOnNavMesh: true, HasPath: true } a ? a.Destination : meet;
        while (car.FlatDistanceSquared(goal) > 0.25f)
        {
            yield return Wait.NextFrame;
        }

        player.Transform.SetParent(car.Transform);
        if (car.PlayerGetInTransformTarget is { } getIn)
        {
            player.Transform.LocalPosition = getIn.LocalPosition;
            player.Transform.LocalRotation = getIn.LocalRotation;
        }

        var seatHeight = car.PlayerTransformTarget?.Position.Y ?? player.Transform.Position.Y;
        var at = player.Transform.Position;
        player.Transform.MoveTo(new Vector3(at.X, seatHeight, at.Z + 1f), 1.8f).OnUpdate(HoldAgent);
        player.animator?.SetTrigger("GetOnTruck");
        yield return Wait.Seconds(1.8f);

        if (car.PlayerTransformTarget is { } seat)
        {
            player.Transform.LocalMoveTo(seat.LocalPosition, 0.2f).OnUpdate(HoldAgent);
        }

        if (CarEndTransform != null)
        {
            car.Drive(CarEndTransform.Position);
        }

        yield return Wait.Seconds(2f);
        MapManager.Instance?.GoNextMap();
    }
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Tweens;

namespace Tolvane.Game.Base;

/// <summary>
/// The two doors of a gate level. They swing away from the player, workers, soldiers and the car
/// while one stands in the gate's trigger, and never for zombies. Main thread only.
/// </summary>
public sealed class GateControl : Behaviour
{
    /// <summary>Degrees each door swings open.</summary>
    public const float OpenAngle = 75f;

    private static readonly HashSet<string> s_openerTags = new(StringComparer.Ordinal) { "Player", "Narrative", "Soldier", "Car" };

    private float _openSpeed = 0.25f;
    private float _closeSpeed = 0.5f;

    public Transform? LeftDoor { get; set; }

    public Transform? RightDoor { get; set; }

    /// <summary>Seconds of the opening swing.</summary>
    public float openSpeed
    {
        get => _openSpeed;
        set => _openSpeed = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"`openSpeed` must be finite and 0 or more, but is {value}.");
    }

    /// <summary>Seconds of the closing swing.</summary>
    public float closeSpeed
    {
        get => _closeSpeed;
        set => _closeSpeed = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"`closeSpeed` must be finite and 0 or more, but is {value}.");
    }

    /// <summary>The object that last opened the doors.</summary>
    public SceneObject? obj { get; private set; }

    public bool isDoorOpen { get; private set; }

    public Vector3 initialLeftDoorRot { get; private set; }

    public Vector3 initialRightDoorRot { get; private set; }

    /// <summary>Set in the scene.</summary>
    public List<NavObstacle> NmObstacle { get; } = [];

    public Quaternion initialRot { get; private set; } = Quaternion.Identity;

    public Collider? coll { get; private set; }

    /// <summary>Carving on or off for every obstacle of <see cref="NmObstacle"/>.</summary>
    public void ActivateNmObstacle(bool isEnable)
    {
        foreach (var obstacle in NmObstacle)
        {
            if (obstacle != null)
            {
                obstacle.Carving = isEnable;
            }
        }
    }

    /// <summary>True when <see cref="obj"/> stands on the side the gate's right axis points to.</summary>
    public bool IsObjInFront()
    {
        if (obj == null)
        {
            return false;
        }

        var to = obj.Transform.Position - Transform.Position;
        return to.LengthSquared() > 0f && Vector3.Dot(Transform.Right, Vector3.Normalize(to)) > 0f;
    }

    /// <summary>Both doors swing to ±75 degrees about y, away from <see cref="obj"/>, in <see cref="openSpeed"/>.</summary>
    public void OpenDoors()
    {
        isDoorOpen = true;
        var front = IsObjInFront();
        if (RightDoor != null)
        {
            RightDoor.KillTweens();
            RightDoor.LocalRotateTo(new Vector3(initialRightDoorRot.X, front ? OpenAngle : -OpenAngle, initialRightDoorRot.Z), openSpeed);
        }

        if (LeftDoor != null)
        {
            LeftDoor.KillTweens();
            LeftDoor.LocalRotateTo(new Vector3(initialLeftDoorRot.X, front ? -OpenAngle : OpenAngle, initialLeftDoorRot.Z), openSpeed);
        }
    }

    /// <summary>Both doors swing back to their start angles in <see cref="closeSpeed"/>.</summary>
    public void CloseDoors()
    {
        isDoorOpen = false;
        if (RightDoor != null)
        {
            RightDoor.KillTweens();
            RightDoor.LocalRotateTo(initialRightDoorRot, closeSpeed);
        }

        if (LeftDoor != null)
        {
            LeftDoor.KillTweens();
            LeftDoor.LocalRotateTo(initialLeftDoorRot, closeSpeed);
        }
    }

    protected override void Awake() => coll = SceneObject.GetComponent<Collider>();

    protected override void Start()
    {
        initialRot = Transform.Rotation;
        initialLeftDoorRot = LeftDoor?.LocalEulerAngles ?? Vector3.Zero;
        initialRightDoorRot = RightDoor?.LocalEulerAngles ?? Vector3.Zero;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!isDoorOpen && s_openerTags.Contains(other.SceneObject.Tag))
        {
            obj = other.SceneObject;
            OpenDoors();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (s_openerTags.Contains(other.SceneObject.Tag))
        {
            CloseDoors();
        }
    }
}

using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>No path (none asked, or the agent was disabled or warped).</summary>
    None,

    /// <summary>The path ends at the destination.</summary>
    Complete,

    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>
/// Walks its object over the navigation grid. While enabled and shown it stands on the grid
/// (<see cref="IsOnNavMesh"/>); <see cref="SetDestination"/> plans at once, and each fixed step of
/// scaled time the <see cref="NavigationWorld"/> moves it along its corners.
/// <para>Motion rules: the agent heads straight for its <see cref="SteeringTarget"/> (it turns onto
/// each leg at once); its speed climbs toward <see cref="Speed"/> by <see cref="Acceleration"/> and
/// falls by at least that, and never slower than 8 × its speed per second, so a stopped agent stands
/// within about an eighth of a second. It halts on arrival within <see cref="StoppingDistance"/>
/// and never overshoots the end. Its object is turned toward its motion at <see cref="AngularSpeed"/>
/// when <see cref="UpdateRotation"/> is on.</para>
/// <para>Transform rules: the agent writes its object's world position only when it moves itself
/// (walking, <see cref="Move"/>, <see cref="Warp"/>, being pushed apart or out of a new cut). A
/// position set from outside (a tween, a parent's motion, a plain assignment) is taken over at the
/// next step or agent call, so the agent never pulls its object back; a disabled or hidden agent
/// touches nothing.</para>
/// </summary>
public sealed class NavAgent : Behaviour
{
    private float _speed = 3.5f;
    private float _angularSpeed = 120f;
    private float _acceleration = 8f;
    private float _stoppingDistance;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _baseOffset;
    private NavigationWorld? _world;

    /// <summary>Top speed in units per second. <value>Default 3.5.</value></summary>
    public float Speed
    {
        get => _speed;
        set => _speed = CheckNonNegative(value, nameof(Speed));
    }

    /// <summary>Turn rate of the object in degrees per second. <value>Default 120.</value></summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = CheckNonNegative(value, nameof(AngularSpeed));
    }

    /// <summary>Gain of speed in units per second squared. <value>Default 8.</value></summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = CheckNonNegative(value, nameof(Acceleration));
    }

    /// <summary>The agent halts once this close to the end of its path, in units. <value>Default 0.</value></summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = CheckNonNegative(value, nameof(StoppingDistance));
    }

    /// <summary>Radius for keeping agents apart, in units. <value>Default 0.5.</value></summary>
    public float Radius
    {
        get => _radius;
        set => _radius = CheckNonNegative(value, nameof(Radius));
    }

    /// <summary>Height in units; the agent finds the grid within twice this of its object. <value>Default 2.</value></summary>
    public float Height
    {
        get => _height;
        set => _height = CheckNonNegative(value, nameof(Height));
    }

    /// <summary>Height of the object's origin above the ground when the agent places it. <value>Default 0.</value></summary>
    public float BaseOffset
    {
        get => _baseOffset;
        set => _baseOffset = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`BaseOffset` must be finite.");
    }

    /// <summary>Whether the agent turns its object toward its motion. <value>Default true.</value></summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Whether other agents push this one aside and it pushes them. <value>Default true.</value></summary>
    public bool AvoidOthers { get; set; } = true;

    /// <summary>While set the agent brakes to a stand and keeps its path; clearing it walks on.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Enabled, shown, and standing on the navigation grid.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            if (_world is null || !IsActiveAndEnabled)
            {
                return false;
            }

            _world.Sync(this);
            return OnMesh;
        }
    }

    /// <summary>True from a successful <see cref="SetDestination"/> until the path is reset, the agent disabled or warped. Stays true on arrival.</summary>
    public bool HasPath => PathStatus != NavPathStatus.None;

    /// <summary>Paths are ready when <see cref="SetDestination"/> returns, so this is always false.</summary>
    public bool PathPending => false;

    public NavPathStatus PathStatus { get; internal set; }

    /// <summary>The destination last set (moved onto the grid), or the agent's position without a path.</summary>
    public Vector3 Destination => HasPath ? DestinationPoint : Position;

    /// <summary>Distance left along the path in units; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath || Next >= Corners.Count)
            {
                return 0f;
            }

            var total = Vector3.Distance(Position, Corners[Next]);
            for (var i = Next + 1; i < Corners.Count; i++)
            {
                total += Vector3.Distance(Corners[i - 1], Corners[i]);
            }

            return total;
        }
    }

    /// <summary>The corner the agent heads for now; its own position without a path.</summary>
    public Vector3 SteeringTarget => HasPath && Next < Corners.Count ? Corners[Next] : Position;

    /// <summary>World velocity of the last step in units per second.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>The path's corners from the agent's start to its end (read-only view for drawing and tests).</summary>
    public IReadOnlyList<Vector3> PathCorners => Corners;

    /// <summary>The agent's own point on the grid (ground height).</summary>
    public Vector3 NextPosition
    {
        get
        {
            if (_world is not null && IsActiveAndEnabled)
            {
                _world.Sync(this);
            }

            return Position;
        }
    }

    /// <summary>Made room for a long path at once, so a longer path later in a fight makes no garbage.</summary>
    internal List<Vector3> Corners { get; } = new(32);

    internal int Next;

    internal Vector3 Position;

    internal Vector3 Written;

    internal bool OnMesh;

    internal float CurrentSpeed;

    internal Vector3 DestinationPoint;

    internal int WorldIndex = -1;

    internal float RepathCooldown;

    /// <summary>
    /// Plans a path to the grid point nearest to <paramref name="target"/> (within the world's
    /// destination search distance). The path is ready when this returns. False, keeping any old
    /// path, when the agent is not on the grid or no grid point is near the target.
    /// </summary>
    public bool SetDestination(Vector3 target) => _world is not null && IsActiveAndEnabled && _world.SetDestination(this, target);

    /// <summary>Drops the path; the agent brakes where it is.</summary>
    public void ResetPath()
    {
        PathStatus = NavPathStatus.None;
        Corners.Clear();
        Next = 0;
    }

    /// <summary>
    /// Moves the agent by a world offset (Y ignored) at once, sliding along the edge of the walkable
    /// area instead of leaving it; the path, if any, is kept. Does nothing while the agent is
    /// disabled or off the grid.
    /// </summary>
    public void Move(Vector3 offset)
    {
        if (_world is not null && IsActiveAndEnabled)
        {
            _world.Move(this, offset);
        }
    }

    /// <summary>Places the agent and its object at the grid point nearest to <paramref name="position"/> and drops its path. False when no grid point is near.</summary>
    public bool Warp(Vector3 position) => _world is not null && IsActiveAndEnabled && _world.Warp(this, position);

    protected internal override void OnEnable()
    {
        _world = SceneObject.Runtime.GetSystem<NavigationWorld>();
        _world.AddAgent(this);
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveAgent(this);
        ResetPath();
        Velocity = Vector3.Zero;
        CurrentSpeed = 0f;
        OnMesh = false;
    }

    private static float CheckNonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(name, value, $"`{name}` must be finite and 0 or more.");
}

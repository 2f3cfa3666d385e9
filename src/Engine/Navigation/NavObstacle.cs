using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Navigation;

public enum NavObstacleShape
{
    /// <summary>A box of <see cref="NavObstacle.Size"/> about <see cref="NavObstacle.Center"/>, turned and scaled with its object.</summary>
    Box,

    /// <summary>An upright capsule of <see cref="NavObstacle.Radius"/> and <see cref="NavObstacle.Height"/>.</summary>
    Capsule,
}

/// <summary>
/// A shape that cuts the navigation grid while it is enabled, its object is shown and
/// <see cref="Carving"/> is on. The cut follows the object: its world pose and scale are read
/// each fixed step and, when they changed, only this obstacle's old and new cells are re-cut.
/// Switching the flags, the shape or the size re-cuts before the next path query. An obstacle
/// that does not carve has no effect on agents at all. Cells are cut where the shape, grown by the
/// grid's bake radius, covers the cell centre and the shape's height range reaches the ground
/// (from the ground up to an agent's height above it). A zero-area shape cuts nothing.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    private NavObstacleShape _shape;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private float _radius = 0.5f;
    private float _height = 2f;
    private bool _carving = true;
    private NavigationWorld? _world;

    public NavObstacleShape Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            Changed();
        }
    }

    /// <summary>Centre in local units. <value>Default (0, 0, 0).</value></summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentException($"`Center` must be finite, but is {value}.", nameof(value));
            }

            _center = value;
            Changed();
        }
    }

    /// <summary>Box extent in local units. <value>Default (1, 1, 1).</value></summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f) || !(value.Y >= 0f) || !(value.Z >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentException($"`Size` must be finite and 0 or more on each axis, but is {value}.", nameof(value));
            }

            _size = value;
            Changed();
        }
    }

    /// <summary>Capsule radius in local units. <value>Default 0.5.</value></summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`Radius` must be finite and 0 or more.");
            }

            _radius = value;
            Changed();
        }
    }

    /// <summary>Capsule height in local units. <value>Default 2.</value></summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`Height` must be finite and 0 or more.");
            }

            _height = value;
            Changed();
        }
    }

    /// <summary>Whether the obstacle cuts the grid. <value>Default true.</value></summary>
    public bool Carving
    {
        get => _carving;
        set
        {
            if (_carving != value)
            {
                _carving = value;
                Changed();
            }
        }
    }

    /// <summary>Number of grid cells this obstacle cuts now.</summary>
    public int CarvedCellCount
    {
        get
        {
            _world?.Flush();
            return Carved.Count;
        }
    }

    internal List<int> Carved { get; } = [];

    internal int WorldIndex { get; set; } = -1;

    internal ObstacleFootprint Footprint;

    internal bool HasFootprint;

    /// <summary>The pose and shape stamp <see cref="Footprint"/> was computed at; an unchanged obstacle is not measured again.</summary>
    internal long FootprintStamp = -1;

    private long _shapeStamp = Transform.NextStamp();

    /// <summary>Larger whenever the obstacle's world pose or its own shape may have changed.</summary>
    internal long PoseStamp => Math.Max(Transform.WorldStamp, _shapeStamp);

    internal bool WantsCarving => _carving && IsActiveAndEnabled && !IsDestroyed;

    protected internal override void OnEnable()
    {
        _world = SceneObject.Runtime.GetSystem<NavigationWorld>();
        _world.AddObstacle(this);
    }

    protected internal override void OnDisable() => _world?.RemoveObstacle(this);

    private void Changed()
    {
        _shapeStamp = Transform.NextStamp();
        _world?.ObstaclesChanged();
    }
}

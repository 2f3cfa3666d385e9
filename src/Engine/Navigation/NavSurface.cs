using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Navigation;

/// <summary>
/// A flat rectangle of ground that the navigation grid is baked from: <see cref="Center"/> and the
/// X and Z of <see cref="Size"/> in the object's local units (its scale and yaw apply), at the world
/// height of its centre. A surface with <see cref="Walkable"/> false cuts a hole instead (water,
/// cliffs, a building's footprint). Surfaces are baked once when the grid is first needed after
/// they appear or disappear (scene load); moving a surface later needs
/// <see cref="NavigationWorld.Rebuild"/>.
/// </summary>
public sealed class NavSurface : Component
{
    private Vector3 _center;
    private Vector3 _size = new(10f, 0f, 10f);
    private bool _walkable = true;
    private NavigationWorld? _world;

    /// <summary>Centre of the rectangle in local units. <value>Default (0, 0, 0).</value></summary>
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
            _world?.SurfacesChanged();
        }
    }

    /// <summary>Extent in local units; X and Z are used. <value>Default (10, 0, 10).</value></summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f) || !(value.Z >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Z))
            {
                throw new ArgumentException($"`Size` must have finite X and Z of 0 or more, but is {value}.", nameof(value));
            }

            _size = value;
            _world?.SurfacesChanged();
        }
    }

    /// <summary>False: this rectangle is cut out of the walkable ground. <value>Default true.</value></summary>
    public bool Walkable
    {
        get => _walkable;
        set
        {
            _walkable = value;
            _world?.SurfacesChanged();
        }
    }

    protected internal override void OnAttached()
    {
        _world = SceneObject.Runtime.GetSystem<NavigationWorld>();
        _world.AddSurface(this);
    }

    protected internal override void OnDetached()
    {
        _world?.RemoveSurface(this);
        _world = null;
    }

    protected internal override void OnHierarchyActiveChanged(bool active) => _world?.SurfacesChanged();
}

using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

public enum PrimitiveShape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
    Cone,

    /// <summary>A flat square in the XZ plane, one unit wide before scaling.</summary>
    Plane,
}

/// <summary>
/// Draws a flat-shaded primitive of unit size, scaled by the object's transform and
/// <see cref="Size"/>. The desktop renderer draws every visible renderer of an active object.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Color Color { get; set; } = Color.White;

    /// <summary>Extra scale on top of the transform's (the mesh's own size).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the mesh from the object's origin, in local space.</summary>
    public Vector3 Offset { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Draws a dark blob on the ground below the object.</summary>
    public bool CastsShadowBlob { get; set; }

    public bool IsVisible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal override void OnAttached() => SceneObject.Runtime.GetSystem<RenderWorld>().Renderers.Add(this);

    protected internal override void OnDetached() => SceneObject.Runtime.GetSystem<RenderWorld>().Renderers.Remove(this);
}

/// <summary>A perspective camera. The one with the highest <see cref="Depth"/> among active cameras is the view.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public float Depth { get; set; }

    public bool Enabled { get; set; } = true;

    public Color Background { get; set; } = new(0.53f, 0.75f, 0.92f);

    public bool IsUsable => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The active camera with the highest depth, or null.</summary>
    public static Camera? Main => Runtime.Current.GetSystem<RenderWorld>().MainCamera;

    protected internal override void OnAttached() => SceneObject.Runtime.GetSystem<RenderWorld>().Cameras.Add(this);

    protected internal override void OnDetached() => SceneObject.Runtime.GetSystem<RenderWorld>().Cameras.Remove(this);
}

/// <summary>A directional light shining along the object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Share of light that reaches faces turned away from it.</summary>
    public float Ambient { get; set; } = 0.45f;

    protected internal override void OnAttached() => SceneObject.Runtime.GetSystem<RenderWorld>().Lights.Add(this);

    protected internal override void OnDetached() => SceneObject.Runtime.GetSystem<RenderWorld>().Lights.Remove(this);
}

/// <summary>What there is to draw: renderers, cameras and lights of the runtime, in creation order.</summary>
public sealed class RenderWorld(Runtime runtime) : EngineSystem(runtime)
{
    public List<MeshRenderer> Renderers { get; } = [];

    public List<Camera> Cameras { get; } = [];

    public List<DirectionalLight> Lights { get; } = [];

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in Cameras)
            {
                if (camera.IsUsable && (best is null || camera.Depth > best.Depth))
                {
                    best = camera;
                }
            }

            return best;
        }
    }

    public DirectionalLight? MainLight
    {
        get
        {
            foreach (var light in Lights)
            {
                if (!light.IsDestroyed && light.SceneObject.ActiveInHierarchy)
                {
                    return light;
                }
            }

            return null;
        }
    }
}

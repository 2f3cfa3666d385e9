using System.Numerics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// The camera's view volume in the game's frame, for skipping objects out of sight before they are
/// batched: Mesa's software renderer shades every vertex sent, seen or not, and a level is far
/// larger than the view. Tests bounding spheres; conservative (a sphere near a corner may pass).
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector3 _eye;
    private readonly Vector3 _right;
    private readonly Vector3 _up;
    private readonly Vector3 _forward;
    private readonly float _near;
    private readonly float _far;

    // Side planes as (cos, sin) of their half angles: a point at camera x, z is inside the right
    // plane while x·cos - z·sin < 0.
    private readonly float _cosH;
    private readonly float _sinH;
    private readonly float _cosV;
    private readonly float _sinV;

    public ViewFrustum(Camera camera, float aspect)
    {
        var t = camera.SceneObject.Transform;
        _eye = t.Position;
        _right = t.Right;
        _up = t.Up;
        _forward = t.Forward;
        _near = camera.NearClip;
        _far = camera.FarClip;
        var tanV = MathF.Tan(Math.Clamp(camera.FieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
        var halfH = MathF.Atan(tanV * MathF.Max(aspect, 1e-3f));
        var halfV = MathF.Atan(tanV);
        (_sinH, _cosH) = MathF.SinCos(halfH);
        (_sinV, _cosV) = MathF.SinCos(halfV);
    }

    /// <summary>Whether a sphere (world centre, radius in world units) may be seen.</summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        var d = centre - _eye;
        var z = Vector3.Dot(d, _forward);
        if (z + radius < _near || z - radius > _far)
        {
            return false;
        }

        var x = MathF.Abs(Vector3.Dot(d, _right));
        var y = MathF.Abs(Vector3.Dot(d, _up));
        return (x * _cosH) - (z * _sinH) < radius && (y * _cosV) - (z * _sinV) < radius;
    }

    /// <summary>Radius of the sphere round a unit primitive (see <see cref="PrimitiveMeshes"/>), before scaling.</summary>
    public static float UnitRadius(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => 0.8661f,
        PrimitiveShape.Sphere => 0.5f,
        PrimitiveShape.Capsule => 1f,
        _ => 0.7072f,
    };

    /// <summary>The largest stretch a world matrix (row-vector form) gives any direction, bounded by its rows' lengths.</summary>
    public static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max((m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13), (m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23)),
        (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33)));
}

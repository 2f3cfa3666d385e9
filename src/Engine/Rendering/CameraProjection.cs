using System.Numerics;

namespace Tolvane.Engine.Rendering;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>, in world units.</summary>
public readonly record struct CameraRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// Projections of a perspective <see cref="Camera"/>. World frame: left-handed, +X right, +Y up,
/// +Z forward; the camera looks along its transform's forward axis with its up axis up. Screen points
/// are pixels with the origin at the top-left corner of the view and y growing downwards; the view
/// size is <see cref="Screen"/>'s unless given. Depth is the distance along the camera's forward axis
/// in world units (negative behind the camera).
/// </summary>
public static class CameraProjectionExtensions
{
    /// <summary>
    /// Projects a world point: x, y in screen pixels, z the depth in world units. Points behind the
    /// camera (z &lt;= 0) project mirrored and should not be drawn.
    /// </summary>
    public static Vector3 WorldToScreenPoint(this Camera camera, Vector3 world) => camera.WorldToScreenPoint(world, Screen.Width, Screen.Height);

    public static Vector3 WorldToScreenPoint(this Camera camera, Vector3 world, float screenWidth, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var view = camera.WorldToCamera(world);
        var focal = FocalLengthPixels(camera, screenHeight);
        var depth = view.Z;
        var safeDepth = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
        var x = (screenWidth * 0.5f) + (view.X / safeDepth * focal);
        var y = (screenHeight * 0.5f) - (view.Y / safeDepth * focal);
        return new Vector3(x, y, depth);
    }

    /// <summary>The world point at screen point (x, y) pixels, <paramref name="screen"/>.Z world units in front of the camera.</summary>
    public static Vector3 ScreenToWorldPoint(this Camera camera, Vector3 screen) => camera.ScreenToWorldPoint(screen, Screen.Width, Screen.Height);

    public static Vector3 ScreenToWorldPoint(this Camera camera, Vector3 screen, float screenWidth, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var focal = FocalLengthPixels(camera, screenHeight);
        var depth = screen.Z;
        var local = new Vector3((screen.X - (screenWidth * 0.5f)) / focal * depth, ((screenHeight * 0.5f) - screen.Y) / focal * depth, depth);
        return camera.Transform.Position + Vector3.Transform(local, camera.Transform.Rotation);
    }

    /// <summary>The ray from the camera's position through screen point (x, y) pixels.</summary>
    public static CameraRay ScreenPointToRay(this Camera camera, Vector2 screen) => camera.ScreenPointToRay(screen, Screen.Width, Screen.Height);

    public static CameraRay ScreenPointToRay(this Camera camera, Vector2 screen, float screenWidth, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var focal = FocalLengthPixels(camera, screenHeight);
        var local = new Vector3((screen.X - (screenWidth * 0.5f)) / focal, ((screenHeight * 0.5f) - screen.Y) / focal, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, camera.Transform.Rotation));
        return new CameraRay(camera.Transform.Position, direction);
    }

    /// <summary>A world point in the camera's own frame (x right, y up, z forward), world units.</summary>
    public static Vector3 WorldToCamera(this Camera camera, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
    }

    /// <summary>
    /// Pixels one world unit covers at one unit of depth: half the view height over the tangent of
    /// half the vertical field of view. A world length L at depth d spans L * this / d pixels.
    /// </summary>
    public static float FocalLengthPixels(Camera camera, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var halfFov = Math.Clamp(camera.FieldOfView, 1e-3f, 179.9f) * MathF.PI / 360f;
        return screenHeight * 0.5f / MathF.Tan(halfFov);
    }
}

using System.Numerics;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// The one place where the game's frame meets Raylib's. The game is left-handed (+X right, +Y up,
/// +Z forward); Raylib (OpenGL) is right-handed with the same X and Y, so Z is mirrored: a point
/// (x, y, z) of the game is (x, y, -z) in Raylib. A world matrix M becomes S·M·S with S = diag(1, 1, -1),
/// which keeps the determinant (and so the triangle winding) of M. Primitive meshes are symmetric in Z,
/// so their vertex data needs no change.
/// </summary>
internal static class RaylibFrame
{
    public static Vector3 ToRaylib(Vector3 game) => new(game.X, game.Y, -game.Z);

    /// <summary>
    /// Turns a game matrix in System.Numerics row-vector form into a Raylib model matrix: mirror Z on
    /// both sides, then transpose, because Raylib-cs passes Matrix4x4 fields in raylib's column-vector order.
    /// </summary>
    public static Matrix4x4 ToRaylibModel(Matrix4x4 m) => Matrix4x4.Transpose(ToRaylibRows(m));

    /// <summary>S·M·S in System.Numerics row-vector form: <c>Vector3.Transform(p, result)</c> places a raylib-frame point.</summary>
    public static Matrix4x4 ToRaylibRows(Matrix4x4 m)
    {
        // S·M·S negates every entry whose row or column (but not both) is the Z one.
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }
}

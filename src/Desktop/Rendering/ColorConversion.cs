/*
 * Scales each colour channel by 255, rounds, then clamps before the byte cast: 1.2 gives 306,
 * stored as 255, not wrapped.
 */
using RlColor = Raylib_cs.Color;

namespace Tolvane.Desktop.Rendering;

internal static class ColorConversion
{
    /// <summary>The engine's 0..1 colour as Raylib's bytes, clamped.</summary>
    public static RlColor ToRaylib(this Engine.Rendering.Color c) => new(
        ToByte(c.R),
        ToByte(c.G),
        ToByte(c.B),
        ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

using System.Numerics;
using Tolvane.Desktop.Rendering;

namespace Tolvane.Desktop.Tests.Rendering;

/// <summary>The opaque batch leaves out triangles turned away from the camera; it must never leave out one GL would draw.</summary>
public sealed class BackFaceTests
{
    // Raylib's frame: right-handed, the eye on +Z looking toward the origin. A triangle in the
    // z = 0 plane is counter-clockwise seen from there when its corners go round anticlockwise.
    [Theory]
    [InlineData(0f, 0f, 5f, true)] // facing the eye
    [InlineData(0f, 0f, -5f, false)] // its back to the eye
    [InlineData(3f, 1f, 0.4f, true)] // seen at a grazing angle from the front
    [InlineData(3f, 1f, -0.4f, false)] // and from the back
    [InlineData(5f, 0f, 0f, true)] // edge-on: left to GL
    [InlineData(5f, 0f, -0.001f, true)] // a hair behind edge-on: GL's rounding may still draw it
    [InlineData(0f, 0f, 0f, true)] // the eye in its plane
    public void Only_triangles_clearly_turned_away_are_left_out(float x, float y, float z, bool kept)
    {
        var (a, b, c) = (new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f));

        Assert.Equal(kept, OpaqueBatch.Faces(a, b, c, new Vector3(x, y, z)));
    }

    [Fact]
    public void A_left_out_triangle_is_clockwise_on_screen()
    {
        // Random triangles in front of random cameras, projected as GL does: each one the batch
        // leaves out must be back-facing (clockwise, or without area) in window coordinates, and
        // one clearly counter-clockwise there must be kept.
        var random = new Random(17);
        var leftOut = 0;
        for (var i = 0; i < 20_000; i++)
        {
            var eye = Point(random, 20f);
            var target = Point(random, 3f);
            var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
            var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 540f / 960f, 0.3f, 1000f);
            var toScreen = view * projection;
            var centre = target + Point(random, 2f);
            var (a, b, c) = (centre + Point(random, 1f), centre + Point(random, 1f), centre + Point(random, 1f));
            if (!InFront(a, view) || !InFront(b, view) || !InFront(c, view))
            {
                continue;
            }

            var area = ScreenArea(Window(a, toScreen), Window(b, toScreen), Window(c, toScreen));
            var kept = OpaqueBatch.Faces(a, b, c, eye);
            if (!kept)
            {
                leftOut++;
                Assert.True(area <= 1e-3f, $"left out a triangle of {area} square pixels facing the camera: {a} {b} {c} seen from {eye}");
            }
            else if (area < -1f)
            {
                Assert.Fail($"kept a triangle of {-area} square pixels turned away: {a} {b} {c} seen from {eye}");
            }
        }

        Assert.InRange(leftOut, 5_000, 15_000);
    }

    private static Vector3 Point(Random random, float range) =>
        new((random.NextSingle() * 2f - 1f) * range, (random.NextSingle() * 2f - 1f) * range, (random.NextSingle() * 2f - 1f) * range);

    private static bool InFront(Vector3 point, Matrix4x4 view) => Vector3.Transform(point, view).Z < -0.5f;

    private static Vector2 Window(Vector3 point, Matrix4x4 toScreen)
    {
        var clip = Vector4.Transform(new Vector4(point, 1f), toScreen);
        return new Vector2((clip.X / clip.W + 1f) * 270f, (clip.Y / clip.W + 1f) * 480f);
    }

    // Positive for counter-clockwise corners with y up, as GL's window coordinates have it.
    private static float ScreenArea(Vector2 a, Vector2 b, Vector2 c) =>
        0.5f * (((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y)));
}

/*
 * Tests the culling that skips objects outside the camera's view. ViewFrustum is built from a
 * camera and an aspect ratio, and MaySee tells whether a bounding sphere reaches into the volume;
 * MaxScale gives the factor by which a matrix can enlarge such a sphere's radius.
 */
using System.Numerics;
using Tolvane.Desktop.Rendering;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;

namespace Tolvane.Desktop.Tests.Rendering;

public sealed class ViewFrustumTests
{
    // A camera at the origin looking along +Z, 90° vertical field, square view, clip 1..100:
    // the view's edges are the lines |x| = z and |y| = z.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]
    [InlineData(0f, 0f, 0.2f, 0.5f, false)]
    [InlineData(0f, 0f, 0.8f, 0.5f, true)]
    [InlineData(0f, 0f, 101f, 0.5f, false)]
    [InlineData(0f, 0f, 100.4f, 0.5f, true)]
    [InlineData(12f, 0f, 10f, 0.5f, false)]
    [InlineData(10.5f, 0f, 10f, 0.5f, true)]
    [InlineData(-12f, 0f, 10f, 0.5f, false)]
    [InlineData(0f, 12f, 10f, 0.5f, false)]
    [InlineData(0f, -10.5f, 10f, 0.5f, true)]
    [InlineData(40f, 0f, 10f, 30f, true)]
    public void Spheres_out_of_the_view_volume_are_skipped(float x, float y, float z, float radius, bool seen)
    {
        var host = new HeadlessHost();
        Camera camera = null!;
        host.LoadScene(_ =>
        {
            camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.FieldOfView = 90f;
            camera.NearClip = 1f;
            camera.FarClip = 100f;
        });

        Assert.Equal(seen, new ViewFrustum(camera, aspect: 1f).MaySee(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void Bounding_radius_grows_with_the_largest_stretch()
    {
        var m = Matrix4x4.CreateScale(1f, 4f, 2f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, 0.1f) * Matrix4x4.CreateTranslation(5f, 0f, 0f);

        // Rotation and translation don't change lengths, so only the largest scale, 4, counts.
        Assert.Equal(4f, ViewFrustum.MaxScale(m), 3);
    }
}

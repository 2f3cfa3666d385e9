using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Rendering;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// One uploaded mesh per primitive shape, each of unit size centred on the origin: box 1×1×1,
/// sphere of diameter 1, cylinder and cone 1 wide and 1 tall (cone base at -0.5, tip at +0.5),
/// capsule 1 wide and 2 tall (hemispheres of radius 0.5 either side of a 1-unit middle),
/// plane 1×1 in XZ facing +Y. <see cref="Pivot"/> moves meshes raylib builds from their base.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[6];
    private readonly Matrix4x4[] _pivots = new Matrix4x4[6];

    public PrimitiveMeshes()
    {
        Set(PrimitiveShape.Box, Raylib.GenMeshCube(1f, 1f, 1f), Vector3.Zero);
        Set(PrimitiveShape.Sphere, BuildRoundedSolid(6, 14, 0f), Vector3.Zero);
        Set(PrimitiveShape.Cylinder, Raylib.GenMeshCylinder(0.5f, 1f, 14), new Vector3(0f, -0.5f, 0f));
        Set(PrimitiveShape.Cone, Raylib.GenMeshCone(0.5f, 1f, 14), new Vector3(0f, -0.5f, 0f));
        Set(PrimitiveShape.Capsule, BuildRoundedSolid(5, 14, 0.5f), Vector3.Zero);
        Set(PrimitiveShape.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1), Vector3.Zero);
    }

    public Mesh this[PrimitiveShape shape] => _meshes[(int)shape];

    /// <summary>Game-frame matrix (row-vector form) that places the raw mesh so the shape is centred.</summary>
    public Matrix4x4 Pivot(PrimitiveShape shape) => _pivots[(int)shape];

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
    }

    private void Set(PrimitiveShape shape, Mesh mesh, Vector3 pivot)
    {
        _meshes[(int)shape] = mesh;
        _pivots[(int)shape] = Matrix4x4.CreateTranslation(pivot);
    }

    /// <summary>
    /// An indexed UV sphere of radius 0.5 cut at its equator, each half pulled <paramref name="halfGap"/>
    /// from the centre: 0 makes the sphere, 0.5 the capsule. Indexed and coarse on purpose: Mesa's
    /// software renderer shades vertices on one thread, so vertex count is what a crowd costs.
    /// </summary>
    private static unsafe Mesh BuildRoundedSolid(int ringsPerHalf, int slices, float halfGap)
    {
        var rings = (ringsPerHalf * 2) + 2; // the equator appears twice, once per half
        var vertexCount = rings * (slices + 1);
        var triangleCount = (rings - 1) * slices * 2;
        var mesh = new Mesh(vertexCount, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();

        var v = 0;
        for (var ring = 0; ring < rings; ring++)
        {
            var upper = ring <= ringsPerHalf;
            var step = upper ? ring : ring - 1;
            var polar = MathF.PI * step / (ringsPerHalf * 2); // 0 at the top pole, π at the bottom
            var y = MathF.Cos(polar);
            var r = MathF.Sin(polar);
            var shift = upper ? halfGap : -halfGap;
            for (var s = 0; s <= slices; s++)
            {
                var azimuth = 2f * MathF.PI * s / slices;
                var normal = new Vector3(r * MathF.Cos(azimuth), y, r * MathF.Sin(azimuth));
                normals[v] = normal;
                vertices[v] = (normal * 0.5f) + new Vector3(0f, shift, 0f);
                uvs[v] = new Vector2((float)s / slices, (float)ring / (rings - 1));
                v++;
            }
        }

        var i = 0;
        for (var ring = 0; ring < rings - 1; ring++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = (ushort)((ring * (slices + 1)) + s);
                var b = (ushort)(a + slices + 1);
                // Counter-clockwise seen from outside in raylib's right-handed frame.
                indices[i++] = a;
                indices[i++] = (ushort)(a + 1);
                indices[i++] = b;
                indices[i++] = (ushort)(a + 1);
                indices[i++] = (ushort)(b + 1);
                indices[i++] = b;
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

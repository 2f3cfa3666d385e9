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
    /// <summary>
    /// On-screen widths in pixels from which a round shape is drawn at full detail, and at the
    /// middle one: below them a coarser mesh bends its outline less than a pixel away from the fine
    /// one's (a thin arm, a distant head or a log on the ground is a few pixels wide). Spheres and
    /// capsules go from 14 slices to 10 and 6, cylinders and cones from 14 faces to 10 and 6.
    /// </summary>
    public const float FullDetailPixels = 24f;

    public const float MiddleDetailPixels = 10f;

    private readonly Mesh[] _meshes = new Mesh[6];
    private readonly Matrix4x4[] _pivots = new Matrix4x4[6];
    private readonly Mesh[] _middle = new Mesh[6];
    private readonly Mesh[] _coarse = new Mesh[6];

    public PrimitiveMeshes()
    {
        Set(PrimitiveShape.Box, Raylib.GenMeshCube(1f, 1f, 1f), Vector3.Zero);
        Set(PrimitiveShape.Sphere, BuildRoundedSolid(4, 14, 0f), Vector3.Zero);
        Set(PrimitiveShape.Cylinder, BuildFaceted(14, 0.5f), new Vector3(0f, -0.5f, 0f));
        Set(PrimitiveShape.Cone, BuildFaceted(14, 0f), new Vector3(0f, -0.5f, 0f));
        Set(PrimitiveShape.Capsule, BuildRoundedSolid(4, 14, 0.5f), Vector3.Zero);
        Set(PrimitiveShape.Plane, Raylib.GenMeshPlane(1f, 1f, 1, 1), Vector3.Zero);
        for (var i = 0; i < _meshes.Length; i++)
        {
            _middle[i] = _meshes[i];
            _coarse[i] = _meshes[i];
        }

        _middle[(int)PrimitiveShape.Sphere] = BuildRoundedSolid(3, 10, 0f);
        _coarse[(int)PrimitiveShape.Sphere] = BuildRoundedSolid(2, 6, 0f);
        _middle[(int)PrimitiveShape.Capsule] = BuildRoundedSolid(3, 10, 0.5f);
        _coarse[(int)PrimitiveShape.Capsule] = BuildRoundedSolid(2, 6, 0.5f);
        _middle[(int)PrimitiveShape.Cylinder] = BuildFaceted(10, 0.5f);
        _coarse[(int)PrimitiveShape.Cylinder] = BuildFaceted(6, 0.5f);
        _middle[(int)PrimitiveShape.Cone] = BuildFaceted(10, 0f);
        _coarse[(int)PrimitiveShape.Cone] = BuildFaceted(6, 0f);
    }

    public Mesh this[PrimitiveShape shape] => _meshes[(int)shape];

    /// <summary>The mesh of a shape at a level of detail: 0 full, 1 middle, 2 coarse (boxes and planes have one).</summary>
    public Mesh this[PrimitiveShape shape, int detail] => detail switch
    {
        0 => _meshes[(int)shape],
        1 => _middle[(int)shape],
        _ => _coarse[(int)shape],
    };

    /// <summary>Whether the shape has coarser meshes than its full one (its round axes are X and Z).</summary>
    public static bool IsRound(PrimitiveShape shape) => shape is PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cylinder or PrimitiveShape.Cone;

    /// <summary>Game-frame matrix (row-vector form) that places the raw mesh so the shape is centred.</summary>
    public Matrix4x4 Pivot(PrimitiveShape shape) => _pivots[(int)shape];

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        for (var i = 0; i < _meshes.Length; i++)
        {
            if (IsRound((PrimitiveShape)i))
            {
                Raylib.UnloadMesh(_middle[i]);
                Raylib.UnloadMesh(_coarse[i]);
            }
        }
    }

    private void Set(PrimitiveShape shape, Mesh mesh, Vector3 pivot)
    {
        _meshes[(int)shape] = mesh;
        _pivots[(int)shape] = Matrix4x4.CreateTranslation(pivot);
    }

    /// <summary>
    /// A flat-faced cylinder (<paramref name="topRadius"/> 0.5) or cone (0) of radius 0.5 from y = 0
    /// to y = 1, one face per slice and a cap per end, lit flat as raylib's own cylinder and cone
    /// are (their faces are planar, so one quad or triangle a face looks the same) but with a
    /// tenth of their vertices: raylib splits each face into eight stacks and every triangle into
    /// its own three vertices. Slice corners sit where raylib puts them, at (sin a, -cos a).
    /// </summary>
    private static unsafe Mesh BuildFaceted(int slices, float topRadius)
    {
        var cone = topRadius == 0f;
        var sideVertices = slices * (cone ? 3 : 4);
        var capVertices = (cone ? 1 : 2) * (slices + 1);
        var triangles = (slices * (cone ? 1 : 2)) + ((cone ? 1 : 2) * slices);
        var mesh = new Mesh(sideVertices + capVertices, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var indices = mesh.IndicesAs<ushort>();
        const float Base = 0.5f;
        Vector3 Rim(int s, float radius, float y)
        {
            var a = 2f * MathF.PI * s / slices;
            return new Vector3(radius * MathF.Sin(a), y, -radius * MathF.Cos(a));
        }

        var v = 0;
        var i = 0;
        for (var s = 0; s < slices; s++)
        {
            var b0 = Rim(s, Base, 0f);
            var b1 = Rim(s + 1, Base, 0f);
            var t0 = Rim(s, topRadius, 1f);
            var t1 = Rim(s + 1, topRadius, 1f);
            // Counter-clockwise seen from outside in raylib's right-handed frame.
            var normal = Vector3.Normalize(Vector3.Cross(t0 - b0, b1 - b0));
            var first = (ushort)v;
            vertices[v] = b0;
            vertices[v + 1] = b1;
            vertices[v + 2] = t0;
            if (!cone)
            {
                vertices[v + 3] = t1;
            }

            var count = cone ? 3 : 4;
            for (var k = 0; k < count; k++)
            {
                normals[v + k] = normal;
            }

            v += count;
            indices[i++] = first;
            indices[i++] = (ushort)(first + 2);
            indices[i++] = (ushort)(first + 1);
            if (!cone)
            {
                indices[i++] = (ushort)(first + 1);
                indices[i++] = (ushort)(first + 2);
                indices[i++] = (ushort)(first + 3);
            }
        }

        for (var end = 0; end < (cone ? 1 : 2); end++)
        {
            // The base faces down, the top up; each a fan round its centre.
            var y = end == 0 ? 0f : 1f;
            var radius = end == 0 ? Base : topRadius;
            var normal = end == 0 ? -Vector3.UnitY : Vector3.UnitY;
            var centre = (ushort)v;
            vertices[v] = new Vector3(0f, y, 0f);
            normals[v++] = normal;
            for (var s = 0; s < slices; s++)
            {
                vertices[v] = Rim(s, radius, y);
                normals[v++] = normal;
            }

            for (var s = 0; s < slices; s++)
            {
                var a = (ushort)(centre + 1 + s);
                var b = (ushort)(centre + 1 + ((s + 1) % slices));
                indices[i++] = centre;
                indices[i++] = end == 0 ? a : b;
                indices[i++] = end == 0 ? b : a;
            }
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// An indexed UV sphere of radius 0.5 cut at its equator, each half pulled <paramref name="halfGap"/>
    /// from the centre: 0 makes the sphere, 0.5 the capsule. Rings are spaced so the outline seen
    /// from the side bends no further from the true curve than it does between slices seen from
    /// above (4 rings a half with 14 slices, 3 with 10, 2 with 6): finer rings cost vertices the
    /// outline never shows. Indexed and coarse on purpose: Mesa's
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

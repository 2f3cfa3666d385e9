using System.Numerics;
using Raylib_cs;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// Textured, coloured quads of a frame (particles, trail segments, shadow blobs) written side by
/// side into meshes of up to 16,384 quads and drawn with raylib's default shader, one draw call a
/// mesh. Written on the CPU before the frame's drawing starts (<see cref="Clear"/>, <see cref="Add"/>),
/// uploaded and drawn by <see cref="Draw"/>. rlgl's own batch gets the same vertices but costs
/// several native calls a vertex, which for a few thousand blood drops was a millisecond and a
/// half a frame. Each quad is the two triangles (0, 1, 2) and (0, 2, 3) of its corners, as rlgl
/// splits its quads, so what is drawn is the same. Window thread only.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    private const int ChunkQuads = 16_384;

    private readonly List<Mesh> _chunks = [];
    private Material _material;
    private int _quads;

    public QuadBatch() => _material = Raylib.LoadMaterialDefault();

    /// <summary>Quads added since the last <see cref="Clear"/>.</summary>
    public int Count => _quads;

    public void Clear() => _quads = 0;

    /// <summary>
    /// Adds a quad with corners in raylib's frame, in the order rlgl takes a quad's corners
    /// (counter-clockwise for the side that faces the viewer), each with its texture coordinates
    /// and colour.
    /// </summary>
    public unsafe void Add(
        Vector3 p0, Vector2 uv0, Raylib_cs.Color c0,
        Vector3 p1, Vector2 uv1, Raylib_cs.Color c1,
        Vector3 p2, Vector2 uv2, Raylib_cs.Color c2,
        Vector3 p3, Vector2 uv3, Raylib_cs.Color c3)
    {
        var chunk = _quads / ChunkQuads;
        if (chunk == _chunks.Count)
        {
            _chunks.Add(NewChunk());
        }

        var mesh = _chunks[chunk];
        var v = (_quads % ChunkQuads) * 4;
        var positions = (Vector3*)mesh.Vertices + v;
        var uvs = (Vector2*)mesh.TexCoords + v;
        var colours = (Raylib_cs.Color*)mesh.Colors + v;
        positions[0] = p0;
        positions[1] = p1;
        positions[2] = p2;
        positions[3] = p3;
        uvs[0] = uv0;
        uvs[1] = uv1;
        uvs[2] = uv2;
        uvs[3] = uv3;
        colours[0] = c0;
        colours[1] = c1;
        colours[2] = c2;
        colours[3] = c3;
        _quads++;
    }

    /// <summary>Uploads the quads and draws them with <paramref name="texture"/> under the current GL state.</summary>
    public unsafe void Draw(Texture2D texture)
    {
        var left = _quads;
        for (var chunk = 0; left > 0; chunk++)
        {
            var quads = Math.Min(left, ChunkQuads);
            left -= quads;
            var mesh = _chunks[chunk];
            var vertices = quads * 4;
            Rlgl.UpdateVertexBuffer(mesh.VboId[Mesh.VboIdIndexVertices], mesh.Vertices, vertices * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBuffer(mesh.VboId[Mesh.VboIdIndexTexCoords], mesh.TexCoords, vertices * sizeof(Vector2), 0);
            Rlgl.UpdateVertexBuffer(mesh.VboId[Mesh.VboIdIndexColors], mesh.Colors, vertices * 4, 0);
            var drawn = mesh;
            drawn.TriangleCount = quads * 2;
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            Raylib.DrawMesh(drawn, _material, Matrix4x4.Identity);
        }
    }

    public unsafe void Dispose()
    {
        foreach (var chunk in _chunks)
        {
            Raylib.UnloadMesh(chunk);
        }

        // Only the maps go: the shader and textures are raylib's defaults or the caller's.
        Raylib.MemFree(_material.Maps);
    }

    private static unsafe Mesh NewChunk()
    {
        var mesh = new Mesh(ChunkQuads * 4, ChunkQuads * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var indices = mesh.IndicesAs<ushort>();
        for (var q = 0; q < ChunkQuads; q++)
        {
            var corner = (ushort)(q * 4);
            indices[q * 6] = corner;
            indices[(q * 6) + 1] = (ushort)(corner + 1);
            indices[(q * 6) + 2] = (ushort)(corner + 2);
            indices[(q * 6) + 3] = corner;
            indices[(q * 6) + 4] = (ushort)(corner + 2);
            indices[(q * 6) + 5] = (ushort)(corner + 3);
        }

        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }
}

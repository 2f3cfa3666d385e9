using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Rendering;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// The opaque primitives of a frame as a few large meshes: each primitive's vertices are placed in
/// the world and lit here, exactly as the instanced shader did (the model's own 3x3 turns the
/// normal, a directional light with an ambient share shades each vertex), and written side by side
/// into chunks of up to 65,536 vertices drawn with a shader that only projects and colours, one
/// draw call a chunk.
/// Mesa's software renderer runs its whole vertex pipeline again for every instance of an instanced
/// draw, so a crowd of small meshes cost far more drawn that way than its vertices alone. Window
/// thread only, inside the 3D mode.
/// </summary>
internal sealed class OpaqueBatch : IDisposable
{
    // Placed and lit already: the vertex stage only projects, the pixel stage only writes the
    // colour (no texture read, which costs Mesa's rasterizer threads dearly on every pixel).
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColour;
        void main()
        {
            fragColour = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColour;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColour;
        }
        """;

    private const int ChunkVertices = 65_536;
    private const int ChunkTriangles = ChunkVertices * 2;

    private readonly Shape[] _shapes;
    // Frames take turns over sets of chunks, so writing a frame's buffers never waits for the
    // renderer's threads to finish drawing from them the frame before.
    private readonly List<Mesh>[] _sets = [[], [], []];
    private List<Mesh> _chunks = [];
    private int _frame;
    private readonly List<Placed> _placed = [];
    private readonly List<(int Vertices, int Triangles)> _full = [];
    private Material _material;
    private Vector3 _towardLight;
    private Vector3 _lightColor;
    private float _ambient;
    private int _chunk;
    private int _vertices;
    private int _triangles;

    public OpaqueBatch(PrimitiveMeshes meshes)
    {
        var kinds = Enum.GetValues<PrimitiveShape>().Length;
        _shapes = new Shape[kinds * 3];
        for (var i = 0; i < kinds; i++)
        {
            for (var detail = 0; detail < 3; detail++)
            {
                _shapes[(i * 3) + detail] = Shape.Of(meshes[(PrimitiveShape)i, detail]);
            }
        }

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
    }

    /// <param name="direction">Direction the light travels, in raylib's frame, normalised.</param>
    public void Begin(Vector3 direction, Vector3 color, float ambient)
    {
        _towardLight = -direction;
        _lightColor = color;
        _ambient = ambient;
        _chunks = _sets[_frame++ % _sets.Length];
        _chunk = 0;
        _vertices = 0;
        _triangles = 0;
        _full.Clear();
    }

    /// <summary>Adds one primitive at a level of detail (see <see cref="PrimitiveMeshes"/>): its raylib model matrix in row-vector form (see <see cref="RaylibFrame.ToRaylibRows"/>) and its colour.</summary>
    public void Add(PrimitiveShape primitive, int detail, in Matrix4x4 model, Engine.Rendering.Color color)
    {
        var shape = _shapes[((int)primitive * 3) + detail];
        if (_vertices + shape.Positions.Length > ChunkVertices || _triangles + (shape.Indices.Length / 3) > ChunkTriangles)
        {
            _full.Add((_vertices, _triangles));
            _chunk++;
            _vertices = 0;
            _triangles = 0;
        }

        if (_chunk == _chunks.Count)
        {
            _chunks.Add(NewChunk());
        }

        _placed.Add(new Placed(shape, model, color, _chunk, _vertices, _triangles));
        _vertices += shape.Positions.Length;
        _triangles += shape.Indices.Length / 3;
    }

    /// <summary>Vertices drawn by the last <see cref="End"/>.</summary>
    public int LastVertices { get; private set; }

    /// <summary>Places and lights every primitive added since <see cref="Begin"/> (on several threads: each writes its own range) and draws them.</summary>
    public void End()
    {
        LastVertices = _vertices;
        foreach (var (vertices, _) in _full)
        {
            LastVertices += vertices;
        }

        if (_placed.Count == 0)
        {
            return;
        }

        var parts = Math.Clamp(_placed.Count / 64, 1, Math.Max(1, Environment.ProcessorCount / 2));
        if (parts == 1)
        {
            Fill(0, _placed.Count);
        }
        else
        {
            Parallel.For(0, parts, part => Fill(part * _placed.Count / parts, (part + 1) * _placed.Count / parts));
        }

        for (var chunk = 0; chunk <= _chunk; chunk++)
        {
            DrawChunk(chunk, chunk == _chunk ? _vertices : -1, chunk == _chunk ? _triangles : -1);
        }

        _placed.Clear();
    }

    public void Dispose()
    {
        foreach (var chunk in _sets.SelectMany(set => set))
        {
            Raylib.UnloadMesh(chunk);
        }

        // Unloads the shader and frees the maps; raylib's default texture stays.
        Raylib.UnloadMaterial(_material);
    }

    private static byte Byte(float value) => (byte)(Math.Clamp(value, 0f, 1f) * 255f + 0.5f);

    private static Mesh NewChunk()
    {
        var mesh = new Mesh(ChunkVertices, ChunkTriangles);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>Writes the placed primitives <paramref name="from"/> (inclusive) to <paramref name="to"/> into their chunks.</summary>
    private unsafe void Fill(int from, int to)
    {
        for (var p = from; p < to; p++)
        {
            var (shape, model, color, chunk, vertex, triangle) = _placed[p];
            var mesh = _chunks[chunk];
            var count = shape.Positions.Length;
            var positions = new Span<Vector3>((Vector3*)mesh.Vertices + vertex, count);
            var colors = new Span<Raylib_cs.Color>((Raylib_cs.Color*)mesh.Colors + vertex, count);
            var indices = new Span<ushort>(mesh.Indices + (triangle * 3), shape.Indices.Length);
            var r = Math.Clamp(color.R, 0f, 1f);
            var g = Math.Clamp(color.G, 0f, 1f);
            var b = Math.Clamp(color.B, 0f, 1f);
            for (var v = 0; v < count; v++)
            {
                positions[v] = Vector3.Transform(shape.Positions[v], model);
                var normal = Vector3.Normalize(Vector3.TransformNormal(shape.Normals[v], model));
                var lit = MathF.Max(Vector3.Dot(normal, _towardLight), 0f);
                var shade = _lightColor * (_ambient + ((1f - _ambient) * lit));
                colors[v] = new Raylib_cs.Color(Byte(r * shade.X), Byte(g * shade.Y), Byte(b * shade.Z), (byte)255);
            }

            for (var i = 0; i < indices.Length; i++)
            {
                indices[i] = (ushort)(vertex + shape.Indices[i]);
            }
        }
    }

    /// <summary>Uploads and draws a chunk; a full one when the counts are -1.</summary>
    private unsafe void DrawChunk(int chunk, int vertices, int triangles)
    {
        var mesh = _chunks[chunk];
        vertices = vertices < 0 ? _full[chunk].Vertices : vertices;
        triangles = triangles < 0 ? _full[chunk].Triangles : triangles;
        if (triangles == 0)
        {
            return;
        }

        Rlgl.UpdateVertexBuffer(mesh.VboId[Mesh.VboIdIndexVertices], mesh.Vertices, vertices * sizeof(Vector3), 0);
        Rlgl.UpdateVertexBuffer(mesh.VboId[Mesh.VboIdIndexColors], mesh.Colors, vertices * 4, 0);
        Rlgl.UpdateVertexBufferElements(mesh.VboId[Mesh.VboIdIndexIndices], mesh.Indices, triangles * 3 * sizeof(ushort), 0);
        var drawn = mesh;
        drawn.TriangleCount = triangles;
        Raylib.DrawMesh(drawn, _material, Matrix4x4.Identity);
    }

    private readonly record struct Placed(Shape Shape, Matrix4x4 Model, Engine.Rendering.Color Color, int Chunk, int Vertex, int Triangle);

    /// <summary>
    /// A primitive's vertices, normals and triangles, read once and welded: corners that share a
    /// position and a normal (a round mesh's poles, its seam, a sphere's doubled equator) become one
    /// vertex and triangles left without area are dropped. llvmpipe pays per vertex and per
    /// triangle, and what is drawn is the same.
    /// </summary>
    private sealed record Shape(Vector3[] Positions, Vector3[] Normals, ushort[] Indices)
    {
        public static unsafe Shape Of(Mesh mesh)
        {
            var positions = mesh.VerticesAs<Vector3>();
            var normals = mesh.NormalsAs<Vector3>();
            var source = mesh.Indices is not null ? mesh.IndicesAs<ushort>().ToArray() : null;
            var welded = new Dictionary<(int, int, int, int, int, int), ushort>();
            var remap = new ushort[positions.Length];
            var keptPositions = new List<Vector3>();
            var keptNormals = new List<Vector3>();
            for (var v = 0; v < positions.Length; v++)
            {
                var key = (Grid(positions[v].X), Grid(positions[v].Y), Grid(positions[v].Z), Grid(normals[v].X), Grid(normals[v].Y), Grid(normals[v].Z));
                if (!welded.TryGetValue(key, out var index))
                {
                    index = (ushort)keptPositions.Count;
                    welded.Add(key, index);
                    keptPositions.Add(positions[v]);
                    keptNormals.Add(normals[v]);
                }

                remap[v] = index;
            }

            var count = source?.Length ?? positions.Length;
            var indices = new List<ushort>(count);
            for (var i = 0; i + 2 < count; i += 3)
            {
                var a = remap[source?[i] ?? i];
                var b = remap[source?[i + 1] ?? i + 1];
                var c = remap[source?[i + 2] ?? i + 2];
                if (a != b && b != c && a != c)
                {
                    indices.AddRange(a, b, c);
                }
            }

            return new Shape([.. keptPositions], [.. keptNormals], [.. indices]);
        }

        // Close enough to be the same corner on a unit mesh; -0 and 0 fall together.
        private static int Grid(float value) => (int)MathF.Round(value * 16_384f);
    }
}

using System.Numerics;
using System.Runtime.ExceptionServices;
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
/// draw, so a crowd of small meshes cost far more drawn that way than its vertices alone; and it
/// shades every vertex a triangle uses before it culls the triangle, so the triangles turned away
/// from the camera (about half of a closed mesh's) are left out here, where the camera is known.
/// <see cref="Begin"/>, <see cref="Add"/> and <see cref="StartBuild"/> make no GL call, and the
/// build runs on worker threads while the window's thread goes on; <see cref="Draw"/> runs on the
/// window's thread inside the 3D mode.
/// </summary>
internal sealed class OpaqueBatch : IDisposable, IThreadPoolWorkItem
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
    // Vertices and kept triangles of each chunk of the frame.
    private readonly List<(int Vertices, int Triangles)> _full = [];
    private readonly int _largestShape;
    private (int Vertices, int Triangles)[] _kept = new (int, int)[256];
    private readonly ManualResetEventSlim _built = new(initialState: true);
    private ExceptionDispatchInfo? _fault;
    private Action<int>? _fillPart;
    private int _parts;
    private Vector3 _eye;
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
                var shape = Shape.Of(meshes[(PrimitiveShape)i, detail]);
                _shapes[(i * 3) + detail] = shape;
                _largestShape = Math.Max(_largestShape, shape.Positions.Length);
            }
        }

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
    }

    /// <param name="eye">Camera position, in raylib's frame: triangles turned away from it are left out.</param>
    /// <param name="direction">Direction the light travels, in raylib's frame, normalised.</param>
    public void Begin(Vector3 eye, Vector3 direction, Vector3 color, float ambient)
    {
        // A build whose frame was never drawn (a pass failed) may still be running.
        _built.Wait();
        _fault = null;
        _eye = eye;
        _towardLight = -direction;
        _lightColor = color;
        _ambient = ambient;
        _chunks = _sets[_frame++ % _sets.Length];
        _chunk = 0;
        _vertices = 0;
        _triangles = 0;
        _full.Clear();
        _placed.Clear();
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

    /// <summary>Vertices the kept triangles of the last build use, read after <see cref="Draw"/>.</summary>
    public int LastVertices { get; private set; }

    /// <summary>Triangles the last build kept facing the camera, read after <see cref="Draw"/>.</summary>
    public int LastTriangles { get; private set; }

    /// <summary>
    /// Starts placing and lighting every primitive added since <see cref="Begin"/>, leaving out the
    /// triangles turned away from the camera, on worker threads (each writes its own range), and
    /// returns: the window's thread goes on preparing and presenting meanwhile, and
    /// <see cref="Draw"/> waits for the end.
    /// </summary>
    public void StartBuild()
    {
        _full.Add((_vertices, _triangles));
        if (_kept.Length < _placed.Count)
        {
            _kept = new (int, int)[Math.Max(_placed.Count, _kept.Length * 2)];
        }

        LastVertices = 0;
        LastTriangles = 0;
        _parts = Math.Clamp(_placed.Count / 64, 1, Math.Max(1, Environment.ProcessorCount / 2));
        _built.Reset();
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>The build on a pool thread; a fault is kept for <see cref="Draw"/> to throw on the window's thread.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            if (_parts == 1)
            {
                Fill(0, _placed.Count);
            }
            else
            {
                Parallel.For(0, _parts, _fillPart ??= part => Fill(part * _placed.Count / _parts, (part + 1) * _placed.Count / _parts));
            }

            Compact();
        }
        catch (Exception e)
        {
            _fault = ExceptionDispatchInfo.Capture(e);
            _full.Clear();
        }
        finally
        {
            _built.Set();
        }
    }

    /// <summary>Waits for the build <see cref="StartBuild"/> started, then uploads and draws it, one draw call a chunk.</summary>
    public unsafe void Draw()
    {
        WaitForBuild();
        for (var chunk = 0; chunk < _full.Count; chunk++)
        {
            var (vertices, triangles) = _full[chunk];
            if (triangles == 0)
            {
                continue;
            }

            var mesh = _chunks[chunk];
            Rlgl.UpdateVertexBuffer(mesh.VboId[Mesh.VboIdIndexVertices], mesh.Vertices, vertices * sizeof(Vector3), 0);
            Rlgl.UpdateVertexBuffer(mesh.VboId[Mesh.VboIdIndexColors], mesh.Colors, vertices * 4, 0);
            Rlgl.UpdateVertexBufferElements(mesh.VboId[Mesh.VboIdIndexIndices], mesh.Indices, triangles * 3 * sizeof(ushort), 0);
            var drawn = mesh;
            drawn.TriangleCount = triangles;
            Raylib.DrawMesh(drawn, _material, Matrix4x4.Identity);
        }
    }

    public void Dispose()
    {
        _built.Wait();
        _built.Dispose();
        foreach (var chunk in _sets.SelectMany(set => set))
        {
            Raylib.UnloadMesh(chunk);
        }

        // Unloads the shader and frees the maps; raylib's default texture stays.
        Raylib.UnloadMaterial(_material);
    }

    private void WaitForBuild()
    {
        _built.Wait();
        if (_fault is { } fault)
        {
            _fault = null;
            fault.Throw();
        }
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

    /// <summary>
    /// Writes the placed primitives <paramref name="from"/> (inclusive) to <paramref name="to"/> into
    /// their chunks, each at its own offsets: its triangles that face the camera, and only the
    /// vertices those use, lit; their counts go to <see cref="_kept"/>. llvmpipe shades every vertex
    /// in the range a run of indices spans, used or not, so the unused ones must go too.
    /// </summary>
    private unsafe void Fill(int from, int to)
    {
        Span<int> renumbered = stackalloc int[_largestShape];
        for (var p = from; p < to; p++)
        {
            var (shape, model, color, chunk, vertex, triangle) = _placed[p];
            var mesh = _chunks[chunk];
            var count = shape.Positions.Length;
            var positions = new Span<Vector3>((Vector3*)mesh.Vertices + vertex, count);
            var colors = new Span<Raylib_cs.Color>((Raylib_cs.Color*)mesh.Colors + vertex, count);
            var indices = new Span<ushort>(mesh.Indices + (triangle * 3), shape.Indices.Length);
            for (var v = 0; v < count; v++)
            {
                positions[v] = Vector3.Transform(shape.Positions[v], model);
            }

            // Marks the corners of the kept triangles first, numbers them in their order after.
            var corners = renumbered[..count];
            corners.Fill(-1);
            var kept = 0;
            var source = shape.Indices;
            for (var i = 0; i < source.Length; i += 3)
            {
                int a = source[i], b = source[i + 1], c = source[i + 2];
                if (Faces(positions[a], positions[b], positions[c], _eye))
                {
                    indices[kept++] = (ushort)a;
                    indices[kept++] = (ushort)b;
                    indices[kept++] = (ushort)c;
                    corners[a] = corners[b] = corners[c] = 0;
                }
            }

            var r = Math.Clamp(color.R, 0f, 1f);
            var g = Math.Clamp(color.G, 0f, 1f);
            var bl = Math.Clamp(color.B, 0f, 1f);
            var used = 0;
            for (var v = 0; v < count; v++)
            {
                if (corners[v] < 0)
                {
                    continue;
                }

                // Moved down over the unused ones before it (used <= v).
                corners[v] = used;
                positions[used] = positions[v];
                var normal = Vector3.Normalize(Vector3.TransformNormal(shape.Normals[v], model));
                var lit = MathF.Max(Vector3.Dot(normal, _towardLight), 0f);
                var shade = _lightColor * (_ambient + ((1f - _ambient) * lit));
                colors[used++] = new Raylib_cs.Color(Byte(r * shade.X), Byte(g * shade.Y), Byte(bl * shade.Z), (byte)255);
            }

            for (var i = 0; i < kept; i++)
            {
                indices[i] = (ushort)(vertex + corners[indices[i]]);
            }

            _kept[p] = (used, kept / 3);
        }
    }

    /// <summary>
    /// Whether the triangle (corners in raylib's frame) may show its front, counter-clockwise side
    /// to the eye, which is how GL's back-face culling decides from the same corners. Only those
    /// clearly turned away (the cosine between the normal and the way to the eye below -0.001) are
    /// left out: one seen edge-on, which GL's rounding may still draw as a sliver, is left to GL.
    /// </summary>
    internal static bool Faces(Vector3 a, Vector3 b, Vector3 c, Vector3 eye)
    {
        var normal = Vector3.Cross(b - a, c - a);
        var toEye = eye - a;
        var dot = Vector3.Dot(normal, toEye);
        return dot >= 0f || dot * dot <= 1e-6f * normal.LengthSquared() * toEye.LengthSquared();
    }

    /// <summary>Closes the gaps the left-out triangles and vertices left in each chunk, keeping the order.</summary>
    private unsafe void Compact()
    {
        var p = 0;
        for (var chunk = 0; chunk < _full.Count; chunk++)
        {
            var vertices = 0;
            var triangles = 0;
            for (; p < _placed.Count && _placed[p].Chunk == chunk; p++)
            {
                var mesh = _chunks[chunk];
                var (keptVertices, keptTriangles) = _kept[p];
                var (from, at) = (_placed[p].Vertex, _placed[p].Triangle * 3);
                if (from != vertices)
                {
                    new Span<Vector3>((Vector3*)mesh.Vertices + from, keptVertices).CopyTo(new Span<Vector3>((Vector3*)mesh.Vertices + vertices, keptVertices));
                    new Span<Raylib_cs.Color>((Raylib_cs.Color*)mesh.Colors + from, keptVertices).CopyTo(new Span<Raylib_cs.Color>((Raylib_cs.Color*)mesh.Colors + vertices, keptVertices));
                }

                var indices = new Span<ushort>(mesh.Indices + (triangles * 3), keptTriangles * 3);
                new Span<ushort>(mesh.Indices + at, keptTriangles * 3).CopyTo(indices);
                var shift = from - vertices;
                if (shift != 0)
                {
                    for (var i = 0; i < indices.Length; i++)
                    {
                        indices[i] = (ushort)(indices[i] - shift);
                    }
                }

                vertices += keptVertices;
                triangles += keptTriangles;
            }

            _full[chunk] = (vertices, triangles);
            LastVertices += vertices;
            LastTriangles += triangles;
        }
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

using System.Numerics;
using Raylib_cs;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// The shader of translucent objects, drawn one at a time far to near: lit by a directional light
/// with an ambient share, with their alpha in <c>colDiffuse</c>; opaque ones go through
/// <see cref="OpaqueBatch"/>, which lights the same way. The colour rides in the bottom row of the
/// model matrix, which is (0, 0, 0, 1) for any placement and so free: the vertex shader reads it
/// and restores the row.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Lighting per vertex: Mesa's software renderer pays per pixel, and on low-poly primitives with
    // flat box faces a per-vertex shade looks the same.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 fragColour;
        void main()
        {
            mat4 model = instanceTransform;
            vec3 colour = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            // The model's own 3x3 instead of its inverse transpose: exact for uniform scale, close
            // enough for the mild stretches primitives get, and far cheaper per vertex in software.
            vec3 normal = normalize(mat3(model) * vertexNormal);
            float lit = max(dot(normal, -lightDirection), 0.0);
            vec3 shade = lightColor * (ambient + (1.0 - ambient) * lit);
            fragColour = vec4(colour * colDiffuse.rgb * shade, colDiffuse.a);
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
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

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly Matrix4x4[] _single = new Matrix4x4[1];
    private Material _material;

    public unsafe LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib 5.5 feeds instance matrices to the attribute at the model-matrix location.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>A raylib model matrix with <paramref name="color"/> (0..1 RGB) packed into its free bottom row.</summary>
    public static Matrix4x4 Pack(Matrix4x4 raylibModel, Engine.Rendering.Color color)
    {
        // Raylib-cs maps raylib's m3, m7, m11 (the bottom row) onto M41, M42, M43.
        raylibModel.M41 = Math.Clamp(color.R, 0f, 1f);
        raylibModel.M42 = Math.Clamp(color.G, 0f, 1f);
        raylibModel.M43 = Math.Clamp(color.B, 0f, 1f);
        return raylibModel;
    }

    /// <param name="direction">Direction the light travels, in raylib's frame, normalised.</param>
    public void SetLight(Vector3 direction, Vector3 color, float ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
    }

    /// <summary>Draws one packed instance with <paramref name="alpha"/> (blending on, as raylib leaves it).</summary>
    public void DrawTranslucent(Mesh mesh, Matrix4x4 packed, float alpha)
    {
        SetAlpha(alpha);
        _single[0] = packed;
        Raylib.DrawMeshInstanced(mesh, _material, _single, 1);
    }

    /// <summary>Unloads the material with its shader.</summary>
    public void Dispose() => Raylib.UnloadMaterial(_material);

    private unsafe void SetAlpha(float alpha) =>
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(alpha * 255f), 0, 255));
}

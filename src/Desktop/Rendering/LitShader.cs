using System.Numerics;
using Raylib_cs;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// The one shader of the 3D pass: a directional light with an ambient share, no textures. Normals
/// arrive in world space (raylib's frame) through <c>matNormal</c>, which <c>DrawMesh</c> fills.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float lit = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            vec3 shade = lightColor * (ambient + (1.0 - ambient) * lit);
            finalColor = vec4(colDiffuse.rgb * shade, colDiffuse.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambient;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    private Material _material;

    public Shader Shader { get; }

    /// <param name="direction">Direction the light travels, in raylib's frame, normalised.</param>
    public void SetLight(Vector3 direction, Vector3 color, float ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Float);
    }

    /// <param name="model">Raylib model matrix (see <see cref="RaylibFrame.ToRaylibModel"/>).</param>
    public unsafe void Draw(Mesh mesh, Matrix4x4 model, Raylib_cs.Color color)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, _material, model);
    }

    /// <summary>Unloads the material with its shader.</summary>
    public void Dispose() => Raylib.UnloadMaterial(_material);
}

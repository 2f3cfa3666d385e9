using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Rendering;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// Draws particles as soft round billboards and trails as fading ribbons turned toward the camera,
/// all in rlgl batches after the translucent renderers: depth tested, not depth written, both faces
/// (so winding never hides one). Runs inside the 3D mode of <see cref="SceneRenderer"/>.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    private readonly Texture2D _dot;

    public EffectsRenderer()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.45f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <param name="eye">Camera position, game frame.</param>
    /// <param name="right">Camera right axis, game frame.</param>
    /// <param name="up">Camera up axis, game frame.</param>
    public void Draw(EffectsSystem effects, Vector3 eye, Vector3 right, Vector3 up)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var system in effects.ParticleSystems)
        {
            if (system.IsDestroyed || !system.SceneObject.ActiveInHierarchy || system.ParticleCount == 0)
            {
                continue;
            }

            foreach (var particle in system.Particles)
            {
                var centre = system.ToWorld(particle.Position);
                var half = particle.Size * 0.5f;
                if (half <= 0f || particle.Color.A <= 0f)
                {
                    continue;
                }

                var r = right * half;
                var u = up * half;
                var c = particle.Color.ToRaylib();
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(centre - r - u, 0f, 1f);
                Corner(centre + r - u, 1f, 1f);
                Corner(centre + r + u, 1f, 0f);
                Corner(centre - r + u, 0f, 0f);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        Rlgl.Begin(DrawMode.Triangles);
        foreach (var trail in effects.Trails)
        {
            if (trail.IsVisible)
            {
                DrawTrail(trail, eye);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);

    /// <summary>A strip through the recorded points, oldest to newest: width and colour from start (newest) to end (oldest).</summary>
    private static void DrawTrail(Trail trail, Vector3 eye)
    {
        var count = trail.PointCount;
        var previous = trail.GetPoint(0);
        Vector3 prevLeft = default, prevRight = default;
        var prevColour = default(Raylib_cs.Color);
        for (var i = 0; i < count; i++)
        {
            var point = trail.GetPoint(i);
            var next = i + 1 < count ? trail.GetPoint(i + 1).Position : point.Position;
            var back = i > 0 ? previous.Position : point.Position;
            var along = next - back;
            if (along.LengthSquared() < 1e-10f)
            {
                along = point.Position - previous.Position;
            }

            var toEye = eye - point.Position;
            var side = Vector3.Cross(along, toEye);
            side = side.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(side);
            var age = trail.AgeOf(point);
            var width = trail.StartWidth + ((trail.EndWidth - trail.StartWidth) * age);
            var colour = Engine.Rendering.Color.Lerp(trail.StartColor, trail.EndColor, age).ToRaylib();
            var left = point.Position - (side * (width * 0.5f));
            var rightPoint = point.Position + (side * (width * 0.5f));
            if (i > 0)
            {
                Vertex(prevLeft, prevColour);
                Vertex(prevRight, prevColour);
                Vertex(rightPoint, colour);
                Vertex(prevLeft, prevColour);
                Vertex(rightPoint, colour);
                Vertex(left, colour);
            }

            prevLeft = left;
            prevRight = rightPoint;
            prevColour = colour;
            previous = point;
        }
    }

    private static void Corner(Vector3 game, float u, float v)
    {
        var p = RaylibFrame.ToRaylib(game);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Vertex(Vector3 game, Raylib_cs.Color colour)
    {
        var p = RaylibFrame.ToRaylib(game);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}

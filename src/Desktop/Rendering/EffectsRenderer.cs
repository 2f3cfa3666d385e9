using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Rendering;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// Draws particles as soft round billboards and trails as fading ribbons turned toward the camera,
/// in one <see cref="QuadBatch"/> after the translucent renderers: depth tested, not depth written,
/// both faces (so winding never hides one). <see cref="Build"/> writes the quads without a GL call;
/// <see cref="Draw"/> runs inside the 3D mode of <see cref="SceneRenderer"/>.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    // The dot is fully white over its inner 45 %, so a trail sampling its middle looks untextured
    // and goes in the particles' draw call.
    private static readonly Vector2 s_white = new(0.5f, 0.5f);

    private readonly Texture2D _dot;
    private readonly QuadBatch _quads = new();

    public EffectsRenderer()
    {
        var image = Raylib.GenImageGradientRadial(32, 32, 0.45f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>Writes the quads of every live particle, then of every trail; no GL call.</summary>
    /// <param name="eye">Camera position, game frame.</param>
    /// <param name="right">Camera right axis, game frame.</param>
    /// <param name="up">Camera up axis, game frame.</param>
    public void Build(EffectsSystem effects, Vector3 eye, Vector3 right, Vector3 up)
    {
        _quads.Clear();
        var systems = effects.ParticleSystems;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (system.IsDestroyed || !system.SceneObject.ActiveInHierarchy || system.ParticleCount == 0)
            {
                continue;
            }

            foreach (ref readonly var particle in system.Particles)
            {
                var half = particle.Size * 0.5f;
                if (half <= 0f || particle.Color.A <= 0f)
                {
                    continue;
                }

                var centre = system.ToWorld(particle.Position);
                var r = right * half;
                var u = up * half;
                var c = particle.Color.ToRaylib();
                _quads.Add(
                    RaylibFrame.ToRaylib(centre - r - u), new Vector2(0f, 1f), c,
                    RaylibFrame.ToRaylib(centre + r - u), new Vector2(1f, 1f), c,
                    RaylibFrame.ToRaylib(centre + r + u), new Vector2(1f, 0f), c,
                    RaylibFrame.ToRaylib(centre - r + u), new Vector2(0f, 0f), c);
            }
        }

        var trails = effects.Trails;
        for (var t = 0; t < trails.Count; t++)
        {
            if (trails[t].IsVisible)
            {
                AddTrail(trails[t], eye);
            }
        }
    }

    /// <summary>Draws what <see cref="Build"/> wrote.</summary>
    public void Draw()
    {
        if (_quads.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _quads.Draw(_dot);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        _quads.Dispose();
        Raylib.UnloadTexture(_dot);
    }

    /// <summary>A strip through the recorded points, oldest to newest: width and colour from start (newest) to end (oldest).</summary>
    private void AddTrail(Trail trail, Vector3 eye)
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
            var left = RaylibFrame.ToRaylib(point.Position - (side * (width * 0.5f)));
            var rightPoint = RaylibFrame.ToRaylib(point.Position + (side * (width * 0.5f)));
            if (i > 0)
            {
                // The segment's two triangles (previous left, previous right, right) and
                // (previous left, right, left), as the corners of one quad.
                _quads.Add(prevLeft, s_white, prevColour, prevRight, s_white, prevColour, rightPoint, s_white, colour, left, s_white, colour);
            }

            prevLeft = left;
            prevRight = rightPoint;
            prevColour = colour;
            previous = point;
        }
    }
}

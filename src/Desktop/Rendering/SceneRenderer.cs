using System.Numerics;
using Raylib_cs;
using Transform = Tolvane.Engine.Core.Transform;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Rendering;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene seen by the main camera: opaque renderers (in one batch, see
/// <see cref="OpaqueBatch"/>), then ground shadow blobs, then translucent renderers far to near,
/// then particles and trails. <see cref="Prepare"/> does the frame's work on the CPU without a GL
/// call, so it can run while the rasterizer threads still draw the last frame; <see cref="Draw"/>
/// then clears and draws, inside BeginDrawing/EndDrawing. Window thread.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Ground height the shadow blobs lie on, in world units (the game's levels stand on y = 0).</summary>
    public const float GroundHeight = 0f;

    // Above the thin yard and road slabs laid on the ground (up to 0.04 thick), so blobs show on them too.
    private const float BlobLift = 0.06f;

    /// <summary>Height above the ground at which a blob has faded out, in world units.</summary>
    private const float BlobFadeHeight = 6f;

    private readonly PrimitiveMeshes _meshes = new();
    private readonly LitShader _lit = new();
    private readonly EffectsRenderer _effects = new();
    private readonly QuadBatch _blobs = new();
    private readonly Texture2D _blob;
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 Model)> _translucent = [];
    private readonly OpaqueBatch _opaque;
    private readonly Dictionary<Transform, (Matrix4x4 Pose, Matrix4x4 WorldInverse, Matrix4x4 World)> _poses = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Transform> _posedBy = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Transform> _below = new();
    private readonly DistanceComparer _farFirst = new();

    // What Prepare found for Draw.
    private Camera? _camera;
    private Camera3D _camera3D;
    private Vector3 _lightDirection;
    private Vector3 _lightColor;
    private float _ambient;
    private bool _withEffects;

    public SceneRenderer()
    {
        _opaque = new OpaqueBatch(_meshes);
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(0, 0, 0, 255), new Raylib_cs.Color(0, 0, 0, 0));
        _blob = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_blob, TextureFilter.Bilinear);
    }

    /// <summary>Objects drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Vertices of the opaque batch in the last frame.</summary>
    public int LastVertexCount => _opaque.LastVertices;

    /// <summary>Triangles of the opaque batch in the last frame, those turned away from the camera left out.</summary>
    public int LastTriangleCount => _opaque.LastTriangles;

    /// <summary>
    /// The frame's work before drawing, without a GL call: picks what the camera sees, places and
    /// lights the opaque batch, writes the blobs', particles' and trails' quads and orders the
    /// translucent renderers.
    /// </summary>
    public void Prepare(RenderWorld world, EffectsSystem? effects, AnimatorSystem? animators = null)
    {
        CollectPoses(animators);
        _translucent.Clear();
        _blobs.Clear();
        _withEffects = false;
        _camera = world.MainCamera;
        if (_camera is not { } camera)
        {
            LastDrawCount = 0;
            return;
        }

        var view = camera.SceneObject.Transform;
        var eye = view.Position;
        _camera3D = new Camera3D(
            RaylibFrame.ToRaylib(eye),
            RaylibFrame.ToRaylib(eye + view.Forward),
            RaylibFrame.ToRaylib(view.Up),
            camera.FieldOfView,
            CameraProjection.Perspective);

        FindLight(world.MainLight);
        var frustum = new ViewFrustum(camera, Raylib.GetScreenHeight() > 0 ? (float)Raylib.GetScreenWidth() / Raylib.GetScreenHeight() : 1f);
        var focal = CameraProjectionExtensions.FocalLengthPixels(camera, Raylib.GetScreenHeight());
        var drawn = 0;
        _opaque.Begin(RaylibFrame.ToRaylib(eye), _lightDirection, _lightColor, _ambient);
        foreach (var renderer in world.Renderers)
        {
            if (!renderer.IsVisible)
            {
                continue;
            }

            var model = WorldMatrix(renderer);
            var centre = Vector3.Transform(-_meshes.Pivot(renderer.Shape).Translation, model);
            if (!frustum.MaySee(centre, ViewFrustum.UnitRadius(renderer.Shape) * ViewFrustum.MaxScale(model)))
            {
                continue;
            }

            drawn++;
            if (renderer.Color.A < 0.999f)
            {
                _translucent.Add((Vector3.DistanceSquared(eye, centre), renderer, model));
                continue;
            }

            _opaque.Add(renderer.Shape, Detail(renderer.Shape, model, centre, eye, view.Forward, focal), RaylibFrame.ToRaylibRows(model), renderer.Color);
        }

        _opaque.StartBuild();
        AddShadowBlobs(world);
        _translucent.Sort(_farFirst);
        if (effects is not null)
        {
            _effects.Build(effects, eye, view.Right, view.Up);
            _withEffects = true;
        }

        LastDrawCount = drawn;
    }

    /// <summary>Clears to the camera's background and draws what <see cref="Prepare"/> found; false when there is no camera.</summary>
    public bool Draw()
    {
        if (_camera is null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(20, 20, 24, 255));
            return false;
        }

        Raylib.ClearBackground(_camera.Background.ToRaylib());
        _lit.SetLight(_lightDirection, _lightColor, _ambient);
        Rlgl.SetClipPlanes(_camera.NearClip, _camera.FarClip);
        Raylib.BeginMode3D(_camera3D);
        try
        {
            _opaque.Draw();
            DrawShadowBlobs();
            if (_translucent.Count > 0)
            {
                Rlgl.DisableDepthMask();
                foreach (var (_, renderer, model) in _translucent)
                {
                    _lit.DrawTranslucent(_meshes[renderer.Shape], LitShader.Pack(RaylibFrame.ToRaylibModel(model), renderer.Color), renderer.Color.A);
                }

                Rlgl.EnableDepthMask();
            }

            if (_withEffects)
            {
                _effects.Draw();
            }
        }
        finally
        {
            Raylib.EndMode3D();
        }

        return true;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_blob);
        _blobs.Dispose();
        _effects.Dispose();
        _opaque.Dispose();
        _lit.Dispose();
        _meshes.Dispose();
    }

    /// <summary>The light of the frame for both the batch and the translucent shader; raylib's frame.</summary>
    private void FindLight(DirectionalLight? light)
    {
        if (light is null)
        {
            // No light: everything at full colour, as an unlit scene would look.
            (_lightDirection, _lightColor, _ambient) = (new Vector3(0f, -1f, 0f), Vector3.One, 1f);
        }
        else
        {
            _lightDirection = RaylibFrame.ToRaylib(Vector3.Normalize(light.SceneObject.Transform.Forward));
            var c = light.Color;
            _lightColor = new Vector3(c.R, c.G, c.B) * MathF.Max(light.Intensity, 0f);
            _ambient = Math.Clamp(light.Ambient, 0f, 1f);
        }
    }

    /// <summary>The level of detail for a round shape from its width on screen (the narrower of its two round axes), in pixels.</summary>
    private static int Detail(PrimitiveShape shape, in Matrix4x4 model, Vector3 centre, Vector3 eye, Vector3 forward, float focal)
    {
        if (!PrimitiveMeshes.IsRound(shape))
        {
            return 0;
        }

        var depth = Vector3.Dot(centre - eye, forward);
        if (depth <= 1e-3f)
        {
            return 0;
        }

        var width = MathF.Sqrt(MathF.Min(
            (model.M11 * model.M11) + (model.M12 * model.M12) + (model.M13 * model.M13),
            (model.M31 * model.M31) + (model.M32 * model.M32) + (model.M33 * model.M33)));
        var pixels = width * focal / depth;
        return pixels >= PrimitiveMeshes.FullDetailPixels ? 0 : pixels >= PrimitiveMeshes.MiddleDetailPixels ? 1 : 2;
    }

    /// <summary>The renderer's mesh placement in the world, game frame, row-vector form, pose included.</summary>
    private Matrix4x4 WorldMatrix(MeshRenderer renderer)
    {
        // Pivot · Scale(Size) · Translate(Offset) in one: a scale and a translation.
        var size = renderer.Size;
        var at = (_meshes.Pivot(renderer.Shape).Translation * size) + renderer.Offset;
        var local = new Matrix4x4(size.X, 0f, 0f, 0f, 0f, size.Y, 0f, 0f, 0f, 0f, size.Z, 0f, at.X, at.Y, at.Z, 1f);
        var world = local * renderer.SceneObject.Transform.LocalToWorld;
        return _poses.Count > 0 ? Posed(renderer.SceneObject.Transform, world) : world;
    }

    /// <summary>One textured quad per casting renderer, written for one draw call.</summary>
    private void AddShadowBlobs(RenderWorld world)
    {
        foreach (var renderer in world.Renderers)
        {
            if (!renderer.CastsShadowBlob || !renderer.IsVisible)
            {
                continue;
            }

            var transform = renderer.SceneObject.Transform;
            var centre = transform.TransformPoint(renderer.Offset);
            var height = centre.Y - GroundHeight;
            if (height < -0.5f)
            {
                continue;
            }

            var fade = 1f - Math.Clamp(height / BlobFadeHeight, 0f, 1f);
            var scale = transform.LossyScale * renderer.Size;

            // An oval under the footprint, turned with the object's yaw.
            var right = Flatten(transform.Right, Vector3.UnitX) * (0.8f * MathF.Abs(scale.X));
            var forward = Flatten(transform.Forward, Vector3.UnitZ) * (0.8f * MathF.Abs(scale.Z));
            var colour = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(170 * fade * MathF.Min(renderer.Color.A, 1f)));
            var ground = new Vector3(centre.X, GroundHeight + BlobLift, centre.Z);

            // Counter-clockwise seen from above once Z is mirrored into raylib's frame.
            _blobs.Add(
                RaylibFrame.ToRaylib(ground - right + forward), new Vector2(0f, 0f), colour,
                RaylibFrame.ToRaylib(ground - right - forward), new Vector2(0f, 1f), colour,
                RaylibFrame.ToRaylib(ground + right - forward), new Vector2(1f, 1f), colour,
                RaylibFrame.ToRaylib(ground + right + forward), new Vector2(1f, 0f), colour);
        }
    }

    /// <summary>The blobs over the opaque scene, not written to depth, both faces.</summary>
    private void DrawShadowBlobs()
    {
        if (_blobs.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _blobs.Draw(_blob);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Motion matrices of every running animator that moves this frame, and for every transform
    /// under one the nearest animated ancestor (or itself), so a renderer finds its motion with one
    /// look-up instead of one a level up its chain.
    /// </summary>
    private void CollectPoses(AnimatorSystem? animators)
    {
        _poses.Clear();
        _posedBy.Clear();
        if (animators is null)
        {
            return;
        }

        foreach (var animator in animators.Animators)
        {
            if (!animator.IsRunning)
            {
                continue;
            }

            var pose = PoseMotion.For(animator.Pose);
            if (pose.IsIdentity)
            {
                continue;
            }

            var transform = animator.SceneObject.Transform;
            var placed = transform.LocalToWorld;
            if (Matrix4x4.Invert(placed, out var inverse))
            {
                _poses[transform] = (pose, inverse, placed);
            }
        }

        foreach (var animated in _poses.Keys)
        {
            _posedBy[animated] = animated;
            _below.Push(animated);
            while (_below.TryPop(out var parent))
            {
                var children = parent.Children;
                for (var i = 0; i < children.Count; i++)
                {
                    // An animated child carries its own motion down.
                    if (!_poses.ContainsKey(children[i]))
                    {
                        _posedBy[children[i]] = animated;
                        _below.Push(children[i]);
                    }
                }
            }
        }
    }

    /// <summary>Puts the motion of the nearest animated ancestor (or the object itself) under a renderer's world matrix.</summary>
    private Matrix4x4 Posed(Transform transform, Matrix4x4 world)
    {
        if (_posedBy.TryGetValue(transform, out var animated))
        {
            var entry = _poses[animated];
            return world * entry.WorldInverse * entry.Pose * entry.World;
        }

        return world;
    }

    /// <summary>The horizontal unit part of <paramref name="axis"/>, or <paramref name="fallback"/> when it points straight up or down.</summary>
    private static Vector3 Flatten(Vector3 axis, Vector3 fallback)
    {
        var flat = new Vector3(axis.X, 0f, axis.Z);
        return flat.LengthSquared() < 1e-6f ? fallback : Vector3.Normalize(flat);
    }

    private sealed class DistanceComparer : IComparer<(float Distance, MeshRenderer Renderer, Matrix4x4 Model)>
    {
        public int Compare((float Distance, MeshRenderer Renderer, Matrix4x4 Model) x, (float Distance, MeshRenderer Renderer, Matrix4x4 Model) y) =>
            y.Distance.CompareTo(x.Distance);
    }
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;

namespace Tolvane.Content.Demo;

/// <summary>
/// The demonstration scene of the desktop window: a ground plane, one of each primitive, a
/// directional light and a perspective camera looking down on them, portrait framing.
/// </summary>
public static class DemoScene
{
    /// <summary>Primitives in the crowded variant used to measure frame rate (ground included).</summary>
    public const int CrowdPrimitiveCount = 500;

    public static SceneDefinition Definition { get; } = new("Demo", runtime => Build(runtime, crowd: false));

    /// <summary>The same scene with rows of extra primitives, <see cref="CrowdPrimitiveCount"/> in all.</summary>
    public static SceneDefinition Crowd { get; } = new("Demo crowd", runtime => Build(runtime, crowd: true));

    public static void Build(Runtime runtime, bool crowd)
    {
        ArgumentNullException.ThrowIfNull(runtime);

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 15f, -13f), Rotation.Euler(48f, 0f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClip = 0.3f;
        camera.FarClip = 200f;
        camera.Background = new Color(0.55f, 0.76f, 0.93f);

        var lightObject = new SceneObject("Sun");
        lightObject.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
        var light = lightObject.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.97f, 0.9f);
        light.Ambient = 0.5f;

        var ground = new SceneObject("Ground");
        ground.Transform.LocalScale = new Vector3(80f, 1f, 80f);
        Add(ground, PrimitiveShape.Plane, new Color(0.42f, 0.66f, 0.33f), shadow: false);

        var count = 1;
        count += Spawn("Box", PrimitiveShape.Box, new Vector3(-3f, 0.75f, 2f), new Vector3(1.5f), Color.FromHex("#D9483B"), spin: 40f);
        count += Spawn("Sphere", PrimitiveShape.Sphere, new Vector3(0f, 0.75f, 3.5f), new Vector3(1.5f), Color.FromHex("#3B7DD9"), spin: 0f);
        count += Spawn("Cylinder", PrimitiveShape.Cylinder, new Vector3(3f, 0.75f, 2f), new Vector3(1.2f, 1.5f, 1.2f), Color.FromHex("#E8C547"), spin: 0f);
        count += Spawn("Capsule", PrimitiveShape.Capsule, new Vector3(-2f, 1f, -1f), new Vector3(1f), Color.FromHex("#8E5BD9"), spin: 0f);
        count += Spawn("Cone", PrimitiveShape.Cone, new Vector3(2f, 0.75f, -1f), new Vector3(1.4f, 1.5f, 1.4f), Color.FromHex("#EE8A2E"), spin: 25f);

        if (crowd)
        {
            var shapes = new[] { PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule, PrimitiveShape.Cone };
            var random = runtime.Random;
            for (var i = 0; count < CrowdPrimitiveCount; i++)
            {
                var shape = shapes[i % shapes.Length];
                var x = -9f + (i % 19);
                var z = 7f + ((i / 19) * 1.1f);
                var colour = new Color(random.Range(0.3f, 1f), random.Range(0.3f, 1f), random.Range(0.3f, 1f));
                var height = shape == PrimitiveShape.Capsule ? 0.5f : 0.3f;
                count += Spawn($"Crowd {i}", shape, new Vector3(x, height, z), new Vector3(0.6f), colour, spin: i % 3 == 0 ? 60f : 0f);
            }
        }
    }

    private static int Spawn(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, float spin)
    {
        var item = new SceneObject(name);
        item.Transform.Position = position;
        item.Transform.LocalScale = scale;
        Add(item, shape, color, shadow: true);
        if (spin != 0f)
        {
            item.AddComponent<Spinner>().DegreesPerSecond = spin;
        }

        return 1;
    }

    private static void Add(SceneObject item, PrimitiveShape shape, Color color, bool shadow)
    {
        var renderer = item.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        renderer.CastsShadowBlob = shadow;
    }
}

/// <summary>Turns its object about the world Y axis.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Yaw speed in degrees per second of game time.</summary>
    public float DegreesPerSecond { get; set; } = 45f;

    protected override void Update() =>
        SceneObject.Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f), Space.World);
}

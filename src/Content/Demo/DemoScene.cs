/*
 * Builds the demonstration scene in code and holds the small behaviours that keep it moving. A
 * SceneDefinition calls Build, which creates camera, light and ground, then lets helper methods
 * and the corner builders add their groups; those that create primitives return how many, and the
 * crowded variant fills up from that running total. Builders add components and then set their
 * properties, while the behaviours work later from Start, Update or trigger callbacks. Patrol
 * drives a NavAgent, Shuttle and Jumper move transforms directly, and TriggerTint reacts to the
 * ball that Shuttle carries through its zone.
 */
using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;

namespace Tolvane.Content.Demo;

/// <summary>
/// The demonstration scene of the desktop window, framed for portrait: a row of one of each
/// primitive at the back, a trigger volume that changes colour while a shuttling body is inside it,
/// one directional light and a perspective camera looking down on it all.
/// </summary>
public static class DemoScene
{
    /// <summary>Primitives in the crowded variant used to measure frame rate (ground included).</summary>
    public const int CrowdPrimitiveCount = 500;

    /// <summary>
    /// The lambda delays the work: nothing is built when this property is initialised, only when
    /// the definition's callback is invoked with a runtime.
    /// </summary>
    public static SceneDefinition Definition { get; } = new("Demo", runtime => Build(runtime, crowd: false));

    /// <summary>The same scene with rows of extra primitives, <see cref="CrowdPrimitiveCount"/> in all.</summary>
    public static SceneDefinition Crowd { get; } = new("Demo crowd", runtime => Build(runtime, crowd: true));

    /// <summary>
    /// New objects are created without naming the runtime, yet Find must see them afterwards, so
    /// the runtime passed in has to be the one that new objects join. Order matters where a later
    /// step looks up an object by name.
    /// </summary>
    public static void Build(Runtime runtime, bool crowd)
    {
        ArgumentNullException.ThrowIfNull(runtime);

        var cameraObject = new SceneObject("Main Camera");
        // With a pitch of 53 degrees from a height of 16, the centre of the view meets the ground
        // about 16 / tan 53° = 12 units ahead, near z = 1, between the player and the wall.
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 16f, -11f), Rotation.Euler(53f, 0f, 0f));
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
        AddRenderer(ground, PrimitiveShape.Plane, new Color(0.42f, 0.66f, 0.33f), shadow: false);
        ground.AddComponent<NavSurface>().Size = new Vector3(1f, 0f, 1f);

        // Running total of primitives, starting at 1 for the ground. Each helper's return value
        // must match the renderers it adds, or the crowd ends with the wrong size. Here the total
        // reaches 6 after the back row, 8 after the trigger, 15 after the patrol, 17 after the
        // player, 21 after the lumberjack, 24 after the turret and 25 after the jumping cube.
        var count = 1;
        // One common parent for the five shapes, so the HUD button can show or hide the whole row
        // by toggling a single object.
        var backRow = new SceneObject("Back Row");
        count += Spawn("Box", PrimitiveShape.Box, new Vector3(-4f, 0.6f, 9f), new Vector3(1.2f), Color.FromHex("#D9483B"), spin: 40f, backRow);
        count += Spawn("Sphere", PrimitiveShape.Sphere, new Vector3(-2f, 0.6f, 9f), new Vector3(1.2f), Color.FromHex("#3B7DD9"), spin: 0f, backRow);
        count += Spawn("Cylinder", PrimitiveShape.Cylinder, new Vector3(0f, 0.6f, 9f), new Vector3(1.1f, 1.2f, 1.1f), Color.FromHex("#E8C547"), spin: 0f, backRow);
        count += Spawn("Capsule", PrimitiveShape.Capsule, new Vector3(2f, 0.9f, 9f), new Vector3(0.9f), Color.FromHex("#8E5BD9"), spin: 0f, backRow);
        count += Spawn("Cone", PrimitiveShape.Cone, new Vector3(4f, 0.6f, 9f), new Vector3(1.2f), Color.FromHex("#EE8A2E"), spin: 25f, backRow);
        count += BuildTrigger(new Vector3(-2.5f, 0f, -2.5f));
        count += BuildPatrol();
        count += BuildPlayer(new Vector3(0f, 0f, -5.5f));
        // Adds nothing to the total, because the burst consists of particles and has no
        // MeshRenderer.
        BuildBurst(new Vector3(3.6f, 0.3f, 1.2f));
        count += LumberjackCorner.Build(new Vector3(-4.3f, 0f, 0.6f));
        count += TurretCorner.Build(new Vector3(4.6f, 0f, 5.6f), yaw: -90f);
        // Must follow LumberjackCorner.Build, which creates the object looked up here. If the name
        // is not found, null is passed on and the HUD leaves out the world label.
        DemoHud.Build(backRow, runtime.Find("Lumberjack")?.Transform);
        count += Spawn("Jumping Cube", PrimitiveShape.Box, new Vector3(2f, 0.4f, -3f), new Vector3(0.8f), Color.FromHex("#F2B134"), spin: 0f);
        // The lookup relies on the Spawn call just before it using exactly this name; a mismatch
        // would make this line throw.
        runtime.Find("Jumping Cube")!.AddComponent<Jumper>().Target = new Vector3(4f, 0.4f, -1.5f);

        if (crowd)
        {
            var shapes = new[] { PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule, PrimitiveShape.Cone };
            // Each crowd item takes three draws from this shared generator for red, green and
            // blue, so adding or removing draws changes the colours of the items after it.
            var random = runtime.Random;
            // A tight grid over the far ground that stays inside the portrait view, so all of it is drawn.
            for (var i = 0; count < CrowdPrimitiveCount; i++)
            {
                // Cycles through the five shapes by index: items 0, 5 and 10 are boxes, 1, 6 and
                // 11 are spheres.
                var shape = shapes[i % shapes.Length];
                // Columns repeat every 26 items, from x = -8.5 to -8.5 + 25 × 0.68 = 8.5. Integer
                // division picks the row, so item 27 is column 1 of row 1, at x = -7.82 and z =
                // 10.82. Starting from 25 primitives the loop adds 475, which ends in row 18 at z
                // = 21.36.
                var x = -8.5f + ((i % 26) * 0.68f);
                var z = 10.2f + ((i / 26) * 0.62f);
                var colour = new Color(random.Range(0.3f, 1f), random.Range(0.3f, 1f), random.Range(0.3f, 1f));
                // A capsule's centre lies a full scale above its base, that of the other shapes
                // about half a scale, so both heights rest the item on the ground.
                var height = shape == PrimitiveShape.Capsule ? 0.45f : 0.23f;
                count += Spawn($"Crowd {i}", shape, new Vector3(x, height, z), new Vector3(0.45f), colour, spin: i % 3 == 0 ? 60f : 0f);
            }
        }
    }

    /// <summary>A carving wall across the middle and three walkers pacing from one side of it to the other.</summary>
    private static int BuildPatrol()
    {
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0.6f, 3.8f);
        wall.Transform.LocalScale = new Vector3(6f, 1.2f, 0.6f);
        AddRenderer(wall, PrimitiveShape.Box, Color.FromHex("#8A7F72"), shadow: false);
        var obstacle = wall.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Box;
        // Carving cuts the wall out of the walkable area, so the walkers' paths lead round it
        // rather than through it.
        obstacle.Carving = true;

        var colours = new[] { "#2F9E8F", "#C9524A", "#4A6FC9" };
        for (var i = 0; i < colours.Length; i++)
        {
            var walker = new SceneObject($"Walker {i}");
            // Gives x = -1.2, 0 and 1.2 for the three walkers.
            var x = (i - 1) * 1.2f;
            walker.Transform.Position = new Vector3(x, 0f, 1f);
            walker.Transform.LocalScale = new Vector3(0.6f);
            var body = AddRenderer(walker, PrimitiveShape.Capsule, Color.FromHex(colours[i]), shadow: true);
            // Lifts the mesh so that the walker's own origin stays at ground level, where the
            // agent and the patrol points are.
            body.Offset = new Vector3(0f, 1f, 0f);
            var nose = new SceneObject("Nose");
            nose.Transform.SetParent(walker.Transform, keepWorldPose: false);
            nose.Transform.LocalPosition = new Vector3(0f, 1.45f, 0.45f);
            nose.Transform.LocalScale = new Vector3(0.35f, 0.25f, 0.35f);
            AddRenderer(nose, PrimitiveShape.Box, Color.FromHex("#F4E3C1"), shadow: false);
            var agent = walker.AddComponent<NavAgent>();
            agent.Speed = 2.2f + (i * 0.3f);
            agent.Radius = 0.35f;
            agent.Height = 1.2f;
            agent.StoppingDistance = 0.1f;
            walker.AddComponent<Animator>().Controller = DemoActors.WalkerController();
            walker.AddComponent<WalkAnimation>();
            var patrol = walker.AddComponent<Patrol>();
            patrol.PointA = new Vector3(x, 0f, 1f);
            // Mirrors x, so the outer walkers change sides on the way: walker 0 goes from (-1.2,
            // 1) to (1.2, 6.6) in x and z, with the wall at z = 3.8 between.
            patrol.PointB = new Vector3(-x, 0f, 6.6f);
        }

        // A body and a nose for each walker plus the wall: 3 × 2 + 1 = 7.
        return colours.Length * 2 + 1;
    }

    /// <summary>A translucent trigger box on the ground, and a ball shuttling through it.</summary>
    private static int BuildTrigger(Vector3 centre)
    {
        var zone = new SceneObject("Trigger Zone");
        zone.Transform.Position = centre + new Vector3(0f, 0.75f, 0f);
        zone.Transform.LocalScale = new Vector3(2f, 1.5f, 2f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // TriggerTint repaints only on an enter or exit, so the zone needs the empty colour from
        // the start.
        AddRenderer(zone, PrimitiveShape.Box, TriggerTint.Empty, shadow: false);
        zone.AddComponent<TriggerTint>();

        var ball = new SceneObject("Shuttle");
        ball.Tag = "Player";
        ball.Transform.Position = centre + new Vector3(0f, 0.5f, 0f);
        ball.Transform.LocalScale = new Vector3(0.8f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        // Shuttle writes the position itself each frame; a kinematic body keeps forces and gravity
        // from moving the ball as well.
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        AddRenderer(ball, PrimitiveShape.Sphere, Color.FromHex("#F2F2F2"), shadow: true);
        var trail = ball.AddComponent<Trail>();
        trail.Lifetime = 0.5f;
        trail.StartWidth = 0.5f;
        trail.EndWidth = 0.05f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.8f);
        trail.EndColor = new Color(0.6f, 0.8f, 1f, 0f);
        var shuttle = ball.AddComponent<Shuttle>();
        // The ends lie 3 units either side of the centre while the zone is scaled to a width of 2,
        // so the ball leaves it at both ends and the tint changes on every pass.
        shuttle.From = centre + new Vector3(-3f, 0.5f, 0f);
        shuttle.To = centre + new Vector3(3f, 0.5f, 0f);
        return 2;
    }

    /// <summary>A fountain of sparks bursting every second and a half.</summary>
    private static void BuildBurst(Vector3 at)
    {
        var fountain = new SceneObject("Spark Burst");
        fountain.Transform.Position = at;
        fountain.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        var sparks = fountain.AddComponent<ParticleSystem>();
        sparks.Duration = 1.5f;
        sparks.Looping = true;
        // No steady stream: sparks come only from the burst of 48 at the start of each 1.5-second
        // loop. They live 1.2 seconds at most, so one burst is gone before the next begins.
        sparks.RateOverTime = 0f;
        sparks.AddBurst(0f, 48);
        sparks.Shape = ParticleShape.Cone;
        sparks.ConeAngle = 35f;
        sparks.ShapeRadius = 0.2f;
        sparks.StartLifetime = (0.7f, 1.2f);
        sparks.StartSpeed = (3f, 6f);
        sparks.StartSize = (0.25f, 0.45f);
        sparks.SizeOverLifetime = (1f, 0.3f);
        sparks.ColorOverLifetime = (Color.FromHex("#FFE27A"), Color.FromHex("#FF5A1F").WithAlpha(0f));
        sparks.GravityModifier = 1f;
    }

    /// <summary>A capsule the joystick steers.</summary>
    private static int BuildPlayer(Vector3 at)
    {
        var player = new SceneObject("Player");
        player.Tag = "Player";
        player.Transform.Position = at;
        player.Transform.LocalScale = new Vector3(0.7f);
        AddRenderer(player, PrimitiveShape.Capsule, Color.FromHex("#F2D13D"), shadow: true).Offset = new Vector3(0f, 1f, 0f);
        var visor = new SceneObject("Visor");
        visor.Transform.SetParent(player.Transform, keepWorldPose: false);
        visor.Transform.LocalPosition = new Vector3(0f, 1.5f, 0.42f);
        visor.Transform.LocalScale = new Vector3(0.6f, 0.22f, 0.3f);
        AddRenderer(visor, PrimitiveShape.Box, Color.FromHex("#30343B"), shadow: false);
        var agent = player.AddComponent<NavAgent>();
        agent.Radius = 0.4f;
        agent.Height = 1.4f;
        // Moves the agent with its own Speed, which is why no agent speed is set here. Its
        // IsMoving flag is also what WalkAnimation reads to switch the animator between "Idle" and
        // "Walk".
        player.AddComponent<JoystickWalker>();
        player.AddComponent<Animator>().Controller = DemoActors.WalkerController();
        player.AddComponent<WalkAnimation>();
        return 2;
    }

    /// <summary>
    /// Creates one primitive and returns 1 for the caller's total. The position is in world space
    /// even with a parent, because it is assigned to Position after parenting; a spin of 0 adds no
    /// Spinner.
    /// </summary>
    private static int Spawn(string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color, float spin, SceneObject? parent = null)
    {
        var item = new SceneObject(name);
        if (parent is not null)
        {
            item.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        item.Transform.Position = position;
        item.Transform.LocalScale = scale;
        AddRenderer(item, shape, color, shadow: true);
        if (spin != 0f)
        {
            item.AddComponent<Spinner>().DegreesPerSecond = spin;
        }

        return 1;
    }

    /// <summary>A primitive look on <paramref name="item"/>; <paramref name="shadow"/> casts the round blob under it.</summary>
    internal static MeshRenderer AddRenderer(SceneObject item, PrimitiveShape shape, Color color, bool shadow)
    {
        var renderer = item.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        renderer.CastsShadowBlob = shadow;
        // Returned so that callers can adjust it further, as the capsule figures do with Offset.
        return renderer;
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

/// <summary>Hops its object to <see cref="Target"/> and back for ever with a jump tween, turning as it lands.</summary>
public sealed class Jumper : Behaviour
{
    /// <summary>World point of the far landing, in world units.</summary>
    public Vector3 Target { get; set; }

    /// <summary>
    /// Reads Target and the current position once, so both must be set before Start runs; later
    /// changes do not alter the hops. Join runs each quarter turn alongside its hop, so one cycle
    /// lasts 0.7 + 0.25 + 0.7 + 0.25 = 1.9 seconds, and -1 repeats it without end.
    /// </summary>
    protected override void Start()
    {
        var transform = SceneObject.Transform;
        var home = transform.Position;
        Tweens.Sequence()
            .Append(transform.JumpTo(Target, 1.6f, 1, 0.7f).SetEase(Ease.Linear))
            .Join(transform.RotateBy(new Vector3(0f, 90f, 0f), 0.7f))
            .AppendInterval(0.25f)
            .Append(transform.JumpTo(home, 1.6f, 1, 0.7f).SetEase(Ease.Linear))
            .Join(transform.RotateBy(new Vector3(0f, 90f, 0f), 0.7f))
            .AppendInterval(0.25f)
            .SetLoops(-1)
            .SetTarget(transform);
    }
}

/// <summary>Walks its agent between two points, turning back on arrival.</summary>
public sealed class Patrol : Behaviour
{
    /// <summary>
    /// Which end the agent is heading for. Turn flips it before use, so the initial false makes the
    /// first trip go to PointB.
    /// </summary>
    private bool _towardsB;

    /// <summary>
    /// Both points are read at each turn, so a change takes effect the next time the walker turns,
    /// not during the current leg.
    /// </summary>
    public Vector3 PointA { get; set; }

    public Vector3 PointB { get; set; }

    protected override void Start() => Turn();

    protected override void Update()
    {
        var agent = SceneObject.GetComponent<NavAgent>();
        // Having no path counts as arrival too. The extra 0.05 lets an agent that halts just short
        // still turn: with a stopping distance of 0.1 it does so within 0.15 units.
        if (agent is not null && (!agent.HasPath || agent.RemainingDistance <= agent.StoppingDistance + 0.05f))
        {
            Turn();
        }
    }

    private void Turn()
    {
        _towardsB = !_towardsB;
        SceneObject.GetComponent<NavAgent>()?.SetDestination(_towardsB ? PointB : PointA);
    }
}

/// <summary>Moves its object back and forth between two points, easing at the ends.</summary>
public sealed class Shuttle : Behaviour
{
    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    /// <summary>Seconds of game time for one way.</summary>
    public float Period { get; set; } = 2.5f;

    protected override void Update()
    {
        // Half a cosine wave per Period. With 2.5 seconds, t is 0 at time 0, 0.5 at 1.25, 1 at 2.5
        // and 0 again at 5. The position depends only on game time, so it gathers no drift and
        // overrides wherever the object was placed.
        var phase = (Time.GameTime / Period) * MathF.PI;
        var t = 0.5f - (0.5f * MathF.Cos(phase));
        SceneObject.Transform.Position = Vector3.Lerp(From, To, t);
    }
}

/// <summary>Tints its object's renderer by whether anything is inside its trigger.</summary>
public sealed class TriggerTint : Behaviour
{
    public static readonly Color Empty = new(0.3f, 0.55f, 0.95f, 0.45f);

    public static readonly Color Occupied = new(0.95f, 0.35f, 0.25f, 0.6f);

    /// <summary>
    /// A count rather than a flag, so that with two colliders inside, the first to leave does not
    /// clear the tint.
    /// </summary>
    private int _inside;

    /// <summary>Colliders inside now (entered and not yet exited).</summary>
    public int Inside => _inside;

    protected override void OnTriggerEnter(Collider other)
    {
        _inside++;
        Paint();
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Kept from going below zero, so an exit without a counted enter cannot make a later enter
        // look like an empty zone.
        _inside = Math.Max(0, _inside - 1);
        Paint();
    }

    private void Paint()
    {
        if (SceneObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Color = _inside > 0 ? Occupied : Empty;
        }
    }
}

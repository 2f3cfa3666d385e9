using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Rendering;

namespace Tolvane.Content.Demo;

/// <summary>Animator controllers of the demonstration's actors: the desktop turns their states into motion.</summary>
public static class DemoActors
{
    /// <summary>"Idle" and "Walk", switched by the bool "Moving"; a "Cut" trigger swings once from either.</summary>
    public static AnimatorController WalkerController()
    {
        var controller = new AnimatorController("Walker");
        controller.AddBool("Moving").AddTrigger("Cut");
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 2f, loop: true));
        var walk = controller.AddState("Walk", new AnimationClip("Walk", 0.6f, loop: true));
        var cut = controller.AddState("Cut", new AnimationClip("Cut", 0.5f));
        idle.AddTransition(walk).When("Moving");
        walk.AddTransition(idle).WhenNot("Moving");
        controller.AddAnyStateTransition(cut).When("Cut");
        cut.AddTransition(idle).AfterExitTime();
        controller.DefaultState = idle;
        return controller;
    }

    /// <summary>Chops for ever: a looping "Cut" whose blow lands half way and raises "OnChop".</summary>
    public static AnimatorController LumberjackController()
    {
        var controller = new AnimatorController("Lumberjack");
        var cut = controller.AddState("Cut", new AnimationClip("Cut", 0.9f, loop: true).AddEvent(0.45f, "OnChop"));
        controller.DefaultState = cut;
        return controller;
    }
}

/// <summary>Fires for ever: a looping "Shoot" whose shot leaves at the start and raises "OnFire".</summary>
public static class TurretController
{
    public static AnimatorController Create()
    {
        var controller = new AnimatorController("Turret");
        var shoot = controller.AddState("Shoot", new AnimationClip("Shoot", 0.8f, loop: true).AddEvent(0.02f, "OnFire"));
        controller.DefaultState = shoot;
        return controller;
    }
}

/// <summary>Sends a trailing bullet out of the muzzle on every shot of the shooting animation.</summary>
public sealed class TurretGun : Behaviour
{
    /// <summary>Bullet speed in world units per second.</summary>
    public float BulletSpeed { get; set; } = 14f;

    /// <summary>Seconds of game time a bullet flies before it is destroyed.</summary>
    public float BulletLife { get; set; } = 0.6f;

    public int ShotCount { get; private set; }

    // Raised by the animator at the "OnFire" event of the shoot clip.
    private void OnFire()
    {
        ShotCount++;
        var transform = SceneObject.Transform;
        var bullet = new SceneObject("Bullet");
        bullet.Transform.Position = transform.TransformPoint(new Vector3(0f, 1.1f, 1.4f));
        bullet.Transform.LocalScale = new Vector3(0.18f);
        var renderer = bullet.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Sphere;
        renderer.Color = Color.FromHex("#FFD54A");
        var trail = bullet.AddComponent<Trail>();
        trail.Lifetime = 0.15f;
        trail.StartWidth = 0.14f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.85f, 0.3f, 0.9f);
        trail.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        bullet.AddComponent<Flight>().Velocity = transform.Forward * BulletSpeed;
        Destroy(bullet, BulletLife);
    }
}

/// <summary>Moves its object at a constant velocity.</summary>
public sealed class Flight : Behaviour
{
    /// <summary>World units per second.</summary>
    public Vector3 Velocity { get; set; }

    protected override void Update() => SceneObject.Transform.Position += Velocity * Engine.Timing.Time.DeltaTime;
}

/// <summary>Builds a turret that shoots across the back of the arena.</summary>
internal static class TurretCorner
{
    public static int Build(Vector3 at, float yaw)
    {
        var turret = new SceneObject("Turret");
        turret.Transform.Position = at;
        turret.Transform.Rotation = Engine.Mathematics.Rotation.Euler(0f, yaw, 0f);
        var stand = new SceneObject("Stand");
        stand.Transform.SetParent(turret.Transform, keepWorldPose: false);
        stand.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        stand.Transform.LocalScale = new Vector3(0.9f, 0.8f, 0.9f);
        DemoScene.AddRenderer(stand, PrimitiveShape.Cylinder, Color.FromHex("#50565E"), shadow: true);
        var head = new SceneObject("Head");
        head.Transform.SetParent(turret.Transform, keepWorldPose: false);
        head.Transform.LocalPosition = new Vector3(0f, 1.05f, 0.1f);
        head.Transform.LocalScale = new Vector3(0.7f, 0.5f, 0.9f);
        DemoScene.AddRenderer(head, PrimitiveShape.Box, Color.FromHex("#6E7B8B"), shadow: false);
        var barrel = new SceneObject("Barrel");
        barrel.Transform.SetParent(turret.Transform, keepWorldPose: false);
        barrel.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.9f);
        barrel.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(90f, 0f, 0f);
        barrel.Transform.LocalScale = new Vector3(0.22f, 0.9f, 0.22f);
        DemoScene.AddRenderer(barrel, PrimitiveShape.Cylinder, Color.FromHex("#2B2F35"), shadow: false);
        turret.AddComponent<Animator>().Controller = TurretController.Create();
        turret.AddComponent<TurretGun>();
        return 3;
    }
}

/// <summary>Tells its animator whether its agent is walking.</summary>
public sealed class WalkAnimation : Behaviour
{
    protected override void Update()
    {
        if (SceneObject.GetComponent<Animator>() is not { } animator)
        {
            return;
        }

        var moving = SceneObject.GetComponent<NavAgent>() is { } agent && agent.Velocity.LengthSquared() > 0.01f;
        if (SceneObject.GetComponent<JoystickWalker>() is { } walker)
        {
            moving |= walker.IsMoving;
        }

        animator.SetBool("Moving", moving);
    }
}

/// <summary>Throws wood chips from its emitter on every blow of the chopping animation.</summary>
public sealed class ChopChips : Behaviour
{
    public ParticleSystem? Chips { get; set; }

    public int ChopCount { get; private set; }

    // Raised by the animator at the "OnChop" event of the cut clip.
    private void OnChop()
    {
        ChopCount++;
        Chips?.Emit(12);
    }
}

/// <summary>Builds the tree and the lumberjack chopping it.</summary>
internal static class LumberjackCorner
{
    public static int Build(Vector3 treeAt)
    {
        var tree = new SceneObject("Tree");
        tree.Transform.Position = treeAt;
        var trunk = new SceneObject("Trunk");
        trunk.Transform.SetParent(tree.Transform, keepWorldPose: false);
        trunk.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        trunk.Transform.LocalScale = new Vector3(0.45f, 1.6f, 0.45f);
        DemoScene.AddRenderer(trunk, PrimitiveShape.Cylinder, Color.FromHex("#7A4E2A"), shadow: true);
        var crown = new SceneObject("Crown");
        crown.Transform.SetParent(tree.Transform, keepWorldPose: false);
        crown.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        crown.Transform.LocalScale = new Vector3(1.6f, 2f, 1.6f);
        DemoScene.AddRenderer(crown, PrimitiveShape.Cone, Color.FromHex("#2E7D32"), shadow: false);
        var obstacle = tree.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Capsule;
        obstacle.Radius = 0.3f;
        obstacle.Height = 3f;
        obstacle.Carving = true;

        var jack = new SceneObject("Lumberjack");
        jack.Transform.Position = treeAt + new Vector3(0.9f, 0f, -0.4f);
        jack.Transform.LookAt(new Vector3(treeAt.X, 0f, treeAt.Z));
        jack.Transform.LocalScale = new Vector3(0.6f);
        DemoScene.AddRenderer(jack, PrimitiveShape.Capsule, Color.FromHex("#B5562E"), shadow: true).Offset = new Vector3(0f, 1f, 0f);
        var axe = new SceneObject("Axe");
        axe.Transform.SetParent(jack.Transform, keepWorldPose: false);
        axe.Transform.LocalPosition = new Vector3(0.45f, 1.2f, 0.5f);
        axe.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.9f);
        DemoScene.AddRenderer(axe, PrimitiveShape.Box, Color.FromHex("#5B5F66"), shadow: false);

        var chipsObject = new SceneObject("Chips");
        chipsObject.Transform.Position = treeAt + new Vector3(0.3f, 0.6f, -0.2f);
        var chips = chipsObject.AddComponent<ParticleSystem>();
        chips.PlayOnAwake = false;
        chips.RateOverTime = 0f;
        chips.Shape = ParticleShape.Sphere;
        chips.ShapeRadius = 0.1f;
        chips.StartLifetime = (0.4f, 0.7f);
        chips.StartSpeed = (1.5f, 3f);
        chips.StartSize = (0.12f, 0.2f);
        chips.StartColor = Color.FromHex("#E0B878");
        chips.ColorOverLifetime = (Color.White, Color.White.WithAlpha(0f));
        chips.GravityModifier = 1.2f;

        var animator = jack.AddComponent<Animator>();
        animator.Controller = DemoActors.LumberjackController();
        jack.AddComponent<ChopChips>().Chips = chips;
        return 4;
    }
}

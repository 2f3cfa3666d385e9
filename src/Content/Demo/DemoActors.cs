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
        Renderer(trunk, PrimitiveShape.Cylinder, Color.FromHex("#7A4E2A"), shadow: true);
        var crown = new SceneObject("Crown");
        crown.Transform.SetParent(tree.Transform, keepWorldPose: false);
        crown.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        crown.Transform.LocalScale = new Vector3(1.6f, 2f, 1.6f);
        Renderer(crown, PrimitiveShape.Cone, Color.FromHex("#2E7D32"), shadow: false);
        var obstacle = tree.AddComponent<NavObstacle>();
        obstacle.Shape = NavObstacleShape.Capsule;
        obstacle.Radius = 0.3f;
        obstacle.Height = 3f;
        obstacle.Carving = true;

        var jack = new SceneObject("Lumberjack");
        jack.Transform.Position = treeAt + new Vector3(0.9f, 0f, -0.4f);
        jack.Transform.LookAt(new Vector3(treeAt.X, 0f, treeAt.Z));
        jack.Transform.LocalScale = new Vector3(0.6f);
        Renderer(jack, PrimitiveShape.Capsule, Color.FromHex("#B5562E"), shadow: true).Offset = new Vector3(0f, 1f, 0f);
        var axe = new SceneObject("Axe");
        axe.Transform.SetParent(jack.Transform, keepWorldPose: false);
        axe.Transform.LocalPosition = new Vector3(0.45f, 1.2f, 0.5f);
        axe.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.9f);
        Renderer(axe, PrimitiveShape.Box, Color.FromHex("#5B5F66"), shadow: false);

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

    private static MeshRenderer Renderer(SceneObject item, PrimitiveShape shape, Color color, bool shadow)
    {
        var renderer = item.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        renderer.CastsShadowBlob = shadow;
        return renderer;
    }
}

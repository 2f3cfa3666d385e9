using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;

namespace Tolvane.Game.Actors;

/// <summary>
/// Puts the player's parts on a player object inside a scene or prefab builder: the actor, its
/// navigation agent and movement, the carried stack on the back, the interaction trigger with its
/// ring above the head. The scene still sets <see cref="ActorManager.Player"/> and the animator.
/// </summary>
public static class PlayerBuilder
{
    /// <summary>Radius of the interaction trigger, in world units.</summary>
    public const float DetectionRadius = 0.6f;

    /// <summary>Drawn size of the carried items against their size in the world; slot offsets are in the stack's own units.</summary>
    public const float StackScale = 0.55f;

    public static PlayerActor AddParts(SceneObject player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var actor = player.GetComponent<PlayerActor>() ?? player.AddComponent<PlayerActor>();
        actor.animator ??= player.GetComponent<Animator>() ?? player.AddComponent<Animator>();
        var agent = player.GetComponent<NavAgent>() ?? player.AddComponent<NavAgent>();
        agent.Radius = 0.45f;
        agent.Height = 1.8f;
        player.AddComponent<PlayerMovement>();
        var tool = player.AddComponent<PlayerTool>();
        player.AddComponent<PlayerCutter>();
        tool.AxeTool = Tool(player, "Axe", new Color(0.55f, 0.38f, 0.22f));
        tool.WrenchTool = Tool(player, "Wrench", new Color(0.6f, 0.62f, 0.66f));
        tool.SickleTool = Tool(player, "Sickle", new Color(0.75f, 0.78f, 0.8f));

        var holder = Child(player, "PlayerResourceHolder");
        // A smaller stack riding low on the back: five high it stays under the survivor's shoulders
        // as the camera sees them, so walking away from the camera never hides the survivor.
        holder.Transform.LocalPosition = new Vector3(0f, 0.7f, -0.55f);
        holder.Transform.LocalScale = new Vector3(StackScale);
        var stack = holder.AddComponent<PlayerResourceHolder>();
        stack.verticalSpace = 0.5f;
        stack.horizontalSpace = -0.95f;

        var detector = Child(player, "PlayerDetectionNPayment");
        var trigger = detector.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = DetectionRadius;
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        var detection = detector.AddComponent<PlayerDetectionNPayment>();

        var collectionPoint = Child(player, "CollectionPoint");
        collectionPoint.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        detection.CollectionPoint = collectionPoint.Transform;

        var ring = Child(player, "CircleCanvas");
        ring.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);
        ring.Transform.LocalScale = new Vector3(0.01f);
        var canvas = ring.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = CanvasFacing.Billboard;
        ring.AddComponent<RectTransform>().SizeDelta = new Vector2(120f, 120f);
        var fillObject = Child(ring, "CircleFill");
        fillObject.AddComponent<RectTransform>().SizeDelta = new Vector2(120f, 120f);
        var fill = fillObject.AddComponent<Image>();
        fill.Shape = ImageShape.Circle;
        fill.Color = new Color(0.3f, 0.85f, 0.4f);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        ring.SetActive(false);
        detection.CircleCanvas = ring;
        detection.CircleFill = fill;
        return actor;
    }

    private static SceneObject Tool(SceneObject player, string name, Color color)
    {
        var tool = Child(player, name);
        tool.Transform.LocalPosition = new Vector3(0.45f, 1f, 0.35f);
        var renderer = tool.AddComponent<MeshRenderer>();
        renderer.Shape = PrimitiveShape.Box;
        renderer.Size = new Vector3(0.12f, 0.12f, 0.7f);
        renderer.Color = color;
        tool.SetActive(false);
        return tool;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }
}

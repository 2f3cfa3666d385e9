using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game.Actors;

/// <summary>Puts the automatic attack on a player object: the controller's child with its trigger, the target area below it, the event receiver on the player.</summary>
public static class AttackBuilder
{
    /// <summary>Radius (units) of the controller's and the target area's triggers: the gun's reach.</summary>
    public const float TriggerRadius = 12f;

    public static PlayerAttackController AddParts(SceneObject player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var attack = new SceneObject("PlayerAttackController");
        attack.Transform.SetParent(player.Transform, keepWorldPose: false);
        var trigger = attack.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TriggerRadius;
        attack.AddComponent<PlayerShooting>();
        attack.AddComponent<PlayerAxeAttack>();

        var area = new SceneObject("PlayerTargetArea");
        area.Transform.SetParent(attack.Transform, keepWorldPose: false);
        var areaTrigger = area.AddComponent<SphereCollider>();
        areaTrigger.IsTrigger = true;
        areaTrigger.Radius = TriggerRadius;
        area.AddComponent<PlayerTargetArea>();

        var marker = new SceneObject("TargetAreaMarker");
        marker.Transform.SetParent(attack.Transform, keepWorldPose: false);
        marker.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        var ring = marker.AddComponent<MeshRenderer>();
        ring.Shape = PrimitiveShape.Cylinder;
        ring.Size = new Vector3(2f * TriggerRadius, 0.01f, 2f * TriggerRadius);
        ring.Color = new Color(1f, 0.3f, 0.25f, 0f);
        marker.SetActive(false);

        var controller = attack.AddComponent<PlayerAttackController>();
        controller.targetAreaSprite = ring;
        player.AddComponent<PlayerAnimatorController>();
        return controller;
    }
}

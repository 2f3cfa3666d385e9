using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Rotation = Tolvane.Engine.Mathematics.Rotation;
using static Tolvane.Content.Game.WorldPrefabs;

namespace Tolvane.Content.Game;

/// <summary>The turret soldier drawn from primitives, and the tower's posts and walk target.</summary>
public static class TurretPrefabs
{
    /// <summary>Height (units) of the tower's platform, where the posts stand.</summary>
    public const float PostHeight = 4.25f;

    /// <summary>The soldier's walking speed, units per second.</summary>
    public const float SoldierSpeed = 7f;

    /// <summary>Radius (units) of the soldier's trigger: the player standing inside it talks to him.</summary>
    public const float TalkRadius = 2.5f;

    /// <summary>The soldier's states: idle, walk, talk, wave, every one taken from any state.</summary>
    public static AnimatorController Controller { get; } = BuildController();

    /// <summary>A grey puff where the soldier mounts.</summary>
    public static Prefab Smoke { get; } = Prefab.Of("SoldierSmoke", root =>
    {
        var puff = root.AddComponent<ParticleSystem>();
        puff.Looping = false;
        puff.Duration = 0.4f;
        puff.RateOverTime = 0f;
        puff.AddBurst(0f, 14);
        puff.StartLifetime = (0.4f, 0.8f);
        puff.StartSpeed = (1f, 2.5f);
        puff.StartSize = (0.4f, 0.8f);
        puff.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.8f);
        puff.ConeAngle = 70f;
    });

    /// <summary>The soldier: an olive body with a helmet and a rifle, his talk trigger and the offer marker above him.</summary>
    public static Prefab Soldier { get; } = new("TurretSoldier", () =>
    {
        var root = new SceneObject("TurretSoldier") { Tag = "Soldier" };
        var body = root.AddComponent<MeshRenderer>();
        body.Shape = PrimitiveShape.Capsule;
        body.Size = new Vector3(0.8f, 1.7f, 0.8f);
        body.Offset = new Vector3(0f, 0.85f, 0f);
        body.Color = new Color(0.36f, 0.42f, 0.24f);
        body.CastsShadowBlob = true;
        Shape(root, "Helmet", PrimitiveShape.Sphere, new Color(0.22f, 0.26f, 0.16f), new Vector3(0.7f, 0.4f, 0.7f), new Vector3(0f, 1.85f, 0f));
        Shape(root, "Rifle", PrimitiveShape.Box, new Color(0.15f, 0.15f, 0.17f), new Vector3(0.12f, 0.14f, 1f), new Vector3(0.35f, 1.15f, 0.45f));
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.4f;
        agent.Speed = SoldierSpeed;
        agent.AvoidOthers = false;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TalkRadius;
        trigger.Center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<Animator>().Controller = Controller;
        var soldier = root.AddComponent<TurretAI>();
        soldier.SquareAttackRange = 15f * 15f;
        soldier.SmokeParticle = Smoke;
        soldier.BulletSpawnPoint = Child(root, "BulletSpawnPoint", new Vector3(0.35f, 1.15f, 1f)).Transform;
        soldier.SpawnCameraTransform = Posed(root, "SpawnCamera", new Vector3(0f, 14f, 12f), 48f, 180f);
        soldier.TalkCameraTransform = Posed(root, "TalkCamera", new Vector3(0f, 5f, 6f), 30f, 180f);

        var marker = Child(root, "OfferMarker", new Vector3(0f, 2.7f, 0f));
        marker.Transform.LocalScale = new Vector3(0.01f);
        var canvas = marker.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = CanvasFacing.Billboard;
        marker.AddComponent<RectTransform>().SizeDelta = new Vector2(110f, 110f);
        var back = Child(marker, "Back", Vector3.Zero);
        back.AddComponent<RectTransform>().SizeDelta = new Vector2(110f, 110f);
        var circle = back.AddComponent<Image>();
        circle.Shape = ImageShape.Circle;
        circle.Color = new Color(1f, 1f, 1f, 0.92f);
        var icon = Child(back, "Icon", Vector3.Zero);
        icon.AddComponent<RectTransform>().SizeDelta = new Vector2(80f, 80f);
        var image = icon.AddComponent<Image>();
        image.Shape = ImageShape.Icon;
        image.Icon = IconKind.Hand;
        image.PreserveAspect = true;
        marker.SetActive(false);
        soldier.CanvasObj = marker;
        return root;
    });

    /// <summary>
    /// Gives <paramref name="tower"/> two posts on its platform, the walk target in front of it (toward
    /// +z, the middle of the base) and the soldier template.
    /// </summary>
    public static void FitTower(TurretTower tower)
    {
        ArgumentNullException.ThrowIfNull(tower);
        var posts = Child(tower.SceneObject, "TurretAIControl", Vector3.Zero).AddComponent<TurretAIControl>();
        posts.spawnPosArr =
        [
            Child(posts.SceneObject, "Post0", new Vector3(-0.6f, PostHeight, -0.2f)).Transform,
            Child(posts.SceneObject, "Post1", new Vector3(0.6f, PostHeight, -0.2f)).Transform,
        ];
        tower.TPPoint = Child(tower.SceneObject, "TPPoint", new Vector3(0f, 0f, 2.5f)).Transform;
        tower.SoldierTemplate = Soldier;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Soldier").AddTrigger("Idle").AddTrigger("Walk").AddTrigger("Talk").AddTrigger("Wave").AddBool("IsAttacking");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1.5f, loop: true));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 0.6f, loop: true));
        var talk = c.AddState("Talk", new AnimationClip("Talking", 1.5f, loop: true));
        var wave = c.AddState("Wave", new AnimationClip("Wave", 1.2f, loop: true));
        c.AddAnyStateTransition(idle).When("Idle");
        c.AddAnyStateTransition(walk).When("Walk");
        c.AddAnyStateTransition(talk).When("Talk");
        c.AddAnyStateTransition(wave).When("Wave");
        return c;
    }

    private static Transform Posed(SceneObject parent, string name, Vector3 localPosition, float pitch, float yaw)
    {
        var pose = Child(parent, name, localPosition).Transform;
        pose.LocalRotation = Rotation.Euler(pitch, yaw, 0f);
        return pose;
    }
}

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
using Tolvane.Game.Foundation;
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

    /// <summary>
    /// The soldier's states: idle, walk, talk, wave, each taken from any state by its trigger, and
    /// shoot while "IsAttacking" holds; the shooting clip's event fires once a pass.
    /// </summary>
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

    /// <summary>Seconds of one pass of the shooting clip; it fires once a pass.</summary>
    public const float ShootSeconds = 0.5f;

    /// <summary>
    /// The soldier: an olive body with a helmet and a rifle on his animated model, his talk trigger
    /// and the offer marker above him.
    /// </summary>
    public static Prefab Soldier { get; } = new("TurretSoldier", () =>
    {
        var root = new SceneObject("TurretSoldier") { Tag = "Soldier" };
        var model = Child(root, "Model", Vector3.Zero);
        var body = model.AddComponent<MeshRenderer>();
        body.Shape = PrimitiveShape.Capsule;
        body.Size = new Vector3(0.8f, 1.7f, 0.8f);
        body.Offset = new Vector3(0f, 0.85f, 0f);
        body.Color = new Color(0.36f, 0.42f, 0.24f);
        body.CastsShadowBlob = true;
        Shape(model, "Helmet", PrimitiveShape.Sphere, new Color(0.22f, 0.26f, 0.16f), new Vector3(0.7f, 0.4f, 0.7f), new Vector3(0f, 1.85f, 0f));
        Shape(model, "Rifle", PrimitiveShape.Box, new Color(0.15f, 0.15f, 0.17f), new Vector3(0.12f, 0.14f, 1f), new Vector3(0.35f, 1.15f, 0.45f));
        model.AddComponent<Animator>().Controller = Controller;
        model.AddComponent<TurretAIAnimatorController>();
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.4f;
        agent.Speed = SoldierSpeed;
        agent.AvoidOthers = false;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TalkRadius;
        trigger.Center = new Vector3(0f, 0.9f, 0f);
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
        image.Icon = GameIcons.Hand;
        image.PreserveAspect = true;
        marker.SetActive(false);
        soldier.CanvasObj = marker;
        return root;
    });

    /// <summary>Radius (units) of the tower gun's sight, about its swivel on the platform.</summary>
    public const float TowerGunRange = 16f;

    /// <summary>Where the tower gun's swivel sits on the platform, in front of the two posts.</summary>
    public static readonly Vector3 TowerGunPosition = new(0f, 4.75f, -1.05f);

    /// <summary>
    /// Gives <paramref name="tower"/> two posts on its platform, the walk target in front of it (toward
    /// +z, the middle of the base), the soldier template, and the tower gun on the built look.
    /// </summary>
    public static void FitTower(TurretTower tower)
    {
        ArgumentNullException.ThrowIfNull(tower);
        if (tower.Levels.Count > 0)
        {
            TowerGun(tower.Levels[0]);
        }

        var posts = Child(tower.SceneObject, "TurretAIControl", Vector3.Zero).AddComponent<TurretAIControl>();
        posts.spawnPosArr =
        [
            Child(posts.SceneObject, "Post0", new Vector3(-0.6f, PostHeight, -0.2f)).Transform,
            Child(posts.SceneObject, "Post1", new Vector3(0.6f, PostHeight, -0.2f)).Transform,
        ];
        tower.TPPoint = Child(tower.SceneObject, "TPPoint", new Vector3(0f, 0f, 2.5f)).Transform;
        tower.SoldierTemplate = Soldier;
    }

    /// <summary>
    /// The tower gun on <paramref name="look"/>: a sight volume (a trigger ball on its own layer) at
    /// a swivel whose barrel turns to each target, the muzzle at the barrel's end.
    /// </summary>
    public static TurrentTowerGun TowerGun(SceneObject look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var sight = Child(look, "TurrentTowerGun", TowerGunPosition);
        sight.Layer = GameLayers.TowerSense;
        var volume = sight.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = TowerGunRange;
        Shape(look, "GunMount", PrimitiveShape.Cylinder, new Color(0.3f, 0.3f, 0.32f), new Vector3(0.5f, 0.5f, 0.5f), TowerGunPosition - new Vector3(0f, 0.3f, 0f));
        var swivel = Child(look, "Gun", TowerGunPosition);
        Shape(swivel, "Breech", PrimitiveShape.Box, new Color(0.22f, 0.22f, 0.24f), new Vector3(0.5f, 0.45f, 0.6f), Vector3.Zero);
        Shape(swivel, "Barrel", PrimitiveShape.Cylinder, new Color(0.16f, 0.16f, 0.18f), new Vector3(0.22f, 1.4f, 0.22f), new Vector3(0f, 0.05f, 0.9f))
            .Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
        var muzzle = Child(swivel, "FirePoint", new Vector3(0f, 0.05f, 1.7f));
        var gun = sight.AddComponent<TurrentTowerGun>();
        gun.Gun = swivel.Transform;
        gun.FirePoint = muzzle.Transform;
        return gun;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Soldier").AddTrigger("Idle").AddTrigger("Walk").AddTrigger("Talk").AddTrigger("Wave").AddBool("IsAttacking");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1.5f, loop: true));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 0.6f, loop: true));
        var talk = c.AddState("Talk", new AnimationClip("Talking", 1.5f, loop: true));
        var wave = c.AddState("Wave", new AnimationClip("Wave", 1.2f, loop: true));
        var shoot = c.AddState("Shoot", new AnimationClip("Shoot", ShootSeconds, loop: true).AddEvent(0.05f, "OnShoot"));
        c.AddAnyStateTransition(shoot).When("IsAttacking");
        shoot.AddTransition(idle).WhenNot("IsAttacking");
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

/*
 * Builds the zombie, boss, blood spray and spawn area templates from primitives, with
 * `WorldPrefabs.Child` and `Shape` doing the parenting. Both zombie templates run the same
 * `Build`, which sets up the body, model, detector and health bar first and then hands references
 * to them to the `AIActor` on the root. `AddPlayerBody` gives the player the tag and trigger that
 * form the other half of the contact. `AddZoneZombies` turns a map's wave data into spawn point
 * transforms and enemy rows, filling two manager lists in step.
 */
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
using Tolvane.Game.Screens;

namespace Tolvane.Content.Game;

/// <summary>
/// The zombie templates (green-skinned capsule bodies; the boss bigger and darker) with a
/// world-space health bar, and the spawn area with its countdown label.
/// </summary>
public static class ZombiePrefabs
{
    /// <summary>Radius of the contact trigger round a zombie (units): the player inside it is hit.</summary>
    public const float DetectionRadius = 1.4f;

    public static readonly Color Skin = new(0.42f, 0.68f, 0.32f);
    public static readonly Color BossSkin = new(0.25f, 0.45f, 0.2f);

    public static Prefab Zombie { get; } = Prefab.Of("Zombie", root => Build(root, 1f, Skin, new Color(0.35f, 0.3f, 0.45f)));

    /// <summary>
    /// At scale 1.6 the body trigger is 0.72 in radius and 2.88 tall, and the contact trigger grows
    /// from 1.4 to 2.24.
    /// </summary>
    public static Prefab Boss { get; } = Prefab.Of("TrollZombie", root => Build(root, 1.6f, BossSkin, new Color(0.45f, 0.2f, 0.15f)));

    /// <summary>A short spray of dark red drops where a hit lands; the hit destroys it after 3 s.</summary>
    public static Prefab Blood { get; } = Prefab.Of("BloodParticle", root =>
    {
        var drops = root.AddComponent<ParticleSystem>();
        drops.Looping = false;
        drops.Duration = 0.3f;
        // With no steady rate, the burst of 12 at time 0 is all that is emitted, and its
        // longest-lived drops last 0.6 s.
        drops.RateOverTime = 0f;
        drops.AddBurst(0f, 12);
        drops.StartLifetime = (0.3f, 0.6f);
        drops.StartSpeed = (2f, 4f);
        drops.StartSize = (0.12f, 0.25f);
        drops.StartColor = new Color(0.6f, 0.05f, 0.05f);
        drops.GravityModifier = 1.5f;
        drops.ConeAngle = 60f;
    });

    /// <summary>A spawn point: a dark ground patch and the respawn countdown above it (hidden until a countdown runs).</summary>
    public static Prefab SpawnArea { get; } = Prefab.Of("SpawnArea", root =>
    {
        // The patch is 0.05 thick and centred at 0.03, so it spans 0.005 to 0.055 and its
        // underside does not coincide with ground at height 0.
        var patch = WorldPrefabs.Shape(root, "Ground", PrimitiveShape.Cylinder, new Color(0.3f, 0.22f, 0.15f), new Vector3(4f, 0.05f, 4f), new Vector3(0f, 0.03f, 0f));
        patch.GetComponent<MeshRenderer>()!.CastsShadowBlob = false;
        var area = root.AddComponent<SpawnArea>();

        var label = WorldPrefabs.Child(root, "CountDownTimer", new Vector3(0f, 3f, 0f));
        // Scales canvas units to world units: the 200 by 80 rectangle below becomes 4 by 1.6.
        label.Transform.LocalScale = new Vector3(0.02f);
        var canvas = label.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Facing = CanvasFacing.Billboard;
        // The canvas made its rectangle; a second one would take the size and leave the canvas's at the default.
        canvas.RectTransform.SizeDelta = new Vector2(200f, 80f);
        var textObject = WorldPrefabs.Child(label, "Text", Vector3.Zero);
        textObject.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 80f);
        textObject.AddComponent<CountDownTimerText>();
        var text = textObject.AddComponent<Text>();
        text.FontSize = 56f;
        text.Color = new Color(1f, 0.3f, 0.25f);
        var timer = label.AddComponent<CountDownTimer>();
        timer.TimerText = text;
        timer.SetTimerText();
        area.CountDownTimer = timer;
        // Hidden only after the wiring is done; the area keeps a reference to the timer, so the
        // inactive label can still be reached through it.
        label.SetActive(false);
    });

    /// <summary>The body zombies touch: the player's object tagged "Player" with a capsule trigger.</summary>
    public static CapsuleCollider AddPlayerBody(SceneObject player)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.Tag = AIDetection.PlayerTag;
        var body = player.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Radius = 0.45f;
        body.Height = 1.8f;
        // Half the height, so the capsule runs from the object's origin at the feet up to 1.8.
        body.Center = new Vector3(0f, 0.9f, 0f);
        return body;
    }

    /// <summary>
    /// Puts the spawn points of <paramref name="map"/> (Data/waves.json) under <paramref name="zones"/>
    /// and fills the zone manager's spawn points and enemy rows, one entry per zone level.
    /// </summary>
    public static void AddZoneZombies(SceneObject zones, ZoneManager manager, string map)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var waves = GameData.WavesOf(map);
        // Each pass adds one entry to both manager lists, even for a zone without spawn points, so
        // the same index names the same zone in each. That index equals the zone level only if
        // both lists were empty before the call.
        for (var level = 0; level < waves.Zones.Count; level++)
        {
            var zone = waves.Zones[level];
            var points = new ZoneSpawnPoints();
            for (var i = 0; i < zone.SpawnPoints.Count; i++)
            {
                // A point is an x, z pair: [12, 30] becomes (12, 0, 30). It is local to the
                // parent, so it matches world coordinates only while that parent is unmoved,
                // unturned and unscaled.
                var at = new Vector3(zone.SpawnPoints[i][0], 0f, zone.SpawnPoints[i][1]);
                points.Points.Add(WorldPrefabs.Child(zones, $"SpawnPoint_{level}_{i}", at).Transform);
            }

            manager.SpawnPoints.Add(points);
            manager.ZoneEnemyDataList.Add(new ZoneEnemyData
            {
                EnemySpawnInfoList = [.. zone.Enemies.Select(e => new EnemySpawnInfo { Count = e.Count, IsBoss = e.IsBoss, Damage = e.Damage, Health = e.Health })],
            });
        }
    }

    /// <summary>
    /// Multiplies sizes and offsets by the scale instead of scaling the root's transform, which
    /// therefore stays at its own scale; a new part must apply the factor itself. The root's origin
    /// is at the feet.
    /// </summary>
    private static void Build(SceneObject root, float scale, Color skin, Color clothes)
    {
        root.Tag = "AI";
        root.Layer = GameLayers.Zombie;
        var body = root.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Radius = 0.45f * scale;
        body.Height = 1.8f * scale;
        body.Center = new Vector3(0f, 0.9f * scale, 0f);
        var agent = root.AddComponent<NavAgent>();
        agent.Radius = 0.45f * scale;
        agent.Height = 1.8f * scale;

        // The looks hang under this child, which carries the animator, while the nav agent and
        // body trigger stay on the root.
        var model = WorldPrefabs.Child(root, "Model", Vector3.Zero);
        var torso = model.AddComponent<MeshRenderer>();
        torso.Shape = PrimitiveShape.Capsule;
        torso.Size = new Vector3(0.9f, 1.5f, 0.9f) * scale;
        // Before scaling, the torso spans 0 to 1.5 and the head 1.35 to 1.95, so they overlap by
        // 0.15 and leave no gap at the neck.
        torso.Offset = new Vector3(0f, 0.75f, 0f) * scale;
        torso.Color = clothes;
        torso.CastsShadowBlob = true;
        WorldPrefabs.Shape(model, "Head", PrimitiveShape.Sphere, skin, new Vector3(0.6f) * scale, new Vector3(0f, 1.65f, 0f) * scale);
        var left = WorldPrefabs.Shape(model, "LeftArm", PrimitiveShape.Capsule, skin, new Vector3(0.22f, 0.8f, 0.22f) * scale, new Vector3(-0.5f, 1.15f, 0.35f) * scale);
        // Tips the upright capsule 80 degrees toward +z, so the arm reaches out almost level in
        // front.
        left.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(80f, 0f, 0f);
        var right = WorldPrefabs.Shape(model, "RightArm", PrimitiveShape.Capsule, skin, new Vector3(0.22f, 0.8f, 0.22f) * scale, new Vector3(0.5f, 1.15f, 0.35f) * scale);
        right.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(80f, 0f, 0f);
        var animator = model.AddComponent<Animator>();
        animator.Controller = ZombieAnimator.Controller;
        model.AddComponent<AIAnimatorController>();

        var shootingPoint = WorldPrefabs.Child(root, "ShootingPoint", new Vector3(0f, 1.1f, 0f) * scale);
        // Parented to the arms, so the hit points follow when an arm moves; the offset is along
        // the arm's own turned axes.
        var leftHit = WorldPrefabs.Child(left, "Hit", new Vector3(0f, 0f, 0.4f));
        var rightHit = WorldPrefabs.Child(right, "Hit", new Vector3(0f, 0f, 0.4f));

        // An object has one layer, so the contact trigger needs its own child to be on a different
        // layer from the body trigger.
        var detector = WorldPrefabs.Child(root, "AIDetection", Vector3.Zero);
        detector.Layer = GameLayers.ZombieSense;
        var trigger = detector.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = DetectionRadius * scale;
        trigger.Center = new Vector3(0f, 0.9f, 0f);
        detector.AddComponent<AIDetection>();

        var bar = WorldPrefabs.Child(root, "HealthBar", new Vector3(0f, 2.3f * scale, 0f));
        // Zero scale keeps the bar invisible though active, so showing it means raising this
        // scale. The conversion to world units sits on the frame below: at bar scale 1 it measures
        // 1.2 by 0.16.
        bar.Transform.LocalScale = Vector3.Zero;
        var barCanvas = bar.AddComponent<Canvas>();
        barCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        barCanvas.Facing = CanvasFacing.Billboard;
        barCanvas.RectTransform.SizeDelta = new Vector2(120f, 16f);
        // One element carries the three layers (drawn in component order: back, white, red), so
        // each zombie's bar is two laid-out elements rather than five.
        var frame = WorldPrefabs.Child(bar, "Frame", Vector3.Zero);
        frame.Transform.LocalScale = new Vector3(0.01f);
        frame.AddComponent<RectTransform>().SizeDelta = new Vector2(120f, 16f);
        BarImage(frame, new Color(0.1f, 0.1f, 0.1f, 0.8f), FillMethod.None);
        // Must be added before the red image: white then shows only where its fill exceeds the red
        // one's. Both start full, so none is visible at first.
        var white = BarImage(frame, new Color(1f, 1f, 1f), FillMethod.Horizontal);
        var fill = BarImage(frame, new Color(0.85f, 0.15f, 0.12f), FillMethod.Horizontal);

        var actor = root.AddComponent<AIActor>();
        actor.animator = animator;
        actor.HealthBar = bar;
        actor.HealthBarFill = fill;
        actor.WhiteHealthBarFill = white;
        actor.ShootingPoint = shootingPoint.Transform;
        actor.LeftHitArm = leftHit.Transform;
        actor.RightHitArm = rightHit.Transform;
        // Read when the builder runs. `Blood` is initialised after `Zombie` and `Boss`, so it is
        // set only once the class's static initialisers have got past it.
        actor.BloodParticleTemplate = Blood;
        // Not scaled, so zombie and boss share the same default speed.
        root.AddComponent<AIMovement>().defaultSpeed = 3.5f;
    }

    /// <summary>
    /// Adds a further image to the same object on each call, so the order of calls decides which
    /// layer is on top.
    /// </summary>
    private static Image BarImage(SceneObject frame, Color color, FillMethod fill)
    {
        var image = frame.AddComponent<Image>();
        image.Color = color;
        image.FillMethod = fill;
        image.FillAmount = 1f;
        return image;
    }
}

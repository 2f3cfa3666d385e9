using System.Numerics;
using DwelmTools;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Content.Game;

/// <summary>
/// The game scene, the only scene the game loads: register it as scene 0. Objects are made in the
/// order their creation handlers need: the application object, the SDK wrapper (which starts the
/// SDK) and the ad manager, camera, play hub, resources and pools, the managers and the player, and
/// last the level manager, whose creation instantiates the level template.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>The scene to register as scene 0.</summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>The level templates in map order: the green valley, the autumn valley, the red desert; after the last the maps begin again.</summary>
    public static IReadOnlyList<Prefab> LevelTemplates { get; } = [Map0Level.Template, Map1Level.Template, Map2Level.Template];

    /// <summary>
    /// Where the survivor stands before the intro: the car drives to 5 units east of it, on 15 units
    /// north and lets the survivor off there, on the landing spot.
    /// </summary>
    public static Vector3 PlayerStart => Map0Level.LandingSpot - (5f * Vector3.UnitX) - (15f * Vector3.UnitZ);

    /// <summary>
    /// Squared reach of the axe in the game (3 units): a zombie stops to hit when the survivor's body
    /// touches its 1.4-unit contact trigger, about 1.9 units off, and must still be within the swing.
    /// </summary>
    public const float AxeRangeSquared = 9f;

    public static void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        GameLayers.Apply(runtime.GetSystem<PhysicsWorld>());
        new SceneObject("GameManager").AddComponent<GameManager>();
        AdPrefabs.AddManagers();

        var tuning = GameData.Tuning;
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Rotation = Rotation.Euler(tuning.Camera.PitchDegrees, 0f, 0f);
        cameraObject.Transform.Position = PlayerStart + (CameraController.ForwardLead * Vector3.UnitZ) - (cameraObject.Transform.Forward * tuning.Camera.ZoomedInDistance);
        var camera = cameraObject.AddComponent<Camera>();
        var cameraController = cameraObject.AddComponent<CameraController>();
        cameraController.ZoomedInDistance = tuning.Camera.ZoomedInDistance;
        cameraController.ZoomedOutDistance = tuning.Camera.ZoomedOutDistance;
        cameraController.zoomSpeed = tuning.Camera.ZoomSpeed;
        cameraController.Smoothness = tuning.Camera.Smoothness;

        var light = new SceneObject("Directional Light");
        light.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        light.AddComponent<DirectionalLight>();

        var play = new SceneObject("GamePlayManager").AddComponent<GamePlayManager>();
        play.MainCamera = camera;
        play.GrowingDuration = tuning.GrowingDuration;
        new SceneObject("ParticleManager").AddComponent<ParticleManager>();
        new SceneObject("EnvironmentManager").AddComponent<EnvironmentManager>().UpgradeParticcleTemplate = GameEffects.UpgradeBurst;

        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        resources.resources.AddRange(GameResourceAssets.Resources);

        var poolObject = new SceneObject("ResourcesObjectPooling");
        var garbage = new SceneObject("Garbage");
        var pooling = poolObject.AddComponent<ResourcesObjectPooling>();
        pooling.GarbageParent = garbage.Transform;
        pooling.ObjectPoolingList.AddRange(GameResourceAssets.PoolingData);

        new SceneObject("TouchManager").AddComponent<TouchManager>();
        new SceneObject("HapticManager").AddComponent<HapticManager>();
        new SceneObject("MapManager").AddComponent<MapManager>();
        new SceneObject("UnlockableObjectManager").AddComponent<UnlockableObjectManager>();
        new SceneObject("FactoryManager").AddComponent<FactoryManager>();
        UpgradePrefabs.AddManager();
        WorkerPrefabs.AddSpawnPoints(new SceneObject("NarrativeManager").AddComponent<NarrativeManager>());
        ScreenPrefabs.Tutorial(TutorialArrowTemplate);
        ScreenPrefabs.Build(GameHud.Build());

        var player = new SceneObject("Player");
        player.Transform.Position = PlayerStart;
        SurvivorLook(player);
        var playerActor = PlayerBuilder.AddParts(player);
        player.GetComponentInChildren<PlayerResourceHolder>(includeInactive: true)!.UpgradePlusCapacity = UpgradePrefabs.BedCapacity;
        player.GetComponentInChildren<PlayerDetectionNPayment>(includeInactive: true)!.SceneObject.Layer = GameLayers.PlayerSense;
        cameraController.PlayerTransform = player.Transform;
        cameraController.TargetTransform = player.Transform;

        ZombiePrefabs.AddPlayerBody(player);
        var attack = AttackBuilder.AddParts(player);
        attack.GetComponent<PlayerAxeAttack>()!.AttackRange = AxeRangeSquared;
        GunPrefabs.Equip(player, attack.GetComponent<PlayerShooting>()!);
        GunPrefabs.AddPool();

        // Built hidden so the pools are made from the templates when it wakes.
        var actorsObject = new SceneObject("ActorManager");
        actorsObject.SetActive(false);
        var actors = actorsObject.AddComponent<ActorManager>();
        actors.Player = playerActor;
        actors.AITemplate = ZombiePrefabs.Zombie;
        actors.TrollAITemplate = ZombiePrefabs.Boss;
        actors.SpawnAreaTemplate = ZombiePrefabs.SpawnArea;
        actorsObject.SetActive(true);

        var levels = new SceneObject("LevelManager").AddComponent<LevelManager>();
        levels.Levels.AddRange(LevelTemplates);
    }

    /// <summary>
    /// The survivor's look, facing +Z: a blue jacket on dark legs, a round head with eyes and an
    /// orange cap whose brim shows which way it walks. The body is the root's own renderer and
    /// casts the shadow; the stack rides behind it.
    /// </summary>
    public static void SurvivorLook(SceneObject player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var body = player.AddComponent<MeshRenderer>();
        body.Shape = PrimitiveShape.Capsule;
        body.Size = new Vector3(0.9f, 0.55f, 0.8f);
        body.Offset = new Vector3(0f, 1.05f, 0f);
        body.Color = new Color(0.2f, 0.45f, 0.85f);
        body.CastsShadowBlob = true;
        var legs = new Color(0.2f, 0.22f, 0.3f);
        WorldPrefabs.Shape(player, "LeftLeg", PrimitiveShape.Cylinder, legs, new Vector3(0.3f, 0.6f, 0.3f), new Vector3(-0.2f, 0.3f, 0f));
        WorldPrefabs.Shape(player, "RightLeg", PrimitiveShape.Cylinder, legs, new Vector3(0.3f, 0.6f, 0.3f), new Vector3(0.2f, 0.3f, 0f));
        WorldPrefabs.Shape(player, "Head", PrimitiveShape.Sphere, new Color(0.98f, 0.8f, 0.64f), new Vector3(0.66f), new Vector3(0f, 1.95f, 0f));
        var eyes = new Color(0.12f, 0.12f, 0.16f);
        WorldPrefabs.Shape(player, "LeftEye", PrimitiveShape.Sphere, eyes, new Vector3(0.1f, 0.13f, 0.08f), new Vector3(-0.13f, 1.98f, 0.3f));
        WorldPrefabs.Shape(player, "RightEye", PrimitiveShape.Sphere, eyes, new Vector3(0.1f, 0.13f, 0.08f), new Vector3(0.13f, 1.98f, 0.3f));
        var cap = new Color(1f, 0.5f, 0.12f);
        WorldPrefabs.Shape(player, "Cap", PrimitiveShape.Sphere, cap, new Vector3(0.7f, 0.42f, 0.7f), new Vector3(0f, 2.13f, -0.02f));
        WorldPrefabs.Shape(player, "CapBrim", PrimitiveShape.Box, cap, new Vector3(0.5f, 0.06f, 0.32f), new Vector3(0f, 2.12f, 0.36f));
    }

    /// <summary>The tutorial's arrow: an orange cone pointing down.</summary>
    public static Prefab TutorialArrowTemplate { get; } = Prefab.Of("TutorialArrow", root =>
    {
        var tip = WorldPrefabs.Shape(root, "Tip", PrimitiveShape.Cone, new Color(1f, 0.55f, 0.1f), new Vector3(1.2f, 1.6f, 1.2f), new Vector3(0f, 2f, 0f));
        tip.Transform.LocalRotation = Rotation.Euler(180f, 0f, 0f);
        root.AddComponent<TutorialArrow>();
    });
}

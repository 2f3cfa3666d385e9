using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Foundation.DwelmTools;
using Tolvane.Game.Screens;

namespace Tolvane.Content.Game;

/// <summary>
/// The game scene, the only scene the game loads: register it as scene 0. Objects are made in the
/// order their creation handlers need: the application object, camera, play hub, resources and
/// pools, the managers and the player, and last the level manager, whose creation instantiates the
/// level template.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    /// <summary>The scene to register as scene 0.</summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>The level templates in map order; the placeholder until the maps are laid out.</summary>
    public static IReadOnlyList<Prefab> LevelTemplates { get; } = [PlaceholderLevel.Template];

    public static void Build(Runtime runtime)
    {
        new SceneObject("GameManager").AddComponent<GameManager>();

        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 22f, -18f);
        cameraObject.Transform.Rotation = Rotation.Euler(50f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        var cameraController = cameraObject.AddComponent<CameraController>();

        var light = new SceneObject("Directional Light");
        light.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        light.AddComponent<DirectionalLight>();

        var play = new SceneObject("GamePlayManager").AddComponent<GamePlayManager>();
        play.MainCamera = camera;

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
        new SceneObject("NarrativeManager").AddComponent<NarrativeManager>();

        var player = new SceneObject("Player");
        var body = player.AddComponent<MeshRenderer>();
        body.Shape = PrimitiveShape.Capsule;
        body.Size = new Vector3(0.9f, 1.8f, 0.9f);
        body.Offset = new Vector3(0f, 0.9f, 0f);
        body.Color = new Color(0.2f, 0.45f, 0.85f);
        body.CastsShadowBlob = true;
        var playerActor = player.AddComponent<PlayerActor>();
        playerActor.animator = player.AddComponent<Animator>();
        var holder = new SceneObject("PlayerResourceHolder");
        holder.Transform.SetParent(player.Transform, keepWorldPose: false);
        holder.AddComponent<PlayerResourceHolder>();
        cameraController.PlayerTransform = player.Transform;
        cameraController.TargetTransform = player.Transform;

        var actors = new SceneObject("ActorManager").AddComponent<ActorManager>();
        actors.Player = playerActor;

        var levels = new SceneObject("LevelManager").AddComponent<LevelManager>();
        levels.Levels.AddRange(LevelTemplates);
    }
}

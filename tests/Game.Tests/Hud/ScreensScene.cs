using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Hud;

/// <summary>
/// Scene 0 of a headless engine: the play hub, the camera, the resources, the game's tutorial object
/// and the game's screens from their prefab builders. No level starts, so a test calls
/// <see cref="TutorialManager.Initialize"/> itself. A reload builds the same scene again.
/// </summary>
internal sealed class ScreensScene
{
    public GameHost Game { get; } = new();

    /// <summary>Run before the scene is built (preference set-up of a returning player).</summary>
    public Action? BeforeLoad { get; init; }

    /// <summary>Extra objects of the scene, made after the managers and before the tutorial and the screens.</summary>
    public Action? Extra { get; init; }

    public static TutorialManager Tutorial => TutorialManager.Instance!;

    public static UIManager Screens => UIManager.Instance!;

    public static UITutorial Panel => Screens.TutorialUI!;

    public ScreensScene Load()
    {
        BeforeLoad?.Invoke();
        Game.Runtime.AddScene(new SceneDefinition("Screens", Build));
        Game.Runtime.LoadSceneNow(0);
        Game.Host.Step();
        return this;
    }

    private void Build(Runtime runtime)
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Engine.Rendering.Camera>();
        cameraObject.AddComponent<CameraController>();
        new SceneObject("GamePlayManager").AddComponent<GamePlayManager>().MainCamera = camera;
        new SceneObject("HapticManager").AddComponent<HapticManager>();
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        resources.resources.AddRange(GameResourceAssets.Resources);
        Extra?.Invoke();
        ScreenPrefabs.Tutorial(GameScene.TutorialArrowTemplate);
        ScreenPrefabs.Build(GameHud.Build());
    }
}

using Tolvane.Content.Demo;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;

namespace Tolvane.Desktop;

/// <summary>The scenes the window registers, in load-index order; scene 0 is loaded at start.</summary>
internal static class SceneCatalog
{
    /// <summary>Registers every scene on <paramref name="runtime"/>; returns the indexes of the demonstration and its crowded variant.</summary>
    public static (int Demo, int Crowd) Register(Runtime runtime)
    {
        // The game has one scene, reloaded after every play; it must be scene 0.
        runtime.AddScene(GameScene.Definition);
        runtime.AddScene(DemoScene.Definition);
        var demo = runtime.Scenes.Count - 1;
        runtime.AddScene(DemoScene.Crowd);
        return (demo, runtime.Scenes.Count - 1);
    }
}

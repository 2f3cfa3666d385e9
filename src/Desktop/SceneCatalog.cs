using Tolvane.Content.Demo;
using Tolvane.Engine.Core;

namespace Tolvane.Desktop;

/// <summary>The scenes the window registers, in load-index order; scene 0 is loaded at start.</summary>
internal static class SceneCatalog
{
    /// <summary>Registers every scene on <paramref name="runtime"/>; returns the indexes of the demonstration and its crowded variant.</summary>
    public static (int Demo, int Crowd) Register(Runtime runtime)
    {
        // Until the game's own scene exists, the demonstration is scene 0.
        runtime.AddScene(DemoScene.Definition);
        var demo = runtime.Scenes.Count - 1;
        runtime.AddScene(DemoScene.Crowd);
        return (demo, runtime.Scenes.Count - 1);
    }
}

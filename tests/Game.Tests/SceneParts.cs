using Tolvane.Engine.Core;

namespace Tolvane.Game.Tests;

/// <summary>Building blocks the test scenes share.</summary>
internal static class SceneParts
{
    /// <summary>A new object <paramref name="name"/> under <paramref name="parent"/> at its local origin.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }
}

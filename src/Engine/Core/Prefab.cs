using System.Numerics;

namespace Tolvane.Engine.Core;

/// <summary>
/// A prefab is a builder that makes an object tree. <see cref="EngineObject.Instantiate(Prefab)"/> runs
/// the builder with waking held back, places the root, then wakes the whole tree at once, so every
/// creation handler of the tree sees its siblings already built.
/// </summary>
public sealed class Prefab
{
    private readonly Func<SceneObject> _build;

    public Prefab(string name, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build() => _build();

    /// <summary>A prefab whose root is a new object named <paramref name="name"/>, filled by <paramref name="fill"/>.</summary>
    public static Prefab Of(string name, Action<SceneObject> fill) => new(name, () =>
    {
        var root = new SceneObject(name);
        fill(root);
        return root;
    });
}

/// <summary>Marks where a scene object was placed by instantiation (for tools and debugging).</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation);

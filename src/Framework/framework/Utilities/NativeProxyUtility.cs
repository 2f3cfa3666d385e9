using Tolvane.Engine.Core;

namespace Tolvane.Framework.Utilities;

/// <summary>
/// Named receivers for callbacks from the platform's native side: each is a component on its own
/// object named after the receiver, under one kept parent "NativeProxyParent". Main thread.
/// </summary>
public static class NativeProxyUtility
{
    public const string ParentName = "NativeProxyParent";

    private static readonly Dictionary<Type, Dictionary<string, Component>> s_receivers = [];
    private static SceneObject? s_parent;

    /// <summary>The receiver of type <typeparamref name="T"/> named <paramref name="name"/>, made (inactive until set up) when missing.</summary>
    public static T GetOrAddNativeProxy<T>(string name, Action<T, IReadOnlyList<Component>>? initializer = null, params Type[] additionalComponents)
        where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(additionalComponents);
        if (GetNativeProxy<T>(name) is { } existing)
        {
            return existing;
        }

        var holder = new SceneObject(name);
        holder.SetActive(false);
        var receiver = holder.AddComponent<T>();
        foreach (var type in additionalComponents)
        {
            holder.AddComponent(type);
        }

        holder.Transform.SetParent(Parent.Transform, keepWorldPose: false);
        if (!s_receivers.TryGetValue(typeof(T), out var byName))
        {
            byName = new Dictionary<string, Component>(StringComparer.Ordinal);
            s_receivers[typeof(T)] = byName;
        }

        byName[name] = receiver;
        initializer?.Invoke(receiver, [.. holder.Components]);
        holder.SetActive(true);
        return receiver;
    }

    /// <summary>The registered receiver of type <typeparamref name="T"/> and that name, else none.</summary>
    public static T? GetNativeProxy<T>(string name) where T : Component
    {
        if (!s_receivers.TryGetValue(typeof(T), out var byName) || !byName.TryGetValue(name, out var component))
        {
            return null;
        }

        if (component.IsDestroyed)
        {
            byName.Remove(name);
            return null;
        }

        return (T)component;
    }

    /// <summary>Unregisters the receiver and destroys its object; false when there was none.</summary>
    public static bool RemoveNativeProxy<T>(string name) where T : Component
    {
        if (!s_receivers.TryGetValue(typeof(T), out var byName) || !byName.Remove(name, out var component))
        {
            return false;
        }

        if (!component.IsDestroyed)
        {
            EngineObject.Destroy(component.SceneObject);
        }

        return true;
    }

    private static SceneObject Parent
    {
        get
        {
            if (s_parent is null || s_parent.IsDestroyed)
            {
                s_parent = new SceneObject(ParentName);
                EngineObject.DontDestroyOnLoad(s_parent);
            }

            return s_parent;
        }
    }
}

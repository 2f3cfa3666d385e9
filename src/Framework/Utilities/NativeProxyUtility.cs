using Tolvane.Engine.Core;

namespace Veltrix.Utilities;

/// <summary>
/// Named receivers for callbacks from the platform's native side: each is a component on its own
/// object named after the receiver, under one kept parent "NativeProxyParent". The receivers are
/// kept per engine runtime, as their objects belong to it. Main thread.
/// </summary>
public static class NativeProxyUtility
{
    public const string ParentName = "NativeProxyParent";

    private static readonly RuntimeSlot<Receivers> s_runtimes = new(() => new Receivers());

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
        var receivers = s_runtimes.Current!.ByType;
        if (!receivers.TryGetValue(typeof(T), out var byName))
        {
            byName = new Dictionary<string, Component>(StringComparer.Ordinal);
            receivers[typeof(T)] = byName;
        }

        byName[name] = receiver;
        initializer?.Invoke(receiver, [.. holder.Components]);
        holder.SetActive(true);
        return receiver;
    }

    /// <summary>The registered receiver of type <typeparamref name="T"/> and that name, else none.</summary>
    public static T? GetNativeProxy<T>(string name) where T : Component
    {
        if (s_runtimes.Current is not { } receivers || !receivers.ByType.TryGetValue(typeof(T), out var byName) || !byName.TryGetValue(name, out var component))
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
        if (s_runtimes.Current is not { } receivers || !receivers.ByType.TryGetValue(typeof(T), out var byName) || !byName.Remove(name, out var component))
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
            var receivers = s_runtimes.Current!;
            if (receivers.Parent is null || receivers.Parent.IsDestroyed)
            {
                receivers.Parent = new SceneObject(ParentName);
                EngineObject.DontDestroyOnLoad(receivers.Parent);
            }

            return receivers.Parent;
        }
    }

    private sealed class Receivers
    {
        public Dictionary<Type, Dictionary<string, Component>> ByType { get; } = [];

        public SceneObject? Parent { get; set; }
    }
}

using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>The scene's registry of resource counts; <see cref="GetResource"/> is the one way to a <see cref="ResourceData"/>.</summary>
public sealed class ResourceManager : Behaviour
{
    private static readonly RuntimeSlot<ResourceManager> s_instance = new();
    private bool _subscribed;

    public static ResourceManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>One asset per kind, set with the scene.</summary>
    public List<ResourceData> resources { get; } = [];

    /// <summary>Raised whenever any listed asset raises its update.</summary>
    public event Action? OnAllResourcesUpdate;

    public IReadOnlyList<ResourceData> GetAllResources => resources;

    /// <summary>The first asset of <paramref name="type"/>, or null.</summary>
    public ResourceData? GetResource(CollectableObjectType type)
    {
        foreach (var resource in resources)
        {
            if (resource.CollectableObjectType == type)
            {
                return resource;
            }
        }

        return null;
    }

    /// <summary>Writes 0 to every count in list order; each write raises its callback, zero or not.</summary>
    public void SetAllResourcesToDefaultAmount()
    {
        foreach (var resource in resources)
        {
            resource.ResourceAmount = 0;
        }
    }

    /// <summary>Raises every asset's callback in list order without changing a count.</summary>
    public void InvokeAllUpdateEvents()
    {
        foreach (var resource in resources)
        {
            resource.InvokeUpdate();
        }
    }

    public void SubscribeAllResourceUpdateEvents()
    {
        if (_subscribed)
        {
            return;
        }

        foreach (var resource in resources)
        {
            resource.OnResourceUpdate += RelayUpdate;
        }

        _subscribed = true;
    }

    public void UnsubscribeAllResourceUpdateEvents()
    {
        if (!_subscribed)
        {
            return;
        }

        foreach (var resource in resources)
        {
            resource.OnResourceUpdate -= RelayUpdate;
        }

        _subscribed = false;
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            // A second registry removes only its component.
            Destroy(this);
            return;
        }

        Instance = this;
        SubscribeAllResourceUpdateEvents();
    }

    protected override void OnDestroy() => UnsubscribeAllResourceUpdateEvents();

    private void RelayUpdate() => OnAllResourcesUpdate?.Invoke();
}

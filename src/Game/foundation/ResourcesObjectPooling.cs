using DwelmTools;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>
/// The scene's pool of physical resource items, one unit per kind in kind order. Its idle copies
/// are made at creation, so cutting, picking up and paying make no objects in the common case.
/// </summary>
public sealed class ResourcesObjectPooling : Behaviour
{
    private static readonly RuntimeSlot<ResourcesObjectPooling> s_instance = new();

    public static ResourcesObjectPooling? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>Holds loose items lying on the ground.</summary>
    public Transform? GarbageParent { get; set; }

    public PoolManager poolManager { get; } = new();

    /// <summary>One entry per kind, in the order of the kind values (entry i is unit i).</summary>
    public List<ObjectPoolingData> ObjectPoolingList { get; } = [];

    public void SetPool() => poolManager.SetUnits(ObjectPoolingList, Transform);

    /// <summary>An active item of <paramref name="type"/>, still under the pool; callers place and reparent it.</summary>
    public SceneObject? GetObjectFromPool(CollectableObjectType type) => poolManager.GetObjectFromPool((int)type);

    public void AddObjectToPool(SceneObject obj) => poolManager.AddObjectToPool(obj);

    /// <summary>The icon of the first entry of <paramref name="type"/>, or null.</summary>
    public string? GetDesiredIcon(CollectableObjectType type)
    {
        foreach (var data in ObjectPoolingList)
        {
            if (data.CollectableObjectType == type)
            {
                return data.Icon;
            }
        }

        return null;
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(this);
            return;
        }

        Instance = this;
        SetPool();
    }
}

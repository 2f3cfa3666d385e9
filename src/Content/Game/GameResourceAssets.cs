using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>
/// The seven resource assets and item templates of the game, made once per runtime so they keep
/// their identity (and their subscribers) across scene loads.
/// </summary>
public static class GameResourceAssets
{
    private static readonly RuntimeLocal<IReadOnlyList<ResourceData>> s_resources = new(CreateResources);
    private static readonly RuntimeLocal<IReadOnlyList<ObjectPoolingData>> s_pooling = new(CreatePooling);

    /// <summary>One asset per kind, in kind order.</summary>
    public static IReadOnlyList<ResourceData> Resources => s_resources.Value!;

    /// <summary>One pool unit per kind, in kind order, 100 idle copies each.</summary>
    public static IReadOnlyList<ObjectPoolingData> PoolingData => s_pooling.Value!;

    /// <summary>The stored key of a kind's count, e.g. "timberAmountKey".</summary>
    public static string KeyOf(CollectableObjectType type) => char.ToLowerInvariant(type.ToString()[0]) + type.ToString()[1..] + "AmountKey";

    /// <summary>The colour of a kind's items and icon.</summary>
    public static Color ColorOf(CollectableObjectType type) => type switch
    {
        CollectableObjectType.Timber => new Color(0.82f, 0.68f, 0.47f),
        CollectableObjectType.Scrap => new Color(0.55f, 0.55f, 0.57f),
        CollectableObjectType.Log => new Color(0.45f, 0.29f, 0.16f),
        CollectableObjectType.Iron => new Color(0.42f, 0.53f, 0.66f),
        CollectableObjectType.Ammo => new Color(0.78f, 0.64f, 0.25f),
        CollectableObjectType.Cotton => new Color(0.96f, 0.96f, 0.96f),
        _ => new Color(0.93f, 0.55f, 0.68f),
    };

    private static IReadOnlyList<ResourceData> CreateResources() =>
        [.. Enum.GetValues<CollectableObjectType>().Select(type => new ResourceData
        {
            PlayerPrefKey = KeyOf(type),
            CollectableObjectType = type,
            ResourceIcon = type + "Icon",
            IsStackInPlayersHolder = type != CollectableObjectType.Ammo,
        })];

    private static IReadOnlyList<ObjectPoolingData> CreatePooling() =>
        [.. Enum.GetValues<CollectableObjectType>().Select(type => new ObjectPoolingData
        {
            CollectableObjectType = type,
            ObjectTemplate = ItemTemplate(type),
            InitialSpawnAmount = 100,
            Icon = type + "Icon",
        })];

    private static Prefab ItemTemplate(CollectableObjectType type) => Prefab.Of(type + " Item", root =>
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Shape = type == CollectableObjectType.Log ? PrimitiveShape.Cylinder : PrimitiveShape.Box;
        renderer.Color = ColorOf(type);
        renderer.Size = new System.Numerics.Vector3(0.9f, 0.45f, 0.9f);
    });
}

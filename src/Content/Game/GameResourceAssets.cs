using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>
/// The seven resource assets and item templates of the game, read from Data/resources.json and made
/// once per runtime so they keep their identity (and their subscribers) across scene loads.
/// </summary>
public static class GameResourceAssets
{
    /// <summary>Tag of an item's trigger; the player's interaction trigger picks up what carries it.</summary>
    public const string CollectableObjectTag = "CollectableObject";

    private static readonly RuntimeSlot<IReadOnlyList<ResourceData>> s_resources = new(CreateResources);
    private static readonly RuntimeSlot<IReadOnlyList<ObjectPoolingData>> s_pooling = new(CreatePooling);

    /// <summary>One asset per kind, in kind order.</summary>
    public static IReadOnlyList<ResourceData> Resources => s_resources.Current!;

    /// <summary>One pool unit per kind, in kind order.</summary>
    public static IReadOnlyList<ObjectPoolingData> PoolingData => s_pooling.Current!;

    /// <summary>The stored key of a kind's count, e.g. "logAmountKey".</summary>
    public static string KeyOf(CollectableObjectType type) => GameData.Resources[(int)type].Key;

    /// <summary>The colour of a kind's items and piles.</summary>
    public static Color ColorOf(CollectableObjectType type) => GameData.ParseColor(GameData.Resources[(int)type].Color, type.ToString());

    /// <summary>The lighter colour an item wears while it lies in the world (its outline).</summary>
    public static Color OutlineColorOf(CollectableObjectType type)
    {
        // Brighter in the same hue: a lying log glows warm brown rather than a washed-out grey.
        var c = ColorOf(type);
        return new Color(Lighten(c.R), Lighten(c.G), Lighten(c.B));
    }

    /// <summary>The item of <paramref name="type"/>: a trigger tagged "CollectableObject" and its look as the first child.</summary>
    public static Prefab ItemTemplate(CollectableObjectType type) => Prefab.Of(type + " Item", root =>
    {
        var record = GameData.Resources[(int)type];
        root.Tag = CollectableObjectTag;
        root.Layer = GameLayers.Item;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        var look = new SceneObject("GFX");
        look.Transform.SetParent(root.Transform, keepWorldPose: false);
        look.Layer = CollectableObject.SilhouetteLayer;
        var renderer = look.AddComponent<MeshRenderer>();
        (renderer.Shape, renderer.Size) = type switch
        {
            CollectableObjectType.Log => (PrimitiveShape.Cylinder, new Vector3(0.45f, 1.1f, 0.45f)),
            CollectableObjectType.Timber => (PrimitiveShape.Box, new Vector3(1.1f, 0.25f, 0.5f)),
            CollectableObjectType.Cotton => (PrimitiveShape.Sphere, new Vector3(0.6f, 0.5f, 0.6f)),
            CollectableObjectType.Cloth => (PrimitiveShape.Box, new Vector3(0.9f, 0.2f, 0.7f)),
            CollectableObjectType.Ammo => (PrimitiveShape.Capsule, new Vector3(0.35f, 0.7f, 0.35f)),
            CollectableObjectType.Iron => (PrimitiveShape.Box, new Vector3(0.8f, 0.3f, 0.4f)),
            _ => (PrimitiveShape.Box, new Vector3(0.7f, 0.35f, 0.6f)),
        };

        // Logs lie on their side like the stack on the player's back.
        if (type == CollectableObjectType.Log)
        {
            look.Transform.LocalRotation = Engine.Mathematics.Rotation.Euler(0f, 0f, 90f);
        }

        renderer.Color = ColorOf(type);
        var item = root.AddComponent<CollectableObject>();
        item.CollectableObjectType = type;
        item.CollectRewardAmount = record.CollectReward;
        if (record.StackOnPlayer)
        {
            var outline = root.AddComponent<Outline>();
            outline.StackLogMat = ColorOf(type);
            outline.StackLogOutlineMat = OutlineColorOf(type);
        }
    });

    private static float Lighten(float channel) => Math.Min(1f, (channel * 1.5f) + 0.04f);

    private static IReadOnlyList<ResourceData> CreateResources() =>
        [.. GameData.Resources.Select(r => new ResourceData
        {
            PlayerPrefKey = r.Key,
            CollectableObjectType = r.Kind,
            ResourceIcon = r.Icon,
            IsStackInPlayersHolder = r.StackOnPlayer,
        })];

    private static IReadOnlyList<ObjectPoolingData> CreatePooling() =>
        [.. GameData.Resources.Select(r => new ObjectPoolingData
        {
            CollectableObjectType = r.Kind,
            ObjectTemplate = ItemTemplate(r.Kind),
            InitialSpawnAmount = r.PoolSize,
            Icon = r.Icon,
        })];
}

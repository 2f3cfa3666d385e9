using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests;

/// <summary>
/// A small world with the real managers, the item pool, a bare player (actor, movement, carried
/// stack, a trigger) standing at <see cref="PlayerPosition"/>, and whatever <see cref="Extra"/>
/// adds (cuttables, trash areas) from the game's own prefab builders.
/// </summary>
internal sealed class WorldScene
{
    public Vector3 PlayerPosition { get; init; } = new(0f, 0f, -30f);

    public float GrowingDuration { get; init; } = 10f;

    /// <summary>Objects of the world, made after the managers and before the player.</summary>
    public Action<SceneObject>? Extra { get; init; }

    public GameHost Game { get; } = new();

    public PlayerActor Player => ActorManager.Instance!.Player!;

    public PlayerResourceHolder Holder => Player.GetComponentInChildren<PlayerResourceHolder>()!;

    public static int Count(CollectableObjectType kind) => ResourceManager.Instance!.GetResource(kind)!.ResourceAmount;

    /// <summary>Items of the pool that are out in the world (active), lying loose under the garbage holder.</summary>
    public static List<CollectableObject> LooseItems() =>
        [.. ResourcesObjectPooling.Instance!.GarbageParent!.Children.Select(t => t.SceneObject)
            .Where(o => o.ActiveSelf)
            .Select(o => o.GetComponent<CollectableObject>()!)];

    public WorldScene Load()
    {
        Game.Host.LoadScene(Build);
        Game.Host.Step();
        return this;
    }

    public void Walk(bool walking) => Game.Walk(walking);

    private void Build(Runtime runtime)
    {
        new SceneObject("HapticManager").AddComponent<HapticManager>();
        new SceneObject("GamePlayManager").AddComponent<GamePlayManager>().GrowingDuration = GrowingDuration;
        new SceneObject("EnvironmentManager").AddComponent<EnvironmentManager>();
        new SceneObject("TutorialManager").AddComponent<TutorialManager>().ArrowTemplate = GameScene.TutorialArrowTemplate;
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        resources.resources.AddRange(GameResourceAssets.Resources);
        var pooling = new SceneObject("ResourcesObjectPooling").AddComponent<ResourcesObjectPooling>();
        pooling.GarbageParent = new SceneObject("Garbage").Transform;
        pooling.ObjectPoolingList.AddRange(GameResourceAssets.PoolingData);

        var world = new SceneObject("World");
        Extra?.Invoke(world);

        var player = new SceneObject("Player");
        player.Transform.Position = PlayerPosition;
        var actor = BarePlayer.AddParts(player);
        new SceneObject("ActorManager").AddComponent<ActorManager>().Player = actor;
    }
}

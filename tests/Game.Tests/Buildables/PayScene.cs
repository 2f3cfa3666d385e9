using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using static Tolvane.Game.Tests.SceneParts;

namespace Tolvane.Game.Tests.Buildables;

/// <summary>
/// A small playable scene with the real managers: resources and item pool, the registry, a zone
/// manager holding one buildable object "Shed" (one look and one pay spot per level, spots at the
/// 10 units apart along x, the first at the origin) and the player standing on the first spot with its carried stack and interaction trigger.
/// Reloading builds it again over the same preference store and the same data asset.
/// </summary>
internal sealed class PayScene
{
    public PayScene(UnlockableObjectData data, Vector3? playerPosition = null)
    {
        Data = data;
        PlayerPosition = playerPosition ?? Vector3.Zero;
        Game = new GameHost();
    }

    public GameHost Game { get; }

    public UnlockableObjectData Data { get; }

    public Vector3 PlayerPosition { get; }

    public Action<UnlockableObjectBase>? Configure { get; init; }

    /// <summary>Builds the player with <see cref="PlayerBuilder"/> (ring, agent, spaced stack) instead of the bare parts.</summary>
    public bool FullPlayer { get; init; }

    /// <summary>The zone manager's object and the registry while the scene is built (before they wake).</summary>
    public SceneObject? Zones { get; private set; }

    public UnlockableObjectManager? Registry { get; private set; }

    /// <summary>Extra set-up of the scene, run last.</summary>
    public Action? Extra { get; init; }

    public UnlockableObjectBase Shed => UnlockableObjectManager.Instance!.AllUnlockableBaseList[0];

    public PlayerActor Player => ActorManager.Instance!.Player!;

    public PlayerResourceHolder Holder => Player.GetComponentInChildren<PlayerResourceHolder>()!;

    public PlayerDetectionNPayment Detection => Player.GetComponentInChildren<PlayerDetectionNPayment>()!;

    public PlayerMovement Movement => Player.GetComponent<PlayerMovement>()!;

    public static UnlockableObjectData Prices(string name, bool isDefault, params (CollectableObjectType Kind, int Amount)[][] levels) => new()
    {
        Name = name,
        AssetName = name + "Asset",
        IsDefault = isDefault,
        UnlockLevelsPriceLists = [.. levels.Select(l => new PriceList { PriceInfos = [.. l.Select(p => new PriceInfo(p.Kind, p.Amount))] })],
    };

    public static ResourceData Resource(CollectableObjectType kind) => ResourceManager.Instance!.GetResource(kind)!;

    /// <summary>Loads the scene (first time or again) and runs the start frame.</summary>
    public PayScene Load()
    {
        Game.Host.LoadScene(Build);
        Game.Host.Step();
        return this;
    }

    /// <summary>Stores carried counts before the scene loads, so the stack is rebuilt from them.</summary>
    public PayScene Carrying(params (CollectableObjectType Kind, int Amount)[] counts)
    {
        foreach (var (kind, amount) in counts)
        {
            Preferences.SetInt(GameResourceAssets.KeyOf(kind), amount);
        }

        return this;
    }

    public void Walk(bool walking) => Game.Walk(walking);

    private void Build(Runtime runtime)
    {
        new SceneObject("HapticManager").AddComponent<HapticManager>();
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        resources.resources.AddRange(GameResourceAssets.Resources);
        var pooling = new SceneObject("ResourcesObjectPooling").AddComponent<ResourcesObjectPooling>();
        pooling.ObjectPoolingList.AddRange(GameResourceAssets.PoolingData);
        Registry = new SceneObject("UnlockableObjectManager").AddComponent<UnlockableObjectManager>();

        var zones = new SceneObject("ZoneManager");
        Zones = zones;
        zones.AddComponent<ZoneManager>();
        var shedObject = Child(zones, "Shed");
        var shed = shedObject.AddComponent<UnlockableObjectBase>();
        shed.ObjectData = Data;
        shed.UnlockableObjectName = "Shed";
        for (var level = 0; level < Data.UnlockLevelsPriceLists.Count; level++)
        {
            shed.Levels.Add(Child(shedObject, "Look" + level));
            shed.UnlockControlBaseList.Add(PaySpotBuilder.Create(shedObject, "Spot" + level, new Vector3(level * 10f, 0f, 0f)));
        }

        Configure?.Invoke(shed);

        var player = new SceneObject("Player");
        player.Transform.Position = PlayerPosition;
        PlayerActor actor;
        if (FullPlayer)
        {
            actor = PlayerBuilder.AddParts(player);
        }
        else
        {
            actor = BarePlayer.AddParts(player);
            var detector = Child(player, "Detector");
            detector.AddComponent<SphereCollider>().IsTrigger = true;
            detector.GetComponent<SphereCollider>()!.Radius = 0.5f;
            detector.AddComponent<PlayerDetectionNPayment>();
        }

        new SceneObject("ActorManager").AddComponent<ActorManager>().Player = actor;
        Extra?.Invoke();
    }
}

/*
 * Sets up one factory for the tests beside it. The constructor makes the game host and the
 * factory's data, the chained calls write preferences, and Load or LoadOnly passes Build to the
 * host, which creates all scene objects anew. Preferences have to be written before the load that
 * should read them. Machine, Store and Player go through the managers' current instances, so they
 * work only after a load and give the new objects after a reload; references kept from before it
 * are stale.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Factories;

/// <summary>
/// One built factory of map 0 (from its real prefab) with the real managers, and the full player
/// standing far from it. Its data asset has three levels and starts built; <see cref="Table"/>
/// replaces the machine's upgrade table. Reloading builds it again over the same preference store.
/// </summary>
internal sealed class FactoryScene
{
    public static readonly Vector3 Position = new(0f, 0f, 0f);

    /// <summary>
    /// Far outside the feed area, so nothing is fed until a test moves the player.
    /// </summary>
    public static readonly Vector3 Away = new(30f, 0f, 30f);

    public FactoryScene(string factory = "TimberFactory")
    {
        // An unknown factory name throws here and not later during the load.
        Spec = FactoryPrefabs.Factories.Single(f => f.Name == factory);
        // Three price lists give levels 0 to 2. IsDefault makes the building start built, so the
        // price of one log is never paid by these tests.
        Data = new UnlockableObjectData
        {
            Name = factory,
            AssetName = factory + "Asset",
            IsDefault = true,
            UnlockLevelsPriceLists = [.. Enumerable.Range(0, 3).Select(_ => new PriceList { PriceInfos = [new PriceInfo(CollectableObjectType.Log, 1)] })],
        };
        Game = new GameHost();
    }

    public GameHost Game { get; }

    public FactorySpec Spec { get; }

    public UnlockableObjectData Data { get; }

    /// <summary>
    /// Null keeps the prefab's own table.
    /// </summary>
    public BuildingUpgradeData? Table { get; init; }

    /// <summary>
    /// Single also checks the set-up: it throws unless exactly one machine has registered with the
    /// manager.
    /// </summary>
    public FactoryMachineBase Machine => FactoryManager.Instance!.FactoryMachineList.Single();

    public FactoryStackBase Store => FactoryManager.Instance!.FactoryStackList.Single();

    public PlayerActor Player => ActorManager.Instance!.Player!;

    public PlayerResourceHolder Holder => Player.GetComponentInChildren<PlayerResourceHolder>()!;

    /// <summary>Where the player stands to feed the machine.</summary>
    public static Vector3 FeedSpot => Position + FactoryPrefabs.FeedAreaOffset;

    public static ResourceData Resource(CollectableObjectType kind) => ResourceManager.Instance!.GetResource(kind)!;

    /// <summary>Loads the scene and steps past the 0.25 s grid builds.</summary>
    public FactoryScene Load()
    {
        Game.Host.LoadScene(Build);
        Game.Host.Step();
        Game.Host.StepSeconds(0.3f);
        return this;
    }

    /// <summary>Loads the scene and runs only its start frame.</summary>
    public FactoryScene LoadOnly()
    {
        Game.Host.LoadScene(Build);
        Game.Host.Step();
        return this;
    }

    /// <summary>
    /// Writes the saved amounts only; the carried stack follows from them at the next load.
    /// </summary>
    public FactoryScene Carrying(params (CollectableObjectType Kind, int Amount)[] counts)
    {
        foreach (var (kind, amount) in counts)
        {
            Preferences.SetInt(GameResourceAssets.KeyOf(kind), amount);
        }

        return this;
    }

    public FactoryScene SawmillReady()
    {
        Preferences.SetInt(TimberFactoryMachine.isTimberTutoCompletedKey, 1);
        return this;
    }

    /// <summary>
    /// The key stays down until Walk(false), so the player keeps walking through every step in
    /// between.
    /// </summary>
    public void Walk(bool walking)
    {
        var input = Game.Runtime.GetSystem<InputSystem>();
        if (walking)
        {
            input.InjectKeyDown(Key.W);
        }
        else
        {
            input.InjectKeyUp(Key.W);
        }
    }

    private void Build(Runtime runtime)
    {
        new SceneObject("HapticManager").AddComponent<HapticManager>();
        new SceneObject("GamePlayManager").AddComponent<GamePlayManager>();
        new SceneObject("FactoryManager").AddComponent<FactoryManager>();
        var resources = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
        resources.resources.AddRange(GameResourceAssets.Resources);
        var pooling = new SceneObject("ResourcesObjectPooling").AddComponent<ResourcesObjectPooling>();
        pooling.ObjectPoolingList.AddRange(GameResourceAssets.PoolingData);
        new SceneObject("UnlockableObjectManager").AddComponent<UnlockableObjectManager>();
        var zones = new SceneObject("ZoneManager");
        zones.AddComponent<ZoneManager>();
        var building = FactoryPrefabs.Build(zones, Spec, Data, Position, FactoryPrefabs.PaySpotOffset);
        if (Table is not null)
        {
            // Replaced while the scene is being built, so the grids are made from this table.
            // Inactive objects are searched too, as the machine may not be switched on yet.
            building.GetComponentInChildren<FactoryMachineBase>(includeInactive: true)!.buildingUpgradeData = Table;
        }

        var player = new SceneObject("Player");
        player.Transform.Position = Away;
        var actor = PlayerBuilder.AddParts(player);
        ZombiePrefabs.AddPlayerBody(player);
        // The manager is handed the player here, and the Player property reads it back from there.
        new SceneObject("ActorManager").AddComponent<ActorManager>().Player = actor;
    }
}

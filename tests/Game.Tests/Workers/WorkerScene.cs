/*
 * Sets up the small world the worker tests run in. The constructor only records the trees, the
 * mode and a new home data asset; Load then has WorldScene call Build through its Extra hook,
 * after the managers exist and before the player is made. Home is null until that has happened,
 * and Store, Worker and Points need a loaded scene too. A test that wants a saved state calls Save
 * between the constructor and Load, so that the components find the stored values when they start.
 */
using System.Numerics;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Workers;

/// <summary>
/// A world with walkable ground, the lumberjack's home (fitted by the game's own builder, its
/// data fresh per scene) and whatever trees <see cref="Trees"/> names; the player stands far off.
/// The stored values are set before loading, as a saved game would hold them.
/// </summary>
internal sealed class WorkerScene
{
    public static readonly Vector3 HomePosition = new(0f, 0f, 0f);

    private readonly WorldScene _world;

    public WorkerScene(IReadOnlyList<Vector3>? trees = null, bool testMode = false)
    {
        Trees = trees ?? [];
        TestMode = testMode;
        Data = NewHomeData();
        _world = new WorldScene { PlayerPosition = new Vector3(40f, 0f, -40f), Extra = Build };
    }

    public IReadOnlyList<Vector3> Trees { get; }

    public bool TestMode { get; }

    public UnlockableObjectData Data { get; }

    public GameHost Game => _world.Game;

    public UnlockableObjectBase Home { get; private set; } = null!;

    public NarrativeBuildingBase Store => NarrativeManager.Instance!.NarrativeBuildingList[0];

    /// <summary>
    /// The list is empty after a plain Load, so reading this throws until SpawnNarrative has run,
    /// or unless a stored spawn flag or test mode brings the worker in at the start.
    /// </summary>
    public NarrativeCollector Worker => (NarrativeCollector)NarrativeManager.Instance!.NarrativeList[0];

    public NarrativeBuildingInfo Points => Home.GetComponent<NarrativeBuildingInfo>()!;

    /// <summary>A fresh home data asset named like map 0's, with the lumberjack's data.</summary>
    public static UnlockableObjectData NewHomeData() => new()
    {
        Name = "LumberjackHome",
        NarrativeData = WorkerPrefabs.LumberjackData,
        UnlockLevelsPriceLists =
        [
            new PriceList { PriceInfos = [new PriceInfo(CollectableObjectType.Log, 6)] },
            new PriceList { PriceInfos = [new PriceInfo(CollectableObjectType.Log, 10)] },
            new PriceList { PriceInfos = [new PriceInfo(CollectableObjectType.Log, 12)] },
        ],
    };

    /// <summary>Stores the worker's state and the home's level as a saved game would.</summary>
    public static void Save(NarrativeCurrentState state, int homeLevel, int stored = 0)
    {
        Preferences.SetInt("IsNarrativeSpawnedKeyLumberjack", 1);
        Preferences.SetInt("currenNarrativeStateKeyLumberjack", (int)state);
        Preferences.SetInt("isFirstSpawnKeyLumberjack", 1);
        // The suffix must equal the Name given in NewHomeData, or the home would not find its
        // level. A level of -1 stands for a home not yet unlocked, 0 for the first level.
        Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + "LumberjackHome", homeLevel);
        // The trailing 0 is the Index of the lumberjack's store; each worker index has its own
        // count.
        Preferences.SetInt("narrativeStorestackAmountKey0", stored);
    }

    public WorkerScene Load()
    {
        _world.Load();
        return this;
    }

    private void Build(SceneObject world)
    {
        var ground = WorldPrefabs.Child(world, "Ground", Vector3.Zero);
        ground.AddComponent<NavSurface>().Size = new Vector3(200f, 0f, 200f);
        if (TestMode)
        {
            var levels = new SceneObject("LevelManager").AddComponent<LevelManager>();
            levels.TestMode = new TestModeStruct(IsTest: true, LevelIndex: 0, DontLoadLevel: true);
        }

        var manager = new SceneObject("NarrativeManager").AddComponent<NarrativeManager>();
        WorkerPrefabs.AddSpawnPoints(manager);

        var homeObject = WorldPrefabs.Child(world, "LumberjackHome", HomePosition);
        Home = homeObject.AddComponent<UnlockableObjectBase>();
        Home.ObjectData = Data;
        for (var level = 0; level < Data.UnlockLevelsPriceLists.Count; level++)
        {
            var look = WorldPrefabs.Child(homeObject, "Level" + level, Vector3.Zero);
            look.SetActive(false);
            Home.Levels.Add(look);
            // One look and one pay spot are made per price list, so the three lists give Level0 to
            // Level2 and PaySpot0 to PaySpot2, with equal indexes in both lists.
            Home.UnlockControlBaseList.Add(PaySpotBuilder.Create(homeObject, "PaySpot" + level, new Vector3(4.5f, 0f, 0f)));
        }

        // Runs once the home has its data, looks and pay spots, and is handed the manager's own
        // lists, from which Store later takes entry 0.
        WorkerPrefabs.FitHome(Home, manager.NarrativeUnlockableList, manager.NarrativeBuildingList);
        var tuning = GameData.Tuning.Cuttables.Tree;
        for (var i = 0; i < Trees.Count; i++)
        {
            WorldPrefabs.Tree(world, "Tree " + i, Trees[i], index: 0, tuning);
        }
    }
}

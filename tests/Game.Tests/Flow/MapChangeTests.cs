/*
 * Checks what moving to the next map does to the saved state. The first test fills the store with
 * values that differ from their reset values where a change is expected, takes a Snapshot on each
 * side of SetTransitionInfo and compares the changed keys with an exact list. AddBase supplies the
 * soldiers, narratives, stores and factories whose indexes lead to those keys. The second test
 * runs the whole step through GoNextMap, including the scene reload.
 */
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Flow;

public sealed class MapChangeTests
{
    /// <summary>
    /// Taken from the enum, so a new resource type is covered without a change here.
    /// </summary>
    private static readonly string[] s_resourceKeys = [.. Enum.GetValues<CollectableObjectType>().Select(Content.Game.GameResourceAssets.KeyOf)];

    /// <summary>Keys the map change must not touch, with the values they hold.</summary>
    private static readonly (string Key, int Value)[] s_kept =
    [
        ("unlockableObjectLevelKeyDefault0", 2),
        ("unlockPriceKeyDefault0Log", 4),
        ("killedZombieAmountKey", 33),
        ("Vibration", 0),
        ("IsSoundActive", 0),
        ("GunId", 2),
        ("damageLevelKey0", 3),
        ("healthLevelKeyMaxHealth", 2),
        ("PlayerLevel", 4),
        ("PlayerPlayCount", 9),
        ("UnlockedObjectCount", 6),
        ("soldierAmountKeyUnrelated", 1),
    ];

    /// <summary>
    /// Wrapping means that the new map level is a multiple of three: 2 becomes 3 and 5 becomes 6.
    /// Only then does the carrying capacity go back from 40 to 15.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(5, true)]
    public void Map_change_writes_exactly_the_economy_keys_and_keeps_the_rest(int mapLevelBefore, bool wraps)
    {
        var game = new GameHost();
        FlowScene.MarkOpened();
        DataManager.MapLevel = mapLevelBefore;
        DataManager.ZoneLevel = 2;
        // Missing from the expected changes below, so the tutorial progress has to survive the map
        // change.
        Preferences.SetString("tutorialDataKey", "{\"TypeList\":[0],\"IsCompletedList\":[true]}");
        foreach (var key in s_resourceKeys)
        {
            Preferences.SetInt(key, 5);
        }

        // "soldierAmountKeyUnrelated" begins like the soldier count's key, so a reset that went by
        // prefix would be caught.
        foreach (var (key, value) in s_kept)
        {
            Preferences.SetInt(key, value);
        }

        Preferences.SetInt("soldierAmountKey", 2);
        Preferences.SetInt("isSoldierActivatedKey1", 1);
        Preferences.SetInt("playerCollectionCapacityKey", 40);
        Preferences.SetInt("currenNarrativeStateKeyLumberjack", 2);
        Preferences.SetInt("isFirstUnlockKeyLumberjack", 0);
        // The state differs from locked and must change, while the first-unlock flag is already at
        // its reset value of 1. That is why only the first of JunkMan's two keys is in the
        // expected set.
        Preferences.SetInt("currenNarrativeStateKeyJunkMan", 0);
        Preferences.SetInt("isFirstUnlockKeyJunkMan", 1);
        Preferences.SetInt("narrativeStorestackAmountKey0", 7);
        Preferences.SetInt("inputAmountKey0Log", 6);
        Preferences.SetInt("inputAmountKey3Iron", 2);
        Preferences.SetInt("factoryStackAmountKey4", 8);

        game.Host.LoadScene(new FlowScene { Extra = AddBase }.Build);
        // Lets the scene finish its own start-up writes, which would otherwise be counted as part
        // of the map change.
        game.Host.Step(2);
        var before = Snapshot(game.Runtime);

        MapManager.Instance!.SetTransitionInfo();

        var after = Snapshot(game.Runtime);
        // A key counts as changed when it is new or when its snapshot text differs; writing the
        // same value again goes unnoticed.
        var changed = after.Where(p => !before.TryGetValue(p.Key, out var old) || old != p.Value).Select(p => p.Key).ToHashSet();
        var expected = new HashSet<string>(s_resourceKeys)
        {
            "soldierAmountKey", "isSoldierActivatedKey1", "RealMapLevelKey", "MapLevelKey",
            "currenNarrativeStateKeyLumberjack", "isFirstUnlockKeyLumberjack", "currenNarrativeStateKeyJunkMan",
            "narrativeStorestackAmountKey0", "inputAmountKey0Log", "inputAmountKey3Iron", "factoryStackAmountKey4",
        };
        if (wraps)
        {
            expected.Add("playerCollectionCapacityKey");
        }

        // Both sides are sorted because sets have no fixed order. The comparison fails for a
        // missing reset as well as for one too many.
        Assert.Equal(expected.Order(), changed.Order());
        // The fallback of -1 tells a stored zero from a missing key: the resources must be written
        // as 0, not deleted.
        Assert.All(s_resourceKeys, k => Assert.Equal(0, Preferences.GetInt(k, -1)));
        Assert.Equal(mapLevelBefore + 1, DataManager.MapLevel);
        Assert.Equal(0, DataManager.ZoneLevel);
        Assert.Equal(0, Preferences.GetInt("soldierAmountKey", -1));
        Assert.Equal(0, Preferences.GetInt("isSoldierActivatedKey1", -1));
        Assert.Equal(wraps ? 15 : 40, Preferences.GetInt("playerCollectionCapacityKey", -1));
        Assert.Equal((int)NarrativeCurrentState.LockedState, Preferences.GetInt("currenNarrativeStateKeyLumberjack", -1));
        Assert.Equal(1, Preferences.GetInt("isFirstUnlockKeyLumberjack", -1));
        Assert.Equal(1, Preferences.GetInt("isFirstUnlockKeyJunkMan", -1));
        Assert.Equal(0, Preferences.GetInt("narrativeStorestackAmountKey0", -1));
        Assert.Equal(0, Preferences.GetInt("inputAmountKey0Log", -1));
        Assert.Equal(0, Preferences.GetInt("factoryStackAmountKey4", -1));
    }

    [Fact]
    public void GoNextMap_resets_the_map_and_reloads_as_a_won_play()
    {
        var game = new GameHost();
        FlowScene.MarkOpened();
        // Registered as a scene rather than loaded directly, so the runtime can load it again when
        // the map changes.
        game.Runtime.AddScene(new SceneDefinition("Game", new FlowScene().Build));
        game.Runtime.LoadSceneNow(0);
        game.Host.Step();
        MapManager.Instance!.GoNextMap();
        game.Host.Step();
        // The first load and the reload make two.
        Assert.Equal(2, game.Runtime.SceneLoadCount);
        Assert.Equal(1, DataManager.MapLevel);
        Assert.Equal(1, DataManager.CurrentLevel);
        Assert.Contains("level_complete", game.EventNames());
    }

    /// <summary>
    /// Runs as the scene's Extra step, before the level manager exists. The indexes must match the
    /// keys saved by the test: soldier 1 goes with "isSoldierActivatedKey1" and store 0 with
    /// "narrativeStorestackAmountKey0".
    /// </summary>
    private static void AddBase()
    {
        var tower = new SceneObject("Tower").AddComponent<TurretTower>();
        tower.ObjectData = FlowScene.Data("Tower", isDefault: true);
        new SceneObject("Soldier").AddComponent<TurretAI>().Index = 1;

        var narratives = new SceneObject("NarrativeManager").AddComponent<NarrativeManager>();
        var lumberjack = new SceneObject("Lumberjack").AddComponent<NarrativeBase>();
        lumberjack.narrativeData = new NarrativeData { Name = "Lumberjack", NarrativeType = NarrativeType.Lumberjack };
        var junkman = new SceneObject("JunkMan").AddComponent<NarrativeBase>();
        junkman.narrativeData = new NarrativeData { Name = "JunkMan", NarrativeType = NarrativeType.JunkMan };
        narratives.NarrativeList.AddRange([lumberjack, junkman]);
        var store = new SceneObject("LumberjackStore").AddComponent<NarrativeBuildingBase>();
        store.Index = 0;
        narratives.NarrativeBuildingList.Add(store);

        var factories = new SceneObject("FactoryManager").AddComponent<FactoryManager>();
        var sawmill = new SceneObject("Sawmill").AddComponent<FactoryMachineBase>();
        sawmill.InputResourceHolders.Add(new InputResourceHolder { Index = 0, InputType = CollectableObjectType.Log });
        var ammo = new SceneObject("AmmoMachine").AddComponent<FactoryMachineBase>();
        ammo.Index = 3;
        // Index and input type together form the key, here "inputAmountKey3Iron"; the sawmill's
        // holder gives "inputAmountKey0Log" in the same way.
        ammo.InputResourceHolders.Add(new InputResourceHolder { Index = 3, InputType = CollectableObjectType.Iron });
        factories.FactoryMachineList.AddRange([sawmill, ammo]);
        var cloth = new SceneObject("ClothStore").AddComponent<FactoryStackBase>();
        // Leads to "factoryStackAmountKey4", which starts at 8 and must end at 0.
        cloth.Index = 4;
        factories.FactoryStackList.Add(cloth);
    }

    private static Dictionary<string, string> Snapshot(Runtime runtime)
    {
        var prefs = runtime.Prefs;
        // Reads each key as int, string and float and joins the results, so no list of key types
        // is needed and a change in any of the three readings alters the text.
        return prefs.Keys.ToDictionary(k => k, k => $"{prefs.GetInt(k, int.MinValue)}|{prefs.GetString(k, "\0")}|{prefs.GetFloat(k, float.NaN)}");
    }
}

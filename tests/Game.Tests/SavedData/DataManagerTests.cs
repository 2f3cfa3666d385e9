/*
 * Checks how DataManager's saved values map onto Preferences keys, what they default to, and when
 * their change events fire. Each test builds its own GameHost first, because DataManager and
 * Preferences are reached statically and answer for the runtime that is current. Two tables drive
 * most tests: Values pairs a key with its default and getter, and WatchedValues names the
 * properties whose events Watch turns into plain delegates.
 */
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.SavedData;

public sealed class DataManagerTests
{
    /// <summary>Each saved value: its key, its default on a fresh store and its getter.</summary>
    public static TheoryData<string, object, Func<object>> Values => new()
    {
        { "FirstOpen", true, () => DataManager.FirstOpen },
        { "Vibration", true, () => DataManager.Vibration },
        { "IsSoundActive", true, () => DataManager.IsSoundActive },
        { "IsAmmoShown", false, () => DataManager.IsAmmoShown },
        { "TutorialCompleted", false, () => DataManager.TutorialCompleted },
        { "IsNurseReachBuilding", false, () => DataManager.IsNurseReachBuilding },
        { "GunId", -1, () => DataManager.GunId },
        { "UnlockedObjectCount", 0, () => DataManager.UnlockedObjectCount },
        { "UnlockCost", 100, () => DataManager.UnlockCost },
        { "PlayerLevel", 0, () => DataManager.CurrentLevel },
        { "PlayerPlayCount", 0, () => DataManager.PlayerPlayCount },
        { "RealMapLevelKey", 0, () => DataManager.MapLevel },
        { "MapLevelKey", 0, () => DataManager.ZoneLevel },
        { "killedZombieAmountKey", 0, () => DataManager.KilledZombieAmount },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Fresh_store_reads_the_default_and_the_value_lives_under_its_key(string key, object expectedDefault, Func<object> read)
    {
        // The host comes before the first read, since the expected default holds only while
        // nothing is stored under the key.
        _ = new GameHost();
        Assert.Equal(expectedDefault, read());
        // Writing through Preferences rather than the property proves the literal key, so renaming
        // a key, which would orphan existing saves, fails here.
        Preferences.SetInt(key, 1);
        // The type of the default picks the expectation: a stored 1 reads as true for a flag such
        // as IsAmmoShown and as the number 1 for GunId.
        Assert.Equal(expectedDefault is bool ? true : 1, read());
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_stored_two_reads_as_not_set_for_flags(string key, object expectedDefault, Func<object> read)
    {
        _ = new GameHost();
        Preferences.SetInt(key, 2);
        // A flag defaulting to true, such as Vibration, must also read false here, so a stored 2
        // neither counts as set nor falls back to the default.
        Assert.Equal(expectedDefault is bool ? false : 2, read());
    }

    [Fact]
    public void Version_is_empty_text_on_a_fresh_store_and_lives_under_its_key()
    {
        _ = new GameHost();
        Assert.Equal(string.Empty, DataManager.Version);
        Preferences.SetString("Version", "1.2");
        Assert.Equal("1.2", DataManager.Version);
    }

    public static TheoryData<string> WatchedValues => new() { "CurrentLevel", "GunId", "UnlockedObjectCount", "KilledZombieAmount" };

    [Theory]
    [MemberData(nameof(WatchedValues))]
    public void A_watched_value_is_stored_before_its_callback_and_each_write_raises_once(string property)
    {
        _ = new GameHost();
        var (subscribe, unsubscribe, read, write) = Watch(property);
        var seen = new List<int>();
        // Reading the property inside the callback records what a subscriber sees at that moment;
        // raising before storing would put the old value in the list.
        void OnChanged() => seen.Add(read());
        subscribe(OnChanged);
        try
        {
            // The repeated 4 shows that writing an unchanged value still raises the event, hence
            // two 4s in the expected list.
            write(4);
            write(4);
            write(9);
        }
        finally
        {
            unsubscribe(OnChanged);
        }

        Assert.Equal([4, 4, 9], seen);
    }

    [Theory]
    [MemberData(nameof(WatchedValues))]
    public void A_watched_values_subscribers_hear_only_the_writes_of_their_own_runtime(string property)
    {
        var first = new GameHost();
        var (subscribe, _, read, write) = Watch(property);
        var seen = new List<int>();
        // The subscription is made while the first runtime is current, which ties it to that
        // runtime: the 5 written under the second goes unheard, and the 7 written after switching
        // back is heard.
        subscribe(() => seen.Add(read()));
        var second = new GameHost();
        second.Runtime.MakeCurrent();
        write(5);
        first.Runtime.MakeCurrent();
        write(7);

        Assert.Equal([7], seen);
    }

    [Fact]
    public void SetAmmoFirstTime_replaces_the_count_with_25_once()
    {
        var game = new GameHost();
        // With no ResourceManager created yet, the call must leave the flag false, or the later
        // call would skip the replacement.
        DataManager.SetAmmoFirstTime();
        Assert.False(DataManager.IsAmmoShown);
        game.Host.LoadScene(_ =>
        {
            var manager = new SceneObject("ResourceManager").AddComponent<ResourceManager>();
            manager.resources.AddRange(Content.Game.GameResourceAssets.Resources);
        });
        var ammo = ResourceManager.Instance!.GetResource(CollectableObjectType.Ammo)!;
        ammo.ResourceAmount = 80;
        DataManager.SetAmmoFirstTime();
        Assert.Equal(25, ammo.ResourceAmount);
        Assert.True(DataManager.IsAmmoShown);
        // A count other than 25 makes a second replacement visible: 3 has to survive because
        // IsAmmoShown is now true.
        ammo.ResourceAmount = 3;
        DataManager.SetAmmoFirstTime();
        Assert.Equal(3, ammo.ResourceAmount);
    }

    /// <summary>
    /// Events cannot be passed as values, so each arm wraps adding and removing a handler in
    /// lambdas. A name without its own arm lands on KilledZombieAmount, so a new entry in
    /// WatchedValues needs an arm here too.
    /// </summary>
    private static (Action<Action> Subscribe, Action<Action> Unsubscribe, Func<int> Read, Action<int> Write) Watch(string property) => property switch
    {
        "CurrentLevel" => (h => DataManager.OnLevelUpdate += h, h => DataManager.OnLevelUpdate -= h, () => DataManager.CurrentLevel, v => DataManager.CurrentLevel = v),
        "GunId" => (h => DataManager.OnGunIdChanged += h, h => DataManager.OnGunIdChanged -= h, () => DataManager.GunId, v => DataManager.GunId = v),
        "UnlockedObjectCount" => (h => DataManager.OnObjectUnlocked += h, h => DataManager.OnObjectUnlocked -= h, () => DataManager.UnlockedObjectCount, v => DataManager.UnlockedObjectCount = v),
        _ => (h => DataManager.OnKilledZombieAmount += h, h => DataManager.OnKilledZombieAmount -= h, () => DataManager.KilledZombieAmount, v => DataManager.KilledZombieAmount = v),
    };
}

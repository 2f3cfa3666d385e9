using Tolvane.Content.Game;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Tests.Game;

/// <summary>The guns, health upgrades and waves data files: the shipped ones read, and a bad edit stops naming its line and entry.</summary>
public sealed class DefenderDataTests
{
    [Fact]
    public void The_shipped_files_give_the_guns_in_id_order_both_health_upgrades_and_map_0s_two_zone_levels()
    {
        var upgrades = GameData.Upgrades;
        Assert.Equal(Enumerable.Range(0, upgrades.Guns.Count), upgrades.Guns.Select(g => g.Id));
        Assert.Equal([HealthUpgradeType.MaxHealth, HealthUpgradeType.Regen], upgrades.Health.Select(h => h.Type));
        var gun = GameData.ToGunData(upgrades.Guns[0]);
        Assert.Equal(upgrades.Guns[0].MaxLevel, gun.UpgradeAmounts.Count);
        var health = GameData.ToHealthData(upgrades.Health[0]);
        Assert.Equal(upgrades.Health[0].ValueAmounts, health.ValueAmounts);
        Assert.Equal(Engine.UI.IconKind.Heart, health.Icon);

        var map0 = GameData.WavesOf(Map0Level.Name);
        Assert.Equal(2, map0.Zones.Count);
        Assert.Contains(map0.Zones[1].Enemies, e => e.IsBoss);
    }

    public static TheoryData<string, Func<string, object>, string, string> BadEdits => new()
    {
        // file, reader, one value of the shipped file changed ("search|replace"), the whole message
        {
            "upgrades.json", GameData.ReadUpgrades,
            "{ \"id\": 1,|{ \"id\": 2,",
            "upgrades.json line 7: gun '手枪': a gun's `id` is its place in the list (the store and the player's hands look it up so); expected 1, but is 2."
        },
        {
            "upgrades.json", GameData.ReadUpgrades,
            "\"upgradeAmounts\": [20, 40, 60, 90, 120]|\"upgradeAmounts\": [20, 40, 60, 90]",
            "upgrades.json line 6: gun '弓': `upgradeAmounts` must hold one price per level, as many as `maxLevel` (5), but holds 4."
        },
        {
            "upgrades.json", GameData.ReadUpgrades,
            "\"ammoCountPerShot\": 3|\"ammoCountPerShot\": 9",
            "upgrades.json line 8: gun '霰弹枪': `ammoCountPerShot` must be 1 to 7, but is 9."
        },
        {
            "upgrades.json", GameData.ReadUpgrades,
            "\"defaultAmount\": 100,|\"defaultAmount\": 0,",
            "upgrades.json line 12: health '生命上限': `defaultAmount` must be 1 to 100000, but is 0."
        },
        {
            "upgrades.json", GameData.ReadUpgrades,
            "\"upgradeAmounts\": [8, 14, 22, 32, 45], \"icon\": \"Heart\"|\"upgradeAmounts\": [8, 14, 22, 32, 0], \"icon\": \"Heart\"",
            "upgrades.json line 12: health '生命上限': the price of level 5 must be 1 to 10000, but is 0."
        },
        {
            "upgrades.json", GameData.ReadUpgrades,
            "\"icon\": \"Plus\", \"valueFormat\": \"+{0}\"|\"icon\": \"Plus\", \"valueFormat\": \"+{1}\"",
            "upgrades.json line 13: health '生命恢复': `valueFormat` must hold {0} where the increase goes and no other placeholder, but is '+{1}'."
        },
        {
            "upgrades.json", GameData.ReadUpgrades,
            "\"type\": \"Regen\"|\"type\": \"MaxHealth\"",
            "upgrades.json line 13: health '生命恢复': health upgrades are listed in kind order; expected Regen, but found MaxHealth."
        },
        {
            "upgrades.json", GameData.ReadUpgrades,
            "\"payWith\": \"Iron\"|\"payWith\": \"Gold\"",
            "upgrades.json line 3: gunStore.payWith: 'Gold' is not a resource kind; write one of Timber, Scrap, Log, Iron, Ammo, Cotton, Cloth."
        },
        {
            "waves.json", GameData.ReadWaves,
            "\"count\": 5, \"isBoss\": false, \"health\": 30|\"count\": 500, \"isBoss\": false, \"health\": 30",
            "waves.json line 9: 'Map 0' zone 0: row 0 must bring 0 to 120 zombies, but brings 500."
        },
        {
            "waves.json", GameData.ReadWaves,
            "[ [26, -26] ]|[ [26, -26000] ]",
            "waves.json line 8: 'Map 0' zone 0: spawn point 0 must be written [x, z], each within 500 units of the origin."
        },
        {
            "waves.json", GameData.ReadWaves,
            "\"health\": 150|\"health\": 0",
            "waves.json line 15: 'Map 0' zone 1: row 1 needs a `health` of 1 to 100000 and a `damage` of 0 to 100000, but has 0 and 5."
        },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void A_bad_edit_stops_with_the_file_line_and_entry(string file, Func<string, object> read, string edit, string message)
    {
        var (search, replace) = (edit.Split('|')[0], edit.Split('|')[1]);
        var shipped = GameData.ReadFile(file, null);
        Assert.Contains(search, shipped, StringComparison.Ordinal);
        _ = read(shipped);
        var at = shipped.IndexOf(search, StringComparison.Ordinal);
        var edited = string.Concat(shipped.AsSpan(0, at), replace, shipped.AsSpan(at + search.Length));

        var error = Assert.Throws<InvalidDataException>(() => read(edited));

        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("{\"gunStore\":{\"payWith\":\"Iron\"},\"infirmary\":{\"payWith\":\"Cloth\"},\"guns\":[],\"health\":[]}", "`guns` must list 1 to 20 guns, but lists 0.")]
    [InlineData("{\"guns\":[]}", "`gunStore` and `infirmary` are required.")]
    [InlineData("{\"maps\":[{\"map\":\"M\",\"zones\":[]}]}", "'M': `zones` must list 1 to 10 zone levels, but lists 0.")]
    [InlineData("{\"maps\":[{\"map\":\"M\",\"zones\":[{\"spawnPoints\":[[0,0]],\"enemies\":[{\"count\":1,\"health\":1}]}]},{\"map\":\"M\",\"zones\":[{\"spawnPoints\":[[0,0]],\"enemies\":[{\"count\":1,\"health\":1}]}]}]}", "every `map` must be different.")]
    public void Missing_or_empty_parts_are_rejected_by_name(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => json.Contains("maps", StringComparison.Ordinal) ? GameData.ReadWaves(json) : GameData.ReadUpgrades(json));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_map_the_waves_file_does_not_hold_is_a_content_error()
    {
        var error = Assert.Throws<InvalidDataException>(() => GameData.WavesOf("Map 9"));
        Assert.Equal("waves.json has no map named 'Map 9'.", error.Message);
        Assert.Equal(CollectableObjectType.Iron, GameData.Upgrades.GunStore.PayWith);
    }
}

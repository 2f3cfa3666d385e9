/*
 * Checks that the shipped upgrade and wave data keep the rules the game relies on, and that broken
 * JSON is refused with InvalidDataException. The shipped data comes through GameData.Upgrades and
 * GameData.WavesOf, while the broken samples go straight to the Read methods as text.
 */
using Tolvane.Content.Game;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Tests.Game;

/// <summary>The guns, health upgrades and waves data files: the shipped ones read, and bad or missing parts are named (bounds in <see cref="GameDataTests"/>).</summary>
public sealed class DefenderDataTests
{
    [Fact]
    public void The_shipped_files_give_the_guns_in_id_order_both_health_upgrades_and_map_0s_two_zone_levels()
    {
        var upgrades = GameData.Upgrades;
        // Ids must run 0, 1, 2 and so on without gaps, because a gun is looked up by using its id
        // as the list position.
        Assert.Equal(Enumerable.Range(0, upgrades.Guns.Count), upgrades.Guns.Select(g => g.Id));
        Assert.Equal([HealthUpgradeType.MaxHealth, HealthUpgradeType.Regen], upgrades.Health.Select(h => h.Type));
        var gun = GameData.ToGunData(upgrades.Guns[0]);
        Assert.Equal(upgrades.Guns[0].MaxLevel, gun.UpgradeAmounts.Count);
        var health = GameData.ToHealthData(upgrades.Health[0]);
        Assert.Equal(upgrades.Health[0].ValueAmounts, health.ValueAmounts);
        Assert.Equal(GameIcons.Heart, health.Icon);

        var map0 = GameData.WavesOf(Map0Level.Name);
        Assert.Equal(2, map0.Zones.Count);
        Assert.Contains(map0.Zones[1].Enemies, e => e.IsBoss);
    }

    /// <summary>
    /// The second sample also has an empty `guns`, yet the missing stores are reported, so that
    /// check comes first. In the last sample both maps are valid alone; only the repeated name can
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("{\"gunStore\":{\"payWith\":\"Iron\"},\"infirmary\":{\"payWith\":\"Cloth\"},\"guns\":[],\"health\":[]}", "`guns` must list 1 to 20 guns, but lists 0.")]
    [InlineData("{\"guns\":[]}", "`gunStore` and `infirmary` are required.")]
    [InlineData("{\"maps\":[{\"map\":\"M\",\"zones\":[]}]}", "'M': `zones` must list 1 to 10 zone levels, but lists 0.")]
    [InlineData("{\"maps\":[{\"map\":\"M\",\"zones\":[{\"spawnPoints\":[[0,0]],\"enemies\":[{\"count\":1,\"health\":1}]}]},{\"map\":\"M\",\"zones\":[{\"spawnPoints\":[[0,0]],\"enemies\":[{\"count\":1,\"health\":1}]}]}]}", "every `map` must be different.")]
    public void Missing_or_empty_parts_are_rejected_by_name(string json, string message)
    {
        // The text itself picks the reader, so an upgrades sample must not contain "maps"
        // anywhere.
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

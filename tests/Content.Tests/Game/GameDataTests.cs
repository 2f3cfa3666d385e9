/*
 * Checks the game's data readers from both sides: the shipped files must load with the properties
 * the game needs, and damaged text must throw InvalidDataException with a message that leads to
 * the fault. Small samples written inline cover missing or malformed parts, and match only a
 * fragment of the message. The OutOfBounds table instead edits one spot in a shipped file found
 * through DataDirectory, and compares the whole message. The remaining tests cover truncated JSON,
 * the developer directory, colours and resource order.
 */
using Tolvane.Content.Game;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Tests.Game;

/// <summary>The designer's data files: the shipped ones read, and a bad edit stops with a message naming it.</summary>
public sealed class GameDataTests
{
    [Fact]
    public void The_shipped_files_read_into_the_games_own_types()
    {
        // The list must match the enum's order exactly, since the lines below use a kind's numeric
        // value as its index into Resources.
        Assert.Equal(Enum.GetValues<CollectableObjectType>(), GameData.Resources.Select(r => r.Kind));
        Assert.Equal("logAmountKey", GameData.Resources[(int)CollectableObjectType.Log].Key);
        Assert.False(GameData.Resources[(int)CollectableObjectType.Ammo].StackOnPlayer);
        // There are seven kinds, so seven distinct colours means that no two resources share one.
        Assert.Equal(7, GameData.Resources.Select(r => r.Color).Distinct().Count());

        var home = GameData.ToObjectData(GameData.Buildable("LumberjackHome"));
        // The conversion must carry over one price list per level; this buildable has three.
        Assert.Equal(3, home.UnlockLevelsPriceLists.Count);
        Assert.Equal("LumberjackHome", home.Name);
        Assert.True(GameData.Tuning.Camera.ZoomedOutDistance > GameData.Tuning.Camera.ZoomedInDistance);
    }

    [Fact]
    public void Map_0_has_a_log_priced_a_log_and_scrap_priced_and_a_three_level_buildable()
    {
        // Only the first level's prices are looked at. Sorting by enum value makes the order in
        // the file irrelevant, so the expected arrays below must be written in enum order: Scrap
        // comes before Log.
        var kinds = GameData.Buildables.Select(b => b.Levels[0].Select(p => p.Kind).OrderBy(k => k).ToArray()).ToList();
        Assert.Contains(kinds, k => k.SequenceEqual([CollectableObjectType.Log]));
        Assert.Contains(kinds, k => k.SequenceEqual([CollectableObjectType.Scrap, CollectableObjectType.Log]));
        Assert.Contains(GameData.Buildables, b => b.Levels.Count == 3);
    }

    [Theory]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[]}]}", "'A': `levels` must hold at least one price list.")]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[[{\"kind\":\"Log\",\"amount\":0}]]}]}", "'A': level 0 has an amount below 1.")]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[[{\"kind\":\"Log\",\"amount\":1},{\"kind\":\"Log\",\"amount\":2}]]}]}", "'A': level 0 names a kind twice.")]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[[{\"kind\":\"Wood\",\"amount\":1}]]}]}", "buildables.json line 1: buildables[0].levels[0][0].kind: 'Wood' is not a resource kind; write one of Timber, Scrap, Log, Iron, Ammo, Cotton, Cloth.")]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[[{\"kind\":\"Log\",\"amount\":1}]]},{\"name\":\"A\",\"levels\":[[{\"kind\":\"Log\",\"amount\":1}]]}]}", "every `name` must be different.")]
    [InlineData("{}", "`buildables` is missing.")]
    [InlineData("not json", "buildables.json line 1: 'not json' is an invalid JSON literal.")]
    public void A_bad_buildables_file_is_rejected_by_name(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => GameData.ReadBuildables(json));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first three samples are complete apart from one bad value, so no other check can answer
    /// first. A growingDuration of 0 would be accepted; only a negative one fails. The last sample
    /// lacks two sections and expects both in a single message.
    /// </summary>
    [Theory]
    [InlineData("{\"camera\":{\"zoomedInDistance\":0,\"zoomedOutDistance\":30,\"zoomSpeed\":2,\"smoothness\":0.1},\"growingDuration\":1,\"cuttables\":{\"tree\":{\"bunches\":1},\"cotton\":{\"bunches\":1},\"scrap\":{\"bunches\":1}}}", "camera distances")]
    [InlineData("{\"camera\":{\"zoomedInDistance\":20,\"zoomedOutDistance\":30,\"zoomSpeed\":2,\"smoothness\":0.1},\"growingDuration\":-1,\"cuttables\":{\"tree\":{\"bunches\":1},\"cotton\":{\"bunches\":1},\"scrap\":{\"bunches\":1}}}", "`growingDuration` must be 0 or more")]
    [InlineData("{\"camera\":{\"zoomedInDistance\":20,\"zoomedOutDistance\":30,\"zoomSpeed\":2,\"smoothness\":0.1},\"growingDuration\":1,\"cuttables\":{\"tree\":{\"bunches\":0},\"cotton\":{\"bunches\":1},\"scrap\":{\"bunches\":1}}}", "cuttables.tree needs at least 1 bunch")]
    [InlineData("{\"growingDuration\":1}", "`camera` and `cuttables` are required.")]
    public void A_bad_tuning_file_is_rejected_by_name(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => GameData.ReadTuning(json));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>The shipped tuning file, cut off inside its last entry (its 7th line) the way a crashed editor leaves it.</summary>
    private const string TruncatedTuning = "{\n  \"camera\": {\n    \"zoomedInDistance\": 28,\n    \"zoomedOutDistance\": 36,\n    \"zoomSpeed\": 2,\n    \"smoothness\": 0.125,\n    \"pitchDeg";

    [Fact]
    public void A_truncated_file_names_its_last_line_counted_from_1()
    {
        var error = Assert.Throws<InvalidDataException>(() => GameData.ReadTuning(TruncatedTuning));
        // The JSON reader counts lines from 0. Six line breaks precede the cut, so its own count
        // is 6 and the message must say 7, followed by the path of the entry being read.
        Assert.StartsWith("tuning.json line 7: camera", error.Message, StringComparison.Ordinal);
        // System.Text.Json appends its own zero-based "LineNumber: ..." to its messages. Left in,
        // it would contradict the line number given at the start.
        Assert.DoesNotContain("LineNumber", error.Message, StringComparison.Ordinal);
        // The parser's exception must stay attached as the inner one, so the original details are
        // not lost.
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(error.InnerException);
    }

    /// <summary>
    /// The line numbers are those of the shipped files, so adding or removing a line above an
    /// edited entry means updating its message here. Neither half of an edit may contain '|',
    /// because the text is split on it; an empty second half deletes the match. Buildable and zone
    /// levels count from 0 in the messages, but upgrade prices count from 1: zeroing the last of
    /// five prices reports level 5. The map readers also need the level's Plan, which tells them
    /// the objects and zones to expect, hence the lambdas.
    /// </summary>
    public static TheoryData<string, Func<string, object>, string, string> OutOfBounds => new()
    {
        // file, reader, the shipped file with one value changed (the first "search|replace"), the whole message
        {
            "resources.json", GameData.ReadResources,
            "\"poolSize\": 100 }|\"poolSize\": 100000000 }",
            "resources.json line 4: resources[0]: `poolSize` must be at most 1000, but is 100000000."
        },
        {
            "resources.json", GameData.ReadResources,
            "\"kind\": \"Scrap\"|\"kind\": \"Wood\"",
            "resources.json line 5: resources[1].kind: 'Wood' is not a resource kind; write one of Timber, Scrap, Log, Iron, Ammo, Cotton, Cloth."
        },
        {
            "tuning.json", GameData.ReadTuning,
            "\"tree\": { \"bunches\": 3|\"tree\": { \"bunches\": 2000000000",
            "tuning.json line 12: cuttables.tree may have at most 50 bunches and 50 items per cut, but has 2000000000 and 2."
        },
        {
            "tuning.json", GameData.ReadTuning,
            "\"pitchDegrees\": 48|\"pitchDegrees\": 90",
            "tuning.json line 8: camera `pitchDegrees` must be 1 to 89, but is 90."
        },
        {
            "buildables.json", GameData.ReadBuildables,
            "{ \"kind\": \"Log\", \"amount\": 8 }|{ \"kind\": \"Log\", \"amount\": 80000 }",
            "buildables.json line 17: 'TurretTower': level 0 asks 80000, more than 10000."
        },
        {
            "buildables.json", GameData.ReadBuildables,
            "{ \"kind\": \"Log\", \"amount\": 8 }|{ \"kind\": \"Log\", \"amount\": 0 }",
            "buildables.json line 17: 'TurretTower': level 0 has an amount below 1."
        },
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
        {
            "map1.json", json => GameData.ReadMap(json, Map1Level.Plan),
            "\"name\": \"Map1Bed\"|\"name\": \"Bed\"",
            "map1.json line 5: 'Bed': names on Map 1 start with \"Map1\", so they never share saved keys with another map's."
        },
        {
            "map1.json", json => GameData.ReadMap(json, Map1Level.Plan),
            "\"name\": \"Map1NextMapPad\"|\"name\": \"Map1NextPad\"",
            "map1.json line 101: 'Map1NextPad': Map 1 builds no such object."
        },
        {
            "map1.json", json => GameData.ReadMap(json, Map1Level.Plan),
            "        [ { \"kind\": \"Log\", \"amount\": 24 }, { \"kind\": \"Iron\", \"amount\": 8 } ]\n      ],\n      \"gate\"|      ],\n      \"gate\"",
            "map1.json line 110: zone 0: `walls` must hold 3 price lists, one per level, but holds 2."
        },
        {
            "map2.json", json => GameData.ReadMap(json, Map2Level.Plan),
            "\"opener\": [ { \"kind\": \"Timber\", \"amount\": 8 }, { \"kind\": \"Iron\", \"amount\": 4 } ],|",
            "map2.json line 134: zone 2: the opener has no prices."
        },
        // An entry without its kind would read as the first kind (Timber) and play on.
        {
            "resources.json", GameData.ReadResources,
            "{ \"kind\": \"Timber\", \"key\"|{ \"key\"",
            "resources.json line 4: resources[0]: `kind` is missing; write the resource kind, one of Timber, Scrap, Log, Iron, Ammo, Cotton, Cloth."
        },
        {
            "buildables.json", GameData.ReadBuildables,
            "{ \"kind\": \"Log\", \"amount\": 8 }|{ \"amount\": 8 }",
            "buildables.json line 17: buildables[1].levels[0][0]: `kind` is missing; write the resource kind, one of Timber, Scrap, Log, Iron, Ammo, Cotton, Cloth."
        },
        {
            "map2.json", json => GameData.ReadMap(json, Map2Level.Plan),
            "\"opener\": [ { \"kind\": \"Timber\", \"amount\": 8 }|\"opener\": [ { \"amount\": 8 }",
            "map2.json line 135: zones[2].opener[0]: `kind` is missing; write the resource kind, one of Timber, Scrap, Log, Iron, Ammo, Cotton, Cloth."
        },
        {
            "upgrades.json", GameData.ReadUpgrades,
            "\"gunStore\": { \"payWith\": \"Iron\" }|\"gunStore\": { }",
            "upgrades.json line 3: gunStore: `payWith` is missing; write the resource kind, one of Timber, Scrap, Log, Iron, Ammo, Cotton, Cloth."
        },
        {
            "upgrades.json", GameData.ReadUpgrades,
            "{ \"type\": \"MaxHealth\", |{ ",
            "upgrades.json line 12: health[0]: `type` is missing; write the health upgrade type, one of MaxHealth, Regen."
        },
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void A_value_out_of_its_bounds_stops_with_the_file_line_and_entry(string file, Func<string, object> read, string edit, string message)
    {
        // For "{ \"id\": 1,|{ \"id\": 2," this gives the text to find and the text to put in its
        // place; the second gun then claims id 2 at position 1, which is the mismatch reported.
        var (search, replace) = (edit.Split('|')[0], edit.Split('|')[1]);
        var shipped = File.ReadAllText(Path.Combine(DataDirectory, file));
        // Fails clearly when a shipped file has been changed and the row no longer matches;
        // without it IndexOf would give -1 and the slicing below would throw instead. The row that
        // spans lines searches for plain "\n", so the file must be checked out with LF line
        // endings.
        Assert.Contains(search, shipped, StringComparison.Ordinal);
        // The untouched file must be accepted first. That proves the exception further down comes
        // from the edit and not from a fault already in the file.
        _ = read(shipped);

        // Only the first match is replaced, so a search text that occurs several times changes its
        // earliest entry, and the expected line number must be that entry's.
        var at = shipped.IndexOf(search, StringComparison.Ordinal);
        // Joins the text before the match, the replacement, and the text after the match. Dropping
        // the last wall price list this way leaves a comma before the closing bracket, and the row
        // still expects the count message, so the reader has to accept trailing commas.
        var edited = string.Concat(shipped.AsSpan(0, at), replace, shipped.AsSpan(at + search.Length));

        var error = Assert.Throws<InvalidDataException>(() => read(edited));

        // Compares the full text, so a change of wording, limit or line number in a reader must be
        // matched in the table.
        Assert.Equal(message, error.Message);
    }

    /// <summary>The data files as shipped, from the source tree.</summary>
    private static string DataDirectory
    {
        get
        {
            // Starts at the folder of the test binaries and climbs until a folder holds the
            // solution file, so the result does not depend on the working directory or the build
            // configuration.
            var directory = new DirectoryInfo(AppContext.BaseDirectory);
            while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "Tolvane.slnx")))
            {
                directory = directory.Parent;
            }

            // Parent is null above the drive root, so the loop ends with null when no solution
            // file is found, and this throws instead of building a wrong path. The tests therefore
            // have to run from inside the source tree.
            return Path.Combine(directory?.FullName ?? throw new DirectoryNotFoundException("no repository above the tests"), "src", "Content", "Game", "Data");
        }
    }

    [Fact]
    public void Files_in_a_developer_directory_replace_the_packed_ones()
    {
        // The packed files have been read by now; the option only matters before the first read, so check the reader it feeds.
        var directory = Directory.CreateTempSubdirectory("tolvane-data-").FullName;
        try
        {
            // Only tuning.json is put in the directory, so one folder shows both outcomes: a
            // replaced file and one that is absent.
            File.WriteAllText(Path.Combine(directory, "tuning.json"), TruncatedTuning);
            // The text comes back unchanged although it is broken JSON, so ReadFile does not
            // parse; that is left to the Read methods.
            Assert.Equal(TruncatedTuning, GameData.ReadFile("tuning.json", directory));
            // With no resources.json in the directory, the reader must fall back to the packed
            // copy instead of failing.
            Assert.Contains("\"resources\"", GameData.ReadFile("resources.json", directory), StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// The first sample has the leading # but five digits instead of six; the second lacks the #
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData("#12345", "colour must be written \"#RRGGBB\"")]
    [InlineData("red", "colour must be written \"#RRGGBB\"")]
    public void A_bad_colour_is_rejected_by_name(string text, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => GameData.ParseColor(text, "here"));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Resources_out_of_kind_order_are_rejected()
    {
        // Builds one valid entry per kind in enum order, so a kind added to the enum joins the
        // sample by itself; the count of 7 below must then change.
        var good = string.Join(",", Enum.GetValues<CollectableObjectType>().Select(k =>
            $"{{\"kind\":\"{k}\",\"key\":\"{k}Key\",\"icon\":\"Logs\",\"color\":\"#FFFFFF\",\"stackOnPlayer\":true,\"collectReward\":1,\"poolSize\":1}}"));
        // Confirms that the sample is valid before the swap, so the order is the only thing left
        // to fail.
        Assert.Equal(7, GameData.ReadResources($"{{\"resources\":[{good}]}}").Count);
        // Swaps the first two kinds by way of a temporary name. Replacing Timber with Scrap
        // directly would leave two Scrap entries, and the next step would turn both into Timber.
        // The list then starts Scrap, Timber, Log, so position 0 expects Timber but finds Scrap.
        // Searching with the "kind" prefix leaves the `key` values alone.
        var swapped = good.Replace("\"kind\":\"Timber\"", "\"kind\":\"TMP\"", StringComparison.Ordinal)
            .Replace("\"kind\":\"Scrap\"", "\"kind\":\"Timber\"", StringComparison.Ordinal)
            .Replace("\"kind\":\"TMP\"", "\"kind\":\"Scrap\"", StringComparison.Ordinal);
        var error = Assert.Throws<InvalidDataException>(() => GameData.ReadResources($"{{\"resources\":[{swapped}]}}"));
        Assert.Contains("kinds must be in kind order; expected Timber, but found Scrap.", error.Message, StringComparison.Ordinal);
    }
}

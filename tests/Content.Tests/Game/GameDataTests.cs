using Tolvane.Content.Game;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Tests.Game;

/// <summary>The designer's data files: the shipped ones read, and a bad edit stops with a message naming it.</summary>
public sealed class GameDataTests
{
    [Fact]
    public void The_shipped_files_read_into_the_games_own_types()
    {
        Assert.Equal(Enum.GetValues<CollectableObjectType>(), GameData.Resources.Select(r => r.Kind));
        Assert.Equal("logAmountKey", GameData.Resources[(int)CollectableObjectType.Log].Key);
        Assert.False(GameData.Resources[(int)CollectableObjectType.Ammo].StackOnPlayer);
        Assert.Equal(7, GameData.Resources.Select(r => r.Color).Distinct().Count());

        var home = GameData.ToObjectData(GameData.Buildable("LumberjackHome"));
        Assert.Equal(3, home.UnlockLevelsPriceLists.Count);
        Assert.Equal("LumberjackHome", home.Name);
        Assert.True(GameData.Tuning.Camera.ZoomedOutDistance > GameData.Tuning.Camera.ZoomedInDistance);
    }

    [Fact]
    public void Map_0_has_a_log_priced_a_log_and_scrap_priced_and_a_three_level_buildable()
    {
        var kinds = GameData.Buildables.Select(b => b.Levels[0].Select(p => p.Kind).OrderBy(k => k).ToArray()).ToList();
        Assert.Contains(kinds, k => k.SequenceEqual([CollectableObjectType.Log]));
        Assert.Contains(kinds, k => k.SequenceEqual([CollectableObjectType.Scrap, CollectableObjectType.Log]));
        Assert.Contains(GameData.Buildables, b => b.Levels.Count == 3);
    }

    [Theory]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[]}]}", "'A': `levels` must hold at least one price list.")]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[[{\"kind\":\"Log\",\"amount\":0}]]}]}", "'A': level 0 has an amount below 1.")]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[[{\"kind\":\"Log\",\"amount\":1},{\"kind\":\"Log\",\"amount\":2}]]}]}", "'A': level 0 names a kind twice.")]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[[{\"kind\":\"Wood\",\"amount\":1}]]}]}", "buildables.json does not read:")]
    [InlineData("{\"buildables\":[{\"name\":\"A\",\"levels\":[[{\"kind\":\"Log\",\"amount\":1}]]},{\"name\":\"A\",\"levels\":[[{\"kind\":\"Log\",\"amount\":1}]]}]}", "every `name` must be different.")]
    [InlineData("{}", "`buildables` is missing.")]
    [InlineData("not json", "buildables.json does not read:")]
    public void A_bad_buildables_file_is_rejected_by_name(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => GameData.ReadBuildables(json));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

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
        var good = string.Join(",", Enum.GetValues<CollectableObjectType>().Select(k =>
            $"{{\"kind\":\"{k}\",\"key\":\"{k}Key\",\"icon\":\"Logs\",\"color\":\"#FFFFFF\",\"stackOnPlayer\":true,\"collectReward\":1,\"poolSize\":1}}"));
        Assert.Equal(7, GameData.ReadResources($"{{\"resources\":[{good}]}}").Count);
        var swapped = good.Replace("\"kind\":\"Timber\"", "\"kind\":\"TMP\"", StringComparison.Ordinal)
            .Replace("\"kind\":\"Scrap\"", "\"kind\":\"Timber\"", StringComparison.Ordinal)
            .Replace("\"kind\":\"TMP\"", "\"kind\":\"Scrap\"", StringComparison.Ordinal);
        var error = Assert.Throws<InvalidDataException>(() => GameData.ReadResources($"{{\"resources\":[{swapped}]}}"));
        Assert.Contains("kinds must be in kind order; expected Timber, but found Scrap.", error.Message, StringComparison.Ordinal);
    }
}

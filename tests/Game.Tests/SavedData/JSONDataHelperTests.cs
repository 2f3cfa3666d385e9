/*
 * Pins the text JSONDataHelper stores under a Preferences key and how it reads that text back,
 * with TutorialData as the sample record. Missing and unreadable text both load as null, but
 * unreadable text also logs a warning.
 */
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.SavedData;

public sealed class JSONDataHelperTests
{
    [Fact]
    public void A_record_is_saved_as_compact_json_in_member_order_and_read_back()
    {
        _ = new GameHost();
        var record = new TutorialData { TypeList = [TutorialType.ChopLog, TutorialType.UnlockWall], IsCompletedList = [true, false] };
        JSONDataHelper.SaveData(record, "tutorialDataKey");
        // The exact text matters because existing saves hold it: enum members are written as
        // numbers, here ChopLog as 0 and UnlockWall as 1.
        Assert.Equal("{\"TypeList\":[0,1],\"IsCompletedList\":[true,false]}", Preferences.GetString("tutorialDataKey"));
        var loaded = JSONDataHelper.LoadData<TutorialData>("tutorialDataKey")!;
        Assert.Equal(record.TypeList, loaded.TypeList);
        Assert.Equal(record.IsCompletedList, loaded.IsCompletedList);
    }

    [Fact]
    public void An_absent_key_reads_as_no_record()
    {
        _ = new GameHost();
        Assert.Null(JSONDataHelper.LoadData<TutorialData>("tutorialDataKey"));
    }

    [Theory]
    [InlineData("{\"TypeList\":[0,")]
    [InlineData("not json")]
    [InlineData("")]
    public void DamagedRecord_reads_as_absent_with_a_warning_instead_of_throwing(string stored)
    {
        var game = new GameHost();
        Preferences.SetString("tutorialDataKey", stored);
        Assert.Null(JSONDataHelper.LoadData<TutorialData>("tutorialDataKey"));
        // The warning has to name the key, so the log tells which record was dropped.
        Assert.Contains(game.Warnings, w => w.Contains("tutorialDataKey", StringComparison.Ordinal));
    }
}

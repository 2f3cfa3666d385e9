/*
 * Sends each analytics moment through EventManager and reads back what was written for the two
 * receivers, the facade and the game analytics SDK. Each case creates a GameHost, runs one call
 * and compares the single resulting line per receiver with the expected texts. These names and
 * value types are what the receivers see, so changing one in EventManager means changing its row
 * here.
 */
using System.Text.Json;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.Analytics;

/// <summary>The analytics texts as they reach analytics.jsonl (facade) and gameanalytics.jsonl (game analytics SDK).</summary>
public sealed class EventManagerTests
{
    /// <summary>
    /// A null parameter means the facade line has no parameters at all, and a null kind means the
    /// SDK gets nothing. The calls are wrapped in lambdas because the rows are built before the
    /// test has made its GameHost; a direct call would send too early.
    /// </summary>
    public static TheoryData<Action, string, string?, object?, string?, string?> Cases => new()
    {
        // call, facade event, parameter, value, game analytics kind, game analytics text
        { () => EventManager.FirstOpen(), "first_open_v2", null, null, null, null },
        { () => EventManager.LevelStartEvent(0), "level_start", "level_id", 0, "progression:Start", "level_0" },
        { () => EventManager.LevelCompleteEvent(3), "level_complete", "level_id", 3, "progression:Complete", "level_3" },
        { () => EventManager.LevelFailEvent(2), "level_fail", "level_id", 2, "progression:Fail", "level_2" },
        { () => EventManager.UnlockEvent("WallData_1"), "unlock", "unlock_name", "WallData_1", "design", "解锁 WallData_1" },
        { () => EventManager.ZoneUnlockEvent(1, 2), "zone_unlock", "zone", "1_2", "design", "zoneUnlock:1_2" },
        { () => EventManager.SpendSoftCurrency("not sent", 40), "spend_soft_currency", "amount", 40, null, null },
        { () => EventManager.EarnSoftCurrency("not sent", 15), "earn_soft_currency", "amount", 15, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_moment_sends_its_texts(Action send, string eventName, string? parameter, object? value, string? sdkKind, string? sdkText)
    {
        var game = new GameHost();
        send();

        var line = Assert.Single(game.AnalyticsEvents());
        Assert.Equal(eventName, line.GetProperty("event").GetString());
        if (parameter is null)
        {
            // The property must be missing altogether; an empty object or a null would fail.
            Assert.False(line.TryGetProperty("parameters", out _));
        }
        else
        {
            var parameters = line.GetProperty("parameters");
            // Exactly one parameter may be sent. For the currency events this proves that the
            // first argument, "not sent", is left out and only the amount goes through.
            Assert.Single(parameters.EnumerateObject());
            var sent = parameters.GetProperty(parameter);
            // Numbers must arrive as JSON numbers: a level sent as the text "3" would fail on the
            // value kind.
            if (value is int number)
            {
                Assert.Equal(JsonValueKind.Number, sent.ValueKind);
                Assert.Equal(number, sent.GetInt32());
            }
            else
            {
                Assert.Equal((string)value!, sent.GetString());
            }
        }

        var sdk = game.GameAnalyticsEvents();
        // Currency events and the first open go to the facade only, so an SDK line here would be
        // an extra report.
        if (sdkKind is null)
        {
            Assert.Empty(sdk);
            return;
        }

        var sdkLine = Assert.Single(sdk);
        if (sdkKind.StartsWith("progression", StringComparison.Ordinal))
        {
            Assert.Equal("progression", sdkLine.GetProperty("kind").GetString());
            // Cuts the prefix off the expected kind, so "progression:Start" is compared as the
            // status "Start".
            Assert.Equal(sdkKind["progression:".Length..], sdkLine.GetProperty("status").GetString());
            Assert.Equal(sdkText, sdkLine.GetProperty("id").GetString());
        }
        else
        {
            Assert.Equal("design", sdkLine.GetProperty("kind").GetString());
            Assert.Equal(sdkText, sdkLine.GetProperty("event").GetString());
        }
    }

    /// <summary>
    /// Neither receiver drops the second, identical completion, so a caller that wants a level
    /// reported once has to see to that itself.
    /// </summary>
    [Fact]
    public void A_repeated_level_completion_is_sent_each_time()
    {
        var game = new GameHost();
        EventManager.LevelCompleteEvent(3);
        EventManager.LevelCompleteEvent(3);
        Assert.Equal(["level_complete", "level_complete"], game.EventNames());
        Assert.Equal(["level_3", "level_3"], game.GameAnalyticsEvents().Select(e => e.GetProperty("id").GetString()));
    }
}

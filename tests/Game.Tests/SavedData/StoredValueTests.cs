/*
 * Runs the real game scene on a store that was spoiled beforehand and compares what the game reads
 * with the expected default. Start does the shared work: it creates the host, lets the test write
 * its bad value, then loads the scene and steps it for a second. The table-driven test covers
 * integer values held by many different owners, while the speed test walks the player and measures
 * the distance.
 */
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Tests.SavedData;

/// <summary>
/// A hand-edited or damaged save: the game scene starts on a store holding one value out of its
/// bounds, reads the default instead, says so once in the log, and plays on.
/// </summary>
public sealed class StoredValueTests
{
    /// <summary>
    /// Both delegates are deferred: the write runs inside Start before the scene loads, and the
    /// read runs afterwards, when the managers, player and guns it reaches exist. The key must
    /// match the one quoted in the warning.
    /// </summary>
    public static TheoryData<string, Action, Func<object>, object> BadValues => new()
    {
        // key, what the save holds, what the game reads, the default it must read instead
        { "GunId", () => Preferences.SetInt("GunId", 99), () => DataManager.GunId, -1 },
        { "GunId", () => Preferences.SetInt("GunId", -7), () => DataManager.GunId, -1 },
        { "damageLevelKey1", () => Preferences.SetInt("damageLevelKey1", 1000), () => GunPrefabs.Guns[1].DamageLevel, 0 },
        { "fireRate2", () => Preferences.SetInt("fireRate2", int.MinValue), () => GunPrefabs.Guns[2].FireRateLevel, 0 },
        { "healthLevelKey生命上限", () => Preferences.SetInt("healthLevelKey生命上限", 99), () => UpgradeManager.Instance!.HealthUpgradeDatas[0].level, 0 },
        { "UnlockCost", () => Preferences.SetInt("UnlockCost", -40), () => DataManager.UnlockCost, 100 },
        { "MapLevelKey", () => Preferences.SetInt("MapLevelKey", -3), () => DataManager.ZoneLevel, 0 },
        { "PlayerLevel", () => Preferences.SetInt("PlayerLevel", -1), () => DataManager.CurrentLevel, 0 },
        { "logAmountKey", () => Preferences.SetInt("logAmountKey", -5), () => Resource(CollectableObjectType.Log), 0 },
        { "playerCollectionCapacityKey", () => Preferences.SetInt("playerCollectionCapacityKey", int.MaxValue), () => Holder.CollectionCapacity, 15 },
        { "unlockableObjectLevelKeyLumberjackHome", () => Preferences.SetInt("unlockableObjectLevelKeyLumberjackHome", 99), () => Map0Level.DataOf("LumberjackHome").Level, -1 },
        { "unlockPriceKeyLumberjackHomeLog", () => Preferences.SetInt("unlockPriceKeyLumberjackHomeLog", 1_000_000), () => Map0Level.DataOf("LumberjackHome").GetUnlockPrice(CollectableObjectType.Log), 6 },
        { "currenNarrativeStateKeyLumberjack", () => Preferences.SetInt("currenNarrativeStateKeyLumberjack", 7), () => (int)WorkerPrefabs.DataForHome("LumberjackHome")!.CurrentNarrativeState, 0 },
        { "soldierAmountKey", () => Preferences.SetInt("soldierAmountKey", 5000), () => new SceneObject("tower").AddComponent<TurretTower>().SoldierAmount, 0 },
        {
            "factoryStackAmountKey0", () =>
            {
                // Both buildings are stored at level 0 first, unlike the -1 that LumberjackHome
                // defaults to, so the bad stack amount is met with them in place. The read then
                // sums the items over all stacks.
                Preferences.SetInt("unlockableObjectLevelKeyLumberjackHome", 0);
                Preferences.SetInt("unlockableObjectLevelKeyTimberFactory", 0);
                Preferences.SetInt("factoryStackAmountKey0", 5000);
            },
            () => FactoryManager.Instance!.FactoryStackList.Sum(s => s.StackCollectableList.Count), 0
        },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_out_of_its_bounds_reads_as_the_default_with_one_warning(string key, Action store, Func<object> read, object expected)
    {
        var game = Start(store);

        Assert.Equal(expected, read());
        // A second read must not log again; the Single check below fails on two warnings for the
        // same key.
        _ = read();
        var warning = Assert.Single(game.Warnings, w => w.StartsWith($"Saved value '{key}' is ", StringComparison.Ordinal));
        // For GunId holding 99, the warning has to end with "; playing with the default -1."
        Assert.EndsWith($"; playing with the default {(key.StartsWith("factoryStack", StringComparison.Ordinal) ? 0 : DefaultText(key, expected))}.", warning, StringComparison.Ordinal);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The cases cover more than non-finite numbers: 3.4e38 is finite but close to the largest
    /// float, so a finiteness check alone would let it through, and zero and negative speeds are
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(3.4e38f)]
    [InlineData(-50f)]
    [InlineData(0f)]
    public void A_stored_player_speed_that_would_freeze_or_fling_the_player_walks_at_the_normal_speed(float stored)
    {
        var game = Start(() => Preferences.SetFloat("playerSpeedKey", stored));
        var player = ActorManager.Instance!.Player!;

        game.Walk(true);
        // One step passes before the start position is taken, so the measured stretch is exactly
        // the 30 steps that follow.
        game.Host.Step();
        var from = player.Transform.Position;
        game.Host.Step(30);
        var moved = player.Transform.Position - from;

        // The narrow range catches both failures: a frozen player moves about 0, and a flung one
        // goes far past 5.3.
        Assert.InRange(moved.Length(), 5.2f, 5.3f);
        Assert.True(float.IsFinite(player.Transform.Position.X) && float.IsFinite(player.Transform.Position.Z));
        Assert.Single(game.Warnings, w => w.StartsWith("Saved value 'playerSpeedKey' is ", StringComparison.Ordinal));
        Assert.Equal(1f, player.GetComponent<PlayerMovement>()!.PlayerSpeed);
    }

    /// <summary>The game scene on a return visit (no intro), the player standing on the landing spot.</summary>
    private static GameHost Start(Action store)
    {
        // The order matters: the host must exist before anything is stored, and the bad value must
        // be stored before the scene loads, so that code reading it during start-up meets it.
        var game = new GameHost();
        Preferences.SetInt("levelFirstTimeOpeningKey1", 0);
        store();
        game.Runtime.AddScene(GameScene.Definition);
        game.Runtime.LoadSceneNow(0);
        game.Host.StepSeconds(1f);
        return game;
    }

    /// <summary>
    /// The invariant culture keeps the sign and digits the same on every machine, so -1 always
    /// matches the text in the log.
    /// </summary>
    private static string DefaultText(string key, object expected) => key == "unlockPriceKeyLumberjackHomeLog" ? "6" : Convert.ToString(expected, System.Globalization.CultureInfo.InvariantCulture)!;

    private static int Resource(CollectableObjectType kind) => ResourceManager.Instance!.GetResource(kind)!.ResourceAmount;

    /// <summary>
    /// Looked up on each access, because every test loads a new scene with its own player; it works
    /// only after Start has returned.
    /// </summary>
    private static PlayerResourceHolder Holder => ActorManager.Instance!.Player!.GetComponentInChildren<PlayerResourceHolder>()!;
}

/*
 * Covers how a buildable object stores its level, what it owes for the next one, and which looks
 * and pay spots it shows. The first tests use UnlockableObjectData alone; the rest load it in a
 * PayScene and pay through CompletePayment. Level and bound are kept in Preferences under keys
 * ending in the object's Name, so a test that needs a starting state writes those keys before
 * Load. Level -1 means locked, and the price list at index n is the cost of reaching level n.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Buildables;

public sealed class BuildableObjectTests
{
    private static readonly Vector3 s_away = new(100f, 0f, 100f);

    /// <summary>
    /// Four lists give the levels 0 to 3. At level 0, for example, the object owes list 1: 5 Log
    /// and 2 Scrap. The asset name differs from the name so that a test can tell which of the two
    /// was used.
    /// </summary>
    private static UnlockableObjectData FourLevels(string name = "Wall", bool limited = false) => new()
    {
        Name = name,
        AssetName = name + "Asset",
        IsDependOnMainBuilding = limited,
        UnlockLevelsPriceLists =
        [
            new PriceList { PriceInfos = [new PriceInfo(Log, 3)] },
            new PriceList { PriceInfos = [new PriceInfo(Log, 5), new PriceInfo(Scrap, 2)] },
            new PriceList { PriceInfos = [new PriceInfo(Scrap, 4)] },
            new PriceList { PriceInfos = [new PriceInfo(Iron, 1)] },
        ],
    };

    [Fact]
    public void A_locked_object_with_nothing_stored_owes_the_full_first_price()
    {
        // Made for its effect on the static saved values; the test needs nothing from the object
        // itself.
        _ = new GameHost();
        var data = FourLevels();
        Assert.Equal(-1, data.Level);
        Assert.False(data.IsUnlock);
        Assert.Equal(3, data.GetUnlockPrice(Log));
        // Scrap is not part of the first price, and a kind that is not asked for is owed as 0.
        Assert.Equal(0, data.GetUnlockPrice(Scrap));
        Assert.False(data.IsPaymentCompleted());
    }

    /// <summary>
    /// Completion is the number of levels reached out of four, so level 2 gives 3 / 4 = 0.75. The
    /// last row has no next list: the price reads -5, and anything at or below zero counts as paid.
    /// </summary>
    [Theory]
    [InlineData(-1, 0f, Log, 3)]
    [InlineData(0, 0.25f, Scrap, 2)]
    [InlineData(2, 0.75f, Iron, 1)]
    [InlineData(3, 1f, Scrap, -5)]
    public void Each_level_seeds_the_next_levels_prices_in_full(int level, float completion, CollectableObjectType kind, int amount)
    {
        _ = new GameHost();
        var data = FourLevels();
        // Leaves part-paid amounts behind on purpose. Setting the level must overwrite them: the
        // row for level 0 expects Scrap back at 2, not 1, and the row for level 2 expects Iron at
        // 1, not 0.
        data.Level = 1;
        data.SaveUnlockPrice(Scrap, 1);
        data.SaveUnlockPrice(Iron, 0);
        data.Level = level;
        // The fallback of -9 is no valid level, so a key that was never written cannot pass for
        // the locked level -1.
        Assert.Equal(level, Preferences.GetInt("unlockableObjectLevelKey" + "Wall", -9));
        Assert.Equal(completion, data.UnlockCompletion());
        Assert.Equal(amount, data.GetUnlockPrice(kind));
        Assert.Equal(amount <= 0, data.IsPaymentCompleted());
    }

    /// <summary>
    /// The nearest values outside the valid range on either side.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(4)]
    public void A_level_outside_the_price_lists_is_refused(int level)
    {
        _ = new GameHost();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => FourLevels().Level = level);
        Assert.Contains("`Level` of 'Wall' must be within -1..3", error.Message);
    }

    [Theory]
    [InlineData(LevelUpgradeBehaviour.PreviousLevelStay, new[] { true, true, true, false })]
    [InlineData(LevelUpgradeBehaviour.PreviousLevelDissappear, new[] { false, false, true, false })]
    public void Looks_up_to_the_level_stay_or_only_the_current_one_shows(LevelUpgradeBehaviour behaviour, bool[] shown)
    {
        var data = FourLevels();
        var scene = new PayScene(data, s_away) { Configure = shed => shed.LevelUpgradeBehaviour = behaviour };
        // Must be stored before Load, so the object comes up at level 1 and the payment takes it
        // to 2.
        Preferences.SetInt("unlockableObjectLevelKey" + "Wall", 1);
        scene.Load();
        scene.Shed.CompletePayment();
        scene.Game.Host.StepSeconds(0.125f);

        Assert.Equal(shown, scene.Shed.Levels.Select(l => l.ActiveSelf));
        // An eighth of a second in, the new look is still growing; 0.15 s later it has its full
        // size. The look of level 1 keeps its scale throughout, even when it is hidden.
        Assert.InRange(scene.Shed.Levels[2].Transform.LocalScale.X, 0.05f, 0.95f);
        Assert.Equal(1f, scene.Shed.Levels[1].Transform.LocalScale.X);
        scene.Game.Host.StepSeconds(0.15f);
        Assert.Equal(1f, scene.Shed.Levels[2].Transform.LocalScale.X);
    }

    [Fact]
    public void A_limited_object_waits_for_its_bound_to_rise_before_offering_the_next_level()
    {
        var data = FourLevels(limited: true);
        var scene = new PayScene(data, s_away);
        Preferences.SetInt("unlockableObjectLevelKey" + "Wall", 1);
        Preferences.SetInt("dependentLevelKey" + "Wall", 2);
        scene.Load();
        // A level is offered only while it lies below the bound. At level 1 the next is 2, and 2 <
        // 2 fails; raising the bound to 3 opens it. After the payment the next is 3, and 3 < 3
        // fails again.
        Assert.All(scene.Shed.UnlockControlBaseList, s => Assert.False(s.SceneObject.ActiveSelf));

        scene.Shed.OnIncreaseDependectMaxLevel();
        Assert.Equal(3, data.DependentMaxLevel);
        Assert.True(data.IsUpgradeAvailable);
        Assert.True(scene.Shed.UnlockControlBaseList[2].SceneObject.ActiveSelf);
        // Offering the new level also points the tutorial camera at its spot.
        Assert.Equal(scene.Shed.UnlockControlBaseList[2].Transform.Position, ZoneManager.Instance!.LastTutorialCameraTarget);

        scene.Shed.CompletePayment();
        Assert.Equal(2, data.Level);
        Assert.False(data.IsUpgradeAvailable);
        Assert.All(scene.Shed.UnlockControlBaseList, s => Assert.False(s.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Raising_the_bound_at_the_final_level_stores_it_and_shows_no_spot_moves_no_camera_and_hides_every_price()
    {
        var data = FourLevels(limited: true);
        var scene = new PayScene(data, s_away);
        Preferences.SetInt("unlockableObjectLevelKey" + "Wall", 3);
        scene.Load();
        var spot = scene.Shed.UnlockControlBaseList[3];
        // Initialized although no level follows, so the price rows checked below have to be hidden
        // rather than filled.
        spot.Initialize(scene.Shed);

        scene.Shed.OnIncreaseDependectMaxLevel();
        scene.Shed.OnUpgradeableUnlockEvent();
        scene.Shed.ActivateUpgradeArea();

        // The bound may rise above the last level, 3; it is the missing price list, not the bound,
        // that stops a further offer.
        Assert.Equal(4, data.DependentMaxLevel);
        Assert.False(data.IsUpgradeAvailable);
        Assert.Null(ZoneManager.Instance!.LastTutorialCameraTarget);
        Assert.All(scene.Shed.UnlockControlBaseList, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.All(spot.PriceTextGroups, row => Assert.False(row.CollactableGroup.ActiveSelf));
        Assert.Empty(scene.Game.Errors);
    }

    [Fact]
    public void The_first_build_counts_as_an_unlocked_object_and_reports_the_assets_name_while_upgrades_only_report()
    {
        var data = FourLevels();
        var scene = new PayScene(data, s_away).Load();
        // The two payments go from -1 to 0 and from 0 to 1. Only the first adds to the unlocked
        // count, while both send an unlock event.
        scene.Shed.CompletePayment();
        scene.Shed.CompletePayment();
        Assert.Equal(1, DataManager.UnlockedObjectCount);
        Assert.Equal(1, data.Level);
        var unlocks = scene.Game.AnalyticsEvents().Where(e => e.GetProperty("event").GetString() == "unlock")
            .Select(e => e.GetProperty("parameters").GetProperty("unlock_name").GetString());
        Assert.Equal(["WallAsset", "WallAsset"], unlocks);
    }
}

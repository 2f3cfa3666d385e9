/*
 * Plays two stores of a running game scene from the outside and checks what a purchase changes.
 * Start seeds the saved preferences before the scene loads, OpenPad walks the survivor onto a pad
 * until its window is up, and taps on the window's buttons then do the buying. Results are read
 * back from the window, the resource counts, the upgrade data and the player. The helper
 * properties go through the game's singletons on each use, so they work only after Start has
 * returned. Each test ends by checking that the game logged no errors.
 */
using System.Globalization;
using Tolvane.Content.Game;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Ads;
using Tolvane.Game.Tests.Playthrough;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Stores;

/// <summary>
/// Map 0's gun store and infirmary in the real game scene with its ads, used as a player does: the
/// survivor walks onto a pad and stands, taps the window's buttons, watches a video to the end.
/// </summary>
public sealed class StoreTests
{
    /// <summary>
    /// Looked up again on each access, so a value read before the scene is loaded would fail on the
    /// missing instance.
    /// </summary>
    private static GunStoreUI GunWindow => UIManager.Instance!.GunStoreUI!.GetComponent<GunStoreUI>()!;

    private static MedicUI MedicWindow => UIManager.Instance!.MedicUI!.GetComponent<MedicUI>()!;

    private static List<GunData> Guns => UpgradeManager.Instance!.GunDatas;

    /// <summary>
    /// Single throws on no match and on several, so the lookup also demands exactly one row for the
    /// property.
    /// </summary>
    private static GunUIPropertyController Row(GunDataUpgradeProperties property) => GunWindow.GunUIPropertyControllers.Single(r => r.GunDataUpgradeProperty == property);

    /// <summary>
    /// The save: zone 1 open with <paramref name="built"/> built, <paramref name="won"/> maps won (on
    /// map 0's template again: as many as there are templates, times a whole number, plus none), and
    /// <paramref name="more"/>.
    /// </summary>
    private static AdPlay Start(int won, string[] built, Action? more = null) => AdPlay.Start(beforeLoad: () =>
    {
        // Map 0's template comes back every as-many-maps-as-there-are-templates.
        DataManager.CurrentLevel = won;
        // The key's number is one above the win count: won = 0 writes the key that ends in 1.
        Preferences.SetInt("levelFirstTimeOpeningKey" + (won + 1).ToString(CultureInfo.InvariantCulture), 0);
        // The two extra names join every save, so a test passes only the store it is about.
        foreach (var name in built.Concat(["LumberjackHome", "TimberFactory"]))
        {
            // A built object is one with level 0 stored under its key, so the number written here
            // is 0 and not 1.
            Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + name, 0);
        }

        // Runs last, so a test's own values win over the ones set above.
        more?.Invoke();
    });

    /// <summary>A number of won maps that loads map 0's template and leaves <paramref name="ready"/> guns ready (gun n is ready after n + 1 wins).</summary>
    private static int WonFor(int ready)
    {
        // Must be above zero, because the loop below divides by it.
        var templates = GameScene.LevelTemplates.Count;
        var won = 0;
        // Finds the smallest multiple of the template count that is not below ready. With 3
        // templates, ready = 2 steps through 0, 1 and 2 and stops at 3; with 1 template it stops
        // at 2. The result can therefore exceed ready, and callers must use the returned number
        // instead of the one they asked for.
        while (won < ready || won % templates != 0)
        {
            won++;
        }

        Assert.True(won >= ready);
        return won;
    }

    /// <summary>
    /// Leaves the survivor standing on the pad with the window open. The open check is passed as a
    /// function because it has to be evaluated after the walk and the wait, not when the caller
    /// builds its arguments.
    /// </summary>
    private static void OpenPad(AdPlay play, StorePad pad, Func<bool> open)
    {
        play.Driver.Begin("open the window of " + pad.GetType().Name);
        play.Driver.WalkTo(pad.Transform.Position, 0.4f, 60f, what: "the pad");
        // The 0.7 s on top of the pad's fill time leaves room for the window to appear.
        play.Driver.Stand(StorePad.FillSeconds + 0.7f);
        Assert.True(open(), "the window opened");
    }

    /// <summary>
    /// The pad component may sit on a child of the store's object, so the search goes down from the
    /// named object.
    /// </summary>
    private static T Pad<T>(string store)
        where T : StorePad => MapScene.Object(store).GetComponentInChildren<T>()!;

    private static int Count(CollectableObjectType kind) => PlayDriver.Count(kind);

    [Fact]
    public void After_a_won_map_the_first_gun_is_unlocked_free_then_upgraded_with_iron_and_with_a_rewarded_video()
    {
        // At least one win makes gun 0 ready, while nothing in the save marks it as owned.
        var won = WonFor(1);
        // The 50 goes to whichever resource the store charges; the next line pins that to iron,
        // since the counts below are read from iron.
        var play = Start(won, ["GunStore"], () => Preferences.SetInt(GameResourceAssets.KeyOf(GameData.Upgrades.GunStore.PayWith), 50));
        Assert.Equal(Iron, GameData.Upgrades.GunStore.PayWith);
        OpenPad(play, Pad<GunStoreInteraction>("GunStore"), () => GunWindow.SceneObject.ActiveInHierarchy);

        var window = GunWindow;
        var first = Guns[0];
        Assert.Equal(0, window.currentButtonIndex);
        Assert.Same(first, window.CurrentButton!.GunData);
        Assert.True(window.UnlockObject!.ActiveInHierarchy);
        Assert.False(window.UpgradeObject!.ActiveInHierarchy);
        Assert.False(window.LeftArrow!.ActiveSelf);
        // Shooting is off while the window is open; the end of the test checks that closing turns
        // it back on.
        Assert.False(ActorManager.Instance!.Player!.playerAttackController!.IsShootingEnable);

        play.Tap(window.UnlocGunkButton, "unlock");
        Assert.True(first.IsUnlock);
        Assert.Equal(0, DataManager.GunId);
        Assert.True(GunStoreUI.isCrossBowGot);
        // Still the seeded 50, which shows that the unlock cost nothing.
        Assert.Equal(50, Count(Iron));
        Assert.True(window.UpgradeObject.ActiveInHierarchy);
        Assert.All(window.GunUIPropertyControllers, r => Assert.True(r.SceneObject.ActiveInHierarchy));
        Assert.True(window.CurrentButton.Frame!.ActiveSelf);

        // 50 iron covers the first fire-rate level (20); the 30 left do not cover the next (40).
        var fireRate = Row(GunDataUpgradeProperties.FireRate);
        Assert.True(fireRate.ButtonGroup!.ActiveSelf);
        Assert.Equal("20", fireRate.UpgradeAmountText!.Content);
        play.Tap(fireRate.UpgradeButton, "fire rate");
        Assert.Equal(1, first.FireRateLevel);
        // 50 less the price of 20.
        Assert.Equal(30, Count(Iron));
        Assert.True(fireRate.LevelFillImages[0].ActiveSelf);
        Assert.False(fireRate.LevelFillImages[1].ActiveSelf);
        // With 30 left against a price of 40 the row swaps its paid button for the video button,
        // which still shows the price.
        Assert.False(fireRate.ButtonGroup.ActiveSelf);
        Assert.True(fireRate.RewardButtonGroup!.ActiveSelf);
        Assert.Equal("40", fireRate.RewardUpgradeAmountText!.Content);

        // A skipped video gives nothing; one watched to the end gives the level, and nothing is paid.
        var reward = fireRate.RewardButtonGroup.GetComponentInChildren<Engine.UI.Button>()!;
        play.Tap(reward, "fire rate's video");
        Assert.True(play.WaitForAd());
        play.Answer("skip");
        // The level is still the one that was bought, so opening a video is not enough to earn the
        // next.
        Assert.Equal(1, first.FireRateLevel);
        play.Game.Host.StepSeconds(3f);
        play.Tap(reward, "fire rate's video");
        Assert.True(play.WaitForAd());
        play.Answer("watch");
        AdPlay.AssertRunning();
        Assert.Equal(2, first.FireRateLevel);
        // Level 2 was priced at 40 but the iron stays at 30: the video stands in for the payment.
        Assert.Equal(30, Count(Iron));
        Assert.True(fireRate.LevelFillImages[1].ActiveSelf);
        // The log entry ties the video to this row's own placement name.
        Assert.Contains(play.Game.Log, e => e.Message == "Show: " + GunUIPropertyController.RewardedPlacement);

        play.Tap(window.GetComponentsInChildren<Engine.UI.Button>().First(b => b.SceneObject.Name == "CloseButton"), "close");
        // The window is given time to close before its state is read.
        play.Game.Host.StepSeconds(0.6f);
        Assert.False(window.SceneObject.ActiveInHierarchy);
        Assert.True(ActorManager.Instance.Player.playerAttackController.IsShootingEnable);
        Assert.Empty(play.Game.Errors);
    }

    [Fact]
    public void With_no_gun_owned_and_none_ready_the_store_opens_on_the_first_gun_locked_instead_of_failing()
    {
        // Gun 0 needs one win, so with none won there is nothing to unlock or to hold.
        var play = Start(0, ["GunStore"]);
        OpenPad(play, Pad<GunStoreInteraction>("GunStore"), () => GunWindow.SceneObject.ActiveInHierarchy);

        var window = GunWindow;
        // No gun in hand reads as -1, which is no valid list index; the carousel must still open
        // on index 0.
        Assert.Equal(-1, DataManager.GunId);
        Assert.Equal(0, window.currentButtonIndex);
        Assert.Same(Guns[0], window.CurrentButton!.GunData);
        Assert.True(window.CurrentButton.LockGroup!.ActiveSelf);
        Assert.All(window.GunUIPropertyControllers, r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.False(window.UnlockObject!.ActiveSelf);
        Assert.False(window.NextButton!.ToUnlockText!.SceneObject.ActiveSelf);
        // Opening the store without a gun leaves the starting ammunition untouched.
        Assert.Equal(DataManager.FirstAmmoAmount, Count(Ammo));
        Assert.Empty(play.Game.Errors);
    }

    [Fact]
    public void Browsing_onto_an_owned_gun_puts_it_in_hand_and_onto_a_locked_one_hides_the_rows_and_keeps_the_gun()
    {
        // Every gun ready on map 0's template is owned; the next one is not ready yet.
        var won = WonFor(2);
        // Guns 0 to won - 1 are marked as owned. With won = 3 those are 0, 1 and 2, and gun 3
        // would need a fourth win, so index won is the first locked card.
        var play = Start(won, ["GunStore"], () =>
        {
            for (var id = 0; id < won; id++)
            {
                Preferences.SetInt("isGunDataUnlockKey" + id.ToString(CultureInfo.InvariantCulture), 1);
            }

            DataManager.GunId = 0;
        });
        OpenPad(play, Pad<GunStoreInteraction>("GunStore"), () => GunWindow.SceneObject.ActiveInHierarchy);
        var window = GunWindow;
        Assert.Equal(0, window.currentButtonIndex);

        play.Tap(window.RightArrow!.GetComponent<Engine.UI.Button>(), "right arrow");
        Assert.Equal(1, window.currentButtonIndex);
        Assert.Equal(1, DataManager.GunId);
        Assert.True(window.CurrentButton!.Frame!.ActiveSelf);

        // Steps on to the last owned gun; when won is 2 that gun is already showing and the loop
        // does not run.
        while (window.currentButtonIndex < won - 1)
        {
            play.Tap(window.RightArrow.GetComponent<Engine.UI.Button>(), "right arrow");
        }

        // The next gun waits for more won maps: its card says so, and it is not put in hand.
        play.Tap(window.RightArrow.GetComponent<Engine.UI.Button>(), "right arrow");
        Assert.Equal(won, window.currentButtonIndex);
        // The browsing index has moved to won while the gun in hand stays at won - 1, so the two
        // numbers must not be treated as one.
        Assert.Equal(won - 1, DataManager.GunId);
        Assert.All(window.GunUIPropertyControllers, r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.True(window.CurrentButton.ToUnlockText!.SceneObject.ActiveSelf);
        Assert.Equal(GunButton.NextLevelText, window.CurrentButton.ToUnlockText.Content);
        Assert.Empty(play.Game.Errors);
    }

    [Fact]
    public void Finishing_every_level_of_a_gun_moves_the_carousel_to_the_gun_now_ready()
    {
        // Gun 0 is owned with fire rate at its maximum and damage one level short, so a single
        // paid tap completes it. At least two wins make gun 1 ready, and it is left without an
        // owned flag.
        var play = Start(WonFor(2), ["GunStore"], () =>
        {
            Preferences.SetInt("isGunDataUnlockKey0", 1);
            DataManager.GunId = 0;
            Preferences.SetInt("fireRate0", 5);
            Preferences.SetInt("damageLevelKey0", 4);
            Preferences.SetInt(GameResourceAssets.KeyOf(Iron), 500);
        });
        OpenPad(play, Pad<GunStoreInteraction>("GunStore"), () => GunWindow.SceneObject.ActiveInHierarchy);
        var window = GunWindow;
        // The window opens on the gun waiting to be unlocked although gun 0 is in hand, so the
        // test has to browse back to reach gun 0's rows.
        Assert.Equal(1, window.currentButtonIndex);
        play.Tap(window.LeftArrow!.GetComponent<Engine.UI.Button>(), "left arrow");
        Assert.Equal(0, window.currentButtonIndex);
        Assert.True(Row(GunDataUpgradeProperties.FireRate).MaxLevelGroup!.ActiveSelf);
        Assert.False(Row(GunDataUpgradeProperties.Damage).MaxLevelGroup!.ActiveSelf);

        play.Tap(Row(GunDataUpgradeProperties.Damage).UpgradeButton, "damage");
        Assert.True(Guns[0].IsAllGunProtoperiesCompleted());
        // The index went from 0 to 1 with no arrow tapped: the last upgrade itself moved the
        // carousel.
        Assert.Equal(1, window.currentButtonIndex);
        Assert.True(window.UnlockObject!.ActiveInHierarchy);
        Assert.Empty(play.Game.Errors);
    }

    [Fact]
    public void The_infirmary_sells_health_for_cloth_and_by_video_and_the_survivor_has_it_at_once()
    {
        var payWith = GameData.Upgrades.Infirmary.PayWith;
        var maxHealth = UpgradePrefabs.Health[0];
        // Exactly the first level's price plus 2, so the purchase leaves 2 and the row then turns
        // to its video.
        var play = Start(0, ["Infirmary"], () => Preferences.SetInt(GameResourceAssets.KeyOf(payWith), maxHealth.UpgradeAmounts[0] + 2));
        var player = ActorManager.Instance!.Player!;
        Assert.Equal(maxHealth.DefaultAmount, player.maxHealth);
        var pad = Pad<MedicStoreInteraction>("Infirmary");
        OpenPad(play, pad, () => MedicWindow.SceneObject.ActiveInHierarchy);

        var window = MedicWindow;
        Assert.Equal(UpgradeManager.Instance!.HealthUpgradeDatas.Count, window.medicUIPropertyControllers.Count);
        var row = window.medicUIPropertyControllers[0];
        // The row holds the very same data object, so a level read from maxHealth is the one the
        // row's buttons raise.
        Assert.Same(maxHealth, row.healthUpgradeData);
        Assert.Equal(maxHealth.HealthContentName, row.HealthDataName!.Content);
        // The row shows the gain over the current value: a default of 100 and a first value of 120
        // would read "+20".
        Assert.Equal("+" + (maxHealth.ValueAmounts[0] - maxHealth.DefaultAmount).ToString(CultureInfo.InvariantCulture), row.ValueText!.Content);
        Assert.True(row.UpgradeButton!.SceneObject.ActiveInHierarchy);

        play.Tap(row.UpgradeButton, "max health");
        Assert.Equal(1, maxHealth.level);
        Assert.Equal(2, Count(payWith));
        // Level n gives ValueAmounts[n - 1], and level 0 gives DefaultAmount. The player is read
        // right after the tap, with no reload in between.
        Assert.Equal(maxHealth.ValueAmounts[0], player.maxHealth);
        Assert.True(row.RewardedGroup!.ActiveSelf);
        Assert.False(row.ButtonGroup!.ActiveSelf);

        play.Tap(row.RewardedGroup.GetComponentInChildren<Engine.UI.Button>(), "max health's video");
        Assert.True(play.WaitForAd());
        play.Answer("watch");
        Assert.Equal(2, maxHealth.level);
        Assert.Equal(maxHealth.ValueAmounts[1], player.maxHealth);
        // The same 2 as before the video, so the second level took no payment.
        Assert.Equal(2, Count(payWith));
        Assert.True(row.LevelFillImages[1].ActiveSelf);

        // Closed, the window lets go of the count; standing on, it stays shut until the survivor leaves and comes back.
        play.Tap(window.GetComponentsInChildren<Engine.UI.Button>().First(b => b.SceneObject.Name == "CloseButton"), "close");
        play.Game.Host.StepSeconds(0.6f);
        Assert.False(window.SceneObject.ActiveInHierarchy);
        // Standing for 2 s without leaving shows that the pad does not fill again under a survivor
        // who stays on it.
        play.Driver.Stand(2f);
        Assert.False(window.SceneObject.ActiveInHierarchy);
        // Five units along z takes the survivor off the pad, which rearms it for the next visit.
        play.Driver.WalkTo(pad.Transform.Position + new System.Numerics.Vector3(0f, 0f, 5f), 0.5f, 10f);
        OpenPad(play, pad, () => MedicWindow.SceneObject.ActiveInHierarchy);
        // Opening the window a second time must not add its rows again.
        Assert.Equal(2, window.medicUIPropertyControllers.Count);
        Assert.Empty(play.Game.Errors);
    }
}

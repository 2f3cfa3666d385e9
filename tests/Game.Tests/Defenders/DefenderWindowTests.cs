using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Playthrough;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Defenders;

/// <summary>
/// The window's views of the defenders and stores (docs/game-defenders.md, docs/game-stores.md):
/// a save with map 0's zone 1 and its defenders and stores built, left in <see cref="SaveDirectory"/>
/// for the window, and the replays in docs/scripts fed headless on a copy of it the way the window's
/// <c>--script</c> feeds them (a 540 x 960 screen, 1/60 s a frame, seed 7), each checked at the frame
/// the docs take the screenshot at.
/// </summary>
public sealed class DefenderWindowTests
{
    /// <summary>The save the docs start the window on (copy it first: the game writes to it).</summary>
    public static readonly string SaveDirectory = Path.Combine(AppContext.BaseDirectory, "tolvane-defenders-save");

    private static readonly Lazy<bool> s_save = new(WriteSave);

    /// <summary>Writes the save through the game's own store: what a player who built zone 1's defenders and stores would have.</summary>
    private static bool WriteSave()
    {
        {
            if (Directory.Exists(SaveDirectory))
            {
                Directory.Delete(SaveDirectory, recursive: true);
            }

            var game = new GameHost(SaveDirectory, savesToDisk: true);
            Preferences.SetString(TutorialManager.tutorialDataKey, "{\"TypeList\":[0,1,2],\"IsCompletedList\":[true,true,true]}");
            Preferences.SetInt("levelFirstTimeOpeningKey1", 0);
            Preferences.SetInt(WallControl.isCollapseTutoCompletedKey, 1);
            Preferences.SetInt(TimberFactoryMachine.isTimberTutoCompletedKey, 1);
            foreach (var key in new[] { "isrebuildTutoKey", "isTimberFacTutoKey", "isTimberInputThrowKey", "isTimberGatherKey", "isSecondZombieKey" })
            {
                Preferences.SetInt(key, 1);
            }

            DataManager.ZoneLevel = 1;
            foreach (var (name, level) in DefenderScene.Zone1(("TurretTower", 0), ("GunStore", 0), ("Infirmary", 0), ("MiniGun", 2)))
            {
                Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + name, level);
            }

            Preferences.SetInt(TurretTower.soldierAmountKey, 1);
            TurretAI.isFireEnable = true;
            DataManager.IsAmmoShown = true;
            DefenderScene.Counts((Log, 12), (Timber, 30), (Scrap, 8), (Iron, 20), (Cloth, 10), (Ammo, 80))();

            // The first gun, owned: the store shows its rows and the next gun's card.
            Preferences.SetInt("isGunDataUnlockKey0", 1);
            DataManager.GunId = 0;
            game.Runtime.Shutdown();
            return true;
        }
    }

    /// <summary>Replays <paramref name="script"/> on a copy of the save up to <paramref name="frame"/>.</summary>
    private static GameHost Replay(string script, int frame)
    {
        _ = s_save.Value;
        return WindowReplay.Run(SaveDirectory, script, frame);
    }

    [Fact]
    public void The_mini_gun_replay_mounts_the_gun_and_fires_with_the_view_on_its_camera()
    {
        var game = Replay("mini-gun.txt", 395);
        var gun = MiniGunController.Instance!;
        Assert.True(gun.IsEntered, PlayDriver.State());
        Assert.True(gun.isFiring);
        Assert.True(gun.VolleyCount > 5);
        Assert.True(gun.gunRot.Y > 15f, $"aimed right: {gun.gunRot}");
        Assert.Same(gun.FPSCamera, Engine.Rendering.Camera.Main);
        var offer = UIManager.Instance!.RewardedUI!;
        Assert.True(offer.SceneObject.ActiveInHierarchy && offer.GetAmmoObj!.ActiveInHierarchy, $"get-ammo {offer.SceneObject.ActiveInHierarchy} {offer.GetAmmoObj!.ActiveInHierarchy} {offer.GetAmmoObj.GetComponent<Engine.UI.RectTransform>()!.ScreenRect}");
        Assert.True(UIManager.Instance!.FpsUI!.ActiveInHierarchy);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_gun_store_replay_opens_the_window_on_the_owned_gun_with_its_rows()
    {
        var game = Replay("gun-store.txt", 130);
        var window = UIManager.Instance!.GunStoreUI!.GetComponent<GunStoreUI>()!;
        Assert.True(window.SceneObject.ActiveInHierarchy, PlayDriver.State());
        Assert.Equal(window.menuOrjinPosY, window.menu!.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition.Y, 0.5f);
        Assert.Equal(0, window.currentButtonIndex);
        Assert.All(window.GunUIPropertyControllers, r => Assert.True(r.SceneObject.ActiveInHierarchy));
        Assert.Equal(GunButton.NextLevelText, window.NextButton!.ToUnlockText!.Content);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_infirmary_replay_opens_the_window_with_one_row_per_health_upgrade()
    {
        var game = Replay("infirmary.txt", 110);
        var window = UIManager.Instance!.MedicUI!.GetComponent<MedicUI>()!;
        Assert.True(window.SceneObject.ActiveInHierarchy, PlayDriver.State());
        Assert.Equal(window.menuOrjinPosY, window.menu!.GetComponent<Engine.UI.RectTransform>()!.AnchoredPosition.Y, 0.5f);
        Assert.Equal(UpgradeManager.Instance!.HealthUpgradeDatas.Count, window.medicUIPropertyControllers.Count);
        Assert.Empty(game.Errors);
    }
}

/*
 * Drives the game's screens the way a player would, by clicking their buttons, and checks which
 * screens are up, what they show and what is stored. A ScreensScene is loaded for each test;
 * stored settings that a screen reads at start are written in its BeforeLoad step. Screens are
 * reached through the current UIManager, which a level reload replaces, so the game-over tests
 * keep the old manager and compare it with the current one to detect the reload. Delays and fills
 * are checked by stepping to just before and just after the moment they are due.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Tests.Hud;

/// <summary>The screen manager and its screens: pause and settings, the game-over countdown, the offers and the bar.</summary>
public sealed class ScreenTests
{
    /// <summary>
    /// Looked up again on each use, so it follows the current screen manager and not one from an
    /// earlier scene.
    /// </summary>
    private static SettingsUI Settings => ScreensScene.Screens.SettingsUI!;

    private static PauseUI Pause => Engine.Core.EngineObject.FindObjectOfType<PauseUI>()!;

    /// <summary>
    /// SafeZoneUI and the rest must exist yet be inactive: they are part of the scene from the
    /// start and are switched on when needed.
    /// </summary>
    [Fact]
    public void At_start_only_the_resource_panel_and_the_pause_button_are_up()
    {
        var scene = new ScreensScene().Load();
        var ui = ScreensScene.Screens;
        Assert.True(ui.ResourcesUI!.SceneObject.ActiveSelf);
        Assert.True(Pause.SceneObject.ActiveInHierarchy);
        Assert.False(ui.SafeZoneUI!.SceneObject.ActiveSelf);
        Assert.False(ui.TutorialUI!.SceneObject.ActiveSelf);
        Assert.False(ui.SettingsUI!.SceneObject.ActiveSelf);
        Assert.False(ui.ReviveUI!.SceneObject.ActiveSelf);
        Assert.False(ui.NarrativeUI!.SceneObject.ActiveSelf);
        Assert.False(ui.SoldierUI!.SceneObject.ActiveSelf);
        Assert.False(ui.CircleUI!.SceneObject.ActiveSelf);
        Assert.Empty(scene.Game.Errors);
    }

    /// <summary>
    /// Pausing copies the time scale to TimeScaleBeforePause and then sets it to 0; closing the
    /// settings writes the copy back. With 0.5 that is 0.5, then 0, then 0.5 again. Scales other
    /// than 1 show that the value is remembered and not simply reset.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(8f)]
    public void Pause_stops_time_remembering_its_scale_and_closing_the_settings_restores_it(float scale)
    {
        var scene = new ScreensScene().Load();
        Time.TimeScale = scale;
        Pause.pauseButton!.Click();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(scale, GamePlayManager.Instance!.TimeScaleBeforePause);
        Assert.True(Settings.SceneObject.ActiveSelf);

        // A second tap while the settings are open must not make the pause's 0 the scale to return to.
        scene.Game.Host.Step();
        Pause.pauseButton.Click();
        Assert.Equal(scale, GamePlayManager.Instance.TimeScaleBeforePause);

        Settings.closeButton!.Click();
        Assert.Equal(scale, Time.TimeScale);
        Assert.False(Settings.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Vibration and sound are stored with opposite values, so a button wired to the wrong setting
    /// is noticed. Each setting has an on and an off button, of which the one for the current state
    /// is active. Tapping it stores the other state: with vibration on, the tap writes 0 and shows
    /// the off button.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Settings_show_the_stored_switches_and_each_tap_stores_the_other_state(bool stored)
    {
        var scene = new ScreensScene
        {
            BeforeLoad = () =>
            {
                DataManager.Vibration = stored;
                DataManager.IsSoundActive = !stored;
            },
        }.Load();
        ScreensScene.Screens.OpenSettingsUI();
        scene.Game.Host.Step();
        Assert.Equal(stored, Settings.hapticOnButton!.SceneObject.ActiveSelf);
        Assert.Equal(!stored, Settings.hapticOffButton!.SceneObject.ActiveSelf);
        Assert.Equal(!stored, Settings.soundOnButton!.SceneObject.ActiveSelf);

        (stored ? Settings.hapticOnButton : Settings.hapticOffButton).Click();
        // The default of −1 ensures that the value really was written.
        Assert.Equal(stored ? 0 : 1, Preferences.GetInt("Vibration", -1));
        Assert.Equal(!stored, Settings.hapticOnButton.SceneObject.ActiveSelf);

        (stored ? Settings.soundOffButton! : Settings.soundOnButton).Click();
        Assert.Equal(stored ? 1 : 0, Preferences.GetInt("IsSoundActive", -1));
        Assert.Equal(stored, Settings.soundOnButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both buttons are clicked in every row, privacy first, and the recorder lists only what was
    /// opened. An address that is not http or https is dropped without an error and does not stop
    /// the other button from working.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/terms", new[] { "https://example.com/privacy", "https://example.com/terms" })]
    [InlineData("file:///etc/passwd", "http://example.com/terms", new[] { "http://example.com/terms" })]
    [InlineData("", "javascript:alert(1)", new string[0])]
    public void The_settings_links_open_the_metadata_services_addresses_and_only_web_ones(string privacy, string terms, string[] opened)
    {
        var scene = new ScreensScene().Load();
        Settings.Metadata = new Links(privacy, terms);
        ScreensScene.Screens.OpenSettingsUI();
        scene.Game.Host.Step();
        Settings.privacyPolicyButton!.Click();
        Settings.tOSButton!.Click();
        Assert.Equal(opened, ((Engine.Hosting.RecordingUrlOpener)scene.Game.Runtime.Application.UrlOpener).Opened);
    }

    /// <summary>The legal links as the framework's application metadata service would give them.</summary>
    private sealed class Links(string privacy, string terms) : Veltrix.Metadata.IApplicationMetadataService
    {
        public string StoreApplicationIdentifier => "test";

        /// <summary>
        /// Ready from the start, so Initialize has no work to do.
        /// </summary>
        public bool IsInitialized => true;

        public string GetPrivacyPolicyUrl() => privacy;

        public string GetTermsOfServiceUrl() => terms;

        public void Initialize()
        {
        }

        public void Deinitialize()
        {
        }
    }

    /// <summary>
    /// Both http and https are accepted. Null and empty strings give false instead of an exception,
    /// so callers can pass on whatever the metadata service returns.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com/terms", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_links_open_only_web_addresses(string? url, bool opens) => Assert.Equal(opens, SettingsUI.IsWebAddress(url));

    /// <summary>
    /// The whole chain from LevelFailed: nothing for 2 s, then the game-over screen, then its
    /// countdown, then the reload, which raises the play count by one. The screen is checked at 1.9
    /// s and at 2.1 s to bracket the delay.
    /// </summary>
    [Fact]
    public void A_lost_level_shows_game_over_after_2_s_which_counts_2_1_0_and_reloads_as_lost_3_s_later()
    {
        var scene = new ScreensScene().Load();
        var step = scene.Game.Host;
        var ui = ScreensScene.Screens;
        var plays = DataManager.PlayerPlayCount;
        GamePlayManager.Instance!.LevelFailed();
        step.StepSeconds(1.9f);
        Assert.False(ui.ReviveUI!.SceneObject.ActiveSelf);
        step.StepSeconds(0.2f);
        Assert.True(ui.ReviveUI.SceneObject.ActiveSelf);
        // Kept in a local because after the reload the manager's property leads to the new scene's
        // screen.
        var revive = ui.ReviveUI;
        var shown = new List<string>();
        // Polls every frame, noting a text only when it differs from the last one, and stops once
        // the manager is another object, meaning the scene was reloaded. The cap of 240 steps
        // keeps a missing reload from looping for ever.
        Assert.True(step.StepUntil(
            () =>
            {
                var text = revive.CountdownText!.Content;
                if (text.Length > 0 && (shown.Count == 0 || shown[^1] != text))
                {
                    shown.Add(text);
                }

                return UIManager.Instance != ui;
            },
            60 * 4));
        Assert.Equal(["2", "1", "0"], shown);
        Assert.Equal(plays + 1, DataManager.PlayerPlayCount);
        Assert.Empty(scene.Game.Errors);
    }

    /// <summary>
    /// Each number lasts one second: 2 until 1 s, 1 until 2 s, 0 until 3 s. The checks fall just
    /// after 2 s, just before 3 s and just after it, so a reload at the moment 0 appears would
    /// fail.
    /// </summary>
    [Fact]
    public void Game_over_text_holds_0_for_a_full_second_before_the_reload()
    {
        var scene = new ScreensScene().Load();
        var step = scene.Game.Host;
        var ui = ScreensScene.Screens;
        // Activating the screen directly starts its countdown without the two-second wait after a
        // lost level.
        ui.ReviveUI!.SceneObject.SetActive(true);
        step.Step();
        var revive = ui.ReviveUI;
        step.StepSeconds(2.05f);
        Assert.Equal("0", revive.CountdownText!.Content);
        step.StepSeconds(0.9f);
        Assert.Same(ui, UIManager.Instance);
        step.StepSeconds(0.2f);
        Assert.NotSame(ui, UIManager.Instance);
    }

    [Fact]
    public void A_tap_on_game_over_reloads_as_lost_at_once_and_only_once()
    {
        var scene = new ScreensScene().Load();
        var step = scene.Game.Host;
        var ui = ScreensScene.Screens;
        var plays = DataManager.PlayerPlayCount;
        ui.ReviveUI!.SceneObject.SetActive(true);
        step.StepSeconds(0.5f);
        var revive = ui.ReviveUI;
        // The play count rises within the first tap, before a frame runs, and the second tap must
        // be ignored. The reload itself needs the frames stepped afterwards.
        revive.OnReviveButtonTap();
        revive.OnReviveButtonTap();
        Assert.Equal(plays + 1, DataManager.PlayerPlayCount);
        step.Step(2);
        Assert.NotSame(ui, UIManager.Instance);
        // Four seconds outlast the three-second countdown that was running when the button was
        // tapped, so this shows that the tap cancelled it and it did not count the loss again.
        step.StepSeconds(4f);
        Assert.Equal(plays + 1, DataManager.PlayerPlayCount);
    }

    /// <summary>
    /// The trailing spaces are part of the expected texts and must not be trimmed, here or in the
    /// game. Opening the offer hides the resource panel, and accepting it closes the offer and
    /// brings the panel back.
    /// </summary>
    [Theory]
    [InlineData(0, "伐木工需要帮助", "自动砍树           ", "解锁木材工厂  ")]
    [InlineData(1, "帮助拾荒者   ", "自动切割破烂     ", "解锁废品工厂 ")]
    [InlineData(2, "帮助枪手     ", "解锁弹药工厂   ", "解锁枪店   ")]
    [InlineData(3, "帮助护士    ", "解锁服装厂     ", "解锁药店     ")]
    public void The_rescue_offer_reads_by_zone_with_its_spaces_kept(int zone, string needHelp, string one, string two)
    {
        _ = new ScreensScene { BeforeLoad = () => DataManager.ZoneLevel = zone }.Load();
        var ui = ScreensScene.Screens;
        ui.OpenNarrativeUI();
        Assert.False(ui.ResourcesUI!.SceneObject.ActiveSelf);
        var offer = ui.NarrativeUI!;
        Assert.Equal(needHelp, offer.NeedHelpText!.Content);
        Assert.Equal(one, offer.FeatureOneText!.Content);
        Assert.Equal(two, offer.FeatureTwoText!.Content);
        offer.AcceptButton!.Click();
        Assert.False(offer.SceneObject.ActiveSelf);
        Assert.True(ui.ResourcesUI.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Screen_switches_of_the_mini_gun_and_the_buildings()
    {
        _ = new ScreensScene().Load();
        var ui = ScreensScene.Screens;
        // A bare object is enough here, as the manager only switches it on and off.
        var fps = new SceneObject("FpsUI");
        ui.FpsUI = fps;
        ui.ActivateMiniGunUI(true);
        Assert.True(fps.ActiveSelf);
        Assert.False(ui.ResourcesUI!.SceneObject.ActiveSelf);
        ui.OnFpsMiniGunQuit();
        Assert.False(fps.ActiveSelf);
        Assert.True(ui.ResourcesUI.SceneObject.ActiveSelf);
        // Two screens are opened at once to show that closing a building puts away both of them,
        // and not just the mini gun's, before the resource panel returns.
        ui.ReviveUI!.SceneObject.SetActive(true);
        ui.ActivateMiniGunUI(true);
        ui.UpgradableBuildingClose();
        Assert.False(fps.ActiveSelf);
        Assert.False(ui.ReviveUI.SceneObject.ActiveSelf);
        Assert.True(ui.ResourcesUI.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// At 0.55 s the fade-in is over: the text is fully opaque while the panel stops at an alpha of
    /// 0.7. The second step ends at 3.15 s, just after both objects are switched off.
    /// </summary>
    [Fact]
    public void The_notice_fades_in_stays_and_is_gone_after_3_s()
    {
        var scene = new ScreensScene().Load();
        var notice = UIInGameNotification.instance!;
        scene.Game.Host.Step();
        Assert.False(notice.txt_notificationText!.SceneObject.ActiveSelf);
        notice.SetNotification("AD FAILED");
        scene.Game.Host.StepSeconds(0.55f);
        Assert.Equal("AD FAILED", notice.txt_notificationText.Content);
        Assert.Equal(1f, notice.txt_notificationText.Color.A, 3);
        Assert.Equal(0.7f, notice.notificationPanel!.Color.A, 3);
        scene.Game.Host.StepSeconds(2.6f);
        Assert.False(notice.txt_notificationText.SceneObject.ActiveSelf);
        Assert.False(notice.notificationPanel.SceneObject.ActiveSelf);
    }
}

/// <summary>The safe-zone bar over the walls of the zones reached so far.</summary>
public sealed class SafeZoneBarTests
{
    /// <summary>
    /// One price shared by all levels and walls. The bar depends on how many price entries a wall
    /// has, not on what they cost.
    /// </summary>
    private static readonly PriceList s_price = new() { PriceInfos = [new PriceInfo(CollectableObjectType.Log, 1)] };

    /// <summary>
    /// Walls of zone 0 with four levels each, at the given stored levels (−1 = not built), on map 1
    /// (the first map keeps its walls at level 0 or below).
    /// </summary>
    private static (ScreensScene Scene, List<UnlockableObjectBase> Walls) Fenced(params int[] levels)
    {
        // Filled while the scene is being built, so it is complete only once Load has returned.
        var walls = new List<UnlockableObjectBase>();
        var scene = new ScreensScene
        {
            BeforeLoad = () =>
            {
                DataManager.MapLevel = 1;
                for (var i = 0; i < levels.Length; i++)
                {
                    // The key ends in the wall's name, which must match the Name given to its data
                    // below; otherwise the wall would not find its stored level.
                    Preferences.SetInt(UnlockableObjectData.unlockableObjectLevelKey + "Wall" + i, levels[i]);
                }
            },
            Extra = () =>
            {
                var registry = new SceneObject("UnlockableObjectManager").AddComponent<UnlockableObjectManager>();
                var group = new WallData();
                for (var i = 0; i < levels.Length; i++)
                {
                    var wall = new SceneObject("Wall" + i).AddComponent<Wall>();
                    wall.ObjectData = new UnlockableObjectData { Name = "Wall" + i, UnlockLevelsPriceLists = [s_price, s_price, s_price, s_price] };
                    group.WallList.Add(wall);
                    walls.Add(wall);
                }

                // The group is added first in the list, and its position there makes it the walls
                // of zone 0.
                registry.WallDataList.Add(group);
            },
        }.Load();
        return (scene, walls);
    }

    /// <summary>
    /// A wall's progress is (level + 1) / 4, since −1 means not built and 3 is the last of four
    /// levels. Levels −1 and 1 give (0 + 2) / 8 = 25%; levels 0, 1 and 2 give (1 + 2 + 3) / 12 =
    /// 50%.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1, -1 }, "0%", 0f)]
    [InlineData(new[] { -1, 1 }, "25%", 0.25f)]
    [InlineData(new[] { 0, 1, 2 }, "50%", 0.5f)]
    [InlineData(new[] { 3, 3 }, "100%", 1f)]
    public void The_bar_shows_the_mean_build_progress_of_the_walls_after_half_a_second(int[] levels, string text, float fill)
    {
        var (scene, _) = Fenced(levels);
        var bar = UIManager.Instance!.SafeZoneUI!;
        UIManager.Instance.ActivateSafeZone(true);
        // The bar moves to its value over half a second, so reading it earlier would give a value
        // on the way there.
        scene.Game.Host.StepSeconds(0.6f);
        Assert.Equal(text, bar.PercenatageText!.Content);
        Assert.Equal(fill, bar.FillImage!.FillAmount, 3);
    }

    [Fact]
    public void A_bar_that_was_once_full_never_changes_again_in_the_scene()
    {
        var (scene, walls) = Fenced(3, 3);
        var bar = UIManager.Instance!.SafeZoneUI!;
        UIManager.Instance.ActivateSafeZone(true);
        scene.Game.Host.StepSeconds(0.6f);
        // Tearing down one of two full walls would bring the mean to 4 / 8 = 50%. The bar still
        // reads 100% after being told to refill, because once full it no longer recalculates.
        walls[0].ObjectData!.Level = -1;
        bar.FillSafeBar();
        scene.Game.Host.StepSeconds(0.6f);
        Assert.Equal("100%", bar.PercenatageText!.Content);
        Assert.Equal(1f, bar.currentFillAmount);
    }
}

/// <summary>The fill ring of the stand-still pads.</summary>
public sealed class FillRingTests
{
    /// <summary>
    /// The checks at 0.7 s and 0.8 s bracket the 0.75 s fill. On completion the ring calls back,
    /// hides itself and keeps its fill at 1; the extra second shows that the callback is not
    /// repeated.
    /// </summary>
    [Fact]
    public void Standing_still_the_ring_fills_in_three_quarters_of_a_second_then_calls_back_once_and_hides()
    {
        var scene = new ScreensScene().Load();
        var ring = UIManager.Instance!.CircleUI!;
        // The ring is made active before Initialize, the order in which both ring tests start it.
        UIManager.Instance.ActivateCircleUI(true);
        var calls = 0;
        ring.Initialize(() => calls++);
        scene.Game.Host.StepSeconds(0.7f);
        Assert.Equal(0, calls);
        Assert.True(ring.SceneObject.ActiveSelf);
        scene.Game.Host.StepSeconds(0.1f);
        Assert.Equal(1, calls);
        Assert.Equal(1f, ring.FillImage!.FillAmount);
        Assert.False(ring.SceneObject.ActiveSelf);
        scene.Game.Host.StepSeconds(1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The first fill is two thirds done when the second Initialize empties the ring and replaces
    /// the callback. Had the first one gone on, it would have completed 0.25 s later, well inside
    /// the 0.8 s stepped here, so a count of 0 shows that it was dropped.
    /// </summary>
    [Fact]
    public void A_restarted_ring_starts_again_from_empty_and_calls_only_the_new_callback()
    {
        var scene = new ScreensScene().Load();
        var ring = UIManager.Instance!.CircleUI!;
        UIManager.Instance.ActivateCircleUI(true);
        var first = 0;
        var second = 0;
        ring.Initialize(() => first++);
        scene.Game.Host.StepSeconds(0.5f);
        ring.Initialize(() => second++);
        Assert.Equal(0f, ring.FillImage!.FillAmount);
        scene.Game.Host.StepSeconds(0.8f);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }
}

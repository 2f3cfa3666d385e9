/*
 * Checks that the player's maximum health and regeneration come from the upgrade data and that the
 * HUD's bar follows the player's health. Load registers the two upgrades, wires a bar into the
 * UIManager and stores the level of the maximum-health upgrade before the scene loads. The upgrade
 * objects are static and shared by the tests, so each test relies on Load to write that level
 * again.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Screens;
using Tolvane.Game.Tests.Buildables;
using static Tolvane.Game.Foundation.CollectableObjectType;

namespace Tolvane.Game.Tests.Player;

/// <summary>The player's health from the upgrade registry and the HUD's health bar it drives.</summary>
public sealed class PlayerHealthTests
{
    /// <summary>
    /// Level 0 gives the default of 100, and level n gives ValueAmounts[n - 1], so level 2 gives
    /// 150.
    /// </summary>
    private static readonly HealthUpgradeData s_max = new()
    {
        HealthUpgradeType = HealthUpgradeType.MaxHealth,
        HealthContentName = "TestMax",
        DefaultAmount = 100,
        ValueAmounts = [120, 150],
        UpgradeAmounts = [50, 80],
    };

    private static readonly HealthUpgradeData s_regen = new()
    {
        HealthUpgradeType = HealthUpgradeType.Regen,
        HealthContentName = "TestRegen",
        DefaultAmount = 2,
        ValueAmounts = [4],
        UpgradeAmounts = [10],
    };

    /// <summary>
    /// The fill image is created in the Extra callback, so it is null until scene.Load has run. The
    /// level has to be stored before that call for the player to start with the matching maximum.
    /// </summary>
    private static (PayScene Scene, Image Fill) Load(int maxLevel = 0)
    {
        Image? fill = null;
        var scene = new PayScene(PayScene.Prices("Shed", false, [(Log, 3)]), new Vector3(100f, 0f, 100f))
        {
            Extra = () =>
            {
                var upgrades = new SceneObject("UpgradeManager").AddComponent<UpgradeManager>();
                upgrades.HealthUpgradeDatas.AddRange([s_max, s_regen]);
                var screens = new SceneObject("Screens");
                var bar = new SceneObject("UIHealthBar");
                bar.Transform.SetParent(screens.Transform, keepWorldPose: false);
                fill = bar.AddComponent<Image>();
                var healthBar = bar.AddComponent<UIHealthBar>();
                healthBar.FillImage = fill;
                screens.AddComponent<UIManager>().UIHealthBar = healthBar;
            },
        };
        Preferences.SetInt(s_max.levelKey + s_max.HealthContentName, maxLevel);
        scene.Load();
        return (scene, fill!);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 120)]
    [InlineData(2, 150)]
    public void Maximum_health_and_regeneration_come_from_the_health_upgrades(int level, int expectedMax)
    {
        var (scene, _) = Load(level);

        Assert.Equal(expectedMax, scene.Player.maxHealth);
        Assert.Equal(expectedMax, scene.Player.health);
        // Only the maximum-health level varies, so regeneration stays at its default of 2 in each
        // case.
        Assert.Equal(2f, scene.Player.regenValue);
    }

    [Fact]
    public void The_huds_health_bar_is_the_players_bar_and_follows_hits_and_regeneration()
    {
        var (scene, fill) = Load();
        Assert.Same(UIManager.Instance!.UIHealthBar!.SceneObject, scene.Player.HealthBar);
        Assert.Equal(1f, fill.FillAmount);

        scene.Player.TakeDamage(50, Vector3.Zero);
        scene.Game.Host.StepSeconds(0.26f);
        // The hit leaves 50 of 100, and 0.26 s of regeneration at 10 a second adds at most 2.6,
        // hence the upper bound of 0.53.
        Assert.InRange(fill.FillAmount, 0.5f, 0.53f);

        // 5 × 2 health a second: 1 s later the bar shows about 62 of 100.
        scene.Game.Host.StepSeconds(1f);
        Assert.InRange(fill.FillAmount, 0.6f, 0.63f);
    }

    [Fact]
    public void A_health_upgrade_raises_the_maximum_at_once_and_regeneration_fills_up_to_it()
    {
        var (scene, _) = Load();
        s_max.IncreaseLevel();
        UpgradeManager.Instance!.HealthDataUpgrade();

        Assert.Equal(120, scene.Player.maxHealth);
        // Raising the maximum does not heal: health stays at 100 until frames pass.
        Assert.Equal(100f, scene.Player.health);
        // The missing 20 health takes 2 s at 10 a second. The extra 0.1 s would overshoot to 121,
        // so the exact 120 also proves the cap.
        scene.Game.Host.StepSeconds(2.1f);
        Assert.Equal(120f, scene.Player.health);
    }
}

/*
 * Checks the gun rules at two depths. The level tests build a GunData by hand after creating a
 * GameHost and compare its computed values with what the level setters wrote to Preferences. The
 * shooting tests load a GunScene, place zombies relative to the player, call Attack on
 * PlayerShooting and step the host so that bullets fly, hit and return to the pool. Pool counts,
 * ammunition and zombie health are the evidence, so starting values are read before the shot. The
 * last test never calls Attack: there the player's animation fires the volleys.
 */
using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Xunit;

namespace Tolvane.Game.Tests.Guns;

/// <summary>Gun levels: damage and fire rate per level, the stored levels and the store's unlock offer.</summary>
public sealed class GunDataTests
{
    /// <summary>
    /// Damage is the default times the multiplier to the power of the level, rounded once at the
    /// end. Level 2 gives 10 × 1.5² = 22.5, which goes to the even 22; level 3 gives 33.75 and so
    /// 34. Rounding at every level would give 33 there.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 15)]
    [InlineData(2, 22)]
    [InlineData(3, 34)]
    [InlineData(4, 51)]
    [InlineData(5, 76)]
    public void Damage_grows_by_the_multiplier_per_level_and_halves_round_to_even(int level, int expected)
    {
        _ = new GameHost();
        var gun = new GunData { Id = 4, DefaultDamage = 10, DamageMultiplier = 1.5f };
        gun.DamageLevel = level;
        Assert.Equal(expected, gun.GetCurrentDamageAmount());
        // The setter must have stored the level under a key ending in the gun's Id. The default of
        // −1 tells a missing entry from a stored level 0.
        Assert.Equal(level, Preferences.GetInt("damageLevelKey4", -1));
    }

    /// <summary>
    /// The same power rule as for damage, but unrounded: level 3 gives 1.2³ = 1.728 shots, compared
    /// to four decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.2f)]
    [InlineData(3, 1.728f)]
    [InlineData(5, 2.48832f)]
    public void Fire_rate_grows_by_the_multiplier_per_level(int level, float expected)
    {
        _ = new GameHost();
        var gun = new GunData { Id = 1, DefaultFireRate = 1f, FireRateMultiplier = 1.2f };
        gun.FireRateLevel = level;
        Assert.Equal(expected, gun.GetCurrentFireRateAmount(), 4);
        Assert.Equal(level, Preferences.GetInt("fireRate1", -1));
    }

    /// <summary>
    /// The price is the entry at the current level: 10 at level 0, 20 at level 1, and 0 once level
    /// 2, the maximum, is reached. With damage complete and fire rate still at 0, two upgrades
    /// remain.
    /// </summary>
    [Fact]
    public void Levels_stop_at_the_last_level_and_each_step_is_announced()
    {
        _ = new GameHost();
        var gun = new GunData { Id = 2, maxLevel = 2, UpgradeAmounts = [10, 20] };
        var completed = new List<bool>();
        void Record(GunData g, bool all) => completed.Add(all);
        // The event is static and outlives this test, so the finally block must unsubscribe, or
        // later upgrades in other tests would still reach this list.
        GunData.OnPropertyUpgrade += Record;
        try
        {
            Assert.Equal(10, gun.GetCurrentUpgradeAmount(GunDataUpgradeProperties.Damage));
            gun.IncreaseLevel(GunDataUpgradeProperties.Damage);
            Assert.Equal(20, gun.GetCurrentUpgradeAmount(GunDataUpgradeProperties.Damage));
            gun.IncreaseLevel(GunDataUpgradeProperties.Damage);
            // This third call is past the maximum: the level stays at 2, yet the call is still
            // announced, which is why five entries are expected below.
            gun.IncreaseLevel(GunDataUpgradeProperties.Damage);
            Assert.Equal(2, gun.DamageLevel);
            Assert.True(gun.IsProportyCompleted(GunDataUpgradeProperties.Damage));
            Assert.Equal(0, gun.GetCurrentUpgradeAmount(GunDataUpgradeProperties.Damage));
            Assert.Equal(2, gun.RemainUpgradeCountToMaxLevel());
            gun.IncreaseLevel(GunDataUpgradeProperties.FireRate);
            gun.IncreaseLevel(GunDataUpgradeProperties.FireRate);
            // The flag turns true only when both properties are at their maximum, so finishing
            // damage alone still reports false.
            Assert.Equal([false, false, false, false, true], completed);
        }
        finally
        {
            GunData.OnPropertyUpgrade -= Record;
        }
    }

    /// <summary>
    /// For gun 2 the level reached must be greater than 2: level 2 is not enough, level 3 is, and
    /// an unlocked gun is no longer offered.
    /// </summary>
    [Theory]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(3, true, false)]
    public void A_gun_is_offered_once_the_level_reached_is_past_its_number(int currentLevel, bool unlocked, bool expected)
    {
        _ = new GameHost();
        DataManager.CurrentLevel = currentLevel;
        var gun = new GunData { Id = 2 };
        gun.IsUnlock = unlocked;
        Assert.Equal(expected, gun.IsReadyToUnlock);
    }
}

/// <summary>Volleys, ammunition and the projectiles' flight, hits and return to the pool.</summary>
public sealed class GunShootingTests
{
    /// <summary>
    /// An offset from the player, not a world position: with the player at z = −80 the zombie
    /// stands at z = −70.
    /// </summary>
    private static readonly Vector3 s_ahead = new(0f, 0f, 10f);

    /// <summary>
    /// Gun 2 fires three bullets, or as many as are left: 2 rounds give 2 bullets. With infinite
    /// ammunition it fires all three and the count stays as it was. Gun 0 shoots arrows, which
    /// neither need nor use ammunition.
    /// </summary>
    [Theory]
    [InlineData(1, 50, false, 1, 49)]
    [InlineData(2, 50, false, 3, 47)]
    [InlineData(2, 2, false, 2, 0)]
    [InlineData(2, 0, false, 0, 0)]
    [InlineData(2, 0, true, 3, 0)]
    [InlineData(2, 7, true, 3, 7)]
    [InlineData(0, 0, false, 1, 0)]
    [InlineData(0, 9, false, 1, 9)]
    public void A_volley_fires_what_the_ammunition_allows(int gunId, int ammo, bool infinite, int fired, int ammoLeft)
    {
        var scene = new GunScene { GunId = gunId, Ammo = ammo }.Load();
        GamePlayManager.Instance!.IsInfAmmoRwEnable = infinite;
        var target = scene.Zombies(s_ahead)[0];
        var pooled = scene.Pool.bulletsInPool.Count;

        scene.Shooting.Attack(target);

        // Bullets taken from the pool are counted as the drop in its size, so the size has to be
        // read before the attack.
        Assert.Equal(fired, pooled - scene.Pool.bulletsInPool.Count);
        Assert.All(scene.Flying, b => Assert.Equal(gunId == 0 ? BulletType.Arrow : BulletType.DefaultBullet, b.BulletType));
        Assert.Equal(ammoLeft, scene.AmmoData.ResourceAmount);
    }

    [Fact]
    public void A_volley_of_three_leaves_straight_then_fifteen_degrees_to_either_side()
    {
        var scene = new GunScene { GunId = 2 }.Load();
        var target = scene.Zombies(new Vector3(10f, 0f, 0f))[0];
        scene.Shooting.Attack(target);
        // Yaw is measured from +Z towards +X, so the target at +X lies at 90 degrees and the side
        // bullets at 75 and 105. Sorting makes the check independent of the order in which bullets
        // are found.
        var yaws = scene.Flying.Select(b => MathF.Atan2(b.rb!.Velocity.X, b.rb.Velocity.Z) * 180f / MathF.PI).Order().ToList();
        Assert.Equal(3, yaws.Count);
        Assert.Equal(75f, yaws[0], 2);
        Assert.Equal(90f, yaws[1], 2);
        Assert.Equal(105f, yaws[2], 2);
        Assert.All(scene.Flying, b => Assert.Equal(50f, b.rb!.Velocity.Length(), 2));
    }

    [Fact]
    public void A_hit_that_leaves_the_zombie_alive_hurts_it_and_returns_the_bullet_at_once()
    {
        var scene = new GunScene { GunId = 1, ZombieHealth = 30 }.Load();
        var target = scene.Zombies(s_ahead)[0];
        var pooled = scene.Pool.bulletsInPool.Count;
        scene.Shooting.Attack(target);

        // At 50 units a second the bullet covers the 10 units in about 0.2 s. Half a second is
        // therefore enough for the hit, but far short of the four-second lifetime, so the bullet
        // can be back only because it hit.
        scene.Game.Host.StepSeconds(0.5f);

        Assert.Equal(30f - 15f, target.health);
        Assert.False(target.IsDead);
        Assert.Empty(scene.Flying);
        Assert.Equal(pooled, scene.Pool.bulletsInPool.Count);
    }

    /// <summary>
    /// With 100 health the zombie survives the shot, since this is about survivors only. The player
    /// is at lower z, so a push away from it raises z: by 1 for gun 1 and not at all for gun 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(3, 0f)]
    public void A_surviving_zombie_is_pushed_away_from_the_player_by_the_guns_knockback(int gunId, float push)
    {
        var scene = new GunScene { GunId = gunId, ZombieHealth = 100 }.Load();
        var target = scene.Zombies(s_ahead)[0];
        var before = target.Transform.Position;
        scene.Shooting.Attack(target);

        scene.Game.Host.StepSeconds(0.8f);

        Assert.True(target.health < 100f);
        Assert.Equal(before.Z + push, target.Transform.Position.Z, 2);
        Assert.Equal(before.X, target.Transform.Position.X, 2);
    }

    [Fact]
    public void A_killing_bullet_flies_on_into_the_zombie_behind_and_returns_four_seconds_after_firing()
    {
        // A health of 15 equals one hit of gun 1, so the first zombie dies and the bullet is not
        // used up. The second, 20 units away, is reached after about 0.4 s, within the half second
        // stepped below.
        var scene = new GunScene { GunId = 1, ZombieHealth = 15 }.Load();
        var zombies = scene.Zombies(s_ahead, new Vector3(0f, 0f, 20f));
        scene.Shooting.Attack(zombies[0]);

        scene.Game.Host.StepSeconds(0.5f);
        Assert.True(zombies[0].health <= 0f);
        Assert.True(zombies[1].health <= 0f);
        var bullet = Assert.Single(scene.Flying);

        // The half second already run is subtracted, so this stops 0.1 s before the end of the
        // bullet's life; the next 0.2 s step crosses it.
        scene.Game.Host.StepSeconds(Bullet.LifeSeconds - 0.5f - 0.1f);
        Assert.True(bullet.SceneObject.ActiveInHierarchy);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.False(bullet.SceneObject.ActiveInHierarchy);
        Assert.Contains(bullet, scene.Pool.bulletsInPool);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_is_back_in_the_pool_four_seconds_after_firing()
    {
        var scene = new GunScene { GunId = 1 }.Load();
        // Attack accepts a null target and still fires one bullet.
        scene.Shooting.Attack(null);
        var bullet = Assert.Single(scene.Flying);
        Assert.DoesNotContain(bullet, scene.Pool.bulletsInPool);

        scene.Game.Host.StepSeconds(Bullet.LifeSeconds - 0.1f);
        Assert.True(bullet.SceneObject.ActiveInHierarchy);
        scene.Game.Host.StepSeconds(0.2f);
        Assert.Contains(bullet, scene.Pool.bulletsInPool);
        Assert.False(bullet.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Asking_for_a_kind_the_pool_has_run_out_of_makes_a_new_batch_of_each_kind()
    {
        var scene = new GunScene().Load();
        var pool = scene.Pool;
        Assert.Equal(100, pool.bulletsInPool.Count(b => b.BulletType == BulletType.DefaultBullet));
        Assert.Equal(100, pool.bulletsInPool.Count(b => b.BulletType == BulletType.Arrow));
        // Empties the pool of arrows only, so the next request has to trigger a refill while 100
        // default bullets are still there.
        for (var i = 0; i < 100; i++)
        {
            pool.GetBulletFromPool(BulletType.Arrow);
        }

        var arrow = pool.GetBulletFromPool(BulletType.Arrow);

        Assert.Equal(BulletType.Arrow, arrow.BulletType);
        Assert.True(arrow.SceneObject.ActiveInHierarchy);
        // The refill adds 100 of both kinds: default bullets go from 100 to 200, and arrows from 0
        // to 100 less the one handed out.
        Assert.Equal(200, pool.bulletsInPool.Count(b => b.BulletType == BulletType.DefaultBullet));
        Assert.Equal(99, pool.bulletsInPool.Count(b => b.BulletType == BulletType.Arrow));
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 1.3225f)]
    public void The_selected_gun_sets_the_shot_animation_speed(int fireRateLevel, float expected)
    {
        // No gun is selected at load, so setting GunId below is what makes the gun current and
        // updates the animator. At level 2 the rate is 1.15² = 1.3225, and the animator parameter
        // is 1.2 times that, about 1.587.
        var scene = new GunScene { GunId = -1 }.Load();
        var shooting = scene.Shooting;
        var animator = shooting.playerAnimator!;
        shooting.GunDatas[1].FireRateLevel = fireRateLevel;
        DataManager.GunId = 1;
        Assert.Same(shooting.GunDatas[1], shooting.currentGunData);
        Assert.Equal(expected * 1.2f, animator.GetFloat(PlayerShooting.ShootMultiplierParameter), 3);
    }

    [Theory]
    [InlineData(3, 1.5f)]
    [InlineData(0, 1f)]
    public void An_owned_gun_fires_through_the_shot_animation_at_a_zombie_beyond_the_axe_at_its_fire_rate(int gunId, float shotsPerSecond)
    {
        // PlayerStates supplies the real animator states, whose shot events fire the volleys. The
        // high health keeps the zombie alive for the whole five seconds, and 20 rounds outlast the
        // eight volleys allowed at most.
        var scene = new GunScene { GunId = gunId, Ammo = 20, ZombieHealth = 1000, PlayerStates = true }.Load();
        var zombie = scene.Zombies(new Vector3(0f, 0f, 9f))[0];
        var animator = scene.Shooting.playerAnimator!;

        scene.Game.Host.StepSeconds(0.2f);
        Assert.Equal("Shoot", animator.GetCurrentStateInfo().Name);
        Assert.True(scene.Manager.Player!.GetComponentInChildren<PlayerAttackController>()!.IsShootAnimActive);
        scene.Game.Host.StepSeconds(4.8f);

        // One volley per pass of the shot, which the gun's fire rate speeds up.
        var volleys = gunId == 0 ? (int)Math.Round((1000f - zombie.health) / scene.Shooting.currentGunData!.GetCurrentDamageAmount()) : 20 - scene.AmmoData.ResourceAmount;
        // Gun 0 uses no ammunition, so its volleys are worked out from the damage dealt; the other
        // gun's from the rounds spent. Over 5 s, 1.5 shots a second allow 6 to 8 volleys and 1
        // shot a second allows 4 to 6.
        Assert.InRange(volleys, (int)(5f * shotsPerSecond) - 1, (int)(5f * shotsPerSecond) + 1);
        Assert.True(zombie.health < 1000f);
    }
}

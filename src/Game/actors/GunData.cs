using System.Runtime.CompilerServices;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;
using Veltrix.Utilities;

namespace Tolvane.Game.Actors;

/// <summary>The two upgradable properties of a gun.</summary>
public enum GunDataUpgradeProperties
{
    FireRate = 0,
    Damage = 1,
}

/// <summary>
/// One gun: its damage and fire rate per level, its volley size and its stored levels and unlock
/// flag (ints in the preference store, key = prefix + decimal <see cref="Id"/>; they survive map changes).
/// </summary>
public sealed class GunData
{
    // Subscribers per runtime, so tests running side by side never reach each other's scene.
    private static readonly RuntimeScoped<StrongBox<Action<GunData, bool>?>> s_propertyUpgrade = new(() => new StrongBox<Action<GunData, bool>?>());

    private int _maxLevel = 5;

    /// <summary>Raised after a level rises: the gun and whether both its properties are now at <see cref="maxLevel"/>.</summary>
    public static event Action<GunData, bool>? OnPropertyUpgrade
    {
        add => s_propertyUpgrade.Current.Value += value;
        remove => s_propertyUpgrade.Current.Value -= value;
    }

    /// <summary>The gun's number: its index among the guns and the gun models; 0 fires arrows and needs no ammunition.</summary>
    public int Id { get; init; }

    public string GunName { get; init; } = "";

    /// <summary>Name of the store's picture of the gun.</summary>
    public string? GunImage { get; init; }

    /// <summary>Damage at damage level 0.</summary>
    public int DefaultDamage { get; init; }

    /// <summary>Damage factor per damage level.</summary>
    public float DamageMultiplier { get; init; } = 1f;

    /// <summary>Shot animation speed at fire-rate level 0.</summary>
    public float DefaultFireRate { get; init; } = 1f;

    /// <summary>Fire-rate factor per fire-rate level.</summary>
    public float FireRateMultiplier { get; init; } = 1f;

    /// <summary>Projectiles per volley.</summary>
    public int AmmoCountPerShot { get; init; } = 1;

    /// <summary>Shots go straight ahead instead of at the target.</summary>
    public bool isAlwaysForward { get; init; }

    /// <summary>Price of the next level, indexed by the property's current level.</summary>
    public IReadOnlyList<int> UpgradeAmounts { get; init; } = [];

    /// <summary>Last level of each property.</summary>
    public int maxLevel
    {
        get => _maxLevel;
        init => _maxLevel = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`maxLevel` must be 0 or more.");
    }

    /// <summary>The gun's shot clip, put in place of the player's "wH_Shoot".</summary>
    public AnimationClip? GunShootAnimClip { get; init; }

    public string damageLevelKey { get; init; } = "damageLevelKey";

    public string fireRate { get; init; } = "fireRate";

    public string isUnlockKey { get; init; } = "isGunDataUnlockKey";

    /// <summary>Push distance of a hit; 0 means no push.</summary>
    public float knockbackPower { get; init; }

    public bool IsUnlock
    {
        get => DataManager.GetFlag(isUnlockKey + Id);
        set => DataManager.SetFlag(isUnlockKey + Id, value);
    }

    public int DamageLevel
    {
        get => Preferences.GetInt(damageLevelKey + Id, 0, 0, maxLevel);
        set => Preferences.SetInt(damageLevelKey + Id, CheckLevel(value));
    }

    public int FireRateLevel
    {
        get => Preferences.GetInt(fireRate + Id, 0, 0, maxLevel);
        set => Preferences.SetInt(fireRate + Id, CheckLevel(value));
    }

    /// <summary>The store may offer it: the level reached is past the gun's number and it is still locked.</summary>
    public bool IsReadyToUnlock => DataManager.CurrentLevel - 1 >= Id && !IsUnlock;

    /// <summary>Multiplier to the power level, times the base (double precision).</summary>
    public static double GetValue(float baseValue, float multiplier, int level) => Math.Pow(multiplier, level) * baseValue;

    /// <summary>Damage at the stored level, to the nearest whole number (halves to the even neighbour).</summary>
    public int GetCurrentDamageAmount() => (int)Math.Round(GetValue(DefaultDamage, DamageMultiplier, DamageLevel), MidpointRounding.ToEven);

    /// <summary>Shot animation speed at the stored level.</summary>
    public float GetCurrentFireRateAmount() => (float)GetValue(DefaultFireRate, FireRateMultiplier, FireRateLevel);

    /// <summary>The price of the property's next level; 0 past the table or for an unknown property.</summary>
    public int GetCurrentUpgradeAmount(GunDataUpgradeProperties property)
    {
        if (property is not (GunDataUpgradeProperties.FireRate or GunDataUpgradeProperties.Damage))
        {
            return 0;
        }

        var level = GetPropetyLevel(property);
        return level >= 0 && level < UpgradeAmounts.Count ? UpgradeAmounts[level] : 0;
    }

    /// <summary>Stores the property's level + 1 (never past <see cref="maxLevel"/>), then raises <see cref="OnPropertyUpgrade"/>.</summary>
    public void IncreaseLevel(GunDataUpgradeProperties property)
    {
        switch (property)
        {
            case GunDataUpgradeProperties.FireRate:
                FireRateLevel = Math.Min(FireRateLevel + 1, maxLevel);
                break;
            case GunDataUpgradeProperties.Damage:
                DamageLevel = Math.Min(DamageLevel + 1, maxLevel);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(property), property, "Unknown gun property.");
        }

        s_propertyUpgrade.Current.Value?.Invoke(this, IsAllGunProtoperiesCompleted());
    }

    public int GetPropetyLevel(GunDataUpgradeProperties property) => property switch
    {
        GunDataUpgradeProperties.FireRate => FireRateLevel,
        GunDataUpgradeProperties.Damage => DamageLevel,
        _ => 0,
    };

    public bool IsProportyCompleted(GunDataUpgradeProperties property) => GetPropetyLevel(property) == maxLevel;

    public bool IsAllGunProtoperiesCompleted() => FireRateLevel == maxLevel && DamageLevel == maxLevel;

    public int RemainUpgradeCountToMaxLevel() => (2 * maxLevel) - FireRateLevel - DamageLevel;

    public override string ToString() => $"GunData({Id}, '{GunName}')";

    private static int CheckLevel(int value) => value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A gun level must be 0 or more.");
}

/// <summary>Marks a gun model in the player's hands and its muzzle.</summary>
public sealed class Gun3DInfo : Component
{
    /// <summary>Where projectiles leave; the model itself when not set.</summary>
    public Transform? FirePoint { get; set; }
}

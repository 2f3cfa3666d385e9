using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>
/// Saved game values as typed static properties over the preference store. Flags are stored as 1
/// and 0 and read as set only when the stored value is exactly 1. Setters with a callback store
/// first and raise after, so a subscriber reading the property sees the new value; every write
/// raises, even of an unchanged value. Main thread only.
/// </summary>
public static class DataManager
{
    /// <summary>Default of <see cref="UnlockCost"/>.</summary>
    public const int DefaultUnlockCost = 100;

    /// <summary>Growth factor of the unlock cost (nothing uses it).</summary>
    public const float UnlockCostFactor = 1.75f;

    /// <summary>Ammunition given by the first use of the mini-gun or the gun store.</summary>
    public const int FirstAmmoAmount = 25;

    /// <summary>Raised after <see cref="GunId"/> is written.</summary>
    public static event Action? OnGunIdChanged;

    /// <summary>Raised after <see cref="UnlockedObjectCount"/> is written.</summary>
    public static event Action? OnObjectUnlocked;

    /// <summary>Raised after <see cref="CurrentLevel"/> is written.</summary>
    public static event Action? OnLevelUpdate;

    /// <summary>Raised after <see cref="KilledZombieAmount"/> is written.</summary>
    public static event Action? OnKilledZombieAmount;

    public static bool FirstOpen
    {
        get => GetFlag("FirstOpen", true);
        set => SetFlag("FirstOpen", value);
    }

    public static bool Vibration
    {
        get => GetFlag("Vibration", true);
        set => SetFlag("Vibration", value);
    }

    public static bool IsSoundActive
    {
        get => GetFlag("IsSoundActive", true);
        set => SetFlag("IsSoundActive", value);
    }

    public static string Version
    {
        get => Preferences.GetString("Version", string.Empty);
        set => Preferences.SetString("Version", value ?? string.Empty);
    }

    public static bool IsAmmoShown
    {
        get => GetFlag("IsAmmoShown", false);
        set => SetFlag("IsAmmoShown", value);
    }

    public static bool TutorialCompleted
    {
        get => GetFlag("TutorialCompleted", false);
        set => SetFlag("TutorialCompleted", value);
    }

    public static bool IsNurseReachBuilding
    {
        get => GetFlag("IsNurseReachBuilding", false);
        set => SetFlag("IsNurseReachBuilding", value);
    }

    /// <summary>The gun in hand; -1 is no gun.</summary>
    public static int GunId
    {
        get => Preferences.GetInt("GunId", -1);
        set
        {
            Preferences.SetInt("GunId", value);
            OnGunIdChanged?.Invoke();
        }
    }

    public static int UnlockedObjectCount
    {
        get => Preferences.GetInt("UnlockedObjectCount", 0);
        set
        {
            Preferences.SetInt("UnlockedObjectCount", value);
            OnObjectUnlocked?.Invoke();
        }
    }

    public static int UnlockCost
    {
        get => Preferences.GetInt("UnlockCost", DefaultUnlockCost);
        set => Preferences.SetInt("UnlockCost", value);
    }

    /// <summary>The level number: plays won so far. Stored as "PlayerLevel".</summary>
    public static int CurrentLevel
    {
        get => Preferences.GetInt("PlayerLevel", 0);
        set
        {
            Preferences.SetInt("PlayerLevel", value);
            OnLevelUpdate?.Invoke();
        }
    }

    public static int PlayerPlayCount
    {
        get => Preferences.GetInt("PlayerPlayCount", 0);
        set => Preferences.SetInt("PlayerPlayCount", value);
    }

    /// <summary>Maps finished. The key names are as stored: "RealMapLevelKey" holds the map count.</summary>
    public static int MapLevel
    {
        get => Preferences.GetInt("RealMapLevelKey", 0);
        set => Preferences.SetInt("RealMapLevelKey", value);
    }

    /// <summary>The zone index within the map, stored as "MapLevelKey".</summary>
    public static int ZoneLevel
    {
        get => Preferences.GetInt("MapLevelKey", 0);
        set => Preferences.SetInt("MapLevelKey", value);
    }

    public static int KilledZombieAmount
    {
        get => Preferences.GetInt("killedZombieAmountKey", 0);
        set
        {
            Preferences.SetInt("killedZombieAmountKey", value);
            OnKilledZombieAmount?.Invoke();
        }
    }

    /// <summary>
    /// The first use of the mini-gun or the gun store in an installation sets the ammunition count
    /// to 25, replacing whatever was there; later calls do nothing. A call with no Ammo resource in
    /// the scene gives nothing and leaves the flag clear.
    /// </summary>
    public static void SetAmmoFirstTime()
    {
        if (IsAmmoShown)
        {
            return;
        }

        // Without the registry the grant cannot be made: keep the flag clear so a later call gives it.
        var ammo = ResourceManager.Instance?.GetResource(CollectableObjectType.Ammo);
        if (ammo is null)
        {
            Runtime.CurrentOrNull?.Log.Warning("SetAmmoFirstTime found no Ammo resource; the first ammunition is given later.");
            return;
        }

        ammo.ResourceAmount = FirstAmmoAmount;
        IsAmmoShown = true;
    }

    private static bool GetFlag(string key, bool defaultValue) => Preferences.GetInt(key, defaultValue ? 1 : 0) == 1;

    private static void SetFlag(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);
}

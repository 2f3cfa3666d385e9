using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;
using Veltrix.Utilities;

namespace Tolvane.Game.Foundation;

/// <summary>
/// Saved game values as typed static properties over the preference store. Flags are stored as 1
/// and 0 and read as set only when the stored value is exactly 1. Setters with a callback store
/// first and raise after, so a subscriber reading the property sees the new value; every write
/// raises, even of an unchanged value. Stored numbers are read within their bounds: one out of
/// them (a hand-edited or damaged save) reads as the default, with one warning in the log. Main
/// thread only.
/// </summary>
public static class DataManager
{
    /// <summary>Default of <see cref="UnlockCost"/>.</summary>
    public const int DefaultUnlockCost = 100;

    /// <summary>Growth factor of the unlock cost (nothing uses it).</summary>
    public const float UnlockCostFactor = 1.75f;

    /// <summary>Ammunition given by the first use of the mini-gun or the gun store.</summary>
    public const int FirstAmmoAmount = 25;

    /// <summary>Largest stored count, level or index: one below the top, so adding one never wraps round to a negative.</summary>
    public const int MaxCount = int.MaxValue - 1;

    /// <summary>Most items a stored store, stack or input count may lay out at start (each is a scene object).</summary>
    public const int MaxStoredItems = 1000;

    private static readonly RuntimeSlot<StrongBox<int>> s_gunCount = new();

    // The callbacks' subscribers are per runtime, so tests running side by side never reach each other's scene.
    private static readonly RuntimeScoped<Callbacks> s_callbacks = new(() => new Callbacks());

    /// <summary>Raised after <see cref="GunId"/> is written.</summary>
    public static event Action? OnGunIdChanged
    {
        add => s_callbacks.Current.GunIdChanged += value;
        remove => s_callbacks.Current.GunIdChanged -= value;
    }

    /// <summary>Raised after <see cref="UnlockedObjectCount"/> is written.</summary>
    public static event Action? OnObjectUnlocked
    {
        add => s_callbacks.Current.ObjectUnlocked += value;
        remove => s_callbacks.Current.ObjectUnlocked -= value;
    }

    /// <summary>Raised after <see cref="CurrentLevel"/> is written.</summary>
    public static event Action? OnLevelUpdate
    {
        add => s_callbacks.Current.LevelUpdate += value;
        remove => s_callbacks.Current.LevelUpdate -= value;
    }

    /// <summary>Raised after <see cref="KilledZombieAmount"/> is written.</summary>
    public static event Action? OnKilledZombieAmount
    {
        add => s_callbacks.Current.KilledZombieAmount += value;
        remove => s_callbacks.Current.KilledZombieAmount -= value;
    }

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

    /// <summary>
    /// The guns the scene offers, set by the player's shooting; a stored <see cref="GunId"/> past
    /// them reads as no gun. Null (no upper bound) until a scene sets it.
    /// </summary>
    public static int? GunCount
    {
        get => s_gunCount.Current?.Value;
        set => s_gunCount.Current = value is { } count ? new StrongBox<int>(count) : null;
    }

    /// <summary>The gun in hand; -1 is no gun.</summary>
    public static int GunId
    {
        get => Preferences.GetInt("GunId", -1, -1, GunCount is { } count ? count - 1 : MaxCount);
        set
        {
            Preferences.SetInt("GunId", value);
            s_callbacks.Current.GunIdChanged?.Invoke();
        }
    }

    public static int UnlockedObjectCount
    {
        get => Count("UnlockedObjectCount");
        set
        {
            Preferences.SetInt("UnlockedObjectCount", value);
            s_callbacks.Current.ObjectUnlocked?.Invoke();
        }
    }

    /// <summary>A price, so never negative; out of 0..<see cref="MaxCount"/> it reads as <see cref="DefaultUnlockCost"/>.</summary>
    public static int UnlockCost
    {
        get => Preferences.GetInt("UnlockCost", DefaultUnlockCost, 0, MaxCount);
        set => Preferences.SetInt("UnlockCost", value);
    }

    /// <summary>The level number: plays won so far. Stored as "PlayerLevel".</summary>
    public static int CurrentLevel
    {
        get => Count("PlayerLevel");
        set
        {
            Preferences.SetInt("PlayerLevel", value);
            s_callbacks.Current.LevelUpdate?.Invoke();
        }
    }

    public static int PlayerPlayCount
    {
        get => Count("PlayerPlayCount");
        set => Preferences.SetInt("PlayerPlayCount", value);
    }

    /// <summary>Maps finished. The key names are as stored: "RealMapLevelKey" holds the map count.</summary>
    public static int MapLevel
    {
        get => Count("RealMapLevelKey");
        set => Preferences.SetInt("RealMapLevelKey", value);
    }

    /// <summary>The zone index within the map, stored as "MapLevelKey".</summary>
    public static int ZoneLevel
    {
        get => Count("MapLevelKey");
        set => Preferences.SetInt("MapLevelKey", value);
    }

    public static int KilledZombieAmount
    {
        get => Count("killedZombieAmountKey");
        set
        {
            Preferences.SetInt("killedZombieAmountKey", value);
            s_callbacks.Current.KilledZombieAmount?.Invoke();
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

    /// <summary>A stored count, level or index: 0 by default, never negative.</summary>
    public static int Count(string key) => Preferences.GetInt(key, 0, 0, MaxCount);

    /// <summary>A stored flag: set only when the stored value is exactly 1; <paramref name="defaultValue"/> when nothing is stored.</summary>
    public static bool GetFlag(string key, bool defaultValue = false) => Preferences.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores a flag as 1 or 0.</summary>
    public static void SetFlag(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);

    private sealed class Callbacks
    {
        public Action? GunIdChanged;
        public Action? ObjectUnlocked;
        public Action? LevelUpdate;
        public Action? KilledZombieAmount;
    }
}

using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// The gun and health upgrade data in play, and the events that announce their changes. One per
/// scene; a second copy destroys its own object. Main thread only.
/// </summary>
public sealed class UpgradeManager : Behaviour
{
    private static readonly RuntimeSlot<UpgradeManager> s_instance = new();

    private Runtime? _runtime;

    public static UpgradeManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>The guns in store order; a gun's <see cref="GunData.Id"/> is its index.</summary>
    public List<GunData> GunDatas { get; } = [];

    /// <summary>The health upgrades, one per <see cref="HealthUpgradeType"/>.</summary>
    public List<HealthUpgradeData> HealthUpgradeDatas { get; } = [];

    public event Action? OnGunDataPropertyUpgrade;

    public event Action? OnGunDataUnlock;

    public event Action? OnHealthDataUpgrade;

    /// <summary>The current value of the first health upgrade of <paramref name="type"/>; 0 when there is none.</summary>
    public int GetHealthUpgradeDataValue(HealthUpgradeType type) =>
        HealthUpgradeDatas.Find(d => d.HealthUpgradeType == type)?.GetCurrentValueAmount() ?? 0;

    /// <summary>Announces a health upgrade (the player reads its values again).</summary>
    public void HealthDataUpgrade() => OnHealthDataUpgrade?.Invoke();

    public void GunDataPropertyUpgrade(GunData gunData, bool isCompleted)
    {
        ArgumentNullException.ThrowIfNull(gunData);
        OnGunDataPropertyUpgrade?.Invoke();
        if (isCompleted)
        {
            GunDataPropertyLevelsCompleted(gunData);
        }
    }

    /// <summary>Every property of <paramref name="gunData"/> is at its last level: the store moves on unless it was the last gun.</summary>
    public void GunDataPropertyLevelsCompleted(GunData gunData)
    {
        if (GunDatas.Count > 0 && !ReferenceEquals(GunDatas[^1], gunData))
        {
            UIManager.Instance?.GunStoreUI?.GetComponent<GunStoreUI>()?.SetCurrentGunIndex();
        }
    }

    /// <summary>Unlocks <paramref name="gunData"/> and makes it the player's gun.</summary>
    public void UnlockNewGun(GunData gunData)
    {
        ArgumentNullException.ThrowIfNull(gunData);
        gunData.IsUnlock = true;
        DataManager.GunId = gunData.Id;
        OnGunDataUnlock?.Invoke();
    }

    /// <summary>The last unlocked gun in list order, or null.</summary>
    public GunData? GetLastUnlockData() => GunDatas.FindLast(g => g.IsUnlock);

    /// <summary>Guns unlock in list order: with n unlocked, gun n (null when all are).</summary>
    public GunData? GetNextUnlockGunData()
    {
        var unlocked = GunDatas.Count(g => g.IsUnlock);
        return unlocked >= GunDatas.Count ? null : GunDatas[unlocked];
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        _runtime = Runtime.CurrentOrNull;
        GunData.OnPropertyUpgrade += OnGunPropertyUpgrade;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            GunData.OnPropertyUpgrade -= OnGunPropertyUpgrade;
        }
    }

    /// <summary>The guns' event is process-wide; only this runtime's upgrades are relayed.</summary>
    private void OnGunPropertyUpgrade(GunData gunData, bool isCompleted)
    {
        if (_runtime == Runtime.CurrentOrNull)
        {
            GunDataPropertyUpgrade(gunData, isCompleted);
        }
    }
}

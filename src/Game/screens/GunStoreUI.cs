using System.Numerics;
using DwelmTools.Extentions;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The gun store window: a carousel of the guns in store order (the gun before, the middle one,
/// the gun after), the unlock panel while the middle gun is ready to unlock, else its two upgrade
/// rows (fire rate, damage) once it is owned. Browsing onto an owned gun puts it in the player's
/// hands. Main thread only.
/// </summary>
public sealed class GunStoreUI : UpgradableBuildingBaseUI
{
    public const string isCrossBowGotKey = "isCrossBowGotKey";

    private UpgradeManager? _upgrades;

    /// <summary>The resource that pays gun upgrades.</summary>
    public CollectableObjectType RequiredCollectableType { get; set; }

    public GunButton? PreviousButton { get; set; }

    public GunButton? CurrentButton { get; set; }

    public GunButton? NextButton { get; set; }

    /// <summary>The upgrade rows, one per property.</summary>
    public List<GunUIPropertyController> GunUIPropertyControllers { get; } = [];

    /// <summary>The index of the gun on the middle card.</summary>
    public int currentButtonIndex { get; private set; }

    public SceneObject? LeftArrow { get; set; }

    public SceneObject? RightArrow { get; set; }

    /// <summary>Shown while the middle gun is ready to unlock.</summary>
    public SceneObject? UnlockObject { get; set; }

    /// <summary>Shown otherwise (it holds the upgrade rows).</summary>
    public SceneObject? UpgradeObject { get; set; }

    public Button? UnlocGunkButton { get; set; }

    /// <summary>Set on the first unlock; nothing else reads it.</summary>
    public static bool isCrossBowGot
    {
        get => DataManager.GetFlag(isCrossBowGotKey);
        set => DataManager.SetFlag(isCrossBowGotKey, value);
    }

    private static List<GunData> Guns => UpgradeManager.Instance?.GunDatas ?? [];

    /// <summary>
    /// The middle card: the first gun ready to unlock, else the player's gun. With neither (no gun
    /// owned yet and none ready) that would be -1, outside the list: the first gun is shown instead.
    /// </summary>
    public void SetCurrentGunIndex()
    {
        var ready = Guns.Find(g => g.IsReadyToUnlock);
        currentButtonIndex = ready?.Id ?? DataManager.GunId;
        InitializeGunButtons();
    }

    /// <summary>
    /// Shows the middle gun. Order: unlock or upgrade panel; an owned gun becomes the player's; the
    /// middle card; the card and arrow on the left (none at the first gun) and on the right (none
    /// at the last); the upgrade rows, shown only for an owned gun.
    /// </summary>
    public void InitializeGunButtons()
    {
        var guns = Guns;
        if (guns.Count == 0)
        {
            return;
        }

        currentButtonIndex = Math.Clamp(currentButtonIndex, 0, guns.Count - 1);
        var gun = guns[currentButtonIndex];
        ActivateCurrentGunUpgrade(!gun.IsReadyToUnlock);
        if (gun.IsUnlock && DataManager.GunId != currentButtonIndex)
        {
            DataManager.GunId = currentButtonIndex;
        }

        CurrentButton?.Initialize(gun);
        var hasBefore = currentButtonIndex > 0;
        LeftArrow?.SetActive(hasBefore);
        Side(PreviousButton, hasBefore ? guns[currentButtonIndex - 1] : null);
        var hasAfter = currentButtonIndex < guns.Count - 1;
        RightArrow?.SetActive(hasAfter);
        Side(NextButton, hasAfter ? guns[currentButtonIndex + 1] : null);
        SetGunPropertyControllers();
    }

    /// <summary>The upgrade panel (true) or the unlock panel (false).</summary>
    public void ActivateCurrentGunUpgrade(bool isUpgrade)
    {
        UpgradeObject?.SetActive(isUpgrade);
        UnlockObject?.SetActive(!isUpgrade);
    }

    /// <summary>The rows show the middle gun while it is owned, and hide otherwise.</summary>
    public void SetGunPropertyControllers()
    {
        var guns = Guns;
        var gun = currentButtonIndex < guns.Count ? guns[currentButtonIndex] : null;
        foreach (var row in GunUIPropertyControllers)
        {
            var owned = gun is { IsUnlock: true };
            row.SceneObject.SetActive(owned);
            if (owned)
            {
                row.Initialize(gun!);
            }
        }
    }

    public void OnLeftArrowTap()
    {
        currentButtonIndex--;
        InitializeGunButtons();
    }

    public void OnRightArrowTap()
    {
        currentButtonIndex++;
        InitializeGunButtons();
    }

    /// <summary>Unlocks (free) the first gun ready to unlock and makes it the player's; the carousel follows through the unlock event.</summary>
    public void OnUnlockGunClick()
    {
        if (!isCrossBowGot)
        {
            isCrossBowGot = true;
        }

        if (Guns.Find(g => g.IsReadyToUnlock) is { } gun)
        {
            UpgradeManager.Instance?.UnlockNewGun(gun);
        }
    }

    public void OnGunUnlock()
    {
        currentButtonIndex = DataManager.GunId;
        InitializeGunButtons();
    }

    /// <summary>First start: the unlock button, the rows' paying resource, the unlock event; then the window opens itself on its gun.</summary>
    protected override void Start()
    {
        if (UnlocGunkButton != null)
        {
            UnlocGunkButton.Clicked += OnUnlockGunClick;
        }

        foreach (var row in GunUIPropertyControllers)
        {
            row.SetReqiredResourceData(RequiredCollectableType);
        }

        _upgrades = UpgradeManager.Instance;
        if (_upgrades != null)
        {
            _upgrades.OnGunDataUnlock += OnGunUnlock;
        }

        OpenUI();
        SetCurrentGunIndex();
    }

    protected override void OnDestroy()
    {
        if (_upgrades != null)
        {
            _upgrades.OnGunDataUnlock -= OnGunUnlock;
            _upgrades = null;
        }
    }

    private static void Side(GunButton? card, GunData? gun)
    {
        if (card == null)
        {
            return;
        }

        card.Transform.LocalScale = gun is null ? Vector3.Zero : Vector3.One;
        if (gun is not null)
        {
            card.Initialize(gun);
        }
    }
}

/// <summary>A card of the gun carousel: the gun's picture and name, owned or locked, framed when in the player's hands.</summary>
public sealed class GunButton : Behaviour
{
    /// <summary>The label of the next gun to unlock while it still waits for a won map (with the trailing space).</summary>
    public const string NextLevelText = "下一关 ";

    private UpgradeManager? _upgrades;

    public GunData? GunData { get; private set; }

    /// <summary>Shown while the gun is owned.</summary>
    public SceneObject? UnlockGroup { get; set; }

    /// <summary>Shown while it is not.</summary>
    public SceneObject? LockGroup { get; set; }

    /// <summary>Shown while it is the player's gun.</summary>
    public SceneObject? Frame { get; set; }

    /// <summary>The pictures a card can show, by the gun's picture name; the one of the gun shows.</summary>
    public Dictionary<string, SceneObject> GunImage { get; } = new(StringComparer.Ordinal);

    public Text? GunName { get; set; }

    public Text? ToUnlockText { get; set; }

    /// <summary>Its refresh is subscribed to the gun upgrades (cleared when the card is hidden).</summary>
    public bool isActionAssigned { get; private set; }

    public void Initialize(GunData gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        GunData = gun;
        UnlockGroup?.SetActive(gun.IsUnlock);
        LockGroup?.SetActive(!gun.IsUnlock);
        var guns = UpgradeManager.Instance?.GunDatas;
        Frame?.SetActive(guns is not null && guns.IndexOf(gun) == DataManager.GunId);
        foreach (var (name, picture) in GunImage)
        {
            picture.SetActive(name == gun.GunImage);
        }

        if (GunName != null)
        {
            GunName.Content = gun.GunName;
        }

        SetRemainUnlockText();
        if (!isActionAssigned)
        {
            _upgrades = UpgradeManager.Instance;
            if (_upgrades != null)
            {
                _upgrades.OnGunDataPropertyUpgrade += SetRemainUnlockText;
                isActionAssigned = true;
            }
        }
    }

    /// <summary>"下一关 " on the next gun to unlock while it waits for a won map, once some gun is owned; hidden otherwise.</summary>
    public void SetRemainUnlockText()
    {
        if (ToUnlockText == null)
        {
            return;
        }

        var upgrades = UpgradeManager.Instance;
        var owned = upgrades?.GunDatas.Exists(g => g.IsUnlock) ?? false;
        if (owned && GunData is not null && ReferenceEquals(upgrades!.GetNextUnlockGunData(), GunData) && !GunData.IsReadyToUnlock)
        {
            ToUnlockText.Content = NextLevelText;
            ToUnlockText.SceneObject.SetActive(true);
            return;
        }

        ToUnlockText.SceneObject.SetActive(false);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_upgrades != null)
        {
            _upgrades.OnGunDataPropertyUpgrade -= SetRemainUnlockText;
            _upgrades = null;
        }

        isActionAssigned = false;
    }
}

/// <summary>
/// A gun upgrade row (one property of the gun shown): its level pips, the buy button with the next
/// level's price while the paying resource covers it, the rewarded button with the same price
/// while it does not, and the max-level mark at the last level. Main thread only.
/// </summary>
public sealed class GunUIPropertyController : Behaviour
{
    /// <summary>Rewarded placement of a gun upgrade.</summary>
    public const string RewardedPlacement = "gun_store_ui_rewarded";

    public GunData? gunData { get; private set; }

    public GunDataUpgradeProperties GunDataUpgradeProperty { get; set; }

    public SceneObject? ButtonGroup { get; set; }

    public SceneObject? MaxLevelGroup { get; set; }

    public SceneObject? RewardButtonGroup { get; set; }

    public Button? UpgradeButton { get; set; }

    public Text? UpgradeAmountText { get; set; }

    public Text? RewardUpgradeAmountText { get; set; }

    /// <summary>Pip i is shown for levels above i.</summary>
    public List<SceneObject> LevelFillImages { get; } = [];

    public ResourceData? requiredResourceData { get; private set; }

    /// <summary>Its refresh is subscribed to the paying resource.</summary>
    public bool isActionAssinged { get; private set; }

    public string rewardedKey { get; set; } = RewardedPlacement;

    public void SetReqiredResourceData(CollectableObjectType kind) => requiredResourceData = ResourceManager.Instance?.GetResource(kind);

    public void Initialize(GunData gun)
    {
        gunData = gun ?? throw new ArgumentNullException(nameof(gun));
        SetLevelCirle();
        SetButtonGroups();
        if (!isActionAssinged && requiredResourceData != null)
        {
            requiredResourceData.OnResourceUpdate += SetButtonGroups;
            isActionAssinged = true;
        }
    }

    public void SetLevelCirle() => StoreRows.ShowPips(LevelFillImages, gunData?.GetPropetyLevel(GunDataUpgradeProperty) ?? 0);

    /// <summary>At the last level only the max mark; otherwise the price in both buttons and the one the count allows.</summary>
    public void SetButtonGroups()
    {
        if (gunData is null)
        {
            return;
        }

        var atMax = gunData.GetPropetyLevel(GunDataUpgradeProperty) >= gunData.maxLevel;
        StoreRows.ShowGroups(ButtonGroup, RewardButtonGroup, MaxLevelGroup, UpgradeAmountText, RewardUpgradeAmountText, atMax, Price(), requiredResourceData?.ResourceAmount ?? 0);
    }

    /// <summary>Pays the next level in the resource (the count's change refreshes the buttons).</summary>
    public void OnButtonTap()
    {
        if (gunData is null || requiredResourceData is null || gunData.IsProportyCompleted(GunDataUpgradeProperty))
        {
            return;
        }

        var price = Price();
        if (requiredResourceData.ResourceAmount < price)
        {
            return;
        }

        gunData.IncreaseLevel(GunDataUpgradeProperty);
        requiredResourceData.ResourceAmount -= price;
        SetLevelCirle();
    }

    /// <summary>Asks for a rewarded video; watched to the end, the next level comes free.</summary>
    public void OnRewardedButtonTap() => StoreRows.WatchVideo(rewardedKey, RewardSuccess);

    public void RewardSuccess()
    {
        if (gunData is null || gunData.IsProportyCompleted(GunDataUpgradeProperty))
        {
            return;
        }

        gunData.IncreaseLevel(GunDataUpgradeProperty);
        SetButtonGroups();
        SetLevelCirle();
    }

    protected override void OnDestroy()
    {
        if (isActionAssinged && requiredResourceData != null)
        {
            requiredResourceData.OnResourceUpdate -= SetButtonGroups;
            isActionAssinged = false;
        }
    }

    private int Price() => gunData?.GetCurrentUpgradeAmount(GunDataUpgradeProperty) ?? 0;
}

/// <summary>What the gun and infirmary rows share: pips, the button groups by price, and the rewarded video.</summary>
internal static class StoreRows
{
    public static void ShowPips(List<SceneObject> pips, int level)
    {
        for (var i = 0; i < pips.Count; i++)
        {
            pips[i].SetActive(i < level);
        }
    }

    /// <summary>
    /// At the last level: buy and reward hidden, the max mark shown. Otherwise the price in both texts
    /// (short form), the buy group while the count covers it and the reward group while it does not.
    /// </summary>
    public static void ShowGroups(SceneObject? buy, SceneObject? reward, SceneObject? max, Text? price, Text? rewardPrice, bool atMax, int amount, int count)
    {
        max?.SetActive(atMax);
        if (atMax)
        {
            buy?.SetActive(false);
            reward?.SetActive(false);
            return;
        }

        var text = amount.LargeIntToString();
        if (price != null)
        {
            price.Content = text;
        }

        if (rewardPrice != null)
        {
            rewardPrice.Content = text;
        }

        buy?.SetActive(count >= amount);
        reward?.SetActive(count < amount);
    }

    /// <summary>Through the game's one rewarded entry point; only a video watched to the end calls <paramref name="success"/>.</summary>
    public static void WatchVideo(string placement, Action success) => RewardedManager.WatchRewardAd(placement, success, null, null);
}

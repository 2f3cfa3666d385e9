using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The infirmary window: one upgrade row per health upgrade (maximum health, regeneration), made
/// from a template the first time it opens. Main thread only.
/// </summary>
public sealed class MedicUI : UpgradableBuildingBaseUI
{
    /// <summary>The resource that pays health upgrades.</summary>
    public CollectableObjectType RequiredCollectableType { get; set; }

    /// <summary>The row template; its root carries a <see cref="MedicUIPropertyController"/>.</summary>
    public Prefab? MedicUIPropertyControllerTemplate { get; set; }

    /// <summary>The rows made, one per health upgrade in list order.</summary>
    public List<MedicUIPropertyController> medicUIPropertyControllers { get; } = [];

    /// <summary>Where the rows are made.</summary>
    public Transform? ContentParent { get; set; }

    /// <summary>The base opening (actors stop, shooting off, slide in); then the rows: made the first time, set again later.</summary>
    public override void OpenUI()
    {
        base.OpenUI();
        var assets = UpgradeManager.Instance?.HealthUpgradeDatas ?? [];
        if (medicUIPropertyControllers.Count == 0 && MedicUIPropertyControllerTemplate is not null)
        {
            foreach (var asset in assets)
            {
                var row = Instantiate(MedicUIPropertyControllerTemplate, ContentParent ?? Transform).GetComponent<MedicUIPropertyController>()!;
                medicUIPropertyControllers.Add(row);
                row.Initialize(asset, RequiredCollectableType);
            }

            return;
        }

        for (var i = 0; i < medicUIPropertyControllers.Count && i < assets.Count; i++)
        {
            medicUIPropertyControllers[i].Initialize(assets[i], RequiredCollectableType);
        }
    }

    /// <summary>Every row lets go of the resource first; then the base closing.</summary>
    public override void CloseUI()
    {
        foreach (var row in medicUIPropertyControllers)
        {
            row.OnClose();
        }

        base.CloseUI();
    }
}

/// <summary>
/// An infirmary row: the upgrade's icon, name and what the next level adds, its level bar, the buy
/// button while the paying resource covers the price, the rewarded button while it does not, the
/// max mark at the last level. A bought level reaches the player at once. Main thread only.
/// </summary>
public sealed class MedicUIPropertyController : Behaviour
{
    /// <summary>Rewarded placement of a health upgrade.</summary>
    public const string RewardedPlacement = "medic_store_ui_rewarded";

    private bool _subscribed;

    public HealthUpgradeData? healthUpgradeData { get; private set; }

    public SceneObject? ButtonGroup { get; set; }

    public SceneObject? MaxLevelGroup { get; set; }

    public SceneObject? RewardedGroup { get; set; }

    public Button? UpgradeButton { get; set; }

    public Image? Icon { get; set; }

    /// <summary>Nothing uses it.</summary>
    public Image? ButtonBg { get; set; }

    public Text? HealthDataName { get; set; }

    public Text? UpgradeAmountText { get; set; }

    /// <summary>What the next level adds, in the upgrade's format.</summary>
    public Text? ValueText { get; set; }

    public Text? RewardUpgradeAmountText { get; set; }

    /// <summary>Pip i is shown for levels above i.</summary>
    public List<SceneObject> LevelFillImages { get; } = [];

    public ResourceData? requiredResourceData { get; private set; }

    public string rewardedKey { get; set; } = RewardedPlacement;

    /// <summary>The row for <paramref name="asset"/>, paid in <paramref name="kind"/>; subscribed to the count once per opening.</summary>
    public void Initialize(HealthUpgradeData asset, CollectableObjectType kind)
    {
        healthUpgradeData = asset ?? throw new ArgumentNullException(nameof(asset));
        OnClose();
        requiredResourceData = ResourceManager.Instance?.GetResource(kind);
        if (HealthDataName != null)
        {
            HealthDataName.Content = asset.HealthContentName;
        }

        if (Icon != null)
        {
            Icon.Icon = asset.Icon;
        }

        SetButtonGroups();
        SetLevelBar();
        if (requiredResourceData != null)
        {
            requiredResourceData.OnResourceUpdate += SetButtonGroups;
            _subscribed = true;
        }
    }

    public void SetButtonGroups()
    {
        if (healthUpgradeData is not { } asset)
        {
            return;
        }

        if (ValueText != null)
        {
            ValueText.Content = asset.GetValueIncreaseAmountText();
        }

        StoreRows.ShowGroups(ButtonGroup, RewardedGroup, MaxLevelGroup, UpgradeAmountText, RewardUpgradeAmountText, asset.IsReachMaxLevel, asset.GetCurrentUprgradeAmount(), requiredResourceData?.ResourceAmount ?? 0);
    }

    public void SetLevelBar() => StoreRows.ShowPips(LevelFillImages, healthUpgradeData?.level ?? 0);

    /// <summary>Pays the next level in the resource; the player's health values follow at once.</summary>
    public void OnButtonTap()
    {
        if (healthUpgradeData is not { } asset || requiredResourceData is null || asset.IsReachMaxLevel)
        {
            return;
        }

        var price = asset.GetCurrentUprgradeAmount();
        if (requiredResourceData.ResourceAmount < price)
        {
            return;
        }

        asset.IncreaseLevel();
        requiredResourceData.ResourceAmount -= price;
        SetLevelBar();
        UpgradeManager.Instance?.HealthDataUpgrade();
    }

    /// <summary>Asks for a rewarded video; watched to the end, the next level comes free.</summary>
    public void OnRewardButtonTap() => StoreRows.WatchVideo(rewardedKey, RewardSuccess);

    public void RewardSuccess()
    {
        if (healthUpgradeData is not { } asset || asset.IsReachMaxLevel)
        {
            return;
        }

        asset.IncreaseLevel();
        SetButtonGroups();
        SetLevelBar();
        UpgradeManager.Instance?.HealthDataUpgrade();
    }

    /// <summary>Lets go of the paying resource's change callback.</summary>
    public void OnClose()
    {
        if (_subscribed && requiredResourceData != null)
        {
            requiredResourceData.OnResourceUpdate -= SetButtonGroups;
        }

        _subscribed = false;
    }

    protected override void OnDestroy() => OnClose();
}

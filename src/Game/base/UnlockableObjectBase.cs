using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>How the looks of earlier levels behave when a level is reached.</summary>
public enum LevelUpgradeBehaviour
{
    PreviousLevelDissappear = 0,
    PreviousLevelStay = 1,
}

/// <summary>
/// Base of every buildable object: one look per level and one pay spot per level over the stored
/// level of its data asset. The level lives in the preference store, never in this component.
/// Main thread only.
/// </summary>
public class UnlockableObjectBase : Behaviour
{
    /// <summary>Seconds the look of a new level takes to grow from nothing.</summary>
    public const float LevelScaleSeconds = 0.25f;

    /// <summary>World units above the object where the upgrade effect appears.</summary>
    public const float UpgradeParticleHeight = 3f;

    private bool _reportedLookGap;

    public bool IsUnlockTextEnable { get; set; }

    public UnlockableObjectData? ObjectData { get; set; }

    /// <summary>A hidden object that appears when this one is first built, or null.</summary>
    public UnlockableObjectBase? NextStepUnlockableBuilding { get; set; }

    public LevelUpgradeBehaviour LevelUpgradeBehaviour { get; set; }

    /// <summary>Raised when the object is first built.</summary>
    public event Action? OnUpdateObjectUnlock;

    /// <summary>Never raised; kept for scene listeners.</summary>
    public event Action? OnUpdateObjectUpgrade;

    /// <summary>Look objects; entry i is shown for level i.</summary>
    public List<SceneObject> Levels { get; } = [];

    /// <summary>Read and written only by the zone opener.</summary>
    public int ZoneIndex { get; set; }

    /// <summary>Pay spots; entry i pays level i. A shorter list reuses its last spot.</summary>
    public List<UnlockableControlBase> UnlockControlBaseList { get; } = [];

    /// <summary>The display name shown on the pay spot.</summary>
    public string UnlockableObjectName { get; set; } = string.Empty;

    /// <summary>The pay spot of the next level, shown; every other spot hidden.</summary>
    public UnlockableControlBase? UnlockableControlBase => GetCurrentUnlockControlBase();

    /// <summary>The data asset; a buildable object without one is a configuration error.</summary>
    protected UnlockableObjectData Data =>
        ObjectData ?? throw new InvalidOperationException($"The buildable object '{SceneObject.Name}' has no data asset.");

    /// <summary>Hides every spot, then shows and answers the spot with index min(level + 1, count - 1).</summary>
    public UnlockableControlBase? GetCurrentUnlockControlBase()
    {
        DeactivateAllUnlockControllerBase();
        if (UnlockControlBaseList.Count == 0)
        {
            return null;
        }

        var index = Math.Clamp(Data.Level + 1, 0, UnlockControlBaseList.Count - 1);
        var spot = UnlockControlBaseList[index];
        spot.SceneObject.SetActive(true);
        return spot;
    }

    public void DeactivateAllUnlockControllerBase()
    {
        foreach (var spot in UnlockControlBaseList)
        {
            if (spot != null)
            {
                spot.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Shows the current pay spot and binds it to this object. At the final level there is nothing
    /// to pay, so every spot stays hidden (the bubble would have no price list to show).
    /// </summary>
    public void ActivateUpgradeArea()
    {
        if (Data.IsReachFinalLevel())
        {
            DeactivateAllUnlockControllerBase();
            return;
        }

        GetCurrentUnlockControlBase()?.Initialize(this);
    }

    /// <summary>
    /// Raises the bound of a limited object: camera to the spot, spot shown, flag set, bound + 1.
    /// At the final level only the bound is stored: no spot, no camera.
    /// </summary>
    public void OnIncreaseDependectMaxLevel()
    {
        var data = Data;
        if (data.IsReachFinalLevel())
        {
            data.DependentMaxLevel += 1;
            return;
        }

        LookAtCurrentSpot();
        ActivateUpgradeArea();
        data.IsUpgradeAvailable = true;
        data.DependentMaxLevel += 1;
    }

    /// <summary>The bound of an object that is not shown: flag set and bound + 1, no camera and no spot.</summary>
    public void OnActiveFalseUpgradeEvent()
    {
        var data = Data;
        if (!data.IsReachFinalLevel())
        {
            data.IsUpgradeAvailable = true;
        }

        data.DependentMaxLevel += 1;
    }

    /// <summary>Offers the current spot without raising the bound (nothing at the final level).</summary>
    public void OnUpgradeableUnlockEvent()
    {
        if (Data.IsReachFinalLevel())
        {
            return;
        }

        LookAtCurrentSpot();
        Data.IsUpgradeAvailable = true;
        ActivateUpgradeArea();
    }

    /// <summary>Creation: every pay spot hidden until the start decides which one to offer.</summary>
    protected override void Awake() => DeactivateAllUnlockControllerBase();

    /// <summary>
    /// Start. Order: join the registry's started list; <see cref="Initialize"/>; when built, set up
    /// the worker building, then the factory store and machine below.
    /// </summary>
    protected override void Start()
    {
        UnlockableObjectManager.Instance?.AllActiveUnlockableBaseList.Add(this);
        Initialize();
        if (Data.IsUnlock)
        {
            InitializeBuildingsBelow();
        }
    }

    public virtual void SetZoneIndex()
    {
    }

    /// <summary>Shows the looks, then offers the pay spot of the next level if one is due.</summary>
    public virtual void Initialize()
    {
        ActivateLevelObject(false);
        var data = Data;
        if (data.IsReachFinalLevel())
        {
            DeactivateAllUnlockControllerBase();
            return;
        }

        if (data.IsDependOnMainBuilding)
        {
            if (data.IsUpgradeAvailable)
            {
                ActivateUpgradeArea();
                return;
            }

            if (data.Level + 1 >= data.DependentMaxLevel)
            {
                DeactivateAllUnlockControllerBase();
                return;
            }
        }

        GetCurrentUnlockControlBase()?.Initialize(this);
    }

    /// <summary>
    /// Hides every look, then shows the current level's (or all up to it); a locked object shows
    /// none. With <paramref name="withScaleAnim"/> the current look grows from 0 to 1 in 0.25 s and
    /// its navigation obstacles are switched off and on afterwards, so the mesh is carved anew.
    /// </summary>
    public virtual void ActivateLevelObject(bool withScaleAnim)
    {
        foreach (var look in Levels)
        {
            look?.SetActive(false);
        }

        var data = Data;
        if (!data.IsUnlock)
        {
            return;
        }

        var level = Math.Max(0, data.Level);
        if (level >= Levels.Count)
        {
            ReportLookGap(level);
            return;
        }

        for (var i = 0; i <= level; i++)
        {
            if (i == level || LevelUpgradeBehaviour == LevelUpgradeBehaviour.PreviousLevelStay)
            {
                Levels[i]?.SetActive(true);
            }
        }

        var current = Levels[level];
        if (withScaleAnim && current != null)
        {
            current.Transform.LocalScale = Vector3.Zero;
            current.Transform.ScaleTo(1f, LevelScaleSeconds).OnComplete(() => RecarveObstacles(current));
        }
    }

    /// <summary>
    /// The whole price of the next level is paid. Order: haptic; level + 1 (stored, prices of the
    /// level after it seeded); new look; unlock report, or on the first build the next-step object,
    /// the unlock callback, the unlocked count, worker and factory set-up; the map-finished check;
    /// the next pay spot (or, for a limited object, the spot only while the bound allows).
    /// </summary>
    public virtual void CompletePayment()
    {
        var data = Data;
        if (data.IsReachFinalLevel())
        {
            return;
        }

        HapticManager.Instance?.GenerateHaptic(HapticManager.HapticType.MediumImpact);
        data.Level += 1;
        if (DataManager.MapLevel > 0)
        {
            GetComponentInParent<Zone>(includeInactive: true)?.ActivateZoneTransitionBehaviour();
        }

        ActivateLevelObject(true);
        var assetName = string.IsNullOrEmpty(data.AssetName) ? data.Name : data.AssetName;
        if (data.Level > 0)
        {
            EventManager.UnlockEvent(assetName);
        }
        else
        {
            NextStepUnlockableBuilding?.SceneObject.SetActive(true);
            OnUpdateObjectUnlock?.Invoke();
            DataManager.UnlockedObjectCount += 1;
            EventManager.UnlockEvent(assetName);
            InitializeBuildingsBelow();
        }

        GetComponentInParent<Level>(includeInactive: true)?.CheckAllUnlockCompleted();
        if (EnvironmentManager.Instance?.UpgradeParticcleTemplate is { } particle)
        {
            Instantiate(particle, Transform.Position + (UpgradeParticleHeight * Vector3.UnitY), Quaternion.Identity);
        }

        if (data.IsDependOnMainBuilding)
        {
            DeactivateAllUnlockControllerBase();
            if (data.Level + 1 < data.DependentMaxLevel)
            {
                ActivateUpgradeArea();
            }

            data.IsUpgradeAvailable = false;
            return;
        }

        if (!data.IsReachFinalLevel())
        {
            Initialize();
        }
        else
        {
            UnlockableObjectManager.Instance?.CheckAllLevel();
            DeactivateAllUnlockControllerBase();
        }
    }

    protected void RaiseObjectUnlock() => OnUpdateObjectUnlock?.Invoke();

    protected void RaiseObjectUpgrade() => OnUpdateObjectUpgrade?.Invoke();

    private static void RecarveObstacles(SceneObject look)
    {
        if (look == null)
        {
            return;
        }

        foreach (var obstacle in look.GetComponentsInChildren<NavObstacle>(includeInactive: true))
        {
            obstacle.Enabled = false;
            obstacle.Enabled = true;
        }
    }

    private void LookAtCurrentSpot()
    {
        var spot = GetCurrentUnlockControlBase();
        if (spot != null)
        {
            ZoneManager.Instance?.SetTutorialCamera(spot.Transform.Position, 1f);
        }
    }

    /// <summary>
    /// Worker building, then factory store, then machine below this object. Only this object's own:
    /// a zone opener holds the zone's buildings below it, and their parts start with their owners.
    /// </summary>
    private void InitializeBuildingsBelow()
    {
        if (Data.NarrativeData is not null)
        {
            OwnBelow<NarrativeBuildingBase>()?.Initialize();
        }

        var machine = OwnBelow<FactoryMachineBase>();
        if (machine != null)
        {
            OwnBelow<FactoryStackBase>()?.Initialize();
            machine.Initialize();
        }
    }

    /// <summary>The first <typeparamref name="T"/> below this object whose nearest buildable object is this one.</summary>
    private T? OwnBelow<T>()
        where T : Component
    {
        foreach (var part in GetComponentsInChildren<T>(includeInactive: true))
        {
            if (part.GetComponentInParent<UnlockableObjectBase>(includeInactive: true) == this)
            {
                return part;
            }
        }

        return null;
    }

    private void ReportLookGap(int level)
    {
        if (!_reportedLookGap)
        {
            _reportedLookGap = true;
            Runtime.Current.Log.Error($"The buildable object '{SceneObject.Name}' has {Levels.Count} looks; level {level} has none.");
        }
    }
}

using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>
/// The camp's bed: built from the start, each paid level raises one game event of its list, whose
/// scene listeners turn it into an upgrade elsewhere (a bigger carried stack). It has no look per
/// level and does not join the registry's started list. Main thread only.
/// </summary>
public class Bed : UnlockableObjectBase
{
    /// <summary>Entry L is raised when level L is paid past.</summary>
    public GameEvents? EventsListFromThisMap { get; set; }

    /// <summary>Receives <see cref="currentBedUpgradeCapacity"/> at start.</summary>
    public IntegerData? UpgradeCapacity { get; set; }

    public int currentBedUpgradeCapacity { get; set; }

    /// <summary>
    /// Raises the event of the level before the payment, rises one level (stored) and re-decides
    /// the wall-upgrade pads; at the final level its spot hides. No look, no unlock event.
    /// </summary>
    public override void CompletePayment()
    {
        var data = Data;
        if (data.IsReachFinalLevel())
        {
            return;
        }

        var events = EventsListFromThisMap?.Events;
        if (events is not null && data.Level >= 0 && data.Level < events.Count)
        {
            events[data.Level].Raise();
        }
        else
        {
            Runtime.Current.Log.Error($"The bed '{SceneObject.Name}' has no event for level {data.Level}.");
        }

        data.Level += 1;
        if (ZoneManager.Instance is { } zones && UnlockableObjectManager.Instance is { } registry)
        {
            zones.ActivateWallRw(registry.CheckUpgradableWallExist());
        }

        if (data.IsReachFinalLevel())
        {
            DeactivateAllUnlockControllerBase();
        }
    }

    /// <summary>
    /// Start, without the base start: the capacity asset takes its value; a bed at its final level
    /// hides its spot, else the spot is bound; on map index 1 the wall-upgrade pads follow.
    /// </summary>
    protected override void Start()
    {
        if (UpgradeCapacity is not null)
        {
            UpgradeCapacity.Value = currentBedUpgradeCapacity;
        }

        if (Data.IsReachFinalLevel())
        {
            DeactivateAllUnlockControllerBase();
            return;
        }

        GetCurrentUnlockControlBase()?.Initialize(this);
        if (LevelManager.MapIndex == 1 && ZoneManager.Instance is { } zones && UnlockableObjectManager.Instance is { } registry)
        {
            zones.ActivateWallRw(registry.CheckUpgradableWallExist());
        }
    }
}

/// <summary>The gun store's building: once built, its pad opens the gun store window.</summary>
public sealed class GunStoreArea : UnlockableObjectBase
{
    public GunStoreInteraction? GunStoreInteraction { get; set; }

    /// <summary>A first payment shows and sets up the pad; then the base payment.</summary>
    public override void CompletePayment()
    {
        if (!Data.IsUnlock && GunStoreInteraction != null)
        {
            GunStoreInteraction.SceneObject.SetActive(true);
            GunStoreInteraction.Initialize();
        }

        base.CompletePayment();
    }

    /// <summary>The base creation, then the first pad among the active children is kept and hidden.</summary>
    protected override void Awake()
    {
        base.Awake();
        GunStoreInteraction ??= GetComponentInChildren<GunStoreInteraction>();
        GunStoreInteraction?.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        if (Data.IsUnlock && GunStoreInteraction != null)
        {
            GunStoreInteraction.SceneObject.SetActive(true);
            GunStoreInteraction.Initialize();
        }
    }
}

/// <summary>The infirmary's building: once built, its pad opens the infirmary window.</summary>
public sealed class MedicStore : UnlockableObjectBase
{
    public MedicStoreInteraction? MedicStoreInteraction { get; set; }

    /// <summary>A first payment shows and sets up the pad; then the base payment.</summary>
    public override void CompletePayment()
    {
        if (!Data.IsUnlock && MedicStoreInteraction != null)
        {
            MedicStoreInteraction.SceneObject.SetActive(true);
            MedicStoreInteraction.Initialize();
        }

        base.CompletePayment();
    }

    /// <summary>The base creation, then the first pad among the active children is kept and hidden.</summary>
    protected override void Awake()
    {
        base.Awake();
        MedicStoreInteraction ??= GetComponentInChildren<MedicStoreInteraction>();
        MedicStoreInteraction?.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        if (Data.IsUnlock && MedicStoreInteraction != null)
        {
            MedicStoreInteraction.SceneObject.SetActive(true);
            MedicStoreInteraction.Initialize();
        }
    }
}

/// <summary>
/// The next-map pad: paying it calls the car that takes the player to the next map. Its spot
/// reads "下一关 " and is offered only while the map's transition is shown: paid earlier, the car
/// would take the player away from a map not yet finished.
/// </summary>
public sealed class MapTransitionArea : UnlockableObjectBase
{
    /// <summary>The ground text of the pad's spot.</summary>
    public const string NextLevelText = "下一关 ";

    /// <summary>The pad's spot is offered: the map's transition is shown.</summary>
    public bool IsOffered => GetComponentInParent<MapTransition>(includeInactive: true)?.TransitionArea is not { ActiveInHierarchy: false };

    /// <summary>The transition shows its area: the pad's spot is offered from now on.</summary>
    public void OfferPad()
    {
        if (!Data.IsReachFinalLevel())
        {
            Initialize();
            WriteGroundText();
        }
    }

    /// <summary>The base start, the ground text, then the spot hides again unless the transition is shown.</summary>
    protected override void Start()
    {
        base.Start();
        WriteGroundText();
        if (!IsOffered)
        {
            DeactivateAllUnlockControllerBase();
        }
    }

    private void WriteGroundText()
    {
        if (UnlockableControlBase?.GroundText is { } text)
        {
            text.Content = NextLevelText;
        }
    }
}

/// <summary>The mini-gun's building: a plain buildable object whose level looks hold the mini-gun.</summary>
public sealed class MiniGunBuilding : UnlockableObjectBase
{
}

/// <summary>A pay spot whose name follows the level of its object (one name per level).</summary>
public sealed class MainBuildingControl : UnlockableControlBase
{
    public List<string> UpgradeableNameList { get; } = [];

    /// <summary>The name of the object's level; a locked object (-1) takes the first, a level past the list the last.</summary>
    public override void SetObjectName()
    {
        if (UpgradeableNameList.Count == 0 || objectData is not { } data)
        {
            return;
        }

        ObjectName = UpgradeableNameList[Math.Clamp(data.Level, 0, UpgradeableNameList.Count - 1)];
    }
}

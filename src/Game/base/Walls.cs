using Tolvane.Engine.Core;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>The walls and the gate that fence one zone.</summary>
public sealed class WallData
{
    public List<UnlockableObjectBase> WallList { get; init; } = [];
}

/// <summary>
/// A wall segment of a zone. On the first map it starts every scene at level 0 at most; a level-0
/// wall can be knocked over by a base-attack wave (see <see cref="WallControl"/>). Main thread only.
/// </summary>
public class Wall : UnlockableObjectBase
{
    /// <summary>Set by the gate whose left or right wall this is, when that gate starts.</summary>
    public bool isGateNeighbour { get; set; }

    /// <summary>
    /// Pays the level. Order: the base payment; on map index 1 the wall-upgrade pads follow; the safe-zone bar; the gate
    /// beside it follows its walls; unless the group's worker exists: after a tutorial rebuild, or
    /// above zone 0 once no wall of the group is locked, the group's worker is recruited.
    /// </summary>
    public override void CompletePayment()
    {
        base.CompletePayment();
        var registry = UnlockableObjectManager.Instance;
        if (LevelManager.MapIndex == 1 && ZoneManager.Instance is { } zones && registry != null)
        {
            zones.ActivateWallRw(registry.CheckUpgradableWallExist());
        }

        UIManager.Instance?.SafeZoneUI?.FillSafeBar();
        var bunch = GetComponentInParent<WallBunch>(includeInactive: true);
        if (bunch == null)
        {
            return;
        }

        if (isGateNeighbour && registry != null)
        {
            var index = bunch.Index;
            if (index >= 0 && index < registry.Gate.Count && registry.Gate[index] != null)
            {
                registry.Gate[index].CheckLevel();
            }
        }

        if (NarrativeManager.Instance is { } narratives && narratives.NarrativeList.Exists(n => n != null && n.NarrativeType == bunch.NarrativeType))
        {
            return;
        }

        var destroyed = ActorManager.Instance?.DestroyedWallList;
        if (DataManager.MapLevel == 0 && DataManager.ZoneLevel == 0 && destroyed is { Count: > 0 })
        {
            destroyed.RemoveAt(0);
            NarrativeManager.Instance?.SpawnNarrative(bunch.NarrativeType);
            DeactivateAllUnlockControllerBase();
            TutorialManager.Instance?.DestroyArrowObj();
        }

        if (DataManager.ZoneLevel > 0 && !bunch.WallList.Exists(w => w != null && w.ObjectData is { IsUnlock: false }))
        {
            NarrativeManager.Instance?.SpawnNarrative(bunch.NarrativeType);
        }
    }

    /// <summary>Every pay spot hidden; on the first map a stored level above 0 goes back to 0.</summary>
    protected override void Awake()
    {
        base.Awake();
        ResetLevelOnFirstMap(this);
    }

    /// <summary>The base start, then the looks of every level from the registry's templates.</summary>
    protected override void Start()
    {
        base.Start();
        SpawnWallMesh();
    }

    public void SpawnWallMesh() => SpawnMeshes(this, UnlockableObjectManager.Instance?.WallTemplateList);

    /// <summary>A copy of template i under look i at its origin; looks without a template keep what they hold.</summary>
    internal static void SpawnMeshes(UnlockableObjectBase owner, List<Prefab>? templates)
    {
        if (templates is null)
        {
            return;
        }

        for (var i = 0; i < owner.Levels.Count && i < templates.Count; i++)
        {
            var look = owner.Levels[i];
            if (look == null || templates[i] == null)
            {
                continue;
            }

            var copy = Instantiate(templates[i], look.Transform);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
    }

    internal static void ResetLevelOnFirstMap(UnlockableObjectBase owner)
    {
        if (DataManager.MapLevel == 0 && owner.ObjectData is { Level: > 0 } data)
        {
            data.Level = 0;
        }
    }
}

/// <summary>
/// The gate of a zone, between two walls. It is built once at its own pay spot; afterwards it only
/// follows its walls when both stand at the same level. Main thread only.
/// </summary>
public class Gate : UnlockableObjectBase
{
    public Wall? LeftWall { get; set; }

    public Wall? RightWall { get; set; }

    /// <summary>
    /// Lifts a built gate to its walls' common level L (above 0) through the base payment, so look,
    /// event and particle come with it; two level-0 walls or unequal walls leave it alone.
    /// </summary>
    public void CheckLevel()
    {
        if (ObjectData is not { IsUnlock: true } data || LeftWall?.ObjectData is not { } left || RightWall?.ObjectData is not { } right)
        {
            return;
        }

        var level = left.Level;
        if (level <= 0 || right.Level != level || level > data.UnlockLevelsPriceLists.Count - 1)
        {
            return;
        }

        data.Level = level - 1;
        base.CompletePayment();
        if (data.Level >= 0)
        {
            DeactivateAllUnlockControllerBase();
        }
    }

    /// <summary>
    /// Pays the gate. A locked gate with both walls built is lifted to the lower wall's level; its
    /// spot is then hidden for good; a destroyed wall waiting for the group is taken off the list.
    /// </summary>
    public override void CompletePayment()
    {
        var data = Data;
        if (!data.IsUnlock && LeftWall?.ObjectData is { IsUnlock: true } left && RightWall?.ObjectData is { IsUnlock: true } right)
        {
            var lower = Math.Min(left.Level, right.Level);
            data.Level = Math.Min(lower, data.UnlockLevelsPriceLists.Count - 1) - 1;
        }

        base.CompletePayment();
        if (data.Level >= 0)
        {
            DeactivateAllUnlockControllerBase();
        }

        UIManager.Instance?.SafeZoneUI?.FillSafeBar();
        var bunch = GetComponentInParent<WallBunch>(includeInactive: true);
        if (bunch != null && NarrativeManager.Instance is { } narratives
            && narratives.NarrativeList.Exists(n => n != null && n.NarrativeType == bunch.NarrativeType))
        {
            return;
        }

        var destroyed = ActorManager.Instance?.DestroyedWallList;
        if (destroyed is { Count: > 0 })
        {
            destroyed.RemoveAt(0);
            if (destroyed.Count == 0 && bunch != null)
            {
                NarrativeManager.Instance?.SpawnNarrative(bunch.NarrativeType);
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Wall.ResetLevelOnFirstMap(this);
    }

    /// <summary>Marks its walls; the base start; looks; a built gate hides its spot; the gates carve.</summary>
    protected override void Start()
    {
        if (LeftWall != null)
        {
            LeftWall.isGateNeighbour = true;
        }

        if (RightWall != null)
        {
            RightWall.isGateNeighbour = true;
        }

        base.Start();
        SpawnGateMesh();
        if (Data.IsUnlock)
        {
            DeactivateAllUnlockControllerBase();
        }

        UnlockableObjectManager.Instance?.ActivateGateNmObstacleCarve(true);
    }

    public void SpawnGateMesh() => Wall.SpawnMeshes(this, UnlockableObjectManager.Instance?.GateTemplateList);
}

/// <summary>
/// The scene group of one zone's walls and gate. On the first level's first zone they stay hidden
/// until the tutorial shows them.
/// </summary>
public sealed class WallBunch : Behaviour
{
    public List<Wall> WallList { get; } = [];

    public Gate? Gate { get; set; }

    /// <summary>The worker the finished group recruits.</summary>
    public NarrativeType NarrativeType { get; set; }

    /// <summary>The number of the zone marker on this object or above it (0 without one).</summary>
    public int Index => GetComponentInParent<Zone>(includeInactive: true)?.Index ?? 0;

    protected override void Awake()
    {
        if (DataManager.CurrentLevel != 0 || Index != 0)
        {
            return;
        }

        foreach (var wall in WallList)
        {
            wall?.SceneObject.SetActive(false);
        }

        Gate?.SceneObject.SetActive(false);
    }
}

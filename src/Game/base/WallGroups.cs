using Tolvane.Engine.Core;

namespace Tolvane.Game.Base;

/// <summary>
/// A level template's walls and gates per zone and its trash area. At creation it hands them to the
/// scene's registry, which the level outlives by nothing: both are rebuilt with every scene load.
/// </summary>
public sealed class WallGroups : Behaviour
{
    /// <summary>Entry z holds the walls and gate of zone z.</summary>
    public List<WallData> WallDataList { get; } = [];

    /// <summary>Entry z is the gate of zone z.</summary>
    public List<Gate> Gates { get; } = [];

    /// <summary>The level's trash area, shown by the zones when they start.</summary>
    public SceneObject? TrashArea { get; set; }

    protected override void Awake()
    {
        var registry = UnlockableObjectManager.Instance;
        if (registry == null)
        {
            return;
        }

        registry.WallDataList.AddRange(WallDataList);
        registry.Gate.AddRange(Gates);
        registry.TrashArea ??= TrashArea;
    }
}

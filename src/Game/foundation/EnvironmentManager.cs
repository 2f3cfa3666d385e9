using Tolvane.Engine.Core;
using Tolvane.Game.Base;

namespace Tolvane.Game.Foundation;

/// <summary>The scene's registry of cuttables and a few templates.</summary>
public sealed class EnvironmentManager : Behaviour
{
    private static readonly RuntimeSlot<EnvironmentManager> s_instance = new();

    public static EnvironmentManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    public Prefab? UnlockAreaControllerTemplate { get; set; }

    public SceneObject? BuildingActivationArea { get; set; }

    /// <summary>Every item dropped by a cut (not read by the game).</summary>
    public List<CollectableObject> CutCollectableList { get; } = [];

    /// <summary>The effect shown when a buildable object is paid.</summary>
    public Prefab? UpgradeParticcleTemplate { get; set; }

    /// <summary>Every cuttable, in the order they started; it only grows during a scene.</summary>
    public List<CuttableBase> CuttableList { get; } = [];

    /// <summary>The listed cuttables harvested by <paramref name="type"/>, in list order.</summary>
    public List<CuttableBase> GetCuttableList(NarrativeType type) => CuttableList.FindAll(c => c != null && c.NarrativeType == type);

    /// <summary>Enables or disables the collider of every listed cuttable.</summary>
    public void SetAllTreeDetectable(bool isEnable)
    {
        foreach (var cuttable in CuttableList)
        {
            if (cuttable != null && cuttable.coll != null)
            {
                cuttable.coll.Enabled = isEnable;
            }
        }
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
    }
}

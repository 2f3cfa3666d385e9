using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>The scene's registry of buildable objects.</summary>
public sealed class UnlockableObjectManager : Behaviour
{
    private static readonly RuntimeLocal<UnlockableObjectManager> s_instance = new();

    public static UnlockableObjectManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    /// <summary>Buildable objects in the order their start ran; never pruned during a scene.</summary>
    public List<UnlockableObjectBase> AllActiveUnlockableBaseList { get; } = [];

    /// <summary>Every buildable object below the zone manager, inactive ones included, taken at start.</summary>
    public List<UnlockableObjectBase> AllUnlockableBaseList { get; } = [];

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
    }

    protected override void Start()
    {
        var zoneManager = ZoneManager.Instance;
        if (zoneManager != null)
        {
            AllUnlockableBaseList.AddRange(zoneManager.GetComponentsInChildren<UnlockableObjectBase>(includeInactive: true));
        }
    }
}

using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>The scene's factory machines and their output stores, in set-up order.</summary>
public sealed class FactoryManager : Behaviour
{
    private static readonly RuntimeSlot<FactoryManager> s_instance = new();

    public static FactoryManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    public List<FactoryStackBase> FactoryStackList { get; } = [];

    public List<FactoryMachineBase> FactoryMachineList { get; } = [];

    /// <summary>Cut duration of the sawmill's display log in seconds: 1, or 0.5 while a speed boost runs.</summary>
    public float FakeLogSpeedFactor { get; set; } = 1f;

    public void UpgradeSpeed(bool isIncreased) => FakeLogSpeedFactor = isIncreased ? 0.5f : 1f;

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

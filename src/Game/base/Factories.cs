using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>The scene's factory machines and their output stores, in set-up order.</summary>
public sealed class FactoryManager : Behaviour
{
    private static readonly RuntimeLocal<FactoryManager> s_instance = new();

    public static FactoryManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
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

/// <summary>A factory machine: its inputs and its index in the stored keys.</summary>
public class FactoryMachineBase : Behaviour
{
    public int Index { get; set; }

    public List<InputResourceHolder> InputResourceHolders { get; } = [];

    /// <summary>Sets the machine up once its building is built; the machines' step fills it.</summary>
    public virtual void Initialize()
    {
    }
}

/// <summary>One input of a machine; its count is stored under "inputAmountKey" + index + kind name.</summary>
public sealed class InputResourceHolder
{
    public const string inputAmountKey = "inputAmountKey";

    public int Index { get; set; }

    public CollectableObjectType InputType { get; set; }

    public int InputAmount
    {
        get => Preferences.GetInt(Key, 0);
        set => Preferences.SetInt(Key, value);
    }

    private string Key => inputAmountKey + Index.ToString(System.Globalization.CultureInfo.InvariantCulture) + InputType;
}

/// <summary>The output store of one machine; its count is stored under "factoryStackAmountKey" + index.</summary>
public class FactoryStackBase : Behaviour
{
    public const string factoryStackAmountKey = "factoryStackAmountKey";

    public CollectableObjectType collectableObjectType { get; set; }

    public int Index { get; set; }

    public int StackAmount
    {
        get => Preferences.GetInt(factoryStackAmountKey + Index.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        set => Preferences.SetInt(factoryStackAmountKey + Index.ToString(System.Globalization.CultureInfo.InvariantCulture), value);
    }

    /// <summary>Builds the store's cells once its building is built; the stores' step fills it.</summary>
    public virtual void Initialize()
    {
    }
}

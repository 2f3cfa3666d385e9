using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

public enum NarrativeType
{
    Lumberjack = 0,
    JunkMan = 1,
    Nurse = 2,
    Gunner = 3,
    Cottonman = 4,
}

public enum NarrativeCurrentState
{
    HelpState = 0,
    LockedState = 1,
    UnlockedState = 2,
}

/// <summary>Data asset of one helper worker; its stored values are keyed by a literal + <see cref="Name"/>.</summary>
public sealed class NarrativeData
{
    public required string Name { get; init; }

    public NarrativeType NarrativeType { get; init; }

    public string NarrativeName { get; init; } = string.Empty;

    public int DefaultCollectingCapacity { get; init; }

    public NarrativeCurrentState CurrentNarrativeState
    {
        get => (NarrativeCurrentState)Preferences.GetInt("currenNarrativeStateKey" + Name, 0);
        set => Preferences.SetInt("currenNarrativeStateKey" + Name, (int)value);
    }

    public bool IsNarrativeUnlock
    {
        get => Preferences.GetInt("IsNarrativeSpawnedKey" + Name, 0) == 1;
        set => Preferences.SetInt("IsNarrativeSpawnedKey" + Name, value ? 1 : 0);
    }

    public bool IsFirstUnlock
    {
        get => Preferences.GetInt("isFirstUnlockKey" + Name, 0) == 1;
        set => Preferences.SetInt("isFirstUnlockKey" + Name, value ? 1 : 0);
    }
}

/// <summary>A helper worker.</summary>
public class NarrativeBase : Behaviour
{
    public NarrativeData? narrativeData { get; set; }

    public NarrativeType NarrativeType => narrativeData?.NarrativeType ?? default;
}

/// <summary>A helper worker's store at its building; its count is stored under "narrativeStorestackAmountKey" + index.</summary>
public class NarrativeBuildingBase : Behaviour
{
    public CollectableObjectType CollectableType { get; set; }

    public NarrativeType NarrativeType { get; set; }

    public int Index { get; set; }

    public int StoreStackAmount
    {
        get => Preferences.GetInt("narrativeStorestackAmountKey" + Index.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        set => Preferences.SetInt("narrativeStorestackAmountKey" + Index.ToString(System.Globalization.CultureInfo.InvariantCulture), value);
    }

    /// <summary>Builds the store once its home is built; the workers' step fills it.</summary>
    public virtual void Initialize()
    {
    }
}

/// <summary>The scene's spawned helper workers and the current level's worker buildings and stores.</summary>
public sealed class NarrativeManager : Behaviour
{
    private static readonly RuntimeLocal<NarrativeManager> s_instance = new();

    public static NarrativeManager? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public List<NarrativeBase> NarrativeList { get; } = [];

    public List<UnlockableObjectBase> NarrativeUnlockableList { get; } = [];

    public List<NarrativeBuildingBase> NarrativeBuildingList { get; } = [];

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

/// <summary>A rewarded-ad locked resource cache of the level.</summary>
public class LockAdAreaControl : Behaviour
{
}

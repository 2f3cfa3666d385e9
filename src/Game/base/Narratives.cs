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

    /// <summary>The worker's template: its root carries the <see cref="NarrativeBase"/>.</summary>
    public Prefab? Template { get; init; }

    /// <summary>Descriptive picture of the worker (an icon name).</summary>
    public string NarrativeImage { get; init; } = string.Empty;

    public int DefaultCollectingCapacity { get; init; }

    public NarrativeCurrentState CurrentNarrativeState
    {
        get => (NarrativeCurrentState)Preferences.GetInt("currenNarrativeStateKey" + Name, 0, (int)NarrativeCurrentState.HelpState, (int)NarrativeCurrentState.UnlockedState);
        set => Preferences.SetInt("currenNarrativeStateKey" + Name, (int)value);
    }

    public bool IsNarrativeUnlock
    {
        get => DataManager.GetFlag("IsNarrativeSpawnedKey" + Name);
        set => DataManager.SetFlag("IsNarrativeSpawnedKey" + Name, value);
    }

    public bool IsFirstUnlock
    {
        get => DataManager.GetFlag("isFirstUnlockKey" + Name);
        set => DataManager.SetFlag("isFirstUnlockKey" + Name, value);
    }

    /// <summary>1 once the worker has reached its lock point the first time.</summary>
    public bool IsFirstSpawn
    {
        get => DataManager.GetFlag("isFirstSpawnKey" + Name);
        set => DataManager.SetFlag("isFirstSpawnKey" + Name, value);
    }
}

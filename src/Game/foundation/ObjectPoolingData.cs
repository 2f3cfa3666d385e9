using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>One unit of the item pool: a resource kind, its item template and how many idle copies to make at start.</summary>
public sealed class ObjectPoolingData
{
    private int _initialSpawnAmount = 100;

    public CollectableObjectType CollectableObjectType { get; init; }

    /// <summary>The item template; its name must differ from every other unit's, as copies are matched by name.</summary>
    public required Prefab ObjectTemplate { get; init; }

    /// <summary>Idle copies made at start; 0 or more.</summary>
    public int InitialSpawnAmount
    {
        get => _initialSpawnAmount;
        init
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`InitialSpawnAmount` must be 0 or more.");
            }

            _initialSpawnAmount = value;
        }
    }

    /// <summary>Name of the kind's icon (the rewarded-ad locked areas show it).</summary>
    public string? Icon { get; init; }
}

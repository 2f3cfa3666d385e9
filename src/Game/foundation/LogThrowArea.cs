using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;

namespace Tolvane.Game.Foundation;

/// <summary>A cell of the throw grid: where an item goes and the item placed there.</summary>
public sealed class LogThrowGridCell(Vector3 storePos)
{
    public Vector3 StorePos { get; } = storePos;

    public CollectableObject? StoredLog { get; set; }
}

/// <summary>A grid of throw positions, laid out 0.5 s after start; the game keeps it for later use.</summary>
public sealed class LogThrowArea : Behaviour
{
    public int XAmount { get; set; } = 4;

    public int ZAmount { get; set; } = 3;

    public float XSpace { get; set; } = 1f;

    public float ZSpace { get; set; } = -1f;

    public Transform? FirstCollectPoint { get; set; }

    public List<LogThrowGridCell> LogThrowGrid { get; } = [];

    /// <summary>Every cell holds an item (true for a grid not yet laid out with no cells).</summary>
    public bool IsStoreFull() => LogThrowGrid.TrueForAll(c => c.StoredLog != null);

    /// <summary>The first free cell takes the item and its position is answered; the zero vector when all are taken.</summary>
    public Vector3 ThrowPos(CollectableObject item)
    {
        foreach (var cell in LogThrowGrid)
        {
            if (cell.StoredLog == null)
            {
                cell.StoredLog = item;
                return cell.StorePos;
            }
        }

        return Vector3.Zero;
    }

    protected override void Start() => StartRoutine(Lay());

    private IEnumerator<Wait> Lay()
    {
        yield return Wait.Seconds(0.5f);
        var first = FirstCollectPoint?.Position ?? Transform.Position;
        for (var x = 0; x < XAmount; x++)
        {
            for (var z = 0; z < ZAmount; z++)
            {
                LogThrowGrid.Add(new LogThrowGridCell(first + (Vector3.UnitZ * ZSpace * z) + (Vector3.UnitX * XSpace * x)));
            }
        }
    }
}

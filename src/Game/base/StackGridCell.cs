using System.Numerics;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>Integer grid position: column x, layer y, row z.</summary>
public readonly record struct GridPosition(int X, int Y, int Z);

/// <summary>One cell of a store grid (factory and worker stores).</summary>
public sealed class StackGridCell
{
    public Vector3 StorePos { get; set; }

    public GridPosition GridPos { get; set; }

    public CollectableObject? StoredCollectable { get; set; }
}

/// <summary>One cell of a machine's input grid.</summary>
public sealed class CollectableInputGrid
{
    public Vector3 StorePos { get; set; }

    public GridPosition GridPos { get; set; }

    public CollectableObject? StoredCollectable { get; set; }
}

/// <summary>The fill orders of the factory grids, shared so a growth yields the same cells as a fresh build.</summary>
public static class GridOrder
{
    /// <summary>Layers for a capacity: whole part of (max / cells per layer) + 1, so the last row always fits.</summary>
    public static int LayerCount(int maxCapacity, int xAmount, int zAmount) =>
        xAmount * zAmount <= 0 ? 0 : (maxCapacity / (xAmount * zAmount)) + 1;

    /// <summary>Input grids: layer, then column, then row innermost.</summary>
    public static GridPosition InputCell(int ordinal, int xAmount, int zAmount)
    {
        var perLayer = xAmount * zAmount;
        var inLayer = ordinal % perLayer;
        return new GridPosition(inLayer / zAmount, ordinal / perLayer, inLayer % zAmount);
    }

    /// <summary>Store grids: layer, then row, then column innermost.</summary>
    public static GridPosition StoreCell(int ordinal, int xAmount, int zAmount)
    {
        var perLayer = xAmount * zAmount;
        var inLayer = ordinal % perLayer;
        return new GridPosition(inLayer % xAmount, ordinal / perLayer, inLayer / xAmount);
    }

    /// <summary>World position of a cell from its origin, with the world axes forward +Z, right +X, up +Y.</summary>
    public static Vector3 Position(Vector3 origin, GridPosition cell, float xSpace, float ySpace, float zSpace) =>
        origin + (Vector3.UnitZ * (zSpace * cell.Z)) + (Vector3.UnitX * (xSpace * cell.X)) + (Vector3.UnitY * (ySpace * cell.Y));
}

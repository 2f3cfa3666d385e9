namespace Tolvane.Game.Base;

/// <summary>The walls and the gate that fence one zone.</summary>
public sealed class WallData
{
    public List<UnlockableObjectBase> WallList { get; init; } = [];
}

/// <summary>A wall of a zone; the walls' step gives it its collapse and obstacles.</summary>
public class Wall : UnlockableObjectBase
{
}

/// <summary>The gate of a zone; only a locked gate can be built by the free wall upgrade.</summary>
public class Gate : UnlockableObjectBase
{
}

/// <summary>The camp's bed; its pay spot is never switched by the registry.</summary>
public class Bed : UnlockableObjectBase
{
}

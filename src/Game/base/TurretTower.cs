using Tolvane.Engine.Core;

namespace Tolvane.Game.Base;

/// <summary>The tower whose posts hold the turret soldiers.</summary>
public sealed class TurretTower : UnlockableObjectBase
{
    public const string soldierAmountKey = "soldierAmountKey";

    /// <summary>Most soldiers a stored count may recruit.</summary>
    public const int MaxSoldiers = 100;

    /// <summary>Soldiers recruited; stored and shared by all towers.</summary>
    public int SoldierAmount
    {
        get => Preferences.GetInt(soldierAmountKey, 0, 0, MaxSoldiers);
        set => Preferences.SetInt(soldierAmountKey, value);
    }
}

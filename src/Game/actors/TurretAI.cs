using System.Globalization;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Actors;

/// <summary>A turret soldier; here its index and its stored talk flag.</summary>
public sealed class TurretAI : Behaviour
{
    public const string isSoldierActivatedKey = "isSoldierActivatedKey";

    public int Index { get; set; }

    /// <summary>Set when the player talks to the soldier; cleared by the map change.</summary>
    public bool isSoldierActivated
    {
        get => Preferences.GetInt(isSoldierActivatedKey + Index.ToString(CultureInfo.InvariantCulture), 0) == 1;
        set => Preferences.SetInt(isSoldierActivatedKey + Index.ToString(CultureInfo.InvariantCulture), value ? 1 : 0);
    }
}

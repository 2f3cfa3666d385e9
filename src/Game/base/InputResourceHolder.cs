using System.Globalization;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Base;

/// <summary>One input of a machine; its count is stored under "inputAmountKey" + index + kind name.</summary>
public sealed class InputResourceHolder
{
    public const string inputAmountKey = "inputAmountKey";

    /// <summary>Written by the machine when it wakes: 0 for the sawmill, iron and cloth machines, 3 for the ammunition machine.</summary>
    public int Index { get; set; }

    public CollectableObjectType InputType { get; set; }

    /// <summary>Origin of the grid.</summary>
    public Transform? FirstInputPoint { get; set; }

    /// <summary>The cells in fill order.</summary>
    public List<CollectableInputGrid> InputGridList { get; } = [];

    /// <summary>Shows "{0}/{1}": stored count over the level's capacity.</summary>
    public Text? InputText { get; set; }

    /// <summary>Items in the input, read and written straight through the preference store.</summary>
    public int InputAmount
    {
        get => Preferences.GetInt(Key, 0, 0, DataManager.MaxStoredItems);
        set => Preferences.SetInt(Key, value);
    }

    public string Key => inputAmountKey + Index.ToString(CultureInfo.InvariantCulture) + InputType;
}

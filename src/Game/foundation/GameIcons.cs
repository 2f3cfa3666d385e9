using Tolvane.Engine.UI;

namespace Tolvane.Game.Foundation;

/// <summary>
/// The names of the game's icons; their pictures are registered with the runtime's icon registry at
/// start-up. The resource icons' names are also those the data files use.
/// </summary>
public static class GameIcons
{
    public static readonly IconId Logs = new("Logs");
    public static readonly IconId Timber = new("Timber");
    public static readonly IconId Scrap = new("Scrap");
    public static readonly IconId Iron = new("Iron");
    public static readonly IconId Cotton = new("Cotton");
    public static readonly IconId Cloth = new("Cloth");
    public static readonly IconId Ammunition = new("Ammunition");

    /// <summary>Play triangle on a red badge: the "watch a video" mark of rewarded buttons.</summary>
    public static readonly IconId Video = new("Video");

    /// <summary>A pointing hand (tutorial pointer).</summary>
    public static readonly IconId Hand = new("Hand");
    public static readonly IconId Heart = new("Heart");
    public static readonly IconId Check = new("Check");
    public static readonly IconId Cross = new("Cross");
    public static readonly IconId Pause = new("Pause");

    /// <summary>A lightning bolt (speed boost).</summary>
    public static readonly IconId Lightning = new("Lightning");
    public static readonly IconId Plus = new("Plus");

    /// <summary>The icon of a resource kind.</summary>
    public static IconId Of(CollectableObjectType kind) => kind switch
    {
        CollectableObjectType.Timber => Timber,
        CollectableObjectType.Scrap => Scrap,
        CollectableObjectType.Log => Logs,
        CollectableObjectType.Iron => Iron,
        CollectableObjectType.Ammo => Ammunition,
        CollectableObjectType.Cotton => Cotton,
        _ => Cloth,
    };

    /// <summary>The icon a data entry names; none for a missing name.</summary>
    public static IconId Named(string? name) => string.IsNullOrEmpty(name) ? IconId.None : new IconId(name);
}

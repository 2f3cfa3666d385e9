namespace Tolvane.Game.Foundation;

/// <summary>
/// The seven resource kinds. The value indexes the item pool's units; the member names, spelled as
/// here, end several stored keys, so they must never be renamed.
/// </summary>
public enum CollectableObjectType
{
    Timber = 0,
    Scrap = 1,
    Log = 2,
    Iron = 3,
    Ammo = 4,
    Cotton = 5,
    Cloth = 6,
}

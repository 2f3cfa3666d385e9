using Tolvane.Engine.Core;
using Tolvane.Game.Base;

namespace Tolvane.Game.Foundation;

/// <summary>A level's end-of-map transition: the hidden way to the next map and its next-map pad.</summary>
public sealed class MapTransition : Behaviour
{
    public SceneObject? TransitionArea { get; set; }

    /// <summary>The first active buildable object among the children, found at creation after hiding the area.</summary>
    public UnlockableObjectBase? UnlockableObjectBase { get; private set; }

    /// <summary>Shows the way to the next map and offers the next-map pad's spot.</summary>
    public void ActivateArea()
    {
        TransitionArea?.SetActive(true);
        (UnlockableObjectBase as MapTransitionArea)?.OfferPad();
    }

    protected override void Awake()
    {
        TransitionArea?.SetActive(false);
        UnlockableObjectBase = GetComponentInChildren<UnlockableObjectBase>();
    }
}

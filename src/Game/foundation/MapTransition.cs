using Tolvane.Engine.Core;
using Tolvane.Game.Base;

namespace Tolvane.Game.Foundation;

/// <summary>A level's end-of-map transition: the hidden way to the next map and its next-map pad.</summary>
public sealed class MapTransition : Behaviour
{
    public SceneObject? TransitionArea { get; set; }

    /// <summary>The first active buildable object among the children, found at creation after hiding the area.</summary>
    public UnlockableObjectBase? UnlockableObjectBase { get; private set; }

    public void ActivateArea() => TransitionArea?.SetActive(true);

    protected override void Awake()
    {
        TransitionArea?.SetActive(false);
        UnlockableObjectBase = GetComponentInChildren<UnlockableObjectBase>();
    }
}

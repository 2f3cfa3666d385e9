using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>Base of cutting actors: animation events of the cutting clips cut the current target.</summary>
public class CutterBase : Behaviour
{
    public SceneObject? ToolObj { get; set; }

    public Animator? anim { get; set; }

    /// <summary>The current target, set by the subclasses.</summary>
    public CuttableBase? cuttable { get; set; }

    public virtual void OnActivateTrailAnimEvent()
    {
    }

    public virtual void OnDeActivateTrailAnimEvent()
    {
    }

    /// <summary>Animation event of a cutting clip: one cut of the target, a helper worker's when the argument is 1.</summary>
    public virtual void OnCutObjAnimEvent(int isNarrativeCutting)
    {
        if (cuttable != null)
        {
            cuttable.Cut(isNarrativeCutting == 1);
        }
    }
}

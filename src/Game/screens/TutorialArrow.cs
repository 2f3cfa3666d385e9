using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;

namespace Tolvane.Game.Screens;

/// <summary>The tutorial's pointing arrow: bobs up and down where it was placed.</summary>
public sealed class TutorialArrow : Behaviour
{
    /// <summary>World units the arrow rises at the top of its bob.</summary>
    public float BobHeight { get; set; } = 1f;

    /// <summary>Seconds of one rise (the fall takes as long).</summary>
    public float BobSeconds { get; set; } = 0.5f;

    /// <summary>Starts the bob from where the arrow stands now.</summary>
    public void Initialize()
    {
        Transform.KillTweens();
        Transform.MoveTo(Transform.Position + (BobHeight * Vector3.UnitY), BobSeconds).SetLoops(-1, LoopType.Yoyo);
    }
}

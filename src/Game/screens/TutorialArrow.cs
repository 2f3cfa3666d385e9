using Tolvane.Engine.Core;
using Tolvane.Engine.Tweens;

namespace Tolvane.Game.Screens;

/// <summary>The tutorial's pointing arrow: bobs along its own up axis where it was placed.</summary>
public sealed class TutorialArrow : Behaviour
{
    /// <summary>World units the arrow travels along its own up axis at the top of its bob.</summary>
    public float BobHeight { get; set; } = 3f;

    /// <summary>Seconds of one rise (the fall takes as long).</summary>
    public float BobSeconds { get; set; } = 1f;

    /// <summary>Starts the endless bob from where the arrow stands now.</summary>
    public void Initialize()
    {
        Transform.KillTweens();
        Transform.MoveTo(Transform.Position + (BobHeight * Transform.Up), BobSeconds).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDestroy() => Transform.KillTweens();
}

/// <summary>A pulsing pointer image: each time it is shown it scales from 1 to 0.5 and back, forever, 1 s each way.</summary>
public sealed class TutorialHand : Behaviour
{
    protected override void OnEnable()
    {
        Transform.KillTweens();
        Transform.LocalScale = System.Numerics.Vector3.One;
        Transform.ScaleTo(0.5f, 1f).SetLoops(-1, LoopType.Yoyo);
    }
}

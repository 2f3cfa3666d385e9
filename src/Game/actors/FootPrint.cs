using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;

namespace Tolvane.Game.Actors;

/// <summary>A footprint left by the walk cycle: fades out over 1 s, then is destroyed 0.5 s later.</summary>
public sealed class FootPrint : Behaviour
{
    public const float FadeSeconds = 1f;

    public const float DestroyDelaySeconds = 0.5f;

    /// <summary>The first renderer among the children.</summary>
    public MeshRenderer? spriteRenderer { get; private set; }

    protected override void Awake() => spriteRenderer = GetComponentInChildren<MeshRenderer>();

    protected override void Start()
    {
        if (spriteRenderer == null)
        {
            Destroy(SceneObject, FadeSeconds + DestroyDelaySeconds);
            return;
        }

        spriteRenderer.FadeTo(0f, FadeSeconds).OnComplete(() => Destroy(SceneObject, DestroyDelaySeconds));
    }
}

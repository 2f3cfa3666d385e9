using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Screens;

namespace Tolvane.Content.Game;

/// <summary>Short-lived effects of the game scene; each removes itself 3 s after it starts.</summary>
public static class GameEffects
{
    /// <summary>A burst of golden sparks where a buildable object was just paid.</summary>
    public static Prefab UpgradeBurst { get; } = Prefab.Of("UpgradeParticle", root =>
    {
        var sparks = root.AddComponent<ParticleSystem>();
        sparks.Looping = false;
        sparks.Duration = 1f;
        sparks.RateOverTime = 0f;
        sparks.AddBurst(0f, 40);
        sparks.StartLifetime = (0.7f, 1.2f);
        sparks.StartSpeed = (4f, 8f);
        sparks.StartSize = (0.25f, 0.5f);
        sparks.SizeOverLifetime = (1f, 0.2f);
        sparks.StartColor = new Color(1f, 0.85f, 0.3f);
        sparks.ColorOverLifetime = (new Color(1f, 0.9f, 0.4f), new Color(1f, 0.55f, 0.15f, 0f));
        sparks.GravityModifier = 1.2f;
        sparks.ConeAngle = 40f;
        root.AddComponent<DestroyMyself>();
    });
}

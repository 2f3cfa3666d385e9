/*
 * Turns a tween's linear time fraction into eased progress. Easing.Evaluate is a pure function
 * with no state, so the same ease and fraction give the same result. TweenInstance calls it for a
 * plain tween to blend between start and end values, and for a sequence to bend the timeline its
 * entries are placed on.
 */
namespace Tolvane.Engine.Tweens;

/// <summary>Shape of a tween's progress over its duration. The engine's default is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    /// <summary>
    /// Value zero, so default(Ease) is Linear although TweenInstance.Setup gives most kinds
    /// OutQuad.
    /// </summary>
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
}

/// <summary>
/// The ease curves: each maps a time fraction t in [0, 1] to a progress that starts at 0 and ends
/// at 1. Back curves overshoot (below 0 or above 1) by the classic overshoot of 1.70158.
/// </summary>
public static class Easing
{
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Exact ends matter because the Expo formulas miss them: InExpo at 0 would give 2^-10,
        // about 0.001. An undefined ease therefore throws only for fractions strictly between 0
        // and 1.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        const float C1 = BackOvershoot;
        const float C2 = C1 * 1.525f;
        // One more than C1, so InBack ends at C3 - C1 = 1; halfway it is 0.338 - 0.425, about
        // -0.088.
        const float C3 = C1 + 1f;
        // InOut curves switch formula at 0.5 and mirror the first half: InOutQuad gives 0.125 at
        // 0.25 and 0.875 at 0.75.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1f - MathF.Pow(1f - t, 4f),
            Ease.InOutQuart => t < 0.5f ? 8f * t * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 4f) / 2f),
            Ease.InQuint => t * t * t * t * t,
            Ease.OutQuint => 1f - MathF.Pow(1f - t, 5f),
            Ease.InOutQuint => t < 0.5f ? 16f * t * t * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 5f) / 2f),
            Ease.InExpo => MathF.Pow(2f, (10f * t) - 10f),
            Ease.OutExpo => 1f - MathF.Pow(2f, -10f * t),
            Ease.InOutExpo => t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f,
            Ease.InBack => (C3 * t * t * t) - (C1 * t * t),
            Ease.OutBack => 1f + (C3 * MathF.Pow(t - 1f, 3f)) + (C1 * MathF.Pow(t - 1f, 2f)),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * (((C2 + 1f) * 2f * t) - C2) / 2f
                : ((MathF.Pow((2f * t) - 2f, 2f) * (((C2 + 1f) * ((t * 2f) - 2f)) + C2)) + 2f) / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease."),
        };
    }
}

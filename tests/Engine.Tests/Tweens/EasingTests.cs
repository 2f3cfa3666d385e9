/*
 * Checks `Easing.Evaluate` in three ways: against hand-written formula values, at and beyond both
 * ends of the range, and by the symmetry between paired in and out curves. The end check takes its
 * cases from the enum itself, so a new `Ease` value is covered there at once, but needs its own
 * row in the samples.
 */
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Tests.Tweens;

public sealed class EasingTests
{
    private const float C1 = 1.70158f;
    private const float C2 = C1 * 1.525f;

    /// <summary>
    /// In-out curves are sampled inside a half, where they are the in curve at double speed and
    /// half height: `InOutQuad` at 0.25 is 0.5² / 2 = 0.125, and at 0.75 it is 1 - 0.125. The back
    /// curves leave the 0 to 1 range: `InBack` at 0.5 is about -0.088.
    /// </summary>
    public static TheoryData<Ease, float, double> Samples => new()
    {
        { Ease.Linear, 0.3f, 0.3 },
        { Ease.InSine, 0.5f, 1 - Math.Cos(Math.PI / 4) },
        { Ease.OutSine, 0.5f, Math.Sin(Math.PI / 4) },
        { Ease.InOutSine, 0.25f, (1 - Math.Cos(Math.PI / 4)) / 2 },
        { Ease.InQuad, 0.5f, 0.25 },
        { Ease.OutQuad, 0.5f, 0.75 },
        { Ease.InOutQuad, 0.25f, 0.125 },
        { Ease.InOutQuad, 0.75f, 0.875 },
        { Ease.InCubic, 0.5f, 0.125 },
        { Ease.OutCubic, 0.5f, 0.875 },
        { Ease.InOutCubic, 0.25f, 0.0625 },
        { Ease.InQuart, 0.5f, 0.0625 },
        { Ease.OutQuart, 0.5f, 0.9375 },
        { Ease.InOutQuart, 0.25f, 0.03125 },
        { Ease.InQuint, 0.5f, 0.03125 },
        { Ease.OutQuint, 0.5f, 0.96875 },
        { Ease.InOutQuint, 0.25f, 0.015625 },
        { Ease.InExpo, 0.5f, 0.03125 },
        { Ease.OutExpo, 0.5f, 0.96875 },
        { Ease.InOutExpo, 0.25f, 0.015625 },
        { Ease.InBack, 0.5f, ((C1 + 1) * 0.125) - (C1 * 0.25) },
        { Ease.OutBack, 0.5f, 1 + ((C1 + 1) * -0.125) + (C1 * 0.25) },
        { Ease.InOutBack, 0.25f, 0.25 * (((C2 + 1) * 0.5) - C2) / 2 },
    };

    public static TheoryData<Ease> All => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Samples))]
    public void Curve_matches_its_formula(Ease ease, float t, double expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [MemberData(nameof(All))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        // Compared exactly, without tolerance. Input outside 0 to 1 must give the nearest end's
        // value, so a back curve's overshoot never shows there.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    public void Out_curve_mirrors_its_in_curve(Ease @in, Ease @out)
    {
        for (var t = 0.05f; t < 1f; t += 0.1f)
        {
            // For `InQuad` at t = 0.05: 1 - 0.95² = 0.0975, which `OutQuad` must return.
            Assert.Equal(1f - Easing.Evaluate(@in, 1f - t), Easing.Evaluate(@out, t), 4);
        }
    }
}

using System.Numerics;
using Tolvane.Engine.Animation;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// Turns an animator's pose (state name and time) into simple procedural motion of the primitive
/// bodies under it, since we have no skeletons: a bob for walking and running, a forward swing for
/// cuts, hits and attacks, a kick back for shots, a slow breath when idle. The state's name picks
/// the motion (case-insensitive keywords); a cross-fade blends the previous motion out, and the
/// animator's weight scales the whole. The result is a matrix in the animated object's local space
/// (System.Numerics row-vector form), applied before the object's own placement.
/// </summary>
internal static class PoseMotion
{
    internal enum Kind
    {
        None,
        Idle,
        Walk,
        Swing,
        Recoil,
    }

    public static Kind KindOf(string state)
    {
        if (state.Length == 0)
        {
            return Kind.None;
        }

        if (Has(state, "shoot") || Has(state, "shot") || Has(state, "fire") || Has(state, "recoil"))
        {
            return Kind.Recoil;
        }

        if (Has(state, "cut") || Has(state, "chop") || Has(state, "hit") || Has(state, "attack") || Has(state, "swing") || Has(state, "punch"))
        {
            return Kind.Swing;
        }

        if (Has(state, "walk") || Has(state, "run") || Has(state, "move") || Has(state, "carry"))
        {
            return Kind.Walk;
        }

        return Has(state, "idle") ? Kind.Idle : Kind.None;
    }

    /// <summary>The motion of <paramref name="pose"/>; identity when nothing moves.</summary>
    public static Matrix4x4 For(in AnimatorPose pose)
    {
        var current = Offset(KindOf(pose.State), pose.NormalizedTime);
        if (pose.PreviousState is { } previous && pose.TransitionWeight < 1f)
        {
            current = Motion.Lerp(Offset(KindOf(previous), pose.PreviousNormalizedTime), current, pose.TransitionWeight);
        }

        return Motion.Lerp(default, current, Math.Clamp(pose.Weight, 0f, 1f)).ToMatrix();
    }

    /// <summary>The motion of one kind at <paramref name="t"/> (0..1 of a pass).</summary>
    internal static Motion Offset(Kind kind, float t)
    {
        var phase = t * MathF.Tau;
        return kind switch
        {
            // Two steps a pass: lift on each, a little side sway.
            Kind.Walk => new Motion(MathF.Abs(MathF.Sin(phase)) * 0.12f, 0f, 0f, MathF.Sin(phase) * 4f, 0f),

            // Lean forward through the blow and back: most of the pitch at mid pass.
            Kind.Swing => new Motion(0f, 0f, MathF.Sin(t * MathF.PI) * 28f, 0f, 0f),

            // A sharp kick back at the start of the pass that eases out.
            Kind.Recoil => new Motion(0f, -0.12f * (1f - t) * (1f - t), -10f * (1f - t) * (1f - t), 0f, 0f),

            Kind.Idle => new Motion(0f, 0f, 0f, 0f, MathF.Sin(phase) * 0.025f),
            _ => default,
        };
    }

    private static bool Has(string state, string word) => state.Contains(word, StringComparison.OrdinalIgnoreCase);

    /// <summary>Lift and push along the local up and forward axes (units), pitch and roll (degrees), squash (share of height).</summary>
    internal readonly record struct Motion(float Lift, float Push, float Pitch, float Roll, float Breath)
    {
        public static Motion Lerp(Motion a, Motion b, float t) => new(
            a.Lift + ((b.Lift - a.Lift) * t),
            a.Push + ((b.Push - a.Push) * t),
            a.Pitch + ((b.Pitch - a.Pitch) * t),
            a.Roll + ((b.Roll - a.Roll) * t),
            a.Breath + ((b.Breath - a.Breath) * t));

        public Matrix4x4 ToMatrix()
        {
            if (this == default)
            {
                return Matrix4x4.Identity;
            }

            // Pivot at the object's origin (its feet for actors), so a lean tips the body over the feet.
            var scale = Matrix4x4.CreateScale(1f - (Breath * 0.5f), 1f + Breath, 1f - (Breath * 0.5f));
            var turn = Matrix4x4.CreateFromQuaternion(Engine.Mathematics.Rotation.Euler(Pitch, 0f, Roll));
            return scale * turn * Matrix4x4.CreateTranslation(0f, Lift, Push);
        }
    }
}

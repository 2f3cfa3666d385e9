using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Color = Tolvane.Engine.Rendering.Color;

namespace Tolvane.Engine.Tweens;

/// <summary>
/// Making and controlling tweens on the current runtime. Durations are seconds of game time
/// (real time after <see cref="Tween.SetRealTime"/>). Transform tweens read their start value when
/// they start (after the delay) and end quietly when the transform's object is destroyed.
/// </summary>
public static class Tweens
{
    private static TweenSystem Current => Runtime.Current.GetSystem<TweenSystem>();

    /// <summary>A float through a getter and a setter (a fill amount, a volume, a blend weight).</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckFinite(end, nameof(end));
        var t = Current.Create(TweenKind.Float, target, duration);
        t.GetFloat = getter;
        t.SetFloat = setter;
        t.SetEnd(new Vector4(end, 0f, 0f, 0f));
        return new Tween(t);
    }

    /// <summary>
    /// A float of <paramref name="context"/> through accessors that take it, so static lambdas do and
    /// nothing is allocated per call; <paramref name="context"/> is also the tween's target.
    /// </summary>
    public static Tween To(object context, Func<object, float> getter, Action<object, float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckFinite(end, nameof(end));
        var t = Current.Create(TweenKind.Float, context, duration);
        t.Context = context;
        t.GetFloatOf = getter;
        t.SetFloatOf = setter;
        t.SetEnd(new Vector4(end, 0f, 0f, 0f));
        return new Tween(t);
    }

    /// <summary>A colour through a getter and a setter (a renderer, an image, a text).</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Current.Create(TweenKind.Color, target, duration);
        t.GetColor = getter;
        t.SetColor = setter;
        t.SetEnd(new Vector4(end.R, end.G, end.B, end.A));
        return new Tween(t);
    }

    /// <summary>
    /// A colour of <paramref name="context"/> through accessors that take it (static lambdas, so
    /// nothing is allocated per call), or with <paramref name="fadeOnly"/> its alpha alone to
    /// <paramref name="end"/>'s; <paramref name="context"/> is also the tween's target.
    /// </summary>
    public static Tween To(object context, Func<object, Color> getter, Action<object, Color> setter, Color end, float duration, bool fadeOnly = false)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Current.Create(TweenKind.Color, context, duration);
        t.Context = context;
        t.GetColorOf = getter;
        t.SetColorOf = setter;
        if (fadeOnly)
        {
            CheckFinite(end.A, "alpha");
            t.AxisMask = 8;
            t.SetEnd(new Vector4(0f, 0f, 0f, end.A));
        }
        else
        {
            t.SetEnd(new Vector4(end.R, end.G, end.B, end.A));
        }

        return new Tween(t);
    }

    /// <summary>Only the alpha of a colour through a getter and a setter.</summary>
    public static Tween Fade(Func<Color> getter, Action<Color> setter, float alpha, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckFinite(alpha, nameof(alpha));
        var t = Current.Create(TweenKind.Color, target, duration);
        t.GetColor = getter;
        t.SetColor = setter;
        t.AxisMask = 8;
        t.SetEnd(new Vector4(0f, 0f, 0f, alpha));
        return new Tween(t);
    }

    /// <summary>A vector through a getter and a setter.</summary>
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckFinite(end, nameof(end));
        var t = Current.Create(TweenKind.Vector, target, duration);
        t.GetVector = getter;
        t.SetVector = setter;
        t.SetEnd(new Vector4(end, 0f));
        return new Tween(t);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delaySeconds"/> (a tween with nothing to move).</summary>
    public static Tween DelayedCall(float delaySeconds, Action callback, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Current.Create(TweenKind.None, target, 0f);
        return new Tween(t).SetDelay(delaySeconds).OnComplete(callback);
    }

    /// <summary>Makes pooled instances until <paramref name="count"/> tweens can run at once without making more (see <see cref="TweenSystem.Reserve"/>).</summary>
    public static void Reserve(int count) => Current.Reserve(count);

    /// <summary>An empty sequence, running from this frame; add items to it now.</summary>
    public static Sequence Sequence() => new(Current.Create(TweenKind.Sequence, null, 0f));

    /// <summary>Ends the tweens of <paramref name="target"/> (a transform, a renderer, any target set; a scene object also ends its components' tweens).</summary>
    public static int KillTarget(object target, bool complete = false) => Current.KillTarget(target, complete);

    public static void Kill(Tween tween, bool complete = false) => tween.Kill(complete);

    public static void Complete(Tween tween) => tween.Complete();

    public static bool IsPlaying(Tween tween) => tween.IsPlaying;

    public static void KillAll(bool complete = false) => Current.KillAll(complete);

    internal static Tween Transform(TweenKind kind, Transform transform, float duration, Vector3 end, bool local, int axisMask = 0)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckFinite(end, nameof(end));
        var t = Current.Create(kind, transform, duration);
        t.Local = local;
        t.AxisMask = axisMask;
        t.SetEnd(new Vector4(end, 0f));
        return new Tween(t);
    }

    internal static Tween Rotate(Transform transform, float duration, Vector3 euler, bool local, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckFinite(euler, nameof(euler));
        var t = Current.Create(mode == RotateMode.Shortest ? TweenKind.RotateShortest : TweenKind.RotateEuler, transform, duration);
        t.Local = local;
        t.SetEnd(new Vector4(euler, 0f));
        t.SetEndRotation(Rotation.Euler(euler));
        return new Tween(t);
    }

    internal static Tween RotateToQuaternion(Transform transform, float duration, Quaternion end, bool local)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Current.Create(TweenKind.RotateShortest, transform, duration);
        t.Local = local;
        t.SetEndRotation(Quaternion.Normalize(end));
        return new Tween(t);
    }

    internal static Tween Jump(Transform transform, Vector3 end, float power, int jumps, float duration, bool local)
    {
        if (jumps < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "A jump needs at least one `jumps`.");
        }

        CheckFinite(power, nameof(power));
        var tween = Transform(TweenKind.Jump, transform, duration, end, local);
        var t = tween.Live!;
        t.JumpPower = power;
        t.JumpCount = jumps;
        return tween;
    }

    internal static Tween Shake(TweenKind kind, Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckFinite(strength, nameof(strength));
        if (vibrato < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "`vibrato` must be 1 or more shakes a second.");
        }

        if (!float.IsFinite(randomness) || randomness is < 0f or > 180f)
        {
            throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "`randomness` must be 0..180 degrees.");
        }

        var t = Current.Create(kind, transform, duration);
        t.Local = true;
        t.ShakeStrength = strength;
        t.ShakeVibrato = vibrato;
        t.ShakeRandomness = randomness;
        t.ShakeFadeOut = fadeOut;
        return new Tween(t);
    }

    internal static void CheckFinite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"`{name}` must be finite.");
        }
    }

    internal static void CheckFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, $"`{name}` must be finite.");
        }
    }
}

/// <summary>Fluent tween makers: <c>transform.MoveTo(p, 0.25f).SetEase(Ease.Linear).OnComplete(...)</c>.</summary>
public static class TweenExtensions
{
    /// <summary>World position to <paramref name="end"/>.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.Transform(TweenKind.Move, transform, duration, end, local: false);

    public static Tween MoveXTo(this Transform transform, float x, float duration) =>
        Tweens.Transform(TweenKind.Move, transform, duration, new Vector3(x, 0f, 0f), local: false, axisMask: 1);

    public static Tween MoveYTo(this Transform transform, float y, float duration) =>
        Tweens.Transform(TweenKind.Move, transform, duration, new Vector3(0f, y, 0f), local: false, axisMask: 2);

    public static Tween MoveZTo(this Transform transform, float z, float duration) =>
        Tweens.Transform(TweenKind.Move, transform, duration, new Vector3(0f, 0f, z), local: false, axisMask: 4);

    /// <summary>Local position to <paramref name="end"/>.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.Transform(TweenKind.Move, transform, duration, end, local: true);

    public static Tween LocalMoveXTo(this Transform transform, float x, float duration) =>
        Tweens.Transform(TweenKind.Move, transform, duration, new Vector3(x, 0f, 0f), local: true, axisMask: 1);

    public static Tween LocalMoveYTo(this Transform transform, float y, float duration) =>
        Tweens.Transform(TweenKind.Move, transform, duration, new Vector3(0f, y, 0f), local: true, axisMask: 2);

    public static Tween LocalMoveZTo(this Transform transform, float z, float duration) =>
        Tweens.Transform(TweenKind.Move, transform, duration, new Vector3(0f, 0f, z), local: true, axisMask: 4);

    /// <summary>
    /// Jumps to the world point <paramref name="end"/>: X, Z and the base height move with the
    /// tween's progress (linear by default), and <paramref name="jumps"/> parabolic arcs of
    /// <paramref name="power"/> units rise above that base, each taking an equal share of the time.
    /// </summary>
    public static Tween JumpTo(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        Tweens.Jump(transform, end, power, jumps, duration, local: false);

    public static Tween LocalJumpTo(this Transform transform, Vector3 end, float power, int jumps, float duration) =>
        Tweens.Jump(transform, end, power, jumps, duration, local: true);

    /// <summary>World rotation to the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween RotateTo(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tweens.Rotate(transform, duration, euler, local: false, mode);

    /// <summary>Local rotation to the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Tweens.Rotate(transform, duration, euler, local: true, mode);

    /// <summary>World rotation to <paramref name="end"/> by the shortest path.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion end, float duration) =>
        Tweens.RotateToQuaternion(transform, duration, end, local: false);

    public static Tween LocalRotateTo(this Transform transform, Quaternion end, float duration) =>
        Tweens.RotateToQuaternion(transform, duration, end, local: true);

    /// <summary>Turns to face <paramref name="worldPoint"/> (seen from where the transform is now), world up kept up.</summary>
    public static Tween LookAtTo(this Transform transform, Vector3 worldPoint, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        CheckPoint(worldPoint);
        return Tweens.RotateToQuaternion(transform, duration, Rotation.LookRotation(worldPoint - transform.Position), local: false);
    }

    /// <summary>Turns the local Euler angles by <paramref name="deltaEuler"/> degrees, past full turns (a spin of 360 turns once).</summary>
    public static Tween RotateBy(this Transform transform, Vector3 deltaEuler, float duration) =>
        Tweens.Rotate(transform, duration, deltaEuler, local: true, RotateMode.Beyond360).SetRelative();

    /// <summary>Local scale to <paramref name="end"/>.</summary>
    public static Tween ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.Transform(TweenKind.Scale, transform, duration, end, local: true);

    public static Tween ScaleTo(this Transform transform, float end, float duration) => transform.ScaleTo(new Vector3(end), duration);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> units per axis, about
    /// <paramref name="vibrato"/> times a second, each swing off the last by up to
    /// <paramref name="randomness"/> degrees (0..180); ends exactly at the start position. Random
    /// numbers come from the runtime's seeded generator.
    /// </summary>
    public static Tween ShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(TweenKind.ShakePosition, transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(TweenKind.ShakePosition, transform, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis; ends at the start rotation.</summary>
    public static Tween ShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(TweenKind.ShakeRotation, transform, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(TweenKind.ShakeRotation, transform, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>The renderer's colour to <paramref name="end"/>.</summary>
    public static Tween ColorTo(this MeshRenderer renderer, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweens.To(renderer, static r => ((MeshRenderer)r).Color, static (r, c) => ((MeshRenderer)r).Color = c, end, duration);
    }

    /// <summary>The renderer's alpha to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this MeshRenderer renderer, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Tweens.To(renderer, static r => ((MeshRenderer)r).Color, static (r, c) => ((MeshRenderer)r).Color = c, new Color(0f, 0f, 0f, alpha), duration, fadeOnly: true);
    }

    /// <summary>An image's or a text's colour to <paramref name="end"/>; ends quietly with the element.</summary>
    public static Tween ColorTo(this UI.Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(graphic, static g => ((UI.Graphic)g).Color, static (g, c) => ((UI.Graphic)g).Color = c, end, duration);
    }

    /// <summary>An image's or a text's alpha to <paramref name="alpha"/>.</summary>
    public static Tween FadeTo(this UI.Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(graphic, static g => ((UI.Graphic)g).Color, static (g, c) => ((UI.Graphic)g).Color = c, new Color(0f, 0f, 0f, alpha), duration, fadeOnly: true);
    }

    /// <summary>An image's fill amount to <paramref name="amount"/> (0..1; eases that overshoot are clamped by the image).</summary>
    public static Tween FillTo(this UI.Image image, float amount, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tweens.To(image, static i => ((UI.Image)i).FillAmount, static (i, f) => ((UI.Image)i).FillAmount = f, amount, duration);
    }

    private static void CheckPoint(Vector3 point) => Tweens.CheckFinite(point, "worldPoint");

    /// <summary>Ends this transform's tweens (see <see cref="Tweens.KillTarget"/>).</summary>
    public static int KillTweens(this Component component, bool complete = false) => Tweens.KillTarget(component, complete);

    public static int KillTweens(this SceneObject sceneObject, bool complete = false) => Tweens.KillTarget(sceneObject, complete);
}

using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Mathematics;
using Color = Tolvane.Engine.Rendering.Color;

namespace Tolvane.Engine.Tweens;

/// <summary>
/// The pooled state of one tween or sequence. Every value is a function of the tween's elapsed time
/// (delay included), so applying time e always gives the same value once the start was captured.
/// Handles (<see cref="Tween"/>) carry the <see cref="Version"/> they were made with; reuse from the
/// pool bumps it, so an old handle can never reach a newer tween.
/// </summary>
internal sealed class TweenInstance
{
    internal readonly List<SequenceEntry> Entries = [];

    // Values are kept as Vector4 so one set of fields serves floats, vectors and colours.
    private Vector4 _from;
    private Vector4 _to;
    private Vector4 _endArgument;
    private Quaternion _fromRotation;
    private Quaternion _toRotation;
    private Vector3[] _shakePoints = [];
    private int _shakeSegments;

    // An endless turn about the local Y axis keeps the parts of its rotation that do not move:
    // products of the half-angle sines and cosines of its X and Z angles.
    private bool _spin;
    private float _spinA;
    private float _spinB;
    private float _spinC;
    private float _spinD;
    private bool _entriesSorted;
    private int _sequenceLoop;
    private double _sequenceLocal;

    public TweenInstance(TweenSystem system)
    {
        Owner = system;
        KillChildrenCall = KillChildren;
        CompleteCall = RunComplete;
    }

    /// <summary>Made once per instance, so ending a tween makes no delegate.</summary>
    public Action KillChildrenCall { get; }

    public Action CompleteCall { get; }

    public TweenSystem Owner { get; }

    public int Version { get; private set; }

    public TweenState State { get; set; }

    public TweenKind Kind { get; private set; }

    public object? Target { get; set; }

    public Transform? TargetTransform { get; private set; }

    public TweenInstance? Parent { get; set; }

    public bool Local { get; set; }

    /// <summary>0 for all axes, else bit 1 = X, 2 = Y, 4 = Z.</summary>
    public int AxisMask { get; set; }

    public float Duration { get; set; }

    public float Delay { get; set; }

    public Ease Ease { get; set; }

    /// <summary>-1: without end.</summary>
    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; }

    public bool RealTime { get; set; }

    public bool Relative { get; set; }

    public bool Paused { get; set; }

    public bool Started { get; private set; }

    public double Elapsed { get; set; }

    public float JumpPower { get; set; }

    public int JumpCount { get; set; }

    public Vector3 ShakeStrength { get; set; }

    public int ShakeVibrato { get; set; }

    public float ShakeRandomness { get; set; }

    public bool ShakeFadeOut { get; set; }

    public Func<float>? GetFloat { get; set; }

    public Action<float>? SetFloat { get; set; }

    public Func<Color>? GetColor { get; set; }

    public Action<Color>? SetColor { get; set; }

    public Func<Vector3>? GetVector { get; set; }

    public Action<Vector3>? SetVector { get; set; }

    public Action? UpdateCallback { get; set; }

    public Action? CompleteCallback { get; set; }

    /// <summary>The object handed to the context forms of the accessors and the complete callback (no closure needed).</summary>
    public object? Context { get; set; }

    public Func<object, float>? GetFloatOf { get; set; }

    public Func<object, Color>? GetColorOf { get; set; }

    public Action<object, Color>? SetColorOf { get; set; }

    public Action<object, float>? SetFloatOf { get; set; }

    public Action<object>? CompleteOf { get; set; }

    public object? CompleteContext { get; set; }

    public bool HasComplete => CompleteCallback is not null || CompleteOf is not null;

    /// <summary>Runs the complete callback, whichever form it was given in.</summary>
    public void RunComplete()
    {
        CompleteCallback?.Invoke();
        if (CompleteOf is { } withContext)
        {
            withContext(CompleteContext!);
        }
    }

    public Action? KillCallback { get; set; }

    /// <summary>True while a kill with completion applies the end value; a second kill then is ignored.</summary>
    public bool Completing { get; set; }

    /// <summary>True once this instance's completion ran inside the current loop of its sequence.</summary>
    public bool CompletedInParentLoop { get; set; }

    /// <summary>Time of one loop of a sequence: the end of its last entry.</summary>
    public float SequenceDuration { get; set; }

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public double TotalTime => Loops < 0 ? double.PositiveInfinity : Delay + (LoopDuration * (double)Loops);

    /// <summary>Time of one loop inside a sequence, where endless loops count once.</summary>
    public double TimeInSequence => Delay + (LoopDuration * (double)Math.Max(Loops, 1));

    public float LoopDuration => Kind == TweenKind.Sequence ? SequenceDuration : Duration;

    public bool TargetGone => Target is EngineObject eo && eo.IsDestroyed;

    /// <summary>
    /// Started as an endless, linear turn of local Euler angles about Y alone, without an update
    /// callback (a lying item's idle spin): <see cref="ApplySpin"/> gives it its value.
    /// </summary>
    public bool IsSpin => _spin && Ease == Ease.Linear && UpdateCallback is null;

    public void Setup(TweenKind kind, object? target, float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's `duration` must be a finite number of seconds, 0 or more.");
        }

        Kind = kind;
        Target = target;
        TargetTransform = target as Transform;
        Duration = duration;
        Ease = kind is TweenKind.Sequence or TweenKind.Jump or TweenKind.ShakePosition or TweenKind.ShakeRotation or TweenKind.None ? Ease.Linear : Ease.OutQuad;
        State = TweenState.Active;
    }

    public void SetEnd(Vector4 end) => _endArgument = end;

    public void SetEndRotation(Quaternion end) => _toRotation = end;

    /// <summary>Clears everything and invalidates old handles; the instance goes back to the pool.</summary>
    public void Reset()
    {
        Version++;
        State = TweenState.Pooled;
        Kind = TweenKind.None;
        Target = null;
        TargetTransform = null;
        Parent = null;
        Local = false;
        AxisMask = 0;
        Duration = 0f;
        Delay = 0f;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        RealTime = false;
        Relative = false;
        Paused = false;
        Started = false;
        Elapsed = 0;
        JumpPower = 0f;
        JumpCount = 1;
        GetFloat = null;
        SetFloat = null;
        GetColor = null;
        SetColor = null;
        GetVector = null;
        SetVector = null;
        UpdateCallback = null;
        CompleteCallback = null;
        KillCallback = null;
        Context = null;
        GetFloatOf = null;
        SetFloatOf = null;
        GetColorOf = null;
        SetColorOf = null;
        CompleteOf = null;
        CompleteContext = null;
        CompletedInParentLoop = false;
        Completing = false;
        SequenceDuration = 0f;
        Entries.Clear();
        _entriesSorted = false;
        _sequenceLoop = 0;
        _sequenceLocal = -1;
        _from = _to = _endArgument = Vector4.Zero;
        _fromRotation = _toRotation = Quaternion.Identity;
        _shakeSegments = 0;
        _spin = false;
    }

    /// <summary>Marks the instance finished so that no handle reaches it any more; the system pools it later.</summary>
    public void Retire()
    {
        State = TweenState.Finished;
        Version++;
    }

    /// <summary>
    /// Applies elapsed time <paramref name="elapsed"/> (seconds since creation, delay included).
    /// <paramref name="forward"/> false (a yoyo sequence playing back) fires no callbacks.
    /// </summary>
    public void ApplyAt(double elapsed, bool forward = true)
    {
        if (elapsed < Delay)
        {
            return;
        }

        if (!Started)
        {
            Started = true;
            CaptureStart();
        }

        if (TargetGone)
        {
            return;
        }

        var t = elapsed - Delay;
        var loopLength = LoopDuration;
        int loop;
        double local;
        if (loopLength <= 0f)
        {
            loop = Math.Max(Loops, 1) - 1;
            local = loopLength;
        }
        else
        {
            var done = Math.Floor(t / loopLength);
            if (Loops > 0 && done >= Loops)
            {
                loop = Loops - 1;
                local = loopLength;
            }
            else
            {
                loop = (int)Math.Min(done, int.MaxValue - 1);
                local = t - (done * loopLength);
            }
        }

        if (Kind == TweenKind.Sequence)
        {
            AdvanceSequence(loop, local, forward);
        }
        else
        {
            var fraction = loopLength <= 0f ? 1f : (float)(local / loopLength);
            if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
            {
                fraction = 1f - fraction;
            }

            ApplyValue(Easing.Evaluate(Ease, fraction), LoopType == LoopType.Incremental ? loop : 0);
        }

        if (forward && StillRunning)
        {
            UpdateCallback?.Invoke();
        }
    }

    /// <summary>False once this tween or a sequence holding it ended (a callback met on the way killed it).</summary>
    private bool StillRunning
    {
        get
        {
            for (var t = this; t is not null; t = t.Parent)
            {
                if (t.State != TweenState.Active)
                {
                    return false;
                }
            }

            return true;
        }
    }

    private void CaptureStart()
    {
        var t = TargetTransform;
        switch (Kind)
        {
            case TweenKind.Move:
            {
                var current = Local ? t!.LocalPosition : t!.Position;
                _from = new Vector4(current, 0f);
                var end = Relative ? _from + _endArgument : _endArgument;
                _to = AxisMask == 0 ? end : new Vector4(
                    (AxisMask & 1) != 0 ? end.X : _from.X,
                    (AxisMask & 2) != 0 ? end.Y : _from.Y,
                    (AxisMask & 4) != 0 ? end.Z : _from.Z,
                    0f);
                break;
            }

            case TweenKind.Jump:
                _from = new Vector4(Local ? t!.LocalPosition : t!.Position, 0f);
                _to = Relative ? _from + _endArgument : _endArgument;
                break;
            case TweenKind.RotateShortest:
                _fromRotation = Local ? t!.LocalRotation : t!.Rotation;
                if (Relative)
                {
                    _toRotation = _fromRotation * _toRotation;
                }

                break;
            case TweenKind.RotateEuler:
                _from = new Vector4(Local ? t!.LocalEulerAngles : t!.EulerAngles, 0f);
                _to = Relative ? _from + _endArgument : _endArgument;
                CaptureSpin();
                break;
            case TweenKind.Scale:
                _from = new Vector4(t!.LocalScale, 0f);
                _to = Relative ? _from + _endArgument : _endArgument;
                break;
            case TweenKind.ShakePosition:
                _from = new Vector4(t!.LocalPosition, 0f);
                BuildShake();
                break;
            case TweenKind.ShakeRotation:
                _fromRotation = t!.LocalRotation;
                BuildShake();
                break;
            case TweenKind.Float:
                _from = new Vector4(GetFloat is { } get ? get() : GetFloatOf!(Context!), 0f, 0f, 0f);
                _to = Relative ? _from + _endArgument : _endArgument;
                break;
            case TweenKind.Color:
            {
                var c = GetColor is { } getColor ? getColor() : GetColorOf!(Context!);
                _from = new Vector4(c.R, c.G, c.B, c.A);
                _to = Relative ? _from + _endArgument : _endArgument;
                if (AxisMask == 8)
                {
                    // A fade keeps the colour and only moves alpha.
                    _to = new Vector4(_from.X, _from.Y, _from.Z, _to.W);
                }

                break;
            }

            case TweenKind.Vector:
                _from = new Vector4(GetVector!(), 0f);
                _to = Relative ? _from + _endArgument : _endArgument;
                break;
        }
    }

    private void CaptureSpin()
    {
        _spin = Local && Loops < 0 && LoopType != LoopType.Yoyo && Duration > 0f && _to.X == _from.X && _to.Z == _from.Z;
        if (_spin)
        {
            var (sp, cp) = MathF.SinCos(_from.X * Mathf.Deg2Rad * 0.5f);
            var (sr, cr) = MathF.SinCos(_from.Z * Mathf.Deg2Rad * 0.5f);
            _spinA = sp * cr;
            _spinB = cp * sr;
            _spinC = cp * cr;
            _spinD = sp * sr;
        }
    }

    /// <summary>
    /// The value of a started spin (<see cref="IsSpin"/>) at its elapsed time: the angle as
    /// <see cref="ApplyAt"/> works it out, and the rotation of <see cref="Rotation.Euler(float, float, float)"/>
    /// from it with only the Y angle's sine and cosine computed.
    /// </summary>
    public void ApplySpin()
    {
        var t = Elapsed - Delay;
        if (t < 0)
        {
            return;
        }

        var length = (double)Duration;
        var done = Math.Floor(t / length);
        var loop = (int)Math.Min(done, int.MaxValue - 1);
        var p = (float)((t - (done * length)) / length);
        var increment = LoopType == LoopType.Incremental ? loop : 0;
        var delta = _to.Y - _from.Y;
        var y = (increment == 0 ? _from.Y : _from.Y + (delta * increment)) + (delta * p);
        var (sy, cy) = MathF.SinCos(y * Mathf.Deg2Rad * 0.5f);
        TargetTransform!.LocalRotation = new Quaternion(
            (cy * _spinA) + (sy * _spinB),
            (sy * _spinC) - (cy * _spinD),
            (cy * _spinB) - (sy * _spinA),
            (cy * _spinC) + (sy * _spinD));
    }

    private void ApplyValue(float p, int increment)
    {
        var t = TargetTransform;
        var step = increment == 0 ? Vector4.Zero : (_to - _from) * increment;
        var v = _from + step + ((_to - _from) * p);
        switch (Kind)
        {
            case TweenKind.Move:
            {
                var current = Local ? t!.LocalPosition : t!.Position;
                var next = AxisMask == 0 ? new Vector3(v.X, v.Y, v.Z) : new Vector3(
                    (AxisMask & 1) != 0 ? v.X : current.X,
                    (AxisMask & 2) != 0 ? v.Y : current.Y,
                    (AxisMask & 4) != 0 ? v.Z : current.Z);
                SetPosition(t, next);
                break;
            }

            case TweenKind.Jump:
            {
                // Each jump takes an equal share of the time; the arc is a parabola of height JumpPower.
                var jumps = Math.Max(JumpCount, 1);
                var q = Mathf.Clamp01(p) * jumps;
                var k = Math.Min((int)q, jumps - 1);
                var u = q - k;
                var height = JumpPower * 4f * u * (1f - u);
                SetPosition(t, new Vector3(v.X, v.Y + height, v.Z));
                break;
            }

            case TweenKind.RotateShortest:
            {
                var q = Quaternion.Slerp(_fromRotation, _toRotation, p);
                if (Local)
                {
                    t!.LocalRotation = q;
                }
                else
                {
                    t!.Rotation = q;
                }

                break;
            }

            case TweenKind.RotateEuler:
            {
                var q = Rotation.Euler(v.X, v.Y, v.Z);
                if (Local)
                {
                    t!.LocalRotation = q;
                }
                else
                {
                    t!.Rotation = q;
                }

                break;
            }

            case TweenKind.Scale:
                t!.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.ShakePosition:
                t!.LocalPosition = new Vector3(_from.X, _from.Y, _from.Z) + ShakeOffset(p);
                break;
            case TweenKind.ShakeRotation:
                t!.LocalRotation = _fromRotation * Rotation.Euler(ShakeOffset(p));
                break;
            case TweenKind.Float:
                if (SetFloat is { } set)
                {
                    set(v.X);
                }
                else
                {
                    SetFloatOf!(Context!, v.X);
                }

                break;
            case TweenKind.Color:
                if (SetColor is { } setColor)
                {
                    setColor(new Color(v.X, v.Y, v.Z, v.W));
                }
                else
                {
                    SetColorOf!(Context!, new Color(v.X, v.Y, v.Z, v.W));
                }

                break;
            case TweenKind.Vector:
                SetVector!(new Vector3(v.X, v.Y, v.Z));
                break;
        }
    }

    private void SetPosition(Transform? t, Vector3 value)
    {
        if (Local)
        {
            t!.LocalPosition = value;
        }
        else
        {
            t!.Position = value;
        }
    }

    /// <summary>
    /// Shake way points: about <see cref="ShakeVibrato"/> per second. Each turns back from the one
    /// before, off by up to <see cref="ShakeRandomness"/> degrees, scaled per axis by the strength and
    /// (with fade-out) shrinking to nothing; the first and last points are the start value itself.
    /// </summary>
    private void BuildShake()
    {
        var segments = Math.Max(2, (int)MathF.Round(ShakeVibrato * Duration));
        if (_shakePoints.Length < segments + 1)
        {
            _shakePoints = new Vector3[segments + 1];
        }

        _shakeSegments = segments;
        var random = Owner.Runtime.Random;
        var direction = random.OnUnitSphere();
        _shakePoints[0] = Vector3.Zero;
        for (var i = 1; i < segments; i++)
        {
            if (i > 1)
            {
                direction = -direction;
                if (ShakeRandomness > 0f)
                {
                    var axis = Vector3.Cross(direction, random.OnUnitSphere());
                    if (axis.LengthSquared() > 1e-8f)
                    {
                        var angle = random.Range(-ShakeRandomness, ShakeRandomness);
                        direction = Vector3.Normalize(Vector3.Transform(direction, Rotation.AngleAxis(angle, axis)));
                    }
                }
            }

            var magnitude = ShakeFadeOut ? 1f - ((float)i / segments) : 1f;
            _shakePoints[i] = direction * ShakeStrength * magnitude;
        }

        _shakePoints[segments] = Vector3.Zero;
    }

    private Vector3 ShakeOffset(float p)
    {
        var position = Mathf.Clamp01(p) * _shakeSegments;
        var i = Math.Min((int)position, _shakeSegments - 1);
        return Vector3.Lerp(_shakePoints[i], _shakePoints[i + 1], position - i);
    }

    private void AdvanceSequence(int loop, double local, bool forward)
    {
        if (!_entriesSorted)
        {
            // Stable: entries at the same time keep the order they were added in.
            var ordered = Entries.Select((e, i) => (e, i)).OrderBy(x => x.e.At).ThenBy(x => x.i).Select(x => x.e).ToList();
            Entries.Clear();
            Entries.AddRange(ordered);
            _entriesSorted = true;
        }

        if (!forward)
        {
            ApplySequenceSpan(local, loop, false);
            return;
        }

        while (_sequenceLoop < loop)
        {
            ApplySequenceSpan(SequenceDuration, _sequenceLoop, true);
            _sequenceLoop++;
            _sequenceLocal = -1;
            foreach (var entry in Entries)
            {
                if (entry.Tween is { } child)
                {
                    child.CompletedInParentLoop = false;
                }
            }
        }

        ApplySequenceSpan(local, loop, true);
    }

    private void ApplySequenceSpan(double to, int loop, bool forward)
    {
        var backwards = !forward || (LoopType == LoopType.Yoyo && (loop & 1) == 1);
        var eased = SequenceDuration <= 0f ? to : Easing.Evaluate(Ease, (float)(to / SequenceDuration)) * (double)SequenceDuration;
        if (backwards)
        {
            // Played back: later entries first, so the earliest one's values win; no callbacks.
            var mirrored = SequenceDuration - eased;
            for (var i = Entries.Count - 1; i >= 0; i--)
            {
                var entry = Entries[i];
                if (entry.Tween is { } child && child.Started)
                {
                    child.ApplyAt(Math.Clamp(mirrored - entry.At, 0, child.TimeInSequence), false);
                }
            }

            _sequenceLocal = to;
            return;
        }

        var from = _sequenceLocal;
        for (var i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            if (entry.Tween is { } child)
            {
                if (eased >= entry.At)
                {
                    var childTime = Math.Min(eased - entry.At, child.TimeInSequence);
                    child.ApplyAt(childTime, true);
                    if (!StillRunning)
                    {
                        // The child's update callback killed the sequence.
                        return;
                    }

                    if (!child.CompletedInParentLoop && childTime >= child.TimeInSequence)
                    {
                        child.CompletedInParentLoop = true;

                        // A nested tween whose target was destroyed ends quietly, as a top-level one does.
                        if (!child.TargetGone)
                        {
                            child.RunComplete();
                        }
                    }
                }
            }
            else if (entry.Callback is { } callback && from < entry.At && entry.At <= eased)
            {
                callback();
            }

            if (State != TweenState.Active)
            {
                // A callback killed the sequence.
                return;
            }
        }

        _sequenceLocal = eased;
    }

    /// <summary>Runs the kill callbacks of a sequence's children (they end with it).</summary>
    public void KillChildren()
    {
        foreach (var entry in Entries)
        {
            if (entry.Tween is { } child)
            {
                child.KillChildren();
                if (!child.TargetGone)
                {
                    child.KillCallback?.Invoke();
                }
            }
        }
    }

    /// <summary>Mark that the entries changed, so they are put in time order before the next apply.</summary>
    public void EntriesChanged() => _entriesSorted = false;
}

/// <summary>One item of a sequence: a nested tween or a callback, at a time from the sequence's start.</summary>
internal readonly record struct SequenceEntry(float At, TweenInstance? Tween, Action? Callback);

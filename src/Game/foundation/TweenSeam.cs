using System.Numerics;
using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Foundation;

/// <summary>Moves a transform's world position to a point over a duration and calls back when done.</summary>
public delegate void MoveTween(Transform target, Vector3 to, float durationSeconds, Action? onComplete);

/// <summary>
/// Seam between the game flow and the engine's tweens: the tween system installs its move per
/// runtime. Until it does, <see cref="FallbackTweens"/> moves the target with the default ease
/// (out-quad) in scaled time.
/// </summary>
public static class TweenSeam
{
    private static readonly ConditionalWeakTable<Runtime, MoveTween> s_moves = new();

    public static void Install(Runtime runtime, MoveTween? move)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        s_moves.Remove(runtime);
        if (move is not null)
        {
            s_moves.Add(runtime, move);
        }
    }

    /// <summary>Tweens the world position of <paramref name="target"/> to <paramref name="to"/> in seconds of game time.</summary>
    public static void Move(Transform target, Vector3 to, float durationSeconds, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(target);
        var runtime = Runtime.Current;
        if (s_moves.TryGetValue(runtime, out var move))
        {
            move(target, to, durationSeconds, onComplete);
            return;
        }

        runtime.GetSystem<FallbackTweens>().Move(target, to, durationSeconds, onComplete);
    }
}

/// <summary>
/// The stand-in tween runner: advances moves after the routines each frame, like a tween system,
/// and drops a move quietly when its target is destroyed.
/// </summary>
public sealed class FallbackTweens(Runtime runtime) : EngineSystem(runtime)
{
    private readonly List<Running> _running = [];

    public int Count => _running.Count;

    public void Move(Transform target, Vector3 to, float durationSeconds, Action? onComplete) =>
        _running.Add(new Running(target, target.Position, to, Math.Max(0f, durationSeconds), onComplete));

    protected override void AfterRoutines()
    {
        var dt = Runtime.Clock.FrameDeltaTime;
        for (var i = 0; i < _running.Count; i++)
        {
            var move = _running[i];
            if (move.Target == null)
            {
                _running.RemoveAt(i--);
                continue;
            }

            move.Elapsed += dt;
            var t = move.Duration <= 0f ? 1f : Math.Min(1f, move.Elapsed / move.Duration);
            var eased = 1f - ((1f - t) * (1f - t));
            move.Target.Position = Vector3.Lerp(move.From, move.To, eased);
            if (t >= 1f)
            {
                _running.RemoveAt(i--);
                move.OnComplete?.Invoke();
            }
        }
    }

    private sealed class Running(Transform target, Vector3 from, Vector3 to, float duration, Action? onComplete)
    {
        public Transform Target { get; } = target;

        public Vector3 From { get; } = from;

        public Vector3 To { get; } = to;

        public float Duration { get; } = duration;

        public Action? OnComplete { get; } = onComplete;

        public float Elapsed { get; set; }
    }
}

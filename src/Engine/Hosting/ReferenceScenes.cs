using System.Numerics;
using System.Runtime.CompilerServices;
using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;

namespace Tolvane.Engine.Hosting;

/// <summary>
/// Busy scenes that the zero-allocation tests pin and the benchmarks time: one builder each, so the
/// numbers a benchmark reports are for the very load a test holds to no allocation. Main thread only.
/// </summary>
public static class ReferenceScenes
{
    /// <summary>Loads 2,000 walkers (in groups of ten under parents), a quarter of them running one <see cref="Ticker"/> routine each (500 routines).</summary>
    public static void LoadWalkersAndRoutines(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.LoadScene(_ =>
        {
            SceneObject? group = null;
            for (var i = 0; i < 2000; i++)
            {
                if (i % 10 == 0)
                {
                    group = new SceneObject("group");
                }

                var so = new SceneObject("walker");
                so.Transform.SetParent(group!.Transform, keepWorldPose: false);
                so.AddComponent<Walker>().Angle = i;
                if (i % 4 == 0)
                {
                    so.AddComponent<Ticker>().Kind = i / 4 % 5;
                }
            }
        });
    }

    /// <summary>Starts <paramref name="count"/> endless tweens of mixed kinds (moves, jumps, spins, shakes, a float with an update callback) in the current runtime.</summary>
    public static void StartTweenMix(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var fill = new StrongBox<float>();
        for (var i = 0; i < count; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            _ = (i % 5) switch
            {
                0 => t.MoveTo(new Vector3(i, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo),
                1 => t.JumpTo(new Vector3(0, 0, i), 2f, 2, 0.7f).SetLoops(-1),
                2 => t.RotateBy(new Vector3(0, 360, 0), 2.5f).SetEase(Ease.Linear).SetLoops(-1),
                3 => t.ShakePosition(0.5f, 0.3f).SetLoops(-1),
                _ => Tweens.Tweens.To(() => fill.Value, v => fill.Value = v, 1f, 0.3f).SetLoops(-1, LoopType.Incremental).OnUpdate(() => fill.Value += 0f),
            };
        }
    }

    /// <summary>Walks in a circle every frame, as a zombie or worker would.</summary>
    public sealed class Walker : Behaviour
    {
        public float Angle { get; set; }

        protected internal override void Update()
        {
            Angle += 90f * Timing.Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Cos(Angle), 0f, MathF.Sin(Angle));
            Transform.Rotate(new Vector3(0f, 1f, 0f));
        }

        protected internal override void LateUpdate() => _ = Transform.Forward;
    }

    /// <summary>Runs one of the routine shapes the game uses, forever, counting its wake-ups.</summary>
    public sealed class Ticker : Behaviour
    {
        /// <summary>0 every frame, 1 timed, 2 counted frames, 3 real time, otherwise end of frame.</summary>
        public int Kind { get; set; }

        /// <summary>Times the routine has woken.</summary>
        public int Ticks { get; private set; }

        protected internal override void Start() => StartRoutine(Kind switch
        {
            0 => Loop(static () => Wait.NextFrame),
            1 => Loop(static () => Wait.Seconds(0.1f)),
            2 => Loop(static () => Wait.Frames(3)),
            3 => Loop(static () => Wait.RealSeconds(0.05f)),
            _ => Loop(static () => Wait.EndOfFrame),
        });

        private IEnumerator<Wait> Loop(Func<Wait> wait)
        {
            while (true)
            {
                Ticks++;
                yield return wait();
            }
        }
    }
}
